/*
 * Runs small scenes through a PhysicsFixture and checks how bodies enter, leave and move in its
 * PhysicsWorld as components, objects and whole scenes change. Every test builds fixtures of its
 * own, so no gravity, pause state or step count carries over between tests. The usual path is to
 * create colliders, attach a rigid body with PhysicsFixture.Body, advance by frames with Step or
 * by seconds with Run, then read back transforms, velocities or counts. The expected body counts
 * rest on one rule: colliders under a rigid body share its single body, while a collider without
 * one is a static body of its own.
 */
using System.Numerics;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Physics;

public class LifecycleTests
{
    [Fact]
    public void Destroying_objects_and_components_releases_their_bodies()
    {
        var f = new PhysicsFixture();
        var wall = f.Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        var crate = f.Box("Crate", new Vector3(0f, 3f, 0f), Vector3.One);
        var rb = PhysicsFixture.Body(crate);
        crate.SceneObject.AddComponent<SphereCollider>().Center = new Vector3(0f, 1f, 0f); // compound
        f.Step();
        // The wall is one static body, and the crate's box and sphere together make one dynamic
        // body. LibraryBodyCount is compared as well, so that a body dropped from the world's own
        // count but still held by the simulation would show up.
        Assert.Equal(2, f.World.BodyCount);
        Assert.Equal(2, f.World.LibraryBodyCount);

        rb.Destroy(); // the crate's colliders turn static: one body each
        // The wall, the crate's box and the crate's sphere: losing the rigid body splits the
        // compound, so the count goes up from 2 to 3.
        Assert.Equal(3, f.World.BodyCount);
        Assert.Null(crate.AttachedRigidBody);
        Assert.True(crate.IsInWorld);
        f.Step(30);
        Assert.Equal(3f, crate.Transform.Position.Y, 4); // static now: it stays

        // Destroying the object takes both of its colliders along, which leaves only the wall. The
        // counts are read with no step in between, so the release has to be immediate.
        crate.SceneObject.Destroy();
        Assert.Equal(1, f.World.BodyCount);
        Assert.Equal(1, f.World.LibraryBodyCount);
        wall.Destroy();
        Assert.Equal(0, f.World.LibraryBodyCount);
        Assert.False(wall.IsInWorld);
        // Before it was destroyed, the wall's near face at z = 4.5 would have stopped this ray.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, LayerMask.All));
    }

    [Fact]
    public void Disabling_or_deactivating_takes_a_body_out_and_bringing_it_back_restores_it()
    {
        var f = new PhysicsFixture();
        // Without gravity the ball's x position depends on its velocity alone: 60 frames of 1/60 s
        // at 1 unit per second bring it to about x = 1.
        f.World.Gravity = Vector3.Zero;
        var ball = f.Sphere("Ball", Vector3.Zero, 0.5f);
        var rb = PhysicsFixture.Body(ball);
        rb.Velocity = new Vector3(1f, 0f, 0f);
        f.Step(60);
        Assert.Equal(1f, ball.Transform.Position.X, 1);

        ball.SceneObject.SetActive(false);
        Assert.Equal(0, f.World.LibraryBodyCount);
        Assert.False(rb.IsInWorld);
        f.Step(60);
        Assert.Equal(1f, ball.Transform.Position.X, 1); // nothing moves it meanwhile

        // Moved while out of the world, so the body has to take its start position from the
        // transform when it returns, and not from where it was removed. A further second at the
        // kept velocity then gives 10 + 1 = 11.
        ball.Transform.Position = new Vector3(10f, 0f, 0f);
        ball.SceneObject.SetActive(true);
        Assert.True(rb.IsInWorld);
        Assert.Equal(1f, rb.Velocity.X, 2);               // it keeps its velocity
        f.Step(60);
        Assert.Equal(11f, ball.Transform.Position.X, 1);  // from where it was put

        ball.Enabled = false;                              // no shape, but the body still flies
        // The radius of 0.6 is larger than the ball's 0.5 around the same centre, so only the
        // missing shape can make this false.
        Assert.False(f.World.CheckSphere(ball.Transform.Position, 0.6f, LayerMask.All));
        Assert.True(rb.IsInWorld);
        ball.Enabled = true;
        Assert.True(f.World.CheckSphere(ball.Transform.Position, 0.6f, LayerMask.All));
    }

    [Fact]
    public void Ending_the_scene_disposes_the_world()
    {
        var f = new PhysicsFixture();
        f.Floor();
        PhysicsFixture.Body(f.Box("Crate", new Vector3(0f, 2f, 0f), Vector3.One));
        f.Step(10);
        // Held in a local because the new scene has a PhysicsWorld of its own, and the checks
        // below are about the old one.
        var world = f.World;
        f.Host.Register("next", _ => { });
        f.Host.Load("next");
        Assert.True(world.IsDisposed);
        Assert.Equal(0, world.LibraryBodyCount);
        // A query on a disposed world answers false instead of throwing. The radius of 100 would
        // otherwise take in the crate.
        Assert.False(world.CheckSphere(Vector3.Zero, 100f, LayerMask.All));
        Assert.NotSame(world, f.Host.Scene.GetService<PhysicsWorld>());
    }

    [Fact]
    public void Switching_kinematic_at_run_time_stops_and_releases_a_body()
    {
        var f = new PhysicsFixture();
        var ball = f.Sphere("Ball", new Vector3(0f, 10f, 0f), 0.2f);
        var rb = PhysicsFixture.Body(ball);
        f.Run(0.5f);
        float y = ball.Transform.Position.Y;
        // The ball must really be falling before the switch; otherwise the stop checked below
        // would prove nothing.
        Assert.True(y < 9f);
        rb.IsKinematic = true;
        f.Run(0.5f);
        Assert.Equal(y, ball.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // Animated while kinematic, it carries that motion on when it turns dynamic again.
        for (int i = 0; i < 10; i++)
        {
            // Moving 3/60 per frame at 60 frames per second is a speed of 3, the velocity expected
            // once the body is dynamic again. Ten such frames also shift the ball by 0.5.
            ball.Transform.Position += new Vector3(3f / 60f, 0f, 0f);
            f.Step();
        }
        rb.IsKinematic = false;
        Assert.Equal(3f, rb.Velocity.X, 1);
        f.Run(0.5f);
        Assert.True(ball.Transform.Position.Y < y - 0.5f);
        // The 0.5 comes from the animated frames. Half a second at speed 3 adds about 1.5, of
        // which 1.2 is demanded to leave some slack.
        Assert.True(ball.Transform.Position.X > 0.5f + 1.2f);
    }

    /// <summary>
    /// The expected counts follow from a fixed step of 1/60 s: ten frames of 1/30 s make 20 steps,
    /// and 144 frames of 1/144 s last one second and make 60. Two frames of 0.5 s are each cut to
    /// 1/3 s, so they give 2 x 20 = 40 and not 60.
    /// </summary>
    [Theory]
    [InlineData(1f / 3f, 1, 20)]  // a long hitch runs twenty steps
    [InlineData(1f / 30f, 10, 20)]
    [InlineData(1f / 60f, 60, 60)]
    [InlineData(1f / 144f, 144, 60)]
    [InlineData(0.5f, 2, 40)]     // frames are clamped to a third of a second first
    public void Frames_run_fixed_steps_with_a_cap(float frameTime, int frames, int expectedSteps)
    {
        var f = new PhysicsFixture(frameTime);
        // One frame runs before counting starts, so the scene's first frame is not part of the
        // measurement.
        f.Step();
        long before = f.World.StepCount;
        f.Step(frames);
        // One step either way is allowed, because time left over from a frame may complete a step
        // in a later one, and rounding can tip a step across the boundary.
        Assert.InRange(f.World.StepCount - before, expectedSteps - 1, expectedSteps + 1);
        Assert.True(f.World.StepsLastFrame <= PhysicsWorld.DefaultMaxStepsPerFrame);
    }

    [Fact]
    public void A_paused_scene_does_not_step()
    {
        var f = new PhysicsFixture();
        var ball = f.Sphere("Ball", new Vector3(0f, 10f, 0f), 0.2f);
        PhysicsFixture.Body(ball);
        f.Step();
        f.Scene.Paused = true;
        float y = ball.Transform.Position.Y;
        f.Step(30);
        // Compared without a precision, since a single step taken during the pause would already
        // change the height.
        Assert.Equal(y, ball.Transform.Position.Y);
        f.Scene.Paused = false;
        f.Step(30);
        Assert.True(ball.Transform.Position.Y < y);
    }

    [Fact]
    public void Gravity_can_be_changed_and_bodies_can_opt_out()
    {
        var f = new PhysicsFixture();
        // Gravity points along z here, so a value wrongly fixed to the y axis would be noticed.
        // From rest, one second at 2 gives a shift of 2 x 1 / 2 = 1 towards negative z.
        f.World.Gravity = new Vector3(0f, 0f, -2f);
        var a = f.Sphere("A", Vector3.Zero, 0.2f);
        PhysicsFixture.Body(a);
        var b = f.Sphere("B", new Vector3(3f, 0f, 0f), 0.2f);
        PhysicsFixture.Body(b).UseGravity = false;
        f.Run(1f);
        Assert.Equal(-1f, a.Transform.Position.Z, 1);
        Assert.Equal(0f, a.Transform.Position.Y, 3);
        Assert.Equal(0f, b.Transform.Position.Z, 4);
    }

    [Fact]
    public void Impulses_change_velocity_by_impulse_over_mass_and_forces_act_through_the_frame()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var ball = f.Sphere("Ball", Vector3.Zero, 0.2f);
        var rb = PhysicsFixture.Body(ball, mass: 2f);
        rb.AddImpulse(new Vector3(1f, 0f, 0f));
        // An impulse acts at once, with no step needed: 1 / mass 2 = 0.5.
        Assert.Equal(0.5f, rb.Velocity.X, 4);
        f.FrameTime = 1f / 20f; // three steps in the frame
        rb.AddForce(new Vector3(0f, 4f, 0f));
        f.Step();
        Assert.True(rb.Velocity.Y > 0f);
        f.Step(); // the simulation takes a force in one step later
        // Force 4 on mass 2 accelerates by 2, and over the whole frame of 1/20 s that gives 0.1.
        // Had it acted for only one of the three steps, the result would be about 0.033.
        Assert.Equal(4f / 2f * (1f / 20f), rb.Velocity.Y, 3);
        f.Step();
        // A further frame adds nothing, so a force lasts for the frame it was given in and must be
        // added again to keep pushing.
        Assert.Equal(4f / 2f * (1f / 20f), rb.Velocity.Y, 3);
        var crate = f.Box("Kinematic", new Vector3(5f, 0f, 0f), Vector3.One);
        var k = PhysicsFixture.Body(crate, kinematic: true);
        k.AddImpulse(Vector3.UnitX);
        // A kinematic body ignores impulses instead of storing them or throwing.
        Assert.Equal(Vector3.Zero, k.Velocity);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
    }

    [Fact]
    public void Two_runs_of_the_same_scene_end_exactly_alike()
    {
        // Builds the whole scene anew on each call, with all offsets and spins computed from the
        // index. Nothing random enters, so a difference between two runs can only come from the
        // engine.
        static List<Vector3> RunOnce()
        {
            var f = new PhysicsFixture();
            f.Floor();
            var bodies = new List<Collider>();
            for (int i = 0; i < 12; i++)
            {
                var c = f.Box($"C{i}", new Vector3((i % 3) * 0.3f, 1f + i * 1.1f, (i % 2) * 0.2f), new Vector3(1f, 0.8f, 0.6f));
                PhysicsFixture.Body(c).AngularVelocity = new Vector3(i * 0.1f, 0f, 0.3f);
                bodies.Add(c);
            }
            f.Run(3f);
            return bodies.Select(b => b.Transform.Position).ToList();
        }
        // The positions are compared element by element with exact float equality, because a
        // tolerance would hide a small divergence that grows over a longer run.
        Assert.Equal(RunOnce(), RunOnce());
    }

    [Fact]
    public void Clones_of_a_template_get_their_own_bodies_and_joints()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        // The joint refers to a body inside the template itself. Instantiating must redirect that
        // reference to the clone's own root, or both pendulums would hang from the template's
        // body.
        var template = new ObjectTemplate("Pendulum", root =>
        {
            root.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
            var top = root.AddComponent<RigidBody>();
            top.IsKinematic = true;
            var bob = new SceneObject("Bob");
            bob.SetParent(root, keepWorld: false);
            bob.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
            bob.AddComponent<SphereCollider>().Radius = 0.1f;
            bob.AddComponent<RigidBody>();
            var joint = bob.AddComponent<BallSocketJoint>();
            joint.ConnectedBody = top;
            // The bob sits 1 below the root, so an anchor 1 above the bob falls on the root's
            // origin and the joint starts without any separation.
            joint.Anchor = new Vector3(0f, 1f, 0f);
        });
        var a = f.Scene.Instantiate(template, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        var b = f.Scene.Instantiate(template, new Vector3(5f, 3f, 0f), Quaternion.Identity);
        f.Step();
        // Two clones with two bodies each. The template's bodies are not counted, and the last
        // check confirms that they belong to no world.
        Assert.Equal(4, f.World.BodyCount);
        var ja = a.FindChild("Bob")!.GetComponent<BallSocketJoint>()!;
        var jb = b.FindChild("Bob")!.GetComponent<BallSocketJoint>()!;
        Assert.True(ja.IsConnected && jb.IsConnected);
        Assert.Same(a.GetComponent<RigidBody>(), ja.ConnectedBody);
        Assert.Same(b.GetComponent<RigidBody>(), jb.ConnectedBody);
        // Only the first clone's bob is pushed. If the clones shared a body or joint, the second
        // bob would leave x = 5.
        a.FindChild("Bob")!.GetComponent<RigidBody>()!.Velocity = new Vector3(1f, 0f, 0f);
        f.Run(1f);
        Assert.True(ja.Separation < 0.05f);
        Assert.Equal(5f, b.FindChild("Bob")!.Transform.Position.X, 3); // untouched
        Assert.Null(template.Root.GetComponent<RigidBody>()!.World);
    }

    [Fact]
    public void A_child_collider_moved_on_its_body_moves_its_shape()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var root = f.Object("Truck", Vector3.Zero);
        var rb = root.AddComponent<RigidBody>();
        var arm = f.Object("Arm", new Vector3(0f, 0f, 2f), parent: root);
        var armCollider = arm.AddComponent<BoxCollider>();
        f.Step();
        // The collider sits on a child object without a rigid body, so it attaches to the one on
        // its parent.
        Assert.Same(rb, armCollider.AttachedRigidBody);
        Assert.True(f.World.Raycast(new Vector3(-5f, 0f, 2f), Vector3.UnitX, 10f, LayerMask.All, out var hit));
        Assert.Same(rb, hit.Body);
        arm.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        f.Step();
        Assert.False(f.World.Raycast(new Vector3(-5f, 0f, 2f), Vector3.UnitX, 10f, LayerMask.All));
        Assert.True(f.World.Raycast(new Vector3(-5f, 0f, -2f), Vector3.UnitX, 10f, LayerMask.All));
        // Rebuilding the compound shape around the moved arm must not shift the body's own object.
        Assert.Equal(Vector3.Zero, root.Transform.Position);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var f = new PhysicsFixture();
        f.Floor();
        for (int i = 0; i < 20; i++)
            PhysicsFixture.Body(f.Box($"B{i}", new Vector3(i * 1.5f - 15f, 0.5f + (i % 3) * 1.1f, 3f), Vector3.One));
        var mover = f.Mover("Player", new Vector3(0f, 0.01f, 0f));
        var bullet = f.Sphere("Bullet", new Vector3(0f, 1f, -5f), 0.05f);
        PhysicsFixture.Body(bullet, kinematic: true).Continuous = true;
        bullet.IsTrigger = true;
        var zone = f.Box("Zone", new Vector3(0f, 1f, 10f), new Vector3(2f));
        zone.IsTrigger = true;
        // Advances n frames while moving the player and the bullet. This code is inside the
        // measured span, so a lambda or formatted string added here would be counted as an
        // allocation of the engine.
        void Frames(int n, float dir, float bulletDir)
        {
            for (int i = 0; i < n; i++)
            {
                mover.Move(new Vector3(0.02f, -0.01f, 0f) * dir);
                bullet.Transform.Position += new Vector3(0f, 0f, 0.1f * bulletDir);
                f.Step();
            }
        }
        // Warm-up: first-use work and the boxes' landing happen before anything is measured. The
        // bullet goes from z = -5 to 7, just short of the zone that spans 9 to 11, and the bursts
        // then take it from 7 to 13 and back.
        Frames(120, 1f, 1f);
        // Frames that allocate do so in every burst; the runtime may now and then allocate once on this thread
        // while the tests run alongside (a method moving to its optimised code), so the least of three is taken.
        // Each burst the bullet crosses the zone, in and back out again.
        long least = long.MaxValue;
        for (int burst = 0; burst < 3; burst++)
        {
            // This counter covers the calling thread alone, so tests running in parallel on other
            // threads do not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(60, burst % 2 == 0 ? -1f : 1f, burst % 2 == 0 ? 1f : -1f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    /// <summary>
    /// A body asleep on a shelf whose object hangs under a falling body's (as a limb under a torso): each write
    /// of the falling parent drags the child's transform along, and the child must be put back where the
    /// simulation has it, awake or asleep.
    /// </summary>
    [Fact]
    public void A_sleeping_child_body_stays_where_it_rests_while_its_parent_object_falls()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // The shelf's top is at 1.5 + 0.1 = 1.6. A box of size 0.5 rests on it with its centre at
        // 1.85, which is where the child is placed, so it hardly has to settle.
        f.Box("Shelf", new Vector3(3f, 1.5f, 0f), new Vector3(1f, 0.2f, 1f));
        var faller = f.Box("Faller", new Vector3(0f, 6f, 0f), new Vector3(0.5f));
        var fallerBody = PhysicsFixture.Body(faller);
        // The parent hovers while the child falls asleep; its gravity is turned on only
        // afterwards.
        fallerBody.UseGravity = false;
        var restingObject = f.Object("Resting", new Vector3(3f, 1.85f, 0f), parent: faller.SceneObject);
        // The fixture takes a parented object's position as local, which would put it at y = 7.85
        // under a parent at 6. The world position is therefore set before the body is added.
        restingObject.Transform.Position = new Vector3(3f, 1.85f, 0f);
        restingObject.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var resting = restingObject.AddComponent<RigidBody>();
        f.Run(4f);
        Assert.True(resting.IsSleeping, "the child did not come to rest on its shelf");
        var rest = resting.Transform.Position;

        fallerBody.UseGravity = true;
        // The hovering parent may have gone to sleep itself during the four seconds, so it is
        // woken explicitly.
        fallerBody.WakeUp();
        for (int i = 0; i < 90; i++)
        {
            f.Step();
            // Checked after every frame, because a child that is dragged along and put back later
            // would pass a check made only at the end.
            Assert.True(Vector3.Distance(resting.Transform.Position, rest) < 0.01f, $"frame {i}: the child was dragged to {resting.Transform.Position}");
        }
        Assert.True(faller.Transform.Position.Y < 1f, $"the parent did not fall: {faller.Transform.Position}");
        Assert.True(resting.IsSleeping);
    }

    [Fact]
    public void A_collider_reparented_under_a_body_joins_it_and_leaves_it_when_taken_off()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var carrier = f.Object("Carrier", Vector3.Zero);
        var rb = carrier.AddComponent<RigidBody>();
        carrier.AddComponent<SphereCollider>().Radius = 0.2f;
        var crate = f.Box("Crate", new Vector3(3f, 0f, 0f), new Vector3(0.5f));
        f.Step();
        Assert.Null(crate.AttachedRigidBody);
        // Reparenting keeps the world position: the crate stays at x = 3, where the ray below
        // looks for it.
        crate.SceneObject.SetParent(carrier);
        f.Step();
        Assert.Same(rb, crate.AttachedRigidBody);
        rb.Velocity = new Vector3(0f, 0f, 1f);
        f.Run(1f);
        Assert.Equal(1f, crate.Transform.Position.Z, 1);
        Assert.True(f.World.Raycast(new Vector3(3f, 5f, crate.Transform.Position.Z), -Vector3.UnitY, 10f, LayerMask.All, out var hit));
        // The hit names the collider that was struck, although the carrier's sphere belongs to the
        // same body.
        Assert.Same(crate, hit.Collider);
        crate.SceneObject.SetParent(null);
        f.Step();
        Assert.Null(crate.AttachedRigidBody);
        float z = crate.Transform.Position.Z;
        f.Run(0.5f);
        // The crate is static again and stays behind while the carrier flies on.
        Assert.Equal(z, crate.Transform.Position.Z, 4);
    }
}
