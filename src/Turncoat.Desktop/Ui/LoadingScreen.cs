using Raylib_cs;
using Turncoat.Content;
using Turncoat.Content.Menu;
using Turncoat.Desktop.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Desktop.Ui;

/// <summary>
/// What the window shows while a level is built over frames: the menus' dark card colours, "LOADING" with
/// the accent rule under it, and a progress bar with the step in hand and how far the build has come. Laid
/// out for 1920x1080 and scaled with the window's height, like the menus.
/// </summary>
internal static class LoadingScreen
{
    public const string Title = "LOADING";

    public static void Draw(UiRenderer ui, SceneLoading loading, int width, int height)
    {
        float k = height / 1080f;
        float cx = width / 2f;
        Raylib.DrawRectangleGradientV(0, 0, width, height, SceneRenderer.ToRl(MenuKit.CardTop with { A = 1f }), SceneRenderer.ToRl(Palette.Fog));

        float titleSize = 96f * k;
        float titleWidth = ui.MeasureWidth(Title, titleSize, bold: true);
        float top = height * 0.36f;
        ui.DrawScreenText(Title, cx - titleWidth / 2f, top, titleSize, bold: true, MenuKit.Ink, height);
        float ruleY = top + titleSize * 1.2f;
        Raylib.DrawRectangleRec(new Rectangle(cx - titleWidth / 2f, ruleY, 150f * k, 8f * k), SceneRenderer.ToRl(MenuKit.AccentDeep));

        float barWidth = MathF.Min(width * 0.8f, 900f * k), barHeight = 28f * k;
        var track = new Rectangle(cx - barWidth / 2f, ruleY + 80f * k, barWidth, barHeight);
        Raylib.DrawRectangleRounded(track, 1f, 12, SceneRenderer.ToRl(MenuKit.ButtonBottom));
        float progress = Math.Clamp(loading.Progress, 0f, 1f);
        if (progress > 0f)
        {
            var fill = track with { Width = MathF.Max(barHeight, barWidth * progress) };
            Raylib.DrawRectangleRounded(fill, 1f, 12, SceneRenderer.ToRl(MenuKit.Accent));
        }
        Raylib.DrawRectangleRoundedLinesEx(track, 1f, 12, MathF.Max(1f, 2f * k), SceneRenderer.ToRl(MenuKit.CardEdge));

        float textSize = 34f * k;
        float textTop = track.Y + barHeight + 26f * k;
        ui.DrawScreenText(loading.Label, track.X, textTop, textSize, bold: false, MenuKit.InkDim, height);
        string percent = $"{(int)MathF.Floor(progress * 100f)}%";
        ui.DrawScreenText(percent, track.X + barWidth - ui.MeasureWidth(percent, textSize, bold: true), textTop, textSize, bold: true, MenuKit.Ink, height);
        Rlgl.DrawRenderBatchActive();
    }
}
