using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Timing;

namespace Turncoat.Bench;

/// <summary>The kinds of steady-state frame measured.</summary>
public enum FrameKind
{
    /// <summary>Every behaviour does one trivial update in its tick.</summary>
    Ticks,
    /// <summary>A tick and a late tick each.</summary>
    TicksAndLateTicks,
    /// <summary>Every behaviour runs a routine that waits a frame, and a tenth of them one that waits 0.1 s.</summary>
    Routines,
    /// <summary>
    /// A level-like mix: ticks, a tenth of the behaviours moving a child whose world position they read,
    /// routines, repeating delayed calls, a frame hook in every phase.
    /// </summary>
    Mixed,
}

/// <summary>A scene of <c>count</c> behaviours of one <see cref="FrameKind"/>, stepped at 60 frames a second.</summary>
public sealed class FrameWorld
{
    public const float FrameTime = 1f / 60f;

    private readonly HeadlessHost _host;

    private FrameWorld(HeadlessHost host) => _host = host;

    public GameEngine Engine => _host.Engine;

    public Scene Scene => _host.Scene;

    public static FrameWorld Build(FrameKind kind, int count)
    {
        var host = new HeadlessHost(frameTime: FrameTime, seed: 1);
        host.Register("bench", scene =>
        {
            for (int i = 0; i < count; i++)
            {
                var o = scene.CreateObject("unit");
                o.Transform.LocalPosition = new Vector3(i % 100, 0, i / 100);
                switch (kind)
                {
                    case FrameKind.Ticks:
                        o.AddComponent<Ticker>();
                        break;
                    case FrameKind.TicksAndLateTicks:
                        o.AddComponent<TwoPhaseTicker>();
                        break;
                    case FrameKind.Routines:
                        o.AddComponent<Stepper>().SlowToo = i % 10 == 0;
                        break;
                    case FrameKind.Mixed:
                        if (i % 10 == 0)
                        {
                            scene.CreateObject("part", o);
                            o.AddComponent<Mover>();
                        }
                        else
                        {
                            o.AddComponent<Ticker>();
                        }
                        if (i % 10 == 1) o.AddComponent<Stepper>().SlowToo = i % 100 == 1;
                        if (i % 100 == 2) o.AddComponent<Pulser>();
                        break;
                }
            }
            if (kind == FrameKind.Mixed)
                foreach (var phase in Enum.GetValues<FramePhase>()) scene.AddHook(new CountingHook(phase));
        });
        host.Load("bench");
        return new FrameWorld(host);
    }

    /// <summary>One whole frame, as the host runs it (without drawing).</summary>
    public void Frame() => _host.Engine.Frame(FrameTime);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) _host.Engine.Frame(FrameTime);
    }
}

public sealed class Ticker : Behaviour
{
    public float Accumulated;

    protected internal override void Tick(float dt) => Accumulated += dt;
}

public sealed class TwoPhaseTicker : Behaviour
{
    public float Accumulated;
    public float Late;

    protected internal override void Tick(float dt) => Accumulated += dt;

    protected internal override void LateTick(float dt) => Late = Accumulated * 0.5f;
}

public sealed class Stepper : Behaviour
{
    public bool SlowToo;
    public int Steps;

    protected internal override void Start()
    {
        StartRoutine(EveryFrame());
        if (SlowToo) StartRoutine(EveryTenth());
    }

    private IEnumerator<Wait> EveryFrame()
    {
        while (true)
        {
            Steps++;
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> EveryTenth()
    {
        while (true)
        {
            Steps += 10;
            yield return Wait.ForSeconds(0.1f);
        }
    }
}

public sealed class Mover : Behaviour
{
    private Transform _part = null!;
    public float Sum;

    protected internal override void Start() => _part = SceneObject.GetChild(0).Transform;

    protected internal override void Tick(float dt)
    {
        Transform.LocalPosition += new Vector3(0, 0, dt);
        _part.LocalPosition = new Vector3(0, MathF.Sin(Scene!.Time), 0);
        Sum += _part.Position.Y;
    }
}

public sealed class Pulser : Behaviour
{
    public int Pulses;

    protected internal override void Start() => InvokeRepeating(nameof(Pulse), 0.05f, 0.05f);

    private void Pulse() => Pulses++;
}

public sealed class CountingHook(FramePhase phase) : IFrameHook
{
    public FramePhase Phase { get; } = phase;
    public bool RunsWhilePaused => false;
    public long Runs { get; private set; }
    public void Run(float dt) => Runs++;
}
