using Turncoat.Engine.Hosting;

namespace Turncoat.Engine.Scenes;

/// <summary>
/// Something attached to a scene object: a behaviour, a renderer, a collider, a UI element.
/// Cloning copies every field; references to objects and components inside the cloned template are
/// pointed at the clone's own parts (see <see cref="Cloner"/>).
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to (null only before attaching).</summary>
    public SceneObject SceneObject => _sceneObject!;

    public Transform Transform => _sceneObject!.Transform;

    /// <summary>The scene the component lives in, or null inside a template.</summary>
    public Scene? Scene => _sceneObject?.Scene;

    /// <summary>The engine running the scene. Only valid while the component is in a scene.</summary>
    public GameEngine Engine => _sceneObject?.Scene?.Engine
        ?? throw new InvalidOperationException($"{GetType().Name} on '{_sceneObject?.Name}' is not in a running scene.");

    public bool IsDestroyed { get; private set; }

    /// <summary>True while attached to a live object and not destroyed.</summary>
    public bool Exists => !IsDestroyed && _sceneObject is not null && _sceneObject.Exists;

    public string Name => _sceneObject?.Name ?? "";

    /// <summary>Where a scene-wide registry (the render list) keeps this component; -1 when in none.</summary>
    internal int RegistrySlot = -1;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    internal void AttachClone(SceneObject owner)
    {
        _sceneObject = owner;
        IsDestroyed = false;
    }

    /// <summary>Removes this component at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var scene = Scene;
        if (scene is not null) scene.DestroyComponentNow(this);
        else MarkDestroyed();
    }

    /// <summary>Removes this component after a number of seconds of the scene's time.</summary>
    public void Destroy(float afterSeconds)
    {
        if (IsDestroyed) return;
        var scene = Scene;
        if (scene is null || afterSeconds <= 0f) { Destroy(); return; }
        scene.ScheduleDestroy(this, afterSeconds);
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnRemoved();
    }

    /// <summary>Called once when the component is removed or its object destroyed, or its scene ends.</summary>
    protected virtual void OnRemoved() { }

    /// <summary>Called on the clone after every field has been copied and remapped.</summary>
    protected internal virtual void OnCloned() { }

    /// <summary>
    /// Called when the component joins a live scene (directly, by cloning, or with its scene). When a whole
    /// tree joins, the active flags are worked out after this call, followed by <see cref="OnActiveChanged"/>;
    /// so decide nothing about activity here.
    /// </summary>
    protected internal virtual void OnAddedToScene(Scene scene) { }

    /// <summary>Called when the object's active-in-hierarchy flag changes while in a scene.</summary>
    protected internal virtual void OnActiveChanged(bool active) { }

    /// <summary>Called when the object's layer number changes (before <see cref="SceneObject.LayerChanged"/> is raised).</summary>
    protected internal virtual void OnLayerChanged() { }
}
