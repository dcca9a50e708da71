using System.Numerics;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Navigation;

public class NavMeshQueryTests
{
    private static NavFixture WalledRoom(out SceneObject wall)
    {
        var f = new NavFixture();
        f.Room(-5, -5, 5, 5);
        wall = f.Wall(-0.25f, -5, 0.25f, 2f);
        f.Build();
        return f;
    }

    [Theory]
    // On the floor: the point itself.
    [InlineData(2f, 0f, 2f, 1f, true, 2f, 2f)]
    // Above the floor within reach: straight down.
    [InlineData(2f, 0.8f, 2f, 1f, true, 2f, 2f)]
    // Inside the wall: out to the nearer side of it, the radius from its face.
    [InlineData(-0.1f, 0f, -2f, 1f, true, -0.75f, -2f)]
    // Beyond the room's east wall: in to the floor's edge.
    [InlineData(7f, 0f, 1f, 3f, true, 4.5f, 1f)]
    // Too far for the distance allowed.
    [InlineData(7f, 0f, 1f, 2f, false, 0f, 0f)]
    public void SamplePosition_finds_the_nearest_point_within_the_distance(float x, float y, float z, float max, bool found, float ex, float ez)
    {
        var f = WalledRoom(out _);

        bool ok = f.Mesh.SamplePosition(new Vector3(x, y, z), max, out var hit);

        Assert.Equal(found, ok);
        if (!found) return;
        Assert.Equal(ex, hit.Position.X, 2);
        Assert.Equal(ez, hit.Position.Z, 2);
        Assert.Equal(0f, hit.Position.Y, 3);
        Assert.Equal(Vector3.Distance(hit.Position, new Vector3(x, y, z)), hit.Distance, 3);
    }

    [Fact]
    public void Path_ends_off_the_mesh_snap_to_it()
    {
        var f = WalledRoom(out var wall);

        // From inside the wall to beyond the room's east wall.
        var path = f.Path(new Vector3(0, 0, -4), new Vector3(8, 0, -4));

        Assert.Equal(-0.75f, MathF.Abs(path[0].X) * -1f, 2);
        Assert.Equal(4.5f, path.End.X, 2);
        Assert.Equal(-4f, path.End.Z, 2);
        Assert.True(NavFixture.Clearance(path, wall) >= 0.5f - 2e-3f);
    }

    [Fact]
    public void A_point_in_a_room_snaps_to_its_floor_rather_than_the_top_of_its_ceiling()
    {
        var f = new NavFixture();
        f.Room(0, 0, 10, 10);
        f.Build();

        // 5 units up in a 7-high room: the ceiling top (2.5 above) is nearer than the floor (5 below).
        Assert.True(f.Mesh.SamplePosition(new Vector3(5, 5, 5), 10f, out var hit));
        Assert.Equal(0f, hit.Position.Y, 3);
        // Standing on the ceiling, it is the ceiling.
        Assert.True(f.Mesh.SamplePosition(new Vector3(5, 7.6f, 5), 10f, out hit));
        Assert.Equal(7.5f, hit.Position.Y, 3);
    }

    [Fact]
    public void Raycast_stops_at_the_edge_of_the_ground_in_front_of_a_wall()
    {
        var f = WalledRoom(out _);

        Assert.True(f.Mesh.Raycast(new Vector3(-3, 0, -3), new Vector3(3, 0, -3), out var hit));
        Assert.Equal(-0.75f, hit.Position.X, 2);
        Assert.Equal(-3f, hit.Position.Z, 2);
        Assert.Equal(2.25f, hit.Distance, 2);

        // Past the wall's end nothing is in the way.
        Assert.False(f.Mesh.Raycast(new Vector3(-3, 0, 4), new Vector3(3, 0, 3.5f), out hit));
        Assert.Equal(3f, hit.Position.X, 3);
        Assert.Equal(3.5f, hit.Position.Z, 3);
    }

    [Fact]
    public void A_path_into_the_start_region_is_a_straight_line()
    {
        var f = WalledRoom(out _);
        var path = f.Path(new Vector3(-4, 0, -4), new Vector3(-1, 0, 1));
        Assert.Equal(2, path.Count);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(Vector3.Distance(new Vector3(-4, 0, -4), new Vector3(-1, 0, 1)), path.Length, 3);
    }

    [Fact]
    public void A_reused_path_holds_only_the_latest_query()
    {
        var f = WalledRoom(out _);
        var path = new NavPath();
        f.Mesh.CalculatePath(new Vector3(-3, 0, -3), new Vector3(3, 0, -3), path);
        Assert.True(path.Count > 2);

        f.Mesh.CalculatePath(new Vector3(-3, 0, -3), new Vector3(-3, 0, 3), path);

        Assert.Equal(2, path.Count);
        Assert.Equal(new Vector3(-3, 0, 3), path.End);
    }
}
