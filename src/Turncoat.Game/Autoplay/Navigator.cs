using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Game.Autoplay;

/// <summary>
/// The bot's legs: walks the player to a point through the input only (the camera swung round with the
/// mouse, W held once the way lies ahead), the way a player finds it. It follows the level's map (its
/// navigation mesh); where allies stand in the way it walks round them through a gap
/// (<see cref="DetourPlanner"/>); when it cannot move for a while it jumps, then takes the widest way out of
/// the crowd, or backs out the way it came, and leads its allies after it.
/// </summary>
internal sealed class Navigator
{
    /// <summary>How far ahead along the map's path a detour aims, in world units.</summary>
    private const float DetourAhead = 6f;

    /// <summary>The longest a detour is followed before the way is looked at again, in seconds.</summary>
    private const float DetourSeconds = 2.5f;

    /// <summary>How long the way out of a crowd is walked, in seconds.</summary>
    private const float EscapeSeconds = 1.5f;

    /// <summary>Breadcrumbs kept of the way the player came, one every metre or so.</summary>
    private const int TrailLength = 40;

    private readonly AutopilotOptions _options;
    private readonly Random _random;
    private readonly NavPath _path = new();
    private readonly DetourPlanner _planner = new();
    private readonly List<Vector3> _way = [];
    private readonly List<Vector3> _trail = [];
    private Vector3 _pathGoal;
    private int _pathCorner;
    private float _sincePlan = float.MaxValue;
    private int _wayCorner;
    private float _wayClock;
    private float _sinceDetour = float.MaxValue;
    private bool _detourWanted;
    private Vector3 _escapeTo;
    private float _escapeClock;
    private float _stuckClock;
    private Vector3 _stuckFrom;
    private int _stuckTimes;
    private float _jumpClock;

    public Navigator(AutopilotOptions options, Random random)
    {
        _options = options;
        _random = random;
    }

    /// <summary>How the last step walked: "walk", "detour", "unbox" or "" when it stood.</summary>
    public string Mode { get; private set; } = "";

    /// <summary>Times the player was found boxed in (no free way round the humans about it).</summary>
    public int TimesBoxed { get; private set; }

    /// <summary>Forgets the way: a new level.</summary>
    public void Reset()
    {
        _path.Clear();
        _pathCorner = 0;
        _sincePlan = float.MaxValue;
        _way.Clear();
        _trail.Clear();
        _sinceDetour = float.MaxValue;
        _detourWanted = false;
        _escapeClock = 0f;
        _stuckClock = 0f;
        _stuckTimes = 0;
        _jumpClock = 0f;
        Mode = "";
    }

    /// <summary>
    /// One frame of walking from <paramref name="me"/> toward <paramref name="goal"/>, keeping clear of
    /// <paramref name="allies"/>; it stops within <paramref name="closeEnough"/> of the goal (on the ground plane).
    /// </summary>
    public void Walk(Scene scene, InputState input, Vector3 me, Vector3 goal, IReadOnlyList<Vector3> allies, float dt, float closeEnough)
    {
        Mode = "";
        Breadcrumb(me);
        float toGoal = FieldReader.FlatDistance(me, goal);
        var mesh = scene.TryGetService<NavMesh>();
        if (mesh is not { IsBuilt: true }) mesh = null;

        Vector3 aim = goal;
        if (mesh is not null)
        {
            _sincePlan += dt;
            if (_sincePlan >= 0.5f || FieldReader.FlatDistance(_pathGoal, goal) > 1f)
            {
                _sincePlan = 0f;
                _pathGoal = goal;
                _pathCorner = 0;
                // A target on ground the map cannot reach still gets the way to the nearest point to it.
                mesh.CalculatePath(me, goal, _path);
            }
            while (_pathCorner < _path.Count && FieldReader.FlatDistance(me, _path[_pathCorner]) < 0.7f) _pathCorner++;
            if (_pathCorner < _path.Count) aim = _path[_pathCorner];
        }

        bool arrived = toGoal <= closeEnough;
        _sinceDetour += dt;
        if (_escapeClock > 0f)
        {
            _escapeClock -= dt;
            aim = _escapeTo;
            Mode = "unbox";
            if (FieldReader.FlatDistance(me, _escapeTo) < 0.5f) _escapeClock = 0f;
        }
        else if (!arrived && mesh is not null)
        {
            if (_way.Count > 0)
            {
                _wayClock += dt;
                while (_wayCorner < _way.Count && FieldReader.FlatDistance(me, _way[_wayCorner]) < 0.45f) _wayCorner++;
                if (_wayCorner >= _way.Count || _wayClock > DetourSeconds) _way.Clear();
            }
            if (_way.Count == 0 && (_detourWanted || BlockedAhead(me, aim, allies)) && _sinceDetour >= 0.4f)
                Detour(mesh, me, goal, toGoal, closeEnough, allies);
            if (_escapeClock > 0f)
            {
                aim = _escapeTo;
                Mode = "unbox";
            }
            else if (_way.Count > 0)
            {
                aim = _way[_wayCorner];
                Mode = "detour";
            }
        }

        // Swing the camera round toward where the player should go.
        var camera = scene.TryGetService<RenderList>()?.MainCamera;
        if (camera is null) return;
        var forward = camera.Transform.Forward;
        if (new Vector2(forward.X, forward.Z).LengthSquared() < 1e-6f) return;
        var to = aim - me;
        if (new Vector2(to.X, to.Z).LengthSquared() < 1e-6f) return;
        float turn = FieldReader.TurnBetween(FieldReader.Heading(forward), FieldReader.Heading(to));
        float step = Math.Clamp(turn * 0.5f, -_options.MaxTurnPerFrame, _options.MaxTurnPerFrame);
        if (MathF.Abs(step) > 0.05f) input.AddMouseDelta(new Vector2(step / _options.DegreesPerPixel, 0f));

        if ((arrived && Mode != "unbox") || MathF.Abs(turn) > 60f)
        {
            _stuckClock = 0f;
            _stuckFrom = me;
            if (arrived) Mode = "";
            return;
        }
        input.SetKey(Key.W, true);
        if (Mode.Length == 0) Mode = "walk";
        Unstick(input, me, dt);
    }

    /// <summary>Walking without getting anywhere: a jump, a look for a way round, and in the end the way out.</summary>
    private void Unstick(InputState input, Vector3 me, float dt)
    {
        // A jump is held a moment, so that it comes as soon as the player stands on something.
        if (_jumpClock > 0f)
        {
            _jumpClock -= dt;
            input.SetKey(Key.Space, true);
        }
        _stuckClock += dt;
        if (_stuckClock < _options.StuckSeconds) return;
        if (FieldReader.FlatDistance(me, _stuckFrom) < 0.5f)
        {
            input.SetKey(Key.Space, true);
            _jumpClock = 0.25f;
            _sincePlan = float.MaxValue;
            _detourWanted = true;
            _way.Clear();
            if (++_stuckTimes >= 3) Escape(me, null);
            Mode += ", jump";
        }
        else _stuckTimes = 0;
        _stuckClock = 0f;
        _stuckFrom = me;
    }

    /// <summary>Whether an ally stands in the corridor the player is about to walk along toward <paramref name="aim"/>.</summary>
    private static bool BlockedAhead(Vector3 me, Vector3 aim, IReadOnlyList<Vector3> allies)
    {
        var dir = new Vector2(aim.X - me.X, aim.Z - me.Z);
        float length = dir.Length();
        if (length < 1e-4f) return false;
        dir /= length;
        float ahead = MathF.Min(length + 0.5f, 1.8f);
        foreach (var a in allies)
        {
            var rel = new Vector2(a.X - me.X, a.Z - me.Z);
            float along = Vector2.Dot(rel, dir);
            if (along <= 0f || along > ahead) continue;
            float side = MathF.Abs(rel.X * dir.Y - rel.Y * dir.X);
            if (side < DetourPlanner.Clearance) return true;
        }
        return false;
    }

    /// <summary>Plans a way round the allies to a point further along the map's path, or the way out of the crowd.</summary>
    private void Detour(NavMesh mesh, Vector3 me, Vector3 goal, float toGoal, float closeEnough, IReadOnlyList<Vector3> allies)
    {
        _sinceDetour = 0f;
        _detourWanted = false;
        var (exit, isGoal) = AlongPath(me, goal, DetourAhead);
        float tolerance = isGoal ? MathF.Max(closeEnough, 1.2f) : 1f;
        if (isGoal && toGoal <= tolerance) return;
        if (_planner.Plan(mesh, me, exit, tolerance, allies, _way))
        {
            _wayCorner = 0;
            _wayClock = 0f;
            return;
        }
        TimesBoxed++;
        Escape(me, _planner.Freest(me, _random));
    }

    /// <summary>
    /// Leaves the spot: along <paramref name="direction"/> when there is room that way, else back along
    /// the way the player came, else anywhere; allies follow and the crowd loosens.
    /// </summary>
    private void Escape(Vector3 me, Vector3? direction)
    {
        _stuckTimes = 0;
        _way.Clear();
        _escapeClock = EscapeSeconds;
        if (direction is { } d)
        {
            _escapeTo = me + d * 3f;
            return;
        }
        // Back out: the breadcrumb a few metres behind.
        for (int i = _trail.Count - 1; i >= 0; i--)
            if (FieldReader.FlatDistance(me, _trail[i]) >= 3f)
            {
                _escapeTo = _trail[i];
                return;
            }
        float a = (float)(_random.NextDouble() * MathF.Tau);
        _escapeTo = me + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 3f;
    }

    /// <summary>The point <paramref name="distance"/> ahead along the planned path, or its end (and whether that is the goal).</summary>
    private (Vector3 Point, bool IsGoal) AlongPath(Vector3 me, Vector3 goal, float distance)
    {
        var from = me;
        float left = distance;
        for (int i = _pathCorner; i < _path.Count; i++)
        {
            var c = _path[i];
            float leg = FieldReader.FlatDistance(from, c);
            if (leg >= left)
            {
                var p = from + (c - from) * (left / leg);
                return (p, false);
            }
            left -= leg;
            from = c;
        }
        if (_path.Count > 0 && !_path.IsComplete) return (_path.End, false);
        return FieldReader.FlatDistance(from, goal) > left ? (from + (goal - from) * (left / FieldReader.FlatDistance(from, goal)), false) : (goal, true);
    }

    private void Breadcrumb(Vector3 me)
    {
        if (_trail.Count > 0 && FieldReader.FlatDistance(_trail[^1], me) < 1f) return;
        if (_trail.Count == TrailLength) _trail.RemoveAt(0);
        _trail.Add(me);
    }
}
