using System.Numerics;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Navigation;

/// <summary>
/// Where the builder finds standing ground: faces under the slope limit with the agent's headroom, steps\nwithin the climb, ramps, and upright faces that block what they stand on.
/// </summary>
public class NavMeshStandingGroundTests
{
    private const float Radius = 0.5f;
    // Corners sit a millimetre inside region edges at most; floats do the rest.
    private const float Tolerance = 2e-3f;

    [Fact]
    public void A_wall_thinner_than_a_cell_still_blocks()
    {
        var f = new NavFixture();
        f.Room(-5, -5, 5, 5);
        // 5 cm thick, lying between cell centres.
        var wall = f.Wall(0.05f, -5, 0.1f, 3);
        f.Build();

        var path = f.Path(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));

        Assert.True(NavFixture.Clearance(path, wall) >= Radius - Tolerance);
    }

    [Fact]
    public void Ceilings_are_not_floor_for_the_room_below_and_their_tops_are_an_island_of_their_own()
    {
        var f = new NavFixture();
        f.Room(0, 0, 10, 10);
        f.Build();
        var mesh = f.Mesh;

        // The floor is there under the ceiling.
        Assert.True(mesh.SamplePosition(new Vector3(5, 0.5f, 5), 1f, out var floor));
        Assert.Equal(0f, floor.Position.Y, 3);
        // The top of the ceiling is walkable but cut off from the floor.
        Assert.True(mesh.SamplePosition(new Vector3(5, 7.6f, 5), 0.5f, out var roof));
        Assert.Equal(7.5f, roof.Position.Y, 3);
        Assert.NotEqual(floor.Island, roof.Island);
        var path = f.Path(new Vector3(5, 0, 5), new Vector3(2, 7.5f, 2), expectComplete: false);
        Assert.All(path.Corners, c => Assert.Equal(0f, c.Y, 3));
        Assert.Equal(2f, path.End.X, 2);
        Assert.Equal(2f, path.End.Z, 2);
    }

    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(2.5f, true)]
    public void Ground_needs_the_agent_height_of_headroom(float ceilingHeight, bool walkable)
    {
        var f = new NavFixture();
        f.Room(0, 0, 10, 10);
        // A low slab over the middle of the room.
        f.Box("Low", new Vector3(5, ceilingHeight + 0.1f, 5), new Vector3(4, 0.2f, 4));
        f.Build();

        f.Mesh.SamplePosition(new Vector3(5, 0, 5), 5f, out var hit);
        Assert.Equal(walkable, MathF.Abs(hit.Position.X - 5) < 1e-3f && MathF.Abs(hit.Position.Z - 5) < 1e-3f && MathF.Abs(hit.Position.Y) < 1e-3f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void Steps_up_to_the_climb_height_join_and_higher_ones_do_not(float step, bool joined)
    {
        var f = new NavFixture();
        f.Floor(0, 0, 10, 10);
        f.Floor(10, 0, 20, 10, top: step);
        f.Build();

        Assert.Equal(joined, f.Mesh.AreConnected(new Vector3(5, 0, 5), new Vector3(15, step, 5)));
        if (joined)
        {
            var path = f.Path(new Vector3(5, 0, 5), new Vector3(15, step, 5));
            Assert.Equal(step, path.End.Y, 3);
        }
    }

    [Theory]
    [InlineData(2.5f, true)]
    [InlineData(12f, false)]
    public void A_ramp_joins_two_levels_when_it_is_not_too_steep(float rise, bool joined)
    {
        var f = new NavFixture();
        f.Floor(0, 0, 10, 10);
        f.Floor(20, 0, 30, 10, top: rise);
        // A plain sloping sheet from the lower floor's edge up to the upper one's.
        var b = new Rendering.MeshBuilder();
        b.AddQuad(new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(20, rise, 10), new Vector3(20, rise, 0));
        f.Scene.CreateObject("Ramp").AddComponent(new Rendering.MeshRenderer { Mesh = b.Build("Ramp"), Material = NavFixture.Grey });
        f.Build();

        Assert.Equal(joined, f.Mesh.AreConnected(new Vector3(5, 0, 5), new Vector3(25, rise, 5)));
        if (joined)
        {
            var path = f.Path(new Vector3(5, 0, 5), new Vector3(25, rise, 5));
            Assert.Equal(rise, path.End.Y, 2);
            // Half way up the ramp the ground is half way up.
            Assert.True(f.Mesh.SamplePosition(new Vector3(15, rise / 2, 5), 0.2f, out var mid));
            Assert.Equal(rise / 2, mid.Position.Y, 1);
        }
    }

    [Fact]
    public void A_tilted_slab_is_a_ramp_up_to_a_platform()
    {
        var f = new NavFixture();
        f.Floor(0, 0, 10, 10);
        f.Floor(20, 0, 30, 10, top: 2f);
        // A box turned about z so that its top rises from the lower floor to the platform.
        float length = MathF.Sqrt(100f + 4f);
        float angle = MathF.Atan2(2f, 10f) * 180f / MathF.PI;
        var ramp = f.Box("Ramp", new Vector3(15, 1f, 5), new Vector3(length + 0.4f, 0.3f, 10));
        ramp.Transform.Rotation = Mathx.Rotations.FromEuler(0, 0, angle);
        var up = ramp.Transform.TransformDirection(new Vector3(1, 0, 0));
        if (up.Y < 0) ramp.Transform.Rotation = Mathx.Rotations.FromEuler(0, 0, -angle);
        // Lower it so that its top surface runs through (15, 1): the middle of the rise.
        ramp.Transform.Position = new Vector3(15, 1f - 0.15f / MathF.Cos(angle * MathF.PI / 180f), 5);
        f.Build();

        Assert.True(f.Mesh.AreConnected(new Vector3(5, 0, 5), new Vector3(25, 2f, 5)));
        Assert.True(f.Mesh.SamplePosition(new Vector3(15, 1f, 5), 0.3f, out var mid));
        Assert.Equal(1f, mid.Position.Y, 1);
    }
}
