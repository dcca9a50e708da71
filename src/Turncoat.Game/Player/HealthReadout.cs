using System.Globalization;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Game.Player;

/// <summary>
/// The number on the health bar: the player's health, rounded up so a sliver left never reads 0, over the
/// maximum ("73 / 120"). Writes its text only when a number changes.
/// </summary>
public sealed class HealthReadout : Behaviour
{
    public SC_FPSController? controller;
    public UiText? label;

    private int _shownHp = int.MinValue, _shownMax = int.MinValue;

    /// <summary>The readout of a health and a maximum.</summary>
    public static string TextFor(float hp, float maxHp)
    {
        var (now, max) = Numbers(hp, maxHp);
        return now.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);
    }

    private static (int Now, int Max) Numbers(float hp, float maxHp)
    {
        int max = float.IsFinite(maxHp) ? (int)MathF.Round(Math.Clamp(maxHp, 0f, 1e9f)) : 0;
        int now = float.IsFinite(hp) ? (int)MathF.Ceiling(Math.Clamp(hp, 0f, 1e9f)) : 0;
        return (now, max);
    }

    protected override void Tick(float dt)
    {
        if (controller is null || label is null) return;
        var (now, max) = Numbers(controller.hp, controller.maxHp);
        if (now == _shownHp && max == _shownMax) return;
        _shownHp = now;
        _shownMax = max;
        label.Text = TextFor(controller.hp, controller.maxHp);
    }
}
