/*
 * Turns physics contacts and trigger overlaps into game callbacks, and sets contact friction and
 * restitution from the colliders' materials. BeginCollide and EndCollide count arbiters per
 * collider pair in touching, and the first arbiter of a pair queues an entry in newContacts.
 * NarrowAllows refuses contacts for trigger pairs but notes them in overlaps. Dispatch then
 * empties the queue, compares overlaps with lastOverlaps, and passes each event through Send and
 * Deliver to the behaviours. Shapes missing from shapeOwners raise no events.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Kestrelmoor.Engine;

/// <summary>Contact and trigger events, materials and the pair filters.</summary>
public sealed partial class JitterPhysicsWorld
{
    Collider? ColliderOf(IDynamicTreeProxy? p) => p is RigidBodyShape s && shapeOwners.TryGetValue(s.ShapeId, out var c) ? c : null;

    void BeginCollide(Arbiter a)
    {
        ref var data = ref a.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !shapeOwners.TryGetValue(data.Key.Key2, out var c2)) return;
        // Slip here is the difference of linear velocities, without spin. Friction is set before
        // the early return below, so later arbiters of the same pair get their values too.
        var slip0 = (Conv.V(a.Body1.Velocity) - Conv.V(a.Body2.Velocity)).Length();
        (data.Friction, data.Restitution) = Combine(c1, c2, slip0);
        var key = Order(c1, c2);
        touching.TryGetValue(key, out var n);
        touching[key] = n + 1;
        // A collider can own several shapes, and each touching shape pair has its own arbiter. The
        // first takes the count from 0 to 1 and queues the event; a second takes it to 2 and stops
        // here.
        if (n > 0) return;
        var b1 = a.Body1;
        var b2 = a.Body2;
        // Used when contact slot 0 is not filled: the midpoint of the two bodies and an upward
        // normal.
        var point = (Conv.V(b1.Position) + Conv.V(b2.Position)) * 0.5f;
        var normal = Vector3.UnitY;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = Conv.V(b1.Position) + Conv.V(data.Contact0.RelativePosition1);
            normal = Conv.V(data.Contact0.Normal);
        }
        // Velocity at the contact point is v + ω × r, so the surface speed of a spinning body
        // counts.
        var v1 = Conv.V(b1.Velocity) + Vector3.Cross(Conv.V(b1.AngularVelocity), point - Conv.V(b1.Position));
        var v2 = Conv.V(b2.Velocity) + Vector3.Cross(Conv.V(b2.AngularVelocity), point - Conv.V(b2.Position));
        // Shape order of the key may differ from body order.
        var first = ContainsShape(b1, ShapeById(c1, data.Key.Key1)) ? c1 : c2;
        var second = first == c1 ? c2 : c1;
        // The velocity is body 1 relative to body 2, so first has to be the collider on body 1.
        // Dispatch negates velocity and normal for the other side.
        newContacts.Add((first, second, v1 - v2, point, normal));
    }

    static bool ContainsShape(RigidBody b, RigidBodyShape s)
    {
        foreach (var x in b.Shapes)
            if (x == s) return true;
        return false;
    }

    /// <summary>
    /// Gives null when the collider has no link or no shape with this id; ContainsShape then finds
    /// no match and BeginCollide takes c2 as first.
    /// </summary>
    RigidBodyShape ShapeById(Collider c, ulong id)
    {
        if (c.link is { } l)
            foreach (var s in l.shapes)
                if (s.ShapeId == id) return s;
        return null!;
    }

    void EndCollide(Arbiter a)
    {
        ref var data = ref a.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !shapeOwners.TryGetValue(data.Key.Key2, out var c2)) return;
        var key = Order(c1, c2);
        if (!touching.TryGetValue(key, out var n)) return;
        // Going from 2 to 1 keeps the pair touching. When the last arbiter ends the key is
        // removed, so the next BeginCollide reports a new contact.
        if (n <= 1) touching.Remove(key);
        else touching[key] = n - 1;
    }

    /// <summary>
    /// Lower instance id first, so both orders of a pair share one key in touching.
    /// </summary>
    static (Collider, Collider) Order(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    // Filled again for every contact reported; one for each side of it.
    readonly Collision hitA = new(null!, default, default, default), hitB = new(null!, default, default, default);

    void Dispatch()
    {
        if (newContacts.Count > 0)
        {
            // Callbacks run from the other buffer, so the walk never sees a list that changes under it.
            (newContacts, dispatching) = (dispatching, newContacts);
            foreach (var (a, b, rel, point, normal) in dispatching)
            {
                // An earlier callback in this walk may have destroyed either collider.
                if (a.IsDestroyed || b.IsDestroyed) continue;
                hitA.Set(b, rel, point, normal);
                Send(a, hitA, null, Contact.Collision);
                hitB.Set(a, -rel, point, -normal);
                Send(b, hitB, null, Contact.Collision);
            }
            dispatching.Clear();
        }
        // A pair only in overlaps enters, one only in lastOverlaps exits, and one in both raises
        // nothing. Events are listed first so that neither set is being enumerated while callbacks
        // run.
        triggerEvents.Clear();
        foreach (var p in overlaps)
            if (!lastOverlaps.Contains(p)) triggerEvents.Add((p.trigger, p.other, true));
        foreach (var p in lastOverlaps)
            if (!overlaps.Contains(p)) triggerEvents.Add((p.trigger, p.other, false));
        for (var i = 0; i < triggerEvents.Count; i++)
        {
            var (t, o, enter) = triggerEvents[i];
            if (t.IsDestroyed || o.IsDestroyed) continue;
            var kind = enter ? Contact.TriggerEnter : Contact.TriggerExit;
            Send(t, null, o, kind);
            Send(o, null, t, kind);
        }
    }

    enum Contact { Collision, TriggerEnter, TriggerExit }

    /// <summary>To the collider's object, then to its body's object when that is another one.</summary>
    static void Send(Collider self, Collision? hit, Collider? other, Contact kind)
    {
        if (!self.IsAttached || !self.gameObject.activeInHierarchy) return;
        Deliver(self.gameObject, hit, other, kind);
        var rb = self.attachedRigidbody;
        if (rb is not null && rb.gameObject != self.gameObject && rb.gameObject.activeInHierarchy) Deliver(rb.gameObject, hit, other, kind);
    }

    // Receivers are taken before any is called (a callback may add or remove components); the lists are reused.
    static readonly Stack<List<Behaviour>> receiverLists = new();

    static void Deliver(GameObject go, Collision? hit, Collider? other, Contact kind)
    {
        // If a callback leads to another Deliver, that call takes a different list, so this walk
        // is not disturbed.
        var receivers = receiverLists.Count > 0 ? receiverLists.Pop() : new List<Behaviour>();
        foreach (var c in go.components)
            if (!c.IsDestroyed && c is Behaviour b) receivers.Add(b);
        foreach (var b in receivers)
        {
            // Caught per receiver, so one that throws does not keep the rest from being called.
            try
            {
                switch (kind)
                {
                    case Contact.Collision: b.OnCollisionEnter(hit!); break;
                    case Contact.TriggerEnter: b.OnTriggerEnter(other!); break;
                    default: b.OnTriggerExit(other!); break;
                }
            }
            catch (Exception e) { Log.Exception(e, b); }
        }
        receivers.Clear();
        receiverLists.Push(receivers);
    }

    /// <summary>
    /// Returning false stops the contact, so triggers never push anything; their overlap is
    /// recorded here as a side effect. Shapes without an owner are let through.
    /// </summary>
    bool NarrowAllows(RigidBodyShape a, RigidBodyShape b, float penetration)
    {
        if (!shapeOwners.TryGetValue(a.ShapeId, out var ca) || !shapeOwners.TryGetValue(b.ShapeId, out var cb)) return true;
        if (ca.isTrigger || cb.isTrigger)
        {
            // Negative penetration means the shapes are still apart. Two triggers record nothing,
            // so just one of the two lines below runs.
            if (penetration >= 0 && !(ca.isTrigger && cb.isTrigger))
            {
                if (ca.isTrigger) overlaps.Add((ca, cb));
                if (cb.isTrigger) overlaps.Add((cb, ca));
            }
            return false;
        }
        // Tested after the trigger branch, so a body with detectCollisions off still reports
        // trigger overlaps.
        if (ca.attachedRigidbody is { detectCollisions: false } || cb.attachedRigidbody is { detectCollisions: false }) return false;
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains((ca, cb))) return false;
        return true;
    }

    /// <summary>Combines the two materials into the contact's friction and restitution.</summary>
    internal (float friction, float restitution) Combine(Collider a, Collider b, float slip)
    {
        var ma = a.sharedMaterial;
        var mb = b.sharedMaterial;
        var moving = slip > 0.01f;
        float Fr(PhysicMaterial? m) => m is null ? 0.6f : moving ? m.dynamicFriction : m.staticFriction;
        // The mode with the higher enum value wins, and a missing material counts as 0.
        var mode = (PhysicMaterialCombine)Math.Max((int)(ma?.frictionCombine ?? 0), (int)(mb?.frictionCombine ?? 0));
        var fa = Fr(ma);
        var fb = Fr(mb);
        // With frictions 0.6 and 0.2, Minimum gives 0.2, Multiply 0.12, Maximum 0.6, and the
        // default average 0.4.
        var f = mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(fa, fb),
            PhysicMaterialCombine.Multiply => fa * fb,
            PhysicMaterialCombine.Maximum => MathF.Max(fa, fb),
            _ => (fa + fb) * 0.5f,
        };
        var ra = ma?.bounciness ?? 0;
        var rbn = mb?.bounciness ?? 0;
        // Bounce picks its mode apart from friction, so one contact can average friction and still
        // take the maximum bounce.
        var rmode = (PhysicMaterialCombine)Math.Max((int)(ma?.bounceCombine ?? 0), (int)(mb?.bounceCombine ?? 0));
        var r = rmode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(ra, rbn),
            PhysicMaterialCombine.Multiply => ra * rbn,
            PhysicMaterialCombine.Maximum => MathF.Max(ra, rbn),
            _ => (ra + rbn) * 0.5f,
        };
        return (f, r);
    }

    sealed class NarrowFilter(JitterPhysicsWorld owner, INarrowPhaseFilter next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // The engine's rules come first; the wrapped filter sees only the pairs they allow and
            // may still refuse them.
            if (!owner.NarrowAllows(shapeA, shapeB, penetration)) return false;
            return next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    sealed class BroadFilter(JitterPhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            if (ba is null || bb is null) return true;
            // IgnoreJointPair stores both orders, so one lookup is enough. A pair refused here
            // never reaches NarrowAllows, so it raises no trigger events either.
            return owner.jointPairs.Count == 0 || !owner.jointPairs.Contains((ba, bb));
        }
    }

    /// <summary>Friction for each new contact from the two materials (static below 1 cm/s of slip).</summary>
    internal void UpdateContactMaterials()
    {
        // Repeated for existing contacts because slip changes while they last: at 0.005 the static
        // friction applies, at 0.5 the dynamic one. An arbiter reached from both of its bodies
        // just gets the same values twice.
        foreach (var b in bodyList)
        {
            foreach (var arb in b.body.Contacts)
            {
                ref var data = ref arb.Handle.Data;
                if (!shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !shapeOwners.TryGetValue(data.Key.Key2, out var c2)) continue;
                var slip = (Conv.V(arb.Body1.Velocity) - Conv.V(arb.Body2.Velocity)).Length();
                var (f, r) = Combine(c1, c2, slip);
                data.Friction = f;
                data.Restitution = r;
            }
        }
    }
}
