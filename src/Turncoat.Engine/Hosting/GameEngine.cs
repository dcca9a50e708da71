using Turncoat.Engine.Audio;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Hosting;

/// <summary>
/// The engine: the registered scenes, the active one, and the services every scene shares (preference
/// store, input, random generator, log, audio). A host calls <see cref="RunFrame"/>, draws, then calls
/// <see cref="EndFrame"/>; headless callers use <see cref="Frame"/>.
/// </summary>
public sealed class GameEngine
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> _services = [];
    private string? _pendingLoad;

    /// <summary>The longest frame time behaviours ever see, so one hitch cannot explode anything.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    public GameEngine(IPreferenceStore prefs, int? seed = null)
    {
        Prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        Random = new EngineRandom(seed);
        Audio = new AudioSystem(this);
    }

    public IPreferenceStore Prefs { get; }
    public InputState Input { get; } = new();
    public EngineRandom Random { get; }
    public EngineLog Log { get; } = new();

    /// <summary>The names of the 32 layers, shared by every scene.</summary>
    public LayerNames Layers { get; } = new();

    /// <summary>The engine-wide audio system (silent until a host hands it a device backend).</summary>
    public AudioSystem Audio { get; }

    /// <summary>When true, an exception in a behaviour stops the frame (tests); otherwise it is logged and the others go on.</summary>
    public bool ThrowOnErrors { get; set; }

    /// <summary>The frame rate the game asks the host for; 0 or less means as fast as it goes.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Above 0, a scene build that a start call hands to <see cref="Scene.RunLoading"/> runs over several
    /// frames, about this many milliseconds of it a frame, while the host shows the loading screen; 0 (the
    /// default) builds it within the frame. The window sets it; tests and headless runs build at once.
    /// </summary>
    public double LoadBudgetMs { get; set; }

    /// <summary>True when there is no window (headless runs, tests, benchmarks).</summary>
    public bool IsHeadless { get; set; } = true;

    /// <summary>
    /// True when nobody is at the controls (a scripted or automatic run): desktop conveniences that react to
    /// the player leaving the window, such as pausing on focus loss, stay off.
    /// </summary>
    public bool AutomatedPlay { get; set; }

    /// <summary>The player's interface scale: screen canvases draw this much larger than their fit to the window.</summary>
    public float UiScale { get; set; } = 1f;

    /// <summary>True when the game is played by touch (on-screen joysticks and buttons) rather than keyboard and mouse.</summary>
    public bool TouchMode { get; set; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Frames run since the engine was made.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Unclamped seconds since the engine was made, paused or not.</summary>
    public double RealTime { get; private set; }

    /// <summary>The clamped frame time of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised after a scene has been built, before its first frame.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a scene is about to end.</summary>
    public event Action<Scene>? SceneEnding;

    /// <summary>Raised with a scene's name once the old scene has ended, before the new one is built.</summary>
    public event Action<string>? SceneStarting;

    /// <summary>A recording or a playback sitting on the frame loop (null for none).</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>True from the start of <see cref="RunFrame"/> to the end of <see cref="EndFrame"/>.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Puts the frame counter and the clock where a recorded run had them when its recording began.</summary>
    internal void RestoreClock(long frameCount, double realTime)
    {
        FrameCount = frameCount;
        RealTime = realTime;
    }

    public IReadOnlyCollection<string> SceneNames => _builders.Keys;

    public void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool HasScene(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene load at the end of this frame: the old scene then ends whole.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pendingLoad = name;
    }

    /// <summary>Ends the active scene and builds the named one now (host start-up and tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pendingLoad = null;
        if (ActiveScene is not null)
        {
            SceneEnding?.Invoke(ActiveScene);
            ActiveScene.End();
        }
        SceneStarting?.Invoke(name);
        var scene = new Scene(this, name);
        ActiveScene = scene;
        build(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Asks the host to close the game after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Steps 2 to 6 of a frame: starts, ticks, routines and delayed calls, physics, late ticks.</summary>
    public void RunFrame(float dt)
    {
        // A stalled clock (infinity) is the longest frame there is; nonsense (NaN, negative) counts as none.
        if (float.IsPositiveInfinity(dt)) dt = MaxDeltaTime;
        else if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        InFrame = true;
        // A recording keeps the frame's input and time; a playback replaces them with the recorded ones.
        Tap?.BeforeFrame(this, ref dt);
        RealTime += dt;
        FrameCount++;
        DeltaTime = MathF.Min(dt, MaxDeltaTime);
        Input.BeginFrame(DeltaTime);
        ActiveScene?.RunFrame(DeltaTime);
        Audio.Update(dt);
    }

    /// <summary>Step 8: due removals, then a requested scene load.</summary>
    public void EndFrame()
    {
        ActiveScene?.EndFrame();
        Input.EndFrame();
        if (_pendingLoad is { } next) LoadSceneNow(next);
        InFrame = false;
        Tap?.AfterFrame(this);
    }

    /// <summary>A whole frame without drawing.</summary>
    public void Frame(float dt)
    {
        RunFrame(dt);
        EndFrame();
    }

    /// <summary>Shares one object of a type with every scene (audio backend, text measurer, ad service).</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetOrAddService<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _services[typeof(T)] = created;
        return created;
    }
}

/// <summary>Something that sits on the frame loop: it sees (or sets) each frame's input and time, and the state after it.</summary>
public interface IFrameTap
{
    /// <summary>Before the frame's input is read: the raw input is set and <paramref name="dt"/> is the frame's time.</summary>
    void BeforeFrame(GameEngine engine, ref float dt);

    /// <summary>After the frame has ended (and a requested scene has loaded).</summary>
    void AfterFrame(GameEngine engine);
}
