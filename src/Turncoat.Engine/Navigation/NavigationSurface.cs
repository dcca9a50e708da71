using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Navigation;

/// <summary>
/// Builds its scene's navigation mesh on demand from the scene's render geometry: every enabled
/// <see cref="MeshRenderer"/> with a mesh, on an active object whose layer is in
/// <see cref="IncludeLayers"/>, at its object's world transform. Objects that move are left out: those
/// carrying a <see cref="NavigationAgent"/> (on themselves or a parent) and those on excluded layers (put
/// the player, props that get pushed around and effects on layers outside the mask). By default the whole
/// scene is gathered; <see cref="ChildrenOnly"/> limits it to this object and what is under it.
/// <para>
/// The mesh lives in the scene (scene.GetService&lt;NavMesh&gt;()); building again replaces it, and the
/// agents find their place on the new one on their next tick. Building works at once in the frame the
/// surface is added, for everything created before the call.
/// </para>
/// </summary>
public sealed class NavigationSurface : Component
{
    private NavMeshBuildSettings _settings = new();
    private List<NavMeshSource> _sources = [];

    public float CellSize { get => _settings.CellSize; set => _settings.CellSize = value; }
    public float AgentRadius { get => _settings.AgentRadius; set => _settings.AgentRadius = value; }
    public float AgentHeight { get => _settings.AgentHeight; set => _settings.AgentHeight = value; }
    public float MaxClimb { get => _settings.MaxClimb; set => _settings.MaxClimb = value; }
    public float MaxSlope { get => _settings.MaxSlope; set => _settings.MaxSlope = value; }
    public LayerMask IncludeLayers { get => _settings.IncludeLayers; set => _settings.IncludeLayers = value; }
    public float MinIslandArea { get => _settings.MinIslandArea; set => _settings.MinIslandArea = value; }

    /// <summary>Gather only this object and its descendants instead of the whole scene.</summary>
    public bool ChildrenOnly { get; set; }

    /// <summary>The settings the next build uses (a live view of the properties above).</summary>
    public NavMeshBuildSettings Settings => _settings;

    /// <summary>The mesh of this surface's scene.</summary>
    public NavMesh NavMesh => (Scene ?? throw new InvalidOperationException("The surface is not in a scene.")).GetService<NavMesh>();

    /// <summary>Gathers the geometry and builds the scene's navigation mesh now, replacing the old one.</summary>
    public NavMesh BuildNavMesh()
    {
        var scene = Scene ?? throw new InvalidOperationException("A navigation surface builds only in a scene.");
        _sources.Clear();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Gather(scene, _sources);
        double gatherMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var mesh = scene.GetService<NavMesh>();
        mesh.Build(_sources, _settings);
        mesh.LastBuild.GatherMs = gatherMs;
        _sources.Clear();
        return mesh;
    }

    /// <summary>
    /// Gathers the geometry now and builds the scene's navigation mesh on a worker thread; the mesh is
    /// replaced when the returned build is installed (a level's build goes on meanwhile behind the loading screen).
    /// </summary>
    public NavMesh.PendingBuild BuildNavMeshLater()
    {
        var scene = Scene ?? throw new InvalidOperationException("A navigation surface builds only in a scene.");
        var sources = new List<NavMeshSource>();
        Gather(scene, sources);
        return scene.GetService<NavMesh>().BuildLater(sources, _settings);
    }

    /// <summary>The geometry a build would use, for tools and tests.</summary>
    public void Gather(Scene scene, List<NavMeshSource> into)
    {
        var renderers = scene.GetService<RenderList>().Renderers;
        var mask = _settings.IncludeLayers;
        // Room for every renderer at once: a big level's list would otherwise be copied as it doubles.
        into.EnsureCapacity(into.Count + renderers.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed || !r.Enabled || r.Mesh is null) continue;
            var o = r.SceneObject;
            if (!o.Exists || !o.ActiveInHierarchy || !mask.Contains(o.Layer)) continue;
            if (ChildrenOnly && !o.IsSelfOrDescendantOf(SceneObject)) continue;
            if (o.GetComponentInParent<NavigationAgent>() is not null) continue;
            into.Add(new NavMeshSource(r.Mesh, o.Transform.LocalToWorld));
        }
    }

    protected internal override void OnCloned()
    {
        _settings = _settings.Clone();
        _sources = [];
    }
}
