using System.Numerics;
using Turncoat.Engine.Animation;
using static Turncoat.Content.Models.HumanBones;

namespace Turncoat.Content.Models;

/// <summary>
/// The human clips, authored in code. Angles are degrees relative to the rest pose (arms hanging, legs
/// straight): negative pitch swings a limb forward, positive pitch bends a knee back; positive yaw turns
/// toward +x; positive roll swings a right limb outward (a left limb inward).
/// </summary>
public sealed class HumanoidClips
{
    private HumanoidClips(AnimationClip idle, AnimationClip walk, AnimationClip run, AnimationClip punch,
        AnimationClip aim, AnimationClip shoot, AnimationClip die)
    {
        Idle = idle;
        Walk = walk;
        Run = run;
        Punch = punch;
        Aim = aim;
        Shoot = shoot;
        Die = die;
    }

    /// <summary>Standing, breathing, looking about a little.</summary>
    public AnimationClip Idle { get; }
    /// <summary>A walk cycle: two steps per play.</summary>
    public AnimationClip Walk { get; }
    public AnimationClip Run { get; }
    /// <summary>A right-handed punch (or a rifle-butt strike for armed figures); does not loop.</summary>
    public AnimationClip Punch { get; }
    /// <summary>Both arms raised, rifle levelled; loops with a slight sway.</summary>
    public AnimationClip Aim { get; }
    /// <summary>One shot from the aim: the kick and the settle; does not loop.</summary>
    public AnimationClip Shoot { get; }
    /// <summary>Knees buckle, the body falls on its back and stays down.</summary>
    public AnimationClip Die { get; }

    public IEnumerable<AnimationClip> All => [Idle, Walk, Run, Punch, Aim, Shoot, Die];

    /// <summary>
    /// The clips; <paramref name="armed"/> figures carry the rifle at the ready while standing, walking and
    /// running. Cycle lengths are seconds per two steps.
    /// </summary>
    public static HumanoidClips Create(bool armed = false, float walkCycle = 1.05f, float runCycle = 0.68f)
    {
        if (!(walkCycle > 0.2f) || !(runCycle > 0.2f)) throw new ArgumentOutOfRangeException(nameof(walkCycle), "Cycles last more than 0.2 s.");
        return new HumanoidClips(
            MakeIdle(armed), MakeWalk(walkCycle, armed), MakeRun(runCycle, armed), MakePunch(armed),
            MakeAim(armed), MakeShoot(armed), MakeDie(armed));
    }

    // ------------------------------------------------------------ poses shared by clips

    private const float AimHipsDrop = 0.014f;
    private const float PunchHipsDrop = 0.015f;
    private const float DieRest = 0.11f;
    private const float RifleSlip = 60f;
    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// How far the lowest point of a foot lies below the hip joint for a leg turned by <paramref name="thigh"/>
    /// degrees in the world (negative forward) with the knee bent by <paramref name="knee"/>: a tilted foot
    /// stands on its toe or heel.
    /// </summary>
    private static float LegReach(float thigh, float knee)
    {
        float shin = (thigh + knee) * Deg;
        float tip = shin > 0f ? 0.155f * MathF.Sin(shin) : 0.075f * MathF.Sin(-shin);
        return HumanoidRig.UpperLegLength * MathF.Cos(thigh * Deg) + (HumanoidRig.LowerLegLength + HumanoidRig.FootHeight) * MathF.Cos(shin) + tip;
    }

    /// <summary>Where the feet put the hips, forward of the soles, for a leg turned by <paramref name="thigh"/> world degrees.</summary>
    private static float LegForward(float thigh, float knee) =>
        HumanoidRig.UpperLegLength * MathF.Sin(thigh * Deg) + (HumanoidRig.LowerLegLength + HumanoidRig.FootHeight) * MathF.Sin((thigh + knee) * Deg);

    // The arm and rifle angles of the two rifle holds were fitted offline so that the right hand holds the
    // grip with the stock at the shoulder (aim) or the chest (ready), and the left hand reaches the fore end.

    /// <summary>Rifle at the ready across the body, muzzle forward and down. <paramref name="bob"/> nods it a little.</summary>
    private static void HoldRifle(Pose p, float bob)
    {
        p.SetEuler(RightUpperArm, -20.6f + bob, -16.4f, -15.1f);
        p.SetEuler(RightLowerArm, -65.6f, -9.1f, 0f);
        p.SetEuler(Rifle, 13.3f, -8.6f, 9.7f);
        p.SetEuler(LeftUpperArm, -58.4f + bob, 9.3f, 9f);
        p.SetEuler(LeftLowerArm, -6f, 0.5f, 0f);
    }

    /// <summary>Rifle shouldered and level. <paramref name="kick"/> (0 to 1) is the recoil of a shot.</summary>
    private static void AimRifle(Pose p, float sway, float kick, bool armed)
    {
        p.SetEuler(Chest, -3f * kick + 0.6f * sway, 14f, 0f);
        p.SetEuler(Spine, 2f, 0f, 0f);
        p.SetEuler(Head, 6f + kick, -14f, 4f);
        p.SetEuler(RightUpperArm, -50.3f - 3f * kick + sway, -18.9f, -12.2f);
        p.SetEuler(RightLowerArm, -78.7f, -14.2f, 0f);
        if (armed) p.SetEuler(Rifle, 38.1f + 4f * kick, 3.2f, 17.3f);
        p.SetEuler(LeftUpperArm, -73.6f - 3f * kick + sway, 8.5f, 8.2f);
        p.SetEuler(LeftLowerArm, -33f, 0.8f, 0f);
        // Left foot forward and flat, right foot back on its toes.
        p.SetEuler(LeftUpperLeg, -10f, -6f, -2f);
        p.SetEuler(LeftLowerLeg, 10f, 0f, 0f);
        p.SetEuler(RightUpperLeg, 7f, 8f, 2f);
        p.SetEuler(RightLowerLeg, 0f, 0f, 0f);
        p.SetOffset(Hips, new Vector3(0f, AimHipsDrop, -0.02f * kick));
        p.SetEuler(Hips, 0f, 8f, 0f);
    }

    // ------------------------------------------------------------ clips

    private static AnimationClip MakeIdle(bool armed)
    {
        const float length = 7.2f; // two breaths, one slow look around
        return new AnimationClip("idle", length, loop: true, (p, t) =>
        {
            float breath = Waves.Sine(Waves.Phase(t, length / 2f));
            float look = Waves.Sine(Waves.Phase(t, length));
            float sway = Waves.Sine(Waves.Phase(t, length, 0.25f));
            p.SetEuler(Chest, -1.6f * breath, 0f, 0f);
            p.SetOffset(Chest, new Vector3(0f, 0.005f * breath, 0f));
            p.SetEuler(Spine, 0.6f * breath, 0f, 0.8f * sway);
            p.SetEuler(Head, 1.5f * breath, 9f * look, -0.8f * sway);
            p.SetOffset(Hips, new Vector3(0.012f * sway, -0.004f * breath, 0f));
            p.SetEuler(Hips, 0f, 0f, -1.2f * sway);
            p.SetEuler(LeftUpperLeg, 0f, 0f, 1.2f * sway);
            p.SetEuler(RightUpperLeg, 0f, 0f, 1.2f * sway);
            if (armed) HoldRifle(p, 0.8f * breath);
            else
            {
                p.SetEuler(RightUpperArm, 1f * breath, 0f, 5f + 1.2f * breath);
                p.SetEuler(LeftUpperArm, 1f * breath, 0f, -5f - 1.2f * breath);
                p.SetEuler(RightLowerArm, -9f, 0f, 0f);
                p.SetEuler(LeftLowerArm, -9f, 0f, 0f);
            }
        });
    }

    /// <summary>Legs, hips and counter-turning shoulders for a stepping cycle. Returns the cycle's sine.</summary>
    private static float Stride(Pose p, float phase, float thigh, float knee, float stanceKnee, float bob, float twist, float lean)
    {
        float s = Waves.Sine(phase);
        float c = Waves.Cosine(phase);
        // Left leg swings forward while s > 0; each knee bends most as its leg swings through.
        p.SetEuler(LeftUpperLeg, -thigh * s - 4f * MathF.Max(0f, c), 0f, 0f);
        p.SetEuler(RightUpperLeg, thigh * s - 4f * MathF.Max(0f, -c), 0f, 0f);
        p.SetEuler(LeftLowerLeg, stanceKnee + knee * MathF.Max(0f, c), 0f, 0f);
        p.SetEuler(RightLowerLeg, stanceKnee + knee * MathF.Max(0f, -c), 0f, 0f);
        // Lowest at the long stride, highest as the legs pass.
        p.SetOffset(Hips, new Vector3(0.012f * c, -bob * s * s, 0f));
        p.SetEuler(Hips, 0f, twist * s, -1.5f * c);
        p.SetEuler(Spine, lean, 0f, 1f * c);
        p.SetEuler(Chest, lean * 0.3f, -1.8f * twist * s, 0.5f * c);
        p.SetEuler(Head, -lean * 1.1f, 0.6f * twist * s, 0f);
        return s;
    }

    private static AnimationClip MakeWalk(float cycle, bool armed) =>
        new("walk", cycle, loop: true, (p, t) =>
        {
            float phase = Waves.Phase(t, cycle);
            float s = Stride(p, phase, thigh: 26f, knee: 36f, stanceKnee: 4f, bob: 0.03f, twist: 6f, lean: 3f);
            if (armed) { HoldRifle(p, 2f * Waves.Cosine(phase * 2f)); return; }
            p.SetEuler(LeftUpperArm, 22f * s, 0f, -5f);
            p.SetEuler(RightUpperArm, -22f * s, 0f, 5f);
            p.SetEuler(LeftLowerArm, -12f - 14f * MathF.Max(0f, -s), 0f, 0f);
            p.SetEuler(RightLowerArm, -12f - 14f * MathF.Max(0f, s), 0f, 0f);
        });

    private static AnimationClip MakeRun(float cycle, bool armed) =>
        new("run", cycle, loop: true, (p, t) =>
        {
            float phase = Waves.Phase(t, cycle);
            float s = Stride(p, phase, thigh: 42f, knee: 85f, stanceKnee: 14f, bob: 0.05f, twist: 9f, lean: 11f);
            // A little air at mid-stride.
            p.AddOffset(Hips, new Vector3(0f, 0.03f * MathF.Abs(Waves.Cosine(phase)), 0f));
            if (armed) { HoldRifle(p, 4f * Waves.Cosine(phase * 2f)); return; }
            p.SetEuler(LeftUpperArm, 40f * s - 8f, 0f, -8f);
            p.SetEuler(RightUpperArm, -40f * s - 8f, 0f, 8f);
            p.SetEuler(LeftLowerArm, -78f - 12f * s, 0f, 0f);
            p.SetEuler(RightLowerArm, -78f + 12f * s, 0f, 0f);
        });

    private static AnimationClip MakePunch(bool armed)
    {
        const float length = 0.6f;
        // Wind up to 0.14 s, strike at 0.26 s, hold briefly, recover.
        var armPitch = new Curve().Key(0f, 0f).Key(0.14f, 28f).Key(0.26f, -86f).Key(0.37f, -80f).Key(0.6f, -8f);
        var foreArm = new Curve().Key(0f, -12f).Key(0.14f, -115f).Key(0.26f, -6f).Key(0.37f, -12f).Key(0.6f, -15f);
        var chestYaw = new Curve().Key(0f, 0f).Key(0.14f, 18f).Key(0.26f, -22f).Key(0.37f, -16f).Key(0.6f, 0f);
        var lean = new Curve().Key(0f, 0f).Key(0.14f, -2f).Key(0.26f, 9f).Key(0.37f, 7f).Key(0.6f, 0f);
        var step = new Curve().Key(0f, 0f).Key(0.14f, -0.02f).Key(0.26f, 0.06f).Key(0.4f, 0.05f).Key(0.6f, 0f);
        var guard = new Curve().Key(0f, 0f).Key(0.18f, 1f).Key(0.45f, 1f).Key(0.6f, 0f);
        // Armed figures drive the rifle's butt forward instead: both hands stay on it.
        var butt = new Curve().Key(0f, 0f).Key(0.14f, -0.6f).Key(0.26f, 1f).Key(0.37f, 0.9f).Key(0.6f, 0f);
        return new AnimationClip(armed ? "rifle strike" : "punch", length, loop: false, (p, t) =>
        {
            float g = guard.Evaluate(t);
            p.SetEuler(Chest, lean.Evaluate(t) * 0.5f, chestYaw.Evaluate(t), 0f);
            p.SetEuler(Spine, lean.Evaluate(t) * 0.5f, chestYaw.Evaluate(t) * 0.3f, 0f);
            p.SetEuler(Head, -lean.Evaluate(t) * 0.6f, -chestYaw.Evaluate(t) * 0.7f, 0f);
            p.SetOffset(Hips, new Vector3(0f, PunchHipsDrop * g, step.Evaluate(t)));
            p.SetEuler(LeftUpperLeg, -12f * g, 0f, -2f * g);
            p.SetEuler(LeftLowerLeg, 12f * g, 0f, 0f);
            p.SetEuler(RightUpperLeg, 7f * g, 0f, 2f * g);
            p.SetEuler(RightLowerLeg, 0f, 0f, 0f);
            if (armed)
            {
                float b = butt.Evaluate(t);
                HoldRifle(p, 0f);
                p.RotateEuler(RightUpperArm, -30f * b, 0f, 0f);
                p.RotateEuler(RightLowerArm, -20f * b, 0f, 0f);
                p.RotateEuler(LeftUpperArm, -30f * b, 0f, 0f);
                p.RotateEuler(LeftLowerArm, -20f * b, 0f, 0f);
                return;
            }
            p.SetEuler(RightUpperArm, armPitch.Evaluate(t), -10f * g, 12f * g);
            p.SetEuler(RightLowerArm, foreArm.Evaluate(t), 0f, 0f);
            p.SetEuler(LeftUpperArm, -42f * g, 14f * g, -6f);
            p.SetEuler(LeftLowerArm, -9f - 100f * g, 0f, 0f);
        });
    }

    private static AnimationClip MakeAim(bool armed)
    {
        const float length = 2.4f;
        return new AnimationClip("aim", length, loop: true, (p, t) =>
            AimRifle(p, Waves.Sine(Waves.Phase(t, length)), 0f, armed));
    }

    private static AnimationClip MakeShoot(bool armed)
    {
        var kick = new Curve().Key(0f, 0f).Key(0.04f, 1f).Key(0.3f, 0f);
        return new AnimationClip("shoot", 0.3f, loop: false, (p, t) => AimRifle(p, 0f, kick.Evaluate(t), armed));
    }

    /// <summary>
    /// A burst of three shots from the aim, kicks at 0.02, 0.06 and 0.10 s, settled by 0.35 s; for a
    /// figure that fires in bursts rather than single shots.
    /// </summary>
    public static AnimationClip CreateBurst(bool armed = true)
    {
        var kick = new Curve().Key(0f, 0f)
            .Key(0.02f, 0.9f).Key(0.045f, 0.35f)
            .Key(0.06f, 1f).Key(0.085f, 0.4f)
            .Key(0.1f, 1f).Key(0.35f, 0f);
        return new AnimationClip("burst", 0.35f, loop: false, (p, t) => AimRifle(p, 0f, kick.Evaluate(t), armed));
    }

    /// <summary>
    /// A fighter's ready stance, looping: an unarmed figure raises both fists, feet apart, bouncing a
    /// little on its toes; an armed one holds the rifle at the ready, crouched a little lower.
    /// </summary>
    public static AnimationClip CreateReady(bool armed = false)
    {
        const float length = 0.9f;
        return new AnimationClip("ready", length, loop: true, (p, t) =>
        {
            float bounce = Waves.Sine(Waves.Phase(t, length));
            p.SetOffset(Hips, new Vector3(0f, -0.045f + 0.012f * bounce, 0f));
            p.SetEuler(Hips, 0f, 10f, 0f);
            p.SetEuler(Spine, 6f, -4f, 0f);
            p.SetEuler(Chest, 4f, -6f, 0f);
            p.SetEuler(Head, -6f, -2f, 0f);
            p.SetEuler(LeftUpperLeg, -16f, -4f, -5f);
            p.SetEuler(LeftLowerLeg, 20f, 0f, 0f);
            p.SetEuler(RightUpperLeg, 6f, 6f, 5f);
            p.SetEuler(RightLowerLeg, 14f, 0f, 0f);
            if (armed)
            {
                HoldRifle(p, 1.2f * bounce);
                return;
            }
            p.SetEuler(RightUpperArm, -40f + 3f * bounce, -12f, 14f);
            p.SetEuler(RightLowerArm, -112f, 0f, 0f);
            p.SetEuler(LeftUpperArm, -50f - 3f * bounce, 12f, -10f);
            p.SetEuler(LeftLowerArm, -118f, 0f, 0f);
        });
    }

    private static AnimationClip MakeDie(bool armed)
    {
        const float length = 1.2f;
        // Buckle (to 0.3 s), topple backward (to 0.85 s), settle.
        var hipsPitch = new Curve().Key(0f, 0f).Key(0.3f, 8f).Key(0.85f, -84f).Key(0.95f, -86.5f).Key(1.2f, -86f);
        var knees = new Curve().Key(0f, 0f).Key(0.3f, 55f).Key(0.85f, 25f).Key(1.2f, 14f);
        var thighs = new Curve().Key(0f, 0f).Key(0.3f, -40f).Key(0.85f, -14f).Key(1.2f, -6f);
        var curl = new Curve().Key(0f, 0f).Key(0.3f, 16f).Key(0.85f, 0f).Key(1.2f, 4f);
        var arms = new Curve().Key(0f, 0f).Key(0.3f, 0.3f).Key(0.85f, 1f).Key(1.2f, 0.95f);
        var headTurn = new Curve().Key(0f, 0f).Key(0.5f, 0f).Key(0.85f, 1f).Key(1.2f, 1f);
        return new AnimationClip("die", length, loop: false, (p, t) =>
        {
            // The hips ride on the legs as the body topples about the feet, which slide forward a little;
            // lying down, the pelvis rests on its back.
            float pitch = hipsPitch.Evaluate(t);
            float k = knees.Evaluate(t), th = thighs.Evaluate(t);
            float sin = MathF.Sin(pitch * Deg), cos = MathF.Cos(pitch * Deg);
            float onFeet = 0.06f * cos + MathF.Max(LegReach(pitch + th, k), LegReach(pitch + 0.7f * th, 0.6f * k));
            float onBack = DieRest * sin * sin;
            p.SetEuler(Hips, pitch, 0f, 0f);
            p.SetOffset(Hips, new Vector3(0f, MathF.Max(onFeet, onBack) - HumanoidRig.HipHeight, 0.6f * LegForward(pitch + th, k)));
            p.SetEuler(LeftUpperLeg, th, 0f, -4f);
            p.SetEuler(RightUpperLeg, th * 0.7f, 0f, 6f);
            p.SetEuler(LeftLowerLeg, k, 0f, 0f);
            p.SetEuler(RightLowerLeg, k * 0.6f, 0f, 0f);
            float c = curl.Evaluate(t);
            p.SetEuler(Spine, c, 0f, 0f);
            p.SetEuler(Chest, c * 0.6f, 0f, 0f);
            float down = headTurn.Evaluate(t);
            p.SetEuler(Head, c + 16f * down, 0f, 24f * down);
            float a = arms.Evaluate(t);
            // A rifle slips in the hand as the arms fly out, to lie along the forearm.
            if (armed) p.SetEuler(Rifle, RifleSlip * (1f - a), 0f, 0f);
            p.SetEuler(RightUpperArm, -6f * a, 0f, 62f * a);
            p.SetEuler(LeftUpperArm, -4f * a, 0f, -70f * a);
            p.SetEuler(RightLowerArm, -12f * a, 0f, 0f);
            p.SetEuler(LeftLowerArm, -15f * a, 0f, 0f);
        });
    }
}
