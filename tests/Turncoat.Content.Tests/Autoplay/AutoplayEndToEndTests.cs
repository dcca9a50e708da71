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

    [Theory]
    [InlineData(Difficulty.Easy, PrefKeys.BestEasy)]
    [InlineData(Difficulty.Normal, PrefKeys.BestNormal)]
    [InlineData(Difficulty.Hard, PrefKeys.BestHard)]
    public void From_a_fresh_store_the_bot_wins_levels_and_a_stage_and_the_store_holds_what_happened(int difficulty, string bestKey)
    {
        var (host, bot) = Start(ConsentApplicability.Never, difficulty);
        // Until the stage's win panel has been answered and the next scene is up.
        bool done = Run(host, bot, () => bot.Report.StageWins >= 1 && host.Engine.ActiveScene?.Name != GameContent.StageScene,
            60 * 60 * 30);
        Assert.True(done, $"no stage win after thirty minutes of play in {host.Engine.ActiveScene?.Name}:\n{bot.Report}");
        var report = bot.Report;
        Assert.True(report.OrdinaryWins >= 1, report.ToString());

        var expected = Replay(report.Events);
        var prefs = host.Engine.Prefs;
        Assert.Equal(expected.Level, prefs.GetInt(PrefKeys.Level));
        Assert.Equal(expected.Stage, prefs.GetInt(PrefKeys.Stage));
        Assert.Equal(expected.Best, prefs.GetInt(bestKey));
        Assert.Equal(expected.Xp, prefs.GetInt(PrefKeys.XP));
        Assert.Equal(report.XpFromKills + report.XpFromAds - report.XpSpent, prefs.GetInt(PrefKeys.XP));
        Assert.Equal(2, prefs.GetInt(PrefKeys.NewGame));
        foreach (var (name, key) in UpgradeKeys)
            Assert.True(expected.Upgrades.GetValueOrDefault(name) == prefs.GetInt(key), $"{key}: {prefs.GetInt(key)}, the bot bought {expected.Upgrades.GetValueOrDefault(name)}");

        // The last win was the stage's: the store holds the allies its summon buttons showed at the end.
        var allies = report.AlliesAtLastWin!;
        Assert.Equal(allies[0], prefs.GetInt(PrefKeys.StorageDCLASS));
        Assert.Equal(allies[1], prefs.GetInt(PrefKeys.StorageSCIENTIST));
        Assert.Equal(allies[2], prefs.GetInt(PrefKeys.StorageGUARD));
        Assert.Equal(0, prefs.GetInt(PrefKeys.StageInProgress));
    }

    private static readonly (string Name, string Key)[] UpgradeKeys =
    [
        ("HEALTH", PrefKeys.UpgradeHP), ("DAMAGE", PrefKeys.UpgradeDAMAGE), ("RECHARGE", PrefKeys.UpgradeRECHARGE),
        ("RANGE", PrefKeys.UpgradeRANGE), ("REGENERATION", PrefKeys.UpgradeREGENERATION), ("SPEED", PrefKeys.UpgradeSPEED),
    ];

    private sealed record Expected(int Level, int Stage, int Best, int Xp, Dictionary<string, int> Upgrades);

    // What the game's rules make of the events a run saw, from a fresh store: a kill pays its kind's XP times
    // (stage + 1), a purchase costs its price, an ordinary win raises the level and maybe the best, a stage win
    // raises the stage, starts the levels again and, from the second on, takes the upgrades away.
    private static Expected Replay(IReadOnlyList<AutoplayEvent> events)
    {
        int level = 0, stage = 0, best = 0, xp = 0;
        bool stageWonBefore = false;
        var upgrades = new Dictionary<string, int>();
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case AutoplayEventKind.Kill:
                    int baseXp = e.Name switch { "D-CLASS" => 10, "SCIENTIST" => 15, _ => 20 };
                    Assert.Equal(baseXp * (stage + 1), e.Amount);
                    xp += e.Amount;
                    break;
                case AutoplayEventKind.AdXp: xp += e.Amount; break;
                case AutoplayEventKind.Purchase:
                    xp -= e.Amount;
                    Assert.True(xp >= 0, "a purchase the balance did not cover");
                    upgrades[e.Name] = upgrades.GetValueOrDefault(e.Name) + 1;
                    break;
                case AutoplayEventKind.OrdinaryWin:
                    level++;
                    best = Math.Max(best, level);
                    break;
                case AutoplayEventKind.StageWin:
                    Assert.True(level >= stage + 1, "a stage played before it was open");
                    stage++;
                    level = 0;
                    if (stageWonBefore) upgrades.Clear();
                    stageWonBefore = true;
                    break;
            }
        }
        return new Expected(level, stage, best, xp, upgrades);
    }
}
