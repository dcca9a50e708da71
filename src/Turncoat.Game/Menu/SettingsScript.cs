using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;

namespace Turncoat.Game.Menu;

/// <summary>
/// The settings panel: the master volume slider and the toggles for the health bar, the panel of remaining
/// humans and the XP display. The store holds the settings; the first start writes their defaults.
/// <para>
/// When it starts the panel binds its own controls (once, even if the scene bound them too), after it has
/// set them: setting a control from code fires nothing, so each toggle's operation runs exactly once per
/// change the player makes.
/// </para>
/// </summary>
public class SettingsScript : Behaviour
{
    /// <summary>Holds the volume slider (range 0 to 1).</summary>
    public SceneObject? volumeSlider;

    /// <summary>Hold the toggles for "showEnemyPanel", "showHealth" and "showXPstuff".</summary>
    public SceneObject? enemyPanelCheck, showHealthCheck, showXP;

    protected override void Start()
    {
        var slider = volumeSlider?.GetComponent<UiSlider>();
        var enemyToggle = enemyPanelCheck?.GetComponent<UiToggle>();
        var healthToggle = showHealthCheck?.GetComponent<UiToggle>();
        var xpToggle = showXP?.GetComponent<UiToggle>();

        if (Prefs.GetInt(PrefKeys.DoneSettings) != 0)
        {
            if (slider is not null) slider.Value = Prefs.GetFloat(PrefKeys.SettingVolume);
            if (healthToggle is not null) healthToggle.IsOn = Prefs.GetInt(PrefKeys.ShowHealth) == 1;
            if (enemyToggle is not null) enemyToggle.IsOn = Prefs.GetInt(PrefKeys.ShowEnemyPanel) == 1;
            if (xpToggle is not null) xpToggle.IsOn = Prefs.GetInt(PrefKeys.ShowXPstuff) == 1;
        }
        else
        {
            Prefs.SetInt(PrefKeys.DoneSettings, 1);
            Prefs.SetFloat(PrefKeys.SettingVolume, 1f);
            Prefs.SetInt(PrefKeys.ShowEnemyPanel, 1);
            Prefs.SetInt(PrefKeys.ShowHealth, 1);
            Prefs.SetInt(PrefKeys.ShowXPstuff, 1);
            if (xpToggle is not null) xpToggle.IsOn = true;
            if (enemyToggle is not null) enemyToggle.IsOn = true;
            if (healthToggle is not null) healthToggle.IsOn = true;
            if (slider is not null) slider.Value = 1f;
        }
        Engine.Audio.MasterVolume = Prefs.GetFloat(PrefKeys.SettingVolume);

        if (slider is not null) BindOnce(slider.OnValueChanged, UpdateVolumeSetting);
        if (healthToggle is not null) BindOnce(healthToggle.OnValueChanged, UpdateHealthShow);
        if (enemyToggle is not null) BindOnce(enemyToggle.OnValueChanged, UpdateEnemyPanelShow);
        if (xpToggle is not null) BindOnce(xpToggle.OnValueChanged, UpdateXPshow);
    }

    /// <summary>
    /// Puts the stored values back on the controls (the settings screen changed them): setting a control from
    /// code fires nothing, so no value flips.
    /// </summary>
    public void ShowStored()
    {
        if (volumeSlider?.GetComponent<UiSlider>() is { } slider) slider.Value = Prefs.GetFloat(PrefKeys.SettingVolume);
        if (showHealthCheck?.GetComponent<UiToggle>() is { } health) health.IsOn = Prefs.GetInt(PrefKeys.ShowHealth) == 1;
        if (enemyPanelCheck?.GetComponent<UiToggle>() is { } enemies) enemies.IsOn = Prefs.GetInt(PrefKeys.ShowEnemyPanel) == 1;
        if (showXP?.GetComponent<UiToggle>() is { } xp) xp.IsOn = Prefs.GetInt(PrefKeys.ShowXPstuff) == 1;
    }

    private static void BindOnce<T>(UiEvent<T> uiEvent, Action operation)
    {
        while (uiEvent.Remove(operation)) { }
        uiEvent.Add(operation);
    }

    /// <summary>The slider moved: store its value and apply it at once.</summary>
    public void UpdateVolumeSetting()
    {
        var slider = volumeSlider?.GetComponent<UiSlider>();
        if (slider is not null) Prefs.SetFloat(PrefKeys.SettingVolume, slider.Value);
        Engine.Audio.MasterVolume = Prefs.GetFloat(PrefKeys.SettingVolume);
    }

    public void UpdateHealthShow() => Flip(PrefKeys.ShowHealth);

    public void UpdateEnemyPanelShow() => Flip(PrefKeys.ShowEnemyPanel);

    public void UpdateXPshow() => Flip(PrefKeys.ShowXPstuff);

    // 1 becomes 0; anything else becomes 1.
    private void Flip(string key) => Prefs.SetInt(key, Prefs.GetInt(key) == 1 ? 0 : 1);
}
