using System.Numerics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Content.Menu;

/// <summary>The look of a menu button.</summary>
public enum ButtonKind
{
    /// <summary>The main action of a panel: bright accent fill.</summary>
    Primary,
    /// <summary>Every other action: dark fill with a light outline.</summary>
    Secondary,
    /// <summary>Back and close: flat, quiet.</summary>
    Quiet,
}

/// <summary>
/// Builders for the menus' styled pieces: cards, labels, buttons, setting rows. Every size is in the
/// canvas's reference units (1920x1080, +y up); positions are offsets from the anchor point of the parent.
/// </summary>
public static class MenuKit
{
    public static readonly Color Ink = new(0.94f, 0.95f, 0.97f);
    public static readonly Color InkDim = new(0.66f, 0.70f, 0.76f);
    public static readonly Color Accent = new(0.98f, 0.36f, 0.18f);
    public static readonly Color AccentDeep = new(0.80f, 0.18f, 0.10f);
    public static readonly Color CardTop = new(0.09f, 0.10f, 0.13f, 0.92f);
    public static readonly Color CardBottom = new(0.05f, 0.055f, 0.07f, 0.95f);
    public static readonly Color CardEdge = new(1f, 1f, 1f, 0.08f);
    public static readonly Color ButtonTop = new(0.17f, 0.19f, 0.23f);
    public static readonly Color ButtonBottom = new(0.12f, 0.13f, 0.16f);
    public static readonly Color Tile = new(1f, 1f, 1f, 0.05f);

    public const float ButtonHeight = 84f;
    public const float CardRadius = 22f;

    /// <summary>A bare rectangle placed at <paramref name="anchor"/> of its parent.</summary>
    public static SceneObject Node(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent(new UiRect().Place(anchor, position, size));
        return o;
    }

    /// <summary>A rectangle that fills its parent, less the given margins.</summary>
    public static SceneObject FillNode(Scene scene, SceneObject parent, string name, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent(new UiRect().Fill(left, right, top, bottom));
        return o;
    }

    /// <summary>A card: a rounded, shaded, softly outlined panel that shows and hides as one.</summary>
    /// <param name="opaque">Whether nothing behind the card shows through (cards over other cards).</param>
    public static SceneObject Card(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        bool modal = false, bool opaque = false)
    {
        var o = Node(scene, parent, name, anchor, position, size);
        o.AddComponent(new UiImage
        {
            Shape = UiShape.RoundedRectangle, CornerRadius = CardRadius,
            Color = opaque ? CardTop.WithAlpha(1f) : CardTop, GradientColor = opaque ? CardBottom.WithAlpha(1f) : CardBottom, GradientDirection = GradientDirection.TopToBottom,
            OutlineWidth = 2f, OutlineColor = CardEdge,
            ShadowColor = new Color(0f, 0f, 0f, 0.55f), ShadowOffset = new Vector2(0f, -10f), ShadowSoftness = 28f,
            BlocksPointer = true,
        });
        o.AddComponent(new UiPanel { Modal = modal });
        return o;
    }

    /// <summary>A card's heading: a bold title with a short accent bar under it.</summary>
    public static SceneObject Heading(Scene scene, SceneObject card, string text, float top = 40f)
    {
        var title = Label(scene, card, "Heading", text, new Vector2(0, 1), new Vector2(48, -top), new Vector2(900, 64), 50, bold: true);
        var bar = Node(scene, card, "Heading Bar", new Vector2(0, 1), new Vector2(50, -top - 70), new Vector2(72, 6));
        bar.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 3, Color = Accent });
        return title;
    }

    /// <summary>A text label.</summary>
    public static SceneObject Label(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 30f, bool bold = false, Color? color = null, TextAlign align = TextAlign.Left)
    {
        var o = Node(scene, parent, name, anchor, position, size);
        o.AddComponent(new UiText
        {
            Text = text, FontSize = fontSize, Bold = bold, Color = color ?? Ink, Align = align,
            ShadowColor = new Color(0f, 0f, 0f, 0.6f),
        });
        return o;
    }

    /// <summary>
    /// A button with a centred caption; <paramref name="caption"/> receives the caption's object so that
    /// code can rewrite or recolour it.
    /// </summary>
    public static SceneObject Button(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, ButtonKind kind, out SceneObject caption)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        var o = Node(scene, parent, name, anchor, position, size);
        var image = kind switch
        {
            ButtonKind.Primary => new UiImage
            {
                Shape = UiShape.RoundedRectangle, CornerRadius = 16, Color = Accent, GradientColor = AccentDeep,
                ShadowColor = new Color(0.5f, 0.08f, 0.02f, 0.45f), ShadowOffset = new Vector2(0, -6), ShadowSoftness = 18,
            },
            ButtonKind.Secondary => new UiImage
            {
                Shape = UiShape.RoundedRectangle, CornerRadius = 16, Color = ButtonTop, GradientColor = ButtonBottom,
                OutlineWidth = 2, OutlineColor = new Color(1f, 1f, 1f, 0.14f),
                ShadowColor = new Color(0f, 0f, 0f, 0.4f), ShadowOffset = new Vector2(0, -5), ShadowSoftness = 14,
            },
            _ => new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 16, Color = new Color(1f, 1f, 1f, 0.06f) },
        };
        o.AddComponent(image);
        var button = new UiButton
        {
            TargetGraphic = image,
            HoverTint = new Color(1.18f, 1.18f, 1.18f),
            PressedTint = new Color(0.75f, 0.75f, 0.75f),
        };
        button.OnClick.Add(onClick);
        o.AddComponent(button);
        caption = scene.CreateObject("Caption", o);
        caption.AddComponent(new UiRect().Fill(16, 16, 0, 0));
        caption.AddComponent(new UiText
        {
            Text = text, FontSize = size.Y >= 80 ? 34 : 28, Bold = true, Align = TextAlign.Center,
            Color = kind == ButtonKind.Quiet ? InkDim : Ink, Wrap = false,
            ShadowColor = new Color(0f, 0f, 0f, 0.5f),
        });
        return o;
    }

    /// <inheritdoc cref="Button(Scene, SceneObject, string, string, Vector2, Vector2, Vector2, Action, ButtonKind, out SceneObject)"/>
    public static SceneObject Button(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, ButtonKind kind = ButtonKind.Secondary) =>
        Button(scene, parent, name, text, anchor, position, size, onClick, kind, out _);

    /// <summary>A full-width button of a card's column, <paramref name="row"/> rows under <paramref name="top"/>.</summary>
    public static SceneObject ColumnButton(Scene scene, SceneObject card, string name, string text, float top, int row, Action onClick,
        ButtonKind kind = ButtonKind.Secondary, float width = 584f) =>
        Button(scene, card, name, text, new Vector2(0.5f, 1), new Vector2(0, -top - row * (ButtonHeight + 18)), new Vector2(width, ButtonHeight), onClick, kind);

    /// <summary>A stat tile: a dim caption over a value label; returns the value label's object.</summary>
    public static SceneObject StatTile(Scene scene, SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var tile = Node(scene, parent, name + " Tile", anchor, position, size);
        tile.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 14, Color = Tile, OutlineWidth = 1.5f, OutlineColor = CardEdge });
        Label(scene, tile, "Caption", caption, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(size.X - 20, 34), 24, color: InkDim, align: TextAlign.Center);
        var value = Label(scene, tile, name, "", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(size.X - 20, 54), 34, bold: true, align: TextAlign.Center);
        return value;
    }

    /// <summary>A setting row: a label on the left and a switch on the right; returns the switch's object.</summary>
    public static SceneObject ToggleRow(Scene scene, SceneObject card, string name, string text, float top)
    {
        var row = RowFrame(scene, card, name + " Row", top);
        Label(scene, row, "Label", text, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(420, 50), 30);
        var o = Node(scene, row, name, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(96, 48));
        o.AddComponent(new UiToggle { Style = ToggleStyle.Switch, OnColor = Accent, OffColor = new Color(0.25f, 0.27f, 0.31f) });
        return o;
    }

    /// <summary>A setting row with a slider from 0 to 1; returns the slider's object.</summary>
    public static SceneObject SliderRow(Scene scene, SceneObject card, string name, string text, float top)
    {
        var row = RowFrame(scene, card, name + " Row", top);
        Label(scene, row, "Label", text, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(220, 50), 30);
        var o = Node(scene, row, name, new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(300, 36));
        o.AddComponent(new UiSlider { Min = 0f, Max = 1f, FillColor = Accent, TrackThickness = 10f, HandleSize = 34f });
        return o;
    }

    private static SceneObject RowFrame(Scene scene, SceneObject card, string name, float top)
    {
        var row = Node(scene, card, name, new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(584, 76));
        row.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 14, Color = Tile });
        return row;
    }
}
