using System.Numerics;
using Turncoat.Engine.Rendering;

namespace Turncoat.Engine.Ui;

public enum UiShape
{
    Rectangle,
    /// <summary>Corners rounded by <see cref="UiImage.CornerRadius"/>, at most half the shorter side (a pill at that limit).</summary>
    RoundedRectangle,
    /// <summary>A disc as wide as the rectangle's shorter side, centred in it.</summary>
    Circle,
}

public enum FillDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
    /// <summary>A pie sweeping clockwise from twelve o'clock.</summary>
    RadialClockwise,
}

public enum GradientDirection
{
    /// <summary><see cref="UiImage.Color"/> at the top, <see cref="UiImage.GradientColor"/> at the bottom.</summary>
    TopToBottom,
    /// <summary><see cref="UiImage.Color"/> at the left, <see cref="UiImage.GradientColor"/> at the right.</summary>
    LeftToRight,
}

/// <summary>
/// A flat shape: rectangle, rounded rectangle or disc, in one colour or a two-colour gradient, with an
/// optional outline, drop shadow and a partial fill (health bars, cooldown pies).
/// </summary>
public sealed class UiImage : UiGraphic
{
    public UiShape Shape { get; set; } = UiShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in reference units.</summary>
    public float CornerRadius { get; set; } = 12f;

    private float _fill = 1f;

    /// <summary>How much of the shape is drawn, 0 to 1, along <see cref="FillDirection"/>.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public FillDirection FillDirection { get; set; } = FillDirection.LeftToRight;

    /// <summary>The gradient's far colour; null for a flat colour.</summary>
    public Color? GradientColor { get; set; }

    public GradientDirection GradientDirection { get; set; } = GradientDirection.TopToBottom;

    /// <summary>An outline this wide (reference units) drawn inside the shape's edge; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>A soft shadow behind the shape; its alpha 0 for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>The shadow's offset in reference units, +y up (so (0, -6) drops it below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -6f);

    /// <summary>How far the shadow's edge fades, in reference units.</summary>
    public float ShadowSoftness { get; set; } = 12f;

    /// <summary>When set, the pointer cannot reach what lies below this image (a panel's background eating clicks).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>The corner radius used for drawing: clamped to half the shorter side, 0 for plain rectangles.</summary>
    public float EffectiveRadius(Rect r) => Shape switch
    {
        UiShape.RoundedRectangle => Math.Clamp(CornerRadius * LayoutScale, 0f, MathF.Min(r.Width, r.Height) * 0.5f),
        UiShape.Circle => MathF.Min(r.Width, r.Height) * 0.5f,
        _ => 0f,
    };

    /// <summary>The rectangle the shape occupies within a layout rectangle (a disc takes the centred square).</summary>
    public Rect ShapeRect(Rect r)
    {
        if (Shape != UiShape.Circle) return r;
        float d = MathF.Min(r.Width, r.Height);
        return new Rect(r.X + (r.Width - d) * 0.5f, r.Y + (r.Height - d) * 0.5f, d, d);
    }

    /// <summary>
    /// The part of a canvas rectangle (y up) a linear fill covers; the whole rectangle for a radial fill,
    /// which is cut by angle instead.
    /// </summary>
    public static Rect FillRegion(Rect r, FillDirection direction, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        return direction switch
        {
            FillDirection.LeftToRight => r with { Width = r.Width * amount },
            FillDirection.RightToLeft => new Rect(r.XMax - r.Width * amount, r.Y, r.Width * amount, r.Height),
            FillDirection.BottomToTop => r with { Height = r.Height * amount },
            FillDirection.TopToBottom => new Rect(r.X, r.YMax - r.Height * amount, r.Width, r.Height * amount),
            _ => r,
        };
    }

    /// <summary>The colour at a canvas point of the rectangle (y up), gradient included, before tint and alpha.</summary>
    public Color ColorAt(Rect r, Vector2 p)
    {
        if (GradientColor is not { } far) return Color;
        float t = GradientDirection == GradientDirection.TopToBottom
            ? (r.Height > 0f ? (r.YMax - p.Y) / r.Height : 0f)
            : (r.Width > 0f ? (p.X - r.X) / r.Width : 0f);
        return Color.Lerp(Color, far, Math.Clamp(t, 0f, 1f));
    }
}
