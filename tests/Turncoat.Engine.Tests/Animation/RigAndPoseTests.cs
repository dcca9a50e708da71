/*
 * Checks how a Rig binds scene objects as bones and remembers their rest pose, how a Pose is
 * written, blended and applied on top of that rest, and how AnimationClip maps time. Most tests
 * build a small tree, add a Rig to its root, bind bones, and only then create a Pose from that
 * rig. Pose values are relative to the rest pose, and nothing reaches the transforms until
 * Rig.Apply. One test goes through AnimFixture instead, to see a controller cope with a bone added
 * after it has run.
 */
using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Animation;

public class RigAndPoseTests
{
    /// <summary>
    /// Builds Model &gt; Spine &gt; Head outside any scene. The spine rests raised by 1 and tilted
    /// by 30 degrees, so code that overwrote the rest pose instead of building on it would give a
    /// visibly different result.
    /// </summary>
    private static (SceneObject Model, SceneObject Spine, SceneObject Head) Tree()
    {
        var model = new SceneObject("Model");
        var spine = new SceneObject("Spine");
        spine.SetParent(model, keepWorld: false);
        spine.Transform.LocalPosition = new Vector3(0, 1, 0);
        spine.Transform.LocalRotation = Rotations.FromEuler(30, 0, 0); // a hunched rest
        var head = new SceneObject("Head");
        head.SetParent(spine, keepWorld: false);
        head.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        return (model, spine, head);
    }

    [Fact]
    public void Binding_captures_the_rest_pose_and_poses_compose_on_it()
    {
        var (model, spine, head) = Tree();
        var rig = model.AddComponent<Rig>();
        rig.BindByName("Spine", "Head");
        Assert.Equal(["Spine", "Head"], rig.BoneNames);
        // Bone indices follow the order of the names given to BindByName, so 0 is the spine.
        Assert.Equal(new Vector3(0, 1, 0), rig.GetRestPosition(0));

        var pose = new Pose(rig);
        pose.SetEuler("Spine", 0, 90, 0);
        pose.SetOffset("Spine", new Vector3(0, -0.1f, 0));
        rig.Apply(pose);

        // Rest first, then the pose about the bone's own resting axes.
        var expected = Rotations.FromEuler(30, 0, 0) * Rotations.FromEuler(0, 90, 0);
        Assert.True(Rotations.Angle(expected, spine.Transform.LocalRotation) < 0.01f);
        // The offset adds along the parent's axes: 1 - 0.1 = 0.9. Along the tilted spine's own
        // axes the height would be about 0.913.
        Assert.Equal(0.9f, spine.Transform.LocalPosition.Y, 5);
        Assert.Equal(Quaternion.Identity, head.Transform.LocalRotation);

        // An empty pose must bring back the rest exactly. If Apply built on the current transform
        // instead of the stored rest, the earlier 90 degree turn would remain.
        pose.Reset();
        rig.Apply(pose);
        Assert.True(Rotations.Angle(Rotations.FromEuler(30, 0, 0), spine.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(0, 1, 0), spine.Transform.LocalPosition);
    }

    [Fact]
    public void Rest_pose_can_be_taken_again_and_restored()
    {
        var (model, spine, _) = Tree();
        var rig = model.AddComponent<Rig>();
        // AddBone stores the rest pose at this moment, with the spine at height 1, so the later
        // move to 2 is undone by ResetToRest.
        rig.AddBone(spine);
        spine.Transform.LocalPosition = new Vector3(0, 2, 0);
        rig.ResetToRest();
        Assert.Equal(new Vector3(0, 1, 0), spine.Transform.LocalPosition);

        spine.Transform.LocalPosition = new Vector3(0, 3, 0);
        // Replaces the stored rest with the current transform; from here on a reset leads to
        // height 3, not 1.
        rig.CaptureRestPose();
        spine.Transform.LocalPosition = Vector3.Zero;
        rig.ResetToRest();
        Assert.Equal(new Vector3(0, 3, 0), spine.Transform.LocalPosition);
    }

    [Fact]
    public void Binding_rejects_missing_doubled_foreign_and_repeated_bones()
    {
        var (model, spine, head) = Tree();
        var rig = model.AddComponent<Rig>();
        var missing = Assert.Throws<ArgumentException>(() => rig.BindByName("Spine", "Tail"));
        Assert.Contains("'Tail'", missing.Message);
        // Spine was found before Tail failed, so a count of 0 shows that a failed bind adds none
        // of its names.
        Assert.Equal(0, rig.BoneCount); // nothing half-bound

        // A second Head under the same model makes the name ambiguous, and binding by name refuses
        // to pick one.
        var twin = new SceneObject("Head");
        twin.SetParent(spine, keepWorld: false);
        Assert.Contains("More than one", Assert.Throws<ArgumentException>(() => rig.BindByName("Head")).Message);

        // A bone must sit below the rig's object: a stranger outside the tree and the model itself
        // are both refused.
        Assert.Throws<ArgumentException>(() => rig.AddBone(new SceneObject("Stranger")));
        Assert.Throws<ArgumentException>(() => rig.AddBone("Self", model));
        // This first binding has to succeed, since the next two lines clash with it: one binds the
        // same object under a new name, the other a new object under the same name.
        rig.AddBone(head);
        Assert.Throws<ArgumentException>(() => rig.AddBone("HeadAgain", head));
        Assert.Throws<ArgumentException>(() => rig.AddBone("Head", twin));
    }

    [Fact]
    public void Writes_to_bones_the_rig_lacks_are_counted_and_ignored()
    {
        var (model, _, _) = Tree();
        var rig = model.AddComponent<Rig>();
        rig.BindByName("Spine");
        var pose = new Pose(rig);
        pose.SetEuler("Tail", 10, 0, 0);
        pose.SetOffset("Wing", Vector3.One);
        pose.SetEuler("Spine", 10, 0, 0);
        Assert.Equal(Quaternion.Identity, pose.GetRotation("Tail"));
        // Two writes went to missing bones, the rotation of Tail and the offset of Wing. Reading
        // Tail back gives identity and does not add to the count.
        Assert.Equal(2, pose.UnknownBoneWrites);
        Assert.NotEqual(Quaternion.Identity, pose.GetRotation("Spine"));
    }

    [Fact]
    public void A_pose_only_applies_to_its_own_rig()
    {
        var (m1, _, _) = Tree();
        var (m2, _, _) = Tree();
        var r1 = m1.AddComponent<Rig>();
        var r2 = m2.AddComponent<Rig>();
        r1.BindByName("Spine");
        r2.BindByName("Spine");
        // Both rigs bind the same single bone name, so the refusal rests on which rig the pose was
        // made for, not on its layout.
        Assert.Throws<ArgumentException>(() => r2.Apply(new Pose(r1)));
    }

    [Fact]
    public void Rotate_turns_further_about_the_posed_axes()
    {
        var (model, _, _) = Tree();
        var rig = model.AddComponent<Rig>();
        rig.BindByName("Spine");
        var pose = new Pose(rig);
        pose.SetEuler("Spine", 0, 90, 0);
        pose.RotateEuler("Spine", 20, 0, 0);
        // The new turn is multiplied on the right, so the 20 degrees go about the bone's X axis
        // after the 90 degree yaw. The reverse order would turn about the X axis from before it.
        var expected = Rotations.FromEuler(0, 90, 0) * Rotations.FromEuler(20, 0, 0);
        Assert.True(Rotations.Angle(expected, pose.GetRotation("Spine")) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 22.5f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(2f, 90f)] // clamped
    public void Blend_slerps_rotations_and_lerps_offsets(float t, float degrees)
    {
        var (model, _, _) = Tree();
        var rig = model.AddComponent<Rig>();
        rig.BindByName("Spine", "Head");
        var a = new Pose(rig);
        var b = new Pose(rig);
        // Each bone gets only one kind of change, so rotation and offset are checked apart. At t =
        // 0.25 the spine has turned 22.5 degrees and the head has moved 0.5; at t = 2 both stop at
        // the values of b.
        b.SetEuler("Spine", 0, 90, 0);
        b.SetOffset("Head", new Vector3(0, 0, 2));
        var into = new Pose(rig);
        Pose.Blend(a, b, t, into);
        Assert.Equal(degrees, Rotations.Angle(Quaternion.Identity, into.GetRotation("Spine")), 2);
        Assert.Equal(2f * Math.Clamp(t, 0f, 1f), into.GetOffset("Head").Z, 5);
    }

    [Fact]
    public void Blend_takes_the_short_way_round()
    {
        var (model, _, _) = Tree();
        var rig = model.AddComponent<Rig>();
        rig.BindByName("Spine");
        var a = new Pose(rig);
        var b = new Pose(rig);
        a.SetRotation("Spine", Rotations.FromEuler(0, 170, 0));
        b.SetRotation("Spine", Quaternion.Negate(Rotations.FromEuler(0, -170, 0))); // same turn, far hemisphere
        // The result is written into a, one of the inputs, so Blend must work when its output is
        // also its source.
        Pose.Blend(a, b, 0.5f, a);
        // From 170 to -170 the short way is 20 degrees and passes through 180. Without handling
        // the flipped sign the blend would go the long way, through 0.
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 180, 0), a.GetRotation("Spine")) < 0.1f);
    }

    [Fact]
    public void A_controller_resizes_its_poses_when_bones_are_added_later()
    {
        var f = new AnimFixture(AnimFixture.Basic());
        // Runs the controller once with the bones it has now, before Hand joins the rig.
        f.Step();
        var hand = new SceneObject("Hand");
        hand.SetParent(f.Arm.SceneObject, keepWorld: false);
        f.Rig.AddBone(hand);
        var l = new AnimationLayout();
        // Writes to a bone unknown to the pose are dropped, so the hand turns 40 degrees only if
        // the controller's poses have grown to include it.
        l.AddState("Wave", AnimationClip.Hold("wave", p => p.SetEuler("Hand", 0, 0, 40)));
        f.Controller.Layout = l;
        f.Step();
        Assert.Equal(40f, Rotations.Angle(Quaternion.Identity, hand.Transform.LocalRotation), 2);
    }

    [Theory]
    [InlineData(true, 2.5f, 0.5f)]
    [InlineData(true, -0.5f, 1.5f)]
    [InlineData(true, 4f, 0f)]
    [InlineData(false, 2.5f, 2f)]
    [InlineData(false, -1f, 0f)]
    [InlineData(false, float.NaN, 0f)]
    public void Clip_time_wraps_for_loops_and_clamps_otherwise(bool loop, float time, float expected)
    {
        var clip = new AnimationClip("c", 2f, loop, (_, _) => { });
        // A loop folds time into its 2 s length: 2.5 gives 0.5, -0.5 gives 1.5, and 4 gives 0, not
        // 2. A clip that does not loop clamps to 0 and 2, and NaN reads as 0.
        Assert.Equal(expected, clip.LocalTime(time), 5);
    }

    [Fact]
    public void A_clip_needs_a_name_a_positive_length_and_a_sampler()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("c", 0f, true, (_, _) => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("c", float.PositiveInfinity, true, (_, _) => { }));
        Assert.Throws<ArgumentException>(() => new AnimationClip("", 1f, true, (_, _) => { }));
        Assert.Throws<ArgumentNullException>(() => new AnimationClip("c", 1f, true, null!));
    }
}
