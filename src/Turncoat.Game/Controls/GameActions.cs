using Turncoat.Engine.Input;

namespace Turncoat.Game.Controls;

/// <summary>
/// The actions the player can rebind, each on the key the game's code reads it by and, where a gamepad has
/// one, a button: A jumps, X attacks, Y turns, LB/RB/B summon the three stored allies, Start pauses. T and B
/// work the level's ENTER STAGE and UPGRADES buttons, which the captured cursor cannot reach during play.
/// </summary>
public static class GameActions
{
    public const string Pause = "pause";
    public const string Stage = "stage";
    public const string Upgrades = "upgrades";

    public static readonly IReadOnlyList<InputAction> All =
    [
        new("forward", "Move forward", Key.W),
        new("back", "Move back", Key.S),
        new("left", "Move left", Key.A),
        new("right", "Move right", Key.D),
        new("jump", "Jump", Key.Space, GamepadButton.South),
        new("run", "Run", Key.LeftShift, GamepadButton.LeftStick),
        new("attack", "Attack", Key.F, GamepadButton.West),
        new("turn", "Turn", Key.E, GamepadButton.North),
        new("summon1", "Ally D-CLASS", Key.U),
        new("summon2", "Ally scientist", Key.I),
        new("summon3", "Ally guard", Key.O),
        new("summon4", "Hostile D-CLASS", Key.J),
        new("summon5", "Hostile scientist", Key.K),
        new("summon6", "Hostile guard", Key.L),
        new("ally1", "Stored D-CLASS", Key.Alpha1, GamepadButton.LeftBumper),
        new("ally2", "Stored scientist", Key.Alpha2, GamepadButton.RightBumper),
        new("ally3", "Stored guard", Key.Alpha3, GamepadButton.East),
        new(Stage, "Enter stage", Key.T),
        new(Upgrades, "Upgrades", Key.B),
        new(Pause, "Pause", Key.Escape, GamepadButton.Start),
    ];

    /// <summary>Keys the desktop keeps for itself (the frame overlay, screenshots, the full-screen toggle's Enter).</summary>
    public static readonly IReadOnlyList<Key> Reserved = [Key.F3, Key.F12, Key.Enter, Key.LeftAlt, Key.RightAlt];

    public static ActionBindings CreateTable() => new(All, Reserved);
}
