using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Kestrelmoor.Engine;

/// <summary>Configurable joints made of library constraints, their drives and projection.</summary>
public sealed partial class JitterPhysicsWorld
{
    void CreateJoint(ConfigurableJoint j)
    {
        if (j.link is not null || !j.IsAttached || j.IsDestroyed || !j.gameObject.activeInHierarchy) return;
        var link = new JointLink(this, j);
        j.link = link;
        joints.Add(link);
        BuildJoint(link);
    }

    void UnbuildJoint(JointLink l)
    {
        foreach (var c in l.constraints)
            if (c.IsValid) world.Remove(c);
        l.constraints.Clear();
        l.servos = new LinearAxisServo?[3];
        l.slerp = null;
        if (l.own is not null)
        {
            var other = l.conn?.body ?? world.NullBody;
            jointPairs.Remove((l.own.body, other));
            jointPairs.Remove((other, l.own.body));
        }
        l.built = false;
    }

    /// <summary>
    /// (Re)makes the joint's constraints from the current poses. With <paramref name="reuse"/> the
    /// existing constraints are set up again in place: the same parts, a new frame (a re-set axis).
    /// </summary>
    void BuildJoint(JointLink l, bool reuse = false)
    {
        l.dirty = false;
        l.rebase = false;
        if (!reuse) UnbuildJoint(l);
        if (!LinkJointBodies(l, out var rb)) return;
        var build = new JointBuild(this, l, reuse);
        var (a1, a2) = JointAnchors(l, rb);
        var axes = JointAxes(l, rb.transform);
        BuildLinearPart(ref build, axes, a1, a2);
        BuildAngularPart(ref build, axes[0]);
        BuildAngularDrive(ref build);
        if (!l.joint.enableCollision && !reuse) IgnoreJointPair(l);
        l.built = true;
        ApplyTargets(l);
    }

    /// <summary>Hands out the joint's constraints in build order: new ones, or the existing ones again.</summary>
    struct JointBuild(JitterPhysicsWorld owner, JointLink link, bool reuse)
    {
        public readonly JointLink Link = link;
        int next;

        public T Make<T>() where T : Constraint, new()
        {
            if (reuse)
            {
                var old = (T)Link.constraints[next++];
                old.ResetWarmStart();
                return old;
            }
            var c = owner.world.CreateConstraint<T>(Link.conn?.body ?? owner.world.NullBody, Link.own!.body);
            Link.constraints.Add(c);
            return c;
        }
    }

    /// <summary>Finds the joint's two bodies; false (and a retry later) while one does not exist yet.</summary>
    bool LinkJointBodies(JointLink l, out Rigidbody rb)
    {
        var j = l.joint;
        rb = j.GetComponent<Rigidbody>()!;
        var conn = j.connectedBody?.link;
        if (rb?.link is not { } own || (j.connectedBody is not null && conn is null))
        {
            l.dirty = true;
            anyJointDirty = true;
            return false;
        }
        if (l.own != own) { l.own?.joints.Remove(l); l.own = own; own.joints.Add(l); }
        if (l.conn != conn) { l.conn?.joints.Remove(l); l.conn = conn; conn?.joints.Add(l); }
        return true;
    }

    /// <summary>World anchors on the connected side and on the joint's own body.</summary>
    static (JVector connected, JVector own) JointAnchors(JointLink l, Rigidbody rb)
    {
        var j = l.joint;
        var conn = l.conn;
        var anchorWorld = rb.transform.TransformPoint(j.anchor);
        // The connected anchor is taken once; later rebuilds (a re-set axis) keep the rest position.
        if (j.AutoConnected && !l.anchorCaptured)
            j.SetConnectedAnchorSilently(conn is null ? anchorWorld : conn.rb.transform.InverseTransformPoint(anchorWorld));
        l.anchorCaptured = true;
        var connWorld = conn is null ? j.connectedAnchor : conn.rb.transform.TransformPoint(j.connectedAnchor);
        return (Conv.J(connWorld), Conv.J(anchorWorld));
    }

    /// <summary>The joint's X, Y and Z axes in world space; also stores the joint frame on the body.</summary>
    static Three<Vector3> JointAxes(JointLink l, Transform ot)
    {
        var j = l.joint;
        var x = Mathf.SafeNormalize(j.axis);
        if (x == Vector3.Zero) x = Vector3.UnitX;
        var y0 = j.secondaryAxis;
        var y = Mathf.SafeNormalize(y0 - x * Vector3.Dot(y0, x));
        if (y == Vector3.Zero) y = Mathf.SafeNormalize(Vector3.Cross(MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, x));
        var z = Vector3.Cross(x, y);
        var frameLocal = Rotations.FromBasis(x, y, z);
        var toWorld = j.configuredInWorldSpace ? Quaternion.Identity : ot.rotation;
        l.jointFrame = j.configuredInWorldSpace ? Quaternion.Normalize(Quaternion.Inverse(ot.rotation) * frameLocal) : frameLocal;
        var axes = new Three<Vector3>();
        axes[0] = Vector3.Transform(x, toWorld);
        axes[1] = Vector3.Transform(y, toWorld);
        axes[2] = Vector3.Transform(z, toWorld);
        return axes;
    }

    /// <summary>Linear motions: one ball socket when all locked, else a plane per held axis; then the position drives.</summary>
    void BuildLinearPart(ref JointBuild build, in Three<Vector3> axes, JVector a1, JVector a2)
    {
        var l = build.Link;
        var j = l.joint;
        ReadOnlySpan<ConfigurableJointMotion> lin = [j.xMotion, j.yMotion, j.zMotion];
        ReadOnlySpan<JointDrive> drives = [j.xDrive, j.yDrive, j.zDrive];
        var h = lastDt;
        if (lin[0] == ConfigurableJointMotion.Locked && lin[1] == ConfigurableJointMotion.Locked && lin[2] == ConfigurableJointMotion.Locked)
        {
            var bs = build.Make<BallSocket>();
            bs.Initialize(a2);
            // The sockets may start apart when the anchors were given by hand.
            bs.Anchor1 = a1;
        }
        else
        {
            for (var i = 0; i < 3; i++)
            {
                if (lin[i] == ConfigurableJointMotion.Free) continue;
                var pp = build.Make<PointOnPlane>();
                var limit = lin[i] == ConfigurableJointMotion.Locked ? LinearLimit.Fixed : LinearLimit.FromMinMax(-j.linearLimit.limit, j.linearLimit.limit);
                pp.Initialize(Conv.J(axes[i]), a1, a2, limit);
                if (lin[i] == ConfigurableJointMotion.Limited && j.linearLimitSpring.spring > 0)
                    (pp.Softness, pp.Bias) = Spring(j.linearLimitSpring.spring, j.linearLimitSpring.damper, h);
            }
        }
        for (var i = 0; i < 3; i++)
        {
            if (lin[i] == ConfigurableJointMotion.Locked) continue;
            var d = drives[i];
            if (d.positionSpring <= 0 && d.positionDamper <= 0) continue;
            var s = build.Make<LinearAxisServo>();
            s.Initialize(Conv.J(axes[i]), a1, a2, 0);
            (s.Softness, s.Bias) = Spring(d.positionSpring, d.positionDamper, h);
            s.MaximumForce = d.maximumForce <= 0 ? float.PositiveInfinity : d.maximumForce;
            l.servos[i] = s;
        }
    }

    /// <summary>Angular motions, referenced to the current relative rotation: fixed, hinge, or twist and cone.</summary>
    static void BuildAngularPart(ref JointBuild build, Vector3 xAxis)
    {
        var j = build.Link.joint;
        var ax = Conv.J(xAxis);
        var axm = j.angularXMotion;
        var ym = j.angularYMotion;
        var zm = j.angularZMotion;
        AngularLimit XLimit() => axm == ConfigurableJointMotion.Free ? AngularLimit.Full
            : axm == ConfigurableJointMotion.Locked ? AngularLimit.Fixed
            : AngularLimit.FromDegree(j.lowAngularXLimit.limit, j.highAngularXLimit.limit);
        if (axm == ConfigurableJointMotion.Locked && ym == ConfigurableJointMotion.Locked && zm == ConfigurableJointMotion.Locked)
        {
            var fa = build.Make<FixedAngle>();
            fa.Initialize();
        }
        else if (ym == ConfigurableJointMotion.Locked && zm == ConfigurableJointMotion.Locked)
        {
            var hinge = build.Make<HingeAngle>();
            hinge.Initialize(ax, XLimit());
        }
        else
        {
            if (axm != ConfigurableJointMotion.Free)
            {
                var tw = build.Make<TwistAngle>();
                tw.Initialize(ax, ax, XLimit());
            }
            if (ym != ConfigurableJointMotion.Free || zm != ConfigurableJointMotion.Free)
            {
                static float Swing(ConfigurableJointMotion mo, SoftJointLimit lim) => mo == ConfigurableJointMotion.Locked ? 0 : mo == ConfigurableJointMotion.Limited ? MathF.Abs(lim.limit) : 180f;
                var cone = MathF.Max(Swing(ym, j.angularYLimit), Swing(zm, j.angularZLimit));
                var cl = build.Make<ConeLimit>();
                cl.Initialize(ax, AngularLimit.FromDegree(0, MathF.Max(cone, 0.01f)));
            }
        }
    }

    /// <summary>The rest rotation and the slerp (or hinge X) drive towards the target rotation.</summary>
    void BuildAngularDrive(ref JointBuild build)
    {
        var l = build.Link;
        var j = l.joint;
        var q1 = l.conn is { } conn ? Conv.Q(conn.body.Orientation) : Quaternion.Identity;
        l.restRelative = Quaternion.Normalize(Quaternion.Inverse(q1) * Conv.Q(l.own!.body.Orientation));
        var axm = j.angularXMotion;
        // A hinge's X drive is the same servo: the hinge already holds the other two axes.
        var angDrive = j.rotationDriveMode == RotationDriveMode.Slerp ? j.slerpDrive
            : axm != ConfigurableJointMotion.Locked && j.angularYMotion == ConfigurableJointMotion.Locked && j.angularZMotion == ConfigurableJointMotion.Locked ? j.angularXDrive
            : default;
        if (angDrive.positionSpring <= 0 && angDrive.positionDamper <= 0) return;
        var sv = build.Make<AngularServo>();
        sv.Initialize(Conv.J(l.restRelative));
        (sv.Softness, sv.Bias) = Spring(angDrive.positionSpring, angDrive.positionDamper, lastDt);
        sv.MaximumTorque = angDrive.maximumForce <= 0 ? float.PositiveInfinity : angDrive.maximumForce;
        l.slerp = sv;
    }

    /// <summary>Bodies held by a joint without collision between them never make contacts.</summary>
    void IgnoreJointPair(JointLink l)
    {
        var b1 = l.conn?.body ?? world.NullBody;
        var b2 = l.own!.body;
        jointPairs.Add((b1, b2));
        jointPairs.Add((b2, b1));
    }

    /// <summary>Constraint softness and bias that act as a spring k with damper c over a step of h.</summary>
    static (float softness, float bias) Spring(float k, float c, float h)
    {
        var den = c + h * k;
        if (den <= 1e-9f) return (1e6f, 0);
        return (1f / den, h * k / den);
    }

    void ApplyTargets(JointLink l)
    {
        var j = l.joint;
        var t = j.targetPosition;
        ReadOnlySpan<float> tp = [t.X, t.Y, t.Z];
        for (var i = 0; i < 3; i++)
            if (l.servos[i] is { } s) s.TargetPosition = tp[i];
        if (l.slerp is { } sv)
        {
            // Joint-space rotation of this body away from rest, by the inverse of the target.
            var f = l.jointFrame;
            var local = f * l.spin * Quaternion.Inverse(j.targetRotation) * Quaternion.Inverse(f);
            sv.TargetRelativeOrientation = Conv.J(Quaternion.Normalize(l.restRelative * local));
        }
    }

    /// <summary>Slerp drives with a target angular velocity chase a target that turns at that rate.</summary>
    void SpinTargets(float dt)
    {
        foreach (var l in joints)
        {
            if (l.slerp is null) continue;
            var w = l.joint.targetAngularVelocity;
            var rate = w.Length();
            if (rate < 1e-6f) continue;
            l.spin = Quaternion.Normalize(l.spin * Quaternion.CreateFromAxisAngle(w / rate, rate * dt));
            ApplyTargets(l);
        }
    }

    void Project()
    {
        foreach (var l in joints)
        {
            var j = l.joint;
            if (!l.built || j.projectionMode != JointProjectionMode.PositionAndRotation || l.own is not { } own || own.rb.isKinematic) continue;
            var anchorWorld = ObjectPosition(own) + Vector3.Transform(j.anchor, Conv.Q(own.body.Orientation));
            var connWorld = l.conn is { } c
                ? ObjectPosition(c) + Vector3.Transform(j.connectedAnchor, Conv.Q(c.body.Orientation))
                : j.connectedAnchor;
            var err = anchorWorld - connWorld;
            var frame = Conv.Q(own.body.Orientation) * l.jointFrame;
            ReadOnlySpan<Vector3> axes = [Vector3.Transform(Vector3.UnitX, frame), Vector3.Transform(Vector3.UnitY, frame), Vector3.Transform(Vector3.UnitZ, frame)];
            ReadOnlySpan<ConfigurableJointMotion> lin = [j.xMotion, j.yMotion, j.zMotion];
            var fix = Vector3.Zero;
            for (var i = 0; i < 3; i++)
            {
                var e = Vector3.Dot(err, axes[i]);
                var allowed = lin[i] switch { ConfigurableJointMotion.Locked => 0f, ConfigurableJointMotion.Limited => j.linearLimit.limit, _ => float.PositiveInfinity };
                if (MathF.Abs(e) > allowed) fix += axes[i] * (e - MathF.Sign(e) * allowed);
            }
            if (fix.Length() > j.projectionDistance) own.body.Position = Conv.J(Conv.V(own.body.Position) - fix);
        }
    }
}
