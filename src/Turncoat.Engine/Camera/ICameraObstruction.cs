using System.Numerics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Cameras;

/// <summary>
/// The world as the follow camera sees it: whether a ball swept along a segment touches something solid,
/// and how far along the segment it first does. The physics world can answer this; until it is plugged
/// in, <see cref="RenderBoundsObstruction"/> answers from what the scene draws.
/// </summary>
public interface ICameraObstruction
{
    /// <summary>
    /// Sweeps a ball of <paramref name="radius"/> from <paramref name="from"/> toward <paramref name="to"/>.
    /// True when it touches something the filter accepts before reaching the end; <paramref name="distance"/>
    /// is then how far the ball's centre travelled (0 to the segment's length). False leaves it at the length.
    /// </summary>
    bool Cast(Vector3 from, Vector3 to, float radius, CameraCastFilter filter, out float distance);
}

/// <summary>What a camera cast may hit: objects on these layers, except one object and everything below it.</summary>
public readonly record struct CameraCastFilter(LayerMask Layers, SceneObject? Ignore = null)
{
    public static CameraCastFilter Everything => new(LayerMask.All);

    /// <summary>Whether something on this object should stop the camera.</summary>
    public bool Accepts(SceneObject obj)
    {
        if (!Layers.Contains(obj.Layer)) return false;
        return Ignore is null || !obj.IsSelfOrDescendantOf(Ignore);
    }
}

/// <summary>
/// Where a scene keeps the obstruction test its follow cameras use when none is set on the camera itself
/// (scene.GetService&lt;CameraObstructionService&gt;().Provider = ...). With no provider, cameras fall back to
/// the scene's <see cref="RenderBoundsObstruction"/>.
/// </summary>
public sealed class CameraObstructionService
{
    public ICameraObstruction? Provider { get; set; }
}
