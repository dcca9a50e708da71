using System.Globalization;
using Turncoat.Engine;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Menu;
using Turncoat.Game.Player;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Autoplay;

/// <summary>The rules of the whole game that hold after every frame, each with the name a run can skip it by.</summary>
public static class Invariants
{
    /// <summary>At most one of the win panel, the lose panel's statistics and the resurrect offer shows.</summary>
    public const string OneEnding = "one-ending";

    /// <summary>The win panel never opens while the player is dead and not resurrected.</summary>
    public const string DeadWin = "dead-win";

    /// <summary>The level's XP counter ("N XP") shows the stored "XP".</summary>
    public const string XpCounter = "xp-counter";

    /// <summary>"Level", "Stage" and the best levels change only at a win, by the win's rules.</summary>
    public const string Progress = "progress";

    /// <summary>The stored allies change only at a win, a summon, a stage's start and a stage left unwon.</summary>
    public const string Allies = "allies";

    /// <summary>Every shown button lies inside the window.</summary>
    public const string ButtonsInside = "buttons-inside";

    /// <summary>Every open modal panel offers a button to close it (or to go on) within a while.</summary>
    public const string ModalClosable = "modal-closable";

    /// <summary>No exception and no error line in the engine's log.</summary>
    public const string LogErrors = "log-errors";

    /// <summary>No frame over the limit, outside a scene's first frames.</summary>
    public const string SlowFrame = "slow-frame";

    public static readonly IReadOnlyList<string> All =
        [OneEnding, DeadWin, XpCounter, Progress, Allies, ButtonsInside, ModalClosable, LogErrors, SlowFrame];
}

/// <summary>An invariant that failed: which, and what was seen.</summary>
public readonly record struct InvariantFailure(string Invariant, string What);

/// <summary>
/// Checks the invariants of the whole game after every frame. It only reads: the active scene's objects and
/// behaviours, the interface's last layout and the preference store. It remembers what it saw last frame
/// (the stored progress and allies, the panels, the scene) to tell a change the rules allow from one they do
/// not. The engine's log is heard from <see cref="Attach"/> on.
/// </summary>
public sealed class InvariantChecker
{
    private readonly HashSet<string> _skip;
    private readonly List<string> _logErrors = [];
    private GameEngine? _engine;

    // What the last check saw.
    private Scene? _scene;
    private int _framesInScene;
    private bool _winShown;
    private int _level, _stage;
    private readonly int[] _best = new int[3];
    private readonly int[] _stored = new int[3];
    private float _modalWithoutWayOut;
    private bool _primed;

    private static readonly string[] BestKeys = [PrefKeys.BestEasy, PrefKeys.BestNormal, PrefKeys.BestHard];

    /// <param name="skip">Invariants not to check (faults already known), by their <see cref="Invariants"/> names.</param>
    /// <param name="frameLimitMs">The longest frame allowed in milliseconds; null checks no frame time.</param>
    /// <param name="modalPatience">Seconds a modal panel may stay open with no way out before it counts as a trap.</param>
    public InvariantChecker(IEnumerable<string>? skip = null, double? frameLimitMs = 250, float modalPatience = 30f)
    {
        _skip = new HashSet<string>(skip ?? [], StringComparer.Ordinal);
        FrameLimitMs = frameLimitMs;
        ModalPatience = modalPatience;
    }

    public double? FrameLimitMs { get; }
    public float ModalPatience { get; }

    /// <summary>Failures of skipped invariants, counted by name: the known faults a run met.</summary>
    public Dictionary<string, (int Count, string First)> Skipped { get; } = new(StringComparer.Ordinal);

    /// <summary>Starts hearing an engine's log; the next check only takes its bearings.</summary>
    public void Attach(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (ReferenceEquals(engine, _engine)) return;
        if (_engine is not null) _engine.Log.Written -= Hear;
        _engine = engine;
        engine.Log.Written += Hear;
        _primed = false;
        _scene = null;
        _logErrors.Clear();
    }

    private void Hear(LogLevel level, string message)
    {
        if (level == LogLevel.Error && _logErrors.Count < 20) _logErrors.Add(message);
    }

    /// <summary>
    /// Checks the game as the frame left it; <paramref name="frameMs"/> is the frame's time as the host
    /// measured it. The failures of invariants not skipped, in the order of <see cref="Invariants.All"/>.
    /// </summary>
    public List<InvariantFailure> Check(GameEngine engine, double frameMs, float dt)
    {
        Attach(engine);
        var found = new List<InvariantFailure>();
        var scene = engine.ActiveScene;
        if (scene?.Loading is not null)
        {
            // A level being built behind the loading screen shows nothing of itself yet: it is checked, as a
            // new scene, from the frame its build is done. The build's errors are reported at once.
            foreach (var error in _logErrors) found.Add(new(Invariants.LogErrors, "the engine logged an error: " + FirstLine(error)));
            _logErrors.Clear();
            return Sift(found);
        }
        bool newScene = !ReferenceEquals(scene, _scene);
        var left = _scene;
        _framesInScene = newScene ? 0 : _framesInScene + 1;
        if (newScene) _modalWithoutWayOut = 0f;
        _scene = scene;
        var prefs = engine.Prefs;

        var level = Level.Read(scene);
        bool winOpened = level.WinShown && !(_winShown && !newScene);

        if (_primed && scene is not null)
        {
            EndPanels(level, winOpened, found);
            XpShown(level, prefs, found);
            ProgressKept(prefs, winOpened && !newScene, level.Stage, found);
            AlliesKept(prefs, level, winOpened && !newScene, newScene ? left : null, found);
            Interface(scene, dt, found);
        }
        foreach (var error in _logErrors) found.Add(new(Invariants.LogErrors, "the engine logged an error: " + FirstLine(error)));
        _logErrors.Clear();
        // The frame that built a scene and that scene's first frame (the level's generation) may be long.
        if (FrameLimitMs is { } limit && frameMs > limit && !newScene && _framesInScene > 1 && _primed)
            found.Add(new(Invariants.SlowFrame, string.Create(CultureInfo.InvariantCulture,
                $"the frame took {frameMs:0} ms (limit {limit:0} ms)")));

        Remember(prefs, level);
        _primed = true;
        return Sift(found);
    }

    private List<InvariantFailure> Sift(List<InvariantFailure> found)
    {
        var kept = new List<InvariantFailure>(found.Count);
        foreach (var f in found)
        {
            if (!_skip.Contains(f.Invariant)) { kept.Add(f); continue; }
            Skipped[f.Invariant] = Skipped.TryGetValue(f.Invariant, out var s) ? (s.Count + 1, s.First) : (1, f.What);
        }
        return kept;
    }

    private void Remember(IPreferenceStore prefs, Level level)
    {
        _winShown = level.WinShown;
        _level = prefs.GetInt(PrefKeys.Level);
        _stage = prefs.GetInt(PrefKeys.Stage);
        for (int i = 0; i < 3; i++)
        {
            _best[i] = prefs.GetInt(BestKeys[i]);
            _stored[i] = prefs.GetInt(PrefKeys.StorageByKind[i]);
        }
    }

    // ------------------------------------------------------------------ the level's ends

    /// <summary>What a level scene shows of its ends, read from the behaviours on "GameData" and "FpsPlayer".</summary>
    private readonly record struct Level(Scene? Scene, bool Stage, bool WinShown, bool StatsShown, bool OfferShown, bool PlayerDead,
        StuffHandler? Stuff)
    {
        public static Level Read(Scene? scene)
        {
            if (scene is null || scene.Name is not (Autopilot.GameScene or Autopilot.StageScene)) return default;
            var data = LevelContext.Of(scene).GameData;
            var stuff = data?.GetComponent<StuffHandler>();
            var menu = data?.GetComponent<MenuHandler>();
            var player = LevelContext.Of(scene).Player?.GetComponent<SC_FPSController>();
            return new Level(scene, scene.Name == Autopilot.StageScene,
                Shown(stuff?.nextPanel),
                Shown(menu?.LoseStats),
                Shown(menu?.LoseAd) || Shown(menu?.LoseResurrectButton),
                player is { Dead: true },
                stuff);
        }

        private static bool Shown(SceneObject? o) => o is { Exists: true, ActiveInHierarchy: true };
    }

    private static void EndPanels(Level level, bool winOpened, List<InvariantFailure> found)
    {
        if (level.Scene is null) return;
        int shown = (level.WinShown ? 1 : 0) + (level.StatsShown ? 1 : 0) + (level.OfferShown ? 1 : 0);
        if (shown > 1)
        {
            var names = new List<string>();
            if (level.WinShown) names.Add("the win panel");
            if (level.StatsShown) names.Add("the lose panel");
            if (level.OfferShown) names.Add("the resurrection offer");
            found.Add(new(Invariants.OneEnding, string.Join(" and ", names) + " show at once"));
        }
        if (winOpened && level.PlayerDead)
            found.Add(new(Invariants.DeadWin, "the win panel opened while the player was dead (not resurrected)"));
    }

    private void XpShown(Level level, IPreferenceStore prefs, List<InvariantFailure> found)
    {
        // The level's start writes the counter; from its second frame on it must show the balance.
        if (level.Stuff?.xpCounter?.GetComponent<UiText>() is not { } counter || _framesInScene < 2) return;
        int stored = prefs.GetInt(PrefKeys.XP);
        var text = counter.Text.Trim();
        bool ok = text.EndsWith(" XP", StringComparison.Ordinal)
            && int.TryParse(text[..^3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int shown) && shown == stored;
        if (!ok) found.Add(new(Invariants.XpCounter, $"the XP counter shows \"{text}\" but the store holds XP {stored}"));
    }

    // ------------------------------------------------------------------ the store

    private void ProgressKept(IPreferenceStore prefs, bool won, bool stage, List<InvariantFailure> found)
    {
        int level = prefs.GetInt(PrefKeys.Level), stageNow = prefs.GetInt(PrefKeys.Stage);
        var best = BestKeys.Select(prefs.GetInt).ToArray();
        int difficulty = prefs.GetInt(PrefKeys.SetDifficulty);
        int wantLevel = _level, wantStage = _stage;
        var wantBest = (int[])_best.Clone();
        string how = "with no win";
        if (won && stage)
        {
            wantLevel = 0;
            wantStage = _stage + 1;
            how = "at a stage win";
        }
        else if (won)
        {
            wantLevel = _level + 1;
            if (difficulty is >= 1 and <= 3 && wantBest[difficulty - 1] < wantLevel) wantBest[difficulty - 1] = wantLevel;
            how = "at a level win";
        }
        var wrong = new List<string>();
        if (level != wantLevel) wrong.Add($"Level {_level} -> {level} (expected {wantLevel})");
        if (stageNow != wantStage) wrong.Add($"Stage {_stage} -> {stageNow} (expected {wantStage})");
        for (int i = 0; i < 3; i++)
            if (best[i] != wantBest[i]) wrong.Add($"{BestKeys[i]} {_best[i]} -> {best[i]} (expected {wantBest[i]})");
        if (wrong.Count > 0) found.Add(new(Invariants.Progress, $"{string.Join(", ", wrong)} {how}"));
    }

    private void AlliesKept(IPreferenceStore prefs, Level level, bool won, Scene? left, List<InvariantFailure> found)
    {
        var now = PrefKeys.StorageByKind.Select(prefs.GetInt).ToArray();
        var temp = PrefKeys.TempByKind.Select(prefs.GetInt).ToArray();
        if (now.SequenceEqual(_stored)) return;
        string Show(int[] v) => $"{v[0]}/{v[1]}/{v[2]}";
        string change = $"stored allies (D-CLASS/scientist/guard) {Show(_stored)} -> {Show(now)}";

        if (won && level.Stuff is { } stuff)
        {
            int[] counts = [stuff.CountDClass, stuff.CountScientist, stuff.CountGuard];
            int[] stored = [stuff.StorageDClass, stuff.StorageScientist, stuff.StorageGuard];
            var want = level.Stage ? counts : [stored[0] + counts[0], stored[1] + counts[1], stored[2] + counts[2]];
            if (!now.SequenceEqual(want)) found.Add(new(Invariants.Allies, $"{change} at a win; the allies alive and in store make {Show(want)}"));
            return;
        }
        // Leaving a stage unwon hands back the allies it took in.
        if (left is { Name: Autopilot.StageScene } && now.SequenceEqual(temp)) return;
        // A stage's start takes the stored allies in: they go to the temp keys, the store to nothing.
        if (level.Stage && _framesInScene <= 1 && now.All(v => v == 0))
        {
            if (!temp.SequenceEqual(_stored)) found.Add(new(Invariants.Allies, $"{change} as the stage started, but the stage keeps {Show(temp)}"));
            return;
        }
        // A summon takes one ally of a kind out of store; the tracker then holds the same count.
        if (level.Stuff is { } s && left is null)
        {
            int[] fields = [s.StorageDClass, s.StorageScientist, s.StorageGuard];
            bool summons = true;
            for (int i = 0; i < 3; i++)
                if (now[i] != _stored[i] && (now[i] != _stored[i] - 1 || fields[i] != now[i])) summons = false;
            if (summons) return;
        }
        found.Add(new(Invariants.Allies, $"{change} with no win, summon, stage start or stage left"));
    }

    // ------------------------------------------------------------------ the interface

    private void Interface(Scene scene, float dt, List<InvariantFailure> found)
    {
        var ui = scene.TryGetService<UiSystem>();
        if (ui is null || _framesInScene < 1) return;
        var size = ui.ScreenSize;
        UiPanel? top = null;
        var outside = new List<string>();
        foreach (var canvas in ui.ScreenCanvases)
        {
            foreach (var e in canvas.Elements)
            {
                if (e is UiPanel { Modal: true } p) top = p;
                if (e is not UiButton { Enabled: true, IsDestroyed: false } b || b.SceneObject is not { ActiveInHierarchy: true }) continue;
                var r = b.ScreenRect;
                if (r.Width <= 0f || r.Height <= 0f) continue;
                const float slack = 0.5f;
                if (r.X < -slack || r.Y < -slack || r.X + r.Width > size.X + slack || r.Y + r.Height > size.Y + slack)
                    outside.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{Name(b)} at {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}"));
            }
        }
        if (outside.Count > 0)
            found.Add(new(Invariants.ButtonsInside, string.Create(CultureInfo.InvariantCulture,
                $"{outside.Count} button(s) outside the {size.X:0}x{size.Y:0} window: {string.Join("; ", outside.Take(4))}")));

        if (top is null) { _modalWithoutWayOut = 0f; return; }
        bool wayOut = false;
        foreach (var b in ScreenReader.Buttons(scene))
        {
            var c = b.Center;
            if (b.Button.SceneObject.IsSelfOrDescendantOf(top.SceneObject) && c.X >= 0 && c.Y >= 0 && c.X <= size.X && c.Y <= size.Y)
            {
                wayOut = true;
                break;
            }
        }
        _modalWithoutWayOut = wayOut ? 0f : _modalWithoutWayOut + dt;
        if (_modalWithoutWayOut > ModalPatience)
        {
            found.Add(new(Invariants.ModalClosable, string.Create(CultureInfo.InvariantCulture,
                $"the modal \"{top.SceneObject.Name}\" has shown no button to click inside the window for {_modalWithoutWayOut:0} s")));
            _modalWithoutWayOut = 0f;
        }
    }

    /// <summary>A button as a report names it: its label, else its object's name, with the object it sits on.</summary>
    private static string Name(UiButton b)
    {
        var label = ScreenReader.LabelOf(b);
        var o = b.SceneObject;
        return (label.Length > 0 ? label : o.Name) + (o.Parent is { } p ? $" ({p.Name})" : "");
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? text : text[..nl];
    }
}
