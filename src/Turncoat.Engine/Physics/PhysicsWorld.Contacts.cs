/*
 * Gathers new touches between colliders and turns them into OnContact calls. Three sources append
 * to _pending: OnBeginCollide while the simulation steps, SweepContinuous for continuous kinematic
 * bodies, and CheckTriggers for other trigger colliders. DispatchContacts then walks the list and
 * calls Deliver once for each side. Sweeps and trigger checks tell a new touch from a lasting one
 * by comparing the collider's Touching set with the one being built, and they share _touchScratch
 * as the spare set.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Turncoat.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Turncoat.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A new contact copied out of the simulation, to be delivered after the steps.</summary>
    private readonly record struct PendingContact(
        Collider A, Collider B, SceneObject HostA, SceneObject HostB,
        Vector3 PointOnA, Vector3 PointOnB, Vector3 NormalAToB, Vector3 VelocityOfBRelativeToA, bool Trigger);

    private readonly List<PendingContact> _pending = [];
    /// <summary>
    /// Used like a stack: Deliver appends from the count it found and cuts the list back to that
    /// count when it leaves.
    /// </summary>
    private readonly List<IContactListener> _listeners = [];
    /// <summary>
    /// Spare set that changes places with a collider's Touching, so that a new set is needed only
    /// when Touching is null.
    /// </summary>
    private HashSet<Collider> _touchScratch = [];
    /// <summary>
    /// Set while listeners run, so a listener that leads back into DispatchContacts returns at once
    /// and leaves the list to the outer loop.
    /// </summary>
    private bool _dispatching;

    /// <summary>Raised inside a step, once per new pair; only copies what it needs.</summary>
    private void OnBeginCollide(JBody raisedOn, Arbiter arb)
    {
        // Both bodies raise it; take it once.
        if (!ReferenceEquals(arb.Body1, raisedOn)) return;
        ref var cd = ref arb.Handle.Data;
        // The key's two ids need not be in the order of the bodies, so each body is tried with its
        // expected id first and then with the other.
        var s1 = FindShape(arb.Body1, cd.Key.Key1) ?? FindShape(arb.Body1, cd.Key.Key2);
        var s2 = FindShape(arb.Body2, cd.Key.Key2) ?? FindShape(arb.Body2, cd.Key.Key1);
        if (s1 is null || s2 is null) return;
        // Continuous kinematic bodies report what their sweeps find instead.
        if (s1.Host.IsKinematicContinuous || s2.Host.IsKinematicContinuous) return;
        uint used = cd.UsageMask;
        ContactData.Contact c;
        // The lowest slot in use stands for the whole pair: with only contacts 2 and 3 set in the
        // mask, Contact2 is reported.
        if ((used & ContactData.MaskContact0) != 0) c = cd.Contact0;
        else if ((used & ContactData.MaskContact1) != 0) c = cd.Contact1;
        else if ((used & ContactData.MaskContact2) != 0) c = cd.Contact2;
        else if ((used & ContactData.MaskContact3) != 0) c = cd.Contact3;
        else return;
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        var r1 = c.RelativePosition1.ToN();
        var r2 = c.RelativePosition2.ToN();
        // Velocity of the body at the contact point, spin included. A body spinning at 10 rad/s
        // about Y with the point at (0.5, 0, 0) from its centre adds (0, 0, -5), even if the
        // centre stands still.
        var v1 = b1.Velocity.ToN() + Vector3.Cross(b1.AngularVelocity.ToN(), r1);
        var v2 = b2.Velocity.ToN() + Vector3.Cross(b2.AngularVelocity.ToN(), r2);
        _pending.Add(new PendingContact(s1.Collider, s2.Collider, s1.Host.Object, s2.Host.Object,
            b1.Position.ToN() + r1, b2.Position.ToN() + r2, Vector3.Normalize(c.Normal.ToN()), v2 - v1, false));
    }

    /// <summary>
    /// Sweeps every collider of each continuous kinematic body from where the body was at the last physics
    /// frame to where its transform is now, and reports the first collider in the way, once per touch.
    /// </summary>
    private void SweepContinuous(float dt)
    {
        for (int i = 0; i < _moving.Count; i++)
        {
            var pb = _moving[i];
            if (pb.Released || !pb.IsKinematicContinuous) continue;
            var now = pb.Object.Transform.Position;
            // With no valid earlier position the sweep starts and ends at the present one, so
            // nothing is swept across the gap this frame.
            if (!pb.SweepValid)
            {
                pb.SweepFrom = now;
                pb.SweepValid = true;
            }
            var move = now - pb.SweepFrom;
            pb.SweepFrom = now;
            float len = move.Length();
            // Moves of a millionth of a unit or less count as standing still, which also avoids
            // dividing by zero.
            var dir = len > 1e-6f ? move / len : Vector3.Zero;
            var velocity = dt > 0f ? move / dt : Vector3.Zero;
            foreach (var c in pb.Colliders)
            {
                if (c.Shape is not { } shape) continue;
                var previous = c.Touching ?? [];
                var current = _touchScratch;
                current.Clear();
                // A collider that is no trigger and stands still ends with an empty set, so
                // hitting the same thing on a later move is reported again.
                if (len > 1e-6f) SweepCollider(c, shape, pb, now, dir, len, previous, current, velocity);
                // A trigger also reports what it overlaps at the end of the move. It adds to the
                // same set, so the collider the sweep just found is not reported twice.
                if (shape.IsTrigger) OverlapTouching(c, shape, previous, current);
                // Swap the sets: the new one becomes Touching, the old one is emptied and becomes
                // the spare. Keeping one set in both places would wipe the memory of what is
                // touched.
                _touchScratch = previous;
                previous.Clear();
                c.Touching = current;
            }
        }
    }

    private void SweepCollider(Collider c, ColliderShape shape, PhysicsBody pb, Vector3 now, Vector3 dir, float len,
        HashSet<Collider> previous, HashSet<Collider> current, Vector3 velocity)
    {
        var t = c.Transform;
        var endCenter = t.TransformPoint(c.Center);
        // Steps back from the present centre by the move: an end at x = 5 after moving 2 along +x
        // starts at x = 3. The present rotation is used for the whole way, so turning during the
        // move is not swept.
        var start = (endCenter - dir * len).ToJ();
        var d = dir.ToJ();
        var ori = t.Rotation.ToJ();
        SetQuery(LayerMask.All, false, pb.Body, shape.Layer, SweepRule.Continuous);
        // The cast takes only the shape and the filter delegates, so the two sets are passed
        // through fields and taken away again right after it.
        _qTouching = previous;
        _qCurrent = current;
        var e = c.PrimitiveExtents(t.LossyScale);
        IDynamicTreeProxy? proxy;
        JVector pA, pB, n;
        float lambda;
        // A capsule whose e.Y is 1e-5 or less has practically no straight part and is cast as a
        // sphere.
        bool hit = c.Kind switch
        {
            ColliderKind.Sphere => _world.DynamicTree.SweepCastSphere(e.X, start, d, len, _sweepPre, _sweepPost, out proxy, out pA, out pB, out n, out lambda),
            ColliderKind.Box => SweepBox(e, ori, start, d, len, out proxy, out pA, out pB, out n, out lambda),
            _ => e.Y > 1e-5f
                ? _world.DynamicTree.SweepCastCapsule(e.X, e.Y, ori, start, d, len, _sweepPre, _sweepPost, out proxy, out pA, out pB, out n, out lambda)
                : _world.DynamicTree.SweepCastSphere(e.X, start, d, len, _sweepPre, _sweepPost, out proxy, out pA, out pB, out n, out lambda),
        };
        _qTouching = null;
        _qCurrent = null;
        if (!hit || proxy is not ColliderShape other) return;
        // Add comes first so that a lasting touch is carried into the new set although it is not
        // reported. Testing previous first would forget it and report it every second frame.
        if (!current.Add(other.Collider) || previous.Contains(other.Collider)) return;
        // pA belongs to the start of the sweep and is carried along to the moment of the hit; the
        // other shape is held still, so pB stays as it is.
        var pointOnA = pA.ToN() + dir * lambda;
        var pointOnB = pB.ToN();
        var normal = n.ToN();
        // A usable normal has a squared length of about 1 and a missing one 0, so 0.5 tells them
        // apart.
        if (normal.LengthSquared() < 0.5f)
        {
            // Started inside it: take the way out from the narrow phase, or else against the motion.
            normal = dir;
            var startHere = pA.ToN();
            if (Penetration(shape, other, out var cpA, out var cpB, out var cn)) { normal = cn; pointOnA = cpA; pointOnB = cpB; }
            else pointOnA = startHere;
        }
        // This side's velocity is the distance moved over dt, not the velocity stored in its body.
        _pending.Add(new PendingContact(c, other.Collider, pb.Object, other.Host.Object,
            pointOnA, pointOnB, Vector3.Normalize(normal), VelocityAt(other, pointOnB) - velocity, shape.IsTrigger));
    }

    private bool SweepBox(Vector3 halfExtents, JQuaternion ori, JVector start, JVector dir, float len,
        out IDynamicTreeProxy? proxy, out JVector pA, out JVector pB, out JVector n, out float lambda)
    {
        var h = halfExtents.ToJ();
        return _world.DynamicTree.SweepCastBox(h, ori, start, dir, len, _sweepPre, _sweepPost, out proxy, out pA, out pB, out n, out lambda);
    }

    private static Vector3 VelocityAt(ColliderShape s, Vector3 point)
    {
        var b = s.RigidBody;
        if (b.MotionType == MotionType.Static) return Vector3.Zero;
        return b.Velocity.ToN() + Vector3.Cross(b.AngularVelocity.ToN(), point - b.Position.ToN());
    }

    /// <summary>Contact points and the normal from a to b for two overlapping shapes.</summary>
    private static bool Penetration(ColliderShape a, ColliderShape b, out Vector3 pointOnA, out Vector3 pointOnB, out Vector3 normalAToB)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pbp = bb.Position;
        bool ok = NarrowPhase.Collision(in a, in b, in oa, in ob, in pa, in pbp, out var pA, out var pB, out var n, out _);
        pointOnA = pA.ToN();
        pointOnB = pB.ToN();
        normalAToB = n.ToN();
        // Overlap without a usable normal counts as failure too, so callers must have their own
        // fallback.
        return ok && normalAToB.LengthSquared() > 0.5f;
    }

    /// <summary>Trigger colliders: each collider that starts to overlap one is reported once.</summary>
    private void CheckTriggers()
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var c = _triggers[i];
            if (c.Shape is not { } shape || shape.Host.IsKinematicContinuous) continue; // swept above
            var previous = c.Touching ?? [];
            var current = _touchScratch;
            current.Clear();
            OverlapTouching(c, shape, previous, current);
            _touchScratch = previous;
            previous.Clear();
            c.Touching = current;
        }
    }

    private void OverlapTouching(Collider c, ColliderShape shape, HashSet<Collider> previous, HashSet<Collider> current)
    {
        SetQuery(LayerMask.All, false, shape.RigidBody, shape.Layer, SweepRule.Plain);
        GatherBox(shape.WorldBoundingBox);
        var body = shape.RigidBody;
        var oa = body.Orientation;
        var pa = body.Position;
        bool fixedTrigger = body.MotionType == MotionType.Static;
        for (int k = 0; k < _candidates.Count; k++)
        {
            // Must come before the cast below, which relies on accepted candidates being
            // ColliderShapes.
            if (!AcceptProxy(_candidates[k])) continue;
            var other = (ColliderShape)_candidates[k];
            // Level geometry inside a fixed zone is not news: something must move for a trigger to fire.
            if (fixedTrigger && other.RigidBody.MotionType == MotionType.Static) continue;
            var ob = other.RigidBody.Orientation;
            var pbp = other.RigidBody.Position;
            if (!NarrowPhase.Overlap(in shape, in other, in oa, in ob, in pa, in pbp)) continue;
            if (!current.Add(other.Collider) || previous.Contains(other.Collider)) continue;
            // If no normal can be found, the line between the body centres serves, or straight up
            // when the centres coincide.
            if (!Penetration(shape, other, out var pA, out var pB, out var n))
            {
                pA = body.Position.ToN();
                pB = other.RigidBody.Position.ToN();
                n = pB - pA;
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
            _pending.Add(new PendingContact(c, other.Collider, shape.Host.Object, other.Host.Object,
                pA, pB, n, VelocityAt(other, pB) - VelocityAt(shape, pA), true));
        }
        _candidates.Clear();
    }

    /// <summary>Delivers the frame's new contacts to both sides' listeners, on the main thread.</summary>
    private void DispatchContacts()
    {
        if (_pending.Count == 0 || _dispatching) return;
        _dispatching = true;
        try
        {
            // Count is read on every pass, so contacts added by a listener are delivered in this
            // same loop.
            for (int i = 0; i < _pending.Count; i++)
            {
                var pc = _pending[i];
                // Checked here for each contact, because a listener called earlier in the loop may
                // have destroyed or disabled either collider.
                if (!TakesPart(pc.A) || !TakesPart(pc.B)) continue;
                // Each side gets the point on the other and a normal towards itself. For ball A
                // falling at 5 onto floor B, NormalAToB is (0, -1, 0) and the relative velocity
                // (0, 5, 0): the ball receives normal (0, 1, 0), the floor (0, -1, 0) and velocity
                // (0, -5, 0).
                Deliver(pc.A, pc.B, pc.HostA, pc.PointOnB, -pc.NormalAToB, pc.VelocityOfBRelativeToA, pc.Trigger);
                Deliver(pc.B, pc.A, pc.HostB, pc.PointOnA, pc.NormalAToB, -pc.VelocityOfBRelativeToA, pc.Trigger);
            }
        }
        finally
        {
            // Also runs when a listener's exception is let through, so the remaining contacts are
            // dropped rather than delivered again next time.
            _pending.Clear();
            _dispatching = false;
        }
    }

    private static bool TakesPart(Collider c) => !c.IsDestroyed && c.Enabled && c.SceneObject is { ActiveInHierarchy: true };

    private void Deliver(Collider self, Collider other, SceneObject host, Vector3 point, Vector3 normal, Vector3 relativeVelocity, bool trigger)
    {
        // The first side's listeners may have destroyed this side since the check in
        // DispatchContacts.
        if (self.IsDestroyed || !self.SceneObject.Exists) return;
        var contact = new Contact
        {
            Collider = self,
            Other = other,
            Point = point,
            Normal = normal,
            RelativeVelocity = relativeVelocity,
            IsTrigger = trigger,
        };
        int start = _listeners.Count;
        self.SceneObject.GetComponents(_listeners);
        // A collider may sit on another object than its body's; the host's listeners hear of it
        // too, but not twice when both are the same object.
        if (!ReferenceEquals(host, self.SceneObject) && host.Exists) host.GetComponents(_listeners);
        try
        {
            for (int i = start; i < _listeners.Count; i++)
            {
                var l = _listeners[i];
                // Tested just before each call, since an earlier listener may have switched this
                // one off.
                if (l is Behaviour b && !b.IsActiveAndEnabled) continue;
                if (l is Component { IsDestroyed: true }) continue;
                try
                {
                    if (_scene?.Profiler is { } profiler)
                    {
                        long a0 = GC.GetAllocatedBytesForCurrentThread();
                        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                        l.OnContact(in contact);
                        profiler.Record(FrameSection.Contact, l.GetType(), System.Diagnostics.Stopwatch.GetTimestamp() - t0,
                            GC.GetAllocatedBytesForCurrentThread() - a0);
                    }
                    else l.OnContact(in contact);
                }
                catch (Exception e) when (!ThrowOnErrors)
                {
                    _scene?.Engine.Log.Exception($"{l.GetType().Name}.OnContact on '{self.Name}'", e);
                }
            }
        }
        finally
        {
            _listeners.RemoveRange(start, _listeners.Count - start);
        }
    }
}
