namespace Turncoat.Game.Options;

/// <summary>
/// The window's own options as the settings screen shows and steps them: the window size, borderless full
/// screen, vertical sync, the frame cap and the frame-time overlay. The desktop host keeps them and registers
/// them as an engine service; without one (a scene built in a test) the screen shows no such rows. A change
/// raises <see cref="GameOptions.Changed"/> with its option key.
/// </summary>
public interface IDisplayOptions
{
    /// <summary>The window size as the row shows it: "As launched", a preset, or what a kept preset gets on this screen.</summary>
    string WindowSizeText { get; }

    /// <summary>The window size one step on (+1) or back (-1) among the launch size and the sizes that fit the screen.</summary>
    void StepWindowSize(int delta);

    bool Fullscreen { get; set; }

    bool Vsync { get; set; }

    /// <summary>The frame cap as the row shows it.</summary>
    string FrameCapText { get; }

    /// <summary>The frame cap one step on (+1) or back (-1) among the caps offered, round the ends.</summary>
    void StepFrameCap(int delta);

    bool FrameOverlay { get; set; }

    /// <summary>The graphics quality: 0 high, 1 medium, 2 low (point lights per surface, draw distance, effects).</summary>
    int Quality { get; set; }

    /// <summary>The 3D view's resolution, 50 to 100 percent of the window's.</summary>
    int RenderScale { get; set; }

    /// <summary>Brightness, 60 to 150 percent.</summary>
    int Brightness { get; set; }

    /// <summary>Anti-aliasing (4x multisampling), from the next start.</summary>
    bool AntiAlias { get; set; }

    /// <summary>Whether the running window was made with anti-aliasing.</summary>
    bool AntiAliasActive { get; }
}
