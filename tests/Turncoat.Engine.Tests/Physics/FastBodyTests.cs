/*
 * Fires small bullets at targets that are thinner than the distance flown in one step, and checks
 * that they are stopped or at least reported at the near face. MakeTarget places a wall, a
 * kinematic capsule or a mover and returns where its face is; Fire adds a bullet that is moved
 * either by the solver or through its transform. Both kinds set Continuous and carry a ContactLog,
 * from which the tests read the hit. Steps are as long as a third of a second, where a check of
 * end positions would see nothing.
 */
using System.Numerics;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Physics;

public class FastBodyTests
{
    public enum Target { Wall, Human, Player }
    public enum Kind { DynamicContinuous, TransformDriven }

    /// <summary>
    /// At this speed one step covers 0.83 m at 60 fps, 2.5 m at 20 and 16.7 m at 3, while the wall
    /// is 0.3 m thick.
    /// </summary>
    private const float Speed = 50f;
    private const float Radius = 0.05f;
    private const int BulletLayer = 12;
    private const int PlayerLayer = 13;

    /// <summary>
    /// Crosses three frame rates with the targets and kinds, 18 cases in all. The enums are read at
    /// run time, so a new value joins by itself.
    /// </summary>
    public static TheoryData<int, Target, Kind> Cases()
    {
        var data = new TheoryData<int, Target, Kind>();
        foreach (int fps in new[] { 3, 20, 60 })
            foreach (var t in Enum.GetValues<Target>())
                foreach (var k in Enum.GetValues<Kind>())
                    data.Add(fps, t, k);
        return data;
    }

    /// <summary>The target's near face is at x = 4.85 (wall), 4.7 (human) or 4.6 (player), at height 1.</summary>
    private static (Collider Collider, float Face) MakeTarget(PhysicsFixture f, Target target, float x = 5f)
    {
        switch (target)
        {
            case Target.Wall:
                return (f.Box("Wall", new Vector3(x, 1f, 0f), new Vector3(0.3f, 3f, 3f)), x - 0.15f);
            case Target.Human:
            {
                var human = f.Capsule("Human", new Vector3(x, 0.9f, 0f), 0.3f, 1.8f);
                PhysicsFixture.Body(human, kinematic: true);
                return (human, x - 0.3f);
            }
            default:
            {
                var mover = f.Mover("Player", new Vector3(x, 0.1f, 0f), PlayerLayer);
                return (mover, x - 0.4f);
            }
        }
    }

    /// <summary>
    /// The target's layer is left to the matrix: the bullet gets its own layer, so a test can
    /// switch off a single pair. A dynamic bullet is a solid body without gravity, which keeps it
    /// at height 1. A transform-driven one is a kinematic trigger, so nothing in the solver stops
    /// it and TransformBullet has to react to the contact.
    /// </summary>
    private static SceneObject Fire(PhysicsFixture f, Kind kind, float startX, Vector3 direction)
    {
        var ball = f.Sphere("Bullet", new Vector3(startX, 1f, 0f), Radius, BulletLayer);
        var rb = ball.SceneObject.AddComponent<RigidBody>();
        rb.Continuous = true;
        rb.Mass = 0.01f;
        if (kind == Kind.DynamicContinuous)
        {
            rb.UseGravity = false;
            rb.Velocity = direction * Speed;
        }
        else
        {
            rb.IsKinematic = true;
            ball.IsTrigger = true;
            ball.SceneObject.AddComponent<TransformBullet>().Velocity = direction * Speed;
        }
        ball.SceneObject.AddComponent<ContactLog>();
        return ball.SceneObject;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_small_fast_body_never_passes_through(int fps, Target target, Kind kind)
    {
        // Several starting points, so the target is crossed at every phase of a step.
        for (int shot = 0; shot < 6; shot++)
        {
            var f = new PhysicsFixture(1f / fps);
            var (collider, face) = MakeTarget(f, target);
            // Six starts 0.137 m apart span about 0.69 m, most of a step at 60 fps, so the face is
            // met early in a step in one shot and late in another.
            var bullet = Fire(f, kind, -shot * 0.137f, Vector3.UnitX);
            var log = bullet.GetComponent<ContactLog>()!;
            f.Run(1f);
            float x = bullet.Transform.Position.X;
            // Unstopped, the bullet would be 50 m away after this second. The 2 cm allow for
            // slight penetration.
            Assert.True(x < face + 0.02f, $"shot {shot}: the bullet got to x = {x} past the face at {face}");
            var hit = log.Contacts.FirstOrDefault();
            Assert.True(log.Contacts.Count > 0, $"shot {shot}: no contact heard");
            Assert.Same(collider, hit.Other);
            Assert.True(hit.Normal.X < -0.9f, $"shot {shot}: normal {hit.Normal}");
            // The point must lie on the face that was hit, not at the place where the step would
            // have ended.
            Assert.InRange(hit.Point.X, face - 0.03f, face + 0.03f);
            Assert.InRange(hit.Point.Y, 0.9f, 1.1f);
        }
    }

    [Theory]
    [InlineData(20, Kind.DynamicContinuous)]
    [InlineData(60, Kind.DynamicContinuous)]
    [InlineData(20, Kind.TransformDriven)]
    [InlineData(60, Kind.TransformDriven)]
    [InlineData(3, Kind.TransformDriven)]
    public void A_bullet_respects_the_layer_matrix_passing_the_player_and_stopping_at_the_wall(int fps, Kind kind)
    {
        var f = new PhysicsFixture(1f / fps);
        // The player stands at x = 3 in front of the wall at 6, so the bullet has to cross an
        // ignored collider and still find the next one in the same flight, at low rates even in
        // the same step.
        f.World.IgnoreLayerCollision(BulletLayer, PlayerLayer);
        var (player, _) = MakeTarget(f, Target.Player, 3f);
        var (wall, face) = MakeTarget(f, Target.Wall, 6f);
        var bullet = Fire(f, kind, 0f, Vector3.UnitX);
        var log = bullet.GetComponent<ContactLog>()!;
        var playerLog = player.SceneObject.AddComponent<ContactLog>();
        f.Run(1f);
        Assert.Empty(playerLog.Contacts);
        Assert.DoesNotContain(log.Contacts, c => ReferenceEquals(c.Other, player));
        Assert.Same(wall, log.Contacts.First().Other);
        Assert.True(bullet.Transform.Position.X < face + 0.02f);
    }

    [Fact]
    public void The_target_hears_the_transform_driven_bullet_once()
    {
        var f = new PhysicsFixture(1f / 20f);
        var (human, face) = MakeTarget(f, Target.Human);
        var humanLog = human.SceneObject.AddComponent<ContactLog>();
        var bullet = Fire(f, Kind.TransformDriven, 0f, Vector3.UnitX);
        bullet.GetComponent<TransformBullet>()!.OnContactStops = false; // keeps flying through
        f.Run(1f);
        // The bullet goes on through the capsule, entering and leaving it, yet the human hears one
        // contact, and so does the bullet.
        var c = Assert.Single(humanLog.Contacts);
        Assert.Equal(bullet, c.OtherObject);
        Assert.True(c.Normal.X > 0.9f); // from the bullet toward the human
        Assert.True(c.IsTrigger);
        Assert.InRange(c.Point.X, face - 0.05f, face + 0.01f);
        Assert.True(bullet.Transform.Position.X > 20f);
        Assert.Single(bullet.GetComponent<ContactLog>()!.Contacts);
    }

    [Fact]
    public void A_teleported_bullet_does_not_sweep_from_where_it_was()
    {
        var f = new PhysicsFixture();
        MakeTarget(f, Target.Wall);
        var bullet = Fire(f, Kind.TransformDriven, 0f, Vector3.UnitX);
        // With no velocity of its own, the bullet moves only where the test puts it.
        bullet.GetComponent<TransformBullet>()!.Velocity = Vector3.Zero;
        f.Step(2);
        // Teleport starts a new motion at the target, so the wall at x = 5 between old and new
        // place is not hit. Setting Transform.Position below counts as movement, and the way back
        // from 10 to 0 is swept.
        bullet.GetComponent<RigidBody>()!.Teleport(new Vector3(10f, 1f, 0f), Quaternion.Identity);
        f.Step(2);
        Assert.Empty(bullet.GetComponent<ContactLog>()!.Contacts);
        bullet.Transform.Position = new Vector3(0f, 1f, 0f); // moved back through the wall by the game
        f.Step();
        Assert.Single(bullet.GetComponent<ContactLog>()!.Contacts);
    }
}
