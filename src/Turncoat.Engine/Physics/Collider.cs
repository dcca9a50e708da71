using System.Numerics;
using Jitter2.Collision.Shapes;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Physics;

/// <summary>The primitive a collider is made of.</summary>
public enum ColliderKind { Box, Sphere, Capsule }

/// <summary>
/// A solid (or trigger) volume on an object, on the object's layer, scaled by the object's lossy scale.
/// With a <see cref="RigidBody"/> on the same object or on a parent (the nearest one up the hierarchy) it
/// becomes part of that body; without one it is static and follows its transform when moved. A disabled
/// collider, or one on an inactive object, takes part in nothing: no contacts, no queries, no events.
/// Geometry changes (size, centre, scale) apply at the next query or physics step.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.5f;
    private float _bounciness;

    /// <summary>Switched off, the collider takes part in nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World?.MarkDirty(this, geometry: false);
        }
    }

    /// <summary>
    /// A trigger makes no physical contacts: it reports each collider that starts to overlap it (as a
    /// contact with <see cref="Contact.IsTrigger"/> set) and queries see it only when asked to.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.MarkDirty(this, geometry: true);
        }
    }

    /// <summary>The centre of the volume in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            World?.MarkDirty(this, geometry: true);
        }
    }

    /// <summary>Friction of a static collider (one without a rigid body); a rigid body's own friction applies otherwise.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            if (Shape?.Host is { Component: null } host) host.Body.Friction = _friction;
        }
    }

    /// <summary>Restitution (0 to 1) of a static collider; a rigid body's own bounciness applies otherwise.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            if (Shape?.Host is { Component: null } host) host.Body.Restitution = _bounciness;
        }
    }

    public abstract ColliderKind Kind { get; }

    /// <summary>The layer the collider is on: its object's.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider is part of, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            World?.Flush();
            return Shape?.Host.Component;
        }
    }

    /// <summary>Whether the collider is in the physics world right now (enabled, active, in a scene).</summary>
    public bool IsInWorld
    {
        get
        {
            World?.Flush();
            return Shape is not null;
        }
    }

    // ---------------------------------------------------------------- engine side

    internal PhysicsWorld? World { get; set; }
    internal ColliderShape? Shape { get; set; }
    internal long Seq { get; set; }
    internal bool Queued { get; set; }
    internal bool GeometryDirty { get; set; }
    internal int Version { get; set; }

    /// <summary>The object's parent when the shape was made (a new parent may mean a new body).</summary>
    internal SceneObject? AttachedUnder { get; set; }
    internal Vector3 PoseTranslation { get; set; }
    internal Quaternion PoseRotation { get; set; } = Quaternion.Identity;
    internal Vector3 PoseScale { get; set; }

    /// <summary>Colliders this one touched at the last trigger or sweep check (to report each once).</summary>
    internal HashSet<Collider>? Touching { get; set; }

    /// <summary>The primitive at a given world scale, in the collider's own frame.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>Box half extents, or (radius, half cylinder length, 0) for spheres and capsules, at a scale.</summary>
    internal abstract Vector3 PrimitiveExtents(Vector3 scale);

    internal static float Positive(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), 1e-4f) : 1e-4f;

    protected internal override void OnAddedToScene(Scene scene)
    {
        var world = scene.GetService<PhysicsWorld>();
        World = world;
        world.Register(this);
    }

    protected override void OnRemoved()
    {
        World?.Unregister(this);
        World = null;
    }

    protected internal override void OnActiveChanged(bool active) => World?.MarkDirty(this, geometry: false);

    protected internal override void OnCloned()
    {
        World = null;
        Shape = null;
        Queued = false;
        GeometryDirty = false;
        Touching = null;
        AttachedUnder = null;
        ResetClone();
    }

    /// <summary>Clears engine-side state a subclass keeps, on a fresh clone.</summary>
    private protected virtual void ResetClone() { }

    protected internal override void OnLayerChanged() => World?.LayerChanged(this);

    private protected void GeometryChanged() => World?.MarkDirty(this, geometry: true);
}

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            GeometryChanged();
        }
    }

    public override ColliderKind Kind => ColliderKind.Box;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var e = PrimitiveExtents(scale) * 2f;
        return new BoxShape(e.X, e.Y, e.Z);
    }

    internal override Vector3 PrimitiveExtents(Vector3 scale) => new(
        Positive(_size.X * scale.X) * 0.5f, Positive(_size.Y * scale.Y) * 0.5f, Positive(_size.Z * scale.Z) * 0.5f);
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            GeometryChanged();
        }
    }

    public override ColliderKind Kind => ColliderKind.Sphere;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new SphereShape(PrimitiveExtents(scale).X);

    internal override Vector3 PrimitiveExtents(Vector3 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new Vector3(Positive(_radius * s), 0f, 0f);
    }
}

/// <summary>
/// A capsule along the local y axis: <see cref="Height"/> is the whole height including both caps (a
/// height below twice the radius makes a sphere). The y scale scales the height, the larger of x and z the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            GeometryChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            _height = value;
            GeometryChanged();
        }
    }

    public override ColliderKind Kind => ColliderKind.Capsule;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var e = PrimitiveExtents(scale);
        return e.Y <= 1e-4f ? new SphereShape(e.X) : new CapsuleShape(e.X, e.Y * 2f);
    }

    internal override Vector3 PrimitiveExtents(Vector3 scale)
    {
        float r = Positive(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = float.IsFinite(_height) ? MathF.Abs(_height * scale.Y) : 0f;
        return new Vector3(r, MathF.Max(0f, h * 0.5f - r), 0f);
    }
}
