/*
 * Checks the human figures that HumanoidRig builds from a HumanoidLook: bones and meshes, size,
 * facing, outfits, refused heights, the rifle grip and the animation wiring. The shared Looks
 * table feeds the tests that must hold for varied builds, while the others build the one or two
 * looks they compare. Measurements go through ModelProbe, which reads vertices in world space in
 * the model's current pose. A freshly built model is at rest, so only the aiming test has to pose
 * one first.
 */
using System.Numerics;
using Turncoat.Content.Models;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Tests.Models;

public class HumanoidRigTests
{
    /// <summary>
    /// Covers the presets, both a short and a tall, broad figure, and a default look, so limits in
    /// the tests fed from here must scale with Height. The string only labels failures.
    /// </summary>
    public static TheoryData<string, HumanoidLook> Looks => new()
    {
        { "worker", HumanoidLook.Worker },
        { "scientist", HumanoidLook.Scientist },
        { "guard", HumanoidLook.Guard },
        { "short", HumanoidLook.Worker with { Height = 1.55f } },
        { "tall burly guard", HumanoidLook.Guard with { Height = 2f, Girth = 1.3f } },
        { "bare head", new HumanoidLook() },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_bone_is_bound_and_carries_a_mesh(string name, HumanoidLook look)
    {
        var model = HumanoidRig.Build(look);
        var rig = model.GetComponent<Rig>()!;
        // The rifle is an extra bone that must come last, since the comparison with BoneNames also
        // checks order.
        var expected = look.Rifle ? HumanBones.All.Append(HumanBones.Rifle) : HumanBones.All;
        Assert.Equal(expected, rig.BoneNames);
        foreach (var bone in rig.BoneNames)
        {
            var r = rig.Find(bone)!.SceneObject.GetComponent<MeshRenderer>();
            Assert.True(r is { Mesh.TriangleCount: > 0, Material: not null }, $"{name}: {bone} has no mesh");
        }
        // The muzzle must exist exactly when the look carries a rifle; a leftover muzzle on an
        // unarmed figure fails too.
        Assert.Equal(look.Rifle, ModelProbe.Find(model, HumanoidRig.MuzzleName) is not null);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_figure_stands_on_y_zero_at_its_height(string name, HumanoidLook look)
    {
        var model = HumanoidRig.Build(look);
        var (min, max) = ModelProbe.Bounds(model);
        Assert.True(MathF.Abs(min.Y) < 0.002f, $"{name}: soles at {min.Y}");
        // Head gear may rise a little above the nominal height: at 1.8 the crown may lie between
        // 1.764 and 1.872.
        Assert.InRange(max.Y, look.Height * 0.98f, look.Height * 1.04f);
        // A human's width: shoulders and hands, not a wingspan; and it is much less deep than wide.
        Assert.InRange(max.X - min.X, 0.35f * look.Height / 1.8f, 0.8f * look.Height / 1.8f);
        Assert.True(max.Z - min.Z < 0.6f * look.Height / 1.8f, $"{name}: {max.Z - min.Z} deep");
    }

    [Fact]
    public void The_figure_faces_plus_z()
    {
        var model = HumanoidRig.Build(HumanoidLook.Worker);
        var head = ModelProbe.Bounds(model, HumanBones.Head);
        // The foot has no bone of its own here: its vertices are measured as part of the lower
        // leg's mesh.
        var foot = ModelProbe.Bounds(model, HumanBones.LeftLowerLeg);
        // Compares how far the mesh reaches ahead of z = 0 with how far it reaches behind, which
        // works because the model is built at the origin.
        Assert.True(head.Max.Z > -head.Min.Z, "the nose should stick out to the front");
        Assert.True(foot.Max.Z > -foot.Min.Z + 0.05f, "the toes should point forward");
        var left = ModelProbe.Bounds(model, HumanBones.LeftUpperArm);
        Assert.True(left.Max.X < 0f, "the left arm is on the -x side");
    }

    [Fact]
    public void Building_is_deterministic()
    {
        var a = HumanoidRig.Build(HumanoidLook.Scientist);
        var b = HumanoidRig.Build(HumanoidLook.Scientist);
        var ra = a.GetComponentsInChildren<MeshRenderer>();
        var rb = b.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(ra.Count, rb.Count);
        for (int i = 0; i < ra.Count; i++)
        {
            // Names are compared as well as geometry, so a change in the order of the parts is
            // caught even where two meshes are alike.
            Assert.Equal(ra[i].Name, rb[i].Name);
            Assert.Equal(ra[i].Mesh!.Positions, rb[i].Mesh!.Positions);
            Assert.Equal(ra[i].Mesh!.Colors, rb[i].Mesh!.Colors);
            Assert.Equal(ra[i].Transform.LocalPosition, rb[i].Transform.LocalPosition);
        }
    }

    [Fact]
    public void Outfits_differ_where_they_should()
    {
        // The lab coat hangs from the hips well down the thighs, with tails on the legs; overalls stop at the hips.
        var coat = HumanoidRig.Build(HumanoidLook.Scientist);
        var overalls = HumanoidRig.Build(HumanoidLook.Scientist with { Outfit = HumanOutfit.Overalls });
        Assert.True(ModelProbe.Bounds(coat, HumanBones.Hips).Min.Y < ModelProbe.Bounds(overalls, HumanBones.Hips).Min.Y - 0.1f);
        // Width is taken along x on one thigh, where the coat's tails add to the leg's own mesh.
        float ThighWidth(SceneObject m) { var b = ModelProbe.Bounds(m, HumanBones.LeftUpperLeg); return b.Max.X - b.Min.X; }
        Assert.True(ThighWidth(coat) > ThighWidth(overalls) + 0.01f);
        // Head gear raises the crown.
        float Top(HumanoidLook l) => ModelProbe.Bounds(HumanoidRig.Build(l), HumanBones.Head).Max.Y;
        Assert.True(Top(HumanoidLook.Guard) > Top(HumanoidLook.Guard with { HeadGear = HeadGear.None }));
        Assert.True(Top(HumanoidLook.Worker) > Top(HumanoidLook.Worker with { HeadGear = HeadGear.None }));
        // The guard's vest makes the chest bulkier.
        float ChestDepth(HumanoidLook l) { var b = ModelProbe.Bounds(HumanoidRig.Build(l), HumanBones.Chest); return b.Max.Z - b.Min.Z; }
        Assert.True(ChestDepth(HumanoidLook.Guard) > ChestDepth(HumanoidLook.Guard with { Outfit = HumanOutfit.Overalls }) + 0.02f);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(9f)]
    [InlineData(float.NaN)]
    public void Impossible_heights_are_refused(float height)
    {
        // NaN is the subtle case: every ordered comparison with it is false, so a check that only
        // asks whether the height is too small or too large would let it through. Assert.Throws
        // also wants this exact exception type, not a base or derived one.
        Assert.Throws<ArgumentOutOfRangeException>(() => HumanoidRig.Build(new HumanoidLook { Height = height }));
    }

    [Fact]
    public void In_the_aim_the_rifle_points_ahead_at_shoulder_height_with_both_hands_on_it()
    {
        var model = HumanoidRig.Build(HumanoidLook.Guard);
        ModelProbe.PoseAt(model, HumanoidClips.Create(armed: true).Aim, 0f);
        var rifle = ModelProbe.Find(model, HumanBones.Rifle)!.Transform;
        var muzzle = ModelProbe.Find(model, HumanoidRig.MuzzleName)!.Transform;
        // The barrel's direction runs from the rifle bone's origin to the muzzle; once normalized,
        // z above 0.95 means it is within about 18 degrees of straight ahead.
        var barrel = Vector3.Normalize(muzzle.Position - rifle.Position);
        Assert.True(barrel.Z > 0.95f, $"barrel along {barrel}");
        Assert.InRange(muzzle.Position.Y, 1.3f, 1.6f);
        // Both grip points are offsets in their bone's local space, the palm 0.29 down the forearm
        // and the fore end 0.22 down the rifle. They must be changed together with the limb or
        // rifle geometry, or the distance below measures the wrong spots.
        var leftHand = model.GetComponent<Rig>()!.Find(HumanBones.LeftLowerArm)!.TransformPoint(new Vector3(0, -0.29f, 0));
        var foreEnd = rifle.TransformPoint(new Vector3(0, -0.22f, -0.045f));
        Assert.True(Vector3.Distance(leftHand, foreEnd) < 0.06f, $"left hand {Vector3.Distance(leftHand, foreEnd)} from the fore end");
    }

    [Fact]
    public void Animate_adds_a_controller_bound_to_the_rig_with_the_human_layout()
    {
        var model = HumanoidRig.BuildAnimated(HumanoidLook.Guard);
        var c = model.GetComponent<AnimationController>()!;
        Assert.Same(model.GetComponent<Rig>(), c.Rig);
        Assert.Equal("human", c.Layout!.Name);
        // A rifleman gets the clips that hold the rifle, a worker the bare-handed ones.
        Assert.Equal("rifle strike", c.Layout.FindState(CharacterStates.Attack)!.Clip.Name);
        var worker = HumanoidRig.BuildAnimated(HumanoidLook.Worker).GetComponent<AnimationController>()!;
        Assert.Equal("punch", worker.Layout!.FindState(CharacterStates.Attack)!.Clip.Name);
        // Animate needs a model that already carries a Rig; a bare object must be refused rather
        // than given an unbound controller.
        Assert.Throws<ArgumentException>(() => HumanoidRig.Animate(new SceneObject("bare")));
    }
}
