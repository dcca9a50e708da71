/*
 * Checks the proportions, parts and animation wiring of the creature that CreatureRig builds from
 * a CreatureLook. Shape tests build a model, then read joint positions from its Rig and the
 * world-space extents of its meshes through ModelProbe, so the numbers come from finished geometry
 * rather than build parameters. The last test compares a plain build with an animated one.
 */
using System.Numerics;
using Turncoat.Content.Models;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Rendering;

namespace Turncoat.Content.Tests.Models;

public class CreatureRigTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(1.1f)]
    [InlineData(1.4f)]
    public void The_creature_stands_on_y_zero_hunched_and_heavier_than_a_human(float size)
    {
        var model = CreatureRig.Build(new CreatureLook { Size = size });
        var rig = model.GetComponent<Rig>()!;
        Assert.Equal(CreatureBones.All, rig.BoneNames);
        var (min, max) = ModelProbe.Bounds(model);
        Assert.True(MathF.Abs(min.Y) < 0.002f, $"soles at {min.Y}");
        // The limits scale with the look: at size 1.4 the top must lie between 2.52 and 2.87.
        Assert.InRange(max.Y, 1.8f * size, 2.05f * size);

        // Hunched: the head sits well forward of the hips, about level; the chest leans forward at rest.
        var head = rig.Find(CreatureBones.Head)!;
        var hips = rig.Find(CreatureBones.Hips)!;
        Assert.True(head.Position.Z - hips.Position.Z > 0.3f * size);
        // A dot product of unit vectors is the cosine of their angle: above 0.95 keeps the head
        // within about 18 degrees of straight ahead, and below 0.8 for the chest means a lean of
        // more than about 36 degrees.
        Assert.True(Vector3.Dot(head.Forward, Vector3.UnitZ) > 0.95f);
        Assert.True(Vector3.Dot(rig.Find(CreatureBones.Chest)!.Up, Vector3.UnitY) < 0.8f);

        // Heavier: broader than a human of the same height.
        var human = ModelProbe.Bounds(HumanoidRig.Build(HumanoidLook.Guard with { Height = max.Y }));
        Assert.True(max.X - min.X > 1.5f * (human.Max.X - human.Min.X));
    }

    [Fact]
    public void Long_arms_reach_below_the_knees_and_end_in_claws()
    {
        var model = CreatureRig.Build(CreatureLook.Default);
        var rig = model.GetComponent<Rig>()!;
        float knee = rig.Find(CreatureBones.LeftLowerLeg)!.Position.Y;
        var hand = ModelProbe.Bounds(model, CreatureBones.LeftHand);
        // The lower leg bone's origin serves as the knee, so this compares a joint with the lowest
        // vertex of the hand mesh.
        Assert.True(hand.Min.Y < knee, $"claw tips at {hand.Min.Y}, knee at {knee}");
        Assert.True(rig.Find(CreatureBones.RightHand)!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount > 30);
    }

    [Fact]
    public void The_eyes_glow_and_the_jaw_opens_downward()
    {
        var model = CreatureRig.Build(CreatureLook.Default);
        var eyes = ModelProbe.Find(model, CreatureRig.EyesName)!.GetComponent<MeshRenderer>()!;
        Assert.NotEqual(Color.Black, eyes.Material!.Emission);
        Assert.Same(model.GetComponent<Rig>()!.Find(CreatureBones.Head)!.SceneObject, eyes.SceneObject.Parent);

        var rig = model.GetComponent<Rig>()!;
        // Must be measured before the pose is applied, because Apply moves the same bones that are
        // measured again below.
        float closed = ModelProbe.Bounds(model, CreatureBones.Jaw).Min.Y;
        var pose = new Pose(rig);
        pose.SetEuler(CreatureBones.Jaw, 30f, 0f, 0f);
        rig.Apply(pose);
        Assert.True(ModelProbe.Bounds(model, CreatureBones.Jaw).Min.Y < closed - 0.05f);
    }

    [Fact]
    public void Building_is_deterministic_and_animate_wires_the_creature_layout()
    {
        var a = CreatureRig.Build(CreatureLook.Default);
        var b = CreatureRig.BuildAnimated(CreatureLook.Default);
        var ra = a.GetComponentsInChildren<MeshRenderer>();
        var rb = b.GetComponentsInChildren<MeshRenderer>();
        // Equal counts come first because the loop pairs the renderers by index.
        Assert.Equal(ra.Count, rb.Count);
        for (int i = 0; i < ra.Count; i++) Assert.Equal(ra[i].Mesh!.Positions, rb[i].Mesh!.Positions);
        var c = b.GetComponent<AnimationController>()!;
        Assert.Equal("creature", c.Layout!.Name);
        Assert.Same(b.GetComponent<Rig>(), c.Rig);
    }
}
