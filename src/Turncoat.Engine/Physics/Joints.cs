using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Turncoat.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Turncoat.Engine.Physics;

/// <summary>
/// Connects the rigid body on this object to <see cref="ConnectedBody"/> (or to a fixed point in the world
/// when that is null) at <see cref="Anchor"/>, a point in this object's local space. The pose the bodies
/// are in when the joint is made is its rest pose: limits are measured from it. The joint is made once both
/// bodies are in the world and is remade (from the pose of that moment) after either leaves and comes back
/// or a setting changes. While both bodies are kinematic the joint rests; it holds again when one turns dynamic.
/// </summary>
public abstract class Joint : Component
{
    private RigidBody? _connected;
    private Vector3 _anchor;
    private bool _enableCollision;

    public RigidBody? ConnectedBody
    {
        get => _connected;
        set
        {
            if (ReferenceEquals(_connected, value)) return;
            _connected = value;
            Changed();
        }
    }

    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            if (_anchor == value) return;
            _anchor = value;
            Changed();
        }
    }

    /// <summary>Whether the two connected bodies still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            Changed();
        }
    }

    /// <summary>Whether the joint is holding its bodies together in the physics world right now.</summary>
    public bool IsConnected
    {
        get
        {
            World?.Flush();
            return Made;
        }
    }

    /// <summary>The pivot as carried by this object's body, in world space.</summary>
    public Vector3 WorldAnchor => Made && Own?.Body is { } b
        ? b.SimPosition + Vector3.Transform(LocalAnchorOwn, b.SimRotation)
        : (SceneObject?.Transform.TransformPoint(_anchor) ?? default);

    /// <summary>The pivot as carried by the connected body (or the world), in world space.</summary>
    public Vector3 ConnectedWorldAnchor => Made && Other is { } o
        ? o.SimPosition + Vector3.Transform(LocalAnchorOther, o.SimRotation)
        : Made ? LocalAnchorOther : WorldAnchor;

    /// <summary>How far apart the two ends of the joint are (0 for a joint that holds perfectly).</summary>
    public float Separation => Vector3.Distance(WorldAnchor, ConnectedWorldAnchor);

    /// <summary>
    /// How much the angle limits give, from 0 (rigid) up: a little give lets a pile of limbs pressed
    /// against the floor and against their limits settle and sleep instead of trembling.
    /// </summary>
    public float LimitSoftness
    {
        get => _limitSoftness;
        set { _limitSoftness = Math.Clamp(value, 0f, 1f); Changed(); }
    }

    private float _limitSoftness = DefaultLimitSoftness;

    public const float DefaultLimitSoftness = 0.02f;

    /// <summary>How fast a limit that is overstepped is pushed back, per step.</summary>
    private protected const float LimitBias = 0.1f;

    private protected void Changed() => World?.MarkJointsDirty(this);

    // ---------------------------------------------------------------- engine side

    internal PhysicsWorld? World { get; set; }
    internal bool Made { get; set; }
    internal bool Rebuild { get; set; }
    internal bool IgnoresPair { get; set; }
    internal long Seq { get; set; }
    internal bool Queued { get; set; }
    internal RigidBody? IndexedConnected { get; set; }
    internal RigidBody? Own { get; set; }
    internal PhysicsBody? OwnBody { get; set; }
    internal PhysicsBody? Other { get; set; }
    internal Vector3 LocalAnchorOwn { get; set; }

    /// <summary>In the connected body's frame, or the world point for a joint to the world.</summary>
    internal Vector3 LocalAnchorOther { get; set; }

    /// <summary>Makes the physics library's constraints between two bodies from a world pivot.</summary>
    internal abstract void Make(World world, JBody own, JBody other, JVector pivot);

    /// <summary>Removes what <see cref="Make"/> made.</summary>
    internal abstract void Unmake(World world);

    /// <summary>The world direction of a local axis of this object, or up when the axis is zero.</summary>
    private protected JVector WorldAxis(Vector3 localAxis)
    {
        var a = localAxis.LengthSquared() > 1e-12f ? Vector3.Normalize(localAxis) : Vector3.UnitY;
        return Vector3.Normalize(Transform.TransformDirection(a)).ToJ();
    }

    protected internal override void OnAddedToScene(Scene scene)
    {
        World = scene.GetService<PhysicsWorld>();
        World.Register(this);
    }

    protected override void OnRemoved()
    {
        World?.Unregister(this);
        World = null;
    }

    protected internal override void OnActiveChanged(bool active) => Changed();

    protected internal override void OnCloned()
    {
        World = null;
        Made = false;
        Rebuild = false;
        IgnoresPair = false;
        Own = null;
        OwnBody = null;
        Other = null;
        ResetClone();
    }

    private protected abstract void ResetClone();
}

/// <summary>
/// A ball-and-socket joint (shoulders, hips, neck): the bodies turn freely about the pivot within a cone of
/// <see cref="SwingLimit"/> degrees around <see cref="Axis"/> and twist about it between
/// <see cref="TwistMin"/> and <see cref="TwistMax"/> degrees.
/// </summary>
public sealed class BallSocketJoint : Joint
{
    private Vector3 _axis = Vector3.UnitY;
    private float _swing = 45f;
    private float _twistMin = -30f;
    private float _twistMax = 30f;
    private bool _useLimits = true;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    /// <summary>The twist axis in this object's local space (along the limb).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Changed(); }
    }

    /// <summary>Half-angle of the swing cone in degrees; 180 or more leaves swing free.</summary>
    public float SwingLimit
    {
        get => _swing;
        set { _swing = value; Changed(); }
    }

    public float TwistMin
    {
        get => _twistMin;
        set { _twistMin = value; Changed(); }
    }

    public float TwistMax
    {
        get => _twistMax;
        set { _twistMax = value; Changed(); }
    }

    /// <summary>Off, only the pivot holds.</summary>
    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; Changed(); }
    }

    internal override void Make(World world, JBody own, JBody other, JVector pivot)
    {
        _socket = world.CreateConstraint<BallSocket>(own, other);
        _socket.Initialize(pivot);
        if (!_useLimits) return;
        var axis = WorldAxis(_axis);
        float swing = float.IsFinite(_swing) ? _swing : 180f;
        if (swing < 180f)
        {
            _cone = world.CreateConstraint<ConeLimit>(own, other);
            _cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(swing, 0.5f, 179.5f)));
            _cone.Softness = LimitSoftness;
            _cone.Bias = LimitBias;
        }
        float lo = MathF.Min(_twistMin, _twistMax), hi = MathF.Max(_twistMin, _twistMax);
        if (float.IsFinite(lo) && float.IsFinite(hi) && (lo > -180f || hi < 180f))
        {
            _twist = world.CreateConstraint<TwistAngle>(own, other);
            _twist.Initialize(axis, axis, AngularLimit.FromDegree(Math.Clamp(lo, -180f, 180f), Math.Clamp(hi, -180f, 180f)));
            _twist.Softness = LimitSoftness;
            _twist.Bias = LimitBias;
        }
    }

    internal override void Unmake(World world)
    {
        if (_twist is { IsValid: true }) world.Remove(_twist);
        if (_cone is { IsValid: true }) world.Remove(_cone);
        if (_socket is { IsValid: true }) world.Remove(_socket);
        _twist = null;
        _cone = null;
        _socket = null;
    }

    private protected override void ResetClone()
    {
        _socket = null;
        _cone = null;
        _twist = null;
    }
}

/// <summary>
/// A hinge (knees, elbows, doors): the bodies turn about <see cref="Axis"/> through the pivot only, between
/// <see cref="MinAngle"/> and <see cref="MaxAngle"/> degrees from the rest pose when <see cref="UseLimits"/>.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits = true;
    private float _min = -90f;
    private float _max;
    private Jitter2.Dynamics.Constraints.HingeJoint? _hinge;

    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Changed(); }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; Changed(); }
    }

    public float MinAngle
    {
        get => _min;
        set { _min = value; Changed(); }
    }

    public float MaxAngle
    {
        get => _max;
        set { _max = value; Changed(); }
    }

    internal override void Make(World world, JBody own, JBody other, JVector pivot)
    {
        var axis = WorldAxis(_axis);
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        _hinge = _useLimits && float.IsFinite(lo) && float.IsFinite(hi)
            ? new Jitter2.Dynamics.Constraints.HingeJoint(world, own, other, pivot, axis,
                AngularLimit.FromDegree(Math.Clamp(lo, -180f, 180f), Math.Clamp(hi, -180f, 180f)))
            : new Jitter2.Dynamics.Constraints.HingeJoint(world, own, other, pivot, axis);
        _hinge.HingeAngle.LimitSoftness = LimitSoftness;
        _hinge.HingeAngle.LimitBias = LimitBias;
    }

    internal override void Unmake(World world)
    {
        if (_hinge is not null)
        {
            bool valid = true;
            foreach (var c in _hinge.Constraints) valid &= c.IsValid;
            if (valid) _hinge.Remove();
            else foreach (var c in _hinge.Constraints) if (c.IsValid) world.Remove(c);
        }
        _hinge = null;
    }

    private protected override void ResetClone() => _hinge = null;
}
