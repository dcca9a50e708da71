namespace Turncoat.Engine.Ui;

/// <summary>
/// A group of elements shown and hidden by its object's active flag, with an alpha that fades everything
/// below it. A modal panel, while active, captures the pointer (nothing drawn below it can be hit; the
/// pointer counts as over the interface everywhere) and blocks the gameplay view of the input
/// (<see cref="Input.InputState.GameplayBlocked"/>).
/// </summary>
public sealed class UiPanel : UiElement
{
    public bool Modal { get; set; }

    private float _alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic at and below this object.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool IsOpen => SceneObject is { ActiveInHierarchy: true };

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    public void SetOpen(bool open) => SceneObject.SetActive(open);
}
