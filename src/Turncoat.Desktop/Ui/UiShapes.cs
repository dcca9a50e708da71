using System.Numerics;
using Raylib_cs;

namespace Turncoat.Desktop.Ui;

/// <summary>
/// Anti-aliased flat shapes through a small distance-field shader. Every vertex carries its point relative
/// to the shape's centre (texture coordinates); the shape's half size, corner radius and edge softness or
/// ring width are uniforms, set (with a flush of the batch) only when the next shape differs. So any piece
/// of geometry laid over a shape draws exactly its part of it: fills cut by amount or angle keep their
/// round corners and clean edges. The same vertices work on screen and in the world.
/// </summary>
internal sealed class UiShapes : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragLocal;
        out vec4 fragColor;
        void main()
        {
            fragLocal = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragLocal;
        in vec4 fragColor;
        uniform vec4 shape;     // half width, half height, corner radius, softness or ring width
        uniform float ringMode; // 1: a ring of that width inside the edge
        out vec4 finalColor;
        float roundBox(vec2 p, vec2 ext, float r)
        {
            vec2 q = abs(p) - ext + vec2(r);
            return min(max(q.x, q.y), 0.0) + length(max(q, vec2(0.0))) - r;
        }
        void main()
        {
            float d = roundBox(fragLocal, shape.xy, shape.z);
            float soft = 0.0;
            if (ringMode > 0.5) d = max(d, -d - shape.w);
            else soft = shape.w;
            float w = max(max(fwidth(d), 1e-5), soft);
            float a = clamp(0.5 - d / w, 0.0, 1.0);
            if (a <= 0.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;

    private readonly Shader _shader;

    private readonly int _shapeLoc;
    private readonly int _ringLoc;
    private Vector4 _lastShape = new(float.NaN);
    private float _lastRing = float.NaN;

    public UiShapes()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Smooth = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!Smooth) return;
        _shapeLoc = Raylib.GetShaderLocation(_shader, "shape");
        _ringLoc = Raylib.GetShaderLocation(_shader, "ringMode");
    }

    /// <summary>
    /// False when the shader could not be built: shapes then come out as plain quads in their colours
    /// (no rounding, no soft edges) through raylib's default shader.
    /// </summary>
    public bool Smooth { get; }

    private bool _active;

    /// <summary>Switches the batch to the shape shader (flushing what came before).</summary>
    public void Begin()
    {
        if (_active) return;
        if (Smooth) Raylib.BeginShaderMode(_shader);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        _active = true;
    }

    /// <summary>Back to raylib's default shader (text and everything else).</summary>
    public void End()
    {
        if (!_active) return;
        Rlgl.SetTexture(0);
        if (Smooth) Raylib.EndShaderMode();
        _active = false;
    }

    /// <summary>A shape: its centre and half size (canvas units), corner radius, and edge softness or ring width.</summary>
    public readonly record struct ShapeParams(Vector2 Center, Vector2 Extent, float Radius, float Param, bool Ring);

    /// <summary>Makes the shader draw this shape from the next vertex on; the batch so far goes out first.</summary>
    private void Use(in ShapeParams shape)
    {
        Begin();
        if (!Smooth) return;
        var v = new Vector4(shape.Extent.X, shape.Extent.Y, shape.Radius, shape.Param);
        float ring = shape.Ring ? 1f : 0f;
        if (v == _lastShape && ring == _lastRing) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_shader, _shapeLoc, v, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _ringLoc, ring, ShaderUniformDataType.Float);
        _lastShape = v;
        _lastRing = ring;
    }

    public static ShapeParams Solid(Engine.Ui.Rect shape, float radius, float softness = 0f) =>
        new(shape.Center, shape.Size * 0.5f, radius, softness, false);

    public static ShapeParams Ring(Engine.Ui.Rect shape, float radius, float width) =>
        new(shape.Center, shape.Size * 0.5f, radius, width, true);

    /// <summary>The part <paramref name="region"/> (canvas units) of a shape, with a colour per corner (top-left, top-right, bottom-right, bottom-left).</summary>
    public void Quad(in UiSpace space, ShapeParams shape, Engine.Ui.Rect region, Color tl, Color tr, Color br, Color bl)
    {
        if (region.Width <= 0f || region.Height <= 0f) return;
        if ((tl.A | tr.A | br.A | bl.A) == 0) return;
        Use(shape);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin((int)DrawMode.Triangles);
        float x0 = region.X, x1 = region.XMax, y0 = region.Y, y1 = region.YMax;
        Vertex(space, shape, x0, y1, tl);
        Vertex(space, shape, x0, y0, bl);
        Vertex(space, shape, x1, y0, br);
        Vertex(space, shape, x0, y1, tl);
        Vertex(space, shape, x1, y0, br);
        Vertex(space, shape, x1, y1, tr);
        Rlgl.End();
    }

    public void Quad(in UiSpace space, ShapeParams shape, Engine.Ui.Rect region, Color color) =>
        Quad(space, shape, region, color, color, color, color);

    /// <summary>
    /// A pie of the shape: from twelve o'clock, clockwise as seen, through <paramref name="amount"/> of a turn.
    /// <paramref name="colorAt"/> gives the colour at a canvas point.
    /// </summary>
    public void Pie(in UiSpace space, ShapeParams shape, float amount, Func<Vector2, Color> colorAt)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        Use(shape);
        // Without the shader the fan itself is the outline, so keep it inside the shape.
        float reach = Smooth ? shape.Extent.Length() * 1.05f : MathF.Min(shape.Extent.X, shape.Extent.Y);
        int segments = Math.Max(2, (int)MathF.Ceiling(64f * amount));
        float start = MathF.PI / 2f, sweep = -2f * MathF.PI * amount;
        var c = shape.Center;
        var cc = colorAt(c);
        Rlgl.CheckRenderBatchLimit(segments * 3);
        Rlgl.Begin((int)DrawMode.Triangles);
        var prev = c + new Vector2(MathF.Cos(start), MathF.Sin(start)) * reach;
        for (int i = 1; i <= segments; i++)
        {
            float a = start + sweep * i / segments;
            var next = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach;
            Vertex(space, shape, c.X, c.Y, cc);
            Vertex(space, shape, prev.X, prev.Y, colorAt(prev));
            Vertex(space, shape, next.X, next.Y, colorAt(next));
            prev = next;
        }
        Rlgl.End();
    }

    private static void Vertex(in UiSpace space, in ShapeParams shape, float x, float y, Color color)
    {
        var p = space.Map(x, y);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(x - shape.Center.X, y - shape.Center.Y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        if (Smooth) Raylib.UnloadShader(_shader);
    }
}
