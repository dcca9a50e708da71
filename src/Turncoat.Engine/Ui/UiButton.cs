using System.Numerics;

namespace Turncoat.Engine.Ui;

/// <summary>A push button: its click fires when a pointer that pressed on it is released over it.</summary>
public sealed class UiButton : UiSelectable
{
    public UiEvent OnClick { get; } = new();

    public override bool Submit()
    {
        if (!IsInteractable) return false;
        OnClick.Invoke(ErrorSink);
        return true;
    }

    internal protected override void PointerUp(Vector2 screen, bool over)
    {
        if (over) Submit();
    }
}
