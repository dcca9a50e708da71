namespace Turncoat.Engine.Input;

/// <summary>A named action the player can rebind: the key game code asks for, and the gamepad button that also works it.</summary>
public sealed record InputAction(string Name, string Label, Key DefaultKey, GamepadButton? PadButton = null);

/// <summary>What a rebinding did.</summary>
public enum BindResult
{
    /// <summary>The action now sits on the key.</summary>
    Bound,
    /// <summary>The key belonged to another action, which took this action's old key in exchange.</summary>
    Swapped,
    /// <summary>The key belongs to another action and swapping was not asked for: nothing changed.</summary>
    Refused,
    /// <summary>The key cannot be bound (none, or one the table reserves).</summary>
    Invalid,
}

/// <summary>
/// The rebinding table: every action with its default key and gamepad button, and the physical key it is
/// bound to now. Game code keeps asking for an action's default key by name ("f"); <see cref="InputState"/>
/// answers from the physical key bound to the action (and the action's gamepad button), so rebinding needs
/// no change in the code that reads keys.
/// </summary>
public sealed class ActionBindings
{
    private readonly List<InputAction> _actions = [];
    private readonly Dictionary<string, InputAction> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Key> _bound = new(StringComparer.Ordinal);
    // Indexed by key: the action whose default key it is, and the physical key that now stands for it.
    private readonly InputAction?[] _byDefault = new InputAction?[(int)Key.Count];
    private readonly Key[] _source = new Key[(int)Key.Count];
    private readonly HashSet<Key> _reserved = [];

    public ActionBindings(IEnumerable<InputAction> actions, IEnumerable<Key>? reserved = null)
    {
        foreach (var a in actions)
        {
            if (a.DefaultKey is <= Key.None or >= Key.Count) throw new ArgumentException($"Action '{a.Name}' has no default key.");
            if (!_byName.TryAdd(a.Name, a)) throw new ArgumentException($"Two actions are named '{a.Name}'.");
            if (_byDefault[(int)a.DefaultKey] is { } other)
                throw new ArgumentException($"Actions '{other.Name}' and '{a.Name}' share the default key {KeyNames.Name(a.DefaultKey)}.");
            _byDefault[(int)a.DefaultKey] = a;
            _actions.Add(a);
            _bound[a.Name] = a.DefaultKey;
        }
        if (reserved is not null) _reserved.UnionWith(reserved);
        Rebuild();
    }

    /// <summary>Raised after any binding changed (a rebind, a swap, a reset).</summary>
    public event Action? Changed;

    public IReadOnlyList<InputAction> Actions => _actions;

    public InputAction this[string name] => _byName.TryGetValue(name, out var a) ? a : throw new ArgumentException($"No action named '{name}'.", nameof(name));

    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>The physical key the action is bound to now.</summary>
    public Key KeyOf(string name) => _bound.TryGetValue(name, out var k) ? k : throw new ArgumentException($"No action named '{name}'.", nameof(name));

    /// <summary>The action bound to a physical key, or null.</summary>
    public InputAction? ActionOn(Key key)
    {
        foreach (var a in _actions)
            if (_bound[a.Name] == key) return a;
        return null;
    }

    /// <summary>Whether a key may be bound at all.</summary>
    public bool CanBind(Key key) => key is > Key.None and < Key.Count && !_reserved.Contains(key);

    /// <summary>
    /// Binds an action to a physical key. When another action holds the key, <paramref name="swap"/> hands that
    /// action this one's old key; otherwise the rebinding is refused and nothing changes.
    /// </summary>
    public BindResult Bind(string name, Key key, bool swap)
    {
        var action = this[name];
        if (!CanBind(key)) return BindResult.Invalid;
        var old = _bound[action.Name];
        if (old == key) return BindResult.Bound;
        var holder = ActionOn(key);
        if (holder is not null && !swap) return BindResult.Refused;
        _bound[action.Name] = key;
        if (holder is not null) _bound[holder.Name] = old;
        Rebuild();
        Changed?.Invoke();
        return holder is null ? BindResult.Bound : BindResult.Swapped;
    }

    /// <summary>Every action back on its default key.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in _actions) _bound[a.Name] = a.DefaultKey;
        Rebuild();
        Changed?.Invoke();
    }

    /// <summary>Whether every action is on its default key.</summary>
    public bool IsDefault => _actions.TrueForAll(a => _bound[a.Name] == a.DefaultKey);

    /// <summary>The action whose default key this is (what game code asks for), or null.</summary>
    internal InputAction? ActionByDefault(Key key) => key is > Key.None and < Key.Count ? _byDefault[(int)key] : null;

    /// <summary>The physical key read for a key game code asks for: the bound key of the action it names, or itself.</summary>
    public Key SourceOf(Key key) => key is > Key.None and < Key.Count ? _source[(int)key] : key;

    private void Rebuild()
    {
        for (int i = 0; i < _source.Length; i++) _source[i] = (Key)i;
        foreach (var a in _actions) _source[(int)a.DefaultKey] = _bound[a.Name];
        // A key taken over by an action stops answering for its own name: it works that action only.
        foreach (var a in _actions)
        {
            var k = _bound[a.Name];
            if (k != a.DefaultKey && _byDefault[(int)k] is null) _source[(int)k] = Key.None;
        }
    }
}
