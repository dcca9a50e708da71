namespace Turncoat.Engine.Timing;

/// <summary>What a timed routine waits for before its next step. Yield one from a routine's body.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { Frame, Seconds, Until, While, Routine }

    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly Func<bool>? Condition;
    internal readonly Routine? Other;

    private Wait(WaitKind kind, float duration, Func<bool>? condition, Routine? other)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
        Other = other;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume on the first frame at least this many seconds of scene time later (always a later frame).</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Resume on the first later frame on which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) =>
        new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)), null);

    /// <summary>Resume on the first later frame on which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) =>
        new(WaitKind.While, 0, condition ?? throw new ArgumentNullException(nameof(condition)), null);

    /// <summary>Resume once another routine has ended.</summary>
    public static Wait ForRoutine(Routine routine) =>
        new(WaitKind.Routine, 0, null, routine ?? throw new ArgumentNullException(nameof(routine)));
}
