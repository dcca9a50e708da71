using System.Numerics;
using Raylib_cs;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using EngineColor = Turncoat.Engine.Rendering.Color;
using EngineMesh = Turncoat.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;

namespace Turncoat.Desktop.Rendering;

/// <summary>
/// Draws a scene's mesh renderers through the lit shader. The engine's world is left-handed (+z forward);
/// OpenGL's is right-handed, so the renderer views a z-mirrored copy of the world: the camera is mirrored
/// and every model matrix is followed by the mirror, which also flips the winding that culling sees.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Shader _shader;
    private Material _material;
    private readonly List<GpuMesh> _uploaded = [];
    private readonly List<Light> _points = [];
    // This frame's point lights that can reach the view, in GL space, nearest to the camera first.
    private readonly List<(Vector3 Position, Vector3 Color, float Range)> _frameLights = [];
    private readonly int[] _chosen = new int[LitShader.MaxPointLights];
    private readonly int[] _lastLights = new int[LitShader.MaxPointLights];
    private int _uploadedCount = -1;
    private Comparison<Light>? _byReach;
    private Vector3 _sortCamera;
    private readonly List<(MeshRenderer R, float Dist)> _transparent = [];
    private readonly List<(MeshRenderer R, Matrix4x4 World, Vector3 Center, float Radius, float Dist)> _opaque = [];
    private static readonly Comparison<(MeshRenderer R, Matrix4x4 World, Vector3 Center, float Radius, float Dist)> NearestFirst =
        static (a, b) => a.Dist.CompareTo(b.Dist);
    private readonly Vector3[] _pointPos = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[LitShader.MaxPointLights];
    private readonly float[] _pointRange = new float[LitShader.MaxPointLights];
    private readonly int _locEmission, _locSpecular, _locUnlit, _locViewPos, _locAmbient, _locSunDir, _locSunColor,
        _locPointCount, _locPointPos, _locPointColor, _locPointRange, _locFogColor, _locFogRange;
    private Vector3 _lastEmission = new(-1);
    private float _lastSpecular = -1;
    private int _lastUnlit = -1;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locEmission = Loc("emission");
        _locSpecular = Loc("specular");
        _locUnlit = Loc("unlit");
        _locViewPos = Loc("viewPos");
        _locAmbient = Loc("ambient");
        _locSunDir = Loc("sunDir");
        _locSunColor = Loc("sunColor");
        _locPointCount = Loc("pointCount");
        _locPointPos = Loc("pointPos");
        _locPointColor = Loc("pointColor");
        _locPointRange = Loc("pointRange");
        _locFogColor = Loc("fogColor");
        _locFogRange = Loc("fogRange");
    }

    /// <summary>Draw calls issued in the last frame, for the frame-time overlay and tests.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh renderers in the last frame's scene, whether switched on or not.</summary>
    public int Renderers { get; private set; }

    /// <summary>The last frame's renderers that were switched on, on active objects (the rest were culled by distance or hidden).</summary>
    public int ActiveRenderers { get; private set; }

    /// <summary>The last frame's active renderers that reached the view (the others were outside it and cost no draw call).</summary>
    public int InView { get; private set; }

    /// <summary>Forgets the last frame's counts, for a frame that draws no 3D view.</summary>
    public void ClearCounts() => DrawCalls = Renderers = ActiveRenderers = InView = 0;

    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    /// <summary>The raylib camera looking at the mirrored world the way the engine camera looks at the real one.</summary>
    public static Camera3D ToRaylib(Camera camera)
    {
        var p = camera.Position;
        var f = camera.Forward;
        var u = camera.Up;
        return new Camera3D
        {
            Position = new Vector3(p.X, p.Y, -p.Z),
            Target = new Vector3(p.X + f.X, p.Y + f.Y, -(p.Z + f.Z)),
            Up = new Vector3(u.X, u.Y, -u.Z),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>
    /// Starts the 3D pass for a camera: after this, rlgl vertices given in engine world coordinates land
    /// right (the mirror is on the transform stack). Pair with <see cref="End3D"/>.
    /// </summary>
    public static void Begin3D(Camera camera)
    {
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(ToRaylib(camera));
        Rlgl.PushMatrix();
        Rlgl.Scalef(1, 1, -1);
    }

    public static void End3D()
    {
        Rlgl.PopMatrix();
        Raylib.EndMode3D();
    }

    /// <summary>Draws every visible renderer of the scene. Call between <see cref="Begin3D"/> and <see cref="End3D"/>.</summary>
    public void DrawScene(Scene scene, Camera camera, int width, int height)
    {
        var list = scene.TryGetService<RenderList>();
        ClearCounts();
        if (list is null) return;
        var settings = list.Settings;
        var camPos = camera.Position;
        SetupLights(list, settings, camPos);

        var view = camera.ViewMatrix;
        float tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float tanX = tanY * width / MathF.Max(1, height);
        float secX = MathF.Sqrt(1 + tanX * tanX), secY = MathF.Sqrt(1 + tanY * tanY);
        float far = MathF.Min(camera.Far, settings.FogEnabled ? settings.FogEnd + 2f : camera.Far);

        Rlgl.EnableBackfaceCulling();
        // The mirror flips the winding the GPU sees, so our front faces arrive clockwise.
        Rlgl.SetCullFace(0); // cull the faces GL calls front: ours, after the mirror, are its back faces
        _transparent.Clear();
        _opaque.Clear();
        var renderers = list.Renderers;
        Renderers = renderers.Count;
        int active = 0, inView = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible) continue;
            active++;
            var t = r.Transform;
            var mesh = r.Mesh!;
            var world = t.LocalToWorld;
            var scale = t.LossyScale;
            float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
            float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * s;
            var v = Vector3.Transform(center, view);
            if (v.Z + radius < camera.Near || v.Z - radius > far) continue;
            if (MathF.Abs(v.X) - radius * secX > v.Z * tanX) continue;
            if (MathF.Abs(v.Y) - radius * secY > v.Z * tanY) continue;
            inView++;
            if (r.Material!.Transparent)
            {
                _transparent.Add((r, v.Z));
                continue;
            }
            _opaque.Add((r, world, center, radius, v.Z - radius));
        }
        ActiveRenderers = active;
        InView = inView;
        // Nearest first: what stands in front fills the depth buffer, and the walls and floors behind it are
        // rejected before they are shaded (most of a software rasterizer's frame is shading).
        _opaque.Sort(NearestFirst);
        foreach (var (r, world, center, radius, _) in _opaque) Draw(r, world, center, radius);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
            Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            foreach (var (r, _) in _transparent)
            {
                var w = r.Transform.LocalToWorld;
                var m = r.Mesh!;
                Draw(r, w, Vector3.Transform((m.BoundsMin + m.BoundsMax) * 0.5f, w), (m.BoundsMax - m.BoundsMin).Length());
            }
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(1);
    }

    private void Draw(MeshRenderer r, Matrix4x4 world, Vector3 center, float radius)
    {
        var gpu = Upload(r.Mesh!);
        if (gpu is null) return;
        ChooseLights(new Vector3(center.X, center.Y, -center.Z), radius);
        Turncoat.Engine.Rendering.Material m = r.Material!;
        var em = m.Emission.ToVector3();
        if (em != _lastEmission) { Raylib.SetShaderValue(_shader, _locEmission, em, ShaderUniformDataType.Vec3); _lastEmission = em; }
        if (m.Specular != _lastSpecular) { Raylib.SetShaderValue(_shader, _locSpecular, m.Specular, ShaderUniformDataType.Float); _lastSpecular = m.Specular; }
        int unlit = m.Unlit ? 1 : 0;
        if (unlit != _lastUnlit) { Raylib.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Int); _lastUnlit = unlit; }
        _material.Maps[0].Color = ToRl(m.Color);
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(world));
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void SetupLights(RenderList list, RenderSettings settings, Vector3 camPos)
    {
        Vector3 sunDir = new(0, -1, 0), sunColor = Vector3.Zero;
        _points.Clear();
        foreach (var l in list.Lights)
        {
            if (!l.IsLit) continue;
            if (l.Kind == LightKind.Directional)
            {
                if (sunColor == Vector3.Zero)
                {
                    sunDir = l.Transform.Forward;
                    sunColor = l.Color.ToVector3() * l.Intensity;
                }
                continue;
            }
            _points.Add(l);
        }
        // Nearest first, so that where more lights reach one surface than the shader takes, the ones
        // nearest the player win.
        _sortCamera = camPos;
        _byReach ??= (a, b) => Reach(a, _sortCamera).CompareTo(Reach(b, _sortCamera));
        _points.Sort(_byReach);
        _frameLights.Clear();
        foreach (var l in _points)
        {
            var p = l.Transform.Position;
            _frameLights.Add((new Vector3(p.X, p.Y, -p.Z), l.Color.ToVector3() * l.Intensity, MathF.Max(0.01f, l.Range)));
        }
        _uploadedCount = -1;
        Raylib.SetShaderValue(_shader, _locViewPos, new Vector3(camPos.X, camPos.Y, -camPos.Z), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, settings.Ambient.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSunDir, Vector3.Normalize(new Vector3(sunDir.X, sunDir.Y, -sunDir.Z)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, settings.FogColor.ToVector3(), ShaderUniformDataType.Vec3);
        var fog = settings.FogEnabled ? new Vector2(settings.FogStart, settings.FogEnd) : Vector2.Zero;
        Raylib.SetShaderValue(_shader, _locFogRange, fog, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Gives the shader the point lights that reach this surface (its bounding sphere, in GL space), at most
    /// <see cref="LitShader.MaxPointLights"/>; uploads only when the choice differs from the last draw's.
    /// </summary>
    private void ChooseLights(Vector3 center, float radius)
    {
        int n = 0;
        for (int i = 0; i < _frameLights.Count && n < _chosen.Length; i++)
        {
            var (pos, _, range) = _frameLights[i];
            float reach = range + radius;
            if (Vector3.DistanceSquared(pos, center) < reach * reach) _chosen[n++] = i;
        }
        if (n == _uploadedCount)
        {
            bool same = true;
            for (int i = 0; i < n && same; i++) same = _chosen[i] == _lastLights[i];
            if (same) return;
        }
        for (int i = 0; i < n; i++)
        {
            var (pos, color, range) = _frameLights[_chosen[i]];
            _pointPos[i] = pos;
            _pointColor[i] = color;
            _pointRange[i] = range;
            _lastLights[i] = _chosen[i];
        }
        _uploadedCount = n;
        Raylib.SetShaderValue(_shader, _locPointCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        Raylib.SetShaderValueV(_shader, _locPointPos, _pointPos, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(_shader, _locPointColor, _pointColor, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(_shader, _locPointRange, _pointRange, ShaderUniformDataType.Float, n);
    }

    private static float Reach(Light l, Vector3 cam) => Vector3.Distance(l.Transform.Position, cam) - l.Range;

    private GpuMesh? Upload(EngineMesh mesh)
    {
        if (mesh.RendererData is GpuMesh g && g.Version == mesh.Version) return g;
        if (mesh.RendererData is GpuMesh old)
        {
            Raylib.UnloadMesh(old.Mesh);
            _uploaded.Remove(old);
            mesh.RendererData = null;
        }
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0) return null;
        var rl = new RlMesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.TriangleCount };
        rl.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        rl.Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        rl.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        rl.Colors = (byte*)Raylib.MemAlloc((uint)(mesh.VertexCount * 4));
        rl.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            var uv = mesh.UVs[i];
            var c = mesh.Colors[i];
            rl.Vertices[i * 3] = p.X; rl.Vertices[i * 3 + 1] = p.Y; rl.Vertices[i * 3 + 2] = p.Z;
            rl.Normals[i * 3] = n.X; rl.Normals[i * 3 + 1] = n.Y; rl.Normals[i * 3 + 2] = n.Z;
            rl.TexCoords[i * 2] = uv.X; rl.TexCoords[i * 2 + 1] = uv.Y;
            rl.Colors[i * 4] = ToByte(c.R); rl.Colors[i * 4 + 1] = ToByte(c.G);
            rl.Colors[i * 4 + 2] = ToByte(c.B); rl.Colors[i * 4 + 3] = ToByte(c.A);
        }
        for (int i = 0; i < mesh.Indices.Length; i++) rl.Indices[i] = mesh.Indices[i];
        Raylib.UploadMesh(ref rl, false);
        var gpu = new GpuMesh(rl, mesh.Version);
        mesh.RendererData = gpu;
        _uploaded.Add(gpu);
        return gpu;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Raylib_cs.Color ToRl(EngineColor c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Dispose()
    {
        foreach (var g in _uploaded) Raylib.UnloadMesh(g.Mesh);
        _uploaded.Clear();
        Raylib.UnloadShader(_shader);
        // The default material's map array is raylib's; the shader was unloaded above.
        _material.Shader = default;
    }

    private sealed class GpuMesh(RlMesh mesh, int version)
    {
        public RlMesh Mesh { get; } = mesh;
        public int Version { get; } = version;
    }
}
