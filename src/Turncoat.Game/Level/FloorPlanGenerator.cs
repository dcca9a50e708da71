using System.Numerics;
using Turncoat.Engine;

namespace Turncoat.Game.Level;

/// <summary>
/// Lays out a level's floor plan: a turning random walk over 8-unit grid cells (the longest of up to
/// <see cref="MaxAttempts"/> attempts), or the fixed 4 × 8 stage room. It touches no scene: it works on the
/// lists and the heading it is given and draws from the generator it is given, in the rules' order, so the
/// same seed gives the same plan. The level generator (<see cref="SpawnScene"/>) hands it its own fields.
/// </summary>
internal sealed class FloorPlanGenerator
{
    /// <summary>Grid spacing of the floor plan.</summary>
    public const float CellSize = CellIndex.CellSize;

    /// <summary>Walk attempts at most; the longest one becomes the plan.</summary>
    public const int MaxAttempts = 5;

    /// <summary>Rejected candidates in a row that are retried before the walker jumps back.</summary>
    public const int MaxRetries = 20;

    private readonly EngineRandom _random;
    private readonly Action<string> _error;
    private readonly CellIndex _attemptCells;
    private readonly CellIndex _planCells;

    /// <param name="random">The generator every draw comes from.</param>
    /// <param name="error">Where the message of a walk with no valid heading goes.</param>
    /// <param name="attempt">The cells of the walk attempt in progress.</param>
    /// <param name="plan">The cells of the longest attempt so far: once a build ends, the plan, in order.</param>
    /// <param name="attemptCells">The index kept beside <paramref name="attempt"/>.</param>
    /// <param name="planCells">The index kept beside <paramref name="plan"/>.</param>
    public FloorPlanGenerator(EngineRandom random, Action<string> error, List<Vector3> attempt, List<Vector3> plan,
        CellIndex attemptCells, CellIndex planCells)
    {
        _random = random;
        _error = error;
        Attempt = attempt;
        Plan = plan;
        _attemptCells = attemptCells;
        _planCells = planCells;
    }

    /// <summary>The cells of the walk attempt in progress, in the order they were added.</summary>
    public List<Vector3> Attempt { get; }

    /// <summary>The cells of the longest attempt so far.</summary>
    public List<Vector3> Plan { get; }

    /// <summary>The walk's heading: x and z components, each −1, 0 or 1.</summary>
    public int XDir { get; set; }
    public int ZDir { get; set; }

    /// <summary>The walk attempts of the latest ordinary plan, in the order they ran.</summary>
    public List<WalkAttempt> Attempts { get; } = [];

    /// <summary>The attempt whose cells became the plan (null for a stage plan).</summary>
    public WalkAttempt? WinningAttempt { get; private set; }

    // ------------------------------------------------------------------ the heading

    /// <summary>
    /// The cell one step from <paramref name="cur"/> for turn code <paramref name="to"/> under a heading: 2 straight
    /// on, 1 a quarter turn along +x → +z → −x → −z, 3 the other way (any other code goes straight on). With no
    /// valid heading the error goes to <paramref name="error"/> and the origin is returned.
    /// </summary>
    public static Vector3 WantedPos(int xDir, int zDir, int to, Vector3 cur, Action<string> error)
    {
        if (xDir == 1)
            return to switch { 1 => cur with { Z = cur.Z + CellSize }, 3 => cur with { Z = cur.Z - CellSize }, _ => cur with { X = cur.X + CellSize } };
        if (xDir == -1)
            return to switch { 1 => cur with { Z = cur.Z - CellSize }, 3 => cur with { Z = cur.Z + CellSize }, _ => cur with { X = cur.X - CellSize } };
        if (zDir == 1)
            return to switch { 1 => cur with { X = cur.X - CellSize }, 3 => cur with { X = cur.X + CellSize }, _ => cur with { Z = cur.Z + CellSize } };
        if (zDir == -1)
            return to switch { 1 => cur with { X = cur.X + CellSize }, 3 => cur with { X = cur.X - CellSize }, _ => cur with { Z = cur.Z - CellSize } };
        error("here " + xDir + " | " + zDir + " | " + to);
        return Vector3.Zero;
    }

    /// <summary>
    /// A heading turned by turn code <paramref name="to"/>: 1 along +x → +z → −x → −z → +x, 3 the other way,
    /// anything else (or no valid heading) keeps it. The heading is read x first, as <see cref="WantedPos"/> reads it.
    /// </summary>
    public static (int XDir, int ZDir) Turned(int xDir, int zDir, int to)
    {
        if (to != 1 && to != 3) return (xDir, zDir);
        (int x, int z) heading;
        if (xDir == 1) heading = (1, 0);
        else if (xDir == -1) heading = (-1, 0);
        else if (zDir == 1) heading = (0, 1);
        else if (zDir == -1) heading = (0, -1);
        else return (xDir, zDir);
        return to == 1 ? (-heading.z, heading.x) : (heading.z, -heading.x);
    }

    private Vector3 WantedPos(int to, Vector3 cur) => WantedPos(XDir, ZDir, to, cur, _error);

    /// <summary>False exactly when all four neighbours of <paramref name="pos"/> are already in the attempt in progress.</summary>
    public bool CheckSurroundings(Vector3 pos)
    {
        bool enclosed =
            InAttempt(pos with { X = pos.X + CellSize })
            && InAttempt(pos with { X = pos.X - CellSize })
            && InAttempt(pos with { Z = pos.Z + CellSize })
            && InAttempt(pos with { Z = pos.Z - CellSize });
        return !enclosed;
    }

    // ------------------------------------------------------------------ the plan

    /// <summary>The fixed stage room: 4 × 8 cells, row by row.</summary>
    public void BuildStage()
    {
        Attempts.Clear();
        WinningAttempt = null;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 8; j++)
                Plan.Add(new Vector3(CellSize * i, 0f, CellSize * j));
    }

    /// <summary>
    /// The ordinary plan: walks of <paramref name="size"/> counted steps until one reaches that many cells or
    /// <see cref="MaxAttempts"/> have run; the longest becomes the plan, each attempt starting with the heading
    /// the previous one left.
    /// </summary>
    public void BuildOrdinary(int size)
    {
        Attempts.Clear();
        WinningAttempt = null;
        int run = 0;
        do
        {
            var attempt = WalkOnce(size);
            Attempts.Add(attempt);
            run++;
            if (Attempt.Count > Plan.Count)
            {
                Plan.Clear();
                _planCells.Reset();
                Plan.AddRange(Attempt);
                WinningAttempt = attempt;
            }
            Attempt.Clear();
            _attemptCells.Reset();
        }
        while (run < MaxAttempts && Plan.Count < size);

        // A jump can land on a cell the walk never stood on before and go on from there; without a floor on
        // that cell the stretch walked after it would be cut off from the rest. The landing cells of the
        // chosen walk join the plan after its own cells, in the order of the jumps.
        if (WinningAttempt is { } winner)
            foreach (var landing in winner.Landings)
                if (!InPlan(landing)) Plan.Add(landing);
    }

    /// <summary>One walk attempt into <see cref="Attempt"/>, from the origin, with the heading left by the previous one.</summary>
    private WalkAttempt WalkOnce(int size)
    {
        int startX = XDir, startZ = ZDir;
        var landings = new List<Vector3>();
        Attempt.Add(Vector3.Zero);
        var walker = Vector3.Zero;
        int r = 0, s = 0;
        while (s < size)
        {
            int t = _random.Range(1, 6);
            if (t >= 4) t = 2;
            var candidate = WantedPos(t, walker);
            bool rejected = InAttempt(candidate) || !CheckSurroundings(candidate);
            if (!rejected)
            {
                walker = candidate;
                (XDir, ZDir) = Turned(XDir, ZDir, t);
                Attempt.Add(candidate);
                r = 0;
                s++;
            }
            else if (r < MaxRetries)
            {
                r++;
            }
            else
            {
                walker = JumpBack(t);
                landings.Add(walker);
                r = 0;
                s++;
            }
        }
        return new WalkAttempt(startX, startZ, XDir, ZDir, Attempt.Count, landings);
    }

    /// <summary>
    /// The walker's jump after too many rejections: the neighbour, for turn code <paramref name="t"/> under the
    /// current heading, of a recent cell of the attempt other than the last one.
    /// </summary>
    public Vector3 JumpBack(int t)
    {
        int n = Attempt.Count;
        var (lo, hi) = JumpIndexRange(n);
        // An attempt of one or two cells leaves no index to draw; it takes the nearest cell there is.
        int index = Math.Min(_random.Range(lo, hi), n - 1);
        return WantedPos(t, Attempt[index]);
    }

    /// <summary>The index range a jump draws from with <paramref name="n"/> cells in the attempt: lower bound in, upper bound out.</summary>
    public static (int Lo, int Hi) JumpIndexRange(int n) => (n < 25 ? 1 : Math.Max(0, n - 26), n - 1);

    private bool InAttempt(Vector3 cell) => _attemptCells.Contains(Attempt, cell);

    /// <summary>Whether a cell is in the plan.</summary>
    public bool InPlan(Vector3 cell) => _planCells.Contains(Plan, cell);
}

/// <summary>One walk attempt of an ordinary floor plan: the heading it started and ended with, its cells, and where its jumps landed.</summary>
internal sealed record WalkAttempt(int StartXDir, int StartZDir, int EndXDir, int EndZDir, int Cells, IReadOnlyList<Vector3> Landings)
{
    public int Jumps => Landings.Count;
}
