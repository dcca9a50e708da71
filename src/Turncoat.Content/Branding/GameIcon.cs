using System.Numerics;

namespace Turncoat.Content.Branding;

/// <summary>
/// The game's icon, drawn by code: a dark rounded tile with an orange ring that turns back on itself (the
/// turn of a human to the player's side) and three claw strokes across it. The window shows it, and the
/// packages carry it as icon.png (and the Linux desktop entry's icon).
/// </summary>
public static class GameIcon
{
    /// <summary>The size the packages ship.</summary>
    public const int ShippedSize = 256;

    // The menu's accent, as 8-bit colour.
    private static readonly Vector3 Accent = new(250, 92, 46);
    private static readonly Vector3 AccentDeep = new(204, 46, 26);
    private static readonly Vector3 TileTop = new(46, 52, 66);
    private static readonly Vector3 TileBottom = new(16, 18, 24);
    private static readonly Vector3 Claw = new(236, 238, 244);

    /// <summary>The icon as <paramref name="size"/> × <paramref name="size"/> RGBA bytes, rows from the top, corners transparent.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        var pixels = new byte[size * size * 4];
        const int Samples = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // 4 x 4 samples a pixel, colours weighted by coverage: smooth edges at every size.
                Vector3 sum = Vector3.Zero;
                float alpha = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        if (Sample(p) is { } c)
                        {
                            sum += c;
                            alpha += 1;
                        }
                    }
                int i = (y * size + x) * 4;
                if (alpha > 0)
                {
                    var c = sum / alpha;
                    pixels[i] = (byte)Math.Clamp(MathF.Round(c.X), 0, 255);
                    pixels[i + 1] = (byte)Math.Clamp(MathF.Round(c.Y), 0, 255);
                    pixels[i + 2] = (byte)Math.Clamp(MathF.Round(c.Z), 0, 255);
                }
                pixels[i + 3] = (byte)MathF.Round(255 * alpha / (Samples * Samples));
            }
        return pixels;
    }

    /// <summary>The icon's colour at a point of the unit square (y down); null outside the tile.</summary>
    private static Vector3? Sample(Vector2 p)
    {
        const float Radius = 0.2f, Margin = 0.03f;
        if (!InRoundedSquare(p, Margin, Radius)) return null;
        var colour = Vector3.Lerp(TileTop, TileBottom, (p.Y - Margin) / (1 - 2 * Margin));
        // A thin lighter rim just inside the edge.
        if (!InRoundedSquare(p, Margin + 0.018f, Radius - 0.018f)) colour = Vector3.Lerp(colour, new Vector3(90, 98, 118), 0.6f);

        var c = new Vector2(0.5f, 0.52f);
        var d = p - c;
        float r = d.Length();
        // Angle measured clockwise on screen from the right, in degrees 0..360.
        float angle = (MathF.Atan2(d.Y, d.X) * 180f / MathF.PI + 360f) % 360f;
        const float Ring = 0.29f, Half = 0.055f, ArcStart = 40f, ArcEnd = 320f;
        // The ring, open between its ends, shaded from deep to bright along its turn.
        if (MathF.Abs(r - Ring) < Half && angle >= ArcStart && angle <= ArcEnd)
            colour = Vector3.Lerp(AccentDeep, Accent, (angle - ArcStart) / (ArcEnd - ArcStart));
        // The arrowhead at the ring's bright end, pointing on round the turn.
        if (InArrowHead(p, c, Ring, ArcEnd, Half)) colour = Accent;
        // Three claw strokes, top right to bottom left, tapering at both ends.
        for (int k = -1; k <= 1; k++)
        {
            var a = new Vector2(0.70f + k * 0.11f, 0.26f);
            var b = new Vector2(0.36f + k * 0.11f, 0.80f);
            if (InStroke(p, a, b, 0.034f)) colour = Claw;
        }
        return colour;
    }

    private static bool InRoundedSquare(Vector2 p, float margin, float radius)
    {
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - margin - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) <= radius;
    }

    private static bool InArrowHead(Vector2 p, Vector2 centre, float ring, float endDegrees, float half)
    {
        float a = endDegrees * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tangent = new Vector2(-radial.Y, radial.X);
        var baseCentre = centre + radial * ring;
        var tip = baseCentre + tangent * (half * 2.6f);
        var left = baseCentre + radial * (half * 2.1f);
        var right = baseCentre - radial * (half * 2.1f);
        return InTriangle(p, tip, left, right);
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    private static bool InStroke(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        float taper = MathF.Sin(t * MathF.PI);
        return Vector2.Distance(p, a + ab * t) <= width * (0.15f + 0.85f * taper);
    }
}
