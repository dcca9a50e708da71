using Turncoat.Engine.Input;

namespace Turncoat.Game.Desktop;

/// <summary>
/// The actions the player can rebind, each on the key the game's code reads it by and, where a gamepad has
/// one, a button: A jumps, X attacks, Y turns, LB/RB/B summon the three stored allies, Start pauses.
/// </summary>
public static class GameActions
{
    public const string Pause = "pause";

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
        new("summon1", "Summon 1", Key.U),
        new("summon2", "Summon 2", Key.I),
        new("summon3", "Summon 3", Key.O),
        new("summon4", "Summon 4", Key.J),
        new("summon5", "Summon 5", Key.K),
        new("summon6", "Summon 6", Key.L),
        new("ally1", "Stored ally 1", Key.Alpha1, GamepadButton.LeftBumper),
        new("ally2", "Stored ally 2", Key.Alpha2, GamepadButton.RightBumper),
        new("ally3", "Stored ally 3", Key.Alpha3, GamepadButton.East),
        new(Pause, "Pause", Key.Escape, GamepadButton.Start),
    ];

    /// <summary>Keys the desktop keeps for itself (the frame overlay, screenshots, the full-screen toggle's Enter).</summary>
    public static readonly IReadOnlyList<Key> Reserved = [Key.F3, Key.F12, Key.Enter, Key.LeftAlt, Key.RightAlt];

    public static ActionBindings CreateTable() => new(All, Reserved);
}
