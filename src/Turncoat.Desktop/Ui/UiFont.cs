using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Turncoat.Desktop.Ui;

/// <summary>
/// One typeface baked into glyph atlases at a few pixel sizes. Layout always uses the advances of the
/// largest atlas (per unit of font size), so text measures the same whichever atlas draws it; drawing
/// picks the smallest atlas at least as large as the text on screen, which keeps small text sharp and
/// large text smooth under bilinear filtering.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    private readonly Atlas[] _atlases;
    private readonly Dictionary<int, float> _advance = [];
    private readonly float _fallbackAdvance;
    private readonly bool _owned;

    /// <summary>Extra space between characters per unit of font size (raylib's own font needs a little).</summary>
    private readonly float _spacing;

    private UiFont(Atlas[] atlases, bool owned, float spacing)
    {
        _atlases = atlases;
        _owned = owned;
        _spacing = spacing;
        var master = atlases[^1];
        foreach (var (cp, i) in master.Index)
        {
            var g = master.Font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : master.Font.Recs[i].Width;
            _advance[cp] = adv / master.Font.BaseSize;
        }
        _fallbackAdvance = _advance.TryGetValue('?', out var q) ? q : 0.5f;
    }

    /// <summary>The characters baked in: Latin-1, Latin Extended-A, and the punctuation and symbols a game's menus use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        // U+0134 is taller than the line box and only makes raylib complain: it falls back to '?'.
        for (int c = 160; c <= 383; c++) if (c != 0x134) list.Add(c);
        list.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2212,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF,
            0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2715, 0x2716,
        ]);
        return list.ToArray();
    }

    /// <summary>Bakes a TrueType file at the given pixel sizes (ascending); null when the file cannot be used.</summary>
    public static UiFont? Load(string path, int[] sizes)
    {
        if (!File.Exists(path)) return null;
        var codepoints = Codepoints();
        var atlases = new List<Atlas>();
        foreach (var size in sizes)
        {
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                foreach (var a in atlases) Raylib.UnloadFont(a.Font);
                return null;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            FreeGlyphImages(font);
            atlases.Add(new Atlas(font));
        }
        return new UiFont(atlases.ToArray(), owned: true, spacing: 0f);
    }

    /// <summary>
    /// raylib keeps every glyph's bitmap beside the atlas they were packed into; text is drawn from the atlas
    /// alone, so the bitmaps (about as large again as the atlas) are let go once it is on the GPU.
    /// </summary>
    private static void FreeGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    /// <summary>raylib's built-in font: ASCII only, one small size.</summary>
    public static UiFont Default()
    {
        var font = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new UiFont([new Atlas(font)], owned: false, spacing: 0.1f);
    }

    public bool HasGlyph(int codepoint) => _atlases[^1].Index.ContainsKey(codepoint);

    public float Advance(int codepoint) => (_advance.TryGetValue(codepoint, out var a) ? a : _fallbackAdvance) + _spacing;

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0f;
        foreach (var rune in text.EnumerateRunes()) w += Advance(rune.Value);
        return text.IsEmpty ? 0f : (w - _spacing) * size;
    }

    private Atlas Pick(float pixelSize)
    {
        foreach (var a in _atlases)
            if (a.Font.BaseSize >= pixelSize * 0.9f) return a;
        return _atlases[^1];
    }

    /// <summary>
    /// Emits the glyph quads of one line. <paramref name="x"/> is the line's left edge and <paramref name="top"/>
    /// the top of its glyph box, in canvas units (y up); <paramref name="pixelsPerUnit"/> picks the atlas.
    /// </summary>
    public void DrawLine(ReadOnlySpan<char> text, float x, float top, float size, float pixelsPerUnit, in UiSpace space, Color color)
    {
        if (text.IsEmpty || size <= 0f || color.A == 0) return;
        var atlas = Pick(size * pixelsPerUnit);
        var font = atlas.Font;
        float s = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        float pen = x;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            float adv = Advance(cp) * size;
            if (cp != ' ' && cp != 0xA0)
            {
                if (!atlas.Index.TryGetValue(cp, out int i) && !atlas.Index.TryGetValue('?', out i)) { pen += adv; continue; }
                var g = font.Glyphs[i];
                var rec = font.Recs[i];
                float x0 = pen + (g.OffsetX - pad) * s;
                float y0 = top - (g.OffsetY - pad) * s;
                float x1 = x0 + (rec.Width + 2f * pad) * s;
                float y1 = y0 - (rec.Height + 2f * pad) * s;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Vertex(space, x0, y0, u0, v0);
                Vertex(space, x0, y1, u0, v1);
                Vertex(space, x1, y1, u1, v1);
                Vertex(space, x1, y0, u1, v0);
                Rlgl.End();
            }
            pen += adv;
        }
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in UiSpace space, float x, float y, float u, float v)
    {
        var p = space.Map(x, y);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        if (!_owned) return;
        foreach (var a in _atlases) Raylib.UnloadFont(a.Font);
    }

    private sealed class Atlas
    {
        public Atlas(Font font)
        {
            Font = font;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                // A codepoint the file lacks comes back without an advance or bitmap: leave it out so '?' stands in.
                if (g.AdvanceX == 0 && font.Recs[i].Width <= 0f) continue;
                Index.TryAdd(g.Value, i);
            }
        }

        public Font Font { get; }
        public Dictionary<int, int> Index { get; } = [];
    }
}

/// <summary>Where canvas units (y up) go: window pixels for a screen canvas, the world for a world canvas.</summary>
internal readonly struct UiSpace(Matrix4x4 canvasToOutput, float pixelsPerUnit, bool snap)
{
    public Matrix4x4 Matrix { get; } = canvasToOutput;

    /// <summary>Roughly how many pixels one canvas unit covers on screen (picks glyph atlases).</summary>
    public float PixelsPerUnit { get; } = pixelsPerUnit;

    /// <summary>Whether text lines may be snapped to whole pixels (screen canvases).</summary>
    public bool Snap { get; } = snap;

    public Vector3 Map(float x, float y) => Vector3.Transform(new Vector3(x, y, 0f), Matrix);

    /// <summary>A canvas coordinate rounded to the nearest pixel boundary when snapping.</summary>
    public float SnapUnits(float v) => Snap && PixelsPerUnit > 0f ? MathF.Round(v * PixelsPerUnit) / PixelsPerUnit : v;
}
