using System.Numerics;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Navigation;

public class NavMeshBuildTests
{
    private const float Radius = 0.5f;
    // Corners sit a millimetre inside region edges at most; floats do the rest.
    private const float Tolerance = 2e-3f;

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    public void A_path_goes_around_a_wall_never_through_it(float cellSize)
    {
        var f = new NavFixture();
        f.Room(-5, -5, 5, 5);
        var wall = f.Wall(-0.15f, -5, 0.15f, 3);
        f.Surface.CellSize = cellSize;
        f.Build();

        var path = f.Path(new Vector3(-3, 0, -3), new Vector3(3, 0, -3));

        Assert.True(path.Count >= 4, $"expected corners around the wall, got {path.Count} points");
        Assert.True(NavFixture.Clearance(path, wall) >= Radius - Tolerance, $"clearance {NavFixture.Clearance(path, wall)}");
        Assert.True(NavFixture.MeshClearance(f.Mesh, wall) >= Radius - Tolerance);
        // The way round passes the free end of the wall, beyond z = 3 by at least the radius.
        Assert.Contains(path.Corners, c => c.Z >= 3 + Radius - 1e-3f);
        Assert.All(path.Corners, c => Assert.Equal(0f, c.Y, 3));
        Assert.True(path.Length < 2 * 6.5f + 6 + 1f, $"a roundabout path: {path.Length}");
    }

    [Fact]
    public void Moving_objects_and_excluded_layers_are_left_out()
    {
        var f = new NavFixture();
        f.Room(0, 0, 10, 10);
        // Crates across the room's middle: one carried by an agent, one on an excluded layer, one inactive.
        var carried = f.Box("Carried", new Vector3(2, 1, 5), new Vector3(4, 2, 1));
        carried.AddComponent<NavigationAgent>();
        f.Box("Effect", new Vector3(6, 1, 5), new Vector3(4, 2, 1), layer: 5);
        var child = f.Box("Under carried", new Vector3(9, 1, 5), new Vector3(2, 2, 1));
        child.SetParent(carried);
        f.Box("Off", new Vector3(5, 1, 2), new Vector3(10, 2, 1)).SetActive(false);
        f.Surface.IncludeLayers = LayerMask.All.Without(5);
        f.Build();

        var path = f.Path(new Vector3(5, 0, 1), new Vector3(5, 0, 9));
        Assert.Equal(2, path.Count);

        // On an included layer the same crate blocks.
        f.Box("Crate", new Vector3(5, 1, 5), new Vector3(7, 2, 1));
        f.Build();
        Assert.True(f.Path(new Vector3(5, 0, 1), new Vector3(5, 0, 9)).Count > 2);
    }

    [Fact]
    public void Building_again_after_adding_a_wall_changes_paths()
    {
        var f = new NavFixture();
        f.Room(-5, -5, 5, 5);
        var mesh = f.Build();
        int version = mesh.Version;
        var before = f.Path(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        Assert.Equal(2, before.Count);

        var wall = f.Wall(-0.25f, -5, 0.25f, 2);
        f.Build();

        Assert.True(mesh.Version > version);
        Assert.Same(mesh, f.Scene.GetService<NavMesh>());
        var after = f.Path(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        Assert.True(after.Count > 2);
        Assert.True(NavFixture.Clearance(after, wall) >= Radius - Tolerance);
    }

    [Fact]
    public void A_surface_added_at_run_time_builds_at_once_from_what_the_frame_created()
    {
        var f = new NavFixture();
        f.Host.Step(2);
        f.Room(0, 0, 10, 10);
        var surface = f.Scene.CreateObject("Level").AddComponent<NavigationSurface>();
        var mesh = surface.BuildNavMesh();

        Assert.True(mesh.IsBuilt);
        Assert.True(mesh.SamplePosition(new Vector3(5, 0, 5), 0.1f, out _));
    }

    [Fact]
    public void Turned_and_scaled_parents_place_their_geometry_in_the_world()
    {
        var f = new NavFixture();
        f.Room(-5, -5, 5, 5);
        var holder = f.Scene.CreateObject("Holder");
        holder.Transform.Position = new Vector3(0, 0, 0);
        holder.Transform.Rotation = Mathx.Rotations.FromEuler(0, 90, 0);
        // A wall along local x becomes a wall along world z.
        var wall = f.Wall(-3, -0.25f, 5, 0.25f);
        wall.SetParent(holder, keepWorld: false);
        f.Build();

        var path = f.Path(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        Assert.True(path.Count > 2);
        Assert.True(NavFixture.Clearance(path, wall) >= Radius - Tolerance);
    }

    [Fact]
    public void An_empty_scene_builds_an_empty_mesh()
    {
        var f = new NavFixture();
        var mesh = f.Build();
        Assert.False(mesh.IsBuilt);
        Assert.False(mesh.SamplePosition(Vector3.Zero, 100f, out _));
        var path = new NavPath();
        Assert.False(mesh.CalculatePath(Vector3.Zero, Vector3.One, path));
        Assert.Equal(NavPathStatus.None, path.Status);
        Assert.Equal(0, path.Count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Bad_settings_are_refused(float cellSize)
    {
        var f = new NavFixture();
        f.Room(0, 0, 4, 4);
        f.Surface.CellSize = cellSize;
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Surface.BuildNavMesh());
    }

    [Fact]
    public async Task Code_prepared_ahead_on_another_thread_builds_the_same_mesh()
    {
        var f = new NavFixture();
        f.Room(-5, -5, 5, 5);
        f.Wall(-0.25f, -5, 0.25f, 3);
        var before = f.Build();
        int regions = before.RegionCount, portals = before.PortalCount;

        await Task.Run(NavMesh.PrepareCode);
        var after = f.Build();

        Assert.Equal(regions, after.RegionCount);
        Assert.Equal(portals, after.PortalCount);
    }
}
