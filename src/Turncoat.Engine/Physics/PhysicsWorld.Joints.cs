using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Turncoat.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly HashSet<Joint> _joints = new(ReferenceEqualityComparer.Instance);
    // Joints to look at in the next flush (made, remade or taken apart), and the joints a body coming into
    // the world may complete from elsewhere, by the body they connect to (those on its own object are its
    // object's components).
    private readonly List<Joint> _jointQueue = [];
    private readonly List<Joint> _jointPass = [];
    private readonly List<Joint> _jointsOnObject = [];
    private readonly Dictionary<RigidBody, List<Joint>> _jointsTo = new(ReferenceEqualityComparer.Instance);
    private long _nextJointSeq;
    private readonly List<Joint> _jointScratch = [];
    private readonly Dictionary<(ulong, ulong), int> _jointPairs = [];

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

    // ---------------------------------------------------------------- joints

    private static readonly Comparison<Joint> ByJointSeq = static (a, b) => a.Seq.CompareTo(b.Seq);

    /// <summary>
    /// Makes, remakes or takes apart the queued joints, in the order they joined the world. A joint is queued
    /// when it joins, changes, is taken apart, or a body on its object or connected to it comes, goes or
    /// changes its motion: the hundreds of joints of switched-off figures are never walked for nothing.
    /// </summary>
    private void RefreshJoints()
    {
        BeginJointPass();
        foreach (var j in _jointPass) RefreshJoint(j);
        _jointPass.Clear();
    }

    /// <summary>Takes the queued joints into the pass, in the order they were made.</summary>
    private void BeginJointPass()
    {
        _jointPass.Clear();
        _jointPass.AddRange(_jointQueue);
        _jointQueue.Clear();
        if (_jointPass.Count > 1) _jointPass.Sort(ByJointSeq);
    }

    /// <summary>One joint of the pass: made, re-made or taken apart as its bodies now stand.</summary>
    private void RefreshJoint(Joint j)
    {
        j.Queued = false;
        if (!_joints.Contains(j) || StillMade(j)) return;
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
}
