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

    /// <summary>A unit cube with one extra, empty triangle: the same solid, but not read as a plain box.</summary>
    private static Rendering.Mesh CubeReadFaceByFace()
    {
        var b = new Rendering.MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        int v = b.AddVertex(new Vector3(0.5f, 0.5f, 0.5f), Vector3.UnitY);
        b.AddTriangle(v, v, v);
        return b.Build("Cube, face by face");
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    public void Boxes_read_as_solids_give_the_same_mesh_as_their_faces_read_one_by_one(float cellSize)
    {
        NavMesh BuildWith(Rendering.Mesh cube)
        {
            var f = new NavFixture();
            f.Room(-5, -5, 5, 5);
            f.Wall(-0.15f, -5, 0.15f, 2.3f);
            f.Box("Corner", new Vector3(4.2f, 3.5f, 4.2f), new Vector3(3f, 7f, 0.6f), 45f);
            f.Box("Crate", new Vector3(-2.3f, 0.6f, 2.1f), new Vector3(1.2f, 1.2f, 1.2f), 20f);
            f.Box("Step", new Vector3(2.6f, 0.1f, -2.6f), new Vector3(2f, 0.2f, 2f));
            foreach (var r in f.Scene.GetService<Rendering.RenderList>().Renderers) r.Mesh = cube;
            f.Surface.CellSize = cellSize;
            return f.Build();
        }

        var solid = BuildWith(NavFixture.Cube);
        var faces = BuildWith(CubeReadFaceByFace());

        Assert.Equal(faces.RegionCount, solid.RegionCount);
        Assert.Equal(faces.PortalCount, solid.PortalCount);
        for (int i = 0; i < solid.RegionCount; i++)
        {
            var a = faces.GetRegion(i);
            var b = solid.GetRegion(i);
            Assert.Equal(a.Min, b.Min);
            Assert.Equal(a.Max, b.Max);
            Assert.Equal(a.Height, b.Height, 4);
            Assert.Equal(a.Island, b.Island);
        }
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
