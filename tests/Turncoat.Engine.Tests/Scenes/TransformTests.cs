/*
 * Checks the arithmetic of transforms and the tree they hang in: how local position, rotation and
 * scale combine into world values, how setting world values works back to local ones, and how a
 * change to a parent reaches children that were already read. Most tests build small chains of
 * objects outside a scene with Make and compare them with values worked out by hand; those about
 * roots and active state need a TestWorld. Angles are in degrees, and a yaw of +90 turns +Z to +X
 * and +X to -Z.
 */
using System.Numerics;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Scenes;
using static Turncoat.Engine.Tests.Maths.MathAssert;

namespace Turncoat.Engine.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// The parent is set first and without keeping the world pose, so the position, yaw and scale
    /// given here are local to that parent.
    /// </summary>
    private static SceneObject Make(string name, Vector3 pos, float yaw = 0, Vector3? scale = null, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.SetParent(parent, keepWorld: false);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalRotation = Rotations.FromEuler(0, yaw, 0);
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o;
    }

    /// <summary>
    /// Scale comes first, then the turn, then the offset. For yaw 90, scale (1, 1, 3) and local (0,
    /// 1, 1): scaling gives (0, 1, 3), the turn gives (3, 1, 0), and adding the parent's (10, 0, 0)
    /// gives (13, 1, 0).
    /// </summary>
    public static TheoryData<float, Vector3, Vector3, Vector3> Parents => new()
    {
        // parent yaw, parent scale, child local position -> child world position (parent at 10,0,0)
        { 0, Vector3.One, new(0, 0, 1), new(10, 0, 1) },
        { 90, Vector3.One, new(0, 0, 1), new(11, 0, 0) },
        { 90, new(2, 2, 2), new(0, 0, 1), new(12, 0, 0) },
        { 180, Vector3.One, new(1, 2, 3), new(9, 2, -3) },
        { 90, new(2, 1, 1), new(1, 0, 0), new(10, 0, -2) },  // scaled along the parent's own x, then turned
        { 90, new(1, 1, 3), new(0, 1, 1), new(13, 1, 0) },
        { -90, new(1, 0.5f, 1), new(0, 4, 2), new(8, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void World_position_goes_through_the_parents_scale_rotation_and_position(float yaw, Vector3 scale, Vector3 local, Vector3 world)
    {
        var parent = Make("p", new Vector3(10, 0, 0), yaw, scale);
        var child = Make("c", local, parent: parent);

        Near(world, child.Transform.Position);
        Near(world, parent.Transform.TransformPoint(local));
        // The way back must undo the three steps in reverse order, uneven scales included.
        Near(local, parent.Transform.InverseTransformPoint(world));
    }

    [Fact]
    public void World_rotation_composes_down_the_chain()
    {
        var a = Make("a", Vector3.Zero, 90);
        var b = Make("b", new Vector3(0, 0, 1), 90, parent: a);
        var c = Make("c", new Vector3(0, 0, 1), 0, parent: b);
        c.Transform.LocalEulerAngles = new Vector3(90, 0, 0);

        // Two yaws of 90 add up to 180, so b faces -Z. It stands at (1, 0, 0), and c, one unit
        // ahead of it, at (1, 0, -1).
        Near(new Vector3(0, 0, -1), b.Transform.Forward);
        Near(new Vector3(-1, 0, 0), b.Transform.Right);
        Near(new Vector3(1, 0, -1), c.Transform.Position);
        Near(new Vector3(0, -1, 0), c.Transform.Forward);
        Near(new Vector3(0, 0, -1), c.Transform.Up);
        // At a pitch of 90 yaw and roll turn about the same line, so many pairs describe one
        // rotation. The test pins the answer with roll 0, and with a wider tolerance than for b.
        Near(new Vector3(90, 180, 0), c.Transform.EulerAngles, 1e-2f);
        Near(new Vector3(0, 180, 0), b.Transform.EulerAngles, 1e-3f);
    }

    [Fact]
    public void Setting_world_values_under_a_turned_scaled_parent_reads_back()
    {
        var parent = Make("p", new Vector3(3, -1, 2), 30, new Vector3(2, 3, 0.5f));
        // Replaces the plain yaw given to Make, so the parent is turned about all three axes as
        // well as unevenly scaled.
        parent.Transform.LocalEulerAngles = new Vector3(20, 30, 10);
        var child = Make("c", Vector3.Zero, parent: parent);
        var pos = new Vector3(-4, 5, 6);
        var rot = Rotations.FromEuler(10, 200, 5);

        child.Transform.Position = pos;
        child.Transform.Rotation = rot;

        // The position is read after the rotation was set too, so this also shows that turning the
        // child does not move it.
        Near(pos, child.Transform.Position, 1e-3f);
        SameRotation(rot, child.Transform.Rotation);
        Near(pos, parent.Transform.TransformPoint(child.Transform.LocalPosition), 1e-3f);
    }

    /// <summary>
    /// A move of a transform whose world values are stale anyway may skip its subtree only while no
    /// version has been read since it turned stale: whoever read one must see the next move, however
    /// deep it sits and whether or not the world values were read in between.
    /// </summary>
    [Theory]
    [InlineData("leaf")]
    [InlineData("mid")]
    [InlineData("other")]
    public void Every_move_above_a_version_that_was_read_changes_it_even_before_anything_is_brought_up_to_date(string readBetween)
    {
        var root = Make("root", Vector3.Zero);
        var mid = Make("mid", new Vector3(0, 0, 1), parent: root);
        var leaf = Make("leaf", new Vector3(0, 0, 1), parent: mid);
        var other = Make("other", Vector3.Zero);
        // "other" stands outside the chain, so that case adds no read of it beyond those the test
        // makes in every case.
        var read = readBetween switch { "leaf" => leaf, "mid" => mid, _ => other };

        int leafBefore = leaf.Transform.Version;
        root.Transform.LocalPosition = new Vector3(1, 0, 0);
        mid.Transform.LocalRotation = Rotations.FromEuler(0, 30, 0);
        // Only the version is read, not a world value, so the chain stays stale. Versions are
        // compared only for being different; nothing here relies on how far they move.
        int leafAfterFirst = leaf.Transform.Version;
        Assert.NotEqual(leafBefore, leafAfterFirst);

        // Nothing was brought up to date: the whole chain is still stale.
        _ = read.Transform.Version;
        int midNow = mid.Transform.Version;
        // Root is stale already, and this move must still reach leaf and mid, because both had
        // their versions read since the last one.
        root.Transform.LocalPosition = new Vector3(2, 0, 0);
        Assert.NotEqual(leafAfterFirst, leaf.Transform.Version);
        Assert.NotEqual(midNow, mid.Transform.Version);

        int leafNow = leaf.Transform.Version;
        leaf.Transform.LocalPosition = new Vector3(0, 0, 2);
        Assert.NotEqual(leafNow, leaf.Transform.Version);
        // Root is at x = 2, mid one unit ahead of it and turned by 30 degrees, leaf two units
        // along that direction: (2 + 1, 0, 1 + 1.732).
        Near(new Vector3(2 + 2 * MathF.Sin(MathF.PI / 6), 0, 1 + 2 * MathF.Cos(MathF.PI / 6)), leaf.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Moving_turning_or_scaling_a_parent_moves_children_already_read()
    {
        var root = Make("root", Vector3.Zero);
        var mid = Make("mid", new Vector3(0, 0, 1), parent: root);
        var leaf = Make("leaf", new Vector3(0, 0, 1), parent: mid);
        // This read brings the chain up to date first, so the checks below would catch a world
        // value kept from before the move.
        Near(new Vector3(0, 0, 2), leaf.Transform.Position);
        int version = leaf.Transform.Version;

        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, 2), leaf.Transform.Position);
        Assert.NotEqual(version, leaf.Transform.Version);

        root.Transform.LocalRotation = Rotations.FromEuler(0, 90, 0);
        // The leaf's offset (0, 0, 2) from root turns to (2, 0, 0), which added to root's (5, 0,
        // 0) gives 7. Scaling root by 3 then makes the offset 6 and the position 11.
        Near(new Vector3(7, 0, 0), leaf.Transform.Position);
        Near(new Vector3(1, 0, 0), leaf.Transform.Forward);

        root.Transform.LocalScale = new Vector3(3, 3, 3);
        Near(new Vector3(11, 0, 0), leaf.Transform.Position);
        Near(new Vector3(3, 3, 3), leaf.Transform.LossyScale);

        // Twice in a row before anyone reads, then the middle one alone.
        root.Transform.LocalPosition = Vector3.Zero;
        root.Transform.LocalPosition = new Vector3(0, 1, 0);
        mid.Transform.LocalPosition = new Vector3(0, 0, 2);
        // Root still has yaw 90 and scale 3. Mid is now 2 ahead and leaf 1 more, so leaf lies 3 ×
        // 3 = 9 along x and mid 2 × 3 = 6, both lifted by root's y of 1.
        Near(new Vector3(9, 1, 0), leaf.Transform.Position);
        Near(new Vector3(6, 1, 0), mid.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_the_world_pose_or_the_local_one(bool keepWorld)
    {
        var parent = Make("p", new Vector3(10, 0, 0), 90, new Vector3(2, 2, 2));
        var child = Make("c", new Vector3(1, 2, 3), 45);
        var worldPos = child.Transform.Position;
        var worldRot = child.Transform.Rotation;

        child.SetParent(parent, keepWorld);

        Assert.Same(parent, child.Parent);
        if (keepWorld)
        {
            Near(worldPos, child.Transform.Position, 1e-4f);
            SameRotation(worldRot, child.Transform.Rotation);
            Near(Vector3.One, child.Transform.LossyScale, 1e-4f);
            // The parent's scale is 2, so the local scale must halve for the world scale to stay
            // 1.
            Near(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);
        }
        else
        {
            Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
            Near(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), child.Transform.Position);
            // The child keeps its own yaw of 45 and gains the parent's 90.
            Near(new Vector3(0, 135, 0), child.Transform.EulerAngles, 1e-3f);
        }

        // Detaching keeps the world pose in both cases, so the child stays where the first
        // SetParent left it: at its old place, or at the one the parent gave it.
        child.SetParent(null, keepWorld: true);
        Assert.Null(child.Parent);
        Near(keepWorld ? worldPos : parent.Transform.TransformPoint(new Vector3(1, 2, 3)), child.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Set_parent_in_a_scene_moves_the_object_between_roots_and_children()
    {
        var w = new TestWorld();
        var a = w.Scene.CreateObject("a");
        var b = w.Scene.CreateObject("b");

        b.SetParent(a);
        Assert.DoesNotContain(b, w.Scene.Roots);
        Assert.Equal([b], a.Children);
        b.SetParent(null);
        Assert.Contains(b, w.Scene.Roots);
        Assert.Empty(a.Children);

        // An object may be neither its own parent nor the child of its own child, as either would
        // close a loop. The second case needs b under a again, since b was detached above.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void A_child_takes_the_active_state_of_its_new_parent()
    {
        var w = new TestWorld();
        var off = w.Scene.CreateObject("off");
        off.SetActive(false);
        var p = w.Spawn("p");
        w.Step();

        p.SceneObject.SetParent(off);
        w.Step();
        Assert.False(p.SceneObject.ActiveInHierarchy);
        // The one tick is from the step before the move; under an inactive parent the probe gets
        // no more, though its own object was never switched off.
        Assert.Equal(1, p.Ticks);

        p.SceneObject.SetParent(null);
        w.Step();
        Assert.Equal(2, p.Ticks);
    }

    /// <summary>
    /// Pitches of 350 and 300 stand for looking up by 10 and 60 degrees. None of the pitches is 90
    /// or 270, where yaw and roll cannot be told apart and a round trip could give other numbers.
    /// </summary>
    public static TheoryData<Vector3> LocalAngles => new()
    {
        new(0, 0, 0), new(10, 20, 30), new(350, 10, 0), new(0, 270, 0), new(45, 135, 300), new(300, 359, 1),
    };

    [Theory]
    [MemberData(nameof(LocalAngles))]
    public void Local_euler_angles_round_trip_and_stay_in_range(Vector3 angles)
    {
        // The parent's yaw of 77 must not show in the local angles, only in the world ones. For a
        // local yaw of 359 the sum 436 wraps to 76.
        var parent = Make("p", Vector3.Zero, 77);
        var o = Make("o", Vector3.Zero, parent: parent);

        o.Transform.LocalEulerAngles = angles;
        var back = o.Transform.LocalEulerAngles;

        NearAngle(angles.X, back.X, 2e-3f);
        NearAngle(angles.Y, back.Y, 2e-3f);
        NearAngle(angles.Z, back.Z, 2e-3f);
        Assert.All(new[] { back.X, back.Y, back.Z }, c => Assert.InRange(c, 0f, 359.99999f));
        // World angles include the parent's yaw.
        NearAngle(Rotations.Wrap360(angles.Y + 77), o.Transform.EulerAngles.Y, 2e-3f);
    }

    /// <summary>
    /// Forward is (sin yaw, 0, cos yaw) and right is (cos yaw, 0, -sin yaw); at 30 degrees that
    /// gives 0.5 and 0.866. The rows for 270 and -90 are the same turn and must agree.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3> Yaws => new()
    {
        { 0, new(0, 0, 1), new(1, 0, 0) },
        { 90, new(1, 0, 0), new(0, 0, -1) },
        { 180, new(0, 0, -1), new(-1, 0, 0) },
        { 270, new(-1, 0, 0), new(0, 0, 1) },
        { -90, new(-1, 0, 0), new(0, 0, 1) },
        { 30, new(0.5f, 0, 0.8660254f), new(0.8660254f, 0, -0.5f) },
    };

    [Theory]
    [MemberData(nameof(Yaws))]
    public void Forward_right_and_up_for_known_yaws(float yaw, Vector3 forward, Vector3 right)
    {
        var o = Make("o", Vector3.Zero, yaw);

        Near(forward, o.Transform.Forward);
        Near(right, o.Transform.Right);
        Near(Vector3.UnitY, o.Transform.Up);
        Near(forward, o.Transform.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Look_at_turns_forward_toward_the_point_and_ignores_the_point_it_stands_on()
    {
        var parent = Make("p", new Vector3(1, 0, 0), 90);
        var o = Make("o", new Vector3(0, 0, 1), parent: parent);
        var target = new Vector3(2, 0, 5);

        o.Transform.LookAt(target);
        // The parent's yaw puts the object at (2, 0, 0), so the target lies straight along world
        // +Z, and the local rotation has to cancel the parent's turn.
        Near(Vector3.Normalize(target - o.Transform.Position), o.Transform.Forward);
        // A level right-hand axis shows that no roll was added.
        Near(0f, o.Transform.Right.Y);

        var before = o.Transform.Rotation;
        o.Transform.LookAt(o.Transform.Position);
        // A target at the object's own position gives no direction, so the rotation must stay
        // exactly as it was, hence no tolerance.
        Assert.Equal(before, o.Transform.Rotation);
    }

    [Fact]
    public void Rotate_around_and_translate_work_in_world_space()
    {
        var parent = Make("p", new Vector3(0, 0, 0), 90);
        var o = Make("o", new Vector3(0, 0, 1), parent: parent);

        o.Transform.Translate(new Vector3(0, 0, 2));
        // The start is (1, 0, 0) in the world. Moving by +Z in world space gives (1, 0, 2); in the
        // parent's turned space it would have given (3, 0, 0).
        Near(new Vector3(1, 0, 2), o.Transform.Position);

        o.Transform.RotateAround(Vector3.UnitY, 90f);
        // The object faced +X through its parent, and a further 90 degrees about the world's Y
        // axis turns that to -Z.
        Near(new Vector3(0, 0, -1), o.Transform.Forward);
    }

    [Fact]
    public void Local_rotation_is_kept_normalised()
    {
        var o = new SceneObject("o");
        // Four times the sum of two ones gives this quaternion a length of √8. Scaled to length 1
        // it is (0, 0.707, 0, 0.707), a yaw of 90, which is why forward becomes +X.
        o.Transform.LocalRotation = new Quaternion(0, 2, 0, 2);

        Near(1f, o.Transform.LocalRotation.Length(), 1e-6f);
        Near(new Vector3(1, 0, 0), o.Transform.Forward);
    }
}
