namespace Turncoat.Desktop.Display;

/// <summary>
/// The numbers of the frame-time overlay: frames per second over the last half second, and the last frame's
/// simulation and drawing times in milliseconds, smoothed so that they can be read.
/// </summary>
internal sealed class FrameStats
{
    private double _windowTime;
    private int _windowFrames;

    /// <summary>Frames per second over the last full measuring window.</summary>
    public float FramesPerSecond { get; private set; }

    public float SimulationMs { get; private set; }
    public float DrawMs { get; private set; }

    public const double Window = 0.5;

    /// <summary>Adds a frame: its whole length and the time its simulation and drawing took, in seconds.</summary>
    public void Add(double frameSeconds, double simulationSeconds, double drawSeconds)
    {
        _windowTime += Math.Max(0, frameSeconds);
        _windowFrames++;
        if (_windowTime >= Window)
        {
            FramesPerSecond = (float)(_windowFrames / _windowTime);
            _windowTime = 0;
            _windowFrames = 0;
        }
        SimulationMs = Smooth(SimulationMs, (float)(simulationSeconds * 1000));
        DrawMs = Smooth(DrawMs, (float)(drawSeconds * 1000));
    }

    private static float Smooth(float old, float now) => old == 0f ? now : old + (now - old) * 0.1f;

    public string Text => FormattableString.Invariant($"{FramesPerSecond:0} fps   sim {SimulationMs:0.00} ms   draw {DrawMs:0.00} ms");
}
