/*
 * Drops a unit box from y = 3 and checks that within four seconds it lies asleep with its centre
 * half a unit above the floor.
 */
using System.Numerics;
using Turncoat.Engine.Physics;

namespace Turncoat.Engine.Tests.Physics;

public class PhysicsSmokeTests
{
    [Fact]
    public void A_box_falls_onto_the_floor_and_sleeps()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box("Box", new Vector3(0, 3, 0), Vector3.One);
        var rb = PhysicsFixture.Body(box);
        f.Run(4f);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
        Assert.True(rb.IsSleeping);
    }
}
