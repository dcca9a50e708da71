using Turncoat.Engine.Input;

namespace Turncoat.Desktop.Display;

/// <summary>What the desktop's own keys asked for this frame.</summary>
[Flags]
internal enum HotkeyRequest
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
internal static class DesktopHotkeys
{
    public static HotkeyRequest Read(InputState input, DisplayOptions options)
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
}
