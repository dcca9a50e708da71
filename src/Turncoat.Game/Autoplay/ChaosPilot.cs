using System.Globalization;
using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Controls;

namespace Turncoat.Game.Autoplay;

/// <summary>
/// A bot that plays as <see cref="Autopilot"/> does and, at moments drawn from its own seeded stream, does
/// what a restless player does: opens and closes every panel and dialog, pauses, shops from the menu, the
/// HUD and the pause menu, closes ads early, dies on purpose, restarts, quits to the menu, enters stages,
/// resizes the window and presses keys while a scene loads or a panel opens. Like the plain bot it acts only
/// through the input the game reads (and, for the window's size, through the host). After every frame its
/// <see cref="InvariantChecker"/> checks the whole game; the first failure stops the run with a report.
/// </summary>
public sealed class ChaosPilot
{
    // Labels that lead to another scene: a key pressed as one is clicked lands in the middle of the load.
    private static readonly string[] LoadingLabels =
        ["NEXT LEVEL", "TRY AGAIN", "RESTART", "RESTART LEVEL", "MAIN MENU", "START LEVEL", "START STAGE", "ENTER STAGE", "EASY", "NORMAL", "HARD"];
    private static readonly string[] TidyLabels = ["RESUME", "BACK", "CLOSE", "X", "NO THANKS", "CONTINUE", "OK"];
    private static readonly Key[] BaseKeys =
        [Key.Escape, Key.E, Key.F, Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Space, Key.Enter];

    private readonly Random _random;
    private readonly Queue<string> _actions = new();
    private readonly List<Key> _held = [];
    private readonly List<(long Due, Key Key, string Tag)> _storm = [];
    private readonly Queue<PlanStep> _plan = new();
    private Scene? _scene;
    private long _sceneFrame;
    private bool _modalWasOpen;
    private VisibleButton? _clicking;
    private float _untilPlanStep;
    private long _holdFireUntil = -1, _idleUntil = -1;
    private float _unanswered;

    public ChaosPilot(ChaosOptions? options = null, AutopilotOptions? bot = null)
    {
        Options = options ?? new ChaosOptions();
        var botOptions = (bot ?? new AutopilotOptions()) with { Seed = bot?.Seed ?? Options.Seed };
        Bot = new Autopilot(botOptions);
        // A stream of its own: the engine's generator (the level's draws) is never touched.
        _random = new Random(unchecked(Options.Seed * 486187739 + 0x5eed));
        Checker = new InvariantChecker(Options.Skip, Options.FrameLimitMs, Options.ModalPatience);
    }

    public ChaosOptions Options { get; }

    /// <summary>The plain bot underneath, which plays whenever chaos does not.</summary>
    public Autopilot Bot { get; }

    public AutoplayReport Report => Bot.Report;

    public InvariantChecker Checker { get; }

    /// <summary>
    /// The host's way to resize its window (width, height); null without a window, where the chaos bot sets the
    /// engine's screen size instead.
    /// </summary>
    public Action<int, int>? ResizeWindow { get; set; }

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Chaos actions taken so far (the plain bot's clicks not counted).</summary>
    public int ChaosActions { get; private set; }

    /// <summary>The first invariant failure, with the run's state at that frame; null while all hold.</summary>
    public ChaosFailure? Failure { get; private set; }

    /// <summary>The last actions, oldest first, each with its frame and scene ("f120 GameScene: press Esc during load").</summary>
    public IReadOnlyCollection<string> RecentActions => _actions;

    /// <summary>Writes this frame's input. Call before the engine runs the frame.</summary>
    public void Step(GameEngine engine, float dt)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Frames++;
        dt = MathF.Max(0f, dt);
        var input = engine.Input;
        foreach (var k in _held) input.SetKey(k, false);
        _held.Clear();
        var scene = engine.ActiveScene;
        if (scene is null) return;
        bool entered = !ReferenceEquals(scene, _scene);
        if (entered) Enter(scene);
        _sceneFrame++;

        // The second frame of a chaos click: released where it was pressed, nothing else this frame.
        if (_clicking is { } held)
        {
            _clicking = null;
            input.SetMousePosition(held.Center);
            input.SetMouseButton(MouseButton.Left, false);
            if (IsLoading(held.Label)) Storm(0, 3, "during load");
            return;
        }

        var ui = scene.TryGetService<UiSystem>();
        bool modal = ui is { ModalOpen: true };
        if (modal && !_modalWasOpen && !entered && _random.NextDouble() < 0.3) Storm(0, 4, "as a panel opens");
        _modalWasOpen = modal;

        bool idle = _idleUntil >= Frames;
        Bot.HoldFire = _holdFireUntil >= Frames;
        if ((idle || Bot.HoldFire) && ScreenReader.ShowsText(scene, "YOU DIED"))
        {
            // Dead as planned: the plain bot answers the lose panel.
            _idleUntil = _holdFireUntil = -1;
            idle = Bot.HoldFire = false;
        }
        if (!idle)
        {
            Bot.Step(engine, dt);
            if (Bot.LastAction.StartsWith("click ", StringComparison.Ordinal)) Log(Bot.LastAction + " (bot)");
            if (Bot.LastAction.StartsWith("release ", StringComparison.Ordinal) && IsLoading(Bot.LastAction[8..])) Storm(0, 3, "during load");
        }
        if (entered && _random.NextDouble() < 0.4) Storm(0, 6, "during load");
        PressStorm(input);

        bool botBusy = Bot.ClickInFlight || Bot.LastAction.StartsWith("click ", StringComparison.Ordinal);
        if (botBusy) return;

        // A pause or a panel the plain bot does not answer is put away after a while, as a player would.
        bool unanswered = (scene.Paused || modal) && Bot.LastAction.Length == 0 && _plan.Count == 0;
        _unanswered = unanswered ? _unanswered + dt : 0f;
        if (_unanswered >= Options.TidyAfter)
        {
            _unanswered = 0f;
            Tidy(engine, scene);
            return;
        }

        if (_plan.Count > 0)
        {
            _untilPlanStep -= dt;
            if (_untilPlanStep <= 0f)
            {
                _untilPlanStep = StepDelay();
                RunStep(engine, scene, _plan.Dequeue());
            }
            return;
        }
        if (_random.NextDouble() < Options.ActionsPerSecond * dt) Act(engine, scene, modal || scene.Paused);
    }

    /// <summary>
    /// Checks the game as this frame left it (<paramref name="frameMs"/>: the frame's time as the host
    /// measured it). False once an invariant has failed; <see cref="Failure"/> then says what broke.
    /// </summary>
    public bool AfterFrame(GameEngine engine, double frameMs)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Failure is not null) return false;
        var found = Checker.Check(engine, frameMs, engine.DeltaTime);
        if (found.Count == 0) return true;
        Failure = new ChaosFailure(Options.Seed, Frames, engine.ActiveScene?.Name ?? "(none)", found, [.. _actions]);
        return false;
    }

    /// <summary>What the run did and met, for the end of a run without a failure.</summary>
    public string Summary()
    {
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            string.Create(inv, $"Chaos run: seed {Options.Seed}, {Frames} frames, {ChaosActions} chaos actions, ") +
            (Failure is null ? "every invariant held" : $"FAILED ({Failure.Failures[0].Invariant})"),
        };
        foreach (var (name, (count, first)) in Checker.Skipped)
            lines.Add(string.Create(inv, $"  skipped {name}: would have failed {count} time(s); first: {first}"));
        return string.Join(Environment.NewLine, lines);
    }

    // ------------------------------------------------------------------ scenes and the log

    private void Enter(Scene scene)
    {
        _scene = scene;
        _sceneFrame = 0;
        _plan.Clear();
        _clicking = null;
        _modalWasOpen = false;
        _unanswered = 0f;
        _storm.Clear();
    }

    private void Log(string action)
    {
        _actions.Enqueue(string.Create(CultureInfo.InvariantCulture, $"f{Frames} {_scene?.Name ?? "-"}: {action}"));
        while (_actions.Count > Math.Max(1, Options.ActionsReported)) _actions.Dequeue();
    }

    private static bool IsLoading(string label) => LoadingLabels.Contains(label, StringComparer.OrdinalIgnoreCase);

    // ------------------------------------------------------------------ what chaos does

    private abstract record PlanStep(string Name);
    private sealed record ClickStep(string Label) : PlanStep("click " + Label);
    private sealed record KeyStep(Key Key) : PlanStep("press " + KeyName(Key));
    private sealed record BuyStep() : PlanStep("buy anything");

    private void Act(GameEngine engine, Scene scene, bool blocked)
    {
        ChaosActions++;
        bool level = scene.Name is Autopilot.GameScene or Autopilot.StageScene;
        double roll = _random.NextDouble();
        if (blocked || !level)
        {
            if (roll < 0.5) ClickAny(engine, scene);
            else if (roll < 0.75) PressKey(engine, "");
            else if (roll < 0.85) Resize(engine);
            else if (!level) Plan(engine, scene, MenuPlans);
            else ClickAny(engine, scene);
            return;
        }
        // Mostly what keeps the level going; now and then what ends it (a death, a restart, the menu).
        if (roll < 0.25) PressKey(engine, "");
        else if (roll < 0.4) ClickAny(engine, scene);
        else if (roll < 0.5) Resize(engine);
        else if (roll < 0.53) DieOnPurpose();
        else Plan(engine, scene, LevelPlans);
    }

    private static readonly (string Name, PlanStep[] Steps)[] LevelPlans =
    [
        ("shop from the pause menu", [new KeyStep(Key.Escape), new ClickStep("UPGRADES"), new BuyStep(), new ClickStep("X")]),
        ("shop from the HUD", [new ClickStep("UPGRADES"), new BuyStep(), new ClickStep("X")]),
        ("pause and resume", [new KeyStep(Key.Escape), new KeyStep(Key.Escape)]),
        ("pause and resume by the button", [new KeyStep(Key.Escape), new ClickStep("RESUME")]),
        ("shop from the pause menu", [new KeyStep(Key.Escape), new ClickStep("UPGRADES"), new BuyStep(), new ClickStep("X")]),
        ("shop from the HUD", [new ClickStep("UPGRADES"), new BuyStep(), new ClickStep("X")]),
        ("XP video from the HUD's shop, closed early", [new ClickStep("UPGRADES"), new ClickStep("WATCH VIDEO"), new ClickStep("CLOSE"), new ClickStep("X")]),
        ("settings from the pause menu", [new KeyStep(Key.Escape), new ClickStep("SETTINGS"), new ClickStep("CONTROLS"), new ClickStep("KEYS"), new ClickStep("DISPLAY"), new KeyStep(Key.Escape), new ClickStep("RESUME")]),
        ("pause and resume", [new KeyStep(Key.Escape), new KeyStep(Key.Escape)]),
        ("restart from the pause menu", [new KeyStep(Key.Escape), new ClickStep("RESTART LEVEL")]),
        ("quit to the menu", [new KeyStep(Key.Escape), new ClickStep("MAIN MENU")]),
        ("enter the stage", [new ClickStep("ENTER STAGE")]),
    ];

    private static readonly (string Name, PlanStep[] Steps)[] MenuPlans =
    [
        ("shop from the main menu", [new ClickStep("PLAY"), new ClickStep("UPGRADES"), new BuyStep(), new ClickStep("CLOSE")]),
        ("settings tour", [new ClickStep("SETTINGS"), new ClickStep("MORE"), new ClickStep("CONTROLS"), new ClickStep("KEYS"), new ClickStep("BACK"), new ClickStep("DIFFICULTY"), new ClickStep("BACK"), new ClickStep("BACK")]),
        ("credits", [new ClickStep("CREDITS"), new ClickStep("BACK")]),
        ("XP video from the menu, closed early", [new ClickStep("PLAY"), new ClickStep("WATCH"), new ClickStep("CLOSE")]),
        ("privacy choices", [new ClickStep("SETTINGS"), new ClickStep("PRIVACY")]),
        ("start the stage", [new ClickStep("PLAY"), new ClickStep("START STAGE")]),
    ];

    private void Plan(GameEngine engine, Scene scene, (string Name, PlanStep[] Steps)[] plans)
    {
        var (name, steps) = plans[_random.Next(plans.Length)];
        Log("plan: " + name);
        foreach (var s in steps) _plan.Enqueue(s);
        RunStep(engine, scene, _plan.Dequeue());
        _untilPlanStep = StepDelay();
    }

    // Long enough for a panel to open (and a player to look), short enough to catch it opening.
    private float StepDelay() => 0.4f + (float)_random.NextDouble() * 0.4f;

    private void RunStep(GameEngine engine, Scene scene, PlanStep step)
    {
        var buttons = Clickable(scene);
        switch (step)
        {
            case KeyStep k:
                Press(engine.Input, k.Key, "");
                break;
            case ClickStep c:
                if (ScreenReader.Find(buttons, c.Label) is { } b) Click(engine.Input, b, "");
                else Log($"no {c.Label} to click");
                break;
            case BuyStep:
                var prices = buttons.Where(b => ScreenReader.Price(b.Label) is not null).ToList();
                if (prices.Count > 0) Click(engine.Input, prices[_random.Next(prices.Count)], "(buy)");
                else Log("nothing to buy");
                break;
        }
    }

    private void ClickAny(GameEngine engine, Scene scene)
    {
        var buttons = Clickable(scene);
        if (buttons.Count == 0)
        {
            // Nothing to click: a click in the game view, somewhere.
            var size = engine.Input.ScreenSize;
            var at = new Vector2((float)_random.NextDouble() * size.X, (float)_random.NextDouble() * size.Y);
            engine.Input.SetMousePosition(at);
            engine.Input.SetMouseButton(MouseButton.Left, true);
            _clicking = new VisibleButton(null!, "", at);
            Log(string.Create(CultureInfo.InvariantCulture, $"click at {at.X:0},{at.Y:0}"));
            return;
        }
        Click(engine.Input, buttons[_random.Next(buttons.Count)], "");
    }

    private void PressKey(GameEngine engine, string tag)
    {
        var keys = Keys(engine.Input);
        Press(engine.Input, keys[_random.Next(keys.Count)], tag);
    }

    private void Resize(GameEngine engine)
    {
        var (w, h) = Options.Sizes[_random.Next(Options.Sizes.Count)];
        Log(string.Create(CultureInfo.InvariantCulture, $"resize {w}x{h}"));
        if (ResizeWindow is { } host) host(w, h);
        else engine.Input.ScreenSize = new Vector2(w, h);
    }

    private void DieOnPurpose()
    {
        long frames = 60L * (15 + _random.Next(15));
        if (_random.NextDouble() < 0.6)
        {
            _holdFireUntil = Frames + frames;
            Log("die on purpose: walk into the hostiles without fighting");
        }
        else
        {
            _idleUntil = Frames + frames;
            Log("die on purpose: stand and wait");
        }
    }

    private void Tidy(GameEngine engine, Scene scene)
    {
        var buttons = Clickable(scene);
        if (ScreenReader.Find(buttons, TidyLabels) is { } b) Click(engine.Input, b, "(tidy)");
        else Press(engine.Input, Key.Escape, "(tidy)");
    }

    /// <summary>Keys pressed in the frames to come, tagged with what they land in ("during load").</summary>
    private void Storm(int from, int to, string tag)
    {
        int n = 1 + _random.Next(3);
        for (int i = 0; i < n; i++) _storm.Add((Frames + from + _random.Next(Math.Max(1, to - from + 1)), Key.None, tag));
    }

    private void PressStorm(InputState input)
    {
        for (int i = _storm.Count - 1; i >= 0; i--)
        {
            var (due, _, tag) = _storm[i];
            if (due > Frames) continue;
            _storm.RemoveAt(i);
            var keys = Keys(input);
            Press(input, keys[_random.Next(keys.Count)], tag);
        }
    }

    private void Press(InputState input, Key key, string tag)
    {
        input.SetKey(key, true);
        _held.Add(key);
        Log("press " + KeyName(key) + (tag.Length > 0 ? " " + tag : ""));
    }

    private void Click(InputState input, VisibleButton b, string tag)
    {
        input.SetMousePosition(b.Center);
        input.SetMouseButton(MouseButton.Left, true);
        _clicking = b;
        Log("click " + (b.Label.Length > 0 ? b.Label : $"'{b.Button.SceneObject.Name}'") + (tag.Length > 0 ? " " + tag : ""));
    }

    /// <summary>
    /// The buttons chaos may click: every one the player could, except those that would end the run (quit to
    /// the desktop), open the desktop's browser (policy links), or take the bot's own controls away (key
    /// rebinding, mouse and touch settings, full screen).
    /// </summary>
    private static List<VisibleButton> Clickable(Scene scene)
    {
        var all = ScreenReader.Buttons(scene);
        all.RemoveAll(b => b.Label == "QUIT TO DESKTOP" || (b.IsUnder("Quit Dialog") && b.Label == "QUIT")
            || b.Button.SceneObject.Name.StartsWith("Link ", StringComparison.Ordinal)
            || (b.IsUnder("Keys Page") && b.Label != "RESET KEYS")
            || (b.IsUnder("Controls Page") && b.Label != "RESET ALL SETTINGS")
            || b.IsUnder("Fullscreen"));
        return all;
    }

    /// <summary>The keys chaos presses: Esc, E, F, 1 to 3, Space, Enter and every key an action is bound to now.</summary>
    private static List<Key> Keys(InputState input)
    {
        var keys = new List<Key>(BaseKeys);
        if (input.Bindings is { } bindings)
        {
            foreach (var a in bindings.Actions)
                if (bindings.KeyOf(a.Name) is var k && k != Key.None && !keys.Contains(k)) keys.Add(k);
        }
        else
        {
            foreach (var a in GameActions.All)
                if (!keys.Contains(a.DefaultKey)) keys.Add(a.DefaultKey);
        }
        return keys;
    }

    private static string KeyName(Key key) => key switch
    {
        Key.Escape => "Esc",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        _ => key.ToString(),
    };
}
