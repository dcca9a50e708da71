using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Timing;

/// <summary>
/// A timed routine of a behaviour: an iterator that yields <see cref="Wait"/>s. Its first step runs when it
/// is started; later steps resume between the frame ticks of later frames. It keeps running while its
/// behaviour is merely disabled and ends when the behaviour is removed or its object deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    private IEnumerator<Wait> _body;
    private Wait _wait;
    private double _resumeAt;
    private long _frameYielded;

    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        _body = body;
    }

    public Behaviour Owner { get; }

    /// <summary>True once the body has run to its end or the routine was stopped.</summary>
    public bool Done { get; private set; }

    /// <summary>Whether the scene's list of running routines holds it (a stopped one stays there until the next pass).</summary>
    internal bool Listed { get; set; }

    /// <summary>An ended routine, out of the scene's list, made ready to run another body.</summary>
    internal void Rearm(IEnumerator<Wait> body)
    {
        _body = body;
        Done = false;
        _wait = default;
        _resumeAt = 0;
        _frameYielded = 0;
    }

    internal void Stop()
    {
        if (Done) return;
        Done = true;
        _body.Dispose();
    }

    /// <summary>Runs the body up to its next wait. Returns false when it has ended.</summary>
    internal bool Advance(Scene scene)
    {
        if (Done) return false;
        bool more;
        try
        {
            more = _body.MoveNext();
        }
        catch
        {
            Stop();
            throw;
        }
        if (!more) { Stop(); return false; }
        _wait = _body.Current;
        _frameYielded = scene.FrameCount;
        if (_wait.Kind == Wait.WaitKind.Seconds) _resumeAt = scene.ClockTime + _wait.Duration;
        return true;
    }

    /// <summary>Whether the routine's current wait is over on this frame.</summary>
    internal bool Ready(Scene scene)
    {
        if (Done) return false;
        if (scene.FrameCount <= _frameYielded) return false; // always a later frame
        return _wait.Kind switch
        {
            Wait.WaitKind.Frame => true,
            Wait.WaitKind.Seconds => scene.IsDue(_resumeAt),
            Wait.WaitKind.Until => _wait.Condition!(),
            Wait.WaitKind.While => !_wait.Condition!(),
            Wait.WaitKind.Routine => _wait.Other!.Done,
            _ => true,
        };
    }
}
