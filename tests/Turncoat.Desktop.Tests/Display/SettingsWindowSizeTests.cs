/*
 * Builds the settings screen in a headless game and checks the rows that belong to the desktop
 * window. One test puts a stored window size on a screen too small for it and steps through the
 * row's choices with its button. The other checks that the window's rows appear only if
 * DisplayOptions was attached to the engine before the screen was built, while the general rows
 * are there either way.
 */
using Turncoat.Content.Menu;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Ui;
using Turncoat.Content;
using Turncoat.Desktop.Display;

namespace Turncoat.Desktop.Tests.Display;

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
        var options = DisplayOptions.For(host.Engine);
        options.WindowSizeIndex = 2;                        // 1920 x 1080, chosen on a larger screen
        options.ScreenArea = WindowFit.Area(1280, 800);     // and now the window is on a smaller one
        var screen = SettingsScreen.Build(host.Scene);
        screen.Open();
        screen.ShowPage(2);

        // The row is found by object name, and its text and button are looked up inside it,
        // because other rows may use the same child names.
        var row = screen.Root.GetComponentsInChildren<UiRect>().First(r => r.SceneObject.Name == "Window Size Row").SceneObject;
        var value = row.GetComponentsInChildren<UiText>().First(t => t.SceneObject.Name == "Value");
        var more = row.GetComponentsInChildren<UiButton>().First(b => b.SceneObject.Name == "More");
        // The row shows the size in effect, not the stored 1920 x 1080, and marks it as the
        // screen's.
        Assert.Equal("1280 x 800 (screen)", value.Text);

        var seen = new List<string>();
        // Only 1280 x 720 fits 1280 x 800, so the ring has two stops. The stored preset is not one
        // of them, and the first press therefore goes to the launch size.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(more.Submit());
            seen.Add(value.Text);
        }
        Assert.Equal(["As launched", "1280 x 720", "As launched"], seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_window_s_rows_show_only_where_the_host_keeps_the_window_s_options(bool desktop)
    {
        var host = new HeadlessHost(seed: 3);
        host.Engine.Prefs.SetInt(Turncoat.Game.Core.PrefKeys.ConsentIsSet, 1);
        host.Engine.Prefs.SetInt(Turncoat.Game.Core.PrefKeys.FirstCheckDone, 1);
        GameContent.Register(host.Engine);
        // The call itself is what attaches the options; its result is not needed.
        if (desktop) DisplayOptions.For(host.Engine);
        host.Load("GameScene");
        host.Step(3);
        var screen = SettingsScreen.Build(host.Scene);
        // The screen is never opened here, so inactive objects must be included for the rows to be
        // found.
        var rows = screen.Root.GetComponentsInChildren<UiRect>(includeInactive: true).Select(r => r.SceneObject.Name).Where(n => n.EndsWith(" Row", StringComparison.Ordinal)).ToHashSet();
        foreach (var row in new[] { "Window Size Row", "Fullscreen Row", "Vsync Row", "Frame Cap Row", "Overlay Row" })
            Assert.Equal(desktop, rows.Contains(row));
        foreach (var row in new[] { "Field Of View Row", "Ui Scale Row", "Sensitivity Row", "Touch Row" })
            Assert.Contains(row, rows);
    }
}
