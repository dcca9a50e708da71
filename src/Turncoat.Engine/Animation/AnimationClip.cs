namespace Turncoat.Engine.Animation;

/// <summary>
/// Writes a rig's bones for a moment of a clip, relative to the rest pose. <paramref name="time"/> is in
/// seconds, already folded into [0, length] by the clip. The pose arrives at rest; write only what moves.
/// A sampler must not allocate: it runs every frame for every character.
/// </summary>
public delegate void ClipSampler(Pose pose, float time);

/// <summary>
/// An animation authored in code: a function of time that poses bones by name. Looping clips wrap their
/// time; the others hold their last moment once they end. Clips hold no per-character state and are
/// shared by every controller and every clone that plays them.
/// </summary>
public sealed class AnimationClip
{
    private readonly ClipSampler _sampler;

    public AnimationClip(string name, float length, bool loop, ClipSampler sampler)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(length) || length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts a positive number of seconds.");
        Name = name;
        Length = length;
        Loop = loop;
        _sampler = sampler ?? throw new ArgumentNullException(nameof(sampler));
    }

    /// <summary>A clip that holds one pose for ever (an aim, a crouch, a test pose).</summary>
    public static AnimationClip Hold(string name, Action<Pose> pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        return new AnimationClip(name, 1f, loop: true, (p, _) => pose(p));
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>A play time folded into the clip: wrapped for looping clips, clamped to [0, length] otherwise.</summary>
    public float LocalTime(float time)
    {
        if (!float.IsFinite(time)) return 0f;
        if (!Loop) return Math.Clamp(time, 0f, Length);
        float t = time % Length;
        if (t < 0f) t += Length;
        return t >= Length ? 0f : t;
    }

    /// <summary>Writes the clip's bones at a play time into the pose (on top of what is already there).</summary>
    public void Sample(Pose pose, float time)
    {
        ArgumentNullException.ThrowIfNull(pose);
        _sampler(pose, LocalTime(time));
    }

    public override string ToString() => $"clip {Name} ({Length:0.###} s{(Loop ? ", looping" : "")})";
}
