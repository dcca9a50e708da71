using System.Numerics;

namespace Turncoat.Desktop.Rendering;

/// <summary>
/// The frame's point lights filed by area: a grid over the ground plane (x and z) whose every cell lists
/// the lights that can reach anything of at most <see cref="Slack"/> radius centred in it, in the frame's
/// order. A draw then tests only its own cell's lights instead of every light of the frame, and is given
/// exactly the lights <see cref="LightChoice.Choose"/> would give it from the whole list. Built once a
/// frame; its storage is kept from frame to frame.
/// </summary>
internal sealed class LightGrid
{
    /// <summary>The side of a cell: a level cell.</summary>
    public const float CellSize = 8f;

    /// <summary>Bounds up to this radius are served from their cell; larger ones test every light.</summary>
    public const float Slack = 8f;

    /// <summary>Above this many cells the grid is not built and every draw tests every light.</summary>
    private const int MaxCells = 1 << 18;

    private IReadOnlyList<PointLight> _lights = [];
    private int[] _start = new int[1];
    private int[] _cursor = new int[1];
    private int[] _entries = [];
    private int _minX, _minZ, _width, _depth;
    private bool _built;

    /// <summary>Files <paramref name="lights"/> (the frame's list, kept by reference until the next build).</summary>
    public void Build(IReadOnlyList<PointLight> lights)
    {
        ArgumentNullException.ThrowIfNull(lights);
        _lights = lights;
        _built = false;
        if (lights.Count == 0) return;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            float reach = l.Range + Slack;
            if (!float.IsFinite(reach) || !float.IsFinite(l.Position.X) || !float.IsFinite(l.Position.Z)) return;
            minX = MathF.Min(minX, l.Position.X - reach);
            maxX = MathF.Max(maxX, l.Position.X + reach);
            minZ = MathF.Min(minZ, l.Position.Z - reach);
            maxZ = MathF.Max(maxZ, l.Position.Z + reach);
        }
        if (maxX - minX > CellSize * MaxCells || maxZ - minZ > CellSize * MaxCells) return;
        _minX = Cell(minX);
        _minZ = Cell(minZ);
        _width = Cell(maxX) - _minX + 1;
        _depth = Cell(maxZ) - _minZ + 1;
        long cells = (long)_width * _depth;
        if (cells > MaxCells) return;
        int count = (int)cells;
        if (_start.Length < count + 1)
        {
            _start = new int[Math.Max(count + 1, _start.Length * 2)];
            _cursor = new int[_start.Length];
        }
        Array.Clear(_start, 0, count + 1);
        // Two passes: count per cell, then fill, so every cell's lights lie together in the frame's order.
        for (int i = 0; i < lights.Count; i++)
        {
            Span(lights[i], out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _start[z * _width + x + 1]++;
        }
        for (int c = 0; c < count; c++) _start[c + 1] += _start[c];
        int total = _start[count];
        if (_entries.Length < total) _entries = new int[Math.Max(total, _entries.Length * 2)];
        Array.Copy(_start, _cursor, count);
        for (int i = 0; i < lights.Count; i++)
        {
            Span(lights[i], out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _entries[_cursor[z * _width + x]++] = i;
        }
        _built = true;
    }

    private void Span(PointLight l, out int x0, out int x1, out int z0, out int z1)
    {
        float reach = l.Range + Slack;
        x0 = Cell(l.Position.X - reach) - _minX;
        x1 = Cell(l.Position.X + reach) - _minX;
        z0 = Cell(l.Position.Z - reach) - _minZ;
        z1 = Cell(l.Position.Z + reach) - _minZ;
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>
    /// Writes into <paramref name="chosen"/> the lights that reach a bounding sphere, exactly as
    /// <see cref="LightChoice.Choose"/> picks them from the whole frame's list; returns how many.
    /// </summary>
    public int Choose(Vector3 center, float radius, Span<int> chosen)
    {
        if (!_built || !(radius <= Slack)) return LightChoice.Choose(_lights, center, radius, chosen);
        int x = Cell(center.X) - _minX, z = Cell(center.Z) - _minZ;
        if (x < 0 || z < 0 || x >= _width || z >= _depth) return 0;
        int cell = z * _width + x;
        int n = 0;
        for (int e = _start[cell], end = _start[cell + 1]; e < end && n < chosen.Length; e++)
        {
            int i = _entries[e];
            var l = _lights[i];
            float reach = l.Range + radius;
            if (Vector3.DistanceSquared(l.Position, center) < reach * reach) chosen[n++] = i;
        }
        return n;
    }
}
