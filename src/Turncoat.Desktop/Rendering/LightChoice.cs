using System.Numerics;

namespace Turncoat.Desktop.Rendering;

/// <summary>A point light as the shader takes it: position (GL space), colour times intensity, range.</summary>
internal readonly record struct PointLight(Vector3 Position, Vector3 Color, float Range);

/// <summary>Which of the frame's point lights a draw is given.</summary>
internal static class LightChoice
{
    /// <summary>
    /// Writes into <paramref name="chosen"/> the indices of the lights whose range reaches a bounding sphere,
    /// in the lights' order (nearest the camera first), as many as <paramref name="chosen"/> holds; returns
    /// how many. A light whose range only touches the sphere adds nothing (its fall-off is zero there) and
    /// is left out.
    /// </summary>
    public static int Choose(IReadOnlyList<PointLight> lights, Vector3 center, float radius, Span<int> chosen)
    {
        int n = 0;
        for (int i = 0; i < lights.Count && n < chosen.Length; i++)
        {
            var l = lights[i];
            float reach = l.Range + radius;
            if (Vector3.DistanceSquared(l.Position, center) < reach * reach) chosen[n++] = i;
        }
        return n;
    }
}
