using System.Numerics;

namespace Turncoat.Engine.Audio;

/// <summary>Where the listener is and which way its right ear points.</summary>
public readonly record struct ListenerPose(Vector3 Position, Vector3 Right)
{
    /// <summary>At the origin, facing +z, right ear along +x.</summary>
    public static ListenerPose Origin => new(Vector3.Zero, Vector3.UnitX);
}

/// <summary>The distance and direction rules that turn a world position into a gain factor and a pan.</summary>
public static class AudioSpatial
{
    /// <summary>
    /// Distance attenuation: full volume up to <paramref name="minDistance"/>, nothing from
    /// <paramref name="maxDistance"/> on, and between them the square of a smoothstep fall, so the curve
    /// leaves 1 and arrives at 0 without a kink and is at a quarter (about -12 dB) half-way.
    /// </summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (!float.IsFinite(distance)) return 0f;
        float min = MathF.Max(0f, float.IsFinite(minDistance) ? minDistance : 0f);
        float max = float.IsFinite(maxDistance) ? MathF.Max(maxDistance, min + 1e-4f) : min + 1e-4f;
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        float t = (distance - min) / (max - min);
        float s = t * t * (3f - 2f * t);
        float a = 1f - s;
        return a * a;
    }

    /// <summary>
    /// Stereo pan of a point heard from the listener: the sine of its angle off the listener's forward
    /// plane (-1 fully left, 1 fully right), narrowed towards the centre for points closer than
    /// <paramref name="minDistance"/>, so a sound right at the listener is not thrown into one ear.
    /// </summary>
    public static float Pan(in ListenerPose listener, Vector3 point, float minDistance)
    {
        var dir = point - listener.Position;
        float d = dir.Length();
        if (!(d > 1e-5f)) return 0f;
        var right = listener.Right;
        float rl = right.Length();
        if (!(rl > 1e-6f)) return 0f;
        float side = Vector3.Dot(dir, right) / (d * rl);
        float width = minDistance > 1e-3f ? MathF.Min(1f, d / minDistance) : 1f;
        return Math.Clamp(side * width, -1f, 1f);
    }

    /// <summary>
    /// The gain factor and pan of a point for a spatial blend between 2D (0: full gain, centred) and fully
    /// 3D (1: attenuated by distance, panned by direction).
    /// </summary>
    public static (float Factor, float Pan) Spatialize(in ListenerPose listener, Vector3 point, float spatialBlend, float minDistance, float maxDistance)
    {
        float blend = float.IsFinite(spatialBlend) ? Math.Clamp(spatialBlend, 0f, 1f) : 0f;
        if (blend <= 0f) return (1f, 0f);
        float att = Attenuation(Vector3.Distance(listener.Position, point), minDistance, maxDistance);
        float pan = Pan(listener, point, minDistance);
        return (1f + (att - 1f) * blend, pan * blend);
    }
}
