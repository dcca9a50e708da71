using System.Numerics;
using Turncoat.Content.Scenes;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Content.Menu;

/// <summary>
/// The pieces of the pause menu and the settings screen, in the look of the level's interface: dark
/// translucent cards with a soft edge, amber accent buttons, neutral secondary buttons.
/// </summary>
internal static class DesktopUiKit
{
    /// <summary>A screen canvas of its own above the level's, with a full-window modal shade; returns the shade.</summary>
    public static (Canvas Canvas, SceneObject Shade) ModalLayer(Scene scene, string name, int sortOrder, float shade)
    {
        var root = scene.CreateObject(name);
        var canvas = root.AddComponent(new Canvas { Space = CanvasSpace.Screen, SortOrder = sortOrder });
        var s = MenuKit.FillNode(scene, root, "Shade");
        s.AddComponent(new UiImage { Color = new Color(0.01f, 0.015f, 0.03f, shade), BlocksPointer = true });
        s.AddComponent(new UiPanel { Modal = true });
        return (canvas, s);
    }

    public static SceneObject Card(Scene scene, SceneObject parent, string name, Vector2 size, bool opaque = false)
    {
        var o = MenuKit.Node(scene, parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // A card over the game keeps its buttons on screen at any window size and interface scale.
        o.GetComponent<UiRect>()!.FitInParent = true;
        o.AddComponent(new UiImage
        {
            Shape = UiShape.RoundedRectangle, CornerRadius = 24, Color = opaque ? LevelUi.Card.WithAlpha(0.99f) : LevelUi.Card, GradientColor = new Color(0.05f, 0.055f, 0.08f, opaque ? 0.99f : 0.94f),
            GradientDirection = GradientDirection.TopToBottom, OutlineWidth = 1.5f, OutlineColor = LevelUi.CardEdge,
            ShadowColor = LevelUi.Shadow, ShadowOffset = new Vector2(0, -10), ShadowSoftness = 30, BlocksPointer = true,
        });
        return o;
    }

    public static SceneObject Title(Scene scene, SceneObject card, string text, float top = 44f)
    {
        var t = MenuKit.Label(scene, card, "Title", text, new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(900, 70), 56, bold: true,
            color: LevelUi.TextMain, align: TextAlign.Center);
        var bar = MenuKit.Node(scene, card, "Title Bar", new Vector2(0.5f, 1), new Vector2(0, -top - 82), new Vector2(90, 6));
        bar.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 3, Color = LevelUi.Accent });
        return t;
    }

    /// <summary>A button: accent (dark caption) for the main action, neutral otherwise.</summary>
    public static UiButton Button(Scene scene, SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, bool accent = false, float fontSize = 32f)
    {
        var o = MenuKit.Node(scene, parent, name, anchor, position, size);
        var image = o.AddComponent(new UiImage
        {
            Shape = UiShape.RoundedRectangle, CornerRadius = 14,
            Color = accent ? LevelUi.Accent : LevelUi.Neutral, GradientColor = accent ? LevelUi.AccentDeep : LevelUi.NeutralDeep,
            OutlineWidth = accent ? 0f : 1.5f, OutlineColor = new Color(1f, 1f, 1f, 0.12f),
            ShadowColor = new Color(0, 0, 0, 0.4f), ShadowOffset = new Vector2(0, -4), ShadowSoftness = 10,
        });
        var button = o.AddComponent(new UiButton { TargetGraphic = image, HoverTint = new Color(1.2f, 1.2f, 1.2f), PressedTint = new Color(0.75f, 0.75f, 0.75f) });
        button.OnClick.Add(onClick);
        var caption = MenuKit.FillNode(scene, o, "Label", 10, 10);
        caption.AddComponent(new UiText
        {
            Text = label, FontSize = fontSize, Bold = true, Align = TextAlign.Center, Wrap = false,
            Color = accent ? new Color(0.12f, 0.08f, 0.04f) : LevelUi.TextMain,
        });
        return button;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static UiText Caption(UiButton button) => button.SceneObject.Children[0].GetComponent<UiText>()!;

    public static UiText Text(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 30f, bool bold = false, Color? color = null, TextAlign align = TextAlign.Left)
    {
        var o = MenuKit.Node(scene, parent, name, anchor, position, size);
        return o.AddComponent(new UiText { Text = text, FontSize = fontSize, Bold = bold, Color = color ?? LevelUi.TextMain, Align = align, Wrap = false });
    }
}
