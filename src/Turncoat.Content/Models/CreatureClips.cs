using System.Numerics;
using Turncoat.Engine.Animation;
using static Turncoat.Content.Models.CreatureBones;

namespace Turncoat.Content.Models;

/// <summary>
/// The creature's clips, authored in code, relative to its hunched rest pose (same angle conventions as
/// <see cref="HumanoidClips"/>; a positive jaw pitch opens the mouth).
/// </summary>
public sealed class CreatureClips
{
    private CreatureClips(AnimationClip idle, AnimationClip walk, AnimationClip run, AnimationClip slash)
    {
        Idle = idle;
        Walk = walk;
        Run = run;
        Slash = slash;
    }

    /// <summary>Heavy breathing, jaw working, a slow look around.</summary>
    public AnimationClip Idle { get; }
    /// <summary>A lumbering walk with the weight rolling from leg to leg.</summary>
    public AnimationClip Walk { get; }
    /// <summary>A loping run, leaning in, arms reaching.</summary>
    public AnimationClip Run { get; }
    /// <summary>The right claw raised high and raked down across, with a lunge and a roar; does not loop.</summary>
    public AnimationClip Slash { get; }

    public IEnumerable<AnimationClip> All => [Idle, Walk, Run, Slash];

    /// <summary>The clips; cycle lengths are seconds per two steps.</summary>
    public static CreatureClips Create(float walkCycle = 1.3f, float runCycle = 0.78f)
    {
        if (!(walkCycle > 0.2f) || !(runCycle > 0.2f)) throw new ArgumentOutOfRangeException(nameof(walkCycle), "Cycles last more than 0.2 s.");
        return new CreatureClips(MakeIdle(), MakeWalk(walkCycle), MakeRun(runCycle), MakeSlash());
    }

    private static AnimationClip MakeIdle()
    {
        const float length = 6f; // three breaths, one look around
        return new AnimationClip("creature idle", length, loop: true, (p, t) =>
        {
            float breath = Waves.Sine(Waves.Phase(t, length / 3f));
            float look = Waves.Sine(Waves.Phase(t, length));
            float sway = Waves.Sine(Waves.Phase(t, length / 2f, 0.25f));
            float flex = Waves.Sine(Waves.Phase(t, length / 4f));
            p.SetEuler(Chest, 2.5f * breath, 0f, 0f);
            p.SetOffset(Chest, new Vector3(0f, 0.008f * breath, 0f));
            p.SetEuler(Spine, -1f * breath, 0f, 1.5f * sway);
            p.SetEuler(Head, -2f * breath, 14f * look, -1.5f * sway);
            p.SetEuler(Jaw, 5f + 4f * breath, 0f, 0f);
            p.SetOffset(Hips, new Vector3(0.02f * sway, -0.008f * breath, 0f));
            p.SetEuler(Hips, 0f, 0f, -2f * sway);
            p.SetEuler(LeftUpperLeg, 0f, 0f, 2f * sway);
            p.SetEuler(RightUpperLeg, 0f, 0f, 2f * sway);
            p.SetEuler(LeftUpperArm, 2f * breath, 0f, -2f - 2f * breath);
            p.SetEuler(RightUpperArm, 2f * breath, 0f, 2f + 2f * breath);
            p.SetEuler(LeftLowerArm, -4f * breath, 0f, 0f);
            p.SetEuler(RightLowerArm, -4f * breath, 0f, 0f);
            p.SetEuler(LeftHand, -6f + 5f * flex, 0f, 0f);
            p.SetEuler(RightHand, -6f - 5f * flex, 0f, 0f);
        });
    }

    /// <summary>Legs, feet kept near flat, hips and shoulders for a stepping cycle. Returns the cycle's sine.</summary>
    private static float Stride(Pose p, float phase, float thigh, float knee, float bob, float roll, float twist)
    {
        float s = Waves.Sine(phase);
        float c = Waves.Cosine(phase);
        float lt = -thigh * s, rt = thigh * s;
        float lk = knee * MathF.Max(0f, c), rk = knee * MathF.Max(0f, -c);
        p.SetEuler(LeftUpperLeg, lt, 0f, 0f);
        p.SetEuler(RightUpperLeg, rt, 0f, 0f);
        p.SetEuler(LeftLowerLeg, lk, 0f, 0f);
        p.SetEuler(RightLowerLeg, rk, 0f, 0f);
        // The feet turn back most of what thigh and shin add, toes lifting a little on the swing.
        p.SetEuler(LeftFoot, -0.8f * (lt + lk) - 0.25f * lk, 0f, 0f);
        p.SetEuler(RightFoot, -0.8f * (rt + rk) - 0.25f * rk, 0f, 0f);
        p.SetOffset(Hips, new Vector3(0.03f * c, -bob * s * s, 0f));
        p.SetEuler(Hips, 0f, twist * s, -roll * c);
        p.SetEuler(Spine, 0f, 0f, 0.4f * roll * c);
        p.SetEuler(Chest, 0f, -1.6f * twist * s, 0.3f * roll * c);
        p.SetEuler(Head, 0f, 0.8f * twist * s, 0.4f * roll * c);
        return s;
    }

    private static AnimationClip MakeWalk(float cycle) =>
        new("creature walk", cycle, loop: true, (p, t) =>
        {
            float phase = Waves.Phase(t, cycle);
            float s = Stride(p, phase, thigh: 24f, knee: 32f, bob: 0.05f, roll: 4f, twist: 7f);
            p.SetEuler(LeftUpperArm, 18f * s, 0f, -4f);
            p.SetEuler(RightUpperArm, -18f * s, 0f, 4f);
            p.SetEuler(LeftLowerArm, -6f - 12f * MathF.Max(0f, -s), 0f, 0f);
            p.SetEuler(RightLowerArm, -6f - 12f * MathF.Max(0f, s), 0f, 0f);
            p.SetEuler(LeftHand, -8f * MathF.Max(0f, -s), 0f, 0f);
            p.SetEuler(RightHand, -8f * MathF.Max(0f, s), 0f, 0f);
            p.SetEuler(Jaw, 6f, 0f, 0f);
        });

    private static AnimationClip MakeRun(float cycle) =>
        new("creature run", cycle, loop: true, (p, t) =>
        {
            float phase = Waves.Phase(t, cycle);
            float s = Stride(p, phase, thigh: 40f, knee: 62f, bob: 0.08f, roll: 3f, twist: 9f);
            float c = Waves.Cosine(phase);
            p.AddOffset(Hips, new Vector3(0f, 0.04f * MathF.Abs(c) - 0.035f, 0.02f));
            p.RotateEuler(Spine, 12f, 0f, 0f);
            p.RotateEuler(Chest, 6f, 0f, 0f);
            p.RotateEuler(Head, -20f, 0f, 0f);
            p.SetEuler(LeftUpperArm, 42f * s - 22f, 0f, -6f);
            p.SetEuler(RightUpperArm, -42f * s - 22f, 0f, 6f);
            p.SetEuler(LeftLowerArm, -22f - 26f * MathF.Max(0f, -s), 0f, 0f);
            p.SetEuler(RightLowerArm, -22f - 26f * MathF.Max(0f, s), 0f, 0f);
            p.SetEuler(LeftHand, -15f, 0f, 0f);
            p.SetEuler(RightHand, -15f, 0f, 0f);
            p.SetEuler(Jaw, 12f + 5f * s, 0f, 0f);
        });

    private static AnimationClip MakeSlash()
    {
        const float length = 0.75f;
        // Rear back and raise the claw (to 0.22 s), rake down and across (to 0.37 s), hold, recover.
        var armPitch = new Curve().Key(0f, 0f).Key(0.22f, -125f).Key(0.37f, -30f).Key(0.52f, -26f).Key(0.75f, 0f);
        var armRoll = new Curve().Key(0f, 0f).Key(0.22f, 42f).Key(0.37f, -24f).Key(0.52f, -20f).Key(0.75f, 0f);
        var armYaw = new Curve().Key(0f, 0f).Key(0.22f, 18f).Key(0.37f, -34f).Key(0.52f, -30f).Key(0.75f, 0f);
        var fore = new Curve().Key(0f, 0f).Key(0.22f, -62f).Key(0.37f, -6f).Key(0.52f, -10f).Key(0.75f, 0f);
        var claw = new Curve().Key(0f, 0f).Key(0.22f, 22f).Key(0.37f, -26f).Key(0.52f, -20f).Key(0.75f, 0f);
        var chestYaw = new Curve().Key(0f, 0f).Key(0.22f, 28f).Key(0.37f, -30f).Key(0.52f, -24f).Key(0.75f, 0f);
        var chestPitch = new Curve().Key(0f, 0f).Key(0.22f, -12f).Key(0.37f, 15f).Key(0.52f, 10f).Key(0.75f, 0f);
        var jaw = new Curve().Key(0f, 5f).Key(0.22f, 26f).Key(0.37f, 32f).Key(0.52f, 16f).Key(0.75f, 5f);
        var lunge = new Curve().Key(0f, 0f).Key(0.22f, -0.05f).Key(0.37f, 0.16f).Key(0.52f, 0.13f).Key(0.75f, 0f);
        var crouch = new Curve().Key(0f, 0f).Key(0.15f, -0.045f).Key(0.22f, -0.05f).Key(0.37f, -0.07f).Key(0.52f, -0.082f).Key(0.75f, 0f);
        var stance = new Curve().Key(0f, 0f).Key(0.15f, 0.5f).Key(0.37f, 1f).Key(0.55f, 1f).Key(0.75f, 0f);
        return new AnimationClip("creature slash", length, loop: false, (p, t) =>
        {
            float cp = chestPitch.Evaluate(t), cy = chestYaw.Evaluate(t), st = stance.Evaluate(t);
            p.SetEuler(Chest, cp, cy, 0f);
            p.SetEuler(Spine, cp * 0.5f, cy * 0.3f, 0f);
            p.SetEuler(Head, -cp * 0.8f, -cy * 0.6f, 0f);
            p.SetEuler(Jaw, jaw.Evaluate(t), 0f, 0f);
            p.SetOffset(Hips, new Vector3(0f, crouch.Evaluate(t), lunge.Evaluate(t)));
            p.SetEuler(RightUpperArm, armPitch.Evaluate(t), armYaw.Evaluate(t), armRoll.Evaluate(t));
            p.SetEuler(RightLowerArm, fore.Evaluate(t), 0f, 0f);
            p.SetEuler(RightHand, claw.Evaluate(t), 0f, 0f);
            p.SetEuler(LeftUpperArm, 25f * st - 45f * MathF.Max(0f, st - 0.5f), 0f, -20f * st);
            p.SetEuler(LeftLowerArm, -20f * st, 0f, 0f);
            p.SetEuler(LeftUpperLeg, -20f * st, 0f, 0f);
            p.SetEuler(LeftLowerLeg, 14f * st, 0f, 0f);
            p.SetEuler(LeftFoot, 6f * st, 0f, 0f);
            p.SetEuler(RightUpperLeg, 16f * st, 0f, 0f);
            p.SetEuler(RightLowerLeg, 10f * st, 0f, 0f);
            p.SetEuler(RightFoot, -26f * st, 0f, 0f);
        });
    }
}

/// <summary>The ready-made layout for the creature.</summary>
public static class CreatureAnimation
{
    /// <summary>
    /// States Idle, Walk, Run and Attack (the slash) on <see cref="CharacterParams.Walking"/>,
    /// <see cref="CharacterParams.Running"/>, the <see cref="CharacterParams.Attack"/> trigger (from any
    /// state; back to the movement state at the slash's end) and <see cref="CharacterParams.MoveSpeed"/>.
    /// </summary>
    public static AnimationLayout CreateLayout(CreatureClips clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var l = new AnimationLayout("creature");
        l.AddBool(CharacterParams.Walking);
        l.AddBool(CharacterParams.Running);
        l.AddTrigger(CharacterParams.Attack);
        l.AddFloat(CharacterParams.MoveSpeed, 1f);

        l.AddState(CharacterStates.Idle, clips.Idle);
        l.AddState(CharacterStates.Walk, clips.Walk, speedParameter: CharacterParams.MoveSpeed);
        l.AddState(CharacterStates.Run, clips.Run, speedParameter: CharacterParams.MoveSpeed);
        l.AddState(CharacterStates.Attack, clips.Slash);

        l.AddAnyStateTransition(CharacterStates.Attack, 0.07f).WhenTrigger(CharacterParams.Attack);
        l.AddTransition(CharacterStates.Idle, CharacterStates.Run, 0.18f).WhenBool(CharacterParams.Running, true);
        l.AddTransition(CharacterStates.Idle, CharacterStates.Walk, 0.22f).WhenBool(CharacterParams.Walking, true);
        l.AddTransition(CharacterStates.Walk, CharacterStates.Run, 0.22f).WhenBool(CharacterParams.Running, true);
        l.AddTransition(CharacterStates.Walk, CharacterStates.Idle, 0.25f).WhenBool(CharacterParams.Walking, false);
        l.AddTransition(CharacterStates.Run, CharacterStates.Walk, 0.22f).WhenBool(CharacterParams.Running, false).WhenBool(CharacterParams.Walking, true);
        l.AddTransition(CharacterStates.Run, CharacterStates.Idle, 0.3f).WhenBool(CharacterParams.Running, false);
        HumanoidAnimation.AddReturns(l, CharacterStates.Attack);
        return l;
    }
}
