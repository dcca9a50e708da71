namespace Turncoat.Engine.Ui;

/// <summary>
/// A small picture the game paints pixel by pixel (a map, a graph), drawn stretched over the object's
/// rectangle and tinted by <see cref="UiGraphic.Color"/>. The painter writes <see cref="Pixels"/> (RGBA, row 0
/// at the top) and calls <see cref="Changed"/>; the renderer uploads a changed picture once before drawing it.
/// </summary>
public sealed class UiPixels : UiGraphic
{
    private uint[] _pixels = [];

    /// <summary>Width and height in pixels.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The pixels, row by row from the top, each 0xAABBGGRR (bytes R, G, B, A in memory order).</summary>
    public uint[] Pixels => _pixels;

    /// <summary>
    /// The part of the picture shown (pixels; a width of 0 shows all of it): a map larger than its frame
    /// shows the window round the player.
    /// </summary>
    public (int X, int Y, int Width, int Height) View { get; set; }

    /// <summary>Counts the changes: the renderer uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Sets the picture's size (at most 1024 x 1024); the pixels start clear.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Clamp(width, 1, 1024);
        height = Math.Clamp(height, 1, 1024);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        _pixels = new uint[width * height];
        Version++;
    }

    public void Clear(uint rgba = 0) => Array.Fill(_pixels, rgba);

    /// <summary>Sets one pixel; outside the picture does nothing.</summary>
    public void Set(int x, int y, uint rgba)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) _pixels[y * Width + x] = rgba;
    }

    /// <summary>Fills a rectangle of pixels, clipped to the picture.</summary>
    public void Fill(int x, int y, int width, int height, uint rgba)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        for (int yy = y0; yy < y1; yy++) Array.Fill(_pixels, rgba, yy * Width + x0, Math.Max(0, x1 - x0));
    }

    public uint Get(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height ? _pixels[y * Width + x] : 0u;

    /// <summary>The painter is done with a change: it is drawn from the next frame.</summary>
    public void Changed() => Version++;

    /// <summary>A colour as a pixel (channels 0 to 1).</summary>
    public static uint Rgba(float r, float g, float b, float a = 1f) =>
        (uint)(Math.Clamp(r, 0f, 1f) * 255f + 0.5f) | (uint)(Math.Clamp(g, 0f, 1f) * 255f + 0.5f) << 8
        | (uint)(Math.Clamp(b, 0f, 1f) * 255f + 0.5f) << 16 | (uint)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f) << 24;
}
