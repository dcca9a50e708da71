using System.Numerics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Ui;

/// <summary>
/// The layout of one user interface object, in reference units with +y up, against its parent's
/// rectangle (the canvas for a top-level element).
/// <para>
/// <see cref="AnchorMin"/> and <see cref="AnchorMax"/> mark a box in the parent, as fractions of its
/// width and height from its bottom-left corner. The element's size is that box's size plus
/// <see cref="Size"/>: with both anchors at one point the size is just <see cref="Size"/>; with anchors at
/// the parent's corners, a size of zero fills the parent and a negative one leaves a margin.
/// <see cref="Pivot"/> (fractions of the element, from its bottom-left) sits at the anchor box's matching
/// point moved by <see cref="Position"/>. <see cref="Scale"/> grows the element and everything below it
/// about its pivot (pop-in animations). An object under a canvas with no UiRect fills its parent.
/// </para>
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor point, in the parent's units, +y up.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Added to the anchor box's size (the whole size when the anchors meet).</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Uniform scale about the pivot, passed down to children.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>
    /// Keeps the element inside its parent whatever the window's size or the interface scale: one that would
    /// be larger than the parent less <see cref="FitMargin"/> on each side shrinks (with everything below it)
    /// until it fits, and one that would stick out is moved back in. For dialog cards, whose buttons must
    /// always be on screen.
    /// </summary>
    public bool FitInParent { get; set; }

    /// <summary>The room <see cref="FitInParent"/> leaves between the element and each edge of its parent, in the parent's units.</summary>
    public float FitMargin { get; set; } = 16f;

    /// <summary>Anchors, pivot and offsets for one point of the parent: the element's pivot goes there too.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, leaving the given margins (reference units) on each side.</summary>
    public UiRect Fill(float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    // ---------------------------------------------------------------- results of the last layout

    /// <summary>The element's rectangle in its canvas's units (bottom-left origin, y up).</summary>
    public Rect CanvasRect { get; private set; }

    /// <summary>The element's rectangle in window pixels (top-left origin, y down); screen canvases only.</summary>
    public Rect ScreenRect { get; private set; }

    /// <summary>The product of the scales of this element and those above it.</summary>
    public float LayoutScale { get; private set; } = 1f;

    /// <summary>
    /// The rectangle for a parent rectangle (canvas units) whose own content scale is
    /// <paramref name="parentScale"/>: offsets are in the parent's units and so scale with it.
    /// </summary>
    public Rect Compute(Rect parent, float parentScale, out float scale)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width;
        float ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height;
        float ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = MathF.Max(0f, ax1 - ax0 + Size.X * parentScale);
        float h = MathF.Max(0f, ay1 - ay0 + Size.Y * parentScale);
        float px = ax0 + (ax1 - ax0) * Pivot.X + Position.X * parentScale;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + Position.Y * parentScale;
        float s = float.IsFinite(Scale) ? MathF.Max(0f, Scale) : 1f;
        w *= s;
        h *= s;
        if (FitInParent && w > 0f && h > 0f)
        {
            float margin = MathF.Max(0f, FitMargin * parentScale);
            float roomW = MathF.Max(1f, parent.Width - 2f * margin), roomH = MathF.Max(1f, parent.Height - 2f * margin);
            float fit = MathF.Min(1f, MathF.Min(roomW / w, roomH / h));
            s *= fit;
            w *= fit;
            h *= fit;
            float x0 = Math.Clamp(px - Pivot.X * w, parent.X + margin, MathF.Max(parent.X + margin, parent.XMax - margin - w));
            float y0 = Math.Clamp(py - Pivot.Y * h, parent.Y + margin, MathF.Max(parent.Y + margin, parent.YMax - margin - h));
            scale = parentScale * s;
            return new Rect(x0, y0, w, h);
        }
        scale = parentScale * s;
        return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    internal void SetResult(Rect canvasRect, Rect screenRect, float scale)
    {
        CanvasRect = canvasRect;
        ScreenRect = screenRect;
        LayoutScale = scale;
    }
}
