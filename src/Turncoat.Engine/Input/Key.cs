/*
 * Numbers the keyboard keys densely from zero, so that a key can index the arrays in InputState
 * and ActionBindings directly, and translates between those keys and text names. One pass at type
 * initialisation fills both directions: an array from key to main name and a dictionary from name
 * or alias to key. Lookups afterwards only read these tables. A new key needs an entry in the enum
 * and an Add call in Build, or it has no name.
 */
namespace Turncoat.Engine.Input;

/// <summary>Keyboard keys the engine knows. Each has a name (<see cref="KeyNames"/>) that game code can use.</summary>
public enum Key
{
    None = 0,
    /// <summary>
    /// Build loops over the letters, the digits and F1 to F12 by value, so each of these runs must
    /// stay unbroken and in order.
    /// </summary>
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
    /// <summary>
    /// Must stay last: it sizes the per-key arrays and is the excluded upper bound in range checks.
    /// </summary>
    Count,
}

/// <summary>The names of keys as game code writes them: "f", "left shift", "space", "up", "escape", "1".</summary>
public static class KeyNames
{
    /// <summary>
    /// Must be declared before ByName: static initialisers run in textual order, and Build writes
    /// into this array.
    /// </summary>
    private static readonly string[] NameOf = new string[(int)Key.Count];
    private static readonly Dictionary<string, Key> ByName = Build(NameOf);

    private static Dictionary<string, Key> Build(string[] names)
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        void Add(Key k, string name, params string[] aliases)
        {
            names[(int)k] = name;
            // The indexer overwrites, so a name given twice would silently go to the later key.
            d[name] = k;
            foreach (var a in aliases) d[a] = k;
        }
        // The offset from A picks the letter: Key.C is 2 past A, giving "c".
        for (var k = Key.A; k <= Key.Z; k++) Add(k, ((char)('a' + (k - Key.A))).ToString());
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) Add(k, ((char)('0' + (k - Key.Alpha0))).ToString());
        Add(Key.Space, "space");
        Add(Key.Enter, "enter", "return");
        Add(Key.Escape, "escape", "esc");
        Add(Key.Tab, "tab");
        Add(Key.Backspace, "backspace");
        Add(Key.Delete, "delete");
        Add(Key.Insert, "insert");
        Add(Key.Home, "home");
        Add(Key.End, "end");
        Add(Key.PageUp, "page up");
        Add(Key.PageDown, "page down");
        Add(Key.Up, "up");
        Add(Key.Down, "down");
        Add(Key.Left, "left");
        Add(Key.Right, "right");
        Add(Key.LeftShift, "left shift");
        Add(Key.RightShift, "right shift");
        Add(Key.LeftControl, "left ctrl", "left control");
        Add(Key.RightControl, "right ctrl", "right control");
        Add(Key.LeftAlt, "left alt");
        Add(Key.RightAlt, "right alt");
        for (var k = Key.F1; k <= Key.F12; k++) Add(k, "f" + (k - Key.F1 + 1));
        Add(Key.Minus, "-", "minus");
        Add(Key.Equals, "=", "equals");
        Add(Key.LeftBracket, "[");
        Add(Key.RightBracket, "]");
        Add(Key.Semicolon, ";");
        Add(Key.Apostrophe, "'");
        Add(Key.Comma, ",");
        Add(Key.Period, ".");
        Add(Key.Slash, "/");
        Add(Key.Backslash, "\\");
        Add(Key.Grave, "`");
        return d;
    }

    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        // A failed lookup leaves key at None, the enum's zero value.
        return name is not null && ByName.TryGetValue(name.Trim(), out key);
    }

    /// <summary>The key of a name; throws for a name the engine does not know, so a typo fails loudly.</summary>
    public static Key Parse(string name) =>
        TryParse(name, out var k) ? k : throw new ArgumentException($"Unknown key name '{name}'.", nameof(name));

    /// <summary>
    /// "none" is not in the dictionary, so Parse throws on it.
    /// </summary>
    public static string Name(Key key) => key is > Key.None and < Key.Count ? NameOf[(int)key] : "none";
}
