using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Rendering;

public enum LightKind { Directional, Point }

/// <summary>
/// A light: directional (along its object's forward axis) or a point light with a range. Switched off,
/// it lights nothing (muzzle flashes, blinking alarm lamps).
/// </summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Point lights fade to nothing at this distance.</summary>
    public float Range { get; set; } = 10f;
    public bool Enabled { get; set; } = true;

    public bool IsLit => Enabled && !IsDestroyed && Intensity > 0f && SceneObject.ActiveInHierarchy;

    protected internal override void OnAddedToScene(Scene scene) => scene.GetService<RenderList>().Add(this);

    protected override void OnRemoved() => Scene?.TryGetService<RenderList>()?.Remove(this);
}
