using System.Numerics;

namespace Turncoat.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>No path: nothing asked yet, no mesh, or the start is nowhere near walkable ground.</summary>
    None,
    /// <summary>The path ends at (the walkable point nearest to) the target.</summary>
    Complete,
    /// <summary>
    /// The target is on ground that cannot be reached from the start (another island): the path ends at the
    /// reachable point nearest to the target instead.
    /// </summary>
    Partial,
}

/// <summary>
/// The corner points of a path over a navigation mesh, start first and end last, on the walkable surface.
/// Reused between queries: filling it again allocates nothing once it has held as many corners.
/// </summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners = new(16);

    public IReadOnlyList<Vector3> Corners => _corners;
    public int Count => _corners.Count;
    public Vector3 this[int index] => _corners[index];
    public NavPathStatus Status { get; internal set; }
    public bool IsComplete => Status == NavPathStatus.Complete;

    /// <summary>The last corner, or zero for an empty path.</summary>
    public Vector3 End => _corners.Count > 0 ? _corners[^1] : Vector3.Zero;

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float len = 0;
            for (int i = 1; i < _corners.Count; i++) len += Vector3.Distance(_corners[i - 1], _corners[i]);
            return len;
        }
    }

    public void Clear()
    {
        _corners.Clear();
        Status = NavPathStatus.None;
    }

    internal void Add(Vector3 p)
    {
        if (_corners.Count > 0)
        {
            var last = _corners[^1];
            if (MathF.Abs(last.X - p.X) < 1e-5f && MathF.Abs(last.Z - p.Z) < 1e-5f) return;
        }
        _corners.Add(p);
    }

    internal void CopyFrom(NavPath other)
    {
        _corners.Clear();
        for (int i = 0; i < other._corners.Count; i++) _corners.Add(other._corners[i]);
        Status = other.Status;
    }
}

/// <summary>A point found on a navigation mesh.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance, int Region, int Island);

/// <summary>One convex region of a navigation mesh: a rectangle on the xz plane at one height.</summary>
public readonly record struct NavRegion(Vector2 Min, Vector2 Max, float Height, int Island)
{
    public Vector3 Center => new((Min.X + Max.X) / 2, Height, (Min.Y + Max.Y) / 2);
}
