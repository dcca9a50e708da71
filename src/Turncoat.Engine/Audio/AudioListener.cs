using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Audio;

/// <summary>
/// The ears of the scene, on the camera or the player. The first enabled listener on an active object of
/// the running scene is used; with none, the main camera's place, or else the origin.
/// </summary>
public sealed class AudioListener : Component
{
    public bool Enabled { get; set; } = true;

    public bool IsListening => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal override void OnAddedToScene(Scene scene) => scene.Engine.Audio.AddListener(this);

    protected override void OnRemoved() => Scene?.Engine.Audio.RemoveListener(this);
}
