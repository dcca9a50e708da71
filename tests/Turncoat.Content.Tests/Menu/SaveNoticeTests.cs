/*
 * Loads real game scenes in a headless host and checks where the save notice appears. Each test
 * goes through Open, which registers the content, installs the notice when one is given, loads the
 * scene and steps two frames before anything is read. The tests then look the notice up by its
 * object name and compare rectangles and active state, or assert that no such text exists.
 */
using Turncoat.Content.Menu;
using Turncoat.Content.Scenes;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Ui;
using Turncoat.Game.Menu;

namespace Turncoat.Content.Tests.Menu;

public class SaveNoticeTests
{
    private const string Text = "Your save could not be used: it is not a Turncoat save (it is not a SQLite database). Progress this session is not kept.";

    /// <summary>
    /// A null notice skips the install altogether, which is how the case without a notice is set
    /// up. Installing comes after registration and before Load, so the notice is already known when
    /// the scene is built.
    /// </summary>
    private static HeadlessHost Open(string? notice, string scene = GameContent.MainMenu)
    {
        var host = new HeadlessHost(new MemoryPreferenceStore(), 3);
        host.Engine.ThrowOnErrors = true;
        ConsentManager.Of(host.Engine).Applicability = ConsentApplicability.Never;
        GameContent.Register(host.Engine);
        if (notice is not null) SaveNotice.Install(host.Engine, notice);
        host.Load(scene);
        host.Step(2);
        return host;
    }

    [Fact]
    public void The_main_menu_shows_the_notice_beside_its_panel_and_hides_it_with_the_panel()
    {
        var host = Open(Text);
        var menu = host.Find(MainMenuScene.MenuObjectName)!.GetComponent<MenuHandler>()!;
        // Inactive objects are searched too, and Single fails on a missing or a doubled notice.
        var text = host.Scene.FindComponents<UiText>(includeInactive: true).Single(t => t.SceneObject.Name == SaveNotice.TextName);

        Assert.Equal(Text, text.Text);
        Assert.True(text.SceneObject.ActiveInHierarchy);
        // On screen, right of the main panel, not over it.
        var notice = text.SceneObject.Parent!.GetComponent<UiRect>()!.ScreenRect;
        var panel = menu.menu1!.GetComponent<UiRect>()!.ScreenRect;
        var screen = host.Scene.FindComponents<Canvas>().First().ScreenSize;
        Assert.True(notice.X >= panel.XMax, $"the notice {notice} overlaps the panel {panel}");
        Assert.True(notice.XMax <= screen.X && notice.Y >= 0 && notice.YMax <= screen.Y, $"the notice {notice} runs off the screen {screen}");

        menu.OpenSettings();
        host.Step(1);
        Assert.False(text.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_notice_the_main_menu_has_none_and_a_level_never_has_one()
    {
        Assert.DoesNotContain(Open(null).Scene.FindComponents<UiText>(includeInactive: true), t => t.SceneObject.Name == SaveNotice.TextName);
        // Here the notice is installed, so its absence comes from the scene being a level.
        Assert.DoesNotContain(Open(Text, GameContent.GameScene).Scene.FindComponents<UiText>(includeInactive: true), t => t.SceneObject.Name == SaveNotice.TextName);
    }
}
