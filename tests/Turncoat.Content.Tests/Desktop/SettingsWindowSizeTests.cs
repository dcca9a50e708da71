/*
 * Opens the settings on a screen smaller than the saved window size and steps through the size
 * row, checking both the clamped text and the choices offered.
 */
using Turncoat.Content.Menu;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Ui;
using Turncoat.Game.Desktop;

namespace Turncoat.Content.Tests.Desktop;

public class SettingsWindowSizeTests
{
    [Fact]
    public void The_window_size_row_offers_only_what_fits_the_screen_and_shows_a_kept_size_as_clamped()
    {
        var host = new HeadlessHost(seed: 3);
        host.Engine.Prefs.SetInt(Turncoat.Game.Core.PrefKeys.ConsentIsSet, 1);
        host.Engine.Prefs.SetInt(Turncoat.Game.Core.PrefKeys.FirstCheckDone, 1);
        GameContent.Register(host.Engine);
        host.Load("GameScene");
        host.Step(3);
        var options = DesktopOptions.For(host.Engine);
        // The size is chosen before the screen area shrinks, which leaves a saved choice that no
        // longer fits.
        options.WindowSizeIndex = 2;                        // 1920 x 1080, chosen on a larger screen
        options.ScreenArea = WindowFit.Area(1280, 800);     // and now the window is on a smaller one
        var screen = SettingsScreen.Build(host.Scene);
        screen.Open();
        screen.ShowPage(1);

        var row = screen.Root.GetComponentsInChildren<UiRect>().First(r => r.SceneObject.Name == "Window Size Row").SceneObject;
        var value = row.GetComponentsInChildren<UiText>().First(t => t.SceneObject.Name == "Value");
        var more = row.GetComponentsInChildren<UiButton>().First(b => b.SceneObject.Name == "More");
        Assert.Equal("1280 x 800 (screen)", value.Text);

        // Three presses show the list wrapping round: the clamped entry gives way to As launched,
        // then 1280 x 720, then As launched again, so 1920 x 1080 is never offered.
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(more.Submit());
            seen.Add(value.Text);
        }
        Assert.Equal(["As launched", "1280 x 720", "As launched"], seen);
    }
}
