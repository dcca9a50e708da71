/*
 * Checks the spatial queries of PhysicsWorld (sphere checks and overlaps, raycasts, sphere casts
 * and the nearest-in-sphere search) against distances that can be worked out by hand. Tests place
 * colliders through a PhysicsFixture, query, and compare the hit, its distance or the listed
 * colliders. Many query with no step in between, so creating, resizing, disabling or destroying a
 * collider has to reach the queries at once; others step first, to cover bodies and moving
 * colliders. Later tests also compare a query with a plain loop over another query's results and
 * measure that queries allocate nothing.
 */
using System.Numerics;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// These are layer numbers: the fixture takes them as they are, while queries need them wrapped
    /// by LayerMask.Of.
    /// </summary>
    private const int Walls = 3;
    private const int Props = 5;

    /// <summary>A sphere of radius 0.5 at x = 2 and a unit box at x = -3 (face at -2.5), both at y = 0.</summary>
    private static (PhysicsFixture F, SphereCollider Ball, BoxCollider Crate) Two()
    {
        // No step is run here, so the tests that use this pair also rely on new colliders being
        // visible to queries straight away.
        var f = new PhysicsFixture();
        var ball = f.Sphere("Ball", new Vector3(2f, 0f, 0f), 0.5f, Props);
        var crate = f.Box("Crate", new Vector3(-3f, 0f, 0f), Vector3.One, Walls);
        return (f, ball, crate);
    }

    /// <summary>
    /// The ball's surface is 2 - 0.5 = 1.5 from the origin. Touching counts as overlapping, and the
    /// case at 1.499 keeps the tolerance below a thousandth.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]     // touching the ball's surface exactly
    [InlineData(1.499f, false)]
    [InlineData(1.49f, false)]
    [InlineData(1.6f, true)]
    [InlineData(0.2f, false)]
    public void CheckSphere_counts_a_collider_exactly_at_the_radius(float radius, bool expected)
    {
        var (f, _, _) = Two();
        Assert.Equal(expected, f.World.CheckSphere(Vector3.Zero, radius, LayerMask.Of(Props)));
    }

    /// <summary>
    /// The same boundary against a flat face: the unit box at x = -3 begins at -2.5. A box goes
    /// through different distance maths than a sphere, so it is tested separately.
    /// </summary>
    [Theory]
    [InlineData(2.5f, true)]   // the box face is 2.5 away
    [InlineData(2.499f, false)]
    [InlineData(2.6f, true)]
    public void CheckSphere_against_a_box_face(float radius, bool expected)
    {
        var (f, _, _) = Two();
        Assert.Equal(expected, f.World.CheckSphere(Vector3.Zero, radius, LayerMask.Of(Walls)));
    }

    [Fact]
    public void CheckSphere_only_sees_the_masks_layers()
    {
        var (f, _, _) = Two();
        // The radius of 1.6 reaches the ball at 1.5 but not the crate at 2.5. A mask with only the
        // crate's layer must therefore find nothing.
        Assert.False(f.World.CheckSphere(Vector3.Zero, 1.6f, LayerMask.Of(Walls)));
        Assert.False(f.World.CheckSphere(Vector3.Zero, 1.6f, LayerMask.None));
        Assert.True(f.World.CheckSphere(Vector3.Zero, 1.6f, LayerMask.All));
        // Builds the mask from a layer name and adds a number to it. The ball's layer comes only
        // from the added number.
        Assert.True(f.World.CheckSphere(Vector3.Zero, 1.6f, f.Host.Engine.Layers.Mask("Default").With(Props)));
    }

    [Fact]
    public void OverlapSphere_tests_shapes_exactly_not_their_bounding_boxes()
    {
        var f = new PhysicsFixture();
        // A unit cube turned 45 degrees about y: its corner reaches x = 0.707, its bounding box too,
        // but the box's edge is far from the point (0.6, 0, 0.6) that lies inside the bounding box.
        var turned = f.Box("Turned", Vector3.Zero, Vector3.One, rotation: Rotations.FromEuler(0f, 45f, 0f));
        var results = new List<Collider>();
        // The turned cube covers the points where |x| + |z| is at most 0.707. The point's sum is
        // 1.2, so it lies (1.2 - 0.707) / 1.414 = 0.35 from the edge, well beyond the radius of
        // 0.1.
        Assert.Equal(0, f.World.OverlapSphere(new Vector3(0.6f, 0f, 0.6f), 0.1f, LayerMask.All, results));
        Assert.True(f.World.CheckSphere(new Vector3(0.8f, 0f, 0f), 0.1f, LayerMask.All));
        Assert.False(f.World.CheckSphere(new Vector3(0.6f, 0f, 0.6f), 0.1f, LayerMask.All));
        // The corner at x = 0.707 is 0.093 from this centre, just inside the radius of 0.1.
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(0.8f, 0f, 0f), 0.1f, LayerMask.All, results));
        Assert.Same(turned, results[0]);
    }

    [Fact]
    public void OverlapSphere_lists_in_creation_order_and_clears_the_list_first()
    {
        // The distances deliberately disagree with the creation order: far is 2.5 away, near 0.5
        // and middle 1.5. A list sorted by distance would begin with near and fail.
        var f = new PhysicsFixture();
        var far = f.Sphere("Far", new Vector3(0f, 0f, 3f), 0.5f);
        var near = f.Sphere("Near", new Vector3(0f, 0f, 1f), 0.5f);
        var middle = f.Box("Middle", new Vector3(-2f, 0f, 0f), Vector3.One);
        f.Sphere("Outside", new Vector3(0f, 0f, 10f), 0.5f);
        var results = new List<Collider> { near }; // stale content must go
        int n = f.World.OverlapSphere(Vector3.Zero, 3f, LayerMask.All, results);
        Assert.Equal(3, n);
        Assert.Equal(new Collider[] { far, near, middle }, results);
    }

    [Fact]
    public void Raycast_reports_point_normal_distance_collider_and_object()
    {
        var (f, ball, crate) = Two();
        // The direction has length 2 on purpose. The distance must still come out as 2.5 world
        // units, not as a multiple of the direction's length.
        Assert.True(f.World.Raycast(Vector3.Zero, new Vector3(-2f, 0f, 0f), 10f, LayerMask.All, out var hit));
        Assert.Same(crate, hit.Collider);
        Assert.Same(crate.SceneObject, hit.Object);
        // The crate has no rigid body, so the hit carries a collider and an object but no body.
        Assert.Null(hit.Body);
        Assert.Equal(2.5f, hit.Distance, 3);
        AssertNear(new Vector3(-2.5f, 0f, 0f), hit.Point, 1e-3f);
        AssertNear(Vector3.UnitX, hit.Normal, 1e-3f);

        Assert.True(f.World.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, 10f, LayerMask.All, out hit));
        Assert.Same(ball, hit.Collider);
        // From y = 5 down to the top of the ball at 0.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        AssertNear(Vector3.UnitY, hit.Normal, 1e-3f);
    }

    /// <summary>
    /// The crate's face is 2.5 from the origin. A ray too short by 0.00005 still hits, one too
    /// short by 0.01 does not; a zero length is valid but finds nothing here, and an infinite
    /// length is accepted.
    /// </summary>
    [Theory]
    [InlineData(2.5f, true)]     // the face is exactly at the ray's length
    [InlineData(2.49995f, true)] // within the query tolerance
    [InlineData(2.49f, false)]
    [InlineData(0f, false)]
    [InlineData(float.PositiveInfinity, true)]
    public void Raycast_length_boundary(float length, bool expected)
    {
        var (f, _, _) = Two();
        Assert.Equal(expected, f.World.Raycast(Vector3.Zero, -Vector3.UnitX, length, LayerMask.All));
    }

    [Fact]
    public void Raycast_takes_the_nearest_of_the_masks_layers()
    {
        var f = new PhysicsFixture();
        // The nearer wall is on the other layer, so the masked ray has to pass through it to reach
        // the far one, whose front face is at 5 - 0.15 = 4.85.
        var nearWall = f.Box("Near", new Vector3(0f, 0f, 2f), new Vector3(4f, 4f, 0.3f), Props);
        var farWall = f.Box("Far", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.3f), Walls);
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, LayerMask.All, out var hit));
        Assert.Same(nearWall, hit.Collider);
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, LayerMask.Of(Walls), out hit));
        Assert.Same(farWall, hit.Collider);
        Assert.Equal(4.85f, hit.Distance, 3);
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, LayerMask.Of(7)));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_hits_it_at_distance_zero()
    {
        var (f, ball, _) = Two();
        Assert.True(f.World.Raycast(new Vector3(2f, 0f, 0f), Vector3.UnitZ, 5f, LayerMask.All, out var hit));
        Assert.Same(ball, hit.Collider);
        Assert.Equal(0f, hit.Distance);
        // Inside a collider there is no entry surface to take a normal from, so the hit reports
        // the reverse of the ray's direction.
        AssertNear(-Vector3.UnitZ, hit.Normal, 1e-5f);
    }

    [Fact]
    public void Raycast_rejects_bad_arguments_and_a_zero_direction_hits_nothing()
    {
        var (f, _, _) = Two();
        // Assert.Throws accepts the exact type only, so a negative length and a NaN origin must
        // keep their two different exceptions.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.Raycast(Vector3.Zero, Vector3.UnitX, -1f, LayerMask.All));
        Assert.Throws<ArgumentException>(() => f.World.Raycast(new Vector3(float.NaN), Vector3.UnitX, 1f, LayerMask.All));
        // A zero direction is not treated as an error: the query returns false.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.Zero, 10f, LayerMask.All));
    }

    [Fact]
    public void SphereCast_stops_a_camera_short_of_a_wall()
    {
        var f = new PhysicsFixture();
        var wall = f.Box("Wall", new Vector3(0f, 1f, -3f), new Vector3(6f, 4f, 0.3f), Walls);
        var player = new Vector3(0f, 1.5f, 0f);
        Assert.True(f.World.SphereCast(player, 0.2f, -Vector3.UnitZ, 5f, LayerMask.Of(Walls), out var hit));
        Assert.Same(wall, hit.Collider);
        // The wall's front face is 3 - 0.15 = 2.85 away, and the sphere's centre stops one radius
        // earlier, at 2.65.
        Assert.Equal(3f - 0.15f - 0.2f, hit.Distance, 3);
        AssertNear(Vector3.UnitZ, hit.Normal, 1e-3f);
        // The point lies on the wall's surface at z = -2.85, not at the sphere's centre at -2.65.
        Assert.Equal(-2.85f, hit.Point.Z, 3);
        // The camera stays clear of the wall at the reported distance.
        var camera = player - Vector3.UnitZ * hit.Distance;
        // The radius is slightly below the cast's 0.2, because a sphere that just touches counts
        // as overlapping.
        Assert.False(f.World.CheckSphere(camera, 0.19f, LayerMask.Of(Walls)));

        // A cast exactly as long as the hit distance still hits, and one 0.05 shorter misses. The
        // last cast goes away from the wall.
        Assert.True(f.World.SphereCast(player, 0.2f, -Vector3.UnitZ, 2.65f, LayerMask.Of(Walls), out _));
        Assert.False(f.World.SphereCast(player, 0.2f, -Vector3.UnitZ, 2.6f, LayerMask.Of(Walls), out _));
        Assert.False(f.World.SphereCast(player, 0.2f, Vector3.UnitZ, 5f, LayerMask.Of(Walls), out _));
    }

    [Fact]
    public void A_disabled_collider_is_ignored_by_every_query_until_enabled_again()
    {
        var (f, ball, _) = Two();
        var results = new List<Collider>();
        ball.Enabled = false;
        // A radius of 2 reaches the ball at 1.5 but not the crate at 2.5, so the ball alone
        // decides the result. Each kind of query is tried, as each must skip the disabled
        // collider.
        Assert.False(f.World.CheckSphere(Vector3.Zero, 2f, LayerMask.All));
        Assert.Equal(0, f.World.OverlapSphere(Vector3.Zero, 2f, LayerMask.All, results));
        Assert.False(f.World.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, 10f, LayerMask.All));
        Assert.False(f.World.SphereCast(new Vector3(2f, 5f, 0f), 0.1f, -Vector3.UnitY, 10f, LayerMask.All, out _));
        Assert.False(ball.IsInWorld);
        ball.Enabled = true;
        Assert.True(f.World.CheckSphere(Vector3.Zero, 2f, LayerMask.All));
        Assert.True(f.World.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, 10f, LayerMask.All));
    }

    [Fact]
    public void Inactive_and_destroyed_objects_are_ignored_by_queries()
    {
        var (f, ball, crate) = Two();
        ball.SceneObject.SetActive(false);
        Assert.False(f.World.CheckSphere(Vector3.Zero, 2f, LayerMask.All));
        ball.SceneObject.SetActive(true);
        Assert.True(f.World.CheckSphere(Vector3.Zero, 2f, LayerMask.All));

        var parent = f.Object("Parent", Vector3.Zero);
        // The crate keeps its world position under the new parent, so the same ray tests it before
        // and after. Only the parent is switched off, and that must take the child out of the
        // queries too.
        crate.SceneObject.SetParent(parent);
        parent.SetActive(false);
        Assert.False(f.World.Raycast(Vector3.Zero, -Vector3.UnitX, 10f, LayerMask.All));
        parent.SetActive(true);
        Assert.True(f.World.Raycast(Vector3.Zero, -Vector3.UnitX, 10f, LayerMask.All));
        // Destruction shows in the very next query, with no frame run in between.
        crate.SceneObject.Destroy();
        Assert.False(f.World.Raycast(Vector3.Zero, -Vector3.UnitX, 10f, LayerMask.All));
    }

    [Fact]
    public void Triggers_are_seen_only_when_asked_for()
    {
        var (f, ball, _) = Two();
        ball.IsTrigger = true;
        var results = new List<Collider>();
        // Triggers are left out by default, and a caller has to opt in on each query.
        Assert.False(f.World.CheckSphere(Vector3.Zero, 2f, LayerMask.All));
        Assert.True(f.World.CheckSphere(Vector3.Zero, 2f, LayerMask.All, includeTriggers: true));
        Assert.False(f.World.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, 10f, LayerMask.All));
        Assert.True(f.World.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, 10f, LayerMask.All, out var hit, includeTriggers: true));
        Assert.Same(ball, hit.Collider);
        Assert.Equal(1, f.World.OverlapSphere(Vector3.Zero, 2f, LayerMask.All, results, includeTriggers: true));
    }

    [Fact]
    public void Colliders_are_scaled_by_the_lossy_scale_and_follow_size_changes()
    {
        var f = new PhysicsFixture();
        var parent = f.Object("Parent", Vector3.Zero);
        parent.Transform.LocalScale = new Vector3(2f);
        var child = f.Object("Child", new Vector3(1f, 0f, 0f), parent: parent); // world x = 2
        var ball = child.AddComponent<SphereCollider>();
        ball.Radius = 0.5f; // world radius 1
        // The parent's scale of 2 puts the ball at x = 2 with a world radius of 1. Its near side
        // is at x = 1, which is 6 from the ray's start at -5.
        Assert.True(f.World.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 20f, LayerMask.All, out var hit));
        Assert.Equal(6f, hit.Distance, 3);
        ball.Radius = 1f;
        Assert.True(f.World.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 20f, LayerMask.All, out hit));
        // A radius of 1 becomes 2 in the world, which moves the near side to x = 0. No step runs
        // after the change, so queries must pick up a new size by themselves.
        Assert.Equal(5f, hit.Distance, 3);
        // The centre offset is scaled as well: 5 x 2 = 10. That lifts the ball clear of the ray
        // along y = 0.
        ball.Center = new Vector3(0f, 5f, 0f); // world y = 10
        Assert.False(f.World.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 20f, LayerMask.All));
        Assert.True(f.World.CheckSphere(new Vector3(2f, 10f, 0f), 0.1f, LayerMask.All));
    }

    [Fact]
    public void Capsule_height_includes_its_caps()
    {
        var f = new PhysicsFixture();
        f.Capsule("Human", Vector3.Zero, 0.3f, 1.8f);
        Assert.True(f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, LayerMask.All, out var hit));
        // Half of 1.8 is 0.9, so the top is met after 5 - 0.9 = 4.1. If the caps were added on top
        // of the height, it would be 5 - 1.2 = 3.8.
        Assert.Equal(4.1f, hit.Distance, 3);
        Assert.True(f.World.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 10f, LayerMask.All, out hit));
        Assert.Equal(4.7f, hit.Distance, 3);
    }

    /// <summary>
    /// A collider without a rigid body that keeps moving (a walking human's) is carried by the simulation
    /// from then on: queries must still find it where its transform stands after every frame, whatever the
    /// frame's length, and never where it was.
    /// </summary>
    [Fact]
    public void A_walking_collider_is_found_where_it_stands_after_every_frame()
    {
        var f = new PhysicsFixture();
        var walker = f.Box("Walker", new Vector3(-5f, 0.9f, 0f), new Vector3(0.6f, 1.8f, 0.6f));
        f.Step();
        var down = -Vector3.UnitY;
        for (int frame = 0; frame < 120; frame++)
        {
            // Frames of every length: some without a physics step, one of several steps, one that teleports it.
            f.FrameTime = (frame % 7) switch { 1 => 1f / 240f, 2 => 1f / 144f, 5 => 1f / 20f, _ => 1f / 60f };
            // The step is added to the position read back from the transform, so the walk carries
            // on from the spot it was teleported to.
            walker.Transform.Position = frame == 90 ? new Vector3(20f, 0.9f, 3f) : walker.Transform.Position + new Vector3(0.08f, 0f, 0.01f);
            walker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.05f);
            f.Step();
            // Read after the step, so the rays are aimed at where the object stands once the frame
            // is over.
            var at = walker.Transform.Position;
            Assert.True(f.World.Raycast(at + new Vector3(0f, 5f, 0f), down, 10f, LayerMask.All, out var hit), $"frame {frame}: not found at {at}");
            Assert.Same(walker, hit.Collider);
            // The box is centred at 0.9 and 1.8 high, so its top is at 1.8 whichever way it is
            // turned about y.
            Assert.Equal(1.8f, hit.Point.Y, 3);
            // Its corner turns with it: a ray just inside the turned corner hits, one just outside misses.
            var corner = Vector3.Transform(new Vector3(0.28f, 0f, 0.28f), walker.Transform.Rotation);
            // The box's half width is 0.3, so 0.28 lies just inside the corner and 0.33 just
            // outside. Together the two rays catch a shape whose position is right but whose
            // rotation lags behind.
            var outside = Vector3.Transform(new Vector3(0.33f, 0f, 0.33f), walker.Transform.Rotation);
            Assert.True(f.World.Raycast(at + corner + new Vector3(0f, 5f, 0f), down, 10f, LayerMask.All), $"frame {frame}: its turned corner is missing");
            Assert.False(f.World.Raycast(at + outside + new Vector3(0f, 5f, 0f), down, 10f, LayerMask.All), $"frame {frame}: found outside its turned corner");
        }
    }

    [Fact]
    public void Queries_do_not_allocate()
    {
        var f = new PhysicsFixture();
        // The integer division i / 10 gives rows at z = 0 to 4 with ten boxes each. The rays below
        // come down on the row at z = 2.
        for (int i = 0; i < 50; i++) f.Box($"B{i}", new Vector3(i % 10, 0f, i / 10), new Vector3(0.5f));
        // The capacity of 64 exceeds the 50 boxes, so the list never has to grow during the
        // measurement.
        var results = new List<Collider>(64);
        void Burst()
        {
            for (int i = 0; i < 200; i++)
            {
                var o = new Vector3(i % 10, 3f, 2f);
                f.World.Raycast(o, -Vector3.UnitY, 10f, LayerMask.All, out _);
                f.World.CheckSphere(o - Vector3.UnitY * 3f, 0.6f, LayerMask.All);
                f.World.OverlapSphere(o - Vector3.UnitY * 3f, 1.5f, LayerMask.All, results);
                f.World.SphereCast(o, 0.2f, -Vector3.UnitY, 10f, LayerMask.All, out _);
            }
        }
        // An unmeasured first run takes the one-time costs, such as compiling the methods and
        // growing buffers.
        Burst();
        // A query that allocates does so in every burst; the runtime may now and then allocate once on this
        // thread while the tests run alongside (a method moving to its optimised code), so the least is taken.
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Burst();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    /// <summary>
    /// Sphere queries take their candidates from per-layer lists when the mask's layers hold few shapes
    /// and from the tree otherwise: with a handful of balls and with more than a hundred, the lists must
    /// follow layer changes, removals, disabling and a collider joining another body.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(150)]
    public void Sphere_queries_follow_layer_changes_removals_and_new_bodies_however_many_share_a_layer(int crowd)
    {
        var f = new PhysicsFixture();
        var balls = new List<SphereCollider>();
        // Even 150 balls spaced 0.01 apart end at x = 1.49, well within the query radius of 5. The
        // crowd must be at least 4, as balls 0 to 3 are each changed below.
        for (int i = 0; i < crowd; i++) balls.Add(f.Sphere($"Ball{i}", new Vector3(i * 0.01f, 0f, 0f), 0.3f, Props));
        var far = f.Sphere("Far", new Vector3(50f, 0f, 0f), 0.3f, Props);
        var carrier = f.Sphere("Carrier", new Vector3(0f, 0f, 3f), 0.3f, Walls);
        PhysicsFixture.Body(carrier, kinematic: true);
        f.Step();
        var props = LayerMask.Of(Props);
        var walls = LayerMask.Of(Walls);
        var found = new List<Collider>();
        // Returns the names in the order the query lists them, so the comparisons below check
        // creation order as well as membership.
        string[] Near(LayerMask mask)
        {
            f.World.OverlapSphere(Vector3.Zero, 5f, mask, found);
            return [.. found.Select(c => c.Name)];
        }
        string[] Names(IEnumerable<Collider> cs) => [.. cs.Select(c => c.Name)];

        Assert.Equal(Names(balls), Near(props));
        Assert.Equal(["Carrier"], Near(walls));

        balls[0].SceneObject.Layer = Walls;
        balls[1].SceneObject.Destroy();
        balls[2].Enabled = false;
        f.Step();
        // Balls 0, 1 and 2 have left the layer in three different ways: moved to another layer,
        // destroyed and disabled.
        Assert.Equal(Names(balls.Skip(3)), Near(props));
        // Ball0 joined this layer last but was created before the carrier, so it is listed first.
        Assert.Equal(["Ball0", "Carrier"], Near(walls));
        Assert.True(f.World.CheckSphere(Vector3.Zero, 5f, walls));

        balls[2].Enabled = true;
        // The ball joins the carrier's body but keeps its own layer, so it must still be found
        // under Props and not under Walls.
        balls[3].SceneObject.SetParent(carrier.SceneObject);
        far.SceneObject.Transform.Position = new Vector3(1f, 0f, 0f);
        f.Step();
        Assert.Same(carrier.AttachedRigidBody, balls[3].AttachedRigidBody);
        // Ball 2 is back in its old place by creation order, and the far ball, moved within reach,
        // comes last.
        Assert.Equal(Names(balls.Skip(2).Append(far)), Near(props));

        balls[0].SceneObject.Destroy();
        // The carrier takes ball 3 with it as its child. That empties Walls and leaves ball 2, the
        // balls from 4 on and the far one under Props; with a crowd of 4 only ball 2 and the far
        // one remain.
        carrier.SceneObject.Destroy();
        f.Step();
        Assert.False(f.World.CheckSphere(Vector3.Zero, 5f, walls));
        Assert.Equal(Names(balls.Skip(4).Prepend(balls[2]).Append(far)), Near(props));
    }

    [Theory]
    [InlineData(40, 1)]   // few on the layer: tested one by one
    [InlineData(200, 2)]  // a crowd: candidates from the tree
    public void NearestInSphere_gives_what_walking_the_overlap_list_for_the_nearest_gives(int crowd, int seed)
    {
        var f = new PhysicsFixture();
        // The seed is fixed per case, so a failing query can be repeated.
        var rng = new Random(seed);
        for (int i = 0; i < crowd; i++)
        {
            // Whole-metre spots on a small grid, so that many stand at equal distances (and some on one spot).
            var at = new Vector3(rng.Next(-6, 7), 0f, rng.Next(-6, 7));
            var body = f.Capsule($"Human{i}", at, 0.3f, 1.8f, Props);
            // Some with a second collider off their pivot (found by the sphere while the pivot is outside it),
            // some switched off, some on another layer.
            if (i % 5 == 0) body.SceneObject.AddComponent<BoxCollider>().Center = new Vector3(0.9f, 0f, 0f);
            // This switches off the capsule alone. Human 10, for example, also received a box
            // because 10 divides by 5, and that box can still be found.
            if (i % 7 == 3) body.Enabled = false;
            if (i % 11 == 4) body.SceneObject.Layer = Walls;
        }
        f.Step();
        var list = new List<Collider>();
        for (int q = 0; q < 300; q++)
        {
            // Centres lie on half metres and humans on whole ones, which makes ties common: from x
            // = 0.5, the spots at 0 and 1 are equally far. Radii run from 0.75 to 8.25.
            var center = new Vector3(rng.Next(-7, 8) * 0.5f, 0f, rng.Next(-7, 8) * 0.5f);
            float radius = rng.Next(1, 12) * 0.75f;
            // The first collider listed, replaced only by a strictly nearer one.
            f.World.OverlapSphere(center, radius, LayerMask.Of(Props), list);
            Collider? expected = null;
            float best = 0f;
            foreach (var c in list)
            {
                // Measured to the object's pivot, not to the collider's surface, so a collider can
                // be within the sphere while its distance exceeds the radius.
                float d = Vector3.Distance(center, c.SceneObject.Transform.Position);
                if (expected is null || d < best) (expected, best) = (c, d);
            }
            // The centre is passed twice: once for the sphere and once as the point from which
            // distances are measured.
            var found = f.World.NearestInSphere(center, radius, LayerMask.Of(Props), center, out float distance);
            // On a tie the first collider in creation order has to win, exactly as in the loop
            // above.
            Assert.Same(expected, found);
            // With nothing found the distance is positive infinity. Otherwise it must equal the
            // loop's value bit for bit, as no tolerance is given.
            Assert.Equal(expected is null ? float.PositiveInfinity : best, distance);
        }
    }

    /// <summary>
    /// Compares by straight-line distance, with the tolerance itself still accepted. A NaN
    /// component makes the comparison false, so it fails the test instead of slipping through.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
