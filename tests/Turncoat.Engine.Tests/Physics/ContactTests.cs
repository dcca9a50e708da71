/*
 * Checks what ContactLog components hear when colliders meet: which collider is named as their own
 * and which as the other, where the point lies, and how often a meeting is reported. A test places
 * colliders and logs through PhysicsFixture, runs the world for some seconds, then reads the
 * recorded contacts. The normal points from the other collider toward the one that hears it, so
 * two listeners to one meeting get opposite normals. Some tests change the scene from inside
 * OnHeard, and the last class covers a body that turns dynamic while already touching something.
 */
using System.Numerics;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;
using static Turncoat.Engine.Tests.Physics.QueryTests;

namespace Turncoat.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_landing_ball_and_the_floor_each_hear_one_contact_with_point_and_normal()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var ball = f.Sphere("Ball", new Vector3(1f, 2f, -2f), 0.5f);
        PhysicsFixture.Body(ball);
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        f.Run(3f);

        // Assert.Single fails on no contact as well as on a second one, so a ball that rests on
        // the floor for the remaining time must not be reported again.
        var c = Assert.Single(ballLog.Contacts);
        Assert.Same(ball, c.Collider);
        Assert.Same(floor, c.Other);
        Assert.Same(floor.SceneObject, c.OtherObject);
        // The floor has a collider but no rigid body, so OtherBody is null here, while the floor's
        // own contact names the ball's body.
        Assert.Null(c.OtherBody);
        Assert.False(c.IsTrigger);
        AssertNear(Vector3.UnitY, c.Normal, 1e-3f);
        Assert.Equal(0f, c.Point.Y, 2);          // on the floor's surface
        Assert.Equal(1f, c.Point.X, 2);
        Assert.Equal(-2f, c.Point.Z, 2);
        Assert.InRange(c.ImpactSpeed, 4f, 6f);   // fell 1.5 m: about 5.4 m/s

        var fc = Assert.Single(floorLog.Contacts);
        Assert.Same(floor, fc.Collider);
        Assert.Same(ball, fc.Other);
        Assert.NotNull(fc.OtherBody);
        AssertNear(-Vector3.UnitY, fc.Normal, 1e-3f);
        Assert.InRange(fc.Point.Y, -0.2f, 0.01f); // on the ball's surface
    }

    [Fact]
    public void Two_moving_bodies_hear_each_other_once_with_opposite_normals()
    {
        var f = new PhysicsFixture();
        // Without gravity the boxes move along x alone. Their faces start 3 m apart and close at 6
        // m/s, so they meet near x = 0 after half a second, with an impact speed of about 6.
        f.World.Gravity = Vector3.Zero;
        var a = f.Box("A", new Vector3(-2f, 0f, 0f), Vector3.One);
        var b = f.Box("B", new Vector3(2f, 0f, 0f), Vector3.One);
        PhysicsFixture.Body(a).Velocity = new Vector3(3f, 0f, 0f);
        PhysicsFixture.Body(b).Velocity = new Vector3(-3f, 0f, 0f);
        var la = a.SceneObject.AddComponent<ContactLog>();
        var lb = b.SceneObject.AddComponent<ContactLog>();
        f.Run(1.5f);
        var ca = Assert.Single(la.Contacts);
        var cb = Assert.Single(lb.Contacts);
        AssertNear(-Vector3.UnitX, ca.Normal, 1e-2f); // from B's surface toward A
        AssertNear(Vector3.UnitX, cb.Normal, 1e-2f);
        Assert.InRange(ca.ImpactSpeed, 5f, 7f);
        Assert.InRange(ca.Point.X, -0.1f, 0.1f);
    }

    [Fact]
    public void A_listener_on_the_bodys_object_hears_contacts_of_a_child_collider()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var root = f.Object("Crate", new Vector3(0f, 2f, 0f));
        var rb = root.AddComponent<RigidBody>();
        var log = root.AddComponent<ContactLog>();
        // The offset is relative to the parent. The leg's box reaches 0.5 + 0.2 = 0.7 below the
        // root, which is the height the root must come to rest at.
        var leg = f.Object("Leg", new Vector3(0f, -0.5f, 0f), parent: root);
        var legCollider = leg.AddComponent<BoxCollider>();
        legCollider.Size = new Vector3(0.4f);
        f.Run(2f);
        // The child has no body of its own, so its collider belongs to the root's. That is how the
        // log on the root hears it, with the leg named as the collider.
        Assert.Same(rb, legCollider.AttachedRigidBody);
        var c = Assert.Single(log.Contacts);
        Assert.Same(legCollider, c.Collider);
        Assert.InRange(root.Transform.Position.Y, 0.65f, 0.75f);
    }

    [Fact]
    public void A_listener_that_disables_its_own_collider_during_the_callback_breaks_nothing()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        // Takes the floor out of the world while its contact is still being delivered. The ball's
        // log must get its side of the same contact all the same.
        floorLog.OnHeard = (_, _) => floor.Enabled = false;
        var ball = f.Sphere("Ball", new Vector3(0f, 1f, 0f), 0.5f);
        var rb = PhysicsFixture.Body(ball);
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        // Starts 0.2 m higher than the first ball, so it arrives after the floor has gone and adds
        // no contact to the floor's log.
        var second = f.Sphere("Second", new Vector3(3f, 1.2f, 0f), 0.5f);
        PhysicsFixture.Body(second);
        f.Run(2f);
        Assert.Single(floorLog.Contacts);
        Assert.Single(ballLog.Contacts);   // the same contact, heard from the other side
        Assert.False(floor.IsInWorld);
        Assert.True(ball.Transform.Position.Y < -1f, "the floor is gone, so the ball falls");
        Assert.True(second.Transform.Position.Y < -1f);
        // A body whose support vanishes must not be left sleeping in mid-air.
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void A_listener_that_destroys_objects_during_the_callback_breaks_nothing()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var logs = new List<ContactLog>();
        for (int i = 0; i < 4; i++)
        {
            // The spacing of 0.9 is less than the diameter of 1, so neighbours overlap and can
            // touch each other as well as the floor.
            var ball = f.Sphere($"Ball{i}", new Vector3(i * 0.9f, 1f, 0f), 0.5f);
            PhysicsFixture.Body(ball);
            var log = ball.SceneObject.AddComponent<ContactLog>();
            // Each ball destroys itself and its neighbour when it lands.
            var next = i;
            // The lambda needs the copy in next: a for loop has one shared i, which would be 4 by
            // the end of the loop. For the last ball the lookup finds no Ball4, and the null check
            // skips it.
            log.OnHeard = (l, _) =>
            {
                l.SceneObject.Destroy();
                f.Scene.Find($"Ball{next + 1}")?.Destroy();
            };
            logs.Add(log);
        }
        int bodies = f.World.BodyCount;
        f.Run(2f);
        // A ball that its neighbour destroys first may hear nothing, so zero contacts are accepted
        // as well as one.
        Assert.All(logs, l => Assert.True(l.Contacts.Count <= 1));
        Assert.Equal(bodies - 4, f.World.BodyCount);
    }

    [Fact]
    public void A_disabled_listener_hears_nothing_and_a_throwing_listener_is_logged()
    {
        var f = new PhysicsFixture();
        // Lets the listener's exception go to the log instead of ending the run.
        f.Host.Engine.ThrowOnErrors = false;
        f.Floor();
        var ball = f.Sphere("Ball", new Vector3(0f, 1f, 0f), 0.5f);
        PhysicsFixture.Body(ball);
        var quiet = ball.SceneObject.AddComponent<ContactLog>();
        quiet.Enabled = false;
        var thrower = ball.SceneObject.AddComponent<ContactLog>();
        thrower.OnHeard = (_, _) => throw new InvalidOperationException("listener failed");
        // Added after the throwing log, so it shows that one failing listener does not keep the
        // contact from the next.
        var after = ball.SceneObject.AddComponent<ContactLog>();
        f.Run(1.5f);
        Assert.Empty(quiet.Contacts);
        Assert.Single(after.Contacts);
        Assert.True(f.Host.Engine.Log.Contains(LogLevel.Error, "listener failed"));
    }

    [Fact]
    public void A_trigger_reports_each_collider_entering_once_and_pushes_nothing()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var zone = f.Box("Zone", new Vector3(0f, 2f, 0f), new Vector3(3f, 1f, 3f));
        zone.IsTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        f.Box("Pillar", new Vector3(1.5f, 2f, 1.5f), new Vector3(0.5f, 4f, 0.5f)); // level geometry in the zone
        var ball = f.Sphere("Ball", new Vector3(0f, 4f, 0f), 0.25f);
        PhysicsFixture.Body(ball);
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        var mover = f.Mover("Walker", new Vector3(-4f, 0.05f, 0f));
        var walkerLog = mover.SceneObject.AddComponent<ContactLog>();
        f.Run(2.5f);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f); // fell straight through the zone
        // The pillar overlaps the zone from the start, but neither has a rigid body, so the zone's
        // one contact is the ball.
        var z = Assert.Single(zoneLog.Contacts);
        Assert.Same(ball, z.Other);
        Assert.True(z.IsTrigger);
        Assert.True(z.Normal.Y < -0.5f, $"the ball came in from above, so toward the zone is down: {z.Normal}");
        var b = Assert.Single(ballLog.Contacts, c => c.IsTrigger);
        Assert.Same(zone, b.Other);
        Assert.Single(ballLog.Contacts, c => !c.IsTrigger); // then the floor

        // A mover walking (kinematic) into a raised zone is noticed too, once.
        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        for (int i = 0; i < 120; i++)
        {
            // Asks for 8 m in all, from x = -4 to 4, crossing the zone between -1.5 and 1.5. The
            // small downward part keeps the mover on the floor.
            mover.Move(new Vector3(4f / 60f, -0.1f, 0f));
            f.Step();
        }
        Assert.Single(zoneLog.Contacts, c => ReferenceEquals(c.Other, mover));
        // The ball's pass and the mover's make two; staying inside for many steps adds none.
        Assert.Equal(2, zoneLog.Contacts.Count);
        Assert.Single(walkerLog.Contacts, c => c.IsTrigger);
    }
}

public class MotionSwitchContactTests
{
    /// <summary>
    /// Bodies that meet no dynamic body keep no pairs in the broad phase; one that turns dynamic where it
    /// already touches something must meet it in its very next step, not only once it has moved away.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_turned_dynamic_where_it_rests_touches_what_is_under_it_at_once(bool kinematicUnder)
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        if (kinematicUnder) PhysicsFixture.Body(floor, kinematic: true);
        // The centre is at 0.49 with a half height of 0.5, so the crate starts 1 cm deep in the
        // floor. Touching exactly could be lost to rounding.
        var crate = f.Box("Crate", new Vector3(0f, 0.49f, 0f), new Vector3(1f));
        var rb = PhysicsFixture.Body(crate, kinematic: true);
        var log = crate.SceneObject.AddComponent<ContactLog>();
        f.Run(0.5f);
        // A kinematic crate reports nothing against the floor, whether that is static or
        // kinematic.
        Assert.Empty(log.Contacts);

        rb.IsKinematic = false;
        // A single step, because the contact must come before the crate has moved anywhere. The
        // longer run afterwards checks that the floor also holds it up.
        f.Step();
        var c = Assert.Single(log.Contacts);
        Assert.Same(floor, c.Other);
        f.Run(1f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }
}
