using System.Numerics;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Physics;

public class LayerMatrixTests
{
    private const int Ground = 8;
    private const int Crates = 9;
    private const int Ghosts = 10;

    [Fact]
    public void The_matrix_is_symmetric_and_checks_its_layers()
    {
        var f = new PhysicsFixture();
        var w = f.World;
        Assert.False(w.GetIgnoreLayerCollision(3, 4));
        w.IgnoreLayerCollision(3, 4);
        Assert.True(w.GetIgnoreLayerCollision(4, 3));
        Assert.False(w.GetCollisionMask(3).Contains(4));
        Assert.True(w.GetCollisionMask(3).Contains(3));
        w.IgnoreLayerCollision(4, 3, ignore: false);
        Assert.False(w.GetIgnoreLayerCollision(3, 4));
        Assert.Equal(LayerMask.All, w.GetCollisionMask(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.GetIgnoreLayerCollision(0, -1));
    }

    [Fact]
    public void Switching_a_pair_off_at_run_time_wakes_a_sleeping_crate_which_then_falls_through()
    {
        var f = new PhysicsFixture();
        f.Floor(Ground);
        var crate = f.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, Crates);
        var rb = PhysicsFixture.Body(crate);
        f.Run(3f);
        Assert.True(rb.IsSleeping);
        f.World.IgnoreLayerCollision(Crates, Ground);
        f.Run(1f);
        Assert.True(crate.Transform.Position.Y < -1f, $"the crate is at {crate.Transform.Position.Y}");

        // Back on: a second crate lands and stays.
        f.World.IgnoreLayerCollision(Crates, Ground, ignore: false);
        var second = f.Box("Second", new Vector3(3f, 1f, 0f), Vector3.One, Crates);
        PhysicsFixture.Body(second);
        f.Run(2f);
        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_layer_change_at_run_time_applies_at_once()
    {
        var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(Ghosts, Ground);
        f.Floor(Ground);
        var crate = f.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, Crates);
        var rb = PhysicsFixture.Body(crate);
        f.Run(3f);
        Assert.True(rb.IsSleeping);
        crate.SceneObject.Layer = Ghosts;
        f.Run(1f);
        Assert.True(crate.Transform.Position.Y < -1f);
        Assert.False(f.World.CheckSphere(crate.Transform.Position, 0.6f, LayerMask.Of(Crates)));
        Assert.True(f.World.CheckSphere(crate.Transform.Position, 0.6f, LayerMask.Of(Ghosts)));
    }

    [Fact]
    public void A_clone_and_its_original_each_follow_their_own_layer_changes()
    {
        var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(Ghosts, Ground);
        f.Floor(Ground);
        var crate = f.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, Crates);
        PhysicsFixture.Body(crate);
        var copy = f.Scene.Instantiate(crate.SceneObject, new Vector3(3f, 0.5f, 0f), Quaternion.Identity);
        f.Run(3f);

        copy.Layer = Ghosts;
        f.Run(1f);
        Assert.True(copy.Transform.Position.Y < -1f, $"the clone is at {copy.Transform.Position.Y}");
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);

        // The original's change moves the original only.
        crate.SceneObject.Layer = Ghosts;
        f.Run(1f);
        Assert.True(crate.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Falling_bodies_on_ignoring_layers_pass_each_other()
    {
        var f = new PhysicsFixture();
        f.Floor(Ground);
        f.World.IgnoreLayerCollision(Crates, Ghosts);
        var low = f.Box("Low", new Vector3(0f, 0.5f, 0f), Vector3.One, Crates);
        PhysicsFixture.Body(low);
        var high = f.Box("High", new Vector3(0f, 3f, 0f), Vector3.One, Ghosts);
        PhysicsFixture.Body(high);
        f.Run(3f);
        Assert.InRange(high.Transform.Position.Y, 0.45f, 0.55f);  // through the crate, onto the floor
        Assert.InRange(low.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(false)] // the pair switched back on
    [InlineData(true)]  // the resting ghost moved to a layer that collides
    public void Bodies_resting_inside_each_other_are_pushed_apart_once_they_collide_again(bool byLayerChange)
    {
        var f = new PhysicsFixture();
        f.Floor(Ground);
        f.World.IgnoreLayerCollision(Crates, Ghosts);
        var low = f.Box("Low", new Vector3(0f, 0.5f, 0f), Vector3.One, Crates);
        var lowBody = PhysicsFixture.Body(low);
        var high = f.Box("High", new Vector3(0.2f, 3f, 0f), Vector3.One, Ghosts);
        var highBody = PhysicsFixture.Body(high);
        f.Run(3f);
        // Asleep in one another: the broad phase has long turned their pair down.
        Assert.True(lowBody.IsSleeping && highBody.IsSleeping);
        Assert.True(Vector3.Distance(low.Transform.Position, high.Transform.Position) < 0.3f);

        if (byLayerChange) high.SceneObject.Layer = Crates;
        else f.World.IgnoreLayerCollision(Crates, Ghosts, ignore: false);
        f.Run(2f);
        var apart = high.Transform.Position - low.Transform.Position;
        Assert.True(MathF.Abs(apart.X) > 0.9f || MathF.Abs(apart.Y) > 0.9f || MathF.Abs(apart.Z) > 0.9f,
            $"still inside each other: {low.Transform.Position} and {high.Transform.Position}");
    }
}
