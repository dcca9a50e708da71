using System.Numerics;
using Turncoat.Desktop.Rendering;

namespace Turncoat.Desktop.Tests.Rendering;

public class LightGridTests
{
    private static PointLight[] Lights(Random rng, int count, float spread) =>
        Enumerable.Range(0, count)
            .Select(_ => new PointLight(
                new Vector3((float)(rng.NextDouble() * 2 - 1) * spread, (float)rng.NextDouble() * 7, (float)(rng.NextDouble() * 2 - 1) * spread),
                Vector3.One, 2f + (float)rng.NextDouble() * 10f))
            .ToArray();

    [Theory]
    // A level's worth of lights (ceiling panels, alarm lamps, flashes) over a small and a large area;
    // few lights; more lights in reach than the shader takes.
    [InlineData(1, 110, 200f, 8)]
    [InlineData(2, 110, 40f, 8)]
    [InlineData(3, 3, 20f, 8)]
    [InlineData(4, 300, 30f, 3)]
    public void Each_draw_is_given_exactly_the_lights_a_search_of_every_light_gives(int seed, int count, float spread, int take)
    {
        var rng = new Random(seed);
        var lights = Lights(rng, count, spread);
        var grid = new LightGrid();
        grid.Build(lights);
        Span<int> fromGrid = stackalloc int[take], fromAll = stackalloc int[take];
        for (int i = 0; i < 3000; i++)
        {
            var center = new Vector3((float)(rng.NextDouble() * 2 - 1) * (spread + 30), (float)rng.NextDouble() * 7, (float)(rng.NextDouble() * 2 - 1) * (spread + 30));
            // Small parts, walls and floors, and bounds larger than the grid serves (those test every light).
            float radius = (i % 4) switch { 0 => 0.2f, 1 => 5.6f, 2 => LightGrid.Slack, _ => 20f };
            int a = grid.Choose(center, radius, fromGrid);
            int b = LightChoice.Choose(lights, center, radius, fromAll);
            Assert.Equal(fromAll[..b].ToArray(), fromGrid[..a].ToArray());
        }
    }

    [Fact]
    public void Cell_edges_and_negative_coordinates_lose_no_light()
    {
        // A light on a cell corner, one just across it, and draws on every side of the corner.
        PointLight[] lights = [new(new Vector3(-8, 1, -8), Vector3.One, 3f), new(new Vector3(-7.99f, 1, -8.01f), Vector3.One, 3f)];
        var grid = new LightGrid();
        grid.Build(lights);
        Span<int> chosen = stackalloc int[8];
        foreach (var (dx, dz) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f), (0f, 0f) })
        {
            int n = grid.Choose(new Vector3(-8 + dx * 2, 1, -8 + dz * 2), 1f, chosen);
            Assert.Equal([0, 1], chosen[..n].ToArray());
        }
    }

    [Fact]
    public void A_frame_without_lights_gives_none_and_a_rebuilt_grid_forgets_the_last_frames()
    {
        var grid = new LightGrid();
        Span<int> chosen = stackalloc int[8];
        grid.Build([]);
        Assert.Equal(0, grid.Choose(Vector3.Zero, 1f, chosen));

        grid.Build([new PointLight(Vector3.Zero, Vector3.One, 5f)]);
        Assert.Equal(1, grid.Choose(Vector3.Zero, 1f, chosen));
        grid.Build([new PointLight(new Vector3(100, 0, 100), Vector3.One, 5f)]);
        Assert.Equal(0, grid.Choose(Vector3.Zero, 1f, chosen));
        Assert.Equal(1, grid.Choose(new Vector3(101, 0, 100), 1f, chosen));
    }
}
