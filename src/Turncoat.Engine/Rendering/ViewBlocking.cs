using System.Numerics;

namespace Turncoat.Engine.Rendering;

/// <summary>Whether a shape stands in the way of the view: between the camera and the point the view is about.</summary>
public static class ViewBlocking
{
    /// <summary>How much nearer the camera than the focus a shape's centre must be: the player's own neighbours stay solid.</summary>
    public const float FocusClearance = 0.6f;

    /// <summary>How far outside its bounding sphere a shape still counts as in the way.</summary>
    public const float Margin = 0.35f;

    /// <summary>A shape whose surface comes nearer the lens than this fills the view wherever it stands.</summary>
    public const float NearCamera = 1.5f;

    /// <summary>
    /// True when a bounding sphere (centre, radius) crosses the line of sight from <paramref name="camera"/> to
    /// <paramref name="focus"/>, on the camera's side of the focus, or stands right in front of the lens.
    /// </summary>
    public static bool Blocks(Vector3 camera, Vector3 focus, Vector3 center, float radius)
    {
        var sight = focus - camera;
        float length = sight.Length();
        if (length < 1e-4f) return false;
        var dir = sight / length;
        float along = Vector3.Dot(center - camera, dir);
        if (along <= 0f || along >= length - FocusClearance) return false;
        if (Vector3.Distance(center, camera) - radius < NearCamera) return true;
        var nearest = camera + dir * along;
        return Vector3.DistanceSquared(nearest, center) < (radius + Margin) * (radius + Margin);
    }
}
