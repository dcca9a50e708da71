/*
 * Lays out a whole level in the constructor: tiles are picked first, then boxed in, and the
 * NavigationSurface is added last. No mesh is built here; callers do that through Surface. One
 * Random drives growth, doors and crates in turn, so the same seed and tile count repeat the
 * layout, and an extra draw would shift what follows it.
 */
using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Bench.Navigation;

/// <summary>
/// A generated level like the game's: a connected set of 10x10 floor tiles grown from the middle of a
/// grid, ceilings over every tile, outer walls round the edge, inner walls with doors between some
/// neighbours, 45-degree pieces in inner corners and a crate per tile.
/// </summary>
public sealed class NavBenchLevel
{
    public const float Tile = 10f;
    private static readonly Mesh Cube = MakeCube();
    private static readonly Material Grey = new("Grey", Color.White);

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public NavigationSurface Surface { get; }
    /// <summary>
    /// In the order grown, the middle cell first; consecutive entries need not be neighbours.
    /// </summary>
    public List<(int X, int Z)> Tiles { get; } = [];
    public int Boxes { get; private set; }

    public NavBenchLevel(int tiles, int seed = 7)
    {
        Host = new HeadlessHost(seed: seed);
        Host.Register("level", _ => { });
        Scene = Host.Load("level");
        var rng = new Random(seed);
        // For 1,000 tiles this gives 45 + 2 = 47. The outer ring of cells stays empty, which keeps
        // the neighbour lookups below inside the array, and the inside has nearly twice the cells
        // needed, so growth reaches the count.
        int side = (int)MathF.Ceiling(MathF.Sqrt(tiles) * 1.4f) + 2;
        var used = new bool[side, side];
        var frontier = new List<(int, int)> { (side / 2, side / 2) };
        while (Tiles.Count < tiles && frontier.Count > 0)
        {
            int k = rng.Next(frontier.Count);
            var (x, z) = frontier[k];
            frontier.RemoveAt(k);
            // Several neighbours can queue the same cell before it is drawn.
            if (used[x, z]) continue;
            used[x, z] = true;
            Tiles.Add((x, z));
            foreach (var (dx, dz) in Dirs)
            {
                int nx = x + dx, nz = z + dz;
                if (nx > 0 && nz > 0 && nx < side - 1 && nz < side - 1 && !used[nx, nz]) frontier.Add((nx, nz));
            }
        }
        var root = Scene.CreateObject("Level");
        foreach (var (x, z) in Tiles)
        {
            var c = new Vector3(x * Tile, 0, z * Tile);
            // The floor's top is at 0 and the ceiling's underside at 7, the span the walls fill.
            Box(root, c + new Vector3(0, -0.25f, 0), new Vector3(Tile, 0.5f, Tile));
            Box(root, c + new Vector3(0, 7.25f, 0), new Vector3(Tile, 0.5f, Tile));
            // Walls on the east and north edges (and west/south where the level ends).
            bool[] walled = new bool[4];
            for (int d = 0; d < 4; d++)
            {
                var (dx, dz) = Dirs[d];
                bool neighbour = used[x + dx, z + dz];
                if (!neighbour)
                {
                    walled[d] = true;
                    Wall(root, c, dx, dz, door: false);
                }
                else if ((dx > 0 || dz > 0) && rng.NextDouble() < 0.35)
                {
                    Wall(root, c, dx, dz, door: true);
                }
            }
            for (int d = 0; d < 4; d++)
            {
                // Dirs goes round the tile, so d and e are adjacent sides; 3 wraps to 0.
                int e = (d + 1) % 4;
                if (!walled[d] || !walled[e]) continue;
                var (ax, az) = Dirs[d];
                var (bx, bz) = Dirs[e];
                var corner = c + new Vector3((ax + bx) * (Tile / 2 - 0.9f), 3.5f, (az + bz) * (Tile / 2 - 0.9f));
                // The product is positive at the +x+z and -x-z corners and negative at the other
                // two, which take the opposite slant.
                float yaw = (ax + bx) * (az + bz) > 0 ? -45f : 45f;
                Box(root, corner, new Vector3(2.4f, 7f, 0.6f), yaw);
            }
            var crate = c + new Vector3((float)(rng.NextDouble() * 5 - 2.5), 0.6f, (float)(rng.NextDouble() * 5 - 2.5));
            Box(root, crate, new Vector3(1.2f, 1.2f, 1.2f));
        }
        Surface = Scene.CreateObject("Navigation").AddComponent<NavigationSurface>();
    }

    private static readonly (int, int)[] Dirs = [(1, 0), (0, 1), (-1, 0), (0, -1)];

    private void Wall(SceneObject root, Vector3 c, int dx, int dz, bool door)
    {
        const float t = 0.6f;
        var edge = c + new Vector3(dx * Tile / 2, 3.5f, dz * Tile / 2);
        bool alongZ = dx != 0;
        if (!door)
        {
            // The extra t carries the wall 0.3 past each end, filling the corner where two outer
            // walls meet.
            Box(root, edge, alongZ ? new Vector3(t, 7, Tile + t) : new Vector3(Tile + t, 7, t));
            return;
        }
        // Two pieces leaving a 3-unit door in the middle.
        float piece = (Tile - 3f) / 2;
        // With piece at 3.5, off is 3.25 either way, so each piece covers 1.5 to 5 from the middle
        // of the edge.
        for (int s = -1; s <= 1; s += 2)
        {
            float off = s * (1.5f + piece / 2);
            var at = edge + (alongZ ? new Vector3(0, 0, off) : new Vector3(off, 0, 0));
            Box(root, at, alongZ ? new Vector3(t, 7, piece) : new Vector3(piece, 7, t));
        }
    }

    private void Box(SceneObject parent, Vector3 center, Vector3 size, float yaw = 0f)
    {
        var o = Scene.CreateObject("Block", parent);
        o.Transform.Position = center;
        if (yaw != 0f) o.Transform.Rotation = Rotations.FromEuler(0, yaw, 0);
        // Size comes from the scale alone, so the boxes can share one cube mesh.
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshRenderer { Mesh = Cube, Material = Grey });
        Boxes++;
    }

    private static Mesh MakeCube()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        return b.Build("Cube");
    }

    /// <summary>The middle of a tile, on the floor.</summary>
    public Vector3 TileCenter(int index) => new(Tiles[index].X * Tile, 0, Tiles[index].Z * Tile);
}
