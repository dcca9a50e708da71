using System.Numerics;

namespace Turncoat.Game.Level;

/// <summary>
/// A set of grid cells kept beside a list of cell centres, so that "is this cell in the list" costs one hash
/// look-up instead of a walk over the list. Cells sit on the 8-unit lattice of the floor plan and are keyed
/// by their whole cell coordinates (x / 8, z / 8), so float noise never splits one cell into two.
/// The index follows the list it is asked about: cells appended since the last question are taken in on
/// the next one, and a list that shrank or changed its tail is indexed afresh. The level generator also
/// resets it whenever it empties a list itself.
/// </summary>
internal sealed class CellIndex
{
    public const float CellSize = Core.PlanLattice.CellSize;

    private readonly HashSet<(int X, int Z)> _cells = [];
    private List<Vector3>? _list;
    private int _count;
    private (int X, int Z) _last;

    /// <summary>The whole cell coordinates of a point of the lattice.</summary>
    public static (int X, int Z) KeyOf(Vector3 p) => Core.PlanLattice.KeyOf(p);

    /// <summary>Whether the cell at <paramref name="p"/> is one of the cells of <paramref name="list"/>.</summary>
    public bool Contains(List<Vector3> list, Vector3 p)
    {
        Follow(list);
        return _cells.Contains(KeyOf(p));
    }

    /// <summary>Forgets everything: the next question indexes its list from the start.</summary>
    public void Reset()
    {
        _cells.Clear();
        _list = null;
        _count = 0;
    }

    private void Follow(List<Vector3> list)
    {
        if (!ReferenceEquals(list, _list) || list.Count < _count || (_count > 0 && KeyOf(list[_count - 1]) != _last))
        {
            _cells.Clear();
            _list = list;
            _count = 0;
        }
        if (_count == list.Count) return;
        for (; _count < list.Count; _count++) _cells.Add(KeyOf(list[_count]));
        _last = KeyOf(list[_count - 1]);
    }
}
