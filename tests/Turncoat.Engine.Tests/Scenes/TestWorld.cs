using Turncoat.Engine.Hosting;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Scenes;

/// <summary>What happened, in order: "id.event@frame" lines written by <see cref="Probe"/>s and hooks.</summary>
public sealed class Journal
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines => _lines;

    public void Add(string line) => _lines.Add(line);

    public void Clear() => _lines.Clear();

    /// <summary>The lines whose text starts with the prefix, in order.</summary>
    public List<string> Starting(string prefix) => _lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public int Count(string line) => _lines.Count(l => l == line);

    public override string ToString() => string.Join(", ", _lines);
}

/// <summary>
/// A headless engine with one empty scene loaded, errors thrown rather than logged, and a journal.
/// Scene "main" is built by <see cref="Build"/> when set before <see cref="Load"/>; the constructor loads it empty.
/// </summary>
public sealed class TestWorld
{
    public TestWorld(float frameTime = 1f / 60f, bool throwOnErrors = true)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        Host.Engine.ThrowOnErrors = throwOnErrors;
        Host.Register("main", s => Build?.Invoke(s));
        Host.Load("main");
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public Scene Scene => Host.Scene;
    public Journal Journal { get; } = new();
    public Action<Scene>? Build { get; set; }

    /// <summary>The frame number the next <see cref="Step"/> will run (scene frames count from 1).</summary>
    public long NextFrame => Scene.FrameCount + 1;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Creates a root object with a probe of type T, writing to the world's journal under <paramref name="id"/>.</summary>
    public T Spawn<T>(string id, SceneObject? parent = null, bool active = true) where T : Probe, new()
    {
        var o = Scene.CreateObject(id, parent);
        if (!active) o.SetActive(false);
        var p = o.AddComponent<T>();
        p.Id = id;
        p.Journal = Journal;
        return p;
    }

    public Probe Spawn(string id, SceneObject? parent = null, bool active = true) => Spawn<Probe>(id, parent, active);
}

/// <summary>
/// A behaviour that writes every engine call it receives to a journal as "id.call@frame", and runs the
/// optional actions given to it, so a test can make it do something at a given point of the frame.
/// </summary>
public class Probe : Behaviour
{
    public Journal? Journal;
    public string Id = "";
    public Action<Probe>? OnStart;
    public Action<Probe, float>? OnTick;
    public Action<Probe, float>? OnLateTick;
    public Action<Probe>? OnDestroyed;

    public int Starts { get; private set; }
    public int Ticks { get; private set; }
    public int LateTicks { get; private set; }
    public int Destroys { get; private set; }
    public float LastDt { get; private set; } = -1f;

    public long Frame => Scene?.FrameCount ?? -1;

    public void Write(string what) => Journal?.Add($"{Id}.{what}@{Frame}");

    protected internal override void Start()
    {
        Starts++;
        Write("start");
        OnStart?.Invoke(this);
    }

    protected internal override void Tick(float dt)
    {
        Ticks++;
        LastDt = dt;
        Write("tick");
        OnTick?.Invoke(this, dt);
    }

    protected internal override void LateTick(float dt)
    {
        LateTicks++;
        Write("late");
        OnLateTick?.Invoke(this, dt);
    }

    protected override void OnDestroy()
    {
        Destroys++;
        Write("destroy");
        OnDestroyed?.Invoke(this);
    }
}

/// <summary>Probe types that differ only by type, for start-order tests.</summary>
public sealed class EarlyProbe : Probe;

public sealed class MiddleProbe : Probe;

public sealed class LateProbe : Probe;

/// <summary>A frame hook that writes "name@frame" each time it runs.</summary>
public sealed class RecordingHook(Scene scene, Journal journal, string name, FramePhase phase, bool runsWhilePaused) : IFrameHook
{
    public FramePhase Phase { get; } = phase;
    public bool RunsWhilePaused { get; } = runsWhilePaused;
    public int Runs { get; private set; }
    public float LastDt { get; private set; } = -1f;

    public void Run(float dt)
    {
        Runs++;
        LastDt = dt;
        journal.Add($"{name}@{scene.FrameCount}");
    }
}
