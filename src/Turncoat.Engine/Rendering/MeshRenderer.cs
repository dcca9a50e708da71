using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform while enabled and active in the hierarchy.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Switched off, the renderer draws nothing (distance culling switches whole objects off instead).</summary>
    public bool Enabled { get; set; } = true;

    public bool CastsShadow { get; set; } = true;

    public bool IsVisible => Enabled && !IsDestroyed && Mesh is not null && Material is not null && SceneObject.ActiveInHierarchy;

    protected internal override void OnAddedToScene(Scene scene) => scene.GetService<RenderList>().Add(this);

    protected override void OnRemoved() => Scene?.TryGetService<RenderList>()?.Remove(this);
}

/// <summary>Every renderer, light and camera of a scene, kept so that drawing never walks the scene graph.</summary>
public sealed class RenderList
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private readonly List<Camera> _cameras = [];

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Ambient light, fog and clear colour of the scene.</summary>
    public RenderSettings Settings { get; } = new();

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>The enabled camera marked main on an active object, else the first enabled active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (!c.Enabled || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
                if (c.IsMain) return c;
                first ??= c;
            }
            return first;
        }
    }
}

public sealed class RenderSettings
{
    public Color ClearColor { get; set; } = new(0.05f, 0.06f, 0.07f);
    public Color Ambient { get; set; } = new(0.25f, 0.26f, 0.28f);
    public Color FogColor { get; set; } = new(0.05f, 0.06f, 0.07f);
    /// <summary>Fog starts at this distance from the camera and is total at <see cref="FogEnd"/>.</summary>
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 78f;
    public bool FogEnabled { get; set; } = true;
}
