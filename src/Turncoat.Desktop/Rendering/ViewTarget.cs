using Raylib_cs;

namespace Turncoat.Desktop.Rendering;

/// <summary>
/// The 3D view drawn at a lower resolution than the window (the render scale) or with a brightness of its own:
/// an off-screen picture the view is drawn into, then stretched over the window under the interface, which
/// stays at the window's full resolution. Made again when the size it needs changes.
/// </summary>
internal sealed class ViewTarget : IDisposable
{
    private RenderTexture2D _target;
    private int _width, _height;

    public int Width => _width;
    public int Height => _height;

    /// <summary>The size the view gets in a window of this size at this scale (at least 16 pixels a side).</summary>
    public static (int Width, int Height) SizeFor(int windowWidth, int windowHeight, float scale)
    {
        scale = float.IsFinite(scale) ? Math.Clamp(scale, 0.25f, 1f) : 1f;
        return (Math.Max(16, (int)MathF.Round(windowWidth * scale)), Math.Max(16, (int)MathF.Round(windowHeight * scale)));
    }

    /// <summary>Starts drawing into the picture, made or remade at this size.</summary>
    public void Begin(int width, int height)
    {
        if (width != _width || height != _height || _target.Id == 0)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _width = width;
            _height = height;
        }
        Raylib.BeginTextureMode(_target);
    }

    public static void End() => Raylib.EndTextureMode();

    /// <summary>
    /// Draws the picture over the whole window. Brightness above 1 adds the picture to itself in part (additive
    /// blending), below 1 darkens it.
    /// </summary>
    public void Present(int windowWidth, int windowHeight, float brightness)
    {
        if (_target.Id == 0) return;
        var source = new Rectangle(0, 0, _width, -_height); // render textures are upside down
        var dest = new Rectangle(0, 0, windowWidth, windowHeight);
        byte Grey(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);
        float b = float.IsFinite(brightness) ? Math.Clamp(brightness, 0.25f, 2f) : 1f;
        byte baseGrey = Grey(MathF.Min(1f, b));
        Raylib.DrawTexturePro(_target.Texture, source, dest, System.Numerics.Vector2.Zero, 0f, new Color(baseGrey, baseGrey, baseGrey, (byte)255));
        if (b > 1f)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            byte extra = Grey(b - 1f);
            Raylib.DrawTexturePro(_target.Texture, source, dest, System.Numerics.Vector2.Zero, 0f, new Color(extra, extra, extra, (byte)255));
            Raylib.EndBlendMode();
        }
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
