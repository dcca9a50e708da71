using System.Numerics;
using Turncoat.Engine.Rendering;

namespace Turncoat.Content.Level.Dressing;

/// <summary>
/// The letters and figures of the room codes, three by five blocks each, one shared mesh per character so
/// that every sign's characters are drawn together. A glyph's mesh is centred on x, its rows from y −0.15 to
/// 0.15, standing just proud of a sign board's face. Seen from the front a board's local +x runs to the
/// viewer's left, so the columns run from +x to −x.
/// </summary>
public static class SignGlyphs
{
    public const float Advance = 0.24f;
    private const float Pixel = 0.06f;

    private static readonly Dictionary<char, string> Rows = new()
    {
        ['A'] = "010101111101101", ['B'] = "110101110101110", ['C'] = "011100100100011", ['D'] = "110101101101110",
        ['E'] = "111100110100111", ['0'] = "111101101101111", ['1'] = "010110010010111", ['2'] = "111001111100111",
        ['3'] = "111001011001111", ['4'] = "101101111001001", ['5'] = "111100111001111", ['6'] = "111100111101111",
        ['7'] = "111001010010010", ['8'] = "111101111101111", ['9'] = "111101111001111", ['-'] = "000000111000000",
    };

    private static readonly Dictionary<char, Mesh> Meshes = Rows.ToDictionary(r => r.Key, r => Build(r.Key, r.Value));

    /// <summary>The mesh of a character, or null for one the signs do not carry (a space).</summary>
    public static Mesh? Of(char c) => Meshes.GetValueOrDefault(char.ToUpperInvariant(c));

    private static Mesh Build(char c, string rows)
    {
        var b = new MeshBuilder { CurrentColor = Color.White };
        for (int r = 0; r < 5; r++)
            for (int col = 0; col < 3; col++)
            {
                if (rows[r * 3 + col] != '1') continue;
                float x0 = (0.5f - col) * Pixel, y0 = (2.5f - r - 1f) * Pixel, z = DressingMeshes.FaceGap + 0.04f;
                b.AddQuad(new Vector3(x0 + Pixel, y0, z), new Vector3(x0 + Pixel, y0 + Pixel, z), new Vector3(x0, y0 + Pixel, z), new Vector3(x0, y0, z));
            }
        return b.Build($"Glyph {c}");
    }
}
