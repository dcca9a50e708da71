using System.Collections.ObjectModel;
using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Models;

/// <summary>The bone names of the creature rig: the human names where they match, plus jaw, hands and feet.</summary>
public static class CreatureBones
{
    public const string Hips = HumanBones.Hips;
    public const string Spine = HumanBones.Spine;
    public const string Chest = HumanBones.Chest;
    public const string Head = HumanBones.Head;
    public const string Jaw = "Jaw";
    public const string LeftUpperArm = HumanBones.LeftUpperArm;
    public const string LeftLowerArm = HumanBones.LeftLowerArm;
    public const string LeftHand = "LeftHand";
    public const string RightUpperArm = HumanBones.RightUpperArm;
    public const string RightLowerArm = HumanBones.RightLowerArm;
    public const string RightHand = "RightHand";
    public const string LeftUpperLeg = HumanBones.LeftUpperLeg;
    public const string LeftLowerLeg = HumanBones.LeftLowerLeg;
    public const string LeftFoot = "LeftFoot";
    public const string RightUpperLeg = HumanBones.RightUpperLeg;
    public const string RightLowerLeg = HumanBones.RightLowerLeg;
    public const string RightFoot = "RightFoot";

    /// <summary>Every bone, parents before children.</summary>
    public static IReadOnlyList<string> All { get; } = new ReadOnlyCollection<string>([
        Hips, Spine, Chest, Head, Jaw,
        LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    ]);
}

/// <summary>The creature's colours and size.</summary>
public sealed record CreatureLook
{
    public Color Skin { get; init; } = Color.FromHex("#52704a");
    public Color Belly { get; init; } = Color.FromHex("#a3a676");
    public Color Claws { get; init; } = Color.FromHex("#ece4c8");
    /// <summary>Bone-pale spines: the hunched back's jagged outline reads against a grey wall.</summary>
    public Color Spines { get; init; } = Color.FromHex("#d9cfb0");
    /// <summary>The eyes glow with this colour.</summary>
    public Color Eyes { get; init; } = Color.FromHex("#ffb020");
    /// <summary>1 is a creature about 1.9 units tall at the hump; the default is a little bigger.</summary>
    public float Size { get; init; } = 1.1f;

    public static CreatureLook Default => new();
}

/// <summary>
/// Builds the player's creature: heavier than a human, hunched, with long clawed arms, a horned head and a
/// jaw that opens, on a rig of rigid bones (see <see cref="CreatureBones"/>) whose rest pose holds the
/// hunch (the spine and chest lean forward at rest; the head and arms are turned back to look ahead and
/// hang down). Feet on y = 0 of the model object, facing +z. The eyes are their own glowing object
/// (<see cref="EyesName"/>) under the head.
/// </summary>
public static class CreatureRig
{
    public const string EyesName = "Eyes";

    /// <summary>The glowing cracks on the hump, an object under the chest drawn with the eyes' glow.</summary>
    public const string BackGlowName = "Back Glow";

    internal const float ThighRest = -22f;
    internal const float ShinRest = 44f;
    internal const float UpperLegLength = 0.44f;
    internal const float LowerLegLength = 0.42f;
    internal const float FootHeight = 0.09f;
    internal const float HipDrop = 0.07f;
    internal const float SpineRest = 18f;
    internal const float ChestRest = 27f;

    /// <summary>The height of the hips above the soles in the rest pose, for a size of 1.</summary>
    internal static float HipHeight =>
        FootHeight + UpperLegLength * MathF.Cos(ThighRest * MathF.PI / 180f)
        + LowerLegLength * MathF.Cos((ThighRest + ShinRest) * MathF.PI / 180f) + HipDrop;

    public static SceneObject Build(CreatureLook look, string name = "Model")
    {
        ArgumentNullException.ThrowIfNull(look);
        if (!(look.Size > 0.3f && look.Size < 4f)) throw new ArgumentOutOfRangeException(nameof(look), look.Size, "A creature's size lies between 0.3 and 4.");
        var kit = new ModelKit(look.Size);
        var body = new Material($"{name} hide", Color.White) { Specular = 0.18f };
        var glow = new Material($"{name} eyes", look.Eyes) { Emission = look.Eyes, Unlit = true };
        var root = new SceneObject(name);
        var rig = root.AddComponent<Rig>();
        Color skin = look.Skin, dark = ModelKit.Shade(skin, 0.75f), belly = look.Belly;

        // Hips and legs: thick thighs forward, shins back, feet flat.
        kit.Ellipsoid(new(0, 0f, 0), new(0.25f, 0.15f, 0.18f), skin);
        kit.Ellipsoid(new(0, -0.02f, 0.1f), new(0.17f, 0.1f, 0.09f), belly);
        var hips = kit.Part(CreatureBones.Hips, root, new(0, HipHeight, 0), body);
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            bool left = side < 0;
            kit.Limb(UpperLegLength, 0.1f, 0.075f, skin, 8);
            kit.Ellipsoid(new(0, -0.16f, 0.02f), new(0.12f, 0.2f, 0.13f), skin);
            var upper = kit.Part(left ? CreatureBones.LeftUpperLeg : CreatureBones.RightUpperLeg, hips,
                new(side * 0.16f, -HipDrop, 0), body, new(ThighRest, 0, 0));

            kit.Ball(Vector3.Zero, 0.088f, dark, 7, 4);
            kit.Limb(LowerLegLength, 0.082f, 0.062f, skin, 7);
            kit.Box(new(0, -0.16f, -0.07f), new(0.05f, 0.14f, 0.04f), look.Spines); // calf spur
            var lower = kit.Part(left ? CreatureBones.LeftLowerLeg : CreatureBones.RightLowerLeg, upper,
                new(0, -UpperLegLength, 0), body, new(ShinRest, 0, 0));

            kit.Box(new(0, -FootHeight / 2f, 0.07f), new(0.17f, FootHeight, 0.27f), dark);
            for (int toe = -1; toe <= 1; toe++)
                kit.Cylinder(new(toe * 0.05f, -FootHeight * 0.55f, 0.19f), 0.018f, 0.09f, look.Claws, new(80, 0, 0), 0.002f, 5);
            kit.Part(left ? CreatureBones.LeftFoot : CreatureBones.RightFoot, lower,
                new(0, -LowerLegLength, 0), body, new(-(ThighRest + ShinRest), 0, 0));
        }

        // Belly and the hunched chest with its hump and spines.
        kit.Ellipsoid(new(0, 0.14f, 0), new(0.22f, 0.2f, 0.17f), skin);
        kit.Ellipsoid(new(0, 0.12f, 0.07f), new(0.16f, 0.15f, 0.11f), belly);
        var spine = kit.Part(CreatureBones.Spine, hips, new(0, 0.1f, 0), body, new(SpineRest, 0, 0));

        kit.Ellipsoid(new(0, 0.2f, 0), new(0.33f, 0.26f, 0.24f), skin, segments: 10, rings: 7);
        kit.Ellipsoid(new(0, 0.14f, 0.09f), new(0.24f, 0.18f, 0.16f), belly);
        kit.Ellipsoid(new(0, 0.3f, -0.08f), new(0.26f, 0.2f, 0.2f), dark);
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
            kit.Ellipsoid(new(side * 0.3f, 0.31f, 0.01f), new(0.16f, 0.14f, 0.15f), skin);
        for (int i = 0; i < 5; i++)
            kit.Cylinder(new(0, 0.05f + 0.085f * i, -0.2f + 0.01f * i), 0.038f - 0.004f * i, 0.13f + 0.02f * i, look.Spines, new(-105 + 8 * i, 0, 0), 0.003f, 5);
        var chest = kit.Part(CreatureBones.Chest, spine, new(0, 0.28f, 0), body, new(ChestRest, 0, 0));
        // Glowing cracks down the hump between the spines: the creature reads from behind, in any light.
        for (int i = 0; i < 4; i++)
            kit.Ellipsoid(new(0, 0.1f + 0.085f * i, -0.275f + 0.012f * i), new(0.014f, 0.03f, 0.01f), Color.White, segments: 5, rings: 3);
        kit.Part(BackGlowName, chest, Vector3.Zero, glow);

        // Head (turned back up to look ahead), horns, fangs, and the jaw.
        kit.Box(new(0, 0.1f, 0.05f), new(0.26f, 0.2f, 0.28f), skin);
        kit.Box(new(0, 0.175f, 0.17f), new(0.29f, 0.05f, 0.08f), dark);      // brow ridge
        kit.Box(new(0, 0.075f, 0.22f), new(0.2f, 0.1f, 0.13f), skin);        // snout
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            kit.Cylinder(new(side * 0.09f, 0.18f, 0.0f), 0.032f, 0.2f, look.Claws, new(-55, 0, side * -20), 0.004f, 5); // horns
            kit.Box(new(side * 0.05f, 0.01f, 0.26f), new(0.022f, 0.06f, 0.022f), look.Claws);                           // fangs
        }
        var head = kit.Part(CreatureBones.Head, chest, new(0, 0.42f, 0.16f), body, new(-(SpineRest + ChestRest), 0, 0));
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            kit.Box(new(side * 0.065f, 0.13f, 0.195f), new(0.055f, 0.028f, 0.02f), Color.White);
            // The eyes' glow wraps round the sides of the skull, so it shows from behind too.
            kit.Box(new(side * 0.128f, 0.13f, 0.15f), new(0.02f, 0.024f, 0.08f), Color.White);
        }
        kit.Part(EyesName, head, Vector3.Zero, glow);

        kit.Box(new(0, -0.03f, 0.1f), new(0.22f, 0.06f, 0.24f), dark);
        foreach (float x in (ReadOnlySpan<float>)[-0.07f, -0.025f, 0.025f, 0.07f])
            kit.Box(new(x, 0.015f, 0.2f), new(0.02f, 0.04f, 0.02f), look.Claws);
        kit.Part(CreatureBones.Jaw, head, new(0, 0.04f, 0.06f), body);

        // Long arms with three claws a hand.
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            bool left = side < 0;
            kit.Limb(0.5f, 0.09f, 0.075f, skin, 8);
            kit.Ellipsoid(new(0, -0.17f, 0.02f), new(0.1f, 0.19f, 0.11f), skin);
            var upper = kit.Part(left ? CreatureBones.LeftUpperArm : CreatureBones.RightUpperArm, chest,
                new(side * 0.38f, 0.32f, 0.02f), body, new(-(SpineRest + ChestRest) - 6f, 0, side * 10f));

            kit.Ball(Vector3.Zero, 0.08f, dark, 7, 4);
            kit.Limb(0.46f, 0.085f, 0.068f, skin, 7);
            kit.Ellipsoid(new(0, -0.12f, 0.01f), new(0.09f, 0.15f, 0.09f), skin);
            kit.Box(new(side * 0.06f, -0.2f, -0.03f), new(0.03f, 0.16f, 0.05f), look.Spines); // forearm spur
            var lower = kit.Part(left ? CreatureBones.LeftLowerArm : CreatureBones.RightLowerArm, upper,
                new(0, -0.5f, 0), body, new(-10f, 0, 0));

            kit.Box(new(0, -0.06f, 0), new(0.14f, 0.12f, 0.1f), dark);
            for (int claw = -1; claw <= 1; claw++)
                kit.Cylinder(new(claw * 0.045f, -0.11f, 0.02f), 0.021f, 0.24f, look.Claws, new(160, 0, claw * 6f), 0.002f, 5);
            kit.Part(left ? CreatureBones.LeftHand : CreatureBones.RightHand, lower, new(0, -0.46f, 0), body);
        }

        rig.BindByName([.. CreatureBones.All]);
        return root;
    }

    /// <summary>Adds an animation controller to a built creature model playing <see cref="CreatureAnimation.CreateLayout"/>.</summary>
    public static AnimationController Animate(SceneObject model, CreatureClips? clips = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        var rig = model.GetComponent<Rig>() ?? throw new ArgumentException($"'{model.Name}' has no rig; build it with {nameof(CreatureRig)}.{nameof(Build)}.", nameof(model));
        var c = model.AddComponent<AnimationController>();
        c.Rig = rig;
        c.Layout = CreatureAnimation.CreateLayout(clips ?? CreatureClips.Create());
        return c;
    }

    public static SceneObject BuildAnimated(CreatureLook look, string name = "Model")
    {
        var model = Build(look, name);
        Animate(model);
        return model;
    }
}
