namespace Turncoat.Game.Autoplay;

/// <summary>How the chaos bot plays and what it checks.</summary>
public sealed record ChaosOptions
{
    /// <summary>Seed of the chaos bot's own random stream (never the engine's generator, so a level's draws stay the same).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>How many chaos actions start, on average, per second of game time.</summary>
    public float ActionsPerSecond { get; init; } = 0.35f;

    /// <summary>Invariants not checked (faults known and being mended elsewhere), by their <see cref="Invariants"/> names.</summary>
    public IReadOnlyCollection<string> Skip { get; init; } = [];

    /// <summary>The longest frame allowed, in milliseconds; null checks no frame time (tests, where the clock is no measure).</summary>
    public double? FrameLimitMs { get; init; } = 250;

    /// <summary>Seconds a modal may stay open with no button to click before it counts as a trap.</summary>
    public float ModalPatience { get; init; } = 30f;

    /// <summary>Seconds a pause, panel or dialog the plain bot does not answer may stay up before the chaos bot tidies it away.</summary>
    public float TidyAfter { get; init; } = 8f;

    /// <summary>How many of the last actions a failure report lists.</summary>
    public int ActionsReported { get; init; } = 50;

    /// <summary>
    /// Window sizes the chaos bot asks for, in pixels. With a window the host applies them (and may clamp them
    /// to the monitor); without one they become the engine's screen size.
    /// </summary>
    public IReadOnlyList<(int Width, int Height)> Sizes { get; init; } =
        [(640, 360), (800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (1080, 1080), (2560, 1440)];

    /// <summary>The names an unknown invariant name is checked against (for command lines).</summary>
    public static bool IsInvariant(string name) => Invariants.All.Contains(name);
}
