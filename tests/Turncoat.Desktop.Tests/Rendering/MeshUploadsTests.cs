using System.Numerics;
using System.Runtime.CompilerServices;
using Turncoat.Desktop.Rendering;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Desktop.Tests.Rendering;

/// <summary>
/// Which GPU copies of meshes the renderer holds, with a stand-in for the GPU: each upload is a numbered
/// handle, and the fixture keeps the handles made and released, so that a handle used after its release
/// or never released shows.
/// </summary>
public class MeshUploadsTests
{
    private sealed class Handle(int id, Mesh mesh)
    {
        public int Id { get; } = id;
        public string MeshName { get; } = mesh.Name;
        public int Version { get; } = mesh.Version;
        public bool Released { get; set; }
    }

    private sealed class Gpu
    {
        public readonly List<Handle> Made = [];
        public readonly MeshUploads<Handle> Uploads;

        public Gpu() => Uploads = new MeshUploads<Handle>(Upload, Release);

        private Handle? Upload(Mesh mesh)
        {
            if (mesh.VertexCount == 0) return null;
            var h = new Handle(Made.Count, mesh);
            Made.Add(h);
            return h;
        }

        private static void Release(Handle h)
        {
            Assert.False(h.Released, $"handle {h.Id} ({h.MeshName}) released twice");
            h.Released = true;
        }

        public int Live => Made.Count(h => !h.Released);

        /// <summary>Frames that began a new scene (where the renderer hands freed memory back).</summary>
        public int SceneStarts;

        /// <summary>One drawn frame: every renderer of the scene with a mesh asks for its copy, as the renderer does.</summary>
        public List<Handle> Draw(Scene scene)
        {
            var renderers = scene.GetService<RenderList>().Renderers;
            if (Uploads.BeginFrame(scene, renderers)) SceneStarts++;
            var used = new List<Handle>();
            foreach (var r in renderers)
            {
                if (r.Mesh is null) continue;
                var h = Uploads.Get(r.Mesh);
                if (h is null) continue;
                Assert.False(h.Released, $"drew with released handle {h.Id} ({h.MeshName})");
                used.Add(h);
            }
            return used;
        }
    }

    private static Mesh Triangle(string name)
    {
        var m = new Mesh(name);
        m.Set([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [Color.White, Color.White, Color.White], [0, 1, 2]);
        return m;
    }

    // The level kit: made once for the whole run, shared by every level.
    private static readonly Mesh SharedTile = Triangle("shared tile");

    private static HeadlessHost Host(int ownMeshes)
    {
        var host = new HeadlessHost();
        host.Register("level", scene =>
        {
            for (int i = 0; i < 3; i++) scene.CreateObject("tile").AddComponent(new MeshRenderer { Mesh = SharedTile, Material = new Material("m", Color.White) });
            // What every level builds for itself: its humans, bullets and effects.
            for (int i = 0; i < ownMeshes; i++)
                scene.CreateObject("own").AddComponent(new MeshRenderer { Mesh = Triangle($"own {i}"), Material = new Material("m", Color.White) });
        });
        host.Register("menu", scene => scene.CreateObject("sphere").AddComponent(new MeshRenderer { Mesh = Triangle("menu sphere"), Material = new Material("m", Color.White) }));
        return host;
    }

    /// <summary>
    /// Level after level, the copies held are the drawn scene's and no more: each level's own meshes go
    /// with it, the kit shared by every level is uploaded once and reused while levels follow each other,
    /// and nothing is drawn from a released copy. (The renderer used to keep every copy it ever made.)
    /// </summary>
    [Fact]
    public void Level_after_level_only_the_drawn_scenes_copies_are_held_and_shared_ones_are_reused()
    {
        var host = Host(ownMeshes: 5);
        var gpu = new Gpu();
        for (int level = 0; level < 40; level++)
        {
            var scene = host.Load("level");
            for (int f = 0; f < 3; f++) gpu.Draw(scene);
            Assert.Equal(1 + 5, gpu.Live);
            Assert.Equal(gpu.Live, gpu.Uploads.Count);
        }
        Assert.Single(gpu.Made, h => h.MeshName == "shared tile");
        Assert.Equal(1 + 40 * 5, gpu.Made.Count);
        Assert.Equal(40, gpu.SceneStarts);

        // The menu shares nothing with the levels: the kit goes too, and comes back with the next level.
        var menu = host.Load("menu");
        gpu.Draw(menu);
        Assert.Equal(["menu sphere"], gpu.Made.Where(h => !h.Released).Select(h => h.MeshName));
        var again = host.Load("level");
        var used = gpu.Draw(again);
        Assert.Equal(1 + 5, gpu.Live);
        Assert.Equal(3, used.Count(h => h.MeshName == "shared tile" && !h.Released));
        Assert.Equal(2, gpu.Made.Count(h => h.MeshName == "shared tile"));
    }

    /// <summary>A mesh that changes is uploaded again and its old copy released; one that becomes empty holds none.</summary>
    [Fact]
    public void A_changed_mesh_replaces_its_copy_and_an_emptied_one_holds_none()
    {
        var host = Host(ownMeshes: 0);
        var scene = host.Load("menu");
        var gpu = new Gpu();
        var mesh = scene.GetService<RenderList>().Renderers[0].Mesh!;
        var first = Assert.Single(gpu.Draw(scene));
        Assert.Same(first, Assert.Single(gpu.Draw(scene)));

        mesh.Set([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One], new Vector3[4], new Color[4], [0, 1, 2, 1, 3, 2]);
        var second = Assert.Single(gpu.Draw(scene));
        Assert.True(first.Released);
        Assert.Equal(mesh.Version, second.Version);
        Assert.Equal(1, gpu.Uploads.Count);

        mesh.Set([], [], [], []);
        Assert.Empty(gpu.Draw(scene));
        Assert.True(second.Released);
        Assert.Equal(0, gpu.Uploads.Count);
        Assert.Null(mesh.RendererData);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SpawnAndDrop(Scene scene, Gpu gpu, int count)
    {
        var objects = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject("spark");
            o.AddComponent(new MeshRenderer { Mesh = Triangle($"spark {i}"), Material = new Material("m", Color.White) });
            objects.Add(o);
        }
        gpu.Draw(scene);
        foreach (var o in objects) o.Destroy();
    }

    /// <summary>
    /// Within one long scene, the copies of meshes the game made and let go (effect pieces with meshes of
    /// their own) are released once the meshes are collected, at the next look; live ones stay.
    /// </summary>
    [Fact]
    public void In_a_long_scene_copies_of_meshes_that_are_gone_are_released()
    {
        var host = Host(ownMeshes: 2);
        var scene = host.Load("level");
        var gpu = new Gpu();
        gpu.Draw(scene);
        SpawnAndDrop(scene, gpu, 20);
        host.Step(2);
        Assert.Equal(3 + 20, gpu.Live);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        for (int f = 0; f < MeshUploads<Handle>.SweepEvery; f++) gpu.Draw(scene);

        Assert.Equal(3, gpu.Live);
        Assert.All(gpu.Made.Where(h => h.MeshName.StartsWith("spark", StringComparison.Ordinal)), h => Assert.True(h.Released));
    }

    /// <summary>Clearing (the window closing) releases every copy once, and a later draw uploads afresh.</summary>
    [Fact]
    public void Clearing_releases_every_copy_once()
    {
        var host = Host(ownMeshes: 4);
        var scene = host.Load("level");
        var gpu = new Gpu();
        gpu.Draw(scene);
        gpu.Uploads.Clear();
        Assert.Equal(0, gpu.Live);
        Assert.Equal(0, gpu.Uploads.Count);

        Assert.Equal(3 + 4, gpu.Draw(scene).Count);
        Assert.Equal(5, gpu.Live);
    }
}
