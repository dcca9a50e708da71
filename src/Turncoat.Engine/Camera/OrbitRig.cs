namespace Turncoat.Engine.Cameras;

/// <summary>One ring of the follow camera's rig: how high above the look-at point it sits and how far out.</summary>
public readonly record struct OrbitRing(float Height, float Radius);

/// <summary>
/// The follow camera's rig: three rings (low at vertical 0, middle at 0.5, high at 1) joined by a smooth
/// curve, so that sliding the vertical value moves the camera along one continuous path with no corner at
/// the middle ring and no bulge beyond the rings' own values.
/// </summary>
public static class OrbitRig
{
    public static OrbitRing Evaluate(OrbitRing low, OrbitRing middle, OrbitRing high, float vertical) =>
        new(Curve(low.Height, middle.Height, high.Height, vertical),
            Curve(low.Radius, middle.Radius, high.Radius, vertical));

    /// <summary>
    /// A curve through a at 0, b at 0.5 and c at 1 (t clamped to that range): two cubic pieces sharing a
    /// slope at the middle. The middle slope is flat where b is a peak or a dip, and limited elsewhere so
    /// that each piece stays between its end values.
    /// </summary>
    public static float Curve(float a, float b, float c, float t)
    {
        t = float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0.5f;
        // Rises over each half, as slopes per half.
        float d0 = b - a, d1 = c - b;
        float mid = 0f;
        if (d0 * d1 > 0f)
        {
            mid = (d0 + d1) * 0.5f;
            float limit = 3f * MathF.Min(MathF.Abs(d0), MathF.Abs(d1));
            if (MathF.Abs(mid) > limit) mid = MathF.CopySign(limit, mid);
        }
        return t < 0.5f
            ? Hermite(a, b, d0, mid, t * 2f)
            : Hermite(b, c, mid, d1, (t - 0.5f) * 2f);
    }

    private static float Hermite(float p0, float p1, float m0, float m1, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * p0 + (u3 - 2f * u2 + u) * m0 + (-2f * u3 + 3f * u2) * p1 + (u3 - u2) * m1;
    }
}
