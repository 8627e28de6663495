using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Kestrelmoor.Engine;

/// <summary>The fixed step and the pose exchange between objects and library bodies.</summary>
public sealed partial class JitterPhysicsWorld
{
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
            KeepPairTableSmall();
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
        // Scenery is looked at only after a change to a scenery transform or one of its parents.
        if (sceneryChecked == Transform.WatchedChanges) return;
        sceneryChecked = Transform.WatchedChanges;
        foreach (var s in staticList)
        {
            var t = s.collider.transform;
            if (t.Version == s.writtenVersion) continue;
            MoveScenery(s);
        }
    }

    void SetPose(BodyLink b, Vector3 pos, Quaternion rot)
    {
        var body = b.body;
        b.writtenVersion = b.rb.transform.Version;
        body.Data.Orientation = Conv.J(Quaternion.Normalize(rot));
        var at = Conv.J(pos + Vector3.Transform(b.com, rot));
        if (!PosesInPlace(body))
        {
            // Both halves of the pose first, then one move: each setter alone re-files every shape in the tree.
            body.Position = at;
            return;
        }
        // What the library's own move does, except that a shape still inside its box in the tree stays filed
        // where it is: the tree then holds every pair whose boxes meet, as the step needs. The code that writes
        // a riding bike's pose every step (the lean correction) would otherwise re-file all its shapes twice a step.
        ref var data = ref body.Data;
        data.Position = at;
        body.SetMassInertia(body.InverseInertia, data.InverseMassVector.X, setAsInverse: true); // world inertia for the new orientation
        body.ClearContactCache();
        var tree = world.DynamicTree;
        foreach (var shape in body.Shapes)
        {
            shape.UpdateWorldBoundingBox();
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape);
        }
    }

    // A free dynamic body in the tree: its inverse mass is whole in the mass vector, and no swept bounds apply.
    static bool PosesInPlace(RigidBody body) =>
        body.MotionType == MotionType.Dynamic && body.AllowedMotion == MotionAxes.All && !body.EnableCcd && body.IsActive && body.Shapes.Count > 0;

    // The library keeps its candidate pairs in an open-addressed table of at least 16384 slots and walks
    // every slot each step to find the few pairs there are. Rehashed into a table sized to the pairs it
    // holds, the walk costs next to nothing; the table still grows by itself when pairs pile up.
    static readonly FieldInfo? PairTable = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly MethodInfo? PairTableResize = PairTable?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);
    const int SmallPairTable = 512;

    internal static int PairTableSlots(int pairs)
    {
        var size = SmallPairTable;
        while (size < pairs * 8) size *= 2;
        return size;
    }

    void KeepPairTableSmall()
    {
        var (slots, pairs) = world.DynamicTree.HashSetInfo;
        var want = PairTableSlots(pairs);
        if (slots <= 2 * want || PairTableResize is null || PairTable!.GetValue(world.DynamicTree) is not { } table) return;
        PairTableResize.Invoke(table, [want]);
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
}
