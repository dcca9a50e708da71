using System.Numerics;
using Turncoat.Engine.Mathx;

namespace Turncoat.Engine.Tests.Maths;

internal static class MathAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        // The engine's Angle reads anything under ~0.16° as 0, so compare the turned axes instead.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), degrees * Rotations.Deg2Rad * 2f + 1e-5f);
    }

    /// <summary>An angle in degrees, compared on the circle (359.9999 is near 0).</summary>
    public static void NearAngle(float expected, float actual, float tolerance = 1e-3f)
    {
        float d = MathF.Abs(expected - actual) % 360f;
        if (d > 180f) d = 360f - d;
        Assert.True(d <= tolerance, $"expected {expected}°, got {actual}°");
    }
}
