/*
 * Keeps the mass, inertia and centre of mass of library bodies matched to the solid colliders on
 * them. MarkMassDirty sets flags, and Flush later runs UpdateMass on the marked bodies, so several
 * changes between two flushes cost one recomputation. UpdateMass shares the mass out by collider
 * volume, sets the inertia and passes the wanted centre to ShiftCenter, which MoveCenterOfMass
 * also calls directly. The library body's position is the centre of mass, not the object's origin,
 * so b.com, the body position, the shape offsets and the joint anchors must change together.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Kestrelmoor.Engine;

/// <summary>Mass, inertia and the movable centre of mass.</summary>
public sealed partial class JitterPhysicsWorld
{
    bool AnyMassDirty()
    {
        // massMaybeDirty is a cheap hint that spares the walk. It is lowered here, once a full
        // walk finds no marked body, so the first check after an UpdateMass still scans the list.
        if (!massMaybeDirty) return false;
        foreach (var b in bodyList)
            if (b.massDirty) return true;
        massMaybeDirty = false;
        return false;
    }

    internal void MarkMassDirty(BodyLink b)
    {
        // Both flags are needed: without massMaybeDirty, AnyMassDirty returns false before it
        // looks at the body.
        b.massDirty = true;
        massMaybeDirty = true;
    }

    /// <summary>Volume-weighted centre of the body's solid colliders, in its object's local axes.</summary>
    internal Vector3 AutomaticCenterOfMass(Rigidbody rb)
    {
        if (rb.link is not { } b) return Vector3.Zero;
        var sum = Vector3.Zero;
        var vol = 0f;
        foreach (var c in b.colliders)
        {
            if (c.collider.isTrigger) continue;
            // Volumes 1 at x = 0 and 3 at x = 4 give a centre at x = 12 / 4 = 3. With no solid
            // volume the centre is the object's origin.
            var v = c.desc.Volume;
            sum += c.localCenter * v;
            vol += v;
        }
        return vol > 0 ? sum / vol : Vector3.Zero;
    }

    void UpdateMass(BodyLink b)
    {
        b.massDirty = false;
        var autoCom = AutomaticCenterOfMass(b.rb);
        // Inertia about the automatic centre, from the solid colliders (principal axes of the object).
        var total = 0f;
        foreach (var c in b.colliders) if (!c.collider.isTrigger) total += c.desc.Volume;
        var inertia = Vector3.Zero;
        var m = b.rb.mass;
        foreach (var c in b.colliders)
        {
            if (c.collider.isTrigger || total <= 0) continue;
            // A mass of 10 over volumes 1 and 3 splits into 2.5 and 7.5.
            var mi = m * c.desc.Volume / total;
            var own = c.desc.kind switch
            {
                ShapeKind.Box => new Vector3(
                    c.desc.size.Y * c.desc.size.Y + c.desc.size.Z * c.desc.size.Z,
                    c.desc.size.X * c.desc.size.X + c.desc.size.Z * c.desc.size.Z,
                    c.desc.size.X * c.desc.size.X + c.desc.size.Y * c.desc.size.Y) * (mi / 12f),
                ShapeKind.Sphere => new Vector3(0.4f * mi * c.desc.radius * c.desc.radius),
                ShapeKind.Capsule => CapsuleInertia(c.desc, mi),
                _ => Vector3.Zero,
            };
            var d = c.localCenter - autoCom;
            // The parallel axis rule adds the offset's share: 2 units of mass at d = (0, 0, 3) add
            // 18 about X and Y and nothing about Z.
            inertia += own + mi * new Vector3(d.Y * d.Y + d.Z * d.Z, d.X * d.X + d.Z * d.Z, d.X * d.X + d.Y * d.Y);
        }
        // A body without solid volume arrives here with zero inertia, which cannot be inverted; at
        // mass 80 each axis is raised to 0.8. An explicit inertia replaces the result afterwards
        // and skips this floor.
        if (inertia.X <= 0 || inertia.Y <= 0 || inertia.Z <= 0) inertia = Vector3.Max(inertia, new Vector3(m * 0.01f));
        if (b.rb.ExplicitInertia is { } set) inertia = set;
        b.inertiaLocal = inertia;
        var js = new JSymmetricMatrix(inertia.X, 0, 0, inertia.Y, 0, inertia.Z);
        b.body.SetMassInertia(in js, m);
        var wanted = b.rb.ExplicitCenterOfMass ?? autoCom;
        ShiftCenter(b, wanted);
    }

    /// <summary>
    /// An approximation: a solid sphere's formula along the axis, and a solid cylinder's of the
    /// full height across it. Mass 12, radius 0.5 and height 2 give 1.2 along and 4.75 across.
    /// </summary>
    static Vector3 CapsuleInertia(ShapeDesc d, float m)
    {
        var r = d.radius;
        var h = d.height;
        var along = 0.4f * m * r * r;
        var across = m * (3 * r * r + h * h) / 12f;
        return d.direction switch
        {
            0 => new Vector3(along, across, across),
            2 => new Vector3(across, across, along),
            _ => new Vector3(across, along, across),
        };
    }

    internal void MoveCenterOfMass(Rigidbody rb, Vector3 com)
    {
        if (rb.link is { } b) ShiftCenter(b, com);
    }

    /// <summary>
    /// Moves the body's mass point without moving the object: shapes shift the other way, the library
    /// body moves, the velocity of the new point is kept, and joint anchors on the body keep their world places.
    /// </summary>
    void ShiftCenter(BodyLink b, Vector3 com)
    {
        var delta = com - b.com;
        if (delta.LengthSquared() < 1e-14f) return;
        var q = Conv.Q(b.body.Orientation);
        var wd = Vector3.Transform(delta, q);
        var w = Conv.V(b.body.AngularVelocity);
        b.body.Position = Conv.J(Conv.V(b.body.Position) + wd);
        // The new point moves with the spin about the old one: a spin of (0, 0, 2) and a shift of
        // (1, 0, 0) add (0, 2, 0).
        b.body.Velocity = Conv.J(Conv.V(b.body.Velocity) + Vector3.Cross(w, wd));
        b.com = com;
        foreach (var c in b.colliders)
            foreach (var s in c.shapes)
                if (s is TransformedShape ts) ts.Translation = Conv.J(Conv.V(ts.Translation) - delta);
        foreach (var j in b.joints)
            foreach (var con in j.constraints) MoveAnchor(con, b.body, delta);
    }

    static void MoveAnchor(Constraint con, RigidBody body, Vector3 delta)
    {
        // Anchors are measured from the body's centre, so they shift by minus delta, on whichever
        // end of the constraint this body is. Constraint kinds not listed below are left as they
        // are.
        var one = con.Body1 == body;
        var two = con.Body2 == body;
        if (!one && !two) return;
        switch (con)
        {
            case BallSocket bs:
            {
                // The ref writes into the constraint's own data; a plain local would change a
                // copy.
                ref var d = ref bs.Data;
                if (one) d.LocalAnchor1 = Sub(d.LocalAnchor1, delta);
                if (two) d.LocalAnchor2 = Sub(d.LocalAnchor2, delta);
                break;
            }
            case PointOnPlane pp:
            {
                ref var d = ref pp.Data;
                if (one) d.LocalAnchor1 = Sub(d.LocalAnchor1, delta);
                if (two) d.LocalAnchor2 = Sub(d.LocalAnchor2, delta);
                break;
            }
            case LinearAxisServo ls:
            {
                ref var d = ref ls.Data;
                if (one) d.LocalAnchor1 = Sub(d.LocalAnchor1, delta);
                if (two) d.LocalAnchor2 = Sub(d.LocalAnchor2, delta);
                break;
            }
        }
    }

    static JVector Sub(JVector a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
}
