using Raylib_cs;
using Turncoat.Engine.Ui;

namespace Turncoat.Desktop.Ui;

/// <summary>
/// The GPU copies of the interface's painted pictures (<see cref="UiPixels"/>): made on first draw, uploaded
/// again only when the picture's version moved, and let go once their picture is destroyed or its size changed.
/// </summary>
internal sealed class UiPixelTextures : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version = int.MinValue, Width, Height;
    }

    private readonly Dictionary<UiPixels, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiPixels> _gone = [];

    public int Count => _entries.Count;

    public unsafe Texture2D For(UiPixels pixels)
    {
        if (!_entries.TryGetValue(pixels, out var e))
        {
            e = new Entry();
            _entries[pixels] = e;
        }
        if (e.Width != pixels.Width || e.Height != pixels.Height)
        {
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
            var image = Raylib.GenImageColor(pixels.Width, pixels.Height, Color.Blank);
            e.Texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(e.Texture, TextureFilter.Point);
            e.Width = pixels.Width;
            e.Height = pixels.Height;
            e.Version = int.MinValue;
        }
        if (e.Version != pixels.Version)
        {
            fixed (uint* p = pixels.Pixels) Raylib.UpdateTexture(e.Texture, p);
            e.Version = pixels.Version;
        }
        return e.Texture;
    }

    /// <summary>Lets go of the copies whose pictures are gone (their scene ended).</summary>
    public void Sweep()
    {
        _gone.Clear();
        foreach (var (pixels, _) in _entries) if (pixels.IsDestroyed) _gone.Add(pixels);
        foreach (var pixels in _gone)
        {
            if (_entries.Remove(pixels, out var e) && e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
