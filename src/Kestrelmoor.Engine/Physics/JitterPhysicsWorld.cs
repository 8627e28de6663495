/*
 * Holds the physics world's state and turns game components into library bodies, shapes and
 * joints. The Add methods queue a component, and Flush makes the queued things before a step or
 * query, in the order bodies, colliders, mass, joints. Each made component gets a link object that
 * ties it to its library counterpart, and the Remove methods undo the link, the lookup tables and
 * the library side together. A collider with a linked body hangs its shapes on that body; one
 * without becomes scenery on a shared static body. Flush does nothing while a flush or a step is
 * running, so work queued then waits.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Kestrelmoor.Engine;


/// <summary>
/// The engine's physics world on Jitter2: single-threaded, deterministic solver, two substeps per fixed
/// step, no sleeping. Keeps the game's components and the library's bodies in step: registrations are
/// made lazily before a step or query, poses flow both ways, forces gathered between steps are turned
/// into velocity changes at the start of the step, and contact and trigger callbacks are raised after
/// the solve so that game code may add or remove bodies inside them.
/// </summary>
public sealed partial class JitterPhysicsWorld : IPhysicsWorld
{
    readonly World world;
    readonly Dictionary<Rigidbody, BodyLink> bodies = new();
    /// <summary>
    /// Sorted by depth in the hierarchy, parents first. PushTransforms relies on this: writing a
    /// parent after its child would carry the child away from the pose just written.
    /// </summary>
    readonly List<BodyLink> bodyList = new();
    readonly Dictionary<Collider, ColliderLink> colliders = new();
    readonly List<ColliderLink> staticList = new();
    RigidBody? scenery;
    /// <summary>
    /// The Transform.WatchedChanges count at the last scenery scan; while it is unchanged,
    /// PullTransforms skips staticList.
    /// </summary>
    int sceneryChecked = -1;
    /// <summary>
    /// Finds the collider behind a library shape by its ShapeId. Entries must be added and removed
    /// together with the entries of link.shapes.
    /// </summary>
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly Dictionary<RigidBody, BodyLink> byBody = new();
    readonly List<JointLink> joints = new();
    /// <summary>
    /// Components waiting for Flush. One may be destroyed or switched off while it waits, so the
    /// Create methods check its state again.
    /// </summary>
    readonly List<Rigidbody> pendingBodies = new();
    readonly List<Collider> pendingColliders = new();
    readonly List<ConfigurableJoint> pendingJoints = new();
    readonly HashSet<(RigidBody, RigidBody)> jointPairs = new();
    /// <summary>
    /// Each pair is stored in both orders, so a lookup need not sort its two colliders.
    /// </summary>
    readonly HashSet<(Collider, Collider)> ignoredPairs = new();
    readonly Dictionary<(Collider, Collider), int> touching = new();
    List<(Collider a, Collider b, Vector3 relVel, Vector3 point, Vector3 normal)> newContacts = new(), dispatching = new();
    /// <summary>
    /// Step swaps the two sets and clears the current one, so lastOverlaps holds the previous
    /// step's trigger overlaps and no set is allocated.
    /// </summary>
    HashSet<(Collider trigger, Collider other)> overlaps = new(), lastOverlaps = new();
    readonly List<(Collider trigger, Collider other, bool enter)> triggerEvents = new();
    /// <summary>
    /// Made once in the constructor and shared by the bodies, so hooking up a body allocates no new
    /// delegates.
    /// </summary>
    readonly Action<Arbiter> onBegin, onEnd;
    /// <summary>
    /// The flags flushing and stepping make a nested Flush return at once; anyJointDirty and
    /// massMaybeDirty tell it there may be work when the queues are empty.
    /// </summary>
    bool flushing, stepping, anyJointDirty, massMaybeDirty = true;
    float lastDt = 0.02f;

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
        // Kept as delegates so that a ray cast does not allocate new ones.
        rayPre = RayPre;
        rayPost = RayPost;
    }

    static int warmed;

    /// <summary>
    /// Once a process: a few bodies of each kind of shape dropped on a box and a triangle in a world of their
    /// own, stepped for a moment. The library's contact code is compiled the first time two shapes touch,
    /// which would otherwise be a frame of 15 to 25 ms just as a ride starts; here it falls in the load.
    /// </summary>
    public static void WarmUp()
    {
        // Exchange returns the old value, so one caller gets through even if two threads arrive
        // together. The flag is set before the work, so a failed warm-up is not tried again.
        if (Interlocked.Exchange(ref warmed, 1) != 0) return;
        // Only ever a saving: a fault here must not cost the ride.
        try { StepShapesOnGround(); }
        catch (Exception e) { Log.Warning($"physics warm-up skipped: {e.Message}"); }
    }

    static void StepShapesOnGround()
    {
        var w = new JitterPhysicsWorld();
        var ground = w.world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        // The box is 1 high and centred at -0.5, so its top is at y = 0. The triangle lies 0.01
        // above it, close enough for a falling shape to meet both.
        ground.AddShape(new TransformedShape(new BoxShape(20, 1, 20), new JVector(0, -0.5f, 0)), MassInertiaUpdateMode.Preserve);
        var tm = new TriangleMesh([new JVector(-10, 0.01f, -10), new JVector(10, 0.01f, -10), new JVector(0, 0.01f, 10)], [0, 2, 1]);
        foreach (var t in TriangleShape.CreateAllShapes(tm)) ground.AddShape(t, MassInertiaUpdateMode.Preserve);
        RigidBodyShape[] shapes = [new SphereShape(0.3f), new CapsuleShape(0.2f, 0.6f), new BoxShape(0.5f, 0.3f, 0.8f)];
        for (var i = 0; i < shapes.Length; i++)
        {
            var body = w.world.CreateRigidBody();
            body.AddShape(new TransformedShape(shapes[i], JVector.Zero, JMatrix.CreateRotationX(0.3f * i)));
            // The shapes stand at x = -1.5, 0 and 1.5, apart from each other and above the
            // triangle. Starting at 0.4 and moving down, they touch ground well within the 0.8
            // seconds stepped below.
            body.Position = new JVector(i * 1.5f - 1.5f, 0.4f, 0);
            body.Velocity = new JVector(1, -1, 0);
        }
        for (var i = 0; i < 40; i++) w.world.Step(0.02f, false);
        // Only the library's world: disposing the wrapper would also put the engine's physics settings back.
        w.world.Dispose();
    }

    /// <summary>The running engine's physics world, made on first use.</summary>
    public static JitterPhysicsWorld Ensure()
    {
        var engine = EngineCore.Current;
        // A physics object of another kind, or none, is replaced by a new world.
        if (engine.Physics is JitterPhysicsWorld w) return w;
        WarmUp();
        w = new JitterPhysicsWorld();
        engine.Physics = w;
        return w;
    }

    /// <summary>The library world, for diagnostics and benchmarks.</summary>
    public World Native => world;

    public int BodyCount => bodies.Count;

    /// <summary>Library bodies (active), islands and broad-phase pairs, for profiles.</summary>
    public string Describe()
    {
        var (slots, pairs) = world.DynamicTree.HashSetInfo;
        return $"{world.RigidBodies.Count} library bodies ({world.RigidBodies.ActiveCount} active), {world.Islands.Count} islands, {world.DynamicTree.Proxies.Count} shapes, {pairs} broad-phase pairs in {slots} slots";
    }

    internal void SetGravity(Vector3 g) => world.Gravity = Conv.J(g);

    public void Dispose()
    {
        world.Dispose();
        Physics.ResetSettings();
    }

    // ----- registration -----

    internal void AddRigidbody(Rigidbody rb)
    {
        // Registering twice is harmless: a body already made or already waiting is not queued
        // again.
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
        // Taken off the queue first, as a body removed before its first Flush has no link and the
        // method ends on the next line.
        pendingBodies.Remove(rb);
        if (!bodies.Remove(rb, out var link)) return;
        bodyList.Remove(link);
        byBody.Remove(link.body);
        // Joints go first, while the library body still exists. They are queued again and made
        // anew by the next Flush if their objects are still active. The copy is needed because
        // DropJoint removes entries from link.joints.
        foreach (var j in link.joints.ToArray()) DropJoint(j, requeue: true);
        // Its colliders become scenery or move to a parent body.
        foreach (var c in link.colliders.ToArray())
        {
            DropCollider(c);
            if (c.collider.WantsShape) AddCollider(c.collider);
        }
        rb.link = null;
        // The library body goes last, because DropCollider above still takes shapes off it.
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
        // A collider not yet made needs no rebuild, since its description is read when it is
        // created.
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
        // Applied at once, unlike a mass change, which waits for Flush.
        if (rb.link is { } b) ApplyMotion(b);
    }

    internal void JointChanged(ConfigurableJoint j)
    {
        if (j.link is { } l) { l.dirty = true; anyJointDirty = true; }
    }

    internal void JointRebase(ConfigurableJoint j)
    {
        if (j.link is not { } l) return;
        // A rebase is the lighter rebuild, with reuse set, and needs a joint that is built and not
        // already marked. Otherwise the full rebuild is asked for, and Flush tests dirty before
        // rebase, so the full one wins.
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
        // Undoes CreateCollider: the tables, the shapes on the library body and the owner's or the
        // scenery's list. The link on the component is cleared too, or a later CreateCollider
        // would take it as already made.
        colliders.Remove(link.collider);
        link.collider.link = null;
        foreach (var s in link.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            var holder = link.owner?.body ?? scenery;
            // Preserve leaves the body's mass alone here; MarkMassDirty below has UpdateMass work
            // it out once in the next Flush, however many shapes go.
            if (holder is { IsValid: true }) holder.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        link.shapes.Clear();
        if (link.owner is { } o)
        {
            o.colliders.Remove(link);
            MarkMassDirty(o);
        }
        else staticList.Remove(link);
        // Without this, touching and lastOverlaps would keep pairs that name a collider no longer
        // in the world.
        ForgetPairs(link.collider);
    }

    // Pairs of a collider being dropped; kept, so dropping a gate's trigger mid-ride makes no garbage.
    readonly List<(Collider, Collider)> forgotten = new();

    void ForgetPairs(Collider c)
    {
        // Pairs are gathered first and removed after the walk, so neither collection changes while
        // it is enumerated. The shared list is emptied at the end so that it holds no reference to
        // the dropped collider.
        forgotten.Clear();
        foreach (var k in touching.Keys)
            if (k.Item1 == c || k.Item2 == c) forgotten.Add(k);
        foreach (var k in forgotten) touching.Remove(k);
        forgotten.Clear();
        foreach (var p in lastOverlaps)
            if (p.trigger == c || p.other == c) forgotten.Add(p);
        foreach (var p in forgotten) lastOverlaps.Remove(p);
        forgotten.Clear();
    }

    void DropJoint(JointLink l, bool requeue)
    {
        UnbuildJoint(l);
        joints.Remove(l);
        l.own?.joints.Remove(l);
        l.conn?.joints.Remove(l);
        // Cleared before the requeue, because AddJoint ignores a joint that still has a link.
        l.joint.link = null;
        if (requeue && l.joint.IsAttached && !l.joint.IsDestroyed && l.joint.gameObject.activeInHierarchy) AddJoint(l.joint);
    }

    /// <summary>Makes bodies, shapes and joints for everything registered since the last call.</summary>
    internal void Flush()
    {
        // Bodies and shapes must not change under a running step. Step calls Flush again after
        // Dispatch, which picks up what the callbacks queued.
        if (flushing || stepping) return;
        // AnyMassDirty stands last because it may walk the bodies; the cheaper tests often settle
        // the answer before it.
        if (pendingBodies.Count == 0 && pendingColliders.Count == 0 && pendingJoints.Count == 0 && !anyJointDirty && !AnyMassDirty()) return;
        flushing = true;
        try
        {
            // Bodies come before colliders so that a collider finds its owner. CreateBody may also
            // queue scenery colliders again, and those are made in this same flush.
            if (pendingBodies.Count > 0)
            {
                var list = pendingBodies.ToArray();
                pendingBodies.Clear();
                foreach (var rb in list) CreateBody(rb);
            }
            if (pendingColliders.Count > 0)
            {
                // Worked from a copy, because CreateCollider can create a body, which may queue
                // more colliders while this loop runs.
                var list = pendingColliders.ToArray();
                pendingColliders.Clear();
                foreach (var c in list) CreateCollider(c);
            }
            // Mass follows the colliders it is computed from and precedes the joints, so new
            // joints meet bodies whose centre of mass has already moved.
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
                // Cleared before the walk, so a mark set during it is kept for the next Flush.
                anyJointDirty = false;
                foreach (var l in joints)
                    if (l.dirty) BuildJoint(l);
                    else if (l.rebase) BuildJoint(l, reuse: true);
            }
        }
        finally { flushing = false; }
    }

    void CreateBody(Rigidbody rb)
    {
        // CreateCollider may already have made this body, and its object may have changed since it
        // was queued; in either case there is nothing to do.
        if (rb.link is not null || !rb.IsAttached || rb.IsDestroyed || !rb.gameObject.activeInHierarchy) return;
        var body = world.CreateRigidBody();
        // The library's own damping is off because ApplyForces applies the body's drag and
        // angularDrag itself; with both, motion would be slowed twice.
        body.Damping = (0, 0);
        body.Friction = 0.6f;
        body.Restitution = 0;
        var link = new BodyLink(this, rb, body);
        // Counts the ancestors: a root object has depth 0 and its grandchild 2.
        for (var t = rb.transform.parent; t is not null; t = t.parent) link.depth++;
        rb.link = link;
        bodies[rb] = link;
        byBody[body] = link;
        bodyList.Add(link);
        bodyList.Sort((a, b) => a.depth.CompareTo(b.depth));
        // The body starts at the object's origin; ShiftCenter later moves it to the centre of mass
        // without moving the object.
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
        // Marks the present pose as known, so PullTransforms does not take it for a move made by
        // game code.
        link.writtenVersion = rb.transform.Version;
    }

    void ApplyMotion(BodyLink b)
    {
        b.body.MotionType = b.rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var f = b.rb.constraints;
        // Starts from all axes each time, so lifting a constraint gives its axis back. Freezing
        // rotation about X and Z leaves the three linear axes and AngularY. A body with a frozen
        // axis also fails PosesInPlace, so SetPose takes the full move for it.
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
            // The body may not have been made yet. If it still has no link after this, owner stays
            // null and the collider is made as scenery.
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
            // The collider's pose is expressed in the body's axes. With an unrotated body at (0,
            // 1, 0), an unrotated collider at (0, 2, 0) and a shape centre of (0, 0.5, 0),
            // localCenter is (0, 1.5, 0).
            link.localRotation = Quaternion.Normalize(Quaternion.Inverse(rt.rotation) * ct.rotation);
            link.localCenter = Vector3.Transform(ct.position - rt.position, Quaternion.Inverse(rt.rotation)) + Vector3.Transform(link.desc.center, link.localRotation);
            owner.colliders.Add(link);
            MarkMassDirty(owner);
            target = owner.body;
        }
        else
        {
            // For scenery the centre stays in the collider's own axes; AddSceneryShapes and
            // MoveScenery turn it into world space.
            link.localCenter = link.desc.center;
            staticList.Add(link);
            AddSceneryShapes(link);
            return;
        }
        // Shapes are placed from the centre of mass, hence the subtraction: a localCenter of 1.5
        // with com at 0.25 gives an offset of 1.25. When com moves later, ShiftCenter keeps the
        // offsets in step.
        foreach (var s in MakeShapes(link.desc, link.localCenter - owner.com, link.localRotation))
        {
            link.shapes.Add(s);
            shapeOwners[s.ShapeId] = c;
            target.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>
    /// Colliders without a body are scenery: their shapes, posed in world space, all hang on one static
    /// body at the origin that never enters the active set, so standing scenery costs a step nothing.
    /// </summary>
    void AddSceneryShapes(ColliderLink link)
    {
        if (scenery is null)
        {
            scenery = world.CreateRigidBody();
            scenery.MotionType = MotionType.Static;
            scenery.Friction = 0.6f;
        }
        var t = link.collider.transform;
        t.Watch();
        var rot = t.rotation;
        // PullTransforms compares this with the transform's current version and calls MoveScenery
        // when they differ.
        link.writtenVersion = t.Version;
        foreach (var s in MakeShapes(link.desc, t.position + Vector3.Transform(link.localCenter, rot), rot))
        {
            link.shapes.Add(s);
            shapeOwners[s.ShapeId] = link.collider;
            scenery.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
        foreach (var s in link.shapes) world.DynamicTree.DeactivateProxy(s);
    }

    /// <summary>A scenery collider was moved by code: its shapes follow, its contacts and overlaps stay.</summary>
    void MoveScenery(ColliderLink link)
    {
        var t = link.collider.transform;
        // The pattern asks for exactly one wrapped shape; anything else is taken off and made
        // again below. Both ways keep the link and do not call ForgetPairs, so the recorded pairs
        // survive the move.
        if (link.shapes is [TransformedShape moved] && link.desc.kind != ShapeKind.Mesh)
        {
            // A box, sphere or capsule is posed in place; the tree is told at once, as the shape sleeps.
            link.writtenVersion = t.Version;
            var rot = t.rotation;
            // MakeShapes turned the capsule onto its axis, so the turn must be repeated here.
            // Without it a capsule lying along X would stand along Y after its first move.
            var axisRot = link.desc.kind == ShapeKind.Capsule ? CapsuleAxis(link.desc.direction) : Quaternion.Identity;
            moved.Translation = Conv.J(t.position + Vector3.Transform(link.localCenter, rot));
            moved.Transformation = Conv.M(rot * axisRot);
            world.DynamicTree.Update(moved);
            return;
        }
        foreach (var s in link.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            // The scenery body exists by now, since these shapes were first hung on it by
            // AddSceneryShapes.
            scenery!.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        link.shapes.Clear();
        AddSceneryShapes(link);
    }

    /// <summary>
    /// Shapes are made as the caller walks the sequence, and a second walk would make new ones with
    /// other ids, so it should be walked once. An unknown kind or a mesh without a whole triangle
    /// yields nothing.
    /// </summary>
    static IEnumerable<RigidBodyShape> MakeShapes(ShapeDesc d, Vector3 offset, Quaternion rot)
    {
        switch (d.kind)
        {
            case ShapeKind.Box:
                // Each side has a floor of 1e-4, so a flat or zero-sized box still has some
                // thickness.
                yield return Wrap(new BoxShape(Math.Max(d.size.X, 1e-4f), Math.Max(d.size.Y, 1e-4f), Math.Max(d.size.Z, 1e-4f)), offset, rot);
                break;
            case ShapeKind.Sphere:
                yield return Wrap(new SphereShape(Math.Max(d.radius, 1e-4f)), offset, rot);
                break;
            case ShapeKind.Capsule:
            {
                // The collider's height includes both round ends, while the library wants the
                // straight part: height 2 and radius 0.5 leave 1. A height of at most twice the
                // radius leaves 1e-4, nearly a sphere.
                var length = MathF.Max(d.height - 2 * d.radius, 1e-4f);
                yield return Wrap(new CapsuleShape(Math.Max(d.radius, 1e-4f), length), offset, rot * CapsuleAxis(d.direction));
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

    /// <summary>The library's capsules lie along Y; the collider's direction picks X, Y or Z.</summary>
    static Quaternion CapsuleAxis(int direction) => direction switch
    {
        0 => Rotations.AxisAngle(Vector3.UnitZ, 90f),
        2 => Rotations.AxisAngle(Vector3.UnitX, 90f),
        _ => Quaternion.Identity,
    };

    static RigidBodyShape Wrap(RigidBodyShape s, Vector3 offset, Quaternion rot)
    {
        // A shape that is practically unmoved and unturned gets no rotation matrix. It is still
        // wrapped, because ShiftCenter and MoveScenery can shift a shape in place only if it is a
        // TransformedShape.
        if (offset.LengthSquared() < 1e-14f && Rotations.Angle(rot, Quaternion.Identity) < 1e-3f) return new TransformedShape(s, JVector.Zero);
        return new TransformedShape(s, Conv.J(offset), Conv.M(rot));
    }

}
