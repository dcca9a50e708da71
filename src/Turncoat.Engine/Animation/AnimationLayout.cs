namespace Turncoat.Engine.Animation;

public enum AnimationParameterKind
{
    /// <summary>On or off until set again.</summary>
    Bool,
    /// <summary>Set once; stays set until a transition that tests it fires (which clears it) or it is reset.</summary>
    Trigger,
    /// <summary>A number; a state can take it as a multiplier of its playback speed.</summary>
    Float,
}

/// <summary>A named parameter of a layout with its starting value.</summary>
public sealed class AnimationParameter
{
    internal AnimationParameter(string name, AnimationParameterKind kind, int index, bool defaultBool, float defaultFloat)
    {
        Name = name;
        Kind = kind;
        Index = index;
        DefaultBool = defaultBool;
        DefaultFloat = defaultFloat;
    }

    public string Name { get; }
    public AnimationParameterKind Kind { get; }
    public int Index { get; }
    public bool DefaultBool { get; }
    public float DefaultFloat { get; }

    public override string ToString() => $"{Kind.ToString().ToLowerInvariant()} {Name}";
}

/// <summary>A state of a layout: a clip played at a speed, and the transitions that leave it.</summary>
public sealed class AnimationState
{
    internal readonly List<AnimationTransition> TransitionList = [];

    internal AnimationState(string name, AnimationClip clip, float speed, int index)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Index = index;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Playback rate: 1 plays the clip in its own length.</summary>
    public float Speed { get; }

    public int Index { get; }

    /// <summary>A float parameter multiplying the speed (a walk cycle kept in step with the walking speed), or -1.</summary>
    internal int SpeedParameter { get; set; } = -1;

    public string? SpeedParameterName { get; internal set; }

    public IReadOnlyList<AnimationTransition> Transitions => TransitionList;

    public override string ToString() => $"state {Name} ({Clip.Name})";
}

/// <summary>A condition of a transition on one parameter.</summary>
internal readonly record struct AnimationCondition(int Parameter, AnimationParameterKind Kind, bool Value);

/// <summary>
/// A way from one state (or from any state) to another. It fires when every condition holds and, with an
/// exit time, once the state it leaves has played that far (in clip lengths: 1 is the end of the first
/// play). The triggers it tests are cleared when it fires. During its blend both states are sampled and
/// mixed bone by bone.
/// </summary>
public sealed class AnimationTransition
{
    private readonly AnimationLayout _layout;
    internal readonly List<AnimationCondition> Conditions = [];

    internal AnimationTransition(AnimationLayout layout, AnimationState? from, AnimationState to, float blendDuration)
    {
        _layout = layout;
        From = from;
        To = to;
        BlendDuration = blendDuration;
    }

    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public AnimationState? From { get; }

    public AnimationState To { get; }

    /// <summary>Seconds over which the new state's clip takes over from the old one.</summary>
    public float BlendDuration { get; }

    /// <summary>How far the state it leaves must have played, in clip lengths; negative for no exit time.</summary>
    public float ExitTime { get; private set; } = -1f;

    public bool HasExitTime => ExitTime >= 0f;

    /// <summary>For a transition from any state: may it restart its own target state. Off by default.</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>A bool parameter must hold a value.</summary>
    public AnimationTransition WhenBool(string parameter, bool value)
    {
        var p = _layout.Require(parameter, AnimationParameterKind.Bool);
        _layout.ThrowIfFrozen();
        Conditions.Add(new AnimationCondition(p.Index, p.Kind, value));
        return this;
    }

    /// <summary>A trigger parameter must be set; firing clears it.</summary>
    public AnimationTransition WhenTrigger(string parameter)
    {
        var p = _layout.Require(parameter, AnimationParameterKind.Trigger);
        _layout.ThrowIfFrozen();
        Conditions.Add(new AnimationCondition(p.Index, p.Kind, true));
        return this;
    }

    /// <summary>Waits until the state it leaves has played this many clip lengths (1 = its end).</summary>
    public AnimationTransition AtExitTime(float normalizedTime = 1f)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time is 0 or more clip lengths.");
        _layout.ThrowIfFrozen();
        ExitTime = normalizedTime;
        return this;
    }

    public AnimationTransition AllowTransitionToSelf(bool allow = true)
    {
        _layout.ThrowIfFrozen();
        CanTransitionToSelf = allow;
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "any state"} -> {To.Name}";
}

/// <summary>
/// The states, transitions and parameters an animation controller plays: built once in code, then shared
/// by every controller (and clone) that uses it. A layout is fixed once a controller has taken it.
/// Transitions from any state are tried before those of the current state; within each list, in the order
/// they were added; at most one fires per frame.
/// </summary>
public sealed class AnimationLayout
{
    private readonly List<AnimationParameter> _parameters = [];
    private readonly Dictionary<string, AnimationParameter> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimationState> _states = [];
    private readonly Dictionary<string, AnimationState> _stateIndex = new(StringComparer.Ordinal);
    internal readonly List<AnimationTransition> AnyStateTransitionList = [];
    private AnimationState? _default;

    public AnimationLayout(string name = "layout") => Name = name;

    public string Name { get; }

    /// <summary>True once a controller uses the layout; it can no longer change.</summary>
    public bool IsFrozen { get; private set; }

    public IReadOnlyList<AnimationParameter> Parameters => _parameters;
    public IReadOnlyList<AnimationState> States => _states;
    public IReadOnlyList<AnimationTransition> AnyStateTransitions => AnyStateTransitionList;

    /// <summary>The state a controller starts in: the first one added unless set.</summary>
    public AnimationState? DefaultState => _default;

    public AnimationParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimationParameterKind.Bool, defaultValue, 0f);

    public AnimationParameter AddTrigger(string name) => AddParameter(name, AnimationParameterKind.Trigger, false, 0f);

    public AnimationParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimationParameterKind.Float, false, defaultValue);

    private AnimationParameter AddParameter(string name, AnimationParameterKind kind, bool b, float f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfFrozen();
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"Layout '{Name}' already has a parameter named '{name}'.", nameof(name));
        var p = new AnimationParameter(name, kind, _parameters.Count, b, f);
        _parameters.Add(p);
        _parameterIndex[name] = p;
        return p;
    }

    /// <summary>Adds a state playing a clip; the first state added is the default one.</summary>
    public AnimationState AddState(string name, AnimationClip clip, float speed = 1f, string? speedParameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(speed) || speed < 0f) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state plays at a speed of 0 or more.");
        ThrowIfFrozen();
        if (_stateIndex.ContainsKey(name)) throw new ArgumentException($"Layout '{Name}' already has a state named '{name}'.", nameof(name));
        var s = new AnimationState(name, clip, speed, _states.Count);
        if (speedParameter is not null)
        {
            s.SpeedParameter = Require(speedParameter, AnimationParameterKind.Float).Index;
            s.SpeedParameterName = speedParameter;
        }
        _states.Add(s);
        _stateIndex[name] = s;
        _default ??= s;
        return s;
    }

    public void SetDefaultState(string name)
    {
        ThrowIfFrozen();
        _default = RequireState(name);
    }

    /// <summary>A transition from one state to another; add conditions and an exit time to the result.</summary>
    public AnimationTransition AddTransition(string from, string to, float blendDuration = 0.2f)
    {
        ThrowIfFrozen();
        var t = new AnimationTransition(this, RequireState(from), RequireState(to), CheckBlend(blendDuration));
        t.From!.TransitionList.Add(t);
        return t;
    }

    /// <summary>A transition from whatever state is playing; it needs a condition or an exit time.</summary>
    public AnimationTransition AddAnyStateTransition(string to, float blendDuration = 0.2f)
    {
        ThrowIfFrozen();
        var t = new AnimationTransition(this, null, RequireState(to), CheckBlend(blendDuration));
        AnyStateTransitionList.Add(t);
        return t;
    }

    private static float CheckBlend(float d) =>
        float.IsFinite(d) && d >= 0f ? d : throw new ArgumentOutOfRangeException("blendDuration", d, "A blend lasts 0 or more seconds.");

    public AnimationParameter? FindParameter(string name) => _parameterIndex.GetValueOrDefault(name);

    public AnimationState? FindState(string name) => _stateIndex.GetValueOrDefault(name);

    internal AnimationParameter Require(string name, AnimationParameterKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_parameterIndex.TryGetValue(name, out var p))
            throw new ArgumentException($"Layout '{Name}' has no parameter named '{name}'; add it before the transitions and states that use it.", nameof(name));
        if (p.Kind != kind)
            throw new ArgumentException($"Parameter '{name}' of layout '{Name}' is a {p.Kind.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}.", nameof(name));
        return p;
    }

    private AnimationState RequireState(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _stateIndex.TryGetValue(name, out var s) ? s
            : throw new ArgumentException($"Layout '{Name}' has no state named '{name}'.", nameof(name));
    }

    internal void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"Layout '{Name}' is in use by an animation controller and can no longer change.");
    }

    /// <summary>Checks the layout and fixes it; called when a controller takes it.</summary>
    internal void Freeze()
    {
        if (IsFrozen) return;
        if (_states.Count == 0) throw new InvalidOperationException($"Layout '{Name}' has no states.");
        foreach (var t in AnyStateTransitionList)
            if (t.Conditions.Count == 0 && !t.HasExitTime)
                throw new InvalidOperationException($"The transition from any state to '{t.To.Name}' in layout '{Name}' has no condition and no exit time, so it would fire on every frame.");
        IsFrozen = true;
    }

    public override string ToString() => $"layout {Name}";
}
