using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Ui;

/// <summary>
/// A component of a user interface object: something drawn, something the pointer can hit, or a panel.
/// The scene's <see cref="UiSystem"/> lays it out every frame; the results below are from the last layout.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>Switched off, the element draws nothing and the pointer passes through it.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The canvas the element was last laid out under (null when it is under none).</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>The object's rectangle in canvas units (bottom-left origin, y up).</summary>
    public Rect CanvasRect { get; private set; }

    /// <summary>The object's rectangle in window pixels (top-left origin, y down); screen canvases only.</summary>
    public Rect ScreenRect { get; private set; }

    /// <summary>The product of the layout scales from the canvas down to this object.</summary>
    public float LayoutScale { get; private set; } = 1f;

    /// <summary>The product of the alphas of the panels above and at this object.</summary>
    public float GroupAlpha { get; private set; } = 1f;

    /// <summary>The layout pass that last reached this element.</summary>
    internal long LayoutPass { get; private set; }

    internal void SetLayout(Canvas canvas, Rect canvasRect, Rect screenRect, float scale, float alpha, long pass)
    {
        Canvas = canvas;
        CanvasRect = canvasRect;
        ScreenRect = screenRect;
        LayoutScale = scale;
        GroupAlpha = alpha;
        LayoutPass = pass;
    }

    internal bool IsLive => Enabled && !IsDestroyed && SceneObject is { ActiveInHierarchy: true };
}

/// <summary>An element that draws: a colour, and a tint that buttons and other controls drive.</summary>
public abstract class UiGraphic : UiElement
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into <see cref="Color"/> when drawn; a control's state look sets it. Channels may exceed 1 to brighten.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour to draw with: colour times tint, alpha times the panels' alpha, clamped to 0..1.</summary>
    public Color DrawColor => Clamp(Color * Tint, GroupAlpha);

    internal static Color Clamp(Color c, float alpha) => new(
        Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A * alpha, 0f, 1f));
}
