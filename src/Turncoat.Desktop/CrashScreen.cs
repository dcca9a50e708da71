using Raylib_cs;

namespace Turncoat.Desktop;

/// <summary>
/// The window's last picture after an unhandled exception: what happened and where the crash report is,
/// drawn with the window library's own font (the game's renderer may be what failed). A player closes it
/// with Enter, Esc or the window's close button; a scripted run (--frames, --autoplay) shows it for one
/// frame, saved as its --screenshot when one is asked for.
/// </summary>
internal static class CrashScreen
{
    /// <summary>Shows the screen when a window is open; false when there is none to draw in.</summary>
    public static bool Show(string? reportPath, string? problem, bool scripted, string? screenshot)
    {
        try
        {
            if (!Raylib.IsWindowReady()) return false;
            // The fault may have come in the middle of a frame's drawing: back to plain drawing on the screen.
            Raylib.EndTextureMode();
            Raylib.EndShaderMode();
            Raylib.EndBlendMode();
            Raylib.EndScissorMode();
            Raylib.EndMode3D();
            Raylib.EnableCursor();
            bool first = true;
            while (first || (!scripted && !Raylib.WindowShouldClose()
                && !Raylib.IsKeyPressed(KeyboardKey.Enter) && !Raylib.IsKeyPressed(KeyboardKey.Escape)))
            {
                Raylib.BeginDrawing();
                Draw(reportPath, problem);
                if (first && screenshot is not null) WindowHost.SaveScreenshot(screenshot);
                Raylib.EndDrawing();
                first = false;
            }
            Raylib.CloseWindow();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The window itself is what failed: the terminal has said it all.
            return false;
        }
    }

    private static void Draw(string? reportPath, string? problem)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(new Color(18, 20, 26, 255));
        int x = Math.Max(24, w / 12), y = Math.Max(24, h / 5), width = w - 2 * x;
        Raylib.DrawRectangle(x - 16, y - 8, 8, 52, new Color(240, 120, 40, 255));
        Raylib.DrawText("Turncoat stopped on an error", x, y, 40, Color.White);
        y += 80;
        var lines = new List<(string Text, int Size, Color Colour)>();
        if (reportPath is not null)
        {
            lines.Add(("A crash report was written to:", 22, new Color(200, 205, 215, 255)));
            foreach (var part in Wrap(reportPath, 22, width)) lines.Add((part, 22, new Color(255, 190, 120, 255)));
            lines.Add(("", 12, Color.White));
            lines.Add(("Please send it with a few words on what you were doing.", 22, new Color(200, 205, 215, 255)));
        }
        else
        {
            foreach (var part in Wrap($"No crash report could be written ({problem}).", 22, width))
                lines.Add((part, 22, new Color(200, 205, 215, 255)));
        }
        lines.Add(("", 12, Color.White));
        lines.Add(($"Turncoat {Turncoat.Content.GameVersion.Text}", 18, new Color(130, 136, 150, 255)));
        lines.Add(("Press Enter or Esc, or close the window, to quit.", 18, new Color(130, 136, 150, 255)));
        foreach (var (text, size, colour) in lines)
        {
            if (text.Length > 0) Raylib.DrawText(text, x, y, size, colour);
            y += size + 10;
        }
    }

    /// <summary>A path cut into lines that fit <paramref name="width"/> pixels at <paramref name="size"/>.</summary>
    private static IEnumerable<string> Wrap(string text, int size, int width)
    {
        int start = 0;
        while (start < text.Length)
        {
            int end = text.Length;
            while (end > start + 1 && Raylib.MeasureText(text[start..end], size) > width) end--;
            yield return text[start..end];
            start = end;
        }
    }
}
