namespace Turncoat.Game.Core;

/// <summary>
/// The animation parameters the behaviours set, by name. The player's body and the humans' layouts in
/// content declare theirs from these constants.
/// </summary>
public static class AnimationParameters
{
    // The player's body.
    /// <summary>Bool: the player moves.</summary>
    public const string Walking = "Walking";
    /// <summary>Trigger: one swing of the strike or the turn.</summary>
    public const string Attack = "Attack";

    // The humans.
    /// <summary>Bool: standing still to strike or shoot (a target within reach).</summary>
    public const string Idle = "Idle";
    /// <summary>Bool: the navigation agent has a path.</summary>
    public const string Moving = "Moving";
    /// <summary>Trigger: one punch, or one gun burst for a shooter.</summary>
    public const string Attacking = "Attacking";
    /// <summary>Bool: the human has been turned and fights for the player.</summary>
    public const string IsTurned = "isTurned";

    /// <summary>Seconds from the start of a human's punch to the moment it lands: the punch animation is timed to it.</summary>
    public const float PunchLandsAfter = 0.2f;
}
