using System.Numerics;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Cameras;

/// <summary>
/// The follow camera's obstruction test against the scene's physics colliders: a sphere cast that skips
/// colliders of the ignored hierarchy (the target's own capsule) and of layers outside the filter.
/// </summary>
public sealed class PhysicsCameraObstruction : ICameraObstruction
{
    private const int MaxSkips = 4;
    private readonly PhysicsWorld _world;

    public PhysicsCameraObstruction(PhysicsWorld world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    /// <summary>Makes the scene's follow cameras test against physics instead of render bounds.</summary>
    public static void Install(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.GetService<CameraObstructionService>().Provider = new PhysicsCameraObstruction(scene.GetService<PhysicsWorld>());
    }

    public bool Cast(Vector3 from, Vector3 to, float radius, CameraCastFilter filter, out float distance)
    {
        var delta = to - from;
        float length = delta.Length();
        distance = length;
        if (length < 1e-5f) return false;
        var dir = delta / length;
        float travelled = 0f;
        var origin = from;
        for (int i = 0; i <= MaxSkips; i++)
        {
            float left = length - travelled;
            if (left <= 0f || !_world.SphereCast(origin, radius, dir, left, filter.Layers, out var hit)) return false;
            if (filter.Accepts(hit.Collider.SceneObject))
            {
                distance = travelled + hit.Distance;
                return true;
            }
            // Step just past what we may look through and cast again.
            float step = hit.Distance + radius * 2f + 0.01f;
            travelled += step;
            origin += dir * step;
        }
        return false;
    }
}
