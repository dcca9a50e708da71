using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Game.Controls;

/// <summary>
/// The key cap drawn beside a HUD button: it names the key the player has bound to the button's action, and
/// follows a rebinding made while the level runs. Without a binding table it names the game's own key.
/// </summary>
public sealed class KeyHint : Behaviour
{
    private ActionBindings? _watched;

    /// <summary>The key the game reads for this button's action (its default binding).</summary>
    public Key GameKey { get; set; }

    /// <summary>The cap's label, the text this hint writes.</summary>
    public UiText? Label { get; set; }

    /// <summary>The cap, widened for a long key name.</summary>
    public UiRect? Cap { get; set; }

    /// <summary>The width of a cap with one letter.</summary>
    public float MinWidth { get; set; } = 46f;

    protected override void Start()
    {
        _watched = Input.Bindings;
        if (_watched is not null) _watched.Changed += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_watched is not null) _watched.Changed -= Refresh;
        _watched = null;
    }

    /// <summary>The cap's text for a binding table: the key bound to the action whose default is <paramref name="gameKey"/>.</summary>
    public static string TextFor(ActionBindings? bindings, Key gameKey) =>
        KeyNames.Name(bindings?.SourceOf(gameKey) ?? gameKey).ToUpperInvariant();

    private void Refresh()
    {
        var text = TextFor(Input.Bindings, GameKey);
        if (Label is not null) Label.Text = text;
        if (Cap is not null) Cap.Size = Cap.Size with { X = MathF.Max(MinWidth, 18f + 13f * text.Length) };
    }
}
