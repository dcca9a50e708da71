using Turncoat.Content.Branding;

namespace Turncoat.Desktop.Tests;

/// <summary>The icon drawn by code, and the PNG file it is written as (read back by the tests' own reader).</summary>
public class GameIconTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-icon-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(16)]
    [InlineData(128)]
    [InlineData(GameIcon.ShippedSize)]
    public void The_icon_is_a_tile_with_clear_corners_an_orange_ring_and_white_claws(int size)
    {
        var rgba = GameIcon.Rgba(size);
        Assert.Equal(size * size * 4, rgba.Length);
        byte Alpha(int x, int y) => rgba[(y * size + x) * 4 + 3];
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, Alpha(x, y));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        int orange = 0, white = 0, partial = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            byte r = rgba[i], g = rgba[i + 1], b = rgba[i + 2], a = rgba[i + 3];
            if (a == 255 && r > 180 && g is > 30 and < 120 && b < 80) orange++;
            if (a == 255 && r > 200 && g > 200 && b > 200) white++;
            if (a is > 0 and < 255) partial++;
        }
        int pixels = size * size;
        Assert.True(orange > pixels / 20, $"{orange} orange pixels of {pixels}: no ring");
        Assert.True(white > pixels / 60, $"{white} white pixels of {pixels}: no claws");
        // The tile's rounded edge is smoothed, not stair-stepped.
        Assert.True(partial > 0, "no partly covered pixel at the tile's edge");
    }

    [Fact]
    public void The_png_holds_the_pixels_it_was_given()
    {
        const int Size = 64;
        var rgba = GameIcon.Rgba(Size);
        var path = Path.Combine(_dir, "icon.png");
        File.WriteAllBytes(path, PngFile.Encode(Size, Size, rgba));
        var png = PngImage.Load(path);
        Assert.Equal((Size, Size), (png.Width, png.Height));
        for (int y = 0; y < Size; y += 7)
            for (int x = 0; x < Size; x += 5)
            {
                int i = (y * Size + x) * 4;
                Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2]), png.Pixel(x, y));
            }
    }

    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(2, 2, 15)]
    public void Bad_sizes_are_refused(int width, int height, int bytes) =>
        Assert.ThrowsAny<ArgumentException>(() => PngFile.Encode(width, height, new byte[bytes]));
}
