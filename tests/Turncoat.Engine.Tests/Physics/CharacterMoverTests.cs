/*
 * Drives a CharacterMover through small physics scenes and checks where it ends up, what it
 * touches and what it reports. A test gets its floor and mover from Ground, adds obstacles, then
 * moves the mover mostly through Walk, which calls Move and steps the world once per frame.
 * Overlaps asks the world, not the mover, whether the capsule has got into something; obstacles
 * checked that way sit on a layer apart from the floor, which the feet always touch. The mover's
 * transform marks its feet, so heights count from the bottom of the capsule.
 */
using System.Numerics;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Physics;

public class CharacterMoverTests
{
    private const int WallLayer = 3;
    /// <summary>
    /// Turns velocities into the displacements that Move takes. Frame counts in the tests build on
    /// it: 60 frames are one second of walking.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>Walks like a game does: the velocity given, plus gravity that rests while grounded.</summary>
    private static List<Vector3> Walk(PhysicsFixture f, CharacterMover m, Vector3 velocity, int frames)
    {
        var path = new List<Vector3>();
        float vy = 0f;
        for (int i = 0; i < frames; i++)
        {
            // The fall speed lives in this call alone and starts at 0 again in the next, so a loop
            // of one-frame walks builds up no speed. On the ground it is held at -1 m/s, about
            // 0.017 m per frame, which keeps pressing the mover down.
            vy = m.IsGrounded ? -1f : vy - 9.81f * Dt;
            m.Move((velocity + new Vector3(0f, vy, 0f)) * Dt);
            f.Step();
            path.Add(m.Transform.Position);
        }
        return path;
    }

    /// <summary>Whether the mover's capsule overlaps any collider on the layers, a little inside its skin.</summary>
    private static bool Overlaps(PhysicsFixture f, CharacterMover m, LayerMask mask, float margin = 0.005f)
    {
        var feet = m.Transform.Position;
        float r = m.Radius - margin;
        // Stacks spheres 0.1 apart along the capsule's axis, from the centre of the lower cap
        // toward that of the upper one. The 1e-4 keeps rounding in the repeated addition from
        // dropping a sphere at the very top. Since the radius is reduced by the margin, mere
        // touching does not count.
        for (float y = m.Radius; y <= m.Height - m.Radius + 1e-4f; y += 0.1f)
            if (f.World.CheckSphere(feet + new Vector3(0f, y, 0f), r, mask)) return true;
        return false;
    }

    /// <summary>
    /// By default the feet start 1 cm above the floor, so the mover does not begin inside it.
    /// </summary>
    private static PhysicsFixture Ground(out CharacterMover mover, Vector3? feet = null)
    {
        var f = new PhysicsFixture();
        f.Floor();
        mover = f.Mover("Player", feet ?? new Vector3(0f, 0.01f, 0f));
        return f;
    }

    [Fact]
    public void It_stands_on_the_floor_grounded_and_reports_its_velocity()
    {
        var f = Ground(out var m, new Vector3(0f, 0.5f, 0f));
        // Falling 0.5 m takes about 0.32 s, so 60 frames leave time to settle.
        Walk(f, m, Vector3.Zero, 60);
        Assert.True(m.IsGrounded);
        Assert.True(m.Flags.HasFlag(CollisionFlags.Below));
        Assert.InRange(m.Transform.Position.Y, 0f, m.SkinWidth * 1.5f);
        AssertNearY(Vector3.UnitY, m.GroundNormal);
        Walk(f, m, new Vector3(3f, 0f, 0f), 30);
        // Velocity is the motion achieved, not the one asked for: Walk still requests -1 m/s
        // downward, yet Y reads 0 because the floor holds the mover. Thirty frames at 3 m/s make
        // the 1.5 m checked below.
        Assert.Equal(3f, m.Velocity.X, 2);
        Assert.Equal(0f, m.Velocity.Y, 2);
        Assert.Equal(1.5f, m.Transform.Position.X, 2);
    }

    [Fact]
    public void The_grounded_flag_goes_in_the_air_and_comes_back_on_landing()
    {
        var f = Ground(out var m);
        f.Box("Ledge", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f)); // top at 1
        m.Teleport(new Vector3(0f, 1.01f, 0f));
        Walk(f, m, Vector3.Zero, 10);
        Assert.True(m.IsGrounded);
        bool wasInAir = false;
        // The ledge ends at x = 1. At x = 1.6 a capsule of radius 0.4 is already 0.2 m clear of
        // it, so a height above 0.3 there shows a real fall and not a snap down to the floor.
        var path = Walk(f, m, new Vector3(4f, 0f, 0f), 60);
        for (int i = 0; i < path.Count; i++)
            if (path[i].X > 1.6f && path[i].Y > 0.3f) wasInAir = true;
        Assert.True(wasInAir);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Transform.Position.Y, 0f, 0.04f);
        m.Move(new Vector3(0f, 0.5f, 0f)); // a jump
        // No world step comes between the jump and this check: Move itself has to update the flag.
        Assert.False(m.IsGrounded);
    }

    [Fact]
    public void It_slides_along_a_wall_without_entering_it()
    {
        var f = Ground(out var m);
        var wall = f.Box("Wall", new Vector3(1.15f, 1.5f, 0f), new Vector3(0.3f, 3f, 20f), WallLayer); // face at x = 1
        var path = Walk(f, m, new Vector3(3f, 0f, 3f), 60);
        foreach (var p in path) Assert.True(p.X <= 1f - m.Radius + 1e-3f, $"went into the wall: {p}");
        Assert.InRange(m.Transform.Position.X, 0.55f, 0.6f);
        // Sliding must keep the part of the motion that runs along the wall. Unhindered, Z would
        // reach 3 in these 60 frames, so 2.8 allows for little loss.
        Assert.True(m.Transform.Position.Z > 2.8f, $"stuck on the wall at {m.Transform.Position}");
        Assert.True(m.Flags.HasFlag(CollisionFlags.Sides));
        Assert.False(Overlaps(f, m, LayerMask.Of(WallLayer)));
        Assert.NotNull(wall);
    }

    [Theory]
    [InlineData(90f)] // a square corner walked into along its diagonal
    [InlineData(45f)] // a sharp corner: two walls 45 degrees apart
    public void It_rests_still_in_a_corner_without_sticking_or_jitter(float angle)
    {
        var f = Ground(out var m);
        // Wall A: the plane x = 1, running from the corner at (1, 0, 2) toward -z. Wall B runs from the
        // same corner at the given angle from A, toward -x; the walkable inside lies between the two.
        var corner = new Vector3(1f, 0f, 2f);
        f.Box("A", new Vector3(1.15f, 1.5f, -3f), new Vector3(0.3f, 3f, 10f), WallLayer);
        float rad = angle * MathF.PI / 180f;
        var alongA = -Vector3.UnitZ;
        var alongB = new Vector3(-MathF.Sin(rad), 0f, -MathF.Cos(rad));
        // The part of A's direction at right angles to B, which points from wall B into the
        // walkable wedge. At 90 degrees it is (0, 0, -1), at 45 degrees about (0.71, 0, -0.71).
        var insideB = Vector3.Normalize(alongA - alongB * Vector3.Dot(alongA, alongB));
        // Turns the box's local z, its 10 m side, to run along B: -90 degrees for the square
        // corner and -135 for the sharp one.
        float yaw = MathF.Atan2(alongB.X, alongB.Z) * 180f / MathF.PI;
        // The centre lies half the length along the wall and half the thickness behind it, so that
        // the inner face, not the middle of the box, passes through the corner.
        f.Box("B", corner + alongB * 5f - insideB * 0.15f + new Vector3(0f, 1.5f, 0f), new Vector3(0.3f, 3f, 10f), WallLayer,
            Rotations.FromEuler(0f, yaw, 0f));
        // Walk into the corner along the bisector of the two walls.
        var heading = -Vector3.Normalize(alongA + alongB);
        var path = Walk(f, m, heading * 4f, 180);
        foreach (var p in path.Skip(1)) Assert.False(float.IsNaN(p.X));
        Assert.False(Overlaps(f, m, LayerMask.Of(WallLayer)));
        // Comparing the last 40 frames with their mean catches a slow creep as well as shaking.
        // Earlier frames are left out because the mover may still be sliding into place.
        var last = path.TakeLast(40).ToList();
        var mean = new Vector3(last.Average(p => p.X), last.Average(p => p.Y), last.Average(p => p.Z));
        Assert.All(last, p => Assert.True(Vector3.Distance(p, mean) < 2e-3f, $"jitters: {p} vs {mean}"));
        // A round capsule cannot reach the corner point: with radius 0.4 its axis stays 0.4 /
        // sin(angle / 2) away, about 0.57 m at 90 degrees and 1.05 m at 45, hence the bound of
        // 1.5.
        Assert.True(Vector3.Distance(new Vector3(mean.X, 0f, mean.Z), corner) < 1.5f, $"did not reach the corner: {mean}");
        Assert.True(m.Velocity.Length() < 0.2f);
        // And it walks back out at once.
        var back = Walk(f, m, -heading * 4f, 20);
        // Twenty frames at 4 m/s cover 1.33 m, so passing 1 m leaves at most a few frames of
        // hesitation.
        Assert.True(Vector3.Distance(back[^1], mean) > 1f);
    }

    /// <summary>
    /// The heights 0.29 and 0.35 bracket the step offset closely. Unhindered, the mover would reach
    /// x = 3 in its 60 frames, well onto a ledge that runs from 1.5 to 7.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.35f, false)]
    [InlineData(0.6f, false)]
    public void It_steps_up_ledges_no_higher_than_the_step_offset(float height, bool climbs)
    {
        var f = Ground(out var m);
        f.Box("Ledge", new Vector3(4.5f, height / 2f, 0f), new Vector3(6f, height, 4f)); // front face at x = 1.5
        var path = Walk(f, m, new Vector3(3f, 0f, 0f), 60);
        var end = m.Transform.Position;
        if (climbs)
        {
            Assert.True(end.X > 2f, $"did not get onto the ledge: {end}");
            Assert.InRange(end.Y, height - 0.01f, height + 0.05f);
            Assert.True(m.IsGrounded);
            // Looks at the highest frame of the whole walk, because the end position would not
            // show a hop on the way up.
            Assert.True(path.Max(p => p.Y) < height + m.StepOffset + 0.05f, "climbed higher than the step");
        }
        else
        {
            // Blocked means the capsule's side rests at the front face, 1.5 - 0.4 = 1.1, with the
            // feet still on the floor.
            Assert.InRange(end.X, 1.5f - m.Radius - 0.05f, 1.5f - m.Radius + 1e-3f);
            Assert.InRange(end.Y, -0.01f, 0.05f);
        }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(65f, false)]
    public void Slopes_steeper_than_the_limit_act_as_walls(float degrees, bool walksUp)
    {
        var f = Ground(out var m);
        // The cases of 40 and 50 degrees lie on either side of this default. If it changes, the
        // angles have to change with it.
        Assert.Equal(45f, m.SlopeLimit);
        // A ramp rising toward +x from x = 1, long enough to be much higher than a step.
        float rad = degrees * MathF.PI / 180f;
        var tilt = Rotations.FromEuler(0f, 0f, degrees);
        float length = 6f;
        var foot = new Vector3(1f, 0f, 0f);
        var up = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0f);
        var normal = new Vector3(-MathF.Sin(rad), MathF.Cos(rad), 0f);
        // Goes half the length up the slope and half the thickness below the surface, so the top
        // face begins right at the foot. Any other offset would leave a step or a gap there.
        var center = foot + up * (length / 2f) - normal * 0.25f;
        f.Box("Ramp", center, new Vector3(length, 0.5f, 4f), rotation: tilt);
        Walk(f, m, new Vector3(2f, 0f, 0f), 150);
        var end = m.Transform.Position;
        if (walksUp)
        {
            // The walk asks for 5 m, of which 4 lie on the ramp. At 20 degrees that gives about
            // 1.4 m of height, far more than a step could.
            Assert.True(end.Y > 1f, $"did not walk up the ramp: {end}");
            Assert.True(m.IsGrounded);
            // Back down: it keeps to the slope instead of hopping down it.
            for (int i = 0; i < 60; i++)
            {
                // At 40 degrees, going down at 2 m/s needs 2 * tan(40) = 1.68 m/s of descent, but
                // Walk supplies 1 m/s while grounded. The mover has to follow the slope by itself
                // to stay grounded in every frame.
                Walk(f, m, new Vector3(-2f, 0f, 0f), 1);
                Assert.True(m.IsGrounded, $"left the ground going down at {m.Transform.Position}");
            }
            Assert.True(m.Transform.Position.Y < end.Y - 0.5f);
        }
        else
        {
            Assert.True(end.Y < m.StepOffset + 0.1f, $"climbed a slope that is too steep: {end}");
            Assert.True(end.X < 1.6f, $"went too far: {end}");
        }
    }

    /// <summary>
    /// SameSpot is the degenerate case: both axes lie on one line, so their offset gives no
    /// sideways direction to push along.
    /// </summary>
    public enum Intruder { BesideIt, OnTopOfIt, SameSpot }

    [Theory]
    [InlineData(Intruder.BesideIt)]
    [InlineData(Intruder.OnTopOfIt)]
    [InlineData(Intruder.SameSpot)]
    public void It_is_pushed_out_of_a_capsule_that_appears_inside_it_smoothly_and_never_launched(Intruder where)
    {
        var f = Ground(out var m);
        Walk(f, m, Vector3.Zero, 5);
        // The mover's position is at its feet but a capsule's is at its centre, hence 0.9, half of
        // the 1.8 height. Beside it, the axes are 0.32 m apart while the radii add up to 0.75. On
        // top, the intruder's lower end hangs 1.0 m above the feet.
        var offset = where switch
        {
            Intruder.BesideIt => new Vector3(0.3f, 0.9f, 0.1f),
            Intruder.OnTopOfIt => new Vector3(0f, 1.9f, 0f),
            _ => new Vector3(0f, 0.9f, 0f),
        };
        var human = f.Capsule("Summoned", m.Transform.Position + offset, 0.35f, 1.8f, WallLayer);
        // Being kinematic, the intruder holds its place, so the mover is the one that must give
        // way.
        PhysicsFixture.Body(human, kinematic: true);
        Assert.True(Overlaps(f, m, LayerMask.Of(WallLayer)));
        var start = m.Transform.Position;
        int outAt = -1;
        float maxStep = 0f, highest = start.Y;
        var last = start;
        for (int i = 0; i < 90; i++)
        {
            // One frame per call, so that the longest step, the highest point and the first free
            // frame can be noted.
            Walk(f, m, Vector3.Zero, 1);
            var p = m.Transform.Position;
            maxStep = MathF.Max(maxStep, Vector3.Distance(p, last));
            highest = MathF.Max(highest, p.Y);
            last = p;
            if (outAt < 0 && !Overlaps(f, m, LayerMask.Of(WallLayer))) outAt = i;
        }
        Assert.True(outAt >= 0, $"still inside at {m.Transform.Position}");
        Assert.True(outAt <= 30, $"took {outAt} frames to get out");
        // The way out must be spread over frames: none may cover more than PushOutSpeed allows,
        // give or take 1 mm.
        Assert.True(maxStep <= m.PushOutSpeed * Dt + 1e-3f, $"jumped {maxStep} in one frame");
        Assert.True(highest < start.Y + 0.05f, "launched upward");
        Assert.False(Overlaps(f, m, LayerMask.Of(WallLayer)));
        Assert.True(m.IsGrounded);
        Assert.True(Vector3.Distance(m.Transform.Position, start) < 1f, "pushed much farther than needed");
        // Once out it stays put.
        var settled = m.Transform.Position;
        Walk(f, m, Vector3.Zero, 20);
        Assert.True(Vector3.Distance(settled, m.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_box_set_down_over_it_pushes_it_out_and_things_dropped_on_it_land_on_it()
    {
        var f = Ground(out var m);
        Walk(f, m, Vector3.Zero, 5);
        // A crate placed (static) so that it cuts into the capsule's side.
        f.Box("Crate", new Vector3(0.6f, 0.5f, 0f), new Vector3(1f), WallLayer);
        Walk(f, m, Vector3.Zero, 40);
        Assert.False(Overlaps(f, m, LayerMask.Of(WallLayer)));
        // The crate spans x from 0.1 to 1.1 and the capsule reached to 0.4, so the shortest way
        // out is 0.3 m toward -x.
        Assert.True(m.Transform.Position.X < -0.29f);

        var ball = f.Sphere("Ball", m.Transform.Position + new Vector3(0f, 3f, 0f), 0.2f);
        PhysicsFixture.Body(ball);
        float lowest = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            m.Move(new Vector3(0f, -0.01f, 0f));
            f.Step();
            lowest = MathF.Min(lowest, ball.Transform.Position.Y);
        }
        // Resting on the head, the ball's centre would be its radius of 0.2 above Height. The
        // bound lets it sink in by half of that.
        Assert.True(lowest > m.Height + 0.1f, $"the ball went into the mover: {lowest}");

        // A crate dropped on its head lands on the capsule and never sinks into it, and walking on is
        // not blocked by it.
        const int Crates = 6;
        m.Teleport(new Vector3(-4f, 0.01f, 0f));
        Walk(f, m, Vector3.Zero, 5);
        var crate = f.Box("Dropped", m.Transform.Position + new Vector3(0.1f, 2.6f, 0f), new Vector3(0.5f), Crates);
        PhysicsFixture.Body(crate);
        for (int i = 0; i < 60; i++)
        {
            Walk(f, m, Vector3.Zero, 1);
            // The wider margin tolerates up to 3 cm of contact depth while the crate lands and
            // settles.
            Assert.False(Overlaps(f, m, LayerMask.Of(Crates), margin: 0.03f), $"frame {i}: the crate is in the mover");
        }
        float x = m.Transform.Position.X;
        Walk(f, m, new Vector3(0f, 0f, 2f), 60);
        // The full walk is 2 m, so a crate riding on the head or sliding off may cost at most 0.1
        // m.
        Assert.True(m.Transform.Position.Z > 1.9f, $"held back by the crate: {m.Transform.Position}");
        Assert.Equal(x, m.Transform.Position.X, 1);
    }

    [Fact]
    public void It_ignores_what_its_layer_ignores_and_moves_freely_when_disabled()
    {
        var f = Ground(out var m);
        const int Ghost = 20;
        m.SceneObject.Layer = Ghost;
        f.World.IgnoreLayerCollision(Ghost, WallLayer);
        f.Box("Wall", new Vector3(1.15f, 1.5f, 0f), new Vector3(0.3f, 3f, 20f), WallLayer);
        Walk(f, m, new Vector3(3f, 0f, 0f), 40);
        // Forty frames ask for 2 m, which leads past the wall between x = 1 and 1.3.
        Assert.True(m.Transform.Position.X > 1.5f, "walked through the ignored wall");

        f.World.IgnoreLayerCollision(Ghost, WallLayer, ignore: false);
        m.Teleport(new Vector3(0f, 0.01f, 0f));
        Walk(f, m, new Vector3(3f, 0f, 0f), 40);
        Assert.True(m.Transform.Position.X < 0.61f);

        m.Enabled = false;
        var before = m.Transform.Position;
        // A disabled mover takes the displacement as it is, with no collision test: from about x =
        // 0.6 it passes straight through the wall.
        m.Move(new Vector3(2f, 0f, 0f));
        Assert.Equal(before.X + 2f, m.Transform.Position.X, 4);
        Assert.False(f.World.Raycast(new Vector3(-5f, 1f, 0f), Vector3.UnitX, 4f, LayerMask.All));
    }

    [Fact]
    public void Queries_and_bodies_meet_its_capsule_where_it_moved()
    {
        var f = Ground(out var m);
        const int Player = 21;
        m.SceneObject.Layer = Player;
        Walk(f, m, new Vector3(0f, 0f, 3f), 60);
        Assert.True(f.World.Raycast(new Vector3(-5f, 1f, 3f), Vector3.UnitX, 10f, LayerMask.Of(Player), out var hit));
        Assert.Same(m, hit.Collider);
        // The ray starts 5 m to the side of the mover's axis and meets the capsule one radius
        // before it.
        Assert.Equal(5f - m.Radius, hit.Distance, 2);
        // The same ray at the starting point must find nothing, so no stale capsule may stay
        // behind where the walk began.
        Assert.False(f.World.Raycast(new Vector3(-5f, 1f, 0f), Vector3.UnitX, 10f, LayerMask.Of(Player)));
    }

    /// <summary>
    /// Compares whole vectors, not just Y, and accepts a difference of up to 1 cm in length.
    /// </summary>
    private static void AssertNearY(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
}
