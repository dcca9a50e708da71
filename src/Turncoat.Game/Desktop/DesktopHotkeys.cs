using Turncoat.Engine.Input;

namespace Turncoat.Game.Desktop;

/// <summary>What the desktop's own keys asked for this frame.</summary>
[Flags]
public enum HotkeyRequest
{
    None = 0,
    Screenshot = 1,
    ToggleFullscreen = 2,
}

/// <summary>
/// The desktop's own keys, read from the raw input (they work on every screen, paused or not): F3 shows or
/// hides the frame-time overlay (remembered), F12 asks for a screenshot, Alt+Enter toggles borderless full
/// screen (remembered).
/// </summary>
public static class DesktopHotkeys
{
    public static HotkeyRequest Read(InputState input, DesktopOptions options)
    {
        if (!input.HasFocus) return HotkeyRequest.None;
        var r = HotkeyRequest.None;
        if (input.RawPressed(Key.F3)) options.FrameOverlay = !options.FrameOverlay;
        if (input.RawPressed(Key.F12)) r |= HotkeyRequest.Screenshot;
        if (input.RawPressed(Key.Enter) && (input.RawDown(Key.LeftAlt) || input.RawDown(Key.RightAlt)))
        {
            options.Fullscreen = !options.Fullscreen;
            r |= HotkeyRequest.ToggleFullscreen;
        }
        return r;
    }

    /// <summary>
    /// Where screenshots go: the XDG pictures folder when one is set up, else ~/Pictures when it exists, else the
    /// game's data folder.
    /// </summary>
    public static string ScreenshotFolder(string home, string? xdgUserDirsFile, string dataFolder)
    {
        if (xdgUserDirsFile is not null && File.Exists(xdgUserDirsFile))
        {
            foreach (var raw in File.ReadLines(xdgUserDirsFile))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                // A pictures folder set to the home folder itself means none was chosen.
                if (value.Length > 0 && Path.IsPathRooted(value) && Path.GetFullPath(value).TrimEnd('/') != Path.GetFullPath(home).TrimEnd('/')
                    && Directory.Exists(value))
                    return value;
            }
        }
        var pictures = Path.Combine(home, "Pictures");
        return Directory.Exists(pictures) ? pictures : dataFolder;
    }

    /// <summary>A screenshot's file name for a moment: Turncoat-YYYYMMDD-HHMMSS-fff.png.</summary>
    public static string ScreenshotName(DateTime when) =>
        "Turncoat-" + when.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
}
