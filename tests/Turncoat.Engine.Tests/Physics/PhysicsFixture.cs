/*
 * Sets up a headless scene for the physics tests, with short helpers that place objects,
 * colliders, bodies and movers in it. The constructor loads one empty scene into its own host, and
 * World is looked up in that scene on each use. The shape helpers place an object through Object
 * and return its collider, which Body then takes to add a rigid body to the same object. Step and
 * Run advance the host by whole frames, Run rounding its seconds up. The two behaviours at the end
 * are attached to objects to log contacts or to stop at the first one.
 */
using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Physics;

/// <summary>A headless scene with helpers to put colliders and bodies in it and run it.</summary>
internal sealed class PhysicsFixture
{
    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    /// <summary>
    /// Asks the fixture's own Scene, which stays the first one loaded even after a test loads
    /// another through Host.
    /// </summary>
    public PhysicsWorld World => Scene.GetService<PhysicsWorld>();

    public PhysicsFixture(float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        Host.Engine.ThrowOnErrors = true;
        Host.Register("physics", _ => { });
        Scene = Host.Load("physics");
    }

    public float FrameTime
    {
        get => Host.FrameTime;
        set => Host.FrameTime = value;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames for about this many seconds.</summary>
    public void Run(float seconds) => Host.Step((int)MathF.Ceiling(seconds / Host.FrameTime));

    /// <summary>
    /// The position is in world space without a parent and local to the parent otherwise: (1, 0, 0)
    /// under a parent scaled by 2 ends up at world x = 2.
    /// </summary>
    public SceneObject Object(string name, Vector3 position, int layer = 0, SceneObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Layer = layer;
        if (parent is null) o.Transform.Position = position;
        else o.Transform.LocalPosition = position;
        return o;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, Quaternion? rotation = null)
    {
        var o = Object(name, position, layer);
        if (rotation is { } r) o.Transform.Rotation = r;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0)
    {
        var o = Object(name, position, layer);
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    public CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int layer = 0)
    {
        var o = Object(name, position, layer);
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        return c;
    }

    /// <summary>A 40 x 1 x 40 static floor whose top is at y = 0.</summary>
    public BoxCollider Floor(int layer = 0) => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), layer);

    /// <summary>
    /// Takes any collider and adds the body to that collider's object. The mass must be above zero,
    /// as the setter throws on zero.
    /// </summary>
    public static RigidBody Body(Collider c, float mass = 1f, bool kinematic = false)
    {
        var rb = c.SceneObject.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return rb;
    }

    public CharacterMover Mover(string name, Vector3 feet, int layer = 0)
    {
        var o = Object(name, feet, layer);
        return o.AddComponent<CharacterMover>();
    }
}

/// <summary>Keeps every contact its object hears of.</summary>
internal sealed class ContactLog : Behaviour, IContactListener
{
    public readonly List<Contact> Contacts = [];
    public Action<ContactLog, Contact>? OnHeard;

    public void OnContact(in Contact contact)
    {
        Contacts.Add(contact);
        // The contact is logged first, so a callback already finds it in Contacts.
        OnHeard?.Invoke(this, contact);
    }

    public int CountWith(Collider other) => Contacts.Count(c => ReferenceEquals(c.Other, other));
}

/// <summary>Game-style bullet: moves its transform by its velocity every frame tick until something is hit.</summary>
internal sealed class TransformBullet : Behaviour, IContactListener
{
    public Vector3 Velocity;
    public bool Stopped;
    /// <summary>
    /// When false, contacts are ignored and the bullet flies on.
    /// </summary>
    public bool OnContactStops = true;
    public Contact? FirstHit;

    protected internal override void Tick(float dt)
    {
        if (!Stopped) Transform.Position += Velocity * dt;
    }

    public void OnContact(in Contact contact)
    {
        // Only the first contact counts. Later ones return here, so FirstHit and the resting place
        // stay as they were.
        if (Stopped || !OnContactStops) return;
        Stopped = true;
        FirstHit = contact;
        // Rests the bullet 0.05 off the surface, on the side the normal points to.
        Transform.Position = contact.Point + contact.Normal * 0.05f;
    }
}
