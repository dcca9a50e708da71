/*
 * Checks NavigationBaker and NavMeshGenerator in a headless scene, with the scene's NavMesh
 * service as the witness. NavLevel loads an empty level, lays slabs in it and answers path and
 * point queries. The tests learn how many surfaces were built from the change in the mesh's
 * Version, and which one was built last from what is walkable afterwards, since a later build
 * replaces an earlier one. Each test makes its own level and must finish its setup before it calls
 * Launch or GenerateNavMesh.
 */
using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Scenery;

namespace Turncoat.Game.Tests.Scenery;

/// <summary>A headless level of floor slabs (scaled unit cubes with renderers) that surfaces can bake.</summary>
internal sealed class NavLevel
{
    /// <summary>
    /// Shared by all slabs. Its sides are one unit long, so a slab's LocalScale is also its size as
    /// long as its parents are unscaled.
    /// </summary>
    private static readonly Mesh Cube = MakeCube();
    private static readonly Material Grey = new("Grey", Color.White);

    public NavLevel()
    {
        Host = new HeadlessHost();
        Host.Engine.ThrowOnErrors = true;
        // The callback adds nothing, so a test's level holds only what the test itself creates
        // after loading.
        Host.Register("level", _ => { });
        Scene = Host.Load("level");
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public NavMesh Mesh => Scene.GetService<NavMesh>();

    private static Mesh MakeCube()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        return b.Build("Cube");
    }

    public SceneObject Object(string name, SceneObject? parent = null, bool active = true)
    {
        var o = Scene.CreateObject(name, parent);
        // The state is set before the object is returned, so a component the caller adds to an
        // inactive object arrives when it is already off.
        o.SetActive(active);
        return o;
    }

    /// <summary>A slab with its top at y = 0 spanning min..max on x and z.</summary>
    public SceneObject Floor(float minX, float minZ, float maxX, float maxZ, SceneObject? parent = null)
    {
        var o = Scene.CreateObject("Floor", parent);
        // The centre lies half the 0.5 thickness below zero, which puts the top at y = 0.
        // Floor(-12, -4, -4, 4) gives centre (-8, -0.25, 0) and scale (8, 0.5, 8).
        o.Transform.Position = new Vector3((minX + maxX) / 2, -0.25f, (minZ + maxZ) / 2);
        o.Transform.LocalScale = new Vector3(maxX - minX, 0.5f, maxZ - minZ);
        o.AddComponent(new MeshRenderer { Mesh = Cube, Material = Grey });
        return o;
    }

    /// <summary>A surface that, if it were ever built, would leave the mesh empty: it gathers no layer.</summary>
    public static NavigationSurface Blind(SceneObject o)
    {
        var s = o.AddComponent<NavigationSurface>();
        s.IncludeLayers = LayerMask.None;
        return s;
    }

    /// <summary>
    /// Only the success flag matters here; the path itself is thrown away. On a mesh that was never
    /// built the answer is false.
    /// </summary>
    public bool PathJoins(Vector3 from, Vector3 to) => Mesh.CalculatePath(from, to, new NavPath());

    /// <summary>
    /// The reach of 0.3 is tiny beside the gaps between test slabs, so a neighbouring slab cannot
    /// answer for a missing one.
    /// </summary>
    public bool OnMesh(Vector3 point) => Mesh.SamplePosition(point, 0.3f, out _);
}

public class NavigationBakerTests
{
    [Fact]
    public void Launch_collects_the_active_surfaces_under_Platforms_in_hierarchy_order_and_builds_the_first()
    {
        var level = new NavLevel();
        var platforms = level.Object("Platforms");
        // This surface sits on Platforms itself and keeps its default layers, so it is the only
        // listed one able to bake the floor.
        var own = platforms.AddComponent<NavigationSurface>();
        NavLevel.Blind(level.Object("TileOff", platforms, active: false));
        var tileB = level.Object("TileB", platforms);
        var b = NavLevel.Blind(tileB);
        // A child of TileB, expected ahead of TileB's sibling TileC: the order is depth first,
        // parent before child.
        var b1 = NavLevel.Blind(level.Object("TileB1", tileB));
        var tileC = level.Object("TileC", platforms);
        var c = NavLevel.Blind(tileC);
        level.Floor(-5, -5, 5, 5, tileC);
        var offParent = level.Object("TileD", platforms, active: false);
        // UnderOff is itself switched on and only its parent is off, so leaving it out shows that
        // activity is judged through the whole hierarchy.
        NavLevel.Blind(level.Object("UnderOff", offParent));
        // A surface elsewhere in the scene is none of the baker's business.
        var baker = level.Object("GameStuff").AddComponent<NavigationBaker>();
        NavLevel.Blind(baker.SceneObject);
        // Read after the setup, so that only builds made by Launch are counted.
        int before = level.Mesh.Version;
        Assert.False(level.PathJoins(new Vector3(-4, 0, 0), new Vector3(4, 0, 0)));

        baker.Launch();

        Assert.Equal([own, b, b1, c], baker.surfaces);
        // One build, by the first surface: any of the blind ones would have left nothing walkable.
        Assert.Equal(before + 1, level.Mesh.Version);
        Assert.True(level.Mesh.IsBuilt);
        Assert.True(level.PathJoins(new Vector3(-4, 0, -4), new Vector3(4, 0, 4)));
    }

    [Fact]
    public void Launch_looks_again_each_time_and_replaces_what_it_found()
    {
        var level = new NavLevel();
        var platforms = level.Object("Platforms");
        // Created before Tile1, so once switched on its surface must come ahead of the blind one
        // and become the one that is built.
        var tile0 = level.Object("Tile0", platforms, active: false);
        var first = tile0.AddComponent<NavigationSurface>();
        // The slab lies outside Platforms; the default surface on Tile0 still bakes it, because it
        // is not limited to its own children.
        level.Floor(-3, -3, 3, 3, level.Object("Geometry"));
        var tile1 = level.Object("Tile1", platforms);
        var blind = NavLevel.Blind(tile1);
        var baker = level.Object("GameStuff").AddComponent<NavigationBaker>();

        baker.Launch();
        Assert.Equal([blind], baker.surfaces);
        Assert.False(level.Mesh.IsBuilt);

        tile0.SetActive(true);
        baker.Launch();
        Assert.Equal([first, blind], baker.surfaces);
        Assert.True(level.PathJoins(new Vector3(-2, 0, 0), new Vector3(2, 0, 0)));
    }

    /// <summary>
    /// Each string picks a case in the switch below. One without a matching case would silently run
    /// as a level with no Platforms, so the two lists must be kept in step.
    /// </summary>
    public static TheoryData<string> Empty => ["no Platforms", "Platforms bare", "Platforms off", "only an inactive tile"];

    [Theory]
    [MemberData(nameof(Empty))]
    public void With_no_active_surface_under_Platforms_Launch_builds_nothing(string setup)
    {
        var level = new NavLevel();
        level.Floor(-5, -5, 5, 5);
        switch (setup)
        {
            case "no Platforms":
                break;
            case "Platforms bare":
                level.Object("Tile", level.Object("Platforms"));
                break;
            case "Platforms off":
                var off = level.Object("Platforms", active: false);
                off.AddComponent<NavigationSurface>();
                level.Object("Tile", off).AddComponent<NavigationSurface>();
                break;
            case "only an inactive tile":
                level.Object("Tile", level.Object("Platforms"), active: false).AddComponent<NavigationSurface>();
                break;
        }
        var gameStuff = level.Object("GameStuff");
        var baker = gameStuff.AddComponent<NavigationBaker>();
        // What an earlier launch found is forgotten, not built.
        var stray = gameStuff.AddComponent<NavigationSurface>();
        // The stray surface could bake the slab, so building it would show up in Version and
        // IsBuilt.
        baker.surfaces = [stray];
        int before = level.Mesh.Version;

        baker.Launch();

        Assert.Empty(baker.surfaces);
        Assert.Equal(before, level.Mesh.Version);
        Assert.False(level.Mesh.IsBuilt);
    }
}

public class NavMeshGeneratorTests
{
    [Theory]
    [InlineData("AB")]
    [InlineData("BA")]
    [InlineData("ABA")]
    [InlineData("")]
    public void GenerateNavMesh_builds_every_surface_in_array_order(string order)
    {
        var level = new NavLevel();
        // Two slabs far apart, each baked alone by the surface on its own parent: the last build decides.
        var left = level.Object("Left");
        level.Floor(-12, -4, -4, 4, left);
        var right = level.Object("Right");
        level.Floor(4, -4, 12, 4, right);
        var a = left.AddComponent<NavigationSurface>();
        // Without this limit each surface would gather both slabs, and the mesh could not tell
        // which build came last.
        a.ChildrenOnly = true;
        var b = right.AddComponent<NavigationSurface>();
        b.ChildrenOnly = true;
        var generator = level.Object("Generator").AddComponent<NavMeshGenerator>();
        // A letter may repeat: "ABA" becomes [a, b, a], which must raise Version by three although
        // there are only two surfaces.
        generator.surfaces = [.. order.Select(ch => ch == 'A' ? a : b)];
        int before = level.Mesh.Version;

        generator.GenerateNavMesh();

        Assert.Equal(before + order.Length, level.Mesh.Version);
        var leftMiddle = new Vector3(-8, 0, 0);
        var rightMiddle = new Vector3(8, 0, 0);
        // With no last letter, LastOrDefault gives the null character, which lands in the default
        // case: no builds and an unbuilt mesh.
        switch (order.LastOrDefault())
        {
            case 'A':
                Assert.True(level.PathJoins(leftMiddle + new Vector3(-2, 0, -2), leftMiddle + new Vector3(2, 0, 2)));
                Assert.False(level.OnMesh(rightMiddle));
                break;
            case 'B':
                Assert.True(level.PathJoins(rightMiddle + new Vector3(-2, 0, -2), rightMiddle + new Vector3(2, 0, 2)));
                Assert.False(level.OnMesh(leftMiddle));
                break;
            default:
                Assert.False(level.Mesh.IsBuilt);
                break;
        }
    }
}
