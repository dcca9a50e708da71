/*
 * Loads the game scene, lays its interface out for a given window size and compares the screen
 * rectangles of the named HUD pieces pair by pair. The preferences are set first so that the
 * optional panels are shown, since a hidden piece has no place in the comparison.
 */
using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;

namespace Turncoat.Content.Tests.Scenes;

/// <summary>The level's heads-up display keeps its pieces apart at every interface scale and window shape.</summary>
public class HudLayoutTests
{
    /// <summary>
    /// These are scene object names. Renaming one in the scene without changing it here leaves the
    /// list of rectangles short and fails the count check.
    /// </summary>
    private static readonly string[] Pieces =
        ["Health Bar", "XP Counter", "Summon Buttons", "Attack Button", "Turn Button", "Humans Panel", "Progress Card", "Level Start Text"];

    [Theory]
    [InlineData(1280, 720, 0.75f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 1.25f)]
    [InlineData(1024, 768, 1.25f)]
    [InlineData(2560, 1080, 1.25f)]
    public void No_two_pieces_of_the_hud_overlap(int width, int height, float uiScale)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        foreach (var key in new[] { PrefKeys.ShowHealth, PrefKeys.ShowEnemyPanel, PrefKeys.ShowXPstuff }) prefs.SetInt(key, 1);
        var host = new HeadlessHost(prefs, seed: 3);
        host.Engine.UiScale = uiScale;
        GameContent.Register(host.Engine);
        host.Load(GameContent.GameScene);
        host.Step(2);
        var ui = host.Scene.GetService<UiSystem>();
        // Layout is run directly with the size under test, and the rectangles must be read after
        // it.
        ui.Layout(new Vector2(width, height));

        var rects = new List<(string Name, Rect Rect)>();
        foreach (var name in Pieces)
        {
            var o = host.Scene.FindIncludingInactive(name);
            // A piece that is missing, inactive or without a UiRect is left out here and then
            // caught by the count.
            if (o?.GetComponent<UiRect>() is not { } layout || !o.ActiveInHierarchy) continue;
            rects.Add((name, layout.ScreenRect));
        }
        Assert.True(rects.Count == Pieces.Length, "the HUD pieces were not found: " + string.Join(", ", rects.Select(r => r.Name)));
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} {rects[i].Rect} overlaps {rects[j].Name} {rects[j].Rect}");
    }

    /// <summary>
    /// The comparisons are strict, so pieces that merely touch do not overlap: one ending at x =
    /// 100 and another starting there give 100 &lt; 100, which is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
