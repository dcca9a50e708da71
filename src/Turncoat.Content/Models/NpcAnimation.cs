using Turncoat.Engine.Animation;
using Turncoat.Game.Core;

namespace Turncoat.Content.Models;

/// <summary>The animation parameters the facility's humans are driven by, as their behaviour sets them.</summary>
public static class NpcParams
{
    /// <summary>Bool: standing still to strike or shoot (a target within reach).</summary>
    public const string Idle = AnimationParameters.Idle;
    /// <summary>Bool: the navigation agent has a path.</summary>
    public const string Moving = AnimationParameters.Moving;
    /// <summary>Trigger: one punch, or one gun burst for a shooter.</summary>
    public const string Attacking = AnimationParameters.Attacking;
    /// <summary>Bool: the human has been turned and fights for the player.</summary>
    public const string IsTurned = AnimationParameters.IsTurned;
}

/// <summary>The state names of the humans' layout.</summary>
public static class NpcStates
{
    /// <summary>Standing about, hostile.</summary>
    public const string Idle = "idle";
    public const string Walk = "walk";
    /// <summary>Standing in reach of a target between blows: fists up, or rifle levelled for a shooter.</summary>
    public const string Engaged = "engaged";
    /// <summary>An ally standing about: the fighter's ready stance, as if waiting for the next order.</summary>
    public const string Ally = "ally";
    public const string Punch = "punch";
    public const string Shoot = "shoot";
}

/// <summary>
/// The layout of a human: idle, walk, engaged, ally stance and the attack (a punch, or a burst for a
/// shooter), on <see cref="NpcParams"/>. The punch state plays the strike so that the fist arrives
/// <see cref="PunchLandsAfter"/> seconds into it, when the blow is checked; the burst's three kicks fall on
/// the three shots.
/// </summary>
public static class NpcAnimation
{
    /// <summary>Seconds from the start of a punch to the moment it lands.</summary>
    public const float PunchLandsAfter = AnimationParameters.PunchLandsAfter;

    /// <summary>Where in the punch clip the fist arrives, in clip seconds.</summary>
    internal const float PunchClipStrike = 0.26f;

    /// <summary>The speed at which the punch state plays its clip.</summary>
    public const float PunchSpeed = PunchClipStrike / PunchLandsAfter;

    /// <summary>The walk cycle (two steps) in seconds at the humans' base speed, quick: they hurry.</summary>
    public const float StrideCycle = 0.62f;

    public static AnimationLayout Create(bool shooter)
    {
        var clips = HumanoidClips.Create(armed: shooter, runCycle: StrideCycle);
        var l = new AnimationLayout(shooter ? "shooter" : "puncher");
        l.AddBool(NpcParams.Idle);
        l.AddBool(NpcParams.Moving);
        l.AddTrigger(NpcParams.Attacking);
        l.AddBool(NpcParams.IsTurned);

        l.AddState(NpcStates.Idle, clips.Idle);
        l.AddState(NpcStates.Walk, clips.Run);
        l.AddState(NpcStates.Engaged, shooter ? clips.Aim : HumanoidClips.CreateReady(armed: false));
        l.AddState(NpcStates.Ally, HumanoidClips.CreateReady(shooter));
        string attack = shooter ? NpcStates.Shoot : NpcStates.Punch;
        if (shooter) l.AddState(NpcStates.Shoot, HumanoidClips.CreateBurst());
        else l.AddState(NpcStates.Punch, clips.Punch, speed: PunchSpeed);

        // A blow starts at once from wherever the human is; a new one may cut the last one short.
        l.AddAnyStateTransition(attack, shooter ? 0.04f : 0.05f).WhenTrigger(NpcParams.Attacking).AllowTransitionToSelf();

        string[] standing = [NpcStates.Idle, NpcStates.Walk, NpcStates.Engaged, NpcStates.Ally];
        foreach (var from in standing)
            foreach (var to in standing)
                if (from != to) When(l.AddTransition(from, to, Blend(from, to)), to);
        foreach (var to in standing)
            When(l.AddTransition(attack, to, 0.15f).AtExitTime(), to);
        return l;
    }

    private static float Blend(string from, string to) =>
        to == NpcStates.Engaged || from == NpcStates.Engaged ? 0.12f : 0.2f;

    /// <summary>The conditions under which a human stands in a state; they never hold for two at once.</summary>
    private static void When(AnimationTransition t, string state)
    {
        switch (state)
        {
            case NpcStates.Engaged:
                t.WhenBool(NpcParams.Idle, true);
                break;
            case NpcStates.Walk:
                t.WhenBool(NpcParams.Idle, false).WhenBool(NpcParams.Moving, true);
                break;
            case NpcStates.Ally:
                t.WhenBool(NpcParams.Idle, false).WhenBool(NpcParams.Moving, false).WhenBool(NpcParams.IsTurned, true);
                break;
            default:
                t.WhenBool(NpcParams.Idle, false).WhenBool(NpcParams.Moving, false).WhenBool(NpcParams.IsTurned, false);
                break;
        }
    }
}
