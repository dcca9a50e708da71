using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Turncoat.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Turncoat.Engine.Physics;

/// <summary>
/// The physics of one scene (scene.GetService&lt;PhysicsWorld&gt;()). Every frame, at the physics phase, it
/// takes the frame's time in fixed steps of at most <see cref="TimeStep"/> (an accumulator carries the rest,
/// and a long frame runs at most <see cref="MaxStepsPerFrame"/> steps). Before the steps, static and
/// kinematic bodies follow their objects' transforms when those moved; after them, moving bodies' positions
/// and rotations are written back to their objects' transforms, continuous kinematic bodies are swept,
/// triggers are checked, and new contacts are delivered to <see cref="IContactListener"/>s.
/// The simulation runs on the calling thread unless <see cref="MultiThreaded"/> is set, so that a run is
/// reproducible. Queries, the layer matrix and everything else are for the main thread.
/// </summary>
public sealed partial class PhysicsWorld : ISceneService, IFrameHook, IDisposable
{
    public const float DefaultTimeStep = 1f / 60f;
    public const int DefaultMaxStepsPerFrame = 20;

    /// <summary>A kinematic body that jumps farther than this in one frame is teleported rather than carried.</summary>
    public const float KinematicTeleportDistance = 5f;

    private readonly World _world;
    private Scene? _scene;
    private readonly List<PhysicsBody> _bodies = [];
    // The bodies that are not static (a body never becomes static) and not parked, in the order they were
    // made or began to move (a parked body leaves at the end of the sync that parked it, and comes back at
    // the end when it is unparked), and the kinematic bodies carried to their transforms in this frame: the
    // passes after the steps walk only these.
    private readonly List<PhysicsBody> _moving = [];
    private readonly List<PhysicsBody> _driven = [];
    private readonly List<RigidBody> _queuedBodies = [];
    private readonly List<Collider> _queuedColliders = [];
    private readonly List<PhysicsBody> _massQueue = [];
    private readonly HashSet<Joint> _joints = new(ReferenceEqualityComparer.Instance);
    // Joints to look at in the next flush (made, remade or taken apart), and the joints a body coming into
    // the world may complete from elsewhere, by the body they connect to (those on its own object are its
    // object's components).
    private readonly List<Joint> _jointQueue = [];
    private readonly List<Joint> _jointPass = [];
    private readonly List<Joint> _jointsOnObject = [];
    private readonly Dictionary<RigidBody, List<Joint>> _jointsTo = new(ReferenceEqualityComparer.Instance);
    private long _nextJointSeq;
    private readonly List<Collider> _triggers = [];
    private readonly List<RigidBody> _forced = [];
    private readonly List<Collider> _colliderScratch = [];
    private readonly List<PhysicsBody> _writeBack = [];
    private readonly List<PhysicsBody> _resting = [];
    private readonly List<PhysicsBody> _syncScratch = [];
    private readonly List<Arbiter> _arbiterScratch = [];
    private readonly List<Joint> _jointScratch = [];
    private readonly Dictionary<(ulong, ulong), int> _jointPairs = [];
    private bool _flushing;
    private bool _disposed;
    private long _nextSeq;
    private double _accumulator;
    private float _timeStep = DefaultTimeStep;
    private int _maxSteps = DefaultMaxStepsPerFrame;

    public PhysicsWorld()
    {
        _world = new World
        {
            NarrowPhaseFilter = null,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _filter = new PairFilter(this);
        _world.BroadPhaseFilter = _filter;
        _world.DynamicTree.Filter = PairFilter.MayTouch;
        _rayPre = AcceptProxy;
        _sweepPre = AcceptProxy;
        _sweepPost = AcceptSweepResult;
        _proxySink = new ProxySink(_candidates);
    }

    public void Attach(Scene scene) => _scene = scene;

    public FramePhase Phase => FramePhase.Physics;
    public bool RunsWhilePaused => false;

    // ---------------------------------------------------------------- settings

    /// <summary>Gravity in units per second squared; (0, -9.81, 0) to begin with.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToN();
        set
        {
            if (!JitterInterop.IsFinite(value)) throw new ArgumentException("Gravity must be finite.", nameof(value));
            _world.Gravity = value.ToJ();
            foreach (var pb in _bodies)
                if (!pb.Released && pb.Motion == MotionType.Dynamic) pb.Body.SetActivationState(true);
        }
    }

    /// <summary>The length of one fixed step in seconds (above 0, at most 1/60).</summary>
    public float TimeStep
    {
        get => _timeStep;
        set
        {
            if (!(value > 0f) || value > DefaultTimeStep + 1e-7f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A step lasts more than 0 and at most 1/60 s.");
            _timeStep = value;
            foreach (var pb in _bodies)
                if (!pb.Released && pb.Component is { } rb) ApplyDamping(rb);
        }
    }

    /// <summary>The most steps one frame runs; time beyond them is dropped so a hitch cannot snowball.</summary>
    public int MaxStepsPerFrame
    {
        get => _maxSteps;
        set => _maxSteps = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one step.");
    }

    /// <summary>Steps on worker threads: faster with many bodies, but not reproducible run to run.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>The solver's cross-platform deterministic mode (slower).</summary>
    public bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Constraint solver iterations per step (more holds joints and stacks better).</summary>
    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "At least one iteration.");
            _world.SolverIterations = (value, _world.SolverIterations.relaxation);
        }
    }

    /// <summary>Substeps inside each step.</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "At least one substep.");
            _world.SubstepCount = value;
        }
    }

    /// <summary>Whether bodies at rest go to sleep (they wake when touched).</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    // ---------------------------------------------------------------- statistics

    /// <summary>When set, each frame's physics adds its time per stage here (a profiler's; costs a few clock reads).</summary>
    public PhysicsStageTimes? Stages { get; set; }

    /// <summary>Steps run in the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>Steps run since the world was made.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the simulation (one per rigid body, one per static collider, one per mover).</summary>
    public int BodyCount
    {
        get
        {
            Flush();
            DropReleased();
            return _bodies.Count;
        }
    }

    /// <summary>Bodies the physics library itself holds, without its built-in fixed body.</summary>
    internal int LibraryBodyCount
    {
        get
        {
            Flush();
            return _disposed ? 0 : _world.RigidBodies.Count - 1;
        }
    }

    public bool IsDisposed => _disposed;

    private bool Ending => _disposed || _scene is { IsLoaded: false };

    private bool ThrowOnErrors => _scene?.Engine.ThrowOnErrors ?? true;

    // ---------------------------------------------------------------- the frame

    /// <summary>The physics phase of a frame: fixed steps for <paramref name="dt"/> seconds and all that goes with them.</summary>
    public void Run(float dt)
    {
        if (_disposed) return;
        Flush();
        DropReleased();
        if (!(dt > 0f) || !float.IsFinite(dt)) dt = 0f;
        _accumulator += dt;
        int steps = (int)Math.Floor((_accumulator + 1e-7) / _timeStep);
        if (steps > _maxSteps)
        {
            steps = _maxSteps;
            _accumulator = 0;
        }
        else
        {
            _accumulator = Math.Max(0, _accumulator - steps * (double)_timeStep);
        }

        var stages = Stages;
        stages?.Begin();
        try
        {
            SyncBodies(steps);
            stages?.Mark(PhysicsStage.Sync);
            for (int i = 0; i < steps; i++)
            {
                ApplyForces();
                _world.Step(_timeStep, MultiThreaded);
                stages?.AddLibrary(_world.DebugTimings);
            }
            ClearForces();
            StepCount += steps;
            StepsLastFrame = steps;
            if (stages is not null)
            {
                stages.Mark(PhysicsStage.Steps);
                var data = _world.RawData;
                stages.Census(data.ActiveRigidBodies.Length, data.ActiveContacts.Length,
                    data.ActiveConstraints.Length + data.ActiveSmallConstraints.Length);
            }
            if (steps > 0) WriteBack();
            EndDrive();
            stages?.Mark(PhysicsStage.WriteBack);
            SweepContinuous(dt);
            stages?.Mark(PhysicsStage.Sweeps);
            CheckTriggers();
            stages?.Mark(PhysicsStage.Triggers);
        }
        finally
        {
            DispatchContacts();
            stages?.Mark(PhysicsStage.Contacts);
        }
    }

    /// <summary>
    /// Brings the simulation up to date with the scene now: pending additions and removals, and bodies whose
    /// transforms moved (teleported there). Queries see transform changes made since the last physics step
    /// only after this.
    /// </summary>
    public void SyncTransforms()
    {
        if (_disposed) return;
        Flush();
        DropReleased();
        _syncScratch.Clear();
        _syncScratch.AddRange(_bodies);
        foreach (var pb in _syncScratch)
        {
            if (pb.Released || !TransformMoved(pb)) continue;
            if (pb.Parked) Unpark(pb);
            Follow(pb, steps: -1);
        }
        _syncScratch.Clear();
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (_disposed) return;
        c.Seq = _nextSeq++;
        MarkDirty(c, geometry: false);
    }

    internal void MarkDirty(Collider c, bool geometry)
    {
        if (_disposed) return;
        if (geometry) c.GeometryDirty = true;
        if (c.Queued) return;
        c.Queued = true;
        _queuedColliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (Ending)
        {
            if (c.Shape is { } s) UnindexShape(s);
            c.Shape = null;
            return;
        }
        if (c.Shape is not null) Detach(c, releaseHolder: true);
    }

    internal void Register(RigidBody rb)
    {
        if (_disposed) return;
        rb.Seq = _nextSeq++;
        MarkDirty(rb);
    }

    internal void MarkDirty(RigidBody rb)
    {
        if (_disposed || rb.Queued) return;
        rb.Queued = true;
        _queuedBodies.Add(rb);
    }

    internal void Unregister(RigidBody rb)
    {
        if (Ending)
        {
            rb.Body = null;
            return;
        }
        if (rb.Body is { } pb)
        {
            ReleaseBody(pb);
            rb.Body = null;
        }
        if (rb.HasForce)
        {
            rb.HasForce = false;
            _forced.Remove(rb);
        }
    }

    internal void Register(Joint j)
    {
        if (_disposed) return;
        j.Seq = _nextJointSeq++;
        _joints.Add(j);
        IndexConnected(j);
        QueueJoint(j);
    }

    internal void MarkJointsDirty(Joint j)
    {
        j.Rebuild = true;
        if (!_joints.Contains(j)) return;
        IndexConnected(j);
        QueueJoint(j);
    }

    internal void Unregister(Joint j)
    {
        if (Ending) return;
        if (j.Made) Unmake(j);
        _joints.Remove(j);
        if (j.IndexedConnected is { } c) Unindex(c, j);
        j.IndexedConnected = null;
    }

    private void QueueJoint(Joint j)
    {
        if (j.Queued) return;
        j.Queued = true;
        _jointQueue.Add(j);
    }

    /// <summary>The joints a body's coming, going or change of motion concerns: on its object, or connected to it.</summary>
    private void QueueJointsOf(RigidBody rb)
    {
        if (rb.SceneObject is { } o)
        {
            _jointsOnObject.Clear();
            o.GetComponents(_jointsOnObject);
            foreach (var j in _jointsOnObject)
                if (_joints.Contains(j)) QueueJoint(j);
            _jointsOnObject.Clear();
        }
        if (_jointsTo.TryGetValue(rb, out var to))
            foreach (var j in to) QueueJoint(j);
    }

    private void IndexConnected(Joint j)
    {
        var now = j.ConnectedBody;
        if (ReferenceEquals(now, j.IndexedConnected)) return;
        if (j.IndexedConnected is { } old) Unindex(old, j);
        if (now is not null)
        {
            if (!_jointsTo.TryGetValue(now, out var list)) _jointsTo[now] = list = new List<Joint>(2);
            list.Add(j);
        }
        j.IndexedConnected = now;
    }

    private void Unindex(RigidBody connected, Joint j)
    {
        if (!_jointsTo.TryGetValue(connected, out var list)) return;
        list.Remove(j);
        if (list.Count == 0) _jointsTo.Remove(connected);
    }

    /// <summary>Applies pending additions, removals and changes to the simulation.</summary>
    internal void Flush()
    {
        if (_disposed || _flushing) return;
        if (_queuedBodies.Count == 0 && _queuedColliders.Count == 0 && _massQueue.Count == 0 && _jointQueue.Count == 0) return;
        _flushing = true;
        try
        {
            for (int i = 0; i < _queuedBodies.Count; i++)
            {
                var rb = _queuedBodies[i];
                rb.Queued = false;
                RefreshBody(rb);
            }
            _queuedBodies.Clear();
            for (int i = 0; i < _queuedColliders.Count; i++)
            {
                var c = _queuedColliders[i];
                c.Queued = false;
                RefreshCollider(c);
            }
            _queuedColliders.Clear();
            UpdateMasses();
            if (_jointQueue.Count > 0) RefreshJoints();
        }
        finally
        {
            _flushing = false;
        }
    }

    private int _releasedInList;

    /// <summary>Drops released bodies from the body list, keeping the order of the others.</summary>
    private void DropReleased()
    {
        if (_releasedInList == 0) return;
        _releasedInList = 0;
        _bodies.RemoveAll(static b => b.Released);
        _moving.RemoveAll(LeavesMoving);
    }

    private void RefreshBody(RigidBody rb)
    {
        bool live = !rb.IsDestroyed && ReferenceEquals(rb.World, this) && rb.SceneObject is { ActiveInHierarchy: true };
        if (live == rb.Body is not null) return;
        if (live) CreateBody(rb);
        else
        {
            ReleaseBody(rb.Body!);
            rb.Body = null;
        }
    }

    private void CreateBody(RigidBody rb)
    {
        var jb = _world.CreateRigidBody();
        var t = rb.Transform;
        var pb = new PhysicsBody(jb, rb.SceneObject, rb, null, _nextSeq++);
        jb.Tag = pb;
        jb.MotionType = pb.Motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Place(pb, t.Position, t.Rotation);
        jb.AffectedByGravity = rb.UseGravity;
        jb.Friction = rb.Friction;
        jb.Restitution = rb.Bounciness;
        jb.EnableCcd = rb.Continuous;
        if (rb.FreezeRotation) jb.AllowedMotion = MotionAxes.Linear;
        jb.Velocity = rb.StoredVelocity.ToJ();
        jb.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        pb.Version = t.Version;
        if (rb.HasSpawn)
        {
            pb.SweepFrom = rb.SpawnPosition;
            pb.SweepValid = true;
            rb.HasSpawn = false;
        }
        jb.BeginCollide += arbiter => OnBeginCollide(jb, arbiter);
        _bodies.Add(pb);
        AddMoving(pb);
        rb.Body = pb;
        ApplyDamping(rb);
        QueueMass(pb);

        // Colliders below may belong to this body now.
        _colliderScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(_colliderScratch, includeInactive: false);
        foreach (var c in _colliderScratch) MarkDirty(c, geometry: false);
        _colliderScratch.Clear();
        QueueJointsOf(rb);
    }

    private PhysicsBody CreateHolder(Collider c)
    {
        var jb = _world.CreateRigidBody();
        var t = c.Transform;
        var pb = new PhysicsBody(jb, c.SceneObject, null, c, _nextSeq++);
        jb.Tag = pb;
        jb.MotionType = pb.Motion = c is CharacterMover ? MotionType.Kinematic : MotionType.Static;
        Place(pb, t.Position, pb.Upright ? Quaternion.Identity : t.Rotation);
        jb.Friction = c.Friction;
        jb.Restitution = c.Bounciness;
        pb.Version = t.Version;
        jb.BeginCollide += arbiter => OnBeginCollide(jb, arbiter);
        _bodies.Add(pb);
        if (pb.Motion != MotionType.Static) AddMoving(pb);
        return pb;
    }

    private void ReleaseBody(PhysicsBody pb)
    {
        if (pb.Released) return;
        pb.Released = true;
        if (pb.MadeJoints.Count > 0)
        {
            // Unmaking takes each joint off this list: walk a copy.
            _jointScratch.Clear();
            _jointScratch.AddRange(pb.MadeJoints);
            foreach (var j in _jointScratch)
                if (j.Made) Unmake(j);
            _jointScratch.Clear();
        }
        if (pb.Component is { } rb)
            rb.RememberVelocities(pb.Body.Velocity.ToN(), pb.Body.AngularVelocity.ToN());
        foreach (var c in pb.Colliders)
        {
            if (c.Shape is { } s && ReferenceEquals(s.Host, pb))
            {
                if (s.IsTrigger) _triggers.Remove(c);
                UnindexShape(s);
                c.Shape = null;
                c.Touching = null;
            }
            if (!ReferenceEquals(pb.Owner, c) && !c.IsDestroyed) MarkDirty(c, geometry: false);
        }
        pb.Colliders.Clear();
        // Left in the list, marked released, until the next safe point drops them all in one pass.
        _releasedInList++;
        if (pb.MassDirty) _massQueue.Remove(pb);
        WakeTouching(pb.Body);
        _world.Remove(pb.Body);
    }

    private void RefreshCollider(Collider c)
    {
        bool geometry = c.GeometryDirty;
        c.GeometryDirty = false;
        bool live = !c.IsDestroyed && c.Enabled && ReferenceEquals(c.World, this) && c.SceneObject is { ActiveInHierarchy: true };
        var current = c.Shape?.Host;
        PhysicsBody? target = null;
        bool ownHolder = false;
        if (live)
        {
            var rb = c is CharacterMover ? null : FindRigidBody(c);
            if (rb is null) ownHolder = true;
            else
            {
                if (rb.Body is null) RefreshBody(rb);
                target = rb.Body;
                live = target is not null;
            }
        }
        if (ownHolder && current is not null && ReferenceEquals(current.Owner, c)) target = current;

        if (live && current is not null && ReferenceEquals(current, target) && !geometry) return;
        if (current is not null) Detach(c, releaseHolder: !ReferenceEquals(current, target));
        if (!live) return;
        target ??= CreateHolder(c);
        Attach(c, target);
    }

    private static RigidBody? FindRigidBody(Collider c)
    {
        for (var o = c.SceneObject; o is not null; o = o.Parent)
        {
            var rb = o.GetComponent<RigidBody>();
            if (rb is not null) return rb;
        }
        return null;
    }

    private void Attach(Collider c, PhysicsBody pb)
    {
        if (pb.Parked) Unpark(pb);
        ComputePose(c, pb, out var translation, out var rotation, out var scale);
        var shape = new ColliderShape(c, pb, c.CreatePrimitive(scale), translation.ToJ(),
            JMatrix.CreateFromQuaternion(rotation.ToJ()));
        pb.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        IndexShape(shape);
        c.PoseTranslation = translation;
        c.PoseRotation = rotation;
        c.PoseScale = scale;
        c.Version = c.Transform.Version;
        c.AttachedUnder = c.SceneObject.Parent;
        pb.Colliders.Add(c);
        if (!ReferenceEquals(c.SceneObject, pb.Object)) pb.ChildColliders++;
        if (shape.IsTrigger) InsertTrigger(c);
        if (pb.Component is not null) QueueMass(pb);
        if (pb.Body.MotionType != MotionType.Static) pb.Body.SetActivationState(true);
        else WakeTouching(pb.Body);
    }

    private void Detach(Collider c, bool releaseHolder)
    {
        var shape = c.Shape!;
        var pb = shape.Host;
        UnindexShape(shape);
        c.Shape = null;
        c.Touching = null;
        if (shape.IsTrigger) _triggers.Remove(c);
        pb.Colliders.Remove(c);
        if (!ReferenceEquals(c.SceneObject, pb.Object)) pb.ChildColliders--;
        if (pb.Released) return;
        if (releaseHolder && ReferenceEquals(pb.Owner, c))
        {
            ReleaseBody(pb);
            return;
        }
        WakeTouching(pb.Body);
        pb.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (pb.Component is not null) QueueMass(pb);
        if (pb.Body.MotionType != MotionType.Static) pb.Body.SetActivationState(true);
    }

    private void InsertTrigger(Collider c)
    {
        int i = _triggers.Count;
        while (i > 0 && _triggers[i - 1].Seq > c.Seq) i--;
        _triggers.Insert(i, c);
    }

    /// <summary>A collider's place in its body's frame, and the world scale its primitive is made at.</summary>
    private static void ComputePose(Collider c, PhysicsBody pb, out Vector3 translation, out Quaternion rotation, out Vector3 scale)
    {
        var ct = c.Transform;
        scale = ct.LossyScale;
        if (pb.Upright || ReferenceEquals(c.SceneObject, pb.Object))
        {
            translation = c.Center * scale;
            rotation = Quaternion.Identity;
            return;
        }
        var bt = pb.Object.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        translation = Vector3.Transform(ct.TransformPoint(c.Center) - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * ct.Rotation);
    }

    private void QueueMass(PhysicsBody pb)
    {
        if (pb.MassDirty) return;
        pb.MassDirty = true;
        _massQueue.Add(pb);
    }

    private void UpdateMasses()
    {
        for (int i = 0; i < _massQueue.Count; i++)
        {
            var pb = _massQueue[i];
            pb.MassDirty = false;
            if (pb.Released || pb.Component is not { } rb) continue;
            try
            {
                pb.Body.SetMassInertia(rb.Mass);
            }
            catch (InvalidOperationException)
            {
                // Degenerate shapes (all tiny): keep the inertia of a unit box of that mass.
                pb.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
                pb.Body.SetMassInertia(rb.Mass);
                foreach (var c in pb.Colliders) if (c.Shape is { } s) pb.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
        }
        _massQueue.Clear();
    }

    internal void MassChanged(RigidBody rb)
    {
        if (rb.Body is { } pb) QueueMass(pb);
    }

    // ---------------------------------------------------------------- rigid body settings

    internal void MotionChanged(RigidBody rb)
    {
        Flush();
        if (rb.Body is not { } pb) return;
        if (pb.Parked) Unpark(pb);
        if (!rb.IsKinematic)
        {
            // A body joined to it that was parked can be pulled now.
            foreach (var j in pb.MadeJoints)
                if ((ReferenceEquals(j.OwnBody, pb) ? j.Other : j.OwnBody) is { Parked: true } partner) Unpark(partner);
        }
        var jb = pb.Body;
        if (rb.IsKinematic)
        {
            jb.MotionType = pb.Motion = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            pb.UserVelocity = default;
            pb.UserAngularVelocity = default;
            pb.DriveVelocity = default;
            pb.DriveAngularVelocity = default;
        }
        else
        {
            jb.MotionType = pb.Motion = MotionType.Dynamic;
            // The broad phase offered its pairs while it was kinematic, and the pair filter turned down those
            // without a dynamic body: file its shapes anew so that what it already touches is found.
            if (pb.Colliders.Count > 0) jb.Position = jb.Position;
            QueueMass(pb);
            UpdateMasses();
            // Carry on with the motion it had while animated, so a running figure falls forward.
            jb.Velocity = pb.DriveVelocity.ToJ();
            jb.AngularVelocity = pb.DriveAngularVelocity.ToJ();
            jb.SetActivationState(true);
        }
        pb.StartSweepAt(pb.Object.Transform.Position);
        QueueJointsOf(rb);
    }

    internal void ApplyDamping(RigidBody rb)
    {
        if (rb.Body is not { } pb) return;
        float linear = 1f - MathF.Exp(-rb.Drag * _timeStep);
        float angular = 1f - MathF.Exp(-rb.AngularDrag * _timeStep);
        pb.Body.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    internal void AddForce(RigidBody rb, Vector3 force)
    {
        rb.PendingForce += force;
        if (rb.HasForce) return;
        rb.HasForce = true;
        _forced.Add(rb);
    }

    private void ApplyForces()
    {
        foreach (var rb in _forced)
        {
            if (rb.Body is not { } pb || pb.Body.MotionType != MotionType.Dynamic) continue;
            var f = rb.PendingForce.ToJ();
            pb.Body.AddForce(f);
        }
    }

    private void ClearForces()
    {
        foreach (var rb in _forced)
        {
            rb.PendingForce = default;
            rb.HasForce = false;
        }
        _forced.Clear();
    }

    internal void Teleported(RigidBody rb)
    {
        Flush();
        if (rb.Body is not { } pb) return;
        if (pb.Parked) Unpark(pb);
        var t = pb.Object.Transform;
        Place(pb, t.Position, t.Rotation);
        pb.Version = t.Version;
        foreach (var c in pb.Colliders)
        {
            _ = c.Transform.LocalToWorld;
            c.Version = c.Transform.Version;
        }
        pb.StartSweepAt(t.Position);
        foreach (var c in pb.Colliders) c.Touching?.Clear();
    }

    // ---------------------------------------------------------------- following transforms

    private static bool TransformMoved(PhysicsBody pb)
    {
        if (pb.Transform.Version != pb.Version) return true;
        if (pb.ChildColliders == 0) return false;
        foreach (var c in pb.Colliders)
            if (c.Transform.Version != c.Version) return true;
        return false;
    }

    private void SyncBodies(int steps)
    {
        // Following a transform can re-home colliders and so add or remove bodies: walk a copy.
        _syncScratch.Clear();
        _syncScratch.AddRange(_bodies);
        for (int i = 0; i < _syncScratch.Count; i++)
        {
            var pb = _syncScratch[i];
            if (pb.Released) continue;
            if (pb.Motion == MotionType.Static)
            {
                if (!TransformMoved(pb))
                {
                    if (steps > 0) pb.StaticMoves = 0;
                    continue;
                }
                // Put somewhere once, it stays a fixed collider; moving again in the next frame, it is carried
                // (a collider's own holder has no velocity of its own to keep).
                if (steps > 0 && pb.Owner is { IsTrigger: false } && ++pb.StaticMoves >= 2) CarryFromNowOn(pb);
                Follow(pb, steps);
                continue;
            }
            if (pb.Motion == MotionType.Kinematic)
            {
                // Whatever could make a parked body observable unparks it at once (see Unpark's callers).
                if (pb.Parked || (pb.Colliders.Count == 0 && pb.Component is not null && Parkable(pb)))
                {
                    if (!pb.Parked) Park(pb);
                    TrackParked(pb, steps);
                    continue;
                }
                pb.UserVelocity = pb.Body.Velocity.ToN();
                pb.UserAngularVelocity = pb.Body.AngularVelocity.ToN();
                pb.DriveVelocity = pb.UserVelocity;
                pb.DriveAngularVelocity = pb.UserAngularVelocity;
            }
            if (TransformMoved(pb)) Follow(pb, steps);
        }
        _syncScratch.Clear();
        if (_parkedInMoving > 0)
        {
            _parkedInMoving = 0;
            _moving.RemoveAll(LeavesMoving);
        }
    }

    private int _parkedInMoving;

    private void AddMoving(PhysicsBody pb)
    {
        if (pb.InMoving) return;
        pb.InMoving = true;
        _moving.Add(pb);
    }

    private static readonly Predicate<PhysicsBody> LeavesMoving = static b =>
    {
        if (!b.Released && !b.Parked) return false;
        b.InMoving = false;
        return true;
    };

    /// <summary>
    /// A collider without a rigid body (and not a trigger zone) whose object keeps moving, a walking human's,
    /// is carried from then on as a kinematic body: a static body put somewhere else is taken out of the broad phase and filed anew, with
    /// a search of the whole tree for its neighbours, in every step; a kinematic one keeps a margin around
    /// it and is filed again only when it leaves that. It is carried to its transform by velocity, which
    /// also makes it push what it meets rather than appear inside it.
    /// </summary>
    private void CarryFromNowOn(PhysicsBody pb)
    {
        pb.Body.MotionType = pb.Motion = MotionType.Kinematic;
        AddMoving(pb);
    }

    /// <summary>
    /// A kinematic body nothing in the simulation can touch, see or be pulled by: no shapes, no velocity of
    /// its own, no continuous sweep, no joint to a dynamic body. An animated ragdoll's bones are such
    /// bodies until it falls, and carrying each of them by velocity through every step cost more than the
    /// rest of the simulation.
    /// </summary>
    private static bool Parkable(PhysicsBody pb)
    {
        if (pb.Colliders.Count != 0 || pb.Component is not { Continuous: false }) return false;
        var jb = pb.Body;
        var v = jb.Velocity;
        var w = jb.AngularVelocity;
        if (v.X != 0f || v.Y != 0f || v.Z != 0f || w.X != 0f || w.Y != 0f || w.Z != 0f) return false;
        foreach (var j in pb.MadeJoints)
        {
            var other = ReferenceEquals(j.OwnBody, pb) ? j.Other : j.OwnBody;
            if (other is { Motion: MotionType.Dynamic }) return false;
        }
        return true;
    }

    private void Park(PhysicsBody pb)
    {
        var jb = pb.Body;
        pb.Parked = true;
        if (pb.InMoving) _parkedInMoving++;
        pb.ParkPosition = pb.ParkFromPosition = jb.Position.ToN();
        pb.ParkRotation = pb.ParkFromRotation = jb.Orientation.ToN();
        pb.ParkDriveTime = 0f;
        if (jb.IsActive) jb.SetActivationState(false);
    }

    /// <summary>
    /// Keeps the pose a parked body would have been carried to in this frame's steps, as <see cref="Follow"/>
    /// would have carried it: no steps, no carry (it goes when the next step comes); a jump beyond
    /// <see cref="KinematicTeleportDistance"/> is a teleport, without velocity.
    /// </summary>
    private void TrackParked(PhysicsBody pb, int steps)
    {
        pb.ParkDriveTime = 0f;
        if (steps == 0) return;
        var t = pb.Transform;
        if (t.Version == pb.Version) return;
        var pos = t.Position;
        var rot = t.Rotation;
        if (Vector3.Distance(pb.ParkPosition, pos) <= KinematicTeleportDistance)
        {
            pb.ParkFromPosition = pb.ParkPosition;
            pb.ParkFromRotation = pb.ParkRotation;
            pb.ParkDriveTime = steps * _timeStep;
        }
        pb.ParkPosition = pos;
        pb.ParkRotation = rot;
        pb.Version = t.Version;
    }

    /// <summary>
    /// Puts a parked body back into the simulation where it would have been, with the velocity it was last
    /// carried at as its drive velocity (what a ragdoll falls with when it stops being animated).
    /// </summary>
    /// <summary>A velocity of its own or a continuous sweep is something a parked body must be carried for.</summary>
    internal void Unparked(RigidBody rb)
    {
        if (rb.Body is { Parked: true } pb) Unpark(pb);
    }

    private void Unpark(PhysicsBody pb)
    {
        pb.Parked = false;
        if (!pb.Released) AddMoving(pb);
        Place(pb, pb.ParkPosition, pb.ParkRotation);
        if (pb.ParkDriveTime > 0f)
        {
            pb.DriveVelocity = (pb.ParkPosition - pb.ParkFromPosition) / pb.ParkDriveTime;
            pb.DriveAngularVelocity = AngularVelocityBetween(pb.ParkFromRotation, pb.ParkRotation, pb.ParkDriveTime);
        }
        else
        {
            pb.DriveVelocity = default;
            pb.DriveAngularVelocity = default;
        }
        pb.ParkDriveTime = 0f;
        pb.Body.SetActivationState(true);
    }

    /// <summary>
    /// Makes a body agree with its moved transform: a kinematic one is carried there by velocity through the
    /// coming steps (or waits for a frame that has steps); anything else is put there at once.
    /// </summary>
    private void Follow(PhysicsBody pb, int steps)
    {
        RefreshPoses(pb);
        if (pb.Released) return;
        var t = pb.Object.Transform;
        if (t.Version == pb.Version) return;
        var pos = t.Position;
        var rot = pb.Upright ? Quaternion.Identity : t.Rotation;
        var jb = pb.Body;
        if (jb.MotionType == MotionType.Kinematic && steps != -1)
        {
            if (steps == 0)
            {
                // Carried when the next step comes; a collider without a body, carried only because it walks,
                // is put there at once, as it was while it was a fixed one, so that queries never see it lag.
                if (pb.Component is not null || pb.Upright) return;
            }
            else if (Vector3.Distance(jb.Position.ToN(), pos) <= KinematicTeleportDistance)
            {
                var from = jb.Position.ToN();
                float time = steps * _timeStep;
                var v = (pos - from) / time;
                var w = AngularVelocityBetween(jb.Orientation.ToN(), rot, time);
                SetCarryVelocity(jb, v.ToJ(), w.ToJ());
                if (!pb.Driven) _driven.Add(pb);
                pb.Driven = true;
                pb.DriveVelocity = v;
                pb.DriveAngularVelocity = w;
                pb.Version = t.Version;
                return;
            }
        }
        Place(pb, pos, rot);
        if (jb.MotionType == MotionType.Dynamic) jb.SetActivationState(true);
        pb.Version = t.Version;
    }

    /// <summary>
    /// Sets the velocities a kinematic body is carried with through the coming steps. The library's setters
    /// re-file a continuous body in the broad phase by its velocity, with a search of the tree for its new
    /// neighbours, and a bullet is carried anew every frame: write them as the solver reads them and leave
    /// that to the step, which files each moving continuous body by its velocity before it looks for its
    /// contacts, and again after it moved it.
    /// </summary>
    private static void SetCarryVelocity(JBody jb, JVector v, JVector w)
    {
        if (!jb.EnableCcd || jb.AllowedMotion != MotionAxes.All)
        {
            jb.Velocity = v;
            jb.AngularVelocity = w;
            return;
        }
        ref var data = ref jb.Data;
        data.Velocity = v;
        data.AngularVelocity = w;
        if (!(MathHelper.CloseToZero(v) && MathHelper.CloseToZero(w))) jb.SetActivationState(true);
    }

    private static void PlaceAtTransform(PhysicsBody pb)
    {
        var t = pb.Object.Transform;
        Place(pb, t.Position, pb.Upright ? Quaternion.Identity : t.Rotation);
        pb.Version = t.Version;
    }

    /// <summary>Teleports a body, touching the simulation only when something changed.</summary>
    private static void Place(PhysicsBody pb, Vector3 pos, Quaternion rot)
    {
        var jb = pb.Body;
        var p = pos.ToJ();
        var q = rot.ToJ();
        var at = jb.Position;
        var o = jb.Orientation;
        bool moved = at.X != p.X || at.Y != p.Y || at.Z != p.Z;
        bool turned = o.X != q.X || o.Y != q.Y || o.Z != q.Z || o.W != q.W;
        if (moved && turned)
        {
            // Each of the library's pose setters re-files every shape in the broad phase (a static body is
            // taken out of the tree and put back): write the orientation raw and let the position's setter
            // do that once for both.
            jb.Data.Orientation = q;
            jb.Position = p;
        }
        else if (moved) jb.Position = p;
        else if (turned) jb.Orientation = q;
        pb.KnownPosition = jb.Position.ToN();
        pb.KnownRotation = jb.Orientation.ToN();
    }

    /// <summary>Rebuilds the shapes of colliders whose place in the body, or scale, changed.</summary>
    private void RefreshPoses(PhysicsBody pb)
    {
        for (int i = 0; i < pb.Colliders.Count; i++)
        {
            var c = pb.Colliders[i];
            int v = c.Transform.Version;
            if (v == c.Version) continue;
            c.Version = v;
            if (!ReferenceEquals(c.SceneObject.Parent, c.AttachedUnder))
            {
                // Reparented: it may belong to another body now.
                MarkDirty(c, geometry: true);
                continue;
            }
            ComputePose(c, pb, out var tr, out var rot, out var scale);
            // Rounding in world-space arithmetic moves a child's pose by a hair when its body moves: ignore that.
            if (Vector3.DistanceSquared(tr, c.PoseTranslation) < 1e-8f && Vector3.DistanceSquared(scale, c.PoseScale) < 1e-8f
                && MathF.Abs(Quaternion.Dot(rot, c.PoseRotation)) > 1f - 1e-6f)
                continue;
            MarkDirty(c, geometry: true);
        }
        if (_queuedColliders.Count > 0) Flush();
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float time)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return axis / sinHalf * (angle / time);
    }

    private static readonly Comparison<PhysicsBody> ByDepth = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Seq.CompareTo(b.Seq);

    /// <summary>
    /// Writes moving bodies back to their transforms, parents before children. A body whose transform was
    /// dragged along by a parent's write is written back too, so that it stays where the simulation has it.
    /// </summary>
    private void WriteBack()
    {
        _writeBack.Clear();
        _resting.Clear();
        bool nested = false;
        foreach (var pb in _moving)
        {
            // Colliders without a rigid body only follow their objects: nothing the simulation does moves them.
            if (pb.Upright || pb.Driven || pb.Released || pb.Parked || pb.Component is null || pb.Motion == MotionType.Static) continue;
            var jb = pb.Body;
            // Asleep, it has not moved in the simulation: only a parent's write can drag it (seen below).
            if (!jb.IsActive && pb.Object.Parent is not null && pb.Transform.Version == pb.Version)
            {
                _resting.Add(pb);
                continue;
            }
            pb.Depth = DepthOf(pb);
            if (pb.Depth > 0) nested = true;
            else if (jb.Position.ToN() == pb.KnownPosition && jb.Orientation.ToN() == pb.KnownRotation) continue;
            _writeBack.Add(pb);
        }
        if (_writeBack.Count == 0) return;
        WriteBackInOrder(nested);
        // Sleeping bodies dragged along by a parent's write go back to where the simulation has them too.
        _writeBack.Clear();
        foreach (var pb in _resting)
        {
            if (pb.Transform.Version == pb.Version) continue;
            pb.Depth = DepthOf(pb);
            _writeBack.Add(pb);
        }
        _resting.Clear();
        if (_writeBack.Count > 0) WriteBackInOrder(nested: true);
        _writeBack.Clear();
    }

    private static int DepthOf(PhysicsBody pb)
    {
        int depth = 0;
        for (var o = pb.Object.Parent; o is not null; o = o.Parent) depth++;
        return depth;
    }

    private void WriteBackInOrder(bool nested)
    {
        if (nested && _writeBack.Count > 1) _writeBack.Sort(ByDepth);
        foreach (var pb in _writeBack)
        {
            var t = pb.Object.Transform;
            var pos = pb.Body.Position.ToN();
            var rot = pb.Body.Orientation.ToN();
            // Unchanged in the simulation and not dragged by a parent: nothing to say.
            if (pos == pb.KnownPosition && rot == pb.KnownRotation && t.Version == pb.Version) continue;
            t.SetPositionAndRotation(pos, Quaternion.Normalize(rot));
            pb.KnownPosition = pos;
            pb.KnownRotation = rot;
        }
        foreach (var pb in _writeBack)
        {
            // Read back first: a transform left dirty would not hear of its parent's next move.
            var t = pb.Object.Transform;
            _ = t.LocalToWorld;
            pb.Version = t.Version;
            foreach (var c in pb.Colliders)
            {
                _ = c.Transform.LocalToWorld;
                c.Version = c.Transform.Version;
            }
        }
    }

    /// <summary>After the steps: kinematic bodies carried to their transforms get their own velocity back.</summary>
    private void EndDrive()
    {
        foreach (var pb in _driven)
        {
            pb.Driven = false;
            if (pb.Released) continue;
            pb.KnownPosition = pb.Body.Position.ToN();
            pb.KnownRotation = pb.Body.Orientation.ToN();
            if (pb.Motion != MotionType.Kinematic) continue;
            // Through the library's setters: a continuous body is filed again by its own velocity, so that the
            // sweeps after the steps do not meet the long boxes the steps left round every moving bullet.
            pb.Body.Velocity = pb.UserVelocity.ToJ();
            pb.Body.AngularVelocity = pb.UserAngularVelocity.ToJ();
        }
        _driven.Clear();
    }

    private void WakeTouching(JBody body)
    {
        foreach (var arb in body.Contacts)
        {
            var other = ReferenceEquals(arb.Body1, body) ? arb.Body2 : arb.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    // ---------------------------------------------------------------- joints

    private static readonly Comparison<Joint> ByJointSeq = static (a, b) => a.Seq.CompareTo(b.Seq);

    /// <summary>
    /// Makes, remakes or takes apart the queued joints, in the order they joined the world. A joint is queued
    /// when it joins, changes, is taken apart, or a body on its object or connected to it comes, goes or
    /// changes its motion: the hundreds of joints of switched-off figures are never walked for nothing.
    /// </summary>
    private void RefreshJoints()
    {
        _jointPass.Clear();
        _jointPass.AddRange(_jointQueue);
        _jointQueue.Clear();
        if (_jointPass.Count > 1) _jointPass.Sort(ByJointSeq);
        foreach (var j in _jointPass)
        {
            j.Queued = false;
            if (!_joints.Contains(j) || StillMade(j)) continue;
            bool want = !j.IsDestroyed && j.SceneObject is { ActiveInHierarchy: true };
            var own = want ? j.SceneObject.GetComponent<RigidBody>() : null;
            PhysicsBody? a = own?.Body, b = null;
            if (a is null) want = false;
            if (want && j.ConnectedBody is { } cb)
            {
                b = cb.IsDestroyed ? null : cb.Body;
                if (b is null || ReferenceEquals(a, b)) want = false;
            }
            if (j.Made && (!want || j.Rebuild || !ReferenceEquals(j.OwnBody, a) || !ReferenceEquals(j.Other, b))) Unmake(j);
            j.Rebuild = false;
            if (want && !j.Made) Make(j, own!, a!, b);
        }
        _jointPass.Clear();
    }

    /// <summary>
    /// A made joint that the pass below would leave as it is: neither side's body was re-created or taken
    /// away. Its own body is still the first rigid body of its object (components are only ever appended),
    /// so the look-up on the object can be skipped; a new body anywhere in the scene marks every joint
    /// for a look, and most of them are long made.
    /// </summary>
    private static bool StillMade(Joint j)
    {
        if (!j.Made || j.Rebuild || j.IsDestroyed || j.Own is not { IsDestroyed: false } own) return false;
        if (!ReferenceEquals(own.SceneObject, j.SceneObject) || !j.SceneObject.ActiveInHierarchy) return false;
        if (own.Body is not { } a || !ReferenceEquals(a, j.OwnBody)) return false;
        if (j.ConnectedBody is not { } cb) return j.Other is null;
        return !cb.IsDestroyed && cb.Body is { } b && ReferenceEquals(b, j.Other) && !ReferenceEquals(a, b);
    }

    private void Make(Joint j, RigidBody own, PhysicsBody a, PhysicsBody? b)
    {
        if (a.Parked) Unpark(a);
        if (b is { Parked: true }) Unpark(b);
        // The rest pose is the pose of the scene, so bring both bodies to their transforms first.
        PlaceAtTransform(a);
        if (b is not null) PlaceAtTransform(b);
        var pivot = j.Transform.TransformPoint(j.Anchor);
        j.Make(_world, a.Body, b?.Body ?? _world.NullBody, pivot.ToJ());
        j.Made = true;
        j.Own = own;
        j.OwnBody = a;
        j.Other = b;
        a.MadeJoints.Add(j);
        b?.MadeJoints.Add(j);
        j.LocalAnchorOwn = Vector3.Transform(pivot - a.Body.Position.ToN(), Quaternion.Conjugate(a.Body.Orientation.ToN()));
        j.LocalAnchorOther = b is null ? pivot
            : Vector3.Transform(pivot - b.Body.Position.ToN(), Quaternion.Conjugate(b.Body.Orientation.ToN()));
        if (b is not null && !j.EnableCollision)
        {
            var key = PairKey(a.Body, b.Body);
            _jointPairs[key] = _jointPairs.GetValueOrDefault(key) + 1;
            j.IgnoresPair = true;
            DropFilteredArbiters(a);
        }
        if (a.Body.MotionType != MotionType.Static) a.Body.SetActivationState(true);
        if (b is not null && b.Body.MotionType != MotionType.Static) b.Body.SetActivationState(true);
    }

    private void Unmake(Joint j)
    {
        if (!_disposed) j.Unmake(_world);
        if (j.IgnoresPair && j.OwnBody is { } a && j.Other is { } b)
        {
            var key = PairKey(a.Body, b.Body);
            int n = _jointPairs.GetValueOrDefault(key) - 1;
            if (n <= 0) _jointPairs.Remove(key);
            else _jointPairs[key] = n;
            if (!b.Released && b.Body.MotionType != MotionType.Static) b.Body.SetActivationState(true);
        }
        if (j.OwnBody is { Released: false } ob && ob.Body.MotionType != MotionType.Static) ob.Body.SetActivationState(true);
        j.IgnoresPair = false;
        if (j.Made)
        {
            j.OwnBody?.MadeJoints.Remove(j);
            j.Other?.MadeJoints.Remove(j);
        }
        j.Made = false;
        j.Own = null;
        j.OwnBody = null;
        j.Other = null;
        if (_joints.Contains(j)) QueueJoint(j);
    }

    private static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    // ---------------------------------------------------------------- disposal

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var pb in _bodies)
        {
            if (pb.Released) continue;
            foreach (var c in pb.Colliders) c.Shape = null;
            if (pb.Component is { } rb) rb.Body = null;
            pb.Released = true;
        }
        foreach (var j in _joints) j.Made = false;
        _jointQueue.Clear();
        _jointsTo.Clear();
        _bodies.Clear();
        _moving.Clear();
        _driven.Clear();
        _joints.Clear();
        _triggers.Clear();
        foreach (var list in _byLayer) list.Clear();
        _pending.Clear();
        _world.Dispose();
    }
}
