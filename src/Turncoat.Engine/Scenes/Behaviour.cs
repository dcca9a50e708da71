using System.Collections.Concurrent;
using System.Reflection;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Timing;

namespace Turncoat.Engine.Scenes;

/// <summary>
/// A script component. The engine calls <see cref="Start"/> once, before the first frame tick, once the
/// object is active in the hierarchy; then <see cref="Tick"/> every frame and <see cref="LateTick"/> after
/// every frame tick, while the behaviour is enabled and its object active.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, (bool Tick, bool Late)> Overrides = new();
    private bool _enabled = true;

    /// <summary>No ticks while false. Routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged(value);
        }
    }

    /// <summary>Called when <see cref="Enabled"/> changes (not when the object's activity does).</summary>
    protected virtual void OnEnabledChanged(bool enabled) { }

    /// <summary>Whether the start call has run.</summary>
    public bool Started { get; internal set; }

    /// <summary>
    /// Set when the start call or a tick threw: the behaviour is switched off for the rest of its life (no
    /// more ticks, routines or delayed calls), whatever <see cref="Enabled"/> says, so that its fault is logged
    /// once and the rest of the scene goes on.
    /// </summary>
    public bool Faulted { get; internal set; }

    /// <summary>Enabled, started or not, on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject is { ActiveInHierarchy: true };

    internal bool HasTick { get; private set; }
    internal bool HasLateTick { get; private set; }

    /// <summary>Start order within the scene: lower first; ties go by creation order.</summary>
    internal int Order { get; set; }
    internal long Seq { get; set; }
    internal bool Registered { get; set; }

    protected Behaviour()
    {
        var (tick, late) = Overrides.GetOrAdd(GetType(), static t => (
            IsOverridden(t, nameof(Tick)), IsOverridden(t, nameof(LateTick))));
        HasTick = tick;
        HasLateTick = late;
    }

    private static bool IsOverridden(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(float)]);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    // Convenience accessors for the engine's services.
    protected InputState Input => Engine.Input;
    protected IPreferenceStore Prefs => Engine.Prefs;
    protected EngineRandom Random => Engine.Random;
    protected EngineLog Log => Engine.Log;

    /// <summary>The once-only start call.</summary>
    protected internal virtual void Start() { }

    /// <summary>The frame tick, with the frame's delta time in seconds (at most a third of a second).</summary>
    protected internal virtual void Tick(float dt) { }

    /// <summary>Runs after every behaviour's frame tick, the routines and the physics step.</summary>
    protected internal virtual void LateTick(float dt) { }

    /// <summary>Called when the behaviour is removed, its object destroyed, or its scene ends.</summary>
    protected virtual void OnDestroy() { }

    protected sealed override void OnRemoved()
    {
        var scene = Scene;
        if (scene is null) { OnDestroy(); return; }
        scene.StopRoutinesOf(this);
        scene.CancelInvokesOf(this, null);
        // Like every other call into a behaviour: a failing clean-up is logged and the removal (of the rest
        // of the tree, of the other due objects, of the old scene) goes on.
        try { OnDestroy(); }
        catch (Exception e) when (!scene.Engine.ThrowOnErrors)
        {
            scene.Engine.Log.Exception($"{GetType().Name}.OnDestroy on '{Name}'", e);
        }
    }

    protected internal override void OnActiveChanged(bool active)
    {
        if (!active) Scene?.StopRoutinesOf(this);
    }

    /// <summary>
    /// Starts a timed routine: its first step runs now, and it resumes between the frame ticks of later
    /// frames. Starting one on an inactive object does nothing and returns a routine that is already done.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => StartRoutine(body, reuse: null);

    public Routine StartRoutine(IEnumerable<Wait> body) => StartRoutine(body.GetEnumerator());

    /// <summary>
    /// Starts a routine a behaviour runs again and again (a punch) in the routine object of an earlier run,
    /// <paramref name="reuse"/>, when that run has ended and the scene has let go of it, so that nothing is
    /// allocated; otherwise in a new one. The body is the caller's to make ready (an iterator of its own,
    /// rewound); it must not be one a running routine uses.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> body, Routine? reuse)
    {
        ArgumentNullException.ThrowIfNull(body);
        var scene = Scene ?? throw new InvalidOperationException("Routines run only in a scene.");
        Routine r;
        if (reuse is { Done: true, Listed: false } && ReferenceEquals(reuse.Owner, this))
        {
            reuse.Rearm(body);
            r = reuse;
        }
        else r = new Routine(this, body);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) { r.Stop(); return r; }
        scene.StartRoutine(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopAllRoutines() => Scene?.StopRoutinesOf(this);

    /// <summary>Calls the behaviour's operation of that name (no arguments) after a number of seconds.</summary>
    public void Invoke(string operation, float seconds) => Scene?.AddInvoke(this, operation, seconds, -1f);

    /// <summary>Calls the operation after <paramref name="seconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string operation, float seconds, float repeatSeconds)
    {
        if (repeatSeconds <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatSeconds), "The repeat interval must be positive.");
        Scene?.AddInvoke(this, operation, seconds, repeatSeconds);
    }

    /// <summary>Cancels pending delayed calls of one operation, or all of them with null.</summary>
    public void CancelInvoke(string? operation = null) => Scene?.CancelInvokesOf(this, operation);

    public bool IsInvoking(string? operation = null) => Scene?.IsInvoking(this, operation) ?? false;
}
