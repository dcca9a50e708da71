using System.Globalization;
using System.Numerics;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Game.Autoplay;

/// <summary>A button the player can click now: on screen, interactable and top-most at its centre.</summary>
/// <param name="Button">The control.</param>
/// <param name="Label">The text of the first label under it, trimmed and upper-cased ("" when it has none).</param>
/// <param name="Center">Its centre in window pixels.</param>
public readonly record struct VisibleButton(UiButton Button, string Label, Vector2 Center)
{
    /// <summary>Whether the button sits under an object of this name (a house ad's "HouseAd", a dialog's root).</summary>
    public bool IsUnder(string ancestorName)
    {
        for (var o = Button.SceneObject?.Parent; o is not null; o = o.Parent)
            if (o.Name == ancestorName) return true;
        return false;
    }
}

/// <summary>
/// Reads a scene's interface the way a player looks at the screen: the buttons that can be clicked, and the
/// texts that are drawn. It relies on the last layout of the scene's <see cref="UiSystem"/>.
/// </summary>
public static class ScreenReader
{
    /// <summary>Every button the pointer would hit at its own centre, in drawing order.</summary>
    public static List<VisibleButton> Buttons(Scene scene)
    {
        var list = new List<VisibleButton>();
        var ui = scene.TryGetService<UiSystem>();
        if (ui is null) return list;
        var seen = new HashSet<UiButton>();
        foreach (var canvas in ui.ScreenCanvases)
        {
            foreach (var e in canvas.Elements)
            {
                if (e is not UiButton b || !seen.Add(b) || !b.IsInteractable) continue;
                var rect = b.ScreenRect;
                if (rect.Width <= 0f || rect.Height <= 0f) continue;
                var centre = rect.Center;
                if (!ReferenceEquals(ui.HitTest(centre), b)) continue;
                list.Add(new VisibleButton(b, LabelOf(b), centre));
            }
        }
        return list;
    }

    /// <summary>The first visible button whose label is one of <paramref name="labels"/> (case-insensitive), in the order given.</summary>
    public static VisibleButton? Find(IReadOnlyList<VisibleButton> buttons, params string[] labels)
    {
        foreach (var wanted in labels)
            foreach (var b in buttons)
                if (string.Equals(b.Label, wanted, StringComparison.OrdinalIgnoreCase)) return b;
        return null;
    }

    /// <summary>The upper-cased, trimmed text of the first label on or under the button.</summary>
    public static string LabelOf(UiButton button)
    {
        var text = button.SceneObject?.GetComponentInChildren<UiText>();
        return text is null ? "" : text.Text.Trim().ToUpperInvariant();
    }

    /// <summary>Every text drawn on a screen canvas this frame (not hidden, not fully transparent).</summary>
    public static IEnumerable<UiText> Texts(Scene scene)
    {
        var ui = scene.TryGetService<UiSystem>();
        if (ui is null) yield break;
        foreach (var canvas in ui.ScreenCanvases)
            foreach (var e in canvas.Elements)
                if (e is UiText { Enabled: true } t && t.DrawColor.A > 0.01f && t.Text.Length > 0) yield return t;
    }

    /// <summary>Whether any drawn text contains <paramref name="fragment"/> (case-insensitive).</summary>
    public static bool ShowsText(Scene scene, string fragment)
    {
        foreach (var t in Texts(scene))
            if (t.Text.Contains(fragment, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The XP balance as a drawn "XP: n" text shows it; null when none is on screen.</summary>
    public static int? ShownXp(Scene scene)
    {
        foreach (var t in Texts(scene))
        {
            var s = t.Text.Trim();
            if (s.StartsWith("XP:", StringComparison.OrdinalIgnoreCase)
                && int.TryParse(s[3..].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int xp))
                return xp;
        }
        return null;
    }

    /// <summary>The price a shop button shows ("125XP", "125 XP"); null for any other label.</summary>
    public static int? Price(string label)
    {
        var s = label.Trim();
        if (!s.EndsWith("XP", StringComparison.OrdinalIgnoreCase)) return null;
        var number = s[..^2].Trim();
        return Whole(number);
    }

    /// <summary>The count a summon label shows ("X3", "x 3"); null for any other text.</summary>
    public static int? SummonCount(string text)
    {
        var s = text.Trim();
        if (s.Length < 2 || (s[0] != 'X' && s[0] != 'x')) return null;
        var number = s[1..].Trim();
        return Whole(number);
    }

    /// <summary>A kill's rising label ("+20 XP - SITE GUARD"): its XP and the kind it names; null for any other text.</summary>
    public static (int Xp, string Kind)? KillLabel(string text)
    {
        var s = text.Trim();
        int mark = s.IndexOf(" XP - ", StringComparison.Ordinal);
        if (s.Length < 2 || s[0] != '+' || mark < 2) return null;
        var number = s[1..mark];
        return Whole(number) is { } xp ? (xp, s[(mark + 6)..].Trim()) : null;
    }

    /// <summary>The XP an ad reward text names ("... YOU EARNED +250 XP"); null for any other text.</summary>
    public static int? EarnedXp(string text)
    {
        const string Mark = "YOU EARNED +";
        int at = text.IndexOf(Mark, StringComparison.OrdinalIgnoreCase);
        if (at < 0) return null;
        var rest = text[(at + Mark.Length)..];
        int end = rest.IndexOf(" XP", StringComparison.OrdinalIgnoreCase);
        if (end <= 0) return null;
        var number = rest[..end];
        return Whole(number);
    }

    /// <summary>The stage progress a "LVL: a/b" text shows: levels won and levels needed; null for any other text.</summary>
    public static (int Level, int Needed)? StageProgress(string text)
    {
        var s = text.Trim();
        if (!s.StartsWith("LVL:", StringComparison.OrdinalIgnoreCase)) return null;
        var parts = s[4..].Split('/');
        if (parts.Length != 2) return null;
        return Whole(parts[0].Trim()) is { } a && Whole(parts[1].Trim()) is { } b ? (a, b) : null;
    }

    /// <summary>The level's title as the HUD shows it ("LEVEL - 31", "STAGE - 2"); null when none is drawn.</summary>
    public static string? LevelTitle(Scene scene)
    {
        foreach (var t in Texts(scene))
        {
            var s = t.Text.Trim();
            if ((s.StartsWith("LEVEL - ", StringComparison.Ordinal) || s.StartsWith("STAGE - ", StringComparison.Ordinal))
                && !s.EndsWith("COMPLETE", StringComparison.Ordinal))
                return s;
        }
        return null;
    }

    /// <summary>The name on the shop tile a buy button sits on (its first label), upper-cased; "" when none.</summary>
    public static string TileName(UiButton button)
    {
        var tile = button.SceneObject?.Parent;
        var name = tile?.GetComponentInChildren<UiText>();
        return name is null ? "" : name.Text.Trim().ToUpperInvariant();
    }

    /// <summary>A whole number written in plain digits (no sign, no spaces); null for anything else.</summary>
    public static int? Whole(string digits) =>
        int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
}
