/*
 * Runs a settings script in a headless scene with one volume slider and three show toggles, and
 * checks how stored preferences, controls and master volume follow each other. Each test builds a
 * Panel, which fills the preference store, loads the scene and steps one frame so that the script
 * has started before anything is asserted. Tests then act as the player through SetValueAsPlayer
 * or Submit and read the result back from the store, the controls or the audio engine. The store
 * belongs to the Panel and is shared with its host, so both sides see the same values.
 */
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Menu;

namespace Turncoat.Game.Tests.Menu;

public class SettingsScriptTests
{
    /// <summary>
    /// The constructor leaves a started panel behind: preferences first, then scene registration,
    /// load and one step. A test can therefore assert on start-up results straight away.
    /// </summary>
    private sealed class Panel
    {
        public MemoryPreferenceStore Prefs { get; } = new();
        public HeadlessHost Host { get; }
        /// <summary>
        /// The four controls are assigned inside the scene callback, so they hold null until the
        /// constructor has had the scene built.
        /// </summary>
        public UiSlider Slider { get; private set; } = null!;
        public UiToggle Health { get; private set; } = null!;
        public UiToggle Enemy { get; private set; } = null!;
        public UiToggle Xp { get; private set; } = null!;

        /// <param name="boundInScene">Also bind the operations the way a scene author might, before the panel starts.</param>
        public Panel(Action<MemoryPreferenceStore>? prefs = null, bool boundInScene = false, bool authoredOn = false)
        {
            // Stored values must be in place before the scene starts, because the script's
            // start-up reads them.
            prefs?.Invoke(Prefs);
            Host = new HeadlessHost(Prefs, seed: 3);
            Host.Engine.ThrowOnErrors = true;
            Host.Register("Settings", scene =>
            {
                var root = scene.CreateObject("SettingsPanel");
                var slider = scene.CreateObject("Volume", root);
                Slider = slider.AddComponent(new UiSlider { Value = 0.5f });
                var health = scene.CreateObject("Health", root);
                Health = health.AddComponent(new UiToggle { IsOn = authoredOn });
                var enemy = scene.CreateObject("Enemy", root);
                Enemy = enemy.AddComponent(new UiToggle { IsOn = authoredOn });
                var xp = scene.CreateObject("Xp", root);
                Xp = xp.AddComponent(new UiToggle { IsOn = authoredOn });
                var script = root.AddComponent(new SettingsScript
                {
                    volumeSlider = slider, showHealthCheck = health, enemyPanelCheck = enemy, showXP = xp,
                });
                // Binding here happens before the script starts, so each control already carries
                // the operation when start-up deals with its listeners.
                if (boundInScene)
                {
                    Slider.OnValueChanged.Add(script.UpdateVolumeSetting);
                    Health.OnValueChanged.Add(script.UpdateHealthShow);
                    Enemy.OnValueChanged.Add(script.UpdateEnemyPanelShow);
                    Xp.OnValueChanged.Add(script.UpdateXPshow);
                }
            });
            Host.Load("Settings");
            // Neither 0.5 here nor the slider's authored 0.5 matches a value the tests expect
            // after start-up (1 or 0.35), so a start-up that left them alone would be noticed.
            Host.Engine.Audio.MasterVolume = 0.5f;
            Host.Step();
        }
    }

    [Fact]
    public void First_start_writes_the_defaults_and_turns_everything_on()
    {
        var p = new Panel();

        Assert.Equal(1, p.Prefs.GetInt(PrefKeys.DoneSettings));
        Assert.Equal(1f, p.Prefs.GetFloat(PrefKeys.SettingVolume));
        Assert.Equal(1, p.Prefs.GetInt(PrefKeys.ShowHealth));
        Assert.Equal(1, p.Prefs.GetInt(PrefKeys.ShowEnemyPanel));
        Assert.Equal(1, p.Prefs.GetInt(PrefKeys.ShowXPstuff));
        Assert.True(p.Health.IsOn && p.Enemy.IsOn && p.Xp.IsOn);
        Assert.Equal(1f, p.Slider.Value);
        Assert.Equal(1f, p.Host.Engine.Audio.MasterVolume);
    }

    [Fact]
    public void A_stored_volume_sets_the_slider_and_the_master_volume()
    {
        var p = new Panel(s =>
        {
            s.SetInt(PrefKeys.DoneSettings, 1);
            s.SetFloat(PrefKeys.SettingVolume, 0.35f);
        });

        Assert.Equal(0.35f, p.Slider.Value);
        Assert.Equal(0.35f, p.Host.Engine.Audio.MasterVolume);
    }

    [Fact]
    public void Moving_the_slider_stores_and_applies_the_volume_at_once()
    {
        var p = new Panel();

        p.Slider.SetValueAsPlayer(0.2f);

        Assert.Equal(0.2f, p.Prefs.GetFloat(PrefKeys.SettingVolume));
        Assert.Equal(0.2f, p.Host.Engine.Audio.MasterVolume);
    }

    /// <summary>
    /// Only a stored 1 means shown; 0 and 7 both mean hidden. The toggles are authored the opposite
    /// way round, so start-up has to change each one. For a stored 7 the toggle starts on, is
    /// switched off, and one Submit then stores 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(1, true, 0)]
    [InlineData(7, false, 1)]
    public void A_stored_show_key_sets_its_toggle_and_one_player_change_flips_it(int stored, bool shownOn, int afterChange)
    {
        var p = new Panel(s =>
        {
            s.SetInt(PrefKeys.DoneSettings, 1);
            s.SetInt(PrefKeys.ShowHealth, stored);
            s.SetInt(PrefKeys.ShowEnemyPanel, stored);
            s.SetInt(PrefKeys.ShowXPstuff, stored);
        }, authoredOn: !shownOn);

        Assert.Equal(shownOn, p.Health.IsOn);
        Assert.Equal(shownOn, p.Enemy.IsOn);
        Assert.Equal(shownOn, p.Xp.IsOn);
        // Setting the toggles while starting ran none of the operations.
        Assert.Equal(stored, p.Prefs.GetInt(PrefKeys.ShowHealth));

        p.Health.Submit();
        p.Enemy.Submit();
        p.Xp.Submit();

        Assert.Equal(afterChange, p.Prefs.GetInt(PrefKeys.ShowHealth));
        Assert.Equal(afterChange, p.Prefs.GetInt(PrefKeys.ShowEnemyPanel));
        Assert.Equal(afterChange, p.Prefs.GetInt(PrefKeys.ShowXPstuff));
        Assert.Equal(afterChange == 1, p.Health.IsOn);
    }

    /// <summary>
    /// Each operation flips its stored key, so running it twice for one change would take 1 to 0
    /// and back to 1. Reading 0 after the first Submit shows a single run, and the second Submit
    /// brings back 1.
    /// </summary>
    [Fact]
    public void Operations_bound_in_the_scene_too_still_run_once_per_change()
    {
        var p = new Panel(s =>
        {
            s.SetInt(PrefKeys.DoneSettings, 1);
            s.SetInt(PrefKeys.ShowHealth, 1);
        }, boundInScene: true);

        p.Health.Submit();
        Assert.Equal(0, p.Prefs.GetInt(PrefKeys.ShowHealth));
        p.Health.Submit();
        Assert.Equal(1, p.Prefs.GetInt(PrefKeys.ShowHealth));
    }
}
