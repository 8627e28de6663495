using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Kestrelmoor.Engine;

internal sealed class BodyLink(JitterPhysicsWorld world, Rigidbody rb, RigidBody body)
{
    public readonly JitterPhysicsWorld World = world;
    public readonly Rigidbody rb = rb;
    public readonly RigidBody body = body;
    public readonly List<ColliderLink> colliders = new();
    public readonly List<JointLink> joints = new();
    public Vector3 com;
    public Vector3 inertiaLocal = Vector3.One;
    public bool massDirty = true;
    public int depth;
    public int writtenVersion = -1;
    public Vector3? targetPosition;
    public Quaternion? targetRotation;
    // Forces gathered since the last step, by mode.
    public Vector3 force, accel, impulse, velChange, torque, angAccel, angImpulse, angVelChange;

    public void AddLinear(Vector3 v, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.Force: force += v; break;
            case ForceMode.Acceleration: accel += v; break;
            case ForceMode.Impulse: impulse += v; break;
            default: velChange += v; break;
        }
    }

    public void AddAngular(Vector3 v, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.Force: torque += v; break;
            case ForceMode.Acceleration: angAccel += v; break;
            case ForceMode.Impulse: angImpulse += v; break;
            default: angVelChange += v; break;
        }
    }

    /// <summary>World inverse inertia applied to an angular impulse.</summary>
    public Vector3 InvInertiaWorld(Vector3 l)
    {
        var q = Conv.Q(body.Orientation);
        var local = Vector3.Transform(l, Quaternion.Inverse(q));
        local = new Vector3(Div(local.X, inertiaLocal.X), Div(local.Y, inertiaLocal.Y), Div(local.Z, inertiaLocal.Z));
        return Vector3.Transform(local, q);
    }

    static float Div(float a, float b) => b <= 0 ? 0 : a / b;
}

internal sealed class ColliderLink(JitterPhysicsWorld world, Collider collider)
{
    public readonly JitterPhysicsWorld World = world;
    public readonly Collider collider = collider;
    public readonly List<RigidBodyShape> shapes = new();
    public BodyLink? owner;
    public RigidBody? staticBody;
    public int writtenVersion = -1;
    public ShapeDesc desc;
    /// <summary>Collider centre relative to the owning body's object, in that object's axes.</summary>
    public Vector3 localCenter;
    public Quaternion localRotation = Quaternion.Identity;
}

internal sealed class JointLink(JitterPhysicsWorld world, ConfigurableJoint joint)
{
    public readonly JitterPhysicsWorld World = world;
    public readonly ConfigurableJoint joint = joint;
    public readonly List<Constraint> constraints = new();
    public BodyLink? own, conn;
    public bool built, dirty = true, anchorCaptured, rebase;
    public LinearAxisServo?[] servos = new LinearAxisServo?[3];
    public AngularServo? slerp;
    public Quaternion restRelative = Quaternion.Identity;
    public Quaternion jointFrame = Quaternion.Identity;
    /// <summary>How far the target has been turned by the target angular velocity so far.</summary>
    public Quaternion spin = Quaternion.Identity;
}

/// <summary>
/// The engine's physics world on Jitter2: single-threaded, deterministic solver, two substeps per fixed
/// step, no sleeping. Keeps the game's components and the library's bodies in step: registrations are
/// made lazily before a step or query, poses flow both ways, forces gathered between steps are turned
/// into velocity changes at the start of the step, and contact and trigger callbacks are raised after
/// the solve so that game code may add or remove bodies inside them.
/// </summary>
public sealed class JitterPhysicsWorld : IPhysicsWorld
{
    readonly World world;
    readonly Dictionary<Rigidbody, BodyLink> bodies = new();
    readonly List<BodyLink> bodyList = new();
    readonly Dictionary<Collider, ColliderLink> colliders = new();
    readonly List<ColliderLink> staticList = new();
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly Dictionary<RigidBody, BodyLink> byBody = new();
    readonly List<JointLink> joints = new();
    readonly List<Rigidbody> pendingBodies = new();
    readonly List<Collider> pendingColliders = new();
    readonly List<ConfigurableJoint> pendingJoints = new();
    readonly HashSet<(RigidBody, RigidBody)> jointPairs = new();
    readonly HashSet<(Collider, Collider)> ignoredPairs = new();
    readonly Dictionary<(Collider, Collider), int> touching = new();
    readonly List<(Collider a, Collider b, Vector3 relVel, Vector3 point, Vector3 normal)> newContacts = new();
    HashSet<(Collider trigger, Collider other)> overlaps = new(), lastOverlaps = new();
    readonly List<(Collider trigger, Collider other, bool enter)> triggerEvents = new();
    readonly Action<Arbiter> onBegin, onEnd;
    bool flushing, stepping, anyJointDirty, massMaybeDirty = true;
    float lastDt = 0.02f;

    // Ray filter state (queries run on the main thread only).
    int rayMask;
    bool rayTriggers;
    HashSet<Collider>? raySkip;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;

    public JitterPhysicsWorld()
    {
        world = new World
        {
            SubstepCount = 2,
            SolverIterations = (6, 4),
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
            Gravity = Conv.J(Physics.gravity),
        };
        world.NarrowPhaseFilter = new NarrowFilter(this, new TriangleEdgeCollisionFilter());
        world.BroadPhaseFilter = new BroadFilter(this);
        onBegin = BeginCollide;
        onEnd = EndCollide;
        rayPre = RayPre;
        rayPost = RayPost;
    }

    /// <summary>The running engine's physics world, made on first use.</summary>
    public static JitterPhysicsWorld Ensure()
    {
        var engine = EngineCore.Current;
        if (engine.Physics is JitterPhysicsWorld w) return w;
        w = new JitterPhysicsWorld();
        engine.Physics = w;
        return w;
    }

    /// <summary>The library world, for diagnostics and benchmarks.</summary>
    public World Native => world;

    public int BodyCount => bodies.Count;

    internal void SetGravity(Vector3 g) => world.Gravity = Conv.J(g);

    public void Dispose()
    {
        world.Dispose();
        Physics.ResetSettings();
    }

    // ----- registration -----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (!bodies.ContainsKey(rb) && !pendingBodies.Contains(rb)) pendingBodies.Add(rb);
    }

    internal void AddCollider(Collider c)
    {
        if (!colliders.ContainsKey(c) && !pendingColliders.Contains(c)) pendingColliders.Add(c);
    }

    internal void AddJoint(ConfigurableJoint j)
    {
        if (j.link is null && !pendingJoints.Contains(j)) pendingJoints.Add(j);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        pendingBodies.Remove(rb);
        if (!bodies.Remove(rb, out var link)) return;
        bodyList.Remove(link);
        byBody.Remove(link.body);
        foreach (var j in link.joints.ToArray()) DropJoint(j, requeue: true);
        // Its colliders become scenery or move to a parent body.
        foreach (var c in link.colliders.ToArray())
        {
            DropCollider(c);
            if (c.collider.WantsShape) AddCollider(c.collider);
        }
        rb.link = null;
        world.Remove(link.body);
    }

    internal void RemoveCollider(Collider c)
    {
        pendingColliders.Remove(c);
        if (colliders.TryGetValue(c, out var link)) DropCollider(link);
    }

    internal void RemoveJoint(ConfigurableJoint j)
    {
        pendingJoints.Remove(j);
        if (j.link is { } l) DropJoint(l, requeue: false);
    }

    internal void Rebuild(Collider c)
    {
        if (!colliders.TryGetValue(c, out var link)) return;
        DropCollider(link);
        AddCollider(c);
    }

    internal void MassChanged(Rigidbody rb)
    {
        if (rb.link is { } b) MarkMassDirty(b);
    }

    internal void MotionChanged(Rigidbody rb)
    {
        if (rb.link is { } b) ApplyMotion(b);
    }

    internal void JointChanged(ConfigurableJoint j)
    {
        if (j.link is { } l) { l.dirty = true; anyJointDirty = true; }
    }

    internal void JointRebase(ConfigurableJoint j)
    {
        if (j.link is not { } l) return;
        if (l.built && !l.dirty) l.rebase = true;
        else l.dirty = true;
        anyJointDirty = true;
    }

    internal void JointTargets(ConfigurableJoint j)
    {
        if (j.link is { built: true } l) ApplyTargets(l);
    }

    internal void IgnorePair(Collider a, Collider b, bool ignore)
    {
        if (ignore) { ignoredPairs.Add((a, b)); ignoredPairs.Add((b, a)); }
        else { ignoredPairs.Remove((a, b)); ignoredPairs.Remove((b, a)); }
    }

    void DropCollider(ColliderLink link)
    {
        colliders.Remove(link.collider);
        link.collider.link = null;
        foreach (var s in link.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            if (link.owner is not null && link.owner.body.IsValid) link.owner.body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        link.shapes.Clear();
        if (link.owner is { } o)
        {
            o.colliders.Remove(link);
            MarkMassDirty(o);
        }
        if (link.staticBody is { } sb)
        {
            staticList.Remove(link);
            world.Remove(sb);
        }
        ForgetPairs(link.collider);
    }

    void ForgetPairs(Collider c)
    {
        foreach (var k in touching.Keys.Where(k => k.Item1 == c || k.Item2 == c).ToList()) touching.Remove(k);
        lastOverlaps.RemoveWhere(p => p.trigger == c || p.other == c);
    }

    void DropJoint(JointLink l, bool requeue)
    {
        UnbuildJoint(l);
        joints.Remove(l);
        l.own?.joints.Remove(l);
        l.conn?.joints.Remove(l);
        l.joint.link = null;
        if (requeue && l.joint.IsAttached && !l.joint.IsDestroyed && l.joint.gameObject.activeInHierarchy) AddJoint(l.joint);
    }

    /// <summary>Makes bodies, shapes and joints for everything registered since the last call.</summary>
    internal void Flush()
    {
        if (flushing || stepping) return;
        if (pendingBodies.Count == 0 && pendingColliders.Count == 0 && pendingJoints.Count == 0 && !anyJointDirty && !AnyMassDirty()) return;
        flushing = true;
        try
        {
            if (pendingBodies.Count > 0)
            {
                var list = pendingBodies.ToArray();
                pendingBodies.Clear();
                foreach (var rb in list) CreateBody(rb);
            }
            if (pendingColliders.Count > 0)
            {
                var list = pendingColliders.ToArray();
                pendingColliders.Clear();
                foreach (var c in list) CreateCollider(c);
            }
            foreach (var b in bodyList)
                if (b.massDirty) UpdateMass(b);
            if (pendingJoints.Count > 0)
            {
                var list = pendingJoints.ToArray();
                pendingJoints.Clear();
                foreach (var j in list) CreateJoint(j);
            }
            if (anyJointDirty)
            {
                anyJointDirty = false;
                foreach (var l in joints)
                    if (l.dirty) BuildJoint(l);
                    else if (l.rebase) BuildJoint(l, reuse: true);
            }
        }
        finally { flushing = false; }
    }

    bool AnyMassDirty()
    {
        if (!massMaybeDirty) return false;
        foreach (var b in bodyList)
            if (b.massDirty) return true;
        massMaybeDirty = false;
        return false;
    }

    internal void MarkMassDirty(BodyLink b)
    {
        b.massDirty = true;
        massMaybeDirty = true;
    }

    void CreateBody(Rigidbody rb)
    {
        if (rb.link is not null || !rb.IsAttached || rb.IsDestroyed || !rb.gameObject.activeInHierarchy) return;
        var body = world.CreateRigidBody();
        body.Damping = (0, 0);
        body.Friction = 0.6f;
        body.Restitution = 0;
        var link = new BodyLink(this, rb, body);
        for (var t = rb.transform.parent; t is not null; t = t.parent) link.depth++;
        rb.link = link;
        bodies[rb] = link;
        byBody[body] = link;
        bodyList.Add(link);
        bodyList.Sort((a, b) => a.depth.CompareTo(b.depth));
        body.Position = Conv.J(rb.transform.position);
        body.Orientation = Conv.J(rb.transform.rotation);
        body.AffectedByGravity = rb.useGravity;
        body.BeginCollide += onBegin;
        body.EndCollide += onEnd;
        ApplyMotion(link);
        // Scenery colliders below this body now move with it.
        foreach (var cl in colliders.Values.ToArray())
            if (cl.owner is null && cl.collider.transform.IsChildOf(rb.transform))
            {
                DropCollider(cl);
                AddCollider(cl.collider);
            }
        link.writtenVersion = rb.transform.Version;
    }

    void ApplyMotion(BodyLink b)
    {
        b.body.MotionType = b.rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var f = b.rb.constraints;
        var axes = MotionAxes.All;
        if ((f & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((f & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((f & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((f & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((f & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((f & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        b.body.AllowedMotion = axes;
    }

    void CreateCollider(Collider c)
    {
        if (c.link is not null || !c.WantsShape) return;
        var rb = c.attachedRigidbody;
        BodyLink? owner = null;
        if (rb is not null)
        {
            if (rb.link is null && rb.gameObject.activeInHierarchy) CreateBody(rb);
            owner = rb.link;
        }
        var link = new ColliderLink(this, c) { desc = c.Describe(), owner = owner };
        c.link = link;
        colliders[c] = link;
        RigidBody target;
        if (owner is not null)
        {
            var rt = owner.rb.transform;
            var ct = c.transform;
            link.localRotation = Quaternion.Normalize(Quaternion.Inverse(rt.rotation) * ct.rotation);
            link.localCenter = Vector3.Transform(ct.position - rt.position, Quaternion.Inverse(rt.rotation)) + Vector3.Transform(link.desc.center, link.localRotation);
            owner.colliders.Add(link);
            MarkMassDirty(owner);
            target = owner.body;
        }
        else
        {
            var sb = world.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            sb.Position = Conv.J(c.transform.position);
            sb.Orientation = Conv.J(c.transform.rotation);
            sb.Friction = 0.6f;
            sb.Tag = c;
            link.staticBody = sb;
            link.localCenter = link.desc.center;
            link.writtenVersion = c.transform.Version;
            staticList.Add(link);
            target = sb;
        }
        var offset = owner is not null ? link.localCenter - owner.com : link.localCenter;
        foreach (var s in MakeShapes(link.desc, offset, link.localRotation))
        {
            link.shapes.Add(s);
            shapeOwners[s.ShapeId] = c;
            target.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
    }

    static IEnumerable<RigidBodyShape> MakeShapes(ShapeDesc d, Vector3 offset, Quaternion rot)
    {
        switch (d.kind)
        {
            case ShapeKind.Box:
                yield return Wrap(new BoxShape(Math.Max(d.size.X, 1e-4f), Math.Max(d.size.Y, 1e-4f), Math.Max(d.size.Z, 1e-4f)), offset, rot);
                break;
            case ShapeKind.Sphere:
                yield return Wrap(new SphereShape(Math.Max(d.radius, 1e-4f)), offset, rot);
                break;
            case ShapeKind.Capsule:
            {
                var length = MathF.Max(d.height - 2 * d.radius, 1e-4f);
                var axisRot = d.direction switch
                {
                    0 => Rotations.AxisAngle(Vector3.UnitZ, 90f),
                    2 => Rotations.AxisAngle(Vector3.UnitX, 90f),
                    _ => Quaternion.Identity,
                };
                yield return Wrap(new CapsuleShape(Math.Max(d.radius, 1e-4f), length), offset, rot * axisRot);
                break;
            }
            case ShapeKind.Mesh:
            {
                if (d.mesh is null || d.mesh.triangles.Length < 3) yield break;
                var verts = new JVector[d.mesh.vertices.Length];
                for (var i = 0; i < verts.Length; i++)
                    verts[i] = Conv.J(offset + Vector3.Transform(d.mesh.vertices[i] * d.scale, rot));
                // The game's winding (clockwise seen from outside) is the one the library's one-sided triangles face out with.
                var idx = new int[d.mesh.triangles.Length / 3 * 3];
                for (var i = 0; i + 2 < idx.Length; i += 3)
                {
                    idx[i] = d.mesh.triangles[i];
                    idx[i + 1] = d.mesh.triangles[i + 1];
                    idx[i + 2] = d.mesh.triangles[i + 2];
                }
                var tm = new TriangleMesh(verts, idx, ignoreDegenerated: true);
                foreach (var t in TriangleShape.CreateAllShapes(tm)) yield return t;
                break;
            }
        }
    }

    static RigidBodyShape Wrap(RigidBodyShape s, Vector3 offset, Quaternion rot)
    {
        if (offset.LengthSquared() < 1e-14f && Rotations.Angle(rot, Quaternion.Identity) < 1e-3f) return new TransformedShape(s, JVector.Zero);
        return new TransformedShape(s, Conv.J(offset), Conv.M(rot));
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
            inertia += own + mi * new Vector3(d.Y * d.Y + d.Z * d.Z, d.X * d.X + d.Z * d.Z, d.X * d.X + d.Y * d.Y);
        }
        if (inertia.X <= 0 || inertia.Y <= 0 || inertia.Z <= 0) inertia = Vector3.Max(inertia, new Vector3(m * 0.01f));
        if (b.rb.ExplicitInertia is { } set) inertia = set;
        b.inertiaLocal = inertia;
        var js = new JSymmetricMatrix(inertia.X, 0, 0, inertia.Y, 0, inertia.Z);
        b.body.SetMassInertia(in js, m);
        var wanted = b.rb.ExplicitCenterOfMass ?? autoCom;
        ShiftCenter(b, wanted);
    }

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
        var one = con.Body1 == body;
        var two = con.Body2 == body;
        if (!one && !two) return;
        switch (con)
        {
            case BallSocket bs:
            {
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

    // ----- joints -----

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
        var next = 0;
        T Make<T>() where T : Constraint, new()
        {
            if (reuse)
            {
                var old = (T)l.constraints[next++];
                old.ResetWarmStart();
                return old;
            }
            var c = world.CreateConstraint<T>(l.conn?.body ?? world.NullBody, l.own!.body);
            l.constraints.Add(c);
            return c;
        }
        var j = l.joint;
        var rb = j.GetComponent<Rigidbody>();
        if (rb?.link is not { } own)
        {
            // No body yet: try again once one exists.
            l.dirty = true;
            anyJointDirty = true;
            return;
        }
        var conn = j.connectedBody?.link;
        if (j.connectedBody is not null && conn is null)
        {
            l.dirty = true;
            anyJointDirty = true;
            return;
        }
        if (l.own != own) { l.own?.joints.Remove(l); l.own = own; own.joints.Add(l); }
        if (l.conn != conn) { l.conn?.joints.Remove(l); l.conn = conn; conn?.joints.Add(l); }

        var b1 = conn?.body ?? world.NullBody;
        var b2 = own.body;
        var ot = rb.transform;
        var anchorWorld = ot.TransformPoint(j.anchor);
        // The connected anchor is taken once; later rebuilds (a re-set axis) keep the rest position.
        if (j.AutoConnected && !l.anchorCaptured)
            j.SetConnectedAnchorSilently(conn is null ? anchorWorld : conn.rb.transform.InverseTransformPoint(anchorWorld));
        l.anchorCaptured = true;
        var connWorld = conn is null ? j.connectedAnchor : conn.rb.transform.TransformPoint(j.connectedAnchor);

        // Joint axes in world space.
        var x = Mathf.SafeNormalize(j.axis);
        if (x == Vector3.Zero) x = Vector3.UnitX;
        var y0 = j.secondaryAxis;
        var y = Mathf.SafeNormalize(y0 - x * Vector3.Dot(y0, x));
        if (y == Vector3.Zero) y = Mathf.SafeNormalize(Vector3.Cross(MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, x));
        var z = Vector3.Cross(x, y);
        var frameLocal = Rotations.FromBasis(x, y, z);
        var toWorld = j.configuredInWorldSpace ? Quaternion.Identity : ot.rotation;
        Vector3[] axes = [Vector3.Transform(x, toWorld), Vector3.Transform(y, toWorld), Vector3.Transform(z, toWorld)];
        l.jointFrame = j.configuredInWorldSpace ? Quaternion.Normalize(Quaternion.Inverse(ot.rotation) * frameLocal) : frameLocal;

        ConfigurableJointMotion[] lin = [j.xMotion, j.yMotion, j.zMotion];
        JointDrive[] drives = [j.xDrive, j.yDrive, j.zDrive];
        var h = lastDt;
        var a1 = Conv.J(connWorld);
        var a2 = Conv.J(anchorWorld);
        if (lin[0] == ConfigurableJointMotion.Locked && lin[1] == ConfigurableJointMotion.Locked && lin[2] == ConfigurableJointMotion.Locked)
        {
            var bs = Make<BallSocket>();
            bs.Initialize(a2);
            // The sockets may start apart when the anchors were given by hand.
            bs.Anchor1 = a1;
        }
        else
        {
            for (var i = 0; i < 3; i++)
            {
                if (lin[i] == ConfigurableJointMotion.Free) continue;
                var pp = Make<PointOnPlane>();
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
            var s = Make<LinearAxisServo>();
            s.Initialize(Conv.J(axes[i]), a1, a2, 0);
            (s.Softness, s.Bias) = Spring(d.positionSpring, d.positionDamper, h);
            s.MaximumForce = d.maximumForce <= 0 ? float.PositiveInfinity : d.maximumForce;
            l.servos[i] = s;
        }

        // Angular part, referenced to the current relative rotation.
        var ax = Conv.J(axes[0]);
        var axm = j.angularXMotion;
        var ym = j.angularYMotion;
        var zm = j.angularZMotion;
        AngularLimit XLimit() => axm == ConfigurableJointMotion.Free ? AngularLimit.Full
            : axm == ConfigurableJointMotion.Locked ? AngularLimit.Fixed
            : AngularLimit.FromDegree(j.lowAngularXLimit.limit, j.highAngularXLimit.limit);
        if (axm == ConfigurableJointMotion.Locked && ym == ConfigurableJointMotion.Locked && zm == ConfigurableJointMotion.Locked)
        {
            var fa = Make<FixedAngle>();
            fa.Initialize();
        }
        else if (ym == ConfigurableJointMotion.Locked && zm == ConfigurableJointMotion.Locked)
        {
            var hinge = Make<HingeAngle>();
            hinge.Initialize(ax, XLimit());
        }
        else
        {
            if (axm != ConfigurableJointMotion.Free)
            {
                var tw = Make<TwistAngle>();
                tw.Initialize(ax, ax, XLimit());
            }
            if (ym != ConfigurableJointMotion.Free || zm != ConfigurableJointMotion.Free)
            {
                float Swing(ConfigurableJointMotion mo, SoftJointLimit lim) => mo == ConfigurableJointMotion.Locked ? 0 : mo == ConfigurableJointMotion.Limited ? MathF.Abs(lim.limit) : 180f;
                var cone = MathF.Max(Swing(ym, j.angularYLimit), Swing(zm, j.angularZLimit));
                var cl = Make<ConeLimit>();
                cl.Initialize(ax, AngularLimit.FromDegree(0, MathF.Max(cone, 0.01f)));
            }
        }
        var q1 = conn is null ? Quaternion.Identity : Conv.Q(b1.Orientation);
        l.restRelative = Quaternion.Normalize(Quaternion.Inverse(q1) * Conv.Q(b2.Orientation));
        // A hinge's X drive is the same servo: the hinge already holds the other two axes.
        var angDrive = j.rotationDriveMode == RotationDriveMode.Slerp ? j.slerpDrive
            : axm != ConfigurableJointMotion.Locked && ym == ConfigurableJointMotion.Locked && zm == ConfigurableJointMotion.Locked ? j.angularXDrive
            : default;
        if (angDrive.positionSpring > 0 || angDrive.positionDamper > 0)
        {
            var sv = Make<AngularServo>();
            sv.Initialize(Conv.J(l.restRelative));
            (sv.Softness, sv.Bias) = Spring(angDrive.positionSpring, angDrive.positionDamper, h);
            sv.MaximumTorque = angDrive.maximumForce <= 0 ? float.PositiveInfinity : angDrive.maximumForce;
            l.slerp = sv;
        }
        if (!j.enableCollision && !reuse)
        {
            jointPairs.Add((b1, b2));
            jointPairs.Add((b2, b1));
        }
        l.built = true;
        ApplyTargets(l);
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
        float[] tp = [t.X, t.Y, t.Z];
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

    // ----- stepping -----

    public void Step(float dt)
    {
        lastDt = dt;
        Flush();
        stepping = true;
        try
        {
            PullTransforms(dt);
            ApplyForces(dt);
            SpinTargets(dt);
            newContacts.Clear();
            (overlaps, lastOverlaps) = (lastOverlaps, overlaps);
            overlaps.Clear();
            UpdateContactMaterials();
            world.Step(dt, false);
            foreach (var b in bodyList)
            {
                var max = b.rb.maxAngularVelocity;
                if (float.IsPositiveInfinity(max)) continue;
                var w = Conv.V(b.body.AngularVelocity);
                if (w.LengthSquared() > max * max) b.body.AngularVelocity = Conv.J(w * (max / w.Length()));
            }
            Project();
            PushTransforms();
        }
        finally { stepping = false; }
        Dispatch();
        Flush();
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

    void PullTransforms(float dt)
    {
        foreach (var b in bodyList)
        {
            var t = b.rb.transform;
            if (b.rb.isKinematic)
            {
                var goalPos = b.targetPosition ?? t.position;
                var goalRot = b.targetRotation ?? t.rotation;
                b.targetPosition = null;
                b.targetRotation = null;
                var cur = ObjectPosition(b);
                b.body.Velocity = Conv.J((goalPos - cur) / dt);
                var dq = Quaternion.Normalize(goalRot * Quaternion.Inverse(Conv.Q(b.body.Orientation)));
                if (dq.W < 0) dq = -dq;
                var angle = 2 * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                b.body.AngularVelocity = Conv.J(axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * angle / dt : Vector3.Zero);
                continue;
            }
            if (t.Version == b.writtenVersion) continue;
            SetPose(b, t.position, t.rotation);
        }
        foreach (var s in staticList)
        {
            var t = s.collider.transform;
            if (t.Version == s.writtenVersion) continue;
            s.writtenVersion = t.Version;
            s.staticBody!.Position = Conv.J(t.position);
            s.staticBody.Orientation = Conv.J(t.rotation);
        }
    }

    void SetPose(BodyLink b, Vector3 pos, Quaternion rot)
    {
        b.body.Orientation = Conv.J(Quaternion.Normalize(rot));
        b.body.Position = Conv.J(pos + Vector3.Transform(b.com, rot));
        b.writtenVersion = b.rb.transform.Version;
    }

    internal void Teleport(Rigidbody rb, Vector3 pos, Quaternion rot)
    {
        if (rb.link is not { } b) return;
        SetPose(b, pos, rot);
        WriteTransform(b);
    }

    internal Vector3 ObjectPosition(BodyLink b) =>
        Conv.V(b.body.Position) - Vector3.Transform(b.com, Conv.Q(b.body.Orientation));

    void ApplyForces(float dt)
    {
        foreach (var b in bodyList)
        {
            var body = b.body;
            if (b.rb.isKinematic)
            {
                b.force = b.accel = b.impulse = b.velChange = b.torque = b.angAccel = b.angImpulse = b.angVelChange = Vector3.Zero;
                continue;
            }
            var m = b.rb.mass;
            var v = Conv.V(body.Velocity);
            var w = Conv.V(body.AngularVelocity);
            if (b.force != Vector3.Zero || b.accel != Vector3.Zero || b.impulse != Vector3.Zero || b.velChange != Vector3.Zero)
                v += b.force * (dt / m) + b.accel * dt + b.impulse / m + b.velChange;
            if (b.torque != Vector3.Zero || b.angImpulse != Vector3.Zero)
                w += b.InvInertiaWorld(b.torque * dt + b.angImpulse);
            w += b.angAccel * dt + b.angVelChange;
            v *= MathF.Max(0, 1 - b.rb.drag * dt);
            w *= MathF.Max(0, 1 - b.rb.angularDrag * dt);
            body.Velocity = Conv.J(v);
            body.AngularVelocity = Conv.J(w);
            b.force = b.accel = b.impulse = b.velChange = b.torque = b.angAccel = b.angImpulse = b.angVelChange = Vector3.Zero;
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
            Vector3[] axes = [Vector3.Transform(Vector3.UnitX, frame), Vector3.Transform(Vector3.UnitY, frame), Vector3.Transform(Vector3.UnitZ, frame)];
            ConfigurableJointMotion[] lin = [j.xMotion, j.yMotion, j.zMotion];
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

    void PushTransforms()
    {
        foreach (var b in bodyList) WriteTransform(b);
        foreach (var b in bodyList)
        {
            _ = b.rb.transform.position; // settle the cache so later parent moves bump the version
            b.writtenVersion = b.rb.transform.Version;
        }
    }

    static void WriteTransform(BodyLink b)
    {
        var t = b.rb.transform;
        var q = Conv.Q(b.body.Orientation);
        t.SetPositionAndRotation(Conv.V(b.body.Position) - Vector3.Transform(b.com, q), q);
        _ = t.position;
        b.writtenVersion = t.Version;
    }

    // ----- contacts and triggers -----

    Collider? ColliderOf(IDynamicTreeProxy? p) => p is RigidBodyShape s && shapeOwners.TryGetValue(s.ShapeId, out var c) ? c : null;

    void BeginCollide(Arbiter a)
    {
        ref var data = ref a.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !shapeOwners.TryGetValue(data.Key.Key2, out var c2)) return;
        var slip0 = (Conv.V(a.Body1.Velocity) - Conv.V(a.Body2.Velocity)).Length();
        (data.Friction, data.Restitution) = Combine(c1, c2, slip0);
        var key = Order(c1, c2);
        touching.TryGetValue(key, out var n);
        touching[key] = n + 1;
        if (n > 0) return;
        var b1 = a.Body1;
        var b2 = a.Body2;
        var point = (Conv.V(b1.Position) + Conv.V(b2.Position)) * 0.5f;
        var normal = Vector3.UnitY;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = Conv.V(b1.Position) + Conv.V(data.Contact0.RelativePosition1);
            normal = Conv.V(data.Contact0.Normal);
        }
        var v1 = Conv.V(b1.Velocity) + Vector3.Cross(Conv.V(b1.AngularVelocity), point - Conv.V(b1.Position));
        var v2 = Conv.V(b2.Velocity) + Vector3.Cross(Conv.V(b2.AngularVelocity), point - Conv.V(b2.Position));
        // Shape order of the key may differ from body order.
        var first = ContainsShape(b1, ShapeById(c1, data.Key.Key1)) ? c1 : c2;
        var second = first == c1 ? c2 : c1;
        newContacts.Add((first, second, v1 - v2, point, normal));
    }

    static bool ContainsShape(RigidBody b, RigidBodyShape s)
    {
        foreach (var x in b.Shapes)
            if (x == s) return true;
        return false;
    }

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
        if (n <= 1) touching.Remove(key);
        else touching[key] = n - 1;
    }

    static (Collider, Collider) Order(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    void Dispatch()
    {
        if (newContacts.Count > 0)
        {
            var list = newContacts.ToArray();
            newContacts.Clear();
            foreach (var (a, b, rel, point, normal) in list)
            {
                if (a.IsDestroyed || b.IsDestroyed) continue;
                Send(a, new Collision(b, rel, point, normal));
                Send(b, new Collision(a, -rel, point, -normal));
            }
        }
        triggerEvents.Clear();
        foreach (var p in overlaps)
            if (!lastOverlaps.Contains(p)) triggerEvents.Add((p.trigger, p.other, true));
        foreach (var p in lastOverlaps)
            if (!overlaps.Contains(p)) triggerEvents.Add((p.trigger, p.other, false));
        if (triggerEvents.Count == 0) return;
        foreach (var (t, o, enter) in triggerEvents.ToArray())
        {
            if (t.IsDestroyed || o.IsDestroyed) continue;
            SendTrigger(t, o, enter);
            SendTrigger(o, t, enter);
        }
    }

    static void Send(Collider self, Collision c)
    {
        foreach (var go in Targets(self))
            foreach (var b in go.GetComponents<Behaviour>())
                EngineCore.Invoke(b, x => x.OnCollisionEnter(c));
    }

    static void SendTrigger(Collider self, Collider other, bool enter)
    {
        foreach (var go in Targets(self))
            foreach (var b in go.GetComponents<Behaviour>())
                if (enter) EngineCore.Invoke(b, x => x.OnTriggerEnter(other));
                else EngineCore.Invoke(b, x => x.OnTriggerExit(other));
    }

    /// <summary>The collider's object, and its body's object when that is another one.</summary>
    static IEnumerable<GameObject> Targets(Collider c)
    {
        if (!c.IsAttached || !c.gameObject.activeInHierarchy) yield break;
        yield return c.gameObject;
        var rb = c.attachedRigidbody;
        if (rb is not null && rb.gameObject != c.gameObject && rb.gameObject.activeInHierarchy) yield return rb.gameObject;
    }

    bool NarrowAllows(RigidBodyShape a, RigidBodyShape b, float penetration)
    {
        if (!shapeOwners.TryGetValue(a.ShapeId, out var ca) || !shapeOwners.TryGetValue(b.ShapeId, out var cb)) return true;
        if (ca.isTrigger || cb.isTrigger)
        {
            if (penetration >= 0 && !(ca.isTrigger && cb.isTrigger))
            {
                if (ca.isTrigger) overlaps.Add((ca, cb));
                if (cb.isTrigger) overlaps.Add((cb, ca));
            }
            return false;
        }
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
        var mode = (PhysicMaterialCombine)Math.Max((int)(ma?.frictionCombine ?? 0), (int)(mb?.frictionCombine ?? 0));
        var fa = Fr(ma);
        var fb = Fr(mb);
        var f = mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(fa, fb),
            PhysicMaterialCombine.Multiply => fa * fb,
            PhysicMaterialCombine.Maximum => MathF.Max(fa, fb),
            _ => (fa + fb) * 0.5f,
        };
        var ra = ma?.bounciness ?? 0;
        var rbn = mb?.bounciness ?? 0;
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
            return owner.jointPairs.Count == 0 || !owner.jointPairs.Contains((ba, bb));
        }
    }

    /// <summary>Friction for each new contact from the two materials (static below 1 cm/s of slip).</summary>
    internal void UpdateContactMaterials()
    {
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

    // ----- queries -----

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit, HashSet<Collider>? skip = null)
    {
        hit = default;
        Flush();
        var dir = Mathf.SafeNormalize(direction);
        if (dir == Vector3.Zero || maxDistance <= 0) return false;
        rayMask = mask;
        rayTriggers = triggers;
        raySkip = skip;
        var max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        var ok = world.DynamicTree.RayCast(Conv.J(origin), Conv.J(dir), max, rayPre, rayPost, out var proxy, out var normal, out var lambda);
        raySkip = null;
        if (!ok || ColliderOf(proxy) is not { } c) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = Conv.V(normal), distance = lambda, collider = c };
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (ColliderOf(proxy) is not { } c) return false;
        if (c.isTrigger && !rayTriggers) return false;
        if ((rayMask & (1 << c.gameObject.layer)) == 0) return false;
        if (raySkip is not null && raySkip.Contains(c)) return false;
        return true;
    }

    // A ray that starts inside a collider does not hit it.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0;
}
