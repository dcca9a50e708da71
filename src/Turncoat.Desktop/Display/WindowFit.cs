namespace Turncoat.Desktop.Display;

/// <summary>
/// Keeps the window on its monitor: a size asked for (a window-size option, one kept from a larger screen,
/// --width and --height) never exceeds the monitor's usable area, and the options offer only the sizes that
/// fit it. An area that is not known (no monitor reported) leaves every size as it is.
/// </summary>
internal static class WindowFit
{
    /// <summary>The smallest window the game lets the player make, where the monitor has room for it.</summary>
    public static readonly WindowPreset MinimumWindow = new(640, 360);

    /// <summary>A usable area from a monitor's reported size, or null when the monitor reported nothing usable.</summary>
    public static WindowPreset? Area(int width, int height) => width > 0 && height > 0 ? new WindowPreset(width, height) : null;

    /// <summary>The size clamped, width and height each, to the area (at least 1 x 1).</summary>
    public static WindowPreset Clamp(WindowPreset size, WindowPreset? area)
    {
        int w = Math.Max(1, size.Width), h = Math.Max(1, size.Height);
        if (area is not { } a) return new WindowPreset(w, h);
        return new WindowPreset(Math.Min(w, Math.Max(1, a.Width)), Math.Min(h, Math.Max(1, a.Height)));
    }

    /// <summary>Whether a size fits the area as it is.</summary>
    public static bool Fits(WindowPreset size, WindowPreset? area) => Clamp(size, area) == size;

    /// <summary>The indices of the presets that fit the area, in the presets' order (every one when the area is not known).</summary>
    public static IReadOnlyList<int> Offered(IReadOnlyList<WindowPreset> presets, WindowPreset? area)
    {
        var list = new List<int>(presets.Count);
        for (int i = 0; i < presets.Count; i++)
            if (Fits(presets[i], area)) list.Add(i);
        return list;
    }

    /// <summary>The smallest size the player may drag the window to: <see cref="MinimumWindow"/>, or the whole area on a smaller monitor.</summary>
    public static WindowPreset MinimumSize(WindowPreset? area) => Clamp(MinimumWindow, area);
}
