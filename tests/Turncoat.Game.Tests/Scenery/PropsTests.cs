/*
 * Runs the scenery scripts cameralook, ballsc and Controller frame by frame in a headless host,
 * and compares the results with values worked out separately from angles, speeds and replayed
 * random draws. Stage supplies an empty loaded scene with a chosen seed and frame time. A test
 * places its objects and components first and then calls Step, because the scripts act as frames
 * pass. Many expected numbers depend on the frame time, so changing it means working them out
 * again.
 */
using System.Numerics;
using Turncoat.Engine;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Scenery;

namespace Turncoat.Game.Tests.Scenery;

internal static class Stage
{
    /// <summary>
    /// Tests that replay random draws must pass a seed; the others can leave it out. The frame time
    /// fixes how far each Step moves the scripts' clocks.
    /// </summary>
    public static HeadlessHost Host(int? seed = null, float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(seed: seed, frameTime: frameTime);
        host.Engine.ThrowOnErrors = true;
        host.Register("props", _ => { });
        host.Load("props");
        return host;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance, string what = "")
    {
        // Tolerance bounds the straight-line distance, not each component. A NaN position fails as
        // well, because the comparison is then false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected}, got {actual}");
    }
}

public class CameraLookTests
{
    private static Camera AddCamera(Scene scene, string name, Vector3 euler, bool main = true)
    {
        var o = scene.CreateObject(name);
        // The camera stands well away from the prop, so a prop that turned towards the camera
        // instead of copying its direction would be caught.
        o.Transform.Position = new Vector3(-4, 6, 10);
        o.Transform.Rotation = Rotations.FromEuler(euler);
        var cam = o.AddComponent<Camera>();
        cam.IsMain = main;
        return cam;
    }

    private static void FacesLike(Transform camera, Transform prop)
    {
        // Forward and up together fix the whole orientation, roll included. Comparing quaternions
        // directly could fail on equal rotations, since q and -q turn a vector alike.
        Stage.Near(camera.Forward, prop.Forward, 1e-4f, "forward");
        Stage.Near(camera.Up, prop.Up, 1e-4f, "up");
    }

    /// <summary>
    /// The rows with a pitch of 90 and -90 look straight along world up, where a rotation rebuilt
    /// from the forward direction and world up alone would lose its heading.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(30f, 45f, 0f, false)]
    [InlineData(-20f, 200f, 35f, true)]
    [InlineData(90f, 0f, 0f, false)]
    [InlineData(-90f, 70f, 0f, true)]
    [InlineData(10f, -120f, 170f, true)]
    public void A_prop_faces_exactly_the_way_the_main_camera_faces(float pitch, float yaw, float roll, bool parented)
    {
        var host = Stage.Host();
        var scene = host.Scene;
        var cam = AddCamera(scene, "Camera", new Vector3(pitch, yaw, roll));
        SceneObject? parent = null;
        if (parented)
        {
            parent = scene.CreateObject("Sign Post");
            // A turned parent shows that the facing is matched in world space: copying the
            // camera's rotation into the prop's local rotation would leave it off by the parent's
            // turn.
            parent.Transform.Rotation = Rotations.FromEuler(15, 60, -25);
            parent.Transform.Position = new Vector3(1, 2, 3);
        }
        var prop = scene.CreateObject("Sign", parent);
        prop.Transform.Position = new Vector3(3, 1, -2);
        prop.AddComponent<cameralook>();

        host.Step();

        FacesLike(cam.Transform, prop.Transform);
        Stage.Near(new Vector3(3, 1, -2), prop.Transform.Position, 1e-5f, "position");
    }

    [Fact]
    public void It_follows_the_main_camera_as_it_turns_and_keeps_still_without_one()
    {
        var host = Stage.Host();
        var scene = host.Scene;
        var prop = scene.CreateObject("Sign");
        var start = Rotations.FromEuler(0, 33, 0);
        prop.Transform.Rotation = start;
        prop.AddComponent<cameralook>();

        host.Step();
        // Exact equality, because without a main camera the rotation must not be written at all,
        // not even with a nearly equal value.
        Assert.Equal(start, prop.Transform.Rotation);

        // Added before the main camera and pointing elsewhere, so a script that simply took the
        // first camera it found would fail.
        AddCamera(scene, "Side Camera", new Vector3(0, -90, 0), main: false);
        var main = AddCamera(scene, "Main Camera", new Vector3(25, 10, 0));
        host.Step();
        FacesLike(main.Transform, prop.Transform);

        main.Transform.Rotation = Rotations.FromEuler(-40, 150, 20);
        host.Step();
        FacesLike(main.Transform, prop.Transform);
    }
}

public class BallSwingTests
{
    /// <summary>
    /// The host and the test's own EngineRandom both start from this seed. The replay matches only
    /// while the ball's shifts are the first draws taken from the host's generator.
    /// </summary>
    private const int Seed = 4242;

    /// <summary>The point at fraction t of the arc between two points of the xz plane, worked out by angles.</summary>
    private static Vector3 ArcXZ(Vector3 a, Vector3 b, float t)
    {
        // Angles run from +z towards +x, which is why X comes first here and why the result is
        // rebuilt with Sin for x and Cos for z.
        float a0 = MathF.Atan2(a.X, a.Z), a1 = MathF.Atan2(b.X, b.Z);
        float turn = a1 - a0;
        // Brings the turn into the range from -π to π so that the arc goes the short way round:
        // from 170 to -170 degrees the raw -340 becomes 20.
        if (turn > MathF.PI) turn -= 2 * MathF.PI;
        if (turn <= -MathF.PI) turn += 2 * MathF.PI;
        float angle = a0 + turn * t;
        // The length changes evenly while the angle turns. From (3, 0, 0) to (0, 0, 5) at t = 0.5
        // the angle is 45 degrees and the length 4, giving about (2.83, 0, 2.83).
        float length = a.Length() + (b.Length() - a.Length()) * t;
        return new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * length;
    }

    [Theory]
    [InlineData(0f, 0f, 4f, 90f)]
    [InlineData(3f, 0f, 0f, 0f)]
    [InlineData(-2f, 0f, 2f, 180f)]
    [InlineData(1f, 0f, -6f, -45f)]
    public void It_swings_along_the_arc_once_a_second_then_starts_again_from_a_shifted_start(float x, float y, float z, float yaw)
    {
        // Quarter-second frames: the swing's fractions are exact, and the fourth frame ends on 1, not past it.
        var host = Stage.Host(Seed, frameTime: 0.25f);
        var ball = host.Scene.CreateObject("Ball");
        var start = new Vector3(x, y, z);
        ball.Transform.Position = start;
        ball.Transform.Rotation = Rotations.FromEuler(0, yaw, 0);
        var swing = ball.AddComponent<ballsc>();
        // The end lies 5 units along the ball's facing from the world origin; the start position
        // is not added in.
        var end = ball.Transform.Forward * 5f;

        // The ball is placed before the timer moves on, so the first frame shows 0 and the fifth
        // shows 1. Only after that does the timer reach 1.25 and reset.
        float[] fractions = [0f, 0.25f, 0.5f, 0.75f, 1f];
        foreach (float t in fractions)
        {
            host.Step();
            Stage.Near(ArcXZ(start, end, t), ball.Transform.Position, 1e-4f, $"t = {t}");
        }

        // The fifth frame took the timer past 1: both ends wander, start first, x before y before z.
        var draws = new EngineRandom(Seed);
        // C# evaluates arguments from left to right, so these calls draw x, y and z in the order
        // in which they are written.
        var startShift = new Vector3(draws.Range(-1f, 1f), draws.Range(-1f, 1f), draws.Range(-1f, 1f));
        var endShift = new Vector3(draws.Range(-1f, 1f), draws.Range(-1f, 1f), draws.Range(-1f, 1f));
        Assert.Equal(0f, swing.timer);
        Assert.Equal(start + startShift, swing.startPos);
        Assert.Equal(end + endShift, swing.endPos);
        Assert.All([startShift.X, startShift.Y, startShift.Z, endShift.X, endShift.Y, endShift.Z],
            d => Assert.InRange(d, -1f, 1f));

        host.Step();
        Stage.Near(swing.startPos, ball.Transform.Position, 1e-5f, "back at the start");
        host.Step();
        // The shifts also move the ends in y, which ArcXZ cannot handle, so the new swing is
        // checked against SlerpVectors instead.
        Stage.Near(Rotations.SlerpVectors(start + startShift, end + endShift, 0.25f), ball.Transform.Position, 1e-5f, "new swing");
    }

    [Fact]
    public void It_jumps_back_to_its_start_once_a_second()
    {
        var host = Stage.Host(Seed);
        var ball = host.Scene.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 2, 6);
        var swing = ball.AddComponent<ballsc>();

        var jumps = new List<long>();
        // These 270 frames hold four swings of a little over 60 frames each; a fifth jump could
        // not come before frame 300.
        for (int frame = 1; frame <= 60 * 4 + 30; frame++)
        {
            var before = swing.startPos;
            host.Step();
            // The first frame is skipped, so that startPos being set up there cannot count as a
            // jump.
            if (frame > 1 && swing.startPos != before) jumps.Add(frame);
            // Every frame's point lies on the current swing: the first frame after a jump sits on its start.
            if (jumps.Count > 0 && jumps[^1] == frame - 1) Stage.Near(swing.startPos, ball.Transform.Position, 1e-5f, $"frame {frame}");
        }

        Assert.Equal(4, jumps.Count);
        // Sixty steps of 1/60 may add up to just under or just over 1, and the timer must pass 1
        // to reset, so the spacing can vary by a frame or so.
        for (int i = 1; i < jumps.Count; i++) Assert.InRange(jumps[i] - jumps[i - 1], 60, 62);
    }
}

public class ControllerTests
{
    /// <summary>
    /// Must equal the default frame time of Stage.Host, which Walk uses; the expected gravity per
    /// frame is worked out from it.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A walker with a character mover and a controller, standing on a wide floor.</summary>
    private sealed class Walk
    {
        /// <summary>
        /// A given rotation wins over yaw. The constructor returns only once the walker stands on
        /// the floor, so each test can count on a grounded start.
        /// </summary>
        public Walk(float yaw = 0f, Quaternion? rotation = null)
        {
            Host = Stage.Host();
            var floor = Host.Scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            // One unit thick around y = -0.5, so the top is at 0. It reaches 30 units each way,
            // further than any of these walks goes.
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            Body = Host.Scene.CreateObject("Walker");
            Body.Transform.Position = new Vector3(0, 0.03f, 0);
            Body.Transform.Rotation = rotation ?? Rotations.FromEuler(0, yaw, 0);
            Mover = Body.AddComponent<CharacterMover>();
            Controller = Body.AddComponent<Controller>();
            // The walker starts slightly above the floor and needs a few frames to settle before
            // IsGrounded can be relied on.
            Host.Step(10);
            Assert.Same(Mover, Controller.characterController);
            Assert.True(Mover.IsGrounded);
        }

        public HeadlessHost Host { get; }
        public SceneObject Body { get; }
        public CharacterMover Mover { get; }
        public Controller Controller { get; }
        public InputState Input => Host.Input;
        public Vector3 Position => Body.Transform.Position;

        /// <summary>
        /// A key stays down across frames until Hold is called again with false.
        /// </summary>
        public void Hold(Key key, bool down = true) => Input.SetKey(key, down);
    }

    [Theory]
    [InlineData(0f, Key.D, 1f, 0f)]
    [InlineData(90f, Key.D, 1f, 0f)]
    [InlineData(90f, Key.W, 0f, 1f)]
    [InlineData(200f, Key.A, -1f, 0f)]
    [InlineData(-45f, Key.S, 0f, -1f)]
    public void It_walks_along_the_world_axes_whichever_way_it_faces(float yaw, Key key, float dx, float dz)
    {
        var w = new Walk(yaw);
        var facing = w.Body.Transform.Rotation;
        w.Hold(key);
        // The axes take a third of a second to reach full tilt.
        w.Host.Step(30);
        var from = w.Position;

        w.Host.Step(30);

        var moved = w.Position - from;
        // Full speed is 6 units a second and 30 frames last half a second, so the walker covers 3
        // units.
        Stage.Near(new Vector3(dx, 0, dz) * 6f * 0.5f, new Vector3(moved.X, 0, moved.Z), 1e-3f, "walked");
        Assert.InRange(moved.Y, -1e-3f, 1e-3f);
        // The downward part stays at one frame of gravity, -20/60 or about -0.33: each grounded
        // frame sets the direction afresh, so falling speed does not pile up while walking.
        Assert.Equal(new Vector3(dx * 6f, -20f * Dt, dz * 6f), w.Controller.moveDirection);
        Assert.Equal(facing, w.Body.Transform.Rotation);
    }

    [Fact]
    public void Airborne_it_keeps_its_last_horizontal_velocity_whatever_the_axes_say()
    {
        var w = new Walk();
        w.Hold(Key.D);
        w.Host.Step(30);
        w.Hold(Key.Space);
        w.Host.Step();
        Assert.False(w.Mover.IsGrounded);
        // The jump sets 8 and the same frame already takes off its share of gravity, leaving about
        // 7.67.
        Assert.Equal(8f - 20f * Dt, w.Controller.moveDirection.Y, 4);
        // Let go of everything but steer the other way: nothing changes until it lands.
        w.Hold(Key.D, false);
        w.Hold(Key.Space, false);
        w.Hold(Key.S);

        int airborne = 0;
        while (!w.Mover.IsGrounded)
        {
            var before = w.Position;
            float vy = w.Controller.moveDirection.Y;
            w.Host.Step();
            airborne++;
            // Turns a walker that never lands into a failed test instead of an endless loop.
            Assert.True(airborne < 120, "it never came down");
            Assert.Equal(6f, w.Controller.moveDirection.X);
            Assert.Equal(0f, w.Controller.moveDirection.Z);
            Assert.Equal(vy - 20f * Dt, w.Controller.moveDirection.Y, 4);
            // The landing frame is left out, since the walker is then back on the floor and no
            // longer in free flight.
            if (!w.Mover.IsGrounded)
                Stage.Near(new Vector3(6f * Dt, 0, 0), new Vector3(w.Position.X - before.X, 0, w.Position.Z - before.Z), 1e-4f, "in flight");
        }
        // 8 up against 20 down: some 0.8 s in the air.
        Assert.InRange(airborne, 44, 52);

        // On the ground the axes count again: S now pulls it back along -z.
        w.Host.Step(30);
        Assert.True(w.Mover.IsGrounded);
        Assert.Equal(0f, w.Controller.moveDirection.X, 4);
        Assert.True(w.Controller.moveDirection.Z < -5f, $"{w.Controller.moveDirection}");
    }

    [Fact]
    public void Holding_Jump_sets_the_upward_speed_on_every_grounded_frame()
    {
        var w = new Walk();
        w.Hold(Key.Space);
        int takeoffs = 0;
        float highest = 0f;
        for (int frame = 0; frame < 180; frame++)
        {
            bool grounded = w.Mover.IsGrounded;
            float vy = w.Controller.moveDirection.Y;
            w.Host.Step();
            // The state before the step decides: from the ground the speed restarts at 8, in the
            // air the last speed carries on, and both then lose a frame of gravity.
            float expected = grounded ? 8f - 20f * Dt : vy - 20f * Dt;
            Assert.Equal(expected, w.Controller.moveDirection.Y, 4);
            if (grounded && !w.Mover.IsGrounded) takeoffs++;
            highest = MathF.Max(highest, w.Position.Y);
        }

        // A hop lasts about 0.8 s, so three seconds have room for take-offs near 0, 0.8, 1.6 and
        // 2.4 s; the lower bound allows for frames spent landing.
        Assert.InRange(takeoffs, 3, 4);
        // v² / 2g = 1.6, a little less in whole frames.
        Assert.InRange(highest, 1.4f, 1.65f);
    }

    /// <summary>
    /// Degrees are 15 times the seconds held: 150 frames are 2.5 s, hence 37.5. The Key.None row
    /// presses nothing and must leave the tilt as it was.
    /// </summary>
    [Theory]
    [InlineData(Key.Q, 60, -15f)]
    [InlineData(Key.E, 60, 15f)]
    [InlineData(Key.E, 150, 37.5f)]
    [InlineData(Key.None, 60, 0f)]
    public void Q_and_E_turn_it_about_world_up_at_15_degrees_a_second(Key key, int frames, float degrees)
    {
        // Tipped over, so that turning about its own up would show.
        var tipped = Rotations.FromEuler(20, 30, 10);
        var w = new Walk(rotation: tipped);
        if (key != Key.None) w.Hold(key);

        w.Host.Step(frames);

        // In System.Numerics the right-hand quaternion acts first, so the tilt comes before the
        // turn about world up. Swapping them would turn the walker about its own tipped axis.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Rotations.Deg2Rad) * tipped;
        Stage.Near(Vector3.Transform(Vector3.UnitZ, expected), w.Body.Transform.Forward, 1e-4f, "forward");
        Stage.Near(Vector3.Transform(Vector3.UnitY, expected), w.Body.Transform.Up, 1e-4f, "up");
    }

    [Fact]
    public void Q_and_E_together_cancel_out()
    {
        var w = new Walk(yaw: 50f);
        var facing = w.Body.Transform.Rotation;
        w.Hold(Key.Q);
        w.Hold(Key.E);

        // If either key won, 1.5 s would turn the walker by 22.5 degrees, far beyond the
        // tolerance.
        w.Host.Step(90);

        Stage.Near(Vector3.Transform(Vector3.UnitZ, facing), w.Body.Transform.Forward, 1e-4f, "forward");
    }

    [Fact]
    public void Each_press_of_F_throws_one_ball_from_a_unit_above_it_with_its_rotation()
    {
        var w = new Walk(yaw: 40f);
        w.Controller.ball = new ObjectTemplate("Ball", _ => { });
        // A local function rather than a stored list, so each call looks at the scene as it is
        // now. It searches root objects only, so a ball given a parent would not be found.
        List<SceneObject> Balls() => [.. w.Host.Scene.Roots.Where(o => o.Exists && o.Name == "Ball(Clone)")];

        w.Hold(Key.F);
        w.Host.Step();
        var first = Assert.Single(Balls());
        Stage.Near(w.Position + Vector3.UnitY, first.Transform.Position, 1e-5f, "ball");
        Assert.Equal(w.Body.Transform.Rotation, first.Transform.Rotation);
        Assert.Null(first.Parent);

        // Held down, it throws no more.
        w.Host.Step(20);
        Assert.Single(Balls());

        // Walk away and turn, then press again: the second ball starts from where it is now.
        w.Hold(Key.F, false);
        w.Hold(Key.W);
        w.Hold(Key.E);
        w.Host.Step(40);
        w.Hold(Key.F);
        w.Host.Step();
        var balls = Balls();
        Assert.Equal(2, balls.Count);
        var second = balls[1];
        // The walker is moving by up to 0.1 units a frame and turning when F goes down, so this
        // tight match shows that the ball is placed after that frame's move and turn.
        Stage.Near(w.Position + Vector3.UnitY, second.Transform.Position, 1e-5f, "second ball");
        Assert.Equal(w.Body.Transform.Rotation, second.Transform.Rotation);
        Assert.NotEqual(first.Transform.Position, second.Transform.Position);
    }
}
