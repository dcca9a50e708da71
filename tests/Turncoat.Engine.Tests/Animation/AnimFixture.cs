using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Animation;

/// <summary>
/// A running scene with one character: Character / Model (rig) / Body / Arm, with the controller on the
/// character. Frames are 1/16 s so that clock sums are exact.
/// </summary>
internal sealed class AnimFixture
{
    public const float Frame = 1f / 16f;

    public HeadlessHost Host { get; } = new(frameTime: Frame);
    public Scene Scene { get; }
    public SceneObject Character { get; }
    public Rig Rig { get; }
    public AnimationController Controller { get; }
    public Transform Body { get; }
    public Transform Arm { get; }

    public AnimFixture(AnimationLayout? layout, bool throwOnErrors = true)
    {
        Host.Engine.ThrowOnErrors = throwOnErrors;
        Host.Register("test", _ => { });
        Scene = Host.Load("test");
        var root = BuildCharacter();
        Character = Scene.Add(root);
        Rig = Character.GetComponentInChildren<Rig>()!;
        Controller = Character.GetComponent<AnimationController>()!;
        if (layout is not null) Controller.Layout = layout;
        Body = Rig.Find("Body")!;
        Arm = Rig.Find("Arm")!;
    }

    /// <summary>A character tree outside any scene (for templates and clones).</summary>
    public static SceneObject BuildCharacter(AnimationLayout? layout = null)
    {
        var character = new SceneObject("Character");
        var model = new SceneObject("Model");
        model.SetParent(character, keepWorld: false);
        var body = new SceneObject("Body");
        body.SetParent(model, keepWorld: false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var arm = new SceneObject("Arm");
        arm.SetParent(body, keepWorld: false);
        arm.Transform.LocalPosition = new Vector3(0.3f, 0.4f, 0);
        var rig = model.AddComponent<Rig>();
        rig.BindByName("Body", "Arm");
        var c = character.AddComponent<AnimationController>();
        if (layout is not null) c.Layout = layout;
        return character;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the time given has passed in whole frames.</summary>
    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds / Frame));

    /// <summary>The arm's pitch away from rest in degrees (positive tips the arm's +z down).</summary>
    public float ArmPitch => PitchOf(Arm.LocalRotation);

    public static float PitchOf(Quaternion q)
    {
        var e = Rotations.ToEuler(q).X;
        return e > 180f ? e - 360f : e;
    }

    // ------------------------------------------------------------ clips

    /// <summary>A held pose with the arm pitched by a number of degrees and the body raised by lift.</summary>
    public static AnimationClip ArmAt(string name, float pitch, float lift = 0f) =>
        AnimationClip.Hold(name, p =>
        {
            p.SetEuler("Arm", pitch, 0, 0);
            p.SetOffset("Body", new Vector3(0, lift, 0));
        });

    /// <summary>The arm's pitch rises by <paramref name="degreesPerSecond"/> over a clip of <paramref name="length"/> seconds.</summary>
    public static AnimationClip ArmRamp(string name, float length, float degreesPerSecond, bool loop = false) =>
        new(name, length, loop, (p, t) => p.SetEuler("Arm", t * degreesPerSecond, 0, 0));

    /// <summary>Idle (arm 0) and Walk (arm 60) on a bool, an Attack (arm -80, 0.5 s) on a trigger from Idle back at its end.</summary>
    public static AnimationLayout Basic(float blend = 0f)
    {
        var l = new AnimationLayout("basic");
        l.AddBool("Walking");
        l.AddTrigger("Attack");
        l.AddFloat("Pace", 1f);
        l.AddState("Idle", ArmAt("idle", 0));
        l.AddState("Walk", ArmAt("walk", 60));
        l.AddState("Attack", new AnimationClip("attack", 0.5f, false, (p, t) => p.SetEuler("Arm", -80, 0, 0)));
        l.AddTransition("Idle", "Walk", blend).WhenBool("Walking", true);
        l.AddTransition("Walk", "Idle", blend).WhenBool("Walking", false);
        l.AddTransition("Idle", "Attack", blend).WhenTrigger("Attack");
        l.AddTransition("Attack", "Idle", blend).AtExitTime(1f);
        return l;
    }

    /// <summary>Rest (arm 0) to Raised (arm 90, body lifted 0.2) on the "Walking" bool, over a blend.</summary>
    public static AnimationLayout BlendPair(float blend)
    {
        var l = new AnimationLayout("pair");
        l.AddBool("Walking");
        l.AddState("Rest", ArmAt("rest", 0));
        l.AddState("Raised", ArmAt("raised", 90, lift: 0.2f));
        l.AddTransition("Rest", "Raised", blend).WhenBool("Walking", true);
        l.AddTransition("Raised", "Rest", blend).WhenBool("Walking", false);
        return l;
    }
}
