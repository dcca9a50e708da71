/*
 * Runs real scenes in a headless host with the frame-time overlay switched on and checks that the
 * overlay's strip lies inside the window and over nothing the player must read or press. Screens
 * supplies the scene, window size and touch mode; the test loads the scene, lets it settle, then
 * walks the screen-space interface elements. Each element is reduced to the rectangles it visibly
 * fills, with Ink doing so line by line for text, and each is compared with the strip. Hits are
 * gathered with their scene path, so one failure names everything that is covered.
 */
using System.Numerics;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Content;
using Turncoat.Desktop.Display;

namespace Turncoat.Desktop.Tests.Display;

/// <summary>The F3 frame-time overlay sits where it covers nothing a scene shows, whatever the window's size.</summary>
public class FrameOverlayPlacementTests
{
    /// <summary>
    /// Four scenes times six window sizes give 24 cases without touch, and the three added at the
    /// end repeat chosen scenes in touch mode, 27 in all.
    /// </summary>
    public static TheoryData<string, int, int, bool> Screens()
    {
        var data = new TheoryData<string, int, int, bool>();
        foreach (var scene in new[] { GameContent.MainMenu, GameContent.GameScene, GameContent.StageScene, GameContent.Sandbox })
            foreach (var (w, h) in new[] { (1280, 720), (800, 600), (640, 360), (1920, 1080), (2560, 1080), (1024, 768) })
                data.Add(scene, w, h, false);
        data.Add(GameContent.GameScene, 1280, 720, true);
        data.Add(GameContent.GameScene, 800, 600, true);
        data.Add(GameContent.Sandbox, 800, 600, true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_frame_time_overlay_covers_no_text_button_or_card(string sceneName, int width, int height, bool touch)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, 2);
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        prefs.SetInt(PrefKeys.ConsentIsSet, 1);
        var host = new HeadlessHost(prefs, seed: 5);
        host.Engine.TouchMode = touch;
        GameContent.Register(host.Engine);
        ConsentManager.Of(host.Engine).Applicability = ConsentApplicability.Never;
        host.Input.ScreenSize = new Vector2(width, height);
        var options = DisplayOptions.For(host.Engine);
        options.FrameOverlay = true;
        var overlay = new DesktopOverlay(host.Engine, options);
        host.Load(sceneName);
        host.Step(3);   // a new game's first level shows its controls line too
        // The overlay is updated by hand here, as it is built beside the host; the step after it
        // lets the interface take in the change before anything is measured.
        overlay.Update(1f / 60f);
        host.Step();
        Assert.True(overlay.StatsVisible);

        var stats = host.Scene.Find("Frame Stats")!.GetComponent<UiImage>()!;
        var strip = stats.ScreenRect;
        Assert.True(strip.X >= 0 && strip.Y >= 0 && strip.XMax <= width && strip.YMax <= height, $"the overlay {strip} leaves the {width}x{height} window");
        var overlayRoot = stats.SceneObject.Parent!;

        var covered = new List<string>();
        var measurer = new ApproximateTextMeasurer();
        foreach (var e in host.Scene.FindComponents<UiElement>())
        {
            // Elements outside a screen-space canvas, or not shown at all, cannot be covered. The
            // pattern also drops an element whose Canvas is null.
            if (e.Canvas is not { Space: CanvasSpace.Screen } || !e.SceneObject.ActiveInHierarchy || !e.Enabled) continue;
            // Without this the overlay's own text and image would be reported as covered by
            // itself.
            if (IsUnder(e.SceneObject, overlayRoot)) continue;
            IEnumerable<Rect> shown = e switch
            {
                UiText t when t.Text.Length > 0 && t.DrawColor.A > 0.01f => Ink(t, measurer),
                UiSelectable s when s.Interactable => [s.ScreenRect],
                // Cards and icons; a full-window image (a shade, the low-health tint) covers everything by design.
                UiImage i when i.DrawColor.A > 0.01f && (i.ScreenRect.Width < width * 0.9f || i.ScreenRect.Height < height * 0.9f) => [i.ScreenRect],
                _ => [],
            };
            foreach (var r in shown)
                if (Overlaps(r, strip)) covered.Add($"{Path(e.SceneObject)} {r}");
        }
        Assert.True(covered.Count == 0, $"the overlay {strip} covers: {string.Join("; ", covered)}");
    }

    // Where each line of a text's letters falls in its box (wrapped and aligned as drawn, in canvas units with
    // y up, the headless measure standing in for the font), as window rectangles.
    private static IEnumerable<Rect> Ink(UiText t, ITextMeasurer measurer)
    {
        var box = t.CanvasRect;
        float size = t.EffectiveFontSize;
        var lines = new List<TextLine>();
        // An infinite width keeps text that does not wrap from being broken to fit its box.
        TextLayout.Wrap(t.Text, size, t.Bold, t.Wrap ? box.Width : float.PositiveInfinity, measurer, lines);
        float lineHeight = size * MathF.Max(0.1f, t.LineSpacing);
        // The last line adds only its letter height, not a full line step: size 20 with spacing
        // 1.2 steps 24, so three lines are 24 * 2 + 20 = 68 high.
        float h = lineHeight * (lines.Count - 1) + size;
        // The top is found with y up, so a bottom-aligned block starts h above the box's lower
        // edge, and a centred one h / 2 above its middle.
        float top = t.VerticalAlign switch { TextVerticalAlign.Top => box.YMax, TextVerticalAlign.Bottom => box.Y + h, _ => box.Center.Y + h / 2f };
        float k = t.Canvas!.PixelsPerUnit;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = lines[i].Width;
            float x = t.Align switch { TextAlign.Left => box.X, TextAlign.Right => box.XMax - w, _ => box.Center.X - w / 2f };
            float lineTop = top - i * lineHeight;
            // Scales canvas units to pixels and turns y over, since window rectangles grow
            // downwards: the line's top edge becomes the rectangle's Y.
            yield return new Rect(x * k, t.Canvas.ScreenSize.Y - lineTop * k, w * k, size * k);
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap, and an
    /// empty first rectangle covers nothing.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax && a.Width > 0 && a.Height > 0;

    /// <summary>
    /// The walk starts at the object itself, so the root counts as being under itself.
    /// </summary>
    private static bool IsUnder(Engine.Scenes.SceneObject o, Engine.Scenes.SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    private static string Path(Engine.Scenes.SceneObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
