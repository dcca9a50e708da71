using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Animation;

/// <summary>
/// The animation controller: plays a layout's states on a rig, driven by named bool, trigger and float
/// parameters. Bones are posed once per frame in the scene's <see cref="FramePhase.AfterLateTick"/> phase
/// (by the scene's <see cref="AnimationSystem"/>) with the frame's delta time: after every behaviour's tick
/// and late tick, so the pose always reflects the parameters set this frame and never fights a behaviour
/// moving the character in its tick. The controller writes every bone of its rig and nothing else; the
/// character's own object and whatever is not a bone are left alone. A behaviour that wants the final
/// pose of a bone this frame (a camera on the head) reads it in the next frame's tick or in an
/// end-of-frame hook.
/// </summary>
/// <remarks>
/// Switched off (<see cref="Behaviour.Enabled"/> false) or on an inactive object, the controller neither
/// plays nor poses: bones stay where they were, and the clips continue from where they stopped when it
/// is switched back on. Parameters named but not in the layout write a warning to the engine log once
/// (per scene and layout) and are otherwise ignored. The rig is the one assigned to <see cref="Rig"/>, or
/// else the first found on the controller's object or below it when posing starts.
/// </remarks>
public sealed class AnimationController : Behaviour
{
    private AnimationLayout? _layout;
    private Rig? _rig;
    // Values by parameter index: bools and triggers in _bools, floats in _floats.
    private bool[] _bools = [];
    private float[] _floats = [];
    private List<string> _pendingWarnings = [];

    private int _current = -1;
    private float _time;
    private bool _blending;
    private bool _fromSnapshot;
    private int _from = -1;
    private float _fromTime;
    private float _blendElapsed;
    private float _blendDuration;
    private bool _hasPosed;
    private bool _running;
    private bool _warnedNoRig;

    // Per-controller buffers, made when the rig is bound. Clones make their own (see OnCloned).
    private Pose? _out;
    private Pose? _a;
    private Pose? _b;
    private Pose? _snapshot;

    /// <summary>The layout being played. Setting it (again) puts the controller in the layout's default state with every parameter at its default.</summary>
    public AnimationLayout? Layout
    {
        get => _layout;
        set
        {
            value?.Freeze();
            _layout = value;
            Restart();
        }
    }

    /// <summary>The rig posed. Null until bound: then the first rig on the controller's object or below is taken.</summary>
    public Rig? Rig
    {
        get => _rig;
        set
        {
            _rig = value;
            _out = _a = _b = _snapshot = null;
            _hasPosed = false;
            _warnedNoRig = false;
        }
    }

    /// <summary>A multiplier of every state's playback speed.</summary>
    public float Speed { get; set; } = 1f;

    public AnimationState? CurrentState => _layout is not null && _current >= 0 ? _layout.States[_current] : null;

    public string? CurrentStateName => CurrentState?.Name;

    public bool IsInState(string name) => CurrentState is { } s && s.Name == name;

    /// <summary>Seconds of clip time the current state has played (its speed included), unwrapped.</summary>
    public float StateTime => _time;

    /// <summary>How many clip lengths the current state has played: 1 at the end of a clip's first play.</summary>
    public float NormalizedTime => CurrentState is { } s ? _time / s.Clip.Length : 0f;

    /// <summary>True while a transition mixes the previous state into the current one.</summary>
    public bool IsBlending => _blending;

    /// <summary>The current state's share of the pose: from 0 to 1 over a blend, 1 otherwise.</summary>
    public float BlendWeight => _blending ? Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f) : 1f;

    /// <summary>
    /// The state being blended out of, or null when not blending or when the blend started from a frozen
    /// pose (a transition that interrupted another blend).
    /// </summary>
    public AnimationState? BlendSource => _blending && !_fromSnapshot && _layout is not null ? _layout.States[_from] : null;

    // ---------------------------------------------------------------- parameters

    public bool HasParameter(string name) => _layout?.FindParameter(name) is not null;

    public void SetBool(string name, bool value)
    {
        if (Lookup(name, AnimationParameterKind.Bool, strict: true) is int i) _bools[i] = value;
    }

    /// <summary>The value of a bool (or the state of a trigger); false for unknown names.</summary>
    public bool GetBool(string name) => Lookup(name, AnimationParameterKind.Bool, strict: false) is int i && _bools[i];

    /// <summary>Sets a trigger: the next transition that tests it fires and clears it.</summary>
    public void SetTrigger(string name)
    {
        if (Lookup(name, AnimationParameterKind.Trigger, strict: true) is int i) _bools[i] = true;
    }

    public void ResetTrigger(string name)
    {
        if (Lookup(name, AnimationParameterKind.Trigger, strict: true) is int i) _bools[i] = false;
    }

    public bool IsTriggerSet(string name) => Lookup(name, AnimationParameterKind.Trigger, strict: false) is int i && _bools[i];

    public void SetFloat(string name, float value)
    {
        if (Lookup(name, AnimationParameterKind.Float, strict: true) is int i) _floats[i] = value;
    }

    public float GetFloat(string name) => Lookup(name, AnimationParameterKind.Float, strict: true) is int i ? _floats[i] : 0f;

    /// <summary>
    /// The parameter's index, or null with a warning for a name the layout lacks. Strict lookups also warn
    /// about a parameter of another kind; loose ones let bools and triggers be read either way.
    /// </summary>
    private int? Lookup(string name, AnimationParameterKind kind, bool strict)
    {
        var p = name is null ? null : _layout?.FindParameter(name);
        if (p is null)
        {
            Warn(name ?? "(null)", _layout is null
                ? $"Animation controller on '{Name}' has no layout, so it has no parameter '{name}'."
                : null);
            return null;
        }
        bool matches = p.Kind == kind
            || (!strict && kind != AnimationParameterKind.Float && p.Kind != AnimationParameterKind.Float);
        if (!matches)
        {
            Warn(name!, $"Parameter '{name}' of animation layout '{_layout!.Name}' (controller on '{Name}') is a {Describe(p.Kind)}, not a {Describe(kind)}; ignored.");
            return null;
        }
        return p.Index;
    }

    private static string Describe(AnimationParameterKind k) => k switch
    {
        AnimationParameterKind.Bool => "bool",
        AnimationParameterKind.Trigger => "trigger",
        _ => "float",
    };

    private void Warn(string name, string? message)
    {
        var system = Scene?.TryGetService<AnimationSystem>();
        if (system is not null)
        {
            if (system.ShouldWarn(_layout, name))
                Engine.Log.Warning(message ?? $"Animation layout '{_layout!.Name}' (controller on '{Name}') has no parameter named '{name}'; ignored.");
            return;
        }
        // Outside a scene there is no log yet: keep it for when the controller joins one.
        if (!_pendingWarnings.Contains(name)) _pendingWarnings.Add(name);
    }

    // ---------------------------------------------------------------- playing

    /// <summary>
    /// Jumps to a state (from the start of its clip, shown on the next pose), blending over a number of
    /// seconds. Unknown names are a warning.
    /// </summary>
    public void Play(string state, float blendDuration = 0f)
    {
        var s = _layout?.FindState(state);
        if (s is null)
        {
            var system = Scene?.TryGetService<AnimationSystem>();
            if (system is null || system.ShouldWarn(_layout, state, aboutState: true))
                Scene?.Engine.Log.Warning($"Animation controller on '{Name}' has no state named '{state}' to play.");
            return;
        }
        Begin(s.Index, float.IsFinite(blendDuration) ? MathF.Max(0f, blendDuration) : 0f);
        _running = false; // like a transition, the state shows its time 0 on the next pose
    }

    private void Restart()
    {
        _current = _layout?.DefaultState?.Index ?? -1;
        _time = 0f;
        _running = false;
        _blending = false;
        _fromSnapshot = false;
        _from = -1;
        _blendElapsed = 0f;
        _blendDuration = 0f;
        int n = _layout?.Parameters.Count ?? 0;
        _bools = new bool[n];
        _floats = new float[n];
        if (_layout is not null)
            foreach (var p in _layout.Parameters)
            {
                _bools[p.Index] = p.DefaultBool;
                _floats[p.Index] = p.DefaultFloat;
            }
    }

    private void Begin(int to, float blendDuration)
    {
        if (blendDuration <= 0f)
        {
            _blending = false;
            _fromSnapshot = false;
            _from = -1;
        }
        else
        {
            if (_blending && _hasPosed && _snapshot is not null && _out is not null)
            {
                // Interrupting a blend: carry on from the pose the bones show now.
                _snapshot.CopyFrom(_out);
                _fromSnapshot = true;
                _from = -1;
            }
            else
            {
                _fromSnapshot = false;
                _from = _current;
                _fromTime = _time;
            }
            _blending = true;
            _blendElapsed = 0f;
            _blendDuration = blendDuration;
        }
        _current = to;
        _time = 0f;
    }

    private float SpeedOf(int state)
    {
        var s = _layout!.States[state];
        float k = s.SpeedParameter >= 0 ? _floats[s.SpeedParameter] : 1f;
        return s.Speed * k * Speed;
    }

    /// <summary>
    /// One frame: advances the clocks, takes at most one transition, samples and poses the rig. A state is
    /// shown at time 0 on the frame it is entered (the default state on the controller's first frame).
    /// </summary>
    internal void Advance(float dt)
    {
        if (!Bind()) return;
        var layout = _layout!;
        if (_running)
        {
            _time += dt * SpeedOf(_current);
            if (_blending)
            {
                if (!_fromSnapshot) _fromTime += dt * SpeedOf(_from);
                _blendElapsed += dt;
                if (_blendElapsed >= _blendDuration) { _blending = false; _fromSnapshot = false; _from = -1; }
            }
        }
        _running = true;
        TakeTransition(layout);
        SampleAndApply(layout);
    }

    private void TakeTransition(AnimationLayout layout)
    {
        var any = layout.AnyStateTransitionList;
        for (int i = 0; i < any.Count; i++)
            if (TryFire(any[i], fromAnyState: true)) return;
        var own = layout.States[_current].TransitionList;
        for (int i = 0; i < own.Count; i++)
            if (TryFire(own[i], fromAnyState: false)) return;
    }

    private bool TryFire(AnimationTransition t, bool fromAnyState)
    {
        if (fromAnyState && !t.CanTransitionToSelf && t.To.Index == _current) return false;
        if (t.HasExitTime && NormalizedTime < t.ExitTime) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            bool v = _bools[c.Parameter];
            if (c.Kind == AnimationParameterKind.Trigger ? !v : v != c.Value) return false;
        }
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Kind == AnimationParameterKind.Trigger) _bools[conditions[i].Parameter] = false;
        Begin(t.To.Index, t.BlendDuration);
        return true;
    }

    private void SampleAndApply(AnimationLayout layout)
    {
        var states = layout.States;
        var output = _out!;
        if (!_blending)
        {
            output.Reset();
            states[_current].Clip.Sample(output, _time);
        }
        else
        {
            Pose source;
            if (_fromSnapshot) source = _snapshot!;
            else
            {
                source = _a!;
                source.Reset();
                states[_from].Clip.Sample(source, _fromTime);
            }
            var target = _b!;
            target.Reset();
            states[_current].Clip.Sample(target, _time);
            Pose.Blend(source, target, BlendWeight, output);
        }
        _rig!.Apply(output);
        _hasPosed = true;
    }

    /// <summary>Finds the rig and makes the pose buffers when needed; false when there is nothing to pose.</summary>
    private bool Bind()
    {
        if (_layout is null || _current < 0) return false;
        if (_rig is null || !_rig.Exists)
        {
            var found = SceneObject.GetComponentInChildren<Rig>(includeInactive: true);
            if (found is null)
            {
                if (!_warnedNoRig)
                {
                    _warnedNoRig = true;
                    Scene?.Engine.Log.Warning($"Animation controller on '{Name}' found no rig on its object or below it; nothing is posed.");
                }
                return false;
            }
            Rig = found;
        }
        var rig = _rig!;
        if (_out is null || !ReferenceEquals(_out.Rig, rig))
        {
            _out = new Pose(rig);
            _a = new Pose(rig);
            _b = new Pose(rig);
            _snapshot = new Pose(rig);
            _hasPosed = false;
        }
        else if (_out.RigVersion != rig.Version)
        {
            _out.Resize();
            _a!.Resize();
            _b!.Resize();
            _snapshot!.Resize();
            _hasPosed = false;
        }
        return true;
    }

    protected internal override void OnAddedToScene(Scene scene)
    {
        var system = scene.GetService<AnimationSystem>();
        system.Add(this);
        foreach (var name in _pendingWarnings)
            if (system.ShouldWarn(_layout, name))
                scene.Engine.Log.Warning(_layout is null
                    ? $"Animation controller on '{Name}' has no layout, so it has no parameter '{name}'."
                    : $"Animation layout '{_layout.Name}' (controller on '{Name}') has no parameter named '{name}' (or it is of another kind); ignored.");
        _pendingWarnings.Clear();
    }

    protected override void OnDestroy() => Scene?.TryGetService<AnimationSystem>()?.Remove(this);

    protected internal override void OnCloned()
    {
        // The cloner shares plain objects, so the pose buffers still belong to the original: make our own
        // for the clone's rig (already remapped), keeping a frozen blend source if one is in use.
        var snapshot = _snapshot;
        _out = _a = _b = _snapshot = null;
        _hasPosed = false;
        if (_blending && _fromSnapshot)
        {
            if (_rig is not null && snapshot is not null && snapshot.Count == _rig.BoneCount)
            {
                _out = new Pose(_rig);
                _a = new Pose(_rig);
                _b = new Pose(_rig);
                _snapshot = new Pose(_rig);
                _snapshot.CopyFrom(snapshot);
                _out.CopyFrom(snapshot);
                _hasPosed = true;
            }
            else
            {
                _blending = false;
                _fromSnapshot = false;
            }
        }
    }
}
