using System.Numerics;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Navigation;

/// <summary>
/// The standing ground shrunk by the agent radius: corners, pillars and doors.
/// </summary>
public class NavMeshErosionTests
{
    private const float Radius = 0.5f;
    // Corners sit a millimetre inside region edges at most; floats do the rest.
    private const float Tolerance = 2e-3f;

    [Theory]
    [InlineData(45f, 1, 1)]
    [InlineData(45f, -1, -1)]
    [InlineData(-45f, 1, -1)]
    [InlineData(-45f, -1, 1)]
    public void A_45_degree_corner_piece_is_kept_clear_of(float yaw, int sx, int sz)
    {
        var f = new NavFixture();
        f.Room(-5, -5, 5, 5);
        // A block turned 45 degrees standing in the room's corner (sx, sz).
        var corner = f.Box("Corner", new Vector3(sx * 4.2f, 3.5f, sz * 4.2f), new Vector3(3f, 7f, 1f), yaw);
        var mesh = f.Build();

        // No part of the mesh comes within the radius of it.
        Assert.True(NavFixture.MeshClearance(mesh, corner) >= Radius - Tolerance, $"mesh clearance {NavFixture.MeshClearance(mesh, corner)}");
        // A path into the corner stops in front of it; one past it, from wall to wall, bends round it.
        var into = f.Path(Vector3.Zero, new Vector3(sx * 4.6f, 0, sz * 4.6f));
        Assert.True(NavFixture.Clearance(into, corner) >= Radius - Tolerance);
        var past = f.Path(new Vector3(sx * 4.5f, 0, sz * 2.2f), new Vector3(sx * 2.2f, 0, sz * 4.5f));
        Assert.True(NavFixture.Clearance(past, corner) >= Radius - Tolerance, $"path clearance {NavFixture.Clearance(past, corner)}");
        Assert.True(past.Count > 2);
    }

    [Fact]
    public void A_door_narrower_than_the_agent_does_not_join_the_rooms()
    {
        var f = new NavFixture();
        f.Floor(-0.5f, -0.5f, 21f, 10.5f);
        f.Wall(-0.5f, -0.5f, 21f, 0f);
        f.Wall(-0.5f, 10f, 21f, 10.5f);
        f.Wall(-0.5f, 0f, 0f, 10f);
        f.Wall(20.5f, 0f, 21f, 10f);
        f.Wall(10f, 0f, 10.5f, 4.6f);
        f.Wall(10f, 5.4f, 10.5f, 10f);
        f.Build();

        Assert.False(f.Mesh.AreConnected(new Vector3(3, 0, 5), new Vector3(17, 0, 5)));
    }

    [Fact]
    public void A_round_pillar_is_kept_clear_of()
    {
        var f = new NavFixture();
        f.Room(-5, -5, 5, 5);
        var b = new Rendering.MeshBuilder();
        b.AddCylinder(new Vector3(0, 0, 0), 1f, 7f, 16);
        f.Scene.CreateObject("Pillar").AddComponent(new Rendering.MeshRenderer { Mesh = b.Build("Pillar"), Material = NavFixture.Grey });
        f.Build();

        var path = f.Path(new Vector3(-4, 0, 0.2f), new Vector3(4, 0, -0.2f));

        Assert.True(path.Count > 2);
        for (int i = 1; i < path.Count; i++)
        {
            var a = new Vector2(path[i - 1].X, path[i - 1].Z);
            var c = new Vector2(path[i].X, path[i].Z);
            var d = c - a;
            float t = Math.Clamp(Vector2.Dot(-a, d) / d.LengthSquared(), 0f, 1f);
            Assert.True((a + d * t).Length() >= 1f + Radius - Tolerance, $"segment {i} passes {(a + d * t).Length()} from the pillar's axis");
        }
    }
}
