using System.Numerics;
using Turncoat.Engine.Navigation;

namespace Turncoat.Game.Autoplay;

/// <summary>
/// Finds a way around the humans that stand in the player's way, as a player picks a gap in a crowd: a
/// grid of half-metre cells over the ground around the player, each one walkable when the level's map
/// (its navigation mesh) lies under it and free when no human stands within a body's width of it, and
/// the shortest way over the free cells toward a point. The map knows the walls but not the humans; the
/// grid knows both, near the player.
/// </summary>
internal sealed class DetourPlanner
{
    /// <summary>The side of one cell, in world units.</summary>
    public const float Cell = 0.5f;

    /// <summary>How near to a human's centre the player's centre cannot come: its radius and theirs.</summary>
    public const float Clearance = 0.95f;

    // Cells from the centre to each side: the grid spans ten metres around the player.
    private const int Half = 20;
    private const int Side = 2 * Half + 1;
    private const int Cells = Side * Side;

    private readonly bool[] _free = new bool[Cells];
    private readonly float[] _g = new float[Cells];
    private readonly int[] _parent = new int[Cells];
    private readonly bool[] _closed = new bool[Cells];
    private readonly PriorityQueue<int, float> _open = new(256);
    private readonly List<int> _chain = [];

    // Whether the map lies under a world cell, kept for the level's map (it is built once per level).
    private readonly Dictionary<long, bool> _onMap = [];
    private NavMesh? _mesh;
    private int _meshVersion = -1;

    // The grid of the last plan: its corner cell in world cells, and the ground's height.
    private int _x0, _z0;
    private float _floorY;

    /// <summary>How far from the centre the grid reaches, in world units.</summary>
    public static float Reach => Half * Cell;

    /// <summary>
    /// Plans a way from <paramref name="from"/> to within <paramref name="tolerance"/> of <paramref name="to"/>
    /// (or, when no free way gets there, to the free cell nearest to it, if that is at least a metre nearer
    /// than the start) that keeps clear of <paramref name="obstacles"/> and on the map. Fills
    /// <paramref name="way"/> with its corners, the start left out. False when no such way exists: the
    /// player is boxed in.
    /// </summary>
    public bool Plan(NavMesh mesh, Vector3 from, Vector3 to, float tolerance, IReadOnlyList<Vector3> obstacles, List<Vector3> way)
    {
        way.Clear();
        if (!Lay(mesh, from, obstacles)) return false;
        int start = Index(Half, Half);
        // Where it may end: the point itself, when it lies within the grid, else the grid's edge toward it.
        var goal = new Vector2(to.X, to.Z);
        float startH = Vector2.Distance(CentreOf(start), goal);

        Array.Clear(_closed);
        Array.Fill(_g, float.MaxValue);
        _open.Clear();
        _g[start] = 0f;
        _parent[start] = -1;
        _open.Enqueue(start, startH);
        int found = -1, best = start;
        float bestH = startH;
        while (_open.TryDequeue(out int cur, out _))
        {
            if (_closed[cur]) continue;
            _closed[cur] = true;
            float h = Vector2.Distance(CentreOf(cur), goal);
            if (h < bestH) { bestH = h; best = cur; }
            if (h <= tolerance && cur != start)
            {
                found = cur;
                break;
            }
            int cx = cur % Side, cz = cur / Side;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = cx + dx, nz = cz + dz;
                if ((uint)nx >= Side || (uint)nz >= Side) continue;
                int n = Index(nx, nz);
                if (_closed[n] || !_free[n]) continue;
                // No cutting a corner past a blocked cell.
                if (dx != 0 && dz != 0 && (!_free[Index(cx + dx, cz)] || !_free[Index(cx, cz + dz)])) continue;
                float g = _g[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f) * Cell;
                if (g >= _g[n]) continue;
                _g[n] = g;
                _parent[n] = cur;
                _open.Enqueue(n, g + Vector2.Distance(CentreOf(n), goal));
            }
        }
        if (found < 0)
        {
            if (bestH > startH - 1f) return false;
            found = best;
        }

        _chain.Clear();
        for (int c = found; c >= 0; c = _parent[c]) _chain.Add(c);
        _chain.Reverse();
        // Straightened: from each corner on, to the farthest cell in plain sight over free cells.
        int anchor = 0;
        while (anchor < _chain.Count - 1)
        {
            int next = anchor + 1;
            for (int k = _chain.Count - 1; k > anchor + 1; k--)
                if (Clear(_chain[anchor], _chain[k])) { next = k; break; }
            var c = CentreOf(_chain[next]);
            way.Add(new Vector3(c.X, _floorY, c.Y));
            anchor = next;
        }
        return way.Count > 0;
    }

    /// <summary>
    /// The ground direction (unit length) in which the player has the longest free run from
    /// <paramref name="from"/> through the grid of the last plan, or null when every way is shut within a metre.
    /// </summary>
    public Vector3? Freest(Vector3 from, Random random)
    {
        const int Headings = 16;
        float bestRun = 1f;
        Vector3? best = null;
        int offset = random.Next(Headings);
        for (int i = 0; i < Headings; i++)
        {
            float a = (i + offset) % Headings * (MathF.Tau / Headings);
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            float run = 0f;
            for (float s = Cell; s <= Reach; s += Cell / 2f)
            {
                int c = CellAt(new Vector2(from.X, from.Z) + dir * s);
                if (c < 0 || !_free[c]) break;
                run = s;
            }
            if (run > bestRun)
            {
                bestRun = run;
                best = new Vector3(dir.X, 0f, dir.Y);
            }
        }
        return best;
    }

    /// <summary>Fills the grid around <paramref name="from"/>: false without a map under the player.</summary>
    private bool Lay(NavMesh mesh, Vector3 from, IReadOnlyList<Vector3> obstacles)
    {
        if (!ReferenceEquals(mesh, _mesh) || mesh.Version != _meshVersion)
        {
            _onMap.Clear();
            _mesh = mesh;
            _meshVersion = mesh.Version;
        }
        if (!mesh.SamplePosition(from, 4f, out var ground)) return false;
        _floorY = ground.Position.Y;
        _x0 = (int)MathF.Round(from.X / Cell) - Half;
        _z0 = (int)MathF.Round(from.Z / Cell) - Half;
        for (int z = 0; z < Side; z++)
            for (int x = 0; x < Side; x++)
                _free[Index(x, z)] = OnMap(mesh, _x0 + x, _z0 + z);

        float reach = Reach + Clearance + Cell;
        foreach (var o in obstacles)
        {
            if (MathF.Abs(o.X - from.X) > reach || MathF.Abs(o.Z - from.Z) > reach) continue;
            int lx = (int)MathF.Floor((o.X - Clearance) / Cell) - _x0, hx = (int)MathF.Ceiling((o.X + Clearance) / Cell) - _x0;
            int lz = (int)MathF.Floor((o.Z - Clearance) / Cell) - _z0, hz = (int)MathF.Ceiling((o.Z + Clearance) / Cell) - _z0;
            for (int z = Math.Max(0, lz); z <= Math.Min(Side - 1, hz); z++)
                for (int x = Math.Max(0, lx); x <= Math.Min(Side - 1, hx); x++)
                {
                    var c = CentreOf(Index(x, z));
                    if (Vector2.DistanceSquared(c, new Vector2(o.X, o.Z)) < Clearance * Clearance) _free[Index(x, z)] = false;
                }
        }
        // The player stands where it stands, even pressed against a human.
        _free[Index(Half, Half)] = true;
        return true;
    }

    private bool OnMap(NavMesh mesh, int wx, int wz)
    {
        long key = ((long)wx << 32) ^ (uint)wz;
        if (_onMap.TryGetValue(key, out bool on)) return on;
        var p = new Vector3(wx * Cell, _floorY, wz * Cell);
        on = mesh.SamplePosition(p, 0.6f, out var hit)
            && MathF.Abs(hit.Position.X - p.X) < 0.05f && MathF.Abs(hit.Position.Z - p.Z) < 0.05f;
        _onMap[key] = on;
        return on;
    }

    /// <summary>Whether the straight line between two cells' centres crosses only free cells.</summary>
    private bool Clear(int a, int b)
    {
        var pa = CentreOf(a);
        var pb = CentreOf(b);
        float length = Vector2.Distance(pa, pb);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / (Cell / 3f)));
        for (int i = 1; i < steps; i++)
        {
            int c = CellAt(Vector2.Lerp(pa, pb, i / (float)steps));
            if (c < 0 || !_free[c]) return false;
        }
        return true;
    }

    private static int Index(int x, int z) => z * Side + x;

    private Vector2 CentreOf(int index) => new((_x0 + index % Side) * Cell, (_z0 + index / Side) * Cell);

    private int CellAt(Vector2 p)
    {
        int x = (int)MathF.Round(p.X / Cell) - _x0, z = (int)MathF.Round(p.Y / Cell) - _z0;
        return (uint)x < Side && (uint)z < Side ? Index(x, z) : -1;
    }
}
