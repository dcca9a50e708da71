using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Core;

namespace Turncoat.Content.Tests.Autoplay;

/// <summary>The bot plays the real game headless, from the main menu on a fresh store.</summary>
public class AutoplayEndToEndTests
{
    private static (HeadlessHost Host, Autopilot Bot) Start(ConsentApplicability consent, int difficulty)
    {
        var host = new HeadlessHost(new MemoryPreferenceStore(), 7);
        ConsentManager.Of(host.Engine).Applicability = consent;
        GameContent.Register(host.Engine);
        host.Load(GameContent.MainMenu);
        return (host, new Autopilot(new AutopilotOptions { Difficulty = difficulty }));
    }

    private static bool Run(HeadlessHost host, Autopilot bot, Func<bool> until, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (until()) return true;
            bot.Step(host.Engine, host.FrameTime);
            host.Engine.Frame(host.FrameTime);
        }
        return until();
    }

    [Theory]
    [InlineData(ConsentApplicability.Never, Difficulty.Normal)]
    [InlineData(ConsentApplicability.Always, Difficulty.Easy)]
    [InlineData(ConsentApplicability.Always, Difficulty.Hard)]
    public void From_a_fresh_store_the_bot_gets_into_a_level(ConsentApplicability consent, int difficulty)
    {
        var (host, bot) = Start(consent, difficulty);
        Assert.True(Run(host, bot, () => host.Engine.ActiveScene?.Name == GameContent.GameScene, 1800),
            $"still in {host.Engine.ActiveScene?.Name} after {bot.Report.Clicks} clicks");
        Assert.Equal(difficulty, host.Engine.Prefs.GetInt(PrefKeys.SetDifficulty));
        if (consent == ConsentApplicability.Always) Assert.Equal(1, host.Engine.Prefs.GetInt(PrefKeys.FirstCheckDone));

        // In the level it plays on, and its input never throws the game off.
        Assert.False(Run(host, bot, () => host.Engine.ActiveScene?.Name != GameContent.GameScene, 600));
        Assert.Equal(1, bot.Report.LevelsPlayed);
        Assert.Equal(0, bot.Report.Deaths);
    }

    [Fact]
    public void The_bot_wins_a_level()
    {
        var (host, bot) = Start(ConsentApplicability.Never, Difficulty.Easy);
        // The bot counts a win when it sees the win panel, a frame after the level recorded it.
        bool won = Run(host, bot, () => bot.Report.OrdinaryWins >= 1, 60 * 60 * 10);
        Assert.True(won, $"no win after ten minutes of play in {host.Engine.ActiveScene?.Name}: {bot.Report}");
        Assert.Equal(1, host.Engine.Prefs.GetInt(PrefKeys.Level));
        Assert.Equal(1, host.Engine.Prefs.GetInt(PrefKeys.BestEasy));
    }
}
