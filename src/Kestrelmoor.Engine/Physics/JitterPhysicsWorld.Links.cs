/*
 * Holds the records that tie a rigid body, collider or joint component to its physics-library
 * objects, along with the state the physics world keeps between steps. LinkJointBodies connects a
 * JointLink to its BodyLinks and lists it on each, so both directions must change together.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Kestrelmoor.Engine;

/// <summary>Three values on the stack (a joint's axes), so rebuilding a joint every step allocates nothing.</summary>
[System.Runtime.CompilerServices.InlineArray(3)]
internal struct Three<T>
{
    /// <summary>
    /// An inline array may declare just one field; the runtime repeats it three times, and callers
    /// index the struct from 0 to 2.
    /// </summary>
    T first;
}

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

    /// <summary>
    /// Only adds to the sum for its mode, so several calls before a step build up and the body's
    /// velocity does not change here.
    /// </summary>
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
        // Inertia is stored per body axis, so the impulse is turned into body space, divided per
        // axis and turned back. A local impulse of (0, 6, 0) with a Y inertia of 3 gives 2 about
        // Y.
        var q = Conv.Q(body.Orientation);
        var local = Vector3.Transform(l, Quaternion.Inverse(q));
        local = new Vector3(Div(local.X, inertiaLocal.X), Div(local.Y, inertiaLocal.Y), Div(local.Z, inertiaLocal.Z));
        return Vector3.Transform(local, q);
    }

    /// <summary>
    /// Zero inertia yields no rotation about that axis instead of an infinite one.
    /// </summary>
    static float Div(float a, float b) => b <= 0 ? 0 : a / b;
}

internal sealed class ColliderLink(JitterPhysicsWorld world, Collider collider)
{
    public readonly JitterPhysicsWorld World = world;
    public readonly Collider collider = collider;
    public readonly List<RigidBodyShape> shapes = new();
    public BodyLink? owner;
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
    /// <summary>
    /// Order matters: a rebuild with reuse walks this list by index and casts each entry to the
    /// type first made there.
    /// </summary>
    public readonly List<Constraint> constraints = new();
    /// <summary>
    /// A null conn means the joint is held to the world through the library's null body.
    /// </summary>
    public BodyLink? own, conn;
    /// <summary>
    /// anchorCaptured stays set across rebuilds, so an automatic connected anchor is not taken
    /// again from a moved pose.
    /// </summary>
    public bool built, dirty = true, anchorCaptured, rebase;
    /// <summary>
    /// Indexed by joint axis X, Y, Z; a slot stays null when that axis is locked or has no drive.
    /// </summary>
    public LinearAxisServo?[] servos = new LinearAxisServo?[3];
    public AngularServo? slerp;
    public Quaternion restRelative = Quaternion.Identity;
    /// <summary>
    /// Joint axes expressed in the own body's local space; ApplyTargets uses it to carry the target
    /// rotation from joint space to body space.
    /// </summary>
    public Quaternion jointFrame = Quaternion.Identity;
    /// <summary>How far the target has been turned by the target angular velocity so far.</summary>
    public Quaternion spin = Quaternion.Identity;
}
