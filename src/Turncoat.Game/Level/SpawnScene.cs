using System.Numerics;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Level;

/// <summary>
/// Builds the level when a level scene loads. It sits on "SceneMaker" in "GameScene" (an ordinary level) and
/// "StageScene" (a stage level, <see cref="isStageScene"/>). Its start call reads the player's progress,
/// sizes the level and calls <see cref="SpawnSceneNow"/>, which lays out the floor plan (a turning random walk
/// over 8-unit grid cells, or the fixed 4 × 8 stage room), builds floors, ceilings, walls and corners and
/// places the humans. Afterwards it switches far scenery and far humans off, and its public operations end
/// the level (<see cref="Won"/>, <see cref="NextLevel"/>, <see cref="RestartLevel"/>, <see cref="QuitGame"/>).
/// </summary>
public partial class SpawnScene : Behaviour, ILevelOutcome
{
    bool ILevelOutcome.IsStageLevel => isStageScene;

    /// <summary>The scene's level context: the player, the humans' root, the bookkeeping object, the geometry's parents.</summary>
    private LevelContext Level => LevelContext.Of(Scene!);

    /// <summary>Grid spacing of the floor plan.</summary>
    public const float CellSize = FloorPlanGenerator.CellSize;

    /// <summary>Walk attempts at most; the longest one becomes the plan.</summary>
    public const int MaxAttempts = FloorPlanGenerator.MaxAttempts;

    /// <summary>Rejected candidates in a row that are retried before the walker jumps back.</summary>
    public const int MaxRetries = FloorPlanGenerator.MaxRetries;

    /// <summary>Height of a ceiling tile above its floor tile.</summary>
    public const float CeilingHeight = LevelGeometry.CeilingHeight;

    /// <summary>Height of every wall segment (absolute).</summary>
    public const float WallY = LevelGeometry.WallY;

    /// <summary>Height of every corner piece (absolute).</summary>
    public const float CornerY = LevelGeometry.CornerY;

    // Authored templates.
    /// <summary>One wall segment; its first child is an alarm lamp, switched off.</summary>
    public ObjectTemplate? wall;
    /// <summary>The floor tile of one grid cell.</summary>
    public ObjectTemplate? floor;
    /// <summary>One ceiling tile; its first child is switched off and lit on some tiles.</summary>
    public ObjectTemplate? ceiling;
    /// <summary>One corner piece.</summary>
    public ObjectTemplate? corner;
    /// <summary>A D-CLASS human.</summary>
    public ObjectTemplate? enemy;
    /// <summary>A scientist.</summary>
    public ObjectTemplate? enemyScientist;
    /// <summary>A site guard.</summary>
    public ObjectTemplate? enemyGuard;

    /// <summary>True in the stage level scene.</summary>
    public bool isStageScene;

    /// <summary>Counted steps of the random walk: set from the difficulty and level in ordinary levels, authored otherwise.</summary>
    public int size;

    /// <summary>Cells of the walk attempt in progress, in the order they were added.</summary>
    public List<Vector3> levelPositions = [];

    /// <summary>Cells of the longest attempt so far; once generation ends, the level's floor plan, in order.</summary>
    public List<Vector3> currentBest = [];

    /// <summary>Scenery switched on and off by distance: every floor tile but the first, every ceiling, wall and corner.</summary>
    public List<SceneObject> objects = [];

    /// <summary>Humans switched on and off by distance.</summary>
    public List<SceneObject> enemies = [];

    /// <summary>x component of the walk heading: −1, 0 or 1.</summary>
    public int xDir = 1;

    /// <summary>z component of the walk heading: −1, 0 or 1.</summary>
    public int zDir;

    /// <summary>The stage level has been won.</summary>
    public bool wonStage;

    /// <summary>Distance-culling radius in units.</summary>
    public float DisableDistance;

    /// <summary>Player position at the last scenery culling pass.</summary>
    public Vector3 lastPos;

    /// <summary>Seconds since the last culling pass over the humans.</summary>
    public float timerShow;

    private readonly CellIndex _attemptCells = new();
    private readonly CellIndex _planCells = new();
    private FloorPlanGenerator? _planner;

    /// <summary>The walk attempts of the latest ordinary floor plan, in the order they ran.</summary>
    internal IReadOnlyList<WalkAttempt> Attempts => (IReadOnlyList<WalkAttempt>?)_planner?.Attempts ?? [];

    /// <summary>The attempt whose cells became the plan (null for a stage plan).</summary>
    internal WalkAttempt? WinningAttempt => _planner?.WinningAttempt;

    protected override void Start()
    {
        Engine.Audio.MasterVolume = Prefs.GetFloat(PrefKeys.SettingVolume);

        timerShow = 0f;
        if (Level.Player is { } player) lastPos = player.Transform.Position;
        DisableDistance = 80f;
        wonStage = false;

        // A stage already left (its MAIN MENU or RESTART LEVEL pressed before it started, the scene still
        // loading) takes nothing in: the allies stay in store for the scene that comes next.
        if (isStageScene && !_left)
        {
            // The stored allies now belong to this stage level.
            foreach (var kind in HumanKinds.All)
                Prefs.SetInt(kind.TempKey, Prefs.GetInt(kind.StorageKey));
            // Marked before the storage keys are emptied: from here until the stage is won or left, the
            // allies live only in the temp keys, and a run that ends without either gives them back.
            StageAllies.MarkStageStarted(Prefs);
            foreach (var kind in HumanKinds.All) Prefs.SetInt(kind.StorageKey, 0);
            _alliesTaken = true;
        }
        else if (Difficulty.Find(Prefs.GetInt(PrefKeys.SetDifficulty)) is { } row)
        {
            // The stored level is held to the largest one a level is built from (the save keeps it as it is).
            size = row.OrdinarySize(SaveBounds.Level(Prefs.GetInt(PrefKeys.Level)));
        }

        // In the window the build runs over frames behind the loading screen, step by step as below.
        Scene!.RunLoading(LevelBuild());
    }

    /// <summary>Humans of kind D-CLASS and scientist stand at this height; the floor lies at 0.</summary>
    public const float HumanY = HumanKinds.HumanStandHeight;

    /// <summary>Site guards stand a little higher.</summary>
    public const float GuardY = HumanKinds.GuardStandHeight;

    /// <summary>Allies carried into the first stage after a new game, per kind, on top of the stored ones.</summary>
    public const int NewGameAllyBonus = 3;

    /// <summary>
    /// Builds the level in one go: the floor plan, floors and ceilings, walls and corners, the navigation
    /// mesh, the humans; then one count by the tracker and the first scenery culling pass.
    /// </summary>
    public void SpawnSceneNow() => LevelBuild().RunAll();

    protected override void Tick(float dt)
    {
        timerShow += dt;
        if (Level.Player is { } player)
        {
            var position = player.Transform.Position;
            if (Vector3.Distance(position, lastPos) > 8f)
            {
                lastPos = position;
                ObjectUpdate();
            }
        }
        if (timerShow >= 1f)
        {
            timerShow = 0f;
            NpcUpdate();
        }
    }

    // ------------------------------------------------------------------ distance culling

    /// <summary>One scenery pass: every object of <see cref="objects"/> farther than <see cref="DisableDistance"/> from the player is switched off, the others on.</summary>
    public void ObjectUpdate()
    {
        if (Level.Player is not { } player) return;
        DistanceCulling.Scenery(objects, player.Transform.Position, DisableDistance);
    }

    /// <summary>
    /// One pass over the humans: a far one loses its body drawing, its bones, its animation and its
    /// behaviour; a near one is drawn again, and gets the rest back only while it is alive (its box collider
    /// is enabled).
    /// </summary>
    public void NpcUpdate()
    {
        if (Level.Player is not { } player) return;
        DistanceCulling.Humans(enemies, player.Transform.Position, DisableDistance);
    }

    // ------------------------------------------------------------------ the floor plan

    /// <summary>The floor-plan generator working on this behaviour's lists and heading.</summary>
    private FloorPlanGenerator Planner()
    {
        if (_planner is null || !ReferenceEquals(_planner.Attempt, levelPositions) || !ReferenceEquals(_planner.Plan, currentBest))
        {
            var attempts = _planner?.Attempts;
            _planner = new FloorPlanGenerator(Random, message => Log.Error(message), levelPositions, currentBest, _attemptCells, _planCells);
            if (attempts is not null) _planner.Attempts.AddRange(attempts);
        }
        _planner.XDir = xDir;
        _planner.ZDir = zDir;
        return _planner;
    }

    /// <summary>
    /// The cell one step from <paramref name="cur"/> for turn code <paramref name="to"/> under the current
    /// heading: 2 straight on, 1 a quarter turn along +x → +z → −x → −z, 3 the other way (any code other than
    /// 1 and 3 goes straight on). The heading itself does not change. With no valid heading the error is
    /// logged and the origin returned.
    /// </summary>
    public Vector3 GetWantedPos(int to, Vector3 cur) => FloorPlanGenerator.WantedPos(xDir, zDir, to, cur, message => Log.Error(message));

    /// <summary>False exactly when all four neighbours of <paramref name="pos"/> are already in the attempt in progress.</summary>
    public bool CheckSurroundings(Vector3 pos) => Planner().CheckSurroundings(pos);

    /// <summary>
    /// Turns the heading by turn code <paramref name="to"/>: 1 along +x → +z → −x → −z → +x, 3 the other way,
    /// anything else keeps it. The heading is read like <see cref="GetWantedPos"/> reads it (x first).
    /// </summary>
    public void SetDir(int to) => (xDir, zDir) = FloorPlanGenerator.Turned(xDir, zDir, to);

    /// <summary>Lays out the floor plan into <see cref="currentBest"/>: the stage room or the ordinary walk.</summary>
    internal void BuildFloorPlan()
    {
        var planner = Planner();
        if (isStageScene) planner.BuildStage();
        else planner.BuildOrdinary(size);
        (xDir, zDir) = (planner.XDir, planner.ZDir);
    }

    /// <summary>
    /// The walker's jump after too many rejections: the neighbour, for turn code <paramref name="t"/> under the
    /// current heading, of a recent cell of the attempt other than the last one.
    /// </summary>
    internal Vector3 JumpBack(int t) => Planner().JumpBack(t);

    /// <summary>The index range a jump draws from with <paramref name="n"/> cells in the attempt: lower bound in, upper bound out.</summary>
    internal static (int Lo, int Hi) JumpIndexRange(int n) => FloorPlanGenerator.JumpIndexRange(n);

    // ------------------------------------------------------------------ geometry

    /// <summary>A floor tile and a ceiling tile for every cell of the plan, in plan order.</summary>
    internal void PlaceFloorsAndCeilings() => PlaceFloorsAndCeilings(0, currentBest.Count);

    /// <summary>The floor and ceiling tiles of plan cells <paramref name="from"/> to <paramref name="to"/> (not included).</summary>
    internal void PlaceFloorsAndCeilings(int from, int to) =>
        LevelGeometry.PlaceFloorsAndCeilings(Scene!, Random, currentBest, floor!, ceiling!, Level.Platforms, Level.Ceilings, objects, from, to);

    /// <summary>
    /// Walls on every side of a plan cell whose neighbour is not in the plan, and a corner piece wherever two
    /// walls of one cell meet. One wall in eight lights its alarm lamp; on −x and −z walls the lamp is turned
    /// around first so that it faces into the cell.
    /// </summary>
    public void SetWalls() => SetWalls(0, currentBest.Count);

    /// <summary>The walls and corners of plan cells <paramref name="from"/> to <paramref name="to"/> (not included).</summary>
    internal void SetWalls(int from, int to) =>
        LevelGeometry.SetWalls(Scene!, Random, currentBest, cell => _planCells.Contains(currentBest, cell), wall!, corner!, Level.Walls, objects, from, to);
}
