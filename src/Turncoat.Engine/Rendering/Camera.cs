using System.Numerics;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Rendering;

/// <summary>A perspective camera looking along its object's forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 200f;
    public bool Enabled { get; set; } = true;

    /// <summary>The camera that renders the game and that the game's rules call the main camera.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>The point the view is about (the followed player's look-at point), when something follows one.</summary>
    public Vector3? Focus { get; set; }

    public Vector3 Position => Transform.Position;
    public Vector3 Forward => Transform.Forward;
    public Vector3 Right => Transform.Right;
    public Vector3 Up => Transform.Up;

    /// <summary>World-to-view matrix in the engine's own left-handed convention (+z into the screen).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var v);
            return v;
        }
    }

    /// <summary>The point on the screen (pixels, y down) of a world point, and whether it lies in front of the camera.</summary>
    public bool WorldToScreen(Vector3 world, Vector2 screenSize, out Vector2 screen)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        screen = default;
        if (v.Z <= Near) return false;
        float f = 1f / MathF.Tan(FieldOfView * Rotations.Deg2Rad / 2f);
        float aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        float ndcX = v.X * f / aspect / v.Z;
        float ndcY = v.Y * f / v.Z;
        screen = new Vector2((ndcX + 1f) / 2f * screenSize.X, (1f - ndcY) / 2f * screenSize.Y);
        return true;
    }

    protected internal override void OnAddedToScene(Scene scene) => scene.GetService<RenderList>().Add(this);

    protected override void OnRemoved() => Scene?.TryGetService<RenderList>()?.Remove(this);
}
