using System.Numerics;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Models;

/// <summary>
/// Low-poly parts for the character models, built in a bone's own space (its origin at the joint) and
/// scaled by the model's size. Limbs hang from their joint along -y; faces look along +z.
/// </summary>
internal sealed class ModelKit
{
    private readonly MeshBuilder _mb = new();
    private readonly float _scale;

    public ModelKit(float scale) => _scale = scale;

    public float Scale => _scale;

    public bool IsEmpty => _mb.VertexCount == 0;

    private void Place(Vector3 center, Vector3 eulerDegrees)
    {
        _mb.CurrentTransform = Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(eulerDegrees))
            * Matrix4x4.CreateTranslation(center)
            * Matrix4x4.CreateScale(_scale);
    }

    /// <summary>A box centred on a point, optionally turned about its centre (Euler degrees).</summary>
    public ModelKit Box(Vector3 center, Vector3 size, Color color, Vector3 euler = default)
    {
        Place(center, euler);
        _mb.CurrentColor = color;
        _mb.AddBox(Vector3.Zero, size);
        return this;
    }

    /// <summary>A tapered limb from the origin down to -length: radius <paramref name="top"/> at the joint, <paramref name="bottom"/> at the far end.</summary>
    public ModelKit Limb(float length, float top, float bottom, Color color, int segments = 7, Vector3 offset = default)
    {
        Place(offset, Vector3.Zero);
        _mb.CurrentColor = color;
        _mb.AddCylinder(new Vector3(0, -length, 0), bottom, length, segments, top);
        return this;
    }

    /// <summary>A cylinder from a base point up its own (turned) y axis.</summary>
    public ModelKit Cylinder(Vector3 bottom, float radius, float height, Color color, Vector3 euler = default, float topRadius = -1f, int segments = 7)
    {
        Place(bottom, euler);
        _mb.CurrentColor = color;
        _mb.AddCylinder(Vector3.Zero, radius, height, segments, topRadius);
        return this;
    }

    public ModelKit Ball(Vector3 center, float radius, Color color, int segments = 8, int rings = 5)
    {
        Place(center, Vector3.Zero);
        _mb.CurrentColor = color;
        _mb.AddSphere(Vector3.Zero, radius, segments, rings);
        return this;
    }

    /// <summary>An ellipsoid with the given radii along its own (turned) axes, for muscle and bulk.</summary>
    public ModelKit Ellipsoid(Vector3 center, Vector3 radii, Color color, Vector3 euler = default, int segments = 9, int rings = 6)
    {
        Place(center, euler);
        _mb.CurrentColor = color;
        int start = _mb.VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float theta = s / (float)segments * MathF.Tau;
                var u = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                // The normal of a stretched sphere is the unit normal divided by the stretch.
                _mb.AddVertex(u * radii, Vector3.Normalize(u / radii));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                _mb.AddTriangle(a, b, d);
                _mb.AddTriangle(a, d, c);
            }
        return this;
    }

    /// <summary>A capsule along its own (turned) y axis, centred on a point.</summary>
    public ModelKit Capsule(Vector3 center, float radius, float height, Color color, Vector3 euler = default, int segments = 7)
    {
        Place(center, euler);
        _mb.CurrentColor = color;
        _mb.AddCapsule(Vector3.Zero, radius, height, segments);
        return this;
    }

    /// <summary>The mesh of everything added since the last call, or null when nothing was.</summary>
    public Mesh? Take(string name)
    {
        if (_mb.VertexCount == 0) return null;
        var m = _mb.Build(name);
        _mb.Clear();
        return m;
    }

    /// <summary>
    /// A child object at a local position (in model units, scaled here) and rest rotation, drawing the
    /// parts added to the kit since the last object.
    /// </summary>
    public SceneObject Part(string name, SceneObject parent, Vector3 position, Material material, Vector3 restEuler = default)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorld: false);
        o.Transform.LocalPosition = position * _scale;
        o.Transform.LocalRotation = Rotations.FromEuler(restEuler);
        var mesh = Take(name);
        if (mesh is not null)
        {
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
        return o;
    }

    /// <summary>A colour scaled toward black (shade below 1) or white (above 1), keeping alpha.</summary>
    public static Color Shade(Color c, float k) => k <= 1f
        ? new Color(c.R * k, c.G * k, c.B * k, c.A)
        : Color.Lerp(c, Color.White.WithAlpha(c.A), Math.Clamp(k - 1f, 0f, 1f));
}
