using System.Globalization;
using Turncoat.Engine.Scenes;

namespace Turncoat.Soak;

/// <summary>A frame over the limit once its level had started: when, where and how long.</summary>
internal readonly record struct SlowFrame(long Frame, string Scene, double Ms, double LimitMs)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frame {Frame} in {Scene} took {Ms:0.0} ms (limit {LimitMs:0} ms once a level has started)");
}

/// <summary>
/// Looks at every frame's time and tells the ones over <see cref="LimitMs"/> after a level's start. A level's
/// start is the frame that loaded its scene, its first frame, the frames its build runs over (behind the loading
/// screen in the window) and the <see cref="StartFrames"/> after the build, in which everything it made starts
/// and ticks for the first time.
/// </summary>
internal sealed class SlowFrameWatch(double limitMs)
{
    /// <summary>Frames after a build is done that still count as the level's start.</summary>
    public const int StartFrames = 2;

    // Weak: a finished part of the soak keeps its watch (for the report), not its game's last scene and engine.
    private readonly WeakReference<Scene?> _scene = new(null);
    private int _startLeft;

    public double LimitMs { get; } = limitMs;

    public List<SlowFrame> Slow { get; } = [];

    /// <summary>One frame, as it left the game; a note when it was slow past the level's start.</summary>
    public SlowFrame? Frame(long frame, Scene? scene, double ms)
    {
        if (!_scene.TryGetTarget(out var last) || !ReferenceEquals(scene, last))
        {
            // This frame loaded the scene; its first frame builds it when nothing spreads the build over frames.
            _scene.SetTarget(scene);
            _startLeft = StartFrames + 1;
            return null;
        }
        if (scene?.Loading is not null)
        {
            _startLeft = StartFrames;
            return null;
        }
        if (_startLeft > 0)
        {
            _startLeft--;
            return null;
        }
        if (!(ms > LimitMs) || scene is null) return null;
        var slow = new SlowFrame(frame, scene.Name, ms, LimitMs);
        Slow.Add(slow);
        return slow;
    }
}
