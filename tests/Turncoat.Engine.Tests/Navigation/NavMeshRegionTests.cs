using System.Numerics;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Navigation;

/// <summary>
/// Islands, regions and portals: what joins and what stays apart.
/// </summary>
public class NavMeshRegionTests
{
    private const float Radius = 0.5f;
    // Corners sit a millimetre inside region edges at most; floats do the rest.
    private const float Tolerance = 2e-3f;

    [Fact]
    public void Two_rooms_join_through_a_door()
    {
        var f = new NavFixture();
        // Two rooms side by side, sharing the wall at x = 10..10.5 with a 2-unit door at z = 4..6.
        f.Floor(-0.5f, -0.5f, 21f, 10.5f);
        f.Wall(-0.5f, -0.5f, 21f, 0f);
        f.Wall(-0.5f, 10f, 21f, 10.5f);
        f.Wall(-0.5f, 0f, 0f, 10f);
        f.Wall(20.5f, 0f, 21f, 10f);
        var lower = f.Wall(10f, 0f, 10.5f, 4f);
        var upper = f.Wall(10f, 6f, 10.5f, 10f);
        f.Box("Ceiling", new Vector3(10.25f, 7.25f, 5f), new Vector3(21.5f, 0.5f, 11f));
        f.Build();

        var path = f.Path(new Vector3(3, 0, 9), new Vector3(17, 0, 1));

        Assert.True(NavFixture.Clearance(path, lower) >= Radius - Tolerance);
        Assert.True(NavFixture.Clearance(path, upper) >= Radius - Tolerance);
        // It crosses the dividing wall's line inside the door, with the radius to spare on both sides.
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            if ((a.X - 10.25f) * (b.X - 10.25f) > 0) continue;
            float z = a.Z + (b.Z - a.Z) * (10.25f - a.X) / (b.X - a.X);
            Assert.InRange(z, 4f + Radius - 1e-3f, 6f - Radius + 1e-3f);
        }
        Assert.True(f.Mesh.AreConnected(new Vector3(3, 0, 9), new Vector3(17, 0, 1)));
    }

    [Fact]
    public void Disconnected_islands_give_no_path_but_a_partial_one_to_the_nearest_reachable_point()
    {
        var f = new NavFixture();
        f.Room(0, 0, 8, 8);
        f.Room(20, 0, 28, 8);
        f.Build();

        var path = f.Path(new Vector3(4, 0, 4), new Vector3(24, 0, 4), expectComplete: false);

        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.End;
        // The end is in the first room, at its wall nearest to the target.
        Assert.InRange(end.X, 8f - Radius - 0.01f, 8f - Radius + 0.01f);
        Assert.Equal(4f, end.Z, 2);
        Assert.All(path.Corners, c => Assert.InRange(c.X, 0f, 8f));
        Assert.False(f.Mesh.AreConnected(new Vector3(4, 0, 4), new Vector3(24, 0, 4)));
    }
}
