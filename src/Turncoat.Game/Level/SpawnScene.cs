using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Menu;
using Turncoat.Game.Npc;
using Turncoat.Game.Scenery;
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
public partial class SpawnScene : Behaviour
{
    /// <summary>Grid spacing of the floor plan.</summary>
    public const float CellSize = CellIndex.CellSize;

    /// <summary>Walk attempts at most; the longest one becomes the plan.</summary>
    public const int MaxAttempts = 5;

    /// <summary>Rejected candidates in a row that are retried before the walker jumps back.</summary>
    public const int MaxRetries = 20;

    /// <summary>Height of a ceiling tile above its floor tile.</summary>
    public const float CeilingHeight = 7f;

    /// <summary>Height of every wall segment (absolute).</summary>
    public const float WallY = 1.58f;

    /// <summary>Height of every corner piece (absolute).</summary>
    public const float CornerY = 2.37f;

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
    private readonly List<WalkAttempt> _attempts = [];

    /// <summary>The walk attempts of the latest ordinary floor plan, in the order they ran.</summary>
    internal IReadOnlyList<WalkAttempt> Attempts => _attempts;

    /// <summary>The attempt whose cells became the plan (null for a stage plan).</summary>
    internal WalkAttempt? WinningAttempt { get; private set; }

    protected override void Start()
    {
        Engine.Audio.MasterVolume = Prefs.GetFloat(PrefKeys.SettingVolume);

        timerShow = 0f;
        if (Scene!.Find("FpsPlayer") is { } player) lastPos = player.Transform.Position;
        DisableDistance = 80f;
        wonStage = false;

        // A stage already left (its MAIN MENU or RESTART LEVEL pressed before it started, the scene still
        // loading) takes nothing in: the allies stay in store for the scene that comes next.
        if (isStageScene && !_left)
        {
            // The stored allies now belong to this stage level.
            for (int kind = 0; kind < PrefKeys.StorageByKind.Count; kind++)
                Prefs.SetInt(PrefKeys.TempByKind[kind], Prefs.GetInt(PrefKeys.StorageByKind[kind]));
            // Marked before the storage keys are emptied: from here until the stage is won or left, the
            // allies live only in the temp keys, and a run that ends without either gives them back.
            StageAllies.MarkStageStarted(Prefs);
            foreach (var key in PrefKeys.StorageByKind) Prefs.SetInt(key, 0);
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
    public const float HumanY = 1.5f;

    /// <summary>Site guards stand a little higher.</summary>
    public const float GuardY = 1.75f;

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
        if (Scene!.Find("FpsPlayer") is { } player)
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

    // ------------------------------------------------------------------ the humans

    /// <summary>Places the level's humans on the floor plan; an ordinary level also collects them for culling.</summary>
    internal void PlaceHumans()
    {
        if (isStageScene) PopulateStage();
        else PopulateOrdinary();
    }

    /// <summary>
    /// One draw per plan cell, in plan order: one cell in 3 on hard, one in 4 otherwise, gets a human of a
    /// kind drawn 25 : 20 : 15 (D-CLASS, scientist, site guard). Then every active child of "Enemies" joins
    /// the culled humans.
    /// </summary>
    private void PopulateOrdinary()
    {
        PopulateOrdinary(0, currentBest.Count);
        CollectEnemies();
    }

    /// <summary>The draws and humans of plan cells <paramref name="from"/> to <paramref name="to"/> (not included).</summary>
    private void PopulateOrdinary(int from, int to)
    {
        var parent = Scene!.Find("Enemies");
        int m = Prefs.GetInt(PrefKeys.SetDifficulty) == 3 ? 3 : 4;
        for (int i = from; i < to; i++)
        {
            var cell = currentBest[i];
            if (Random.Range(0, m) != 0) continue;
            int k = Random.Range(0, 60);
            if (k < 25) Place(enemy, new Vector3(cell.X, HumanY, cell.Z), parent);
            else if (k < 45) Place(enemyScientist, new Vector3(cell.X, HumanY, cell.Z), parent);
            else Place(enemyGuard, new Vector3(cell.X, GuardY, cell.Z), parent);
        }
    }

    /// <summary>Every active child of "Enemies" joins the culled humans.</summary>
    private void CollectEnemies()
    {
        var parent = Scene!.Find("Enemies");
        if (parent is null) return;
        foreach (var child in parent.Children)
            if (child.Exists && child.ActiveInHierarchy) enemies.Add(child);
    }

    /// <summary>
    /// ("Stage" + 3) hostile humans of each kind at the far end of the room, then the carried allies near the
    /// start, turned at once and silently. Stage humans are never culled. "Stage" is held to
    /// <see cref="SaveBounds.MaxStage"/>, and at most <see cref="SaveBounds.MaxStageAlliesPerKind"/> stored
    /// allies of a kind come in (the rest wait in store, <see cref="AlliesLeftInStore"/>).
    /// </summary>
    private void PopulateStage()
    {
        var parent = Scene!.Find("Enemies");
        PlaceStageRows(0, StageRows);

        int bonus = Prefs.GetInt(PrefKeys.NewGame) == 1 ? NewGameAllyBonus : 0;
        for (int kind = 0; kind < 3; kind++)
        {
            var (template, key, y) = AllyKinds(kind);
            PlaceAllies(template, y, parent, 0, bonus + AlliesComing(kind, key));
        }
    }

    /// <summary>Rows of hostile humans (one of each kind) at the far end of the stage room.</summary>
    private int StageRows => SaveBounds.Stage(Prefs.GetInt(PrefKeys.Stage)) + 3;

    private void PlaceStageRows(int from, int to)
    {
        var parent = Scene!.Find("Enemies");
        for (int i = from; i < to; i++)
        {
            Place(enemy, FarEnd(HumanY), parent);
            Place(enemyScientist, FarEnd(HumanY), parent);
            Place(enemyGuard, FarEnd(GuardY), parent);
        }
    }

    /// <summary>The carried allies of a kind: template, temp key and standing height.</summary>
    private (ObjectTemplate? Template, string Key, float Y) AllyKinds(int kind) => kind switch
    {
        0 => (enemy, PrefKeys.TempDCLASS, HumanY),
        1 => (enemyScientist, PrefKeys.TempSCIENTIST, HumanY),
        _ => (enemyGuard, PrefKeys.TempGUARD, GuardY),
    };

    private readonly int[] _alliesLeftInStore = new int[3];

    /// <summary>
    /// Stored allies of a kind (0 D-CLASS, 1 scientist, 2 site guard) that this stage level left in store
    /// because the room takes at most <see cref="SaveBounds.MaxStageAlliesPerKind"/> of a kind; a won stage
    /// stores them again with the survivors. 0 in an ordinary level.
    /// </summary>
    public int AlliesLeftInStore(int kind) => kind >= 0 && kind < _alliesLeftInStore.Length ? _alliesLeftInStore[kind] : 0;

    private Vector3 FarEnd(float y)
    {
        float a = Random.Range(1f, 30f);
        float b = Random.Range(45f, 60f);
        return new Vector3(a, y, b);
    }

    /// <summary>The stored allies of a kind that come into the room; the rest are counted as left in store.</summary>
    private int AlliesComing(int kind, string tempKey)
    {
        int stored = Prefs.GetInt(tempKey);
        int coming = Math.Clamp(stored, 0, SaveBounds.MaxStageAlliesPerKind);
        _alliesLeftInStore[kind] = Math.Max(0, stored - coming);
        return coming;
    }

    /// <summary>The carried allies of a kind numbered <paramref name="from"/> to <paramref name="to"/> (not included), turned at once and silently.</summary>
    private void PlaceAllies(ObjectTemplate? template, float y, SceneObject? parent, int from, int to)
    {
        for (int placed = from; placed < to; placed++)
        {
            float a = Random.Range(1f, 30f);
            float b = Random.Range(1f, 15f);
            var ally = Place(template, new Vector3(a, y, b), parent);
            if (ally?.GetComponent<EnemyScript>() is { } script)
            {
                script.DontPlay = true;
                script.Turn();
            }
        }
    }

    private SceneObject? Place(ObjectTemplate? template, Vector3 position, SceneObject? parent) =>
        template is null ? null : Scene!.Instantiate(template, position, Quaternion.Identity, parent);

    // ------------------------------------------------------------------ distance culling

    /// <summary>One scenery pass: every object of <see cref="objects"/> farther than <see cref="DisableDistance"/> from the player is switched off, the others on.</summary>
    public void ObjectUpdate()
    {
        if (Scene!.Find("FpsPlayer") is not { } player) return;
        var p = player.Transform.Position;
        foreach (var o in objects)
        {
            if (!o.Exists) continue;
            o.SetActive(!(Vector3.Distance(o.Transform.Position, p) > DisableDistance));
        }
    }

    /// <summary>
    /// One pass over the humans: a far one loses its body drawing, its bones, its animation and its
    /// behaviour; a near one is drawn again, and gets the rest back only while it is alive (its box collider
    /// is enabled).
    /// </summary>
    public void NpcUpdate()
    {
        if (Scene!.Find("FpsPlayer") is not { } player) return;
        var p = player.Transform.Position;
        foreach (var human in enemies)
        {
            if (!human.Exists) continue;
            bool far = Vector3.Distance(human.Transform.Position, p) > DisableDistance;
            var anim = human.GetComponent<AnimationController>();
            var script = human.GetComponent<EnemyScript>();
            if (far)
            {
                if (human.ChildCount > 0) BodyDrawing.SetEnabled(human.GetChild(0), false);
                if (human.ChildCount > 1) human.GetChild(1).SetActive(false);
                if (anim is not null) anim.Enabled = false;
                if (script is not null) script.Enabled = false;
            }
            else
            {
                if (human.ChildCount > 0) BodyDrawing.SetEnabled(human.GetChild(0), true);
                if (human.GetComponent<BoxCollider>() is { Enabled: true })
                {
                    if (human.ChildCount > 1) human.GetChild(1).SetActive(true);
                    if (anim is not null) anim.Enabled = true;
                    if (script is not null) script.Enabled = true;
                }
            }
        }
    }

    // ------------------------------------------------------------------ the outcome

    /// <summary>
    /// Records a cleared level: shows the interval ad, then in a stage level raises "Stage", starts a new run
    /// of ordinary levels and from the second stage on resets the upgrades; in an ordinary level raises
    /// "Level" and the current difficulty's best level and refreshes the menu counters.
    /// </summary>
    /// <summary>Whether this level's win reset the bought upgrades (a stage won after the first).</summary>
    public bool UpgradesReset { get; private set; }

    public void Won()
    {
        var menu = Scene!.Find("GameData")?.GetComponent<MenuHandler>();
        menu?.ShowIntervalAd();
        Prefs.SetInt(PrefKeys.RespawnShow, 1);
        Prefs.SetInt(PrefKeys.ExpShow, 1);

        if (isStageScene)
        {
            Prefs.SetInt(PrefKeys.Stage, Saturating.Add(Prefs.GetInt(PrefKeys.Stage), 1));
            Prefs.SetInt(PrefKeys.Level, 0);
            wonStage = true;
            Prefs.SetInt(PrefKeys.ShowQuitAd, 1);
            // The tracker stores the survivors right after this; the carried allies are settled.
            StageAllies.ClearStageMarker(Prefs);
            if (Prefs.GetInt(PrefKeys.NewGame) != 2)
            {
                Prefs.SetInt(PrefKeys.NewGame, 2);
                return;
            }
            foreach (var key in PrefKeys.Upgrades) Prefs.SetInt(key, 0);
            UpgradesReset = true;
            Engine.GetOrAddService<UpgradeResetNotice>().Reset();
            return;
        }

        int level = Saturating.Add(Prefs.GetInt(PrefKeys.Level), 1);
        Prefs.SetInt(PrefKeys.Level, level);
        int difficulty = Prefs.GetInt(PrefKeys.SetDifficulty);
        ReadOnlySpan<string> bestKeys = [PrefKeys.BestEasy, PrefKeys.BestNormal, PrefKeys.BestHard];
        for (int d = 1; d <= 3; d++)
        {
            string key = bestKeys[d - 1];
            if (difficulty == d && Prefs.GetInt(key) < Prefs.GetInt(PrefKeys.Level))
                Prefs.SetInt(key, Prefs.GetInt(PrefKeys.Level));
        }
        Scene!.Find("GameData")?.GetComponent<MenuHandler>()?.UpdateCounts();
        Prefs.SetInt(PrefKeys.ShowQuitAd, 1);
    }

    /// <summary>The win panel's button: on to the next ordinary level.</summary>
    public void NextLevel()
    {
        Prefs.SetInt(PrefKeys.IsNext, 1);
        Prefs.SetInt(PrefKeys.Plus, Saturating.Add(Prefs.GetInt(PrefKeys.Plus), 5));
        if (isStageScene) StageAllies.ClearStageMarker(Prefs);
        Engine.LoadScene("GameScene");
    }

    /// <summary>Plays the same kind of level again; a stage gets back the allies it started with.</summary>
    public void RestartLevel()
    {
        _left = true;
        if (isStageScene)
        {
            if (_alliesTaken) StageAllies.HandBack(Prefs);
            Engine.LoadScene("StageScene");
            return;
        }
        Engine.LoadScene("GameScene");
    }

    /// <summary>
    /// Whether this stage level has taken the stored allies into its temp keys (its start did). A stage left
    /// before it started (paused in its first frame, as the scene loaded) took nothing: the storage keys still
    /// hold the allies, and the temp keys are an older stage's, which must not overwrite them.
    /// </summary>
    private bool _alliesTaken;

    /// <summary>Whether RESTART or MAIN MENU has asked for another scene: the level is on its way out.</summary>
    private bool _left;

    /// <summary>Back to the main menu; a stage left before it was won gives back the allies it started with.</summary>
    public void QuitGame()
    {
        Prefs.SetInt(PrefKeys.ShowQuitAd, 1);
        _left = true;
        if (isStageScene)
        {
            if (!wonStage && _alliesTaken) StageAllies.HandBack(Prefs);
            else if (wonStage) StageAllies.ClearStageMarker(Prefs);
        }
        Engine.LoadScene("MainMenu");
    }

    // ------------------------------------------------------------------ the heading

    /// <summary>
    /// The cell one step from <paramref name="cur"/> for turn code <paramref name="to"/> under the current
    /// heading: 2 straight on, 1 a quarter turn along +x → +z → −x → −z, 3 the other way (any code other than
    /// 1 and 3 goes straight on). The heading itself does not change. With no valid heading the error is
    /// logged and the origin returned.
    /// </summary>
    public Vector3 GetWantedPos(int to, Vector3 cur)
    {
        if (xDir == 1)
            return to switch { 1 => cur with { Z = cur.Z + CellSize }, 3 => cur with { Z = cur.Z - CellSize }, _ => cur with { X = cur.X + CellSize } };
        if (xDir == -1)
            return to switch { 1 => cur with { Z = cur.Z - CellSize }, 3 => cur with { Z = cur.Z + CellSize }, _ => cur with { X = cur.X - CellSize } };
        if (zDir == 1)
            return to switch { 1 => cur with { X = cur.X - CellSize }, 3 => cur with { X = cur.X + CellSize }, _ => cur with { Z = cur.Z + CellSize } };
        if (zDir == -1)
            return to switch { 1 => cur with { X = cur.X + CellSize }, 3 => cur with { X = cur.X - CellSize }, _ => cur with { Z = cur.Z - CellSize } };
        Log.Error("here " + xDir + " | " + zDir + " | " + to);
        return Vector3.Zero;
    }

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

    /// <summary>
    /// Turns the heading by turn code <paramref name="to"/>: 1 along +x → +z → −x → −z → +x, 3 the other way,
    /// anything else keeps it. The heading is read like <see cref="GetWantedPos"/> reads it (x first).
    /// </summary>
    public void SetDir(int to)
    {
        if (to != 1 && to != 3) return;
        (int x, int z) heading;
        if (xDir == 1) heading = (1, 0);
        else if (xDir == -1) heading = (-1, 0);
        else if (zDir == 1) heading = (0, 1);
        else if (zDir == -1) heading = (0, -1);
        else return;
        (xDir, zDir) = to == 1 ? (-heading.z, heading.x) : (heading.z, -heading.x);
    }

    // ------------------------------------------------------------------ the floor plan

    /// <summary>Lays out the floor plan into <see cref="currentBest"/>: the stage room or the ordinary walk.</summary>
    internal void BuildFloorPlan()
    {
        if (isStageScene) BuildStagePlan();
        else BuildOrdinaryPlan();
    }

    private void BuildStagePlan()
    {
        _attempts.Clear();
        WinningAttempt = null;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 8; j++)
                currentBest.Add(new Vector3(CellSize * i, 0f, CellSize * j));
    }

    private void BuildOrdinaryPlan()
    {
        _attempts.Clear();
        WinningAttempt = null;
        int run = 0;
        do
        {
            var attempt = WalkOnce();
            _attempts.Add(attempt);
            run++;
            if (levelPositions.Count > currentBest.Count)
            {
                currentBest.Clear();
                _planCells.Reset();
                currentBest.AddRange(levelPositions);
                WinningAttempt = attempt;
            }
            levelPositions.Clear();
            _attemptCells.Reset();
        }
        while (run < MaxAttempts && currentBest.Count < size);

        // A jump can land on a cell the walk never stood on before and go on from there; without a floor on
        // that cell the stretch walked after it would be cut off from the rest. The landing cells of the
        // chosen walk join the plan after its own cells, in the order of the jumps.
        if (WinningAttempt is { } winner)
            foreach (var landing in winner.Landings)
                if (!InPlan(landing)) currentBest.Add(landing);
    }

    /// <summary>One walk attempt into <see cref="levelPositions"/>, from the origin, with the heading left by the previous one.</summary>
    private WalkAttempt WalkOnce()
    {
        int startX = xDir, startZ = zDir;
        var landings = new List<Vector3>();
        levelPositions.Add(Vector3.Zero);
        var walker = Vector3.Zero;
        int r = 0, s = 0;
        while (s < size)
        {
            int t = Random.Range(1, 6);
            if (t >= 4) t = 2;
            var candidate = GetWantedPos(t, walker);
            bool rejected = InAttempt(candidate) || !CheckSurroundings(candidate);
            if (!rejected)
            {
                walker = candidate;
                SetDir(t);
                levelPositions.Add(candidate);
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
        return new WalkAttempt(startX, startZ, xDir, zDir, levelPositions.Count, landings);
    }

    /// <summary>
    /// The walker's jump after too many rejections: the neighbour, for turn code <paramref name="t"/> under the
    /// current heading, of a recent cell of the attempt other than the last one.
    /// </summary>
    internal Vector3 JumpBack(int t)
    {
        int n = levelPositions.Count;
        var (lo, hi) = JumpIndexRange(n);
        // An attempt of one or two cells leaves no index to draw; it takes the nearest cell there is.
        int index = Math.Min(Random.Range(lo, hi), n - 1);
        return GetWantedPos(t, levelPositions[index]);
    }

    /// <summary>The index range a jump draws from with <paramref name="n"/> cells in the attempt: lower bound in, upper bound out.</summary>
    internal static (int Lo, int Hi) JumpIndexRange(int n) => (n < 25 ? 1 : Math.Max(0, n - 26), n - 1);

    private bool InAttempt(Vector3 cell) => _attemptCells.Contains(levelPositions, cell);

    private bool InPlan(Vector3 cell) => _planCells.Contains(currentBest, cell);

    // ------------------------------------------------------------------ geometry

    /// <summary>A floor tile and a ceiling tile for every cell of the plan, in plan order.</summary>
    internal void PlaceFloorsAndCeilings() => PlaceFloorsAndCeilings(0, currentBest.Count);

    /// <summary>The floor and ceiling tiles of plan cells <paramref name="from"/> to <paramref name="to"/> (not included).</summary>
    internal void PlaceFloorsAndCeilings(int from, int to)
    {
        var scene = Scene!;
        var platforms = scene.Find("Platforms");
        var ceilings = scene.Find("Ceilings");
        for (int i = from; i < to; i++)
        {
            var tile = scene.Instantiate(floor!, currentBest[i], Quaternion.Identity, platforms);
            // The first tile carries the navigation surface, whose default settings gather the whole level;
            // it is never culled, so it stays out of the scenery list.
            if (i == 0) tile.AddComponent<NavigationSurface>();
            else objects.Add(tile);

            var top = scene.Instantiate(ceiling!, tile.Transform.Position + new Vector3(0f, CeilingHeight, 0f), Quaternion.Identity, ceilings);
            if (Random.Range(1, 6) == 1 && top.ChildCount > 0) top.GetChild(0).SetActive(true);
            objects.Add(top);
        }
    }

    /// <summary>
    /// Walls on every side of a plan cell whose neighbour is not in the plan, and a corner piece wherever two
    /// walls of one cell meet. One wall in eight lights its alarm lamp; on −x and −z walls the lamp is turned
    /// around first so that it faces into the cell.
    /// </summary>
    public void SetWalls() => SetWalls(0, currentBest.Count);

    /// <summary>The walls and corners of plan cells <paramref name="from"/> to <paramref name="to"/> (not included).</summary>
    internal void SetWalls(int from, int to)
    {
        var scene = Scene!;
        var walls = scene.Find("Walls");
        Span<bool> walled = stackalloc bool[4];
        for (int i = from; i < to; i++)
        {
            var cell = currentBest[i];
            walled.Clear();
            for (int side = 0; side < WallSides.Length; side++)
            {
                var place = WallSides[side];
                if (InPlan(cell + place.Neighbour)) continue;

                var segment = scene.Instantiate(wall!, new Vector3(cell.X + place.Offset.X, WallY, cell.Z + place.Offset.Y), Quaternion.Identity, walls);
                segment.Transform.EulerAngles = new Vector3(0f, place.Yaw, 0f);
                if (Random.Range(0, 8) == 1 && segment.ChildCount > 0)
                {
                    var lamp = segment.GetChild(0);
                    if (place.TurnsLampAround && lamp.GetComponent<AlarmLamp>() is { } alarmLamp) alarmLamp.turnAround = true;
                    lamp.SetActive(true);
                }
                objects.Add(segment);
                walled[side] = true;
            }

            foreach (var spot in CornerSpots)
            {
                if (!walled[spot.SideA] || !walled[spot.SideB]) continue;
                var piece = scene.Instantiate(corner!, new Vector3(cell.X + spot.Offset.X, CornerY, cell.Z + spot.Offset.Y), Quaternion.Identity, walls);
                piece.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
                objects.Add(piece);
            }
        }
    }

    private const int PlusX = 0, MinusX = 1, PlusZ = 2, MinusZ = 3;

    /// <summary>
    /// The four sides of a cell in the order they are tested: neighbour, wall offset (x, z) from the cell
    /// centre, yaw. The ±x walls stand where the ±z offsets land after the wall's quarter turn, so that one
    /// wall model (<see cref="WallModel"/>) closes every side, flush outside the cell.
    /// </summary>
    private static readonly WallSide[] WallSides =
    [
        new(new Vector3(CellSize, 0f, 0f), new Vector2(3.168f, -9.34f), 90f, TurnsLampAround: false),
        new(new Vector3(-CellSize, 0f, 0f), new Vector2(-5.724f, -9.34f), 90f, TurnsLampAround: true),
        new(new Vector3(0f, 0f, CellSize), new Vector2(9.34f, 3.168f), 0f, TurnsLampAround: false),
        new(new Vector3(0f, 0f, -CellSize), new Vector2(9.34f, -5.724f), 0f, TurnsLampAround: true),
    ];

    /// <summary>The corner pieces in the order they are tested: the two walls that meet, offset (x, z) from the cell centre.</summary>
    private static readonly CornerSpot[] CornerSpots =
    [
        new(PlusZ, PlusX, new Vector2(8.7f, 6.95f)),
        new(MinusZ, PlusX, new Vector2(8.7f, -1.15f)),
        new(MinusZ, MinusX, new Vector2(0.6f, -1.15f)),
        new(PlusZ, MinusX, new Vector2(0.6f, 6.95f)),
    ];

    private readonly record struct WallSide(Vector3 Neighbour, Vector2 Offset, float Yaw, bool TurnsLampAround);

    private readonly record struct CornerSpot(int SideA, int SideB, Vector2 Offset);
}

/// <summary>One walk attempt of an ordinary floor plan: the heading it started and ended with, its cells, and where its jumps landed.</summary>
internal sealed record WalkAttempt(int StartXDir, int StartZDir, int EndXDir, int EndZDir, int Cells, IReadOnlyList<Vector3> Landings)
{
    public int Jumps => Landings.Count;
}
