using System.Collections.ObjectModel;
using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Models;

/// <summary>The bone names of the human rig.</summary>
public static class HumanBones
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Head = "Head";
    public const string LeftUpperArm = "LeftUpperArm";
    public const string LeftLowerArm = "LeftLowerArm";
    public const string RightUpperArm = "RightUpperArm";
    public const string RightLowerArm = "RightLowerArm";
    public const string LeftUpperLeg = "LeftUpperLeg";
    public const string LeftLowerLeg = "LeftLowerLeg";
    public const string RightUpperLeg = "RightUpperLeg";
    public const string RightLowerLeg = "RightLowerLeg";

    /// <summary>The rifle of an armed figure, a bone under the right forearm (the wrist's turn); not in <see cref="All"/>.</summary>
    public const string Rifle = "Rifle";

    /// <summary>Every bone of every figure, parents before children; armed figures add <see cref="Rifle"/>.</summary>
    public static IReadOnlyList<string> All { get; } = new ReadOnlyCollection<string>([
        Hips, Spine, Chest, Head,
        LeftUpperArm, LeftLowerArm, RightUpperArm, RightLowerArm,
        LeftUpperLeg, LeftLowerLeg, RightUpperLeg, RightLowerLeg,
    ]);
}

/// <summary>What a human wears.</summary>
public enum HumanOutfit
{
    /// <summary>Work overalls with a bib and straps over a short-sleeved shirt.</summary>
    Overalls,
    /// <summary>A long coat down to the knees over a shirt and tie.</summary>
    LabCoat,
    /// <summary>A uniform with an armoured vest, belt, gloves and knee pads.</summary>
    GuardUniform,
    /// <summary>A one-piece work jumpsuit, sleeves to the wrist, zipped up the front, with a chest patch.</summary>
    Jumpsuit,
}

public enum HeadGear { None, HardHat, Helmet, Cap }

/// <summary>The look of a human figure: outfit, colours and silhouette options.</summary>
public sealed record HumanoidLook
{
    public HumanOutfit Outfit { get; init; } = HumanOutfit.Overalls;
    public Color Skin { get; init; } = Color.FromHex("#d2a07c");
    public Color Hair { get; init; } = Color.FromHex("#3b2a1e");
    /// <summary>Shirt, coat or uniform top.</summary>
    public Color Top { get; init; } = Color.FromHex("#8fa3b8");
    /// <summary>Overalls or trousers.</summary>
    public Color Bottom { get; init; } = Color.FromHex("#c8661e");
    public Color Shoes { get; init; } = Color.FromHex("#2a2622");
    /// <summary>Hard hat, vest, straps' buckles, belt, tie.</summary>
    public Color Accent { get; init; } = Color.FromHex("#e8c21c");
    public HeadGear HeadGear { get; init; } = HeadGear.None;
    public bool Rifle { get; init; }
    public bool Glasses { get; init; }
    /// <summary>Standing height in units, feet to crown.</summary>
    public float Height { get; init; } = 1.8f;
    /// <summary>Width of torso and limbs: 1 is average, 1.25 burly.</summary>
    public float Girth { get; init; } = 1f;

    /// <summary>A D-CLASS worker in an orange jumpsuit and a cap.</summary>
    public static HumanoidLook Worker => new()
    {
        Outfit = HumanOutfit.Jumpsuit,
        HeadGear = HeadGear.Cap,
        Top = Color.FromHex("#d8691c"),
        Bottom = Color.FromHex("#c85f18"),
        Accent = Color.FromHex("#2b2f36"),
        Girth = 1.08f,
    };

    /// <summary>A scientist in a long white coat.</summary>
    public static HumanoidLook Scientist => new()
    {
        Outfit = HumanOutfit.LabCoat,
        Top = Color.FromHex("#eceeea"),
        Bottom = Color.FromHex("#3a3f4a"),
        Accent = Color.FromHex("#8a2230"),
        Hair = Color.FromHex("#8c8a86"),
        Glasses = true,
        Girth = 0.95f,
    };

    /// <summary>An armed security guard with a helmet.</summary>
    public static HumanoidLook Guard => new()
    {
        Outfit = HumanOutfit.GuardUniform,
        HeadGear = HeadGear.Helmet,
        Rifle = true,
        Top = Color.FromHex("#2c3540"),
        Bottom = Color.FromHex("#262c33"),
        Shoes = Color.FromHex("#141414"),
        Accent = Color.FromHex("#4c5560"),
        Girth = 1.12f,
    };
}

/// <summary>
/// Builds a low-poly human out of boxes and cylinders on a rig of rigid bones (see <see cref="HumanBones"/>),
/// with the feet on y = 0 of the model object and the crown at about <see cref="HumanoidLook.Height"/>,
/// facing +z. Every bone carries its own mesh; an armed figure holds a rifle in the right hand (the bone
/// <see cref="HumanBones.Rifle"/>, with a <see cref="MuzzleName"/> point at the barrel's end).
/// Building is deterministic and makes new meshes each time: build once into a template and clone it.
/// </summary>
public static class HumanoidRig
{
    public const string MuzzleName = "Muzzle";

    // Joint layout for a 1.8 unit figure (scaled by height / 1.8).
    internal const float HipHeight = 0.96f;
    internal const float UpperLegLength = 0.43f;
    internal const float LowerLegLength = 0.41f;
    internal const float FootHeight = 0.06f;
    internal const float UpperArmLength = 0.30f;

    /// <summary>The model object: a rig of bones with meshes, not yet animated.</summary>
    public static SceneObject Build(HumanoidLook look, string name = "Model")
    {
        ArgumentNullException.ThrowIfNull(look);
        if (!(look.Height > 0.5f && look.Height < 4f)) throw new ArgumentOutOfRangeException(nameof(look), look.Height, "A human stands between 0.5 and 4 units tall.");
        float g = Math.Clamp(look.Girth, 0.6f, 1.6f);
        var kit = new ModelKit(look.Height / 1.8f) { Bevel = 0.4f };
        var body = new Material($"{name} body", Color.White) { Specular = 0.08f };
        var root = new SceneObject(name);
        var rig = root.AddComponent<Rig>();

        var o = look.Outfit;
        bool coat = o == HumanOutfit.LabCoat, guard = o == HumanOutfit.GuardUniform, overalls = o == HumanOutfit.Overalls;
        bool suit = o == HumanOutfit.Jumpsuit;
        Color top = look.Top, bottom = look.Bottom, skin = look.Skin;
        Color belt = guard ? ModelKit.Shade(look.Accent, 0.7f) : ModelKit.Shade(bottom, 0.75f);
        Color hands = guard ? ModelKit.Shade(look.Shoes, 1.4f) : skin;

        // Hips: pelvis, and a coat's skirt or a guard's belt.
        kit.Box(new(0, -0.01f, 0), new(0.33f * g, 0.16f, 0.2f * g), bottom);
        if (coat) kit.Box(new(0, -0.085f, 0), new(0.37f * g, 0.34f, 0.24f * g), top);
        if (guard || overalls || suit) kit.Box(new(0, 0.06f, 0), new(0.34f * g, 0.045f, 0.21f * g), suit ? look.Accent : belt);
        if (guard) kit.Box(new(0.12f * g, 0.03f, 0.11f * g), new(0.06f, 0.07f, 0.04f), ModelKit.Shade(look.Accent, 0.6f));
        var hips = kit.Part(HumanBones.Hips, root, new(0, HipHeight, 0), body);

        // Legs.
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            string upperName = side < 0 ? HumanBones.LeftUpperLeg : HumanBones.RightUpperLeg;
            string lowerName = side < 0 ? HumanBones.LeftLowerLeg : HumanBones.RightLowerLeg;
            kit.Limb(UpperLegLength, 0.078f * g, 0.063f * g, bottom);
            if (coat) kit.Box(new(0, -0.2f, 0), new(0.175f * g, 0.36f, 0.2f * g), top); // coat tails to the knee
            var upper = kit.Part(upperName, hips, new(side * 0.095f * g, -0.06f, 0), body);

            kit.Ball(Vector3.Zero, 0.064f * g, bottom, 7, 4);
            kit.Limb(LowerLegLength - 0.1f, 0.062f * g, 0.052f * g, bottom);
            kit.Limb(0.1f, 0.055f * g, 0.052f * g, look.Shoes, offset: new(0, -(LowerLegLength - 0.1f), 0));
            kit.Box(new(0, -LowerLegLength - FootHeight / 2f, 0.04f), new(0.105f * g, FootHeight, 0.23f), look.Shoes);
            if (guard) kit.Box(new(0, -0.02f, 0.058f * g), new(0.1f * g, 0.11f, 0.035f), look.Accent);
            kit.Part(lowerName, upper, new(0, -UpperLegLength, 0), body);
        }

        // Spine (belly) and chest.
        kit.Box(new(0, 0.1f, 0), new(0.3f * g, 0.22f, 0.185f * g), coat ? top : overalls ? bottom : top);
        if (guard) kit.Box(new(0, 0.12f, 0), new(0.33f * g, 0.2f, 0.23f * g), look.Accent);
        var spine = kit.Part(HumanBones.Spine, hips, new(0, 0.06f, 0), body);

        Color shirt = coat ? ModelKit.Shade(Color.FromHex("#a9c1d8"), 1f) : top;
        kit.Box(new(0, 0.14f, 0), new(0.36f * g, 0.28f, 0.21f * g), coat ? top : shirt);
        kit.Box(new(0, 0.255f, 0), new(0.42f * g, 0.07f, 0.2f * g), coat ? top : shirt);
        float front = 0.105f * g;
        if (overalls)
        {
            kit.Box(new(0, 0.07f, front), new(0.25f * g, 0.18f, 0.014f), bottom);                   // bib
            kit.Box(new(0, 0.09f, front + 0.008f), new(0.09f, 0.06f, 0.01f), ModelKit.Shade(bottom, 0.8f)); // pocket
            foreach (int side in (ReadOnlySpan<int>)[-1, 1])
            {
                kit.Box(new(side * 0.085f * g, 0.205f, front), new(0.045f, 0.12f, 0.014f), bottom);   // straps
                kit.Box(new(side * 0.085f * g, 0.16f, -front), new(0.045f, 0.32f, 0.014f), bottom);
                kit.Box(new(side * 0.085f * g, 0.16f, front + 0.01f), new(0.03f, 0.025f, 0.01f), look.Accent); // buckles
            }
        }
        else if (coat)
        {
            kit.Box(new(0, 0.17f, front), new(0.1f, 0.22f, 0.012f), shirt);                          // shirt between the lapels
            kit.Box(new(0, 0.15f, front + 0.008f), new(0.032f, 0.18f, 0.01f), look.Accent);          // tie
            kit.Box(new(-0.1f * g, 0.16f, front + 0.004f), new(0.07f, 0.06f, 0.01f), ModelKit.Shade(top, 0.9f)); // pocket
            kit.Box(new(-0.09f * g, 0.2f, front + 0.006f), new(0.012f, 0.05f, 0.012f), Color.FromHex("#2850a0")); // a pen
            kit.Box(new(0, 0.285f, -0.02f), new(0.2f, 0.05f, 0.18f * g), top);                       // collar
        }
        else if (suit)
        {
            var dark = ModelKit.Shade(top, 0.7f);
            kit.Box(new(0, 0.15f, front + 0.002f), new(0.014f, 0.26f, 0.01f), dark);                 // zip
            kit.Box(new(0, 0.285f, 0), new(0.24f * g, 0.05f, 0.2f * g), ModelKit.Shade(top, 0.85f)); // collar
            kit.Box(new(-0.085f * g, 0.19f, front + 0.004f), new(0.08f, 0.06f, 0.01f), Color.FromHex("#f2f0ea")); // chest patch
            kit.Box(new(-0.085f * g, 0.19f, front + 0.01f), new(0.05f, 0.014f, 0.006f), Color.FromHex("#1c1c1c"));  // its number
            kit.Box(new(0, 0.17f, -front - 0.002f), new(0.2f * g, 0.14f, 0.01f), Color.FromHex("#f2f0ea"));        // back patch
        }
        else
        {
            kit.Box(new(0, 0.13f, 0), new(0.4f * g, 0.27f, 0.26f * g), look.Accent);                 // armoured vest
            kit.Box(new(0, 0.23f, 0), new(0.44f * g, 0.08f, 0.27f * g), ModelKit.Shade(look.Accent, 0.85f)); // collar plate
            kit.Box(new(0, 0.1f, 0.135f * g), new(0.26f * g, 0.09f, 0.03f), ModelKit.Shade(look.Accent, 0.75f)); // pouches
            kit.Box(new(-0.13f * g, 0.24f, 0.1f * g), new(0.04f, 0.08f, 0.04f), Color.FromHex("#161616"));      // radio
        }
        var chest = kit.Part(HumanBones.Chest, spine, new(0, 0.2f, 0), body);

        // Head.
        kit.Cylinder(new(0, -0.02f, 0), 0.05f, 0.1f, skin);
        kit.Bevel = 0.7f; // a rounded skull and jaw
        kit.Box(new(0, 0.185f, 0.005f), new(0.2f, 0.21f, 0.22f), skin);
        kit.Box(new(0, 0.1f, 0.025f), new(0.16f, 0.09f, 0.17f), skin);                                  // jaw
        kit.Bevel = 0.4f;
        kit.Box(new(0, 0.15f, 0.13f), new(0.038f, 0.055f, 0.04f), ModelKit.Shade(skin, 0.92f));   // nose
        kit.Box(new(0, 0.095f, 0.112f), new(0.065f, 0.014f, 0.01f), ModelKit.Shade(skin, 0.55f));  // mouth
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            kit.Box(new(side * 0.047f, 0.19f, 0.117f), new(0.042f, 0.03f, 0.008f), Color.FromHex("#f2efe8")); // whites
            kit.Box(new(side * 0.045f, 0.19f, 0.121f), new(0.02f, 0.024f, 0.006f), Color.FromHex("#1c1c22")); // eyes
            kit.Box(new(side * 0.06f, 0.13f, 0.105f), new(0.04f, 0.03f, 0.01f), ModelKit.Shade(skin, 1.08f)); // cheeks
            kit.Box(new(side * 0.047f, 0.219f, 0.122f), new(0.048f, 0.013f, 0.01f), look.Hair);               // brows
            kit.Box(new(side * 0.105f, 0.17f, 0f), new(0.02f, 0.055f, 0.045f), ModelKit.Shade(skin, 0.95f));  // ears
        }
        if (look.Glasses)
        {
            var frame = Color.FromHex("#202020");
            kit.Box(new(0, 0.19f, 0.129f), new(0.17f, 0.012f, 0.008f), frame);
            foreach (int side in (ReadOnlySpan<int>)[-1, 1])
                kit.Box(new(side * 0.047f, 0.19f, 0.127f), new(0.052f, 0.042f, 0.006f), Color.FromHex("#9fb4c4"));
        }
        switch (look.HeadGear)
        {
            case HeadGear.None:
                kit.Box(new(0, 0.285f, -0.005f), new(0.21f, 0.04f, 0.23f), look.Hair);
                kit.Box(new(0, 0.21f, -0.105f), new(0.21f, 0.17f, 0.03f), look.Hair);
                kit.Box(new(0, 0.262f, 0.115f), new(0.2f, 0.03f, 0.02f), look.Hair); // fringe
                break;
            case HeadGear.HardHat:
                kit.Cylinder(new(0, 0.225f, -0.0f), 0.142f, 0.09f, look.Accent, topRadius: 0.1f, segments: 10);
                kit.Cylinder(new(0, 0.22f, 0.03f), 0.16f, 0.018f, ModelKit.Shade(look.Accent, 0.9f), segments: 10); // brim
                kit.Box(new(0, 0.3f, 0f), new(0.03f, 0.03f, 0.22f), ModelKit.Shade(look.Accent, 0.85f));            // ridge
                break;
            case HeadGear.Cap:
                kit.Box(new(0, 0.262f, 0.115f), new(0.19f, 0.03f, 0.02f), look.Hair);                                // hair under the cap
                kit.Cylinder(new(0, 0.245f, -0.005f), 0.125f, 0.075f, look.Top, topRadius: 0.11f, segments: 12);    // crown
                kit.Box(new(0, 0.25f, 0.16f), new(0.17f, 0.018f, 0.1f), ModelKit.Shade(look.Top, 0.8f), new(-8f, 0, 0)); // peak
                kit.Box(new(0, 0.3f, 0.125f), new(0.05f, 0.035f, 0.006f), Color.FromHex("#f2f0ea"));               // badge
                break;
            case HeadGear.Helmet:
                kit.Cylinder(new(0, 0.2f, 0.0f), 0.152f, 0.09f, look.Accent, topRadius: 0.138f, segments: 12);
                kit.Cylinder(new(0, 0.29f, 0.0f), 0.138f, 0.045f, look.Accent, topRadius: 0.09f, segments: 12);
                kit.Box(new(0, 0.175f, 0.115f), new(0.2f, 0.05f, 0.03f), Color.FromHex("#1a2430"));   // visor
                kit.Box(new(0, 0.15f, -0.12f), new(0.2f, 0.08f, 0.03f), look.Accent);                 // neck guard
                break;
        }
        kit.Part(HumanBones.Head, chest, new(0, 0.3f, 0), body);

        // Arms.
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            string upperName = side < 0 ? HumanBones.LeftUpperArm : HumanBones.RightUpperArm;
            string lowerName = side < 0 ? HumanBones.LeftLowerArm : HumanBones.RightLowerArm;
            Color sleeve = coat ? top : shirt;
            kit.Ball(Vector3.Zero, 0.066f * g, sleeve, 7, 4);
            if (guard) kit.Box(new(0, -0.03f, 0), new(0.14f * g, 0.12f, 0.15f * g), look.Accent);                // shoulder plate
            if (overalls)
            {
                kit.Limb(0.15f, 0.062f * g, 0.056f * g, sleeve);
                kit.Limb(UpperArmLength - 0.15f, 0.05f * g, 0.048f * g, skin, offset: new(0, -0.15f, 0));
            }
            else kit.Limb(UpperArmLength, 0.06f * g, 0.052f * g, sleeve);
            var upper = kit.Part(upperName, chest, new(side * 0.225f * g, 0.25f, 0), body);

            Color forearm = overalls ? skin : sleeve;
            kit.Ball(Vector3.Zero, 0.05f * g, forearm, 7, 4);
            kit.Limb(0.24f, 0.048f * g, 0.04f * g, forearm);
            if (coat) kit.Limb(0.04f, 0.048f * g, 0.048f * g, top, offset: new(0, -0.2f, 0)); // cuff
            kit.Box(new(0, -0.29f, 0), new(0.07f, 0.1f, 0.085f), hands);
            if (coat && side < 0)
            {
                // A clipboard held against the forearm, its papers and clip.
                kit.Box(new(0.045f, -0.25f, 0.02f), new(0.016f, 0.3f, 0.22f), Color.FromHex("#8a5a2c"));
                kit.Box(new(0.055f, -0.24f, 0.02f), new(0.006f, 0.26f, 0.19f), Color.FromHex("#f4f4ee"));
                kit.Box(new(0.056f, -0.115f, 0.02f), new(0.012f, 0.03f, 0.07f), Color.FromHex("#b8bcc2"));
            }
            var lower = kit.Part(lowerName, upper, new(0, -UpperArmLength, 0), body);

            if (side > 0 && look.Rifle) BuildRifle(kit, lower);
        }

        rig.BindByName([.. HumanBones.All]);
        if (look.Rifle) rig.BindByName(HumanBones.Rifle);
        return root;
    }

    /// <summary>A rifle in the right hand, origin at the grip. At rest its barrel runs along the forearm (-y) and its top faces the forearm's +z.</summary>
    private static void BuildRifle(ModelKit kit, SceneObject hand)
    {
        var metal = Color.FromHex("#3a3d42");
        var black = Color.FromHex("#18191b");
        var mat = new Material("rifle", Color.White) { Specular = 0.45f };
        kit.Box(new(0, -0.05f, 0), new(0.045f, 0.34f, 0.07f), metal);          // receiver
        kit.Cylinder(new(0, -0.53f, 0.012f), 0.015f, 0.31f, black, segments: 6); // barrel
        kit.Box(new(0, -0.3f, 0.004f), new(0.052f, 0.17f, 0.062f), black);       // handguard
        kit.Box(new(0, 0.21f, -0.012f), new(0.042f, 0.2f, 0.075f), black);        // stock
        kit.Box(new(0, -0.12f, -0.07f), new(0.036f, 0.075f, 0.1f), black);        // magazine
        kit.Box(new(0, 0.03f, -0.05f), new(0.034f, 0.045f, 0.07f), black);        // grip
        kit.Box(new(0, -0.04f, 0.05f), new(0.022f, 0.09f, 0.03f), black);         // sight
        var rifle = kit.Part(HumanBones.Rifle, hand, new(0, -0.29f, 0.05f), mat);
        kit.Part(MuzzleName, rifle, new(0, -0.54f, 0.012f), mat);
    }

    /// <summary>
    /// Adds an animation controller to a built model (on the model object) playing the human layout
    /// (<see cref="HumanoidAnimation.CreateLayout"/>), by default with the clips for its build: the
    /// rifle-holding ones when the model has a rifle.
    /// </summary>
    public static AnimationController Animate(SceneObject model, HumanoidClips? clips = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        var rig = model.GetComponent<Rig>() ?? throw new ArgumentException($"'{model.Name}' has no rig; build it with {nameof(HumanoidRig)}.{nameof(Build)}.", nameof(model));
        var c = model.AddComponent<AnimationController>();
        c.Rig = rig;
        c.Layout = HumanoidAnimation.CreateLayout(clips ?? HumanoidClips.Create(armed: rig.HasBone(HumanBones.Rifle)));
        return c;
    }

    /// <summary>A built, animated model for a look: <see cref="Build"/> then <see cref="Animate"/>.</summary>
    public static SceneObject BuildAnimated(HumanoidLook look, string name = "Model")
    {
        var model = Build(look, name);
        Animate(model);
        return model;
    }
}
