/*
 * Creates a screen canvas with a title, a subtitle and a health bar, and returns the canvas
 * object. Build makes everything in one pass, and the bar is a tree of its own: a dark back
 * holding the red fill and the label, so moving the back moves all three.
 */
using System.Numerics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Content.Scenes;

/// <summary>Builds the level scenes' heads-up canvas: the title card and the player's health bar.</summary>
public static class Hud
{
    public static readonly Color BarBack = new(0.06f, 0.07f, 0.09f, 0.85f);
    public static readonly Color HealthFill = new(0.86f, 0.16f, 0.14f);

    /// <summary>
    /// Health is a fraction, 0 for empty and 1 for full, and goes to the fill's FillAmount as it
    /// is, with no clamping here.
    /// </summary>
    public static SceneObject Build(Scene scene, string title, string subtitle, float health)
    {
        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent(new Canvas { Space = CanvasSpace.Screen });

        var titleText = scene.CreateObject("Title", canvasObject);
        // Anchored to the top left corner with y pointing up, so a negative y moves the text down
        // from the edge.
        titleText.AddComponent(new UiRect().Place(new Vector2(0, 1), new Vector2(56, -40), new Vector2(1000, 90)));
        titleText.AddComponent(new UiText
        {
            Text = title, FontSize = 72, Bold = true, Color = Color.White,
            OutlineWidth = 3, OutlineColor = new Color(0, 0, 0, 0.8f),
        });

        var sub = scene.CreateObject("Subtitle", canvasObject);
        sub.AddComponent(new UiRect().Place(new Vector2(0, 1), new Vector2(60, -128), new Vector2(1000, 44)));
        sub.AddComponent(new UiText { Text = subtitle, FontSize = 30, Color = new Color(0.8f, 0.83f, 0.87f), ShadowColor = new Color(0, 0, 0, 0.85f) });

        var bar = scene.CreateObject("Health Bar", canvasObject);
        bar.AddComponent(new UiRect().Place(new Vector2(0, 0), new Vector2(56, 56), new Vector2(560, 40)));
        bar.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 10, Color = BarBack });
        var fill = scene.CreateObject("Health Fill", bar);
        // Inset by 5 on each side, which leaves a dark rim of the back showing; the smaller corner
        // radius keeps the curves in step.
        fill.AddComponent(new UiRect().Fill(5, 5, 5, 5));
        // The rect stays full size and FillAmount decides how much is drawn: 0.5 shows the left
        // half.
        fill.AddComponent(new UiImage
        {
            Shape = UiShape.RoundedRectangle, CornerRadius = 7, Color = HealthFill,
            GradientColor = new Color(0.62f, 0.08f, 0.08f), FillAmount = health, FillDirection = FillDirection.LeftToRight,
        });
        var label = scene.CreateObject("Health Label", bar);
        label.AddComponent(new UiRect().Fill(18, 18, 0, 0));
        label.AddComponent(new UiText { Text = "HEALTH", FontSize = 24, Bold = true, Color = new Color(1, 1, 1, 0.9f) });
        return canvasObject;
    }
}
