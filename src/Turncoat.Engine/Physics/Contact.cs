using System.Numerics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Physics;

/// <summary>
/// One new contact as seen from one side. <see cref="Point"/> lies on the other collider's surface and
/// <see cref="Normal"/> points from the other surface toward this side's body.
/// </summary>
public readonly struct Contact
{
    /// <summary>This side's collider.</summary>
    public Collider Collider { get; init; }

    /// <summary>The collider touched.</summary>
    public Collider Other { get; init; }

    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>The rigid body the other collider belongs to, or null for a static one.</summary>
    public RigidBody? OtherBody => Other.AttachedRigidBody;

    public Vector3 Point { get; init; }

    /// <summary>Unit normal from the other surface toward this side.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>Velocity of the other side relative to this one at the contact, when it began.</summary>
    public Vector3 RelativeVelocity { get; init; }

    /// <summary>How fast the two approached along the normal (0 or more): a measure of the impact.</summary>
    public float ImpactSpeed => MathF.Max(0f, Vector3.Dot(RelativeVelocity, Normal));

    /// <summary>True when either collider is a trigger (an overlap began; nothing pushed).</summary>
    public bool IsTrigger { get; init; }
}

/// <summary>
/// Implemented by a behaviour on an object with a collider (or on the object of the rigid body the
/// collider belongs to) to hear of each new contact once, on the main thread, after the physics step.
/// </summary>
public interface IContactListener
{
    void OnContact(in Contact contact);
}

/// <summary>What a ray or sweep query hit.</summary>
public readonly struct RaycastHit
{
    /// <summary>The point on the surface hit.</summary>
    public Vector3 Point { get; init; }

    /// <summary>The surface normal there, facing the query (the reverse of its direction when it started inside).</summary>
    public Vector3 Normal { get; init; }

    /// <summary>How far the ray (or the swept sphere's centre) travelled.</summary>
    public float Distance { get; init; }

    public Collider Collider { get; init; }

    public SceneObject Object => Collider.SceneObject;

    public RigidBody? Body => Collider.AttachedRigidBody;
}

/// <summary>Which sides of a <see cref="CharacterMover"/> touched something during a move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}
