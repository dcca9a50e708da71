using System.Numerics;
using Turncoat.Engine.Rendering;

namespace Turncoat.Engine.Ui;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text drawn inside its object's rectangle, aligned both ways and (by default) wrapped at word
/// boundaries to the rectangle's width. Line breaks in the text are kept.
/// </summary>
public sealed class UiText : UiGraphic
{
    public string Text { get; set; } = "";

    /// <summary>The height of one line's glyph box, in reference units.</summary>
    public float FontSize { get; set; } = 32f;

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Left;

    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    /// <summary>Wraps lines longer than the rectangle's width; off, lines run past it.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>An outline this wide (reference units) around the glyphs; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>A hard shadow behind the glyphs; its alpha 0 for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>The shadow's offset in reference units, +y up.</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);

    /// <summary>The font size in canvas units after the layout's scale.</summary>
    public float EffectiveFontSize => MathF.Max(0f, FontSize * LayoutScale);
}
