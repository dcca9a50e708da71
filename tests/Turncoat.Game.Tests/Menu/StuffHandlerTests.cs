/*
 * Checks the level tracker: how TimeText formats seconds, and what the lose panel shows after a
 * death. The second test starts an in-game fixture, lets time pass and calls Died.
 */
using Turncoat.Game.Core;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Tests.Menu;

public class StuffHandlerTests
{
    /// <summary>
    /// Seconds are rounded before being split, and halves go to the even number: 62.5 becomes 62
    /// but 65.5 becomes 66. Minutes run on past 59, so 3599.6 gives 60:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "Time: 0:00")]
    [InlineData(9.4f, "Time: 0:09")]
    [InlineData(9.7f, "Time: 0:10")]
    [InlineData(59.4f, "Time: 0:59")]
    [InlineData(59.5f, "Time: 1:00")]
    [InlineData(59.7f, "Time: 1:00")]
    [InlineData(60.5f, "Time: 1:00")]
    [InlineData(62.5f, "Time: 1:02")]
    [InlineData(65.5f, "Time: 1:06")]
    [InlineData(125f, "Time: 2:05")]
    [InlineData(125.3f, "Time: 2:05")]
    [InlineData(3599.6f, "Time: 60:00")]
    public void Time_text(float seconds, string expected) => Assert.Equal(expected, StuffHandler.TimeText(seconds));

    [Fact]
    public void The_tracker_keeps_the_level_time_and_the_starting_balance()
    {
        var f = new MenuFixture(inGame: true, "GameScene", e => e.SetService(new GameConfig { AdsEnabled = false })).Returning();
        f.SetInt(PrefKeys.XP, 70);
        f.Start();
        var stuff = f.Stuff!;
        Assert.Equal(70, stuff.xpOg);
        Assert.Equal(70, stuff.xpCount);
        Assert.False(stuff.LoadedPanel);

        // Eight frames of 0.25 s make the 2 s on the timer.
        f.Host.FrameTime = 0.25f;
        f.Host.Step(8);
        stuff.xpCount = 100;
        stuff.Died();

        Assert.Equal("Time: 0:02", f.Text(stuff.loseTimer));
        Assert.Equal("Earned XP: 30", f.Text(stuff.loseXpEarned));
        // Died shows 100 - 70 = 30 earned but leaves the stored balance at 70.
        Assert.Equal(70, f.GetInt(PrefKeys.XP));
    }
}
