using System.Numerics;

namespace Turncoat.Engine.Rendering;

/// <summary>Accumulates triangles and quads with flat or smooth normals and per-vertex colours, then makes a <see cref="Mesh"/>.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = [];
    private readonly List<Vector3> _nrm = [];
    private readonly List<Color> _col = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<ushort> _idx = [];

    public Color CurrentColor { get; set; } = Color.White;

    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalTransform = Matrix4x4.Identity;

    /// <summary>Applied to every vertex added from now on (normals by its inverse transpose, so uneven scales light right).</summary>
    public Matrix4x4 CurrentTransform
    {
        get => _transform;
        set
        {
            _transform = value;
            _normalTransform = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : value;
        }
    }

    public int VertexCount => _pos.Count;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv = default)
    {
        _pos.Add(Vector3.Transform(p, CurrentTransform));
        var tn = Vector3.TransformNormal(n, _normalTransform);
        _nrm.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
        _col.Add(CurrentColor);
        _uv.Add(uv);
        return _pos.Count - 1;
    }

    /// <summary>A triangle of existing vertices; Cross(b - a, c - a) points out of its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _idx.Add((ushort)a);
        _idx.Add((ushort)b);
        _idx.Add((ushort)c);
    }

    /// <summary>A flat quad a-b-c-d; Cross(b - a, c - a) points out of its front, the side it is seen and lit from.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = AddVertex(a, n, new Vector2(0, 0));
        int i1 = AddVertex(b, n, new Vector2(1, 0));
        int i2 = AddVertex(c, n, new Vector2(1, 1));
        int i3 = AddVertex(d, n, new Vector2(0, 1));
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>An axis-aligned box centred on <paramref name="center"/> with the given full size.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // Each face wound so that Cross(b - a, c - a) points outward.
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top (+y)
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom (-y)
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // front (+z)
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // back (-z)
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // right (+x)
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // left (-x)
    }

    /// <summary>A UV sphere with smooth normals.</summary>
    public void AddSphere(Vector3 center, float radius, int segments = 12, int rings = 8)
    {
        int start = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float theta = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                AddVertex(center + n * radius, n, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                AddTriangle(a, b, d);
                AddTriangle(a, d, c);
            }
    }

    /// <summary>A cylinder along y from <paramref name="bottom"/> up by <paramref name="height"/>, capped.</summary>
    public void AddCylinder(Vector3 bottom, float radius, float height, int segments = 12, float topRadius = -1f)
    {
        if (topRadius < 0) topRadius = radius;
        int start = VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float t = s / (float)segments * MathF.PI * 2f;
            var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            float slope = (radius - topRadius) / MathF.Max(height, 1e-4f);
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            AddVertex(bottom + dir * radius, n);
            AddVertex(bottom + dir * topRadius + new Vector3(0, height, 0), n);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = start + s * 2, b = a + 1, c = a + 2, d = a + 3;
            AddTriangle(a, b, d);
            AddTriangle(a, d, c);
        }
        // Caps.
        int cb = AddVertex(bottom, -Vector3.UnitY);
        int ct = AddVertex(bottom + new Vector3(0, height, 0), Vector3.UnitY);
        int ringB = VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float t = s / (float)segments * MathF.PI * 2f;
            var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            AddVertex(bottom + dir * radius, -Vector3.UnitY);
            AddVertex(bottom + dir * topRadius + new Vector3(0, height, 0), Vector3.UnitY);
        }
        for (int s = 0; s < segments; s++)
        {
            int b0 = ringB + s * 2, b1 = b0 + 2;
            AddTriangle(cb, b0, b1);
            AddTriangle(ct, b1 + 1, b0 + 1);
        }
    }

    /// <summary>A capsule along y centred on <paramref name="center"/>, total height including the caps.</summary>
    public void AddCapsule(Vector3 center, float radius, float height, int segments = 12)
    {
        float cyl = MathF.Max(0f, height - 2f * radius);
        AddCylinder(center - new Vector3(0, cyl / 2f, 0), radius, cyl, segments);
        AddSphere(center + new Vector3(0, cyl / 2f, 0), radius, segments, 6);
        AddSphere(center - new Vector3(0, cyl / 2f, 0), radius, segments, 6);
    }

    public Mesh Build(string name = "mesh")
    {
        var m = new Mesh(name);
        m.Set(_pos.ToArray(), _nrm.ToArray(), _col.ToArray(), _idx.ToArray(), _uv.ToArray());
        return m;
    }

    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _col.Clear(); _uv.Clear(); _idx.Clear();
        CurrentTransform = Matrix4x4.Identity;
        CurrentColor = Color.White;
    }
}
