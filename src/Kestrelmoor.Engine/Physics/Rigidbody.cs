using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>How a force or torque call is interpreted.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, over this step (mass counts).</summary>
    Force,
    /// <summary>Continuous acceleration over this step (mass ignored).</summary>
    Acceleration,
    /// <summary>Instant impulse (mass counts).</summary>
    Impulse,
    /// <summary>Instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Freeze flags in world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A body moved by the physics world. Its colliders are those on its object and on children without a
/// body of their own. After each step the pose is written to the transform; a transform moved by code
/// between steps teleports the body. Forces added before or during a fixed step act in that step.
/// </summary>
public sealed class Rigidbody : Component
{
    float m = 1f;
    float linDrag, angDrag = 0.05f;
    bool gravity = true, kinematic, detect = true;
    float maxAngular = 7f;
    RigidbodyConstraints freeze;
    Vector3? explicitCom, explicitInertia;

    [NotCopied] internal BodyLink? link;

    public float mass
    {
        get => m;
        set { m = MathF.Max(value, 1e-7f); link?.World.MassChanged(this); }
    }

    /// <summary>Linear drag: the velocity loses drag × step of itself each step.</summary>
    public float drag { get => linDrag; set => linDrag = MathF.Max(0, value); }

    public float angularDrag { get => angDrag; set => angDrag = MathF.Max(0, value); }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (Body() is { } b) b.body.AffectedByGravity = value; }
    }

    public bool isKinematic
    {
        get => kinematic;
        set { if (kinematic == value) return; kinematic = value; Body()?.World.MotionChanged(this); }
    }

    /// <summary>When false the body's colliders neither collide nor trigger.</summary>
    public bool detectCollisions
    {
        get => detect;
        set { detect = value; }
    }

    /// <summary>Angular speed limit in radians per second; +infinity lifts it.</summary>
    public float maxAngularVelocity { get => maxAngular; set => maxAngular = MathF.Max(0, value); }

    /// <summary>Solver passes asked for this body. The world solves every body with its own count, so this is kept as a setting only.</summary>
    public int solverIterations { get; set; } = 6;

    public RigidbodyConstraints constraints
    {
        get => freeze;
        set { freeze = value; Body()?.World.MotionChanged(this); }
    }

    /// <summary>Body-local centre of mass. Setting it moves the mass point, not the object; joints stay put.</summary>
    public Vector3 centerOfMass
    {
        get => Body() is { } b ? b.com : explicitCom ?? Vector3.Zero;
        set
        {
            explicitCom = value;
            Body()?.World.MoveCenterOfMass(this, value);
        }
    }

    /// <summary>
    /// Principal moments of inertia about the centre of mass, in body axes. Worked out from the colliders
    /// unless set; a set value is kept when the centre of mass moves.
    /// </summary>
    public Vector3 inertiaTensor
    {
        get => Body() is { } b ? b.inertiaLocal : explicitInertia ?? Vector3.One;
        set
        {
            explicitInertia = Vector3.Max(value, new Vector3(1e-6f));
            link?.World.MassChanged(this);
        }
    }

    public void ResetInertiaTensor()
    {
        explicitInertia = null;
        link?.World.MassChanged(this);
    }

    internal Vector3? ExplicitInertia => explicitInertia;

    public void ResetCenterOfMass()
    {
        explicitCom = null;
        if (Body() is { } b) b.World.MoveCenterOfMass(this, b.World.AutomaticCenterOfMass(this));
    }

    internal Vector3? ExplicitCenterOfMass => explicitCom;

    public Vector3 worldCenterOfMass => Body() is { } b ? Conv.V(b.body.Position) : transform.TransformPoint(explicitCom ?? Vector3.Zero);

    public Vector3 velocity
    {
        get => Body() is { } b ? Conv.V(b.body.Velocity) : Vector3.Zero;
        set { if (Body() is { } b) b.body.Velocity = Conv.J(value); }
    }

    public Vector3 angularVelocity
    {
        get => Body() is { } b ? Conv.V(b.body.AngularVelocity) : Vector3.Zero;
        set { if (Body() is { } b) b.body.AngularVelocity = Conv.J(value); }
    }

    /// <summary>The body's pose (object origin), as of the last step or teleport.</summary>
    public Vector3 position
    {
        get => Body() is { } b ? b.World.ObjectPosition(b) : transform.position;
        set { if (Body() is { } b) b.World.Teleport(this, value, rotation); else transform.position = value; }
    }

    public Quaternion rotation
    {
        get => Body() is { } b ? Conv.Q(b.body.Orientation) : transform.rotation;
        set { if (Body() is { } b) b.World.Teleport(this, position, value); else transform.rotation = value; }
    }

    public bool IsSleeping() => Body() is { } b && !b.body.IsActive;

    public void WakeUp() { if (Body() is { } b) b.body.SetActivationState(true); }

    public void Sleep() { }

    /// <summary>Velocity of the body's material point at a world position.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body() is not { } b) return Vector3.Zero;
        return Conv.V(b.body.Velocity) + Vector3.Cross(Conv.V(b.body.AngularVelocity), worldPoint - Conv.V(b.body.Position));
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Link()?.AddLinear(force, mode);

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Link()?.AddAngular(torque, mode);

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (Link() is not { } l) return;
        l.AddLinear(force, mode);
        l.AddAngular(Vector3.Cross(worldPoint - Conv.V(l.body.Position), force), mode);
    }

    /// <summary>Moves a kinematic body to a pose by the next step (with the velocity that takes); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 p)
    {
        if (Body() is not { } b) { transform.position = p; return; }
        if (kinematic) b.targetPosition = p;
        else b.World.Teleport(this, p, rotation);
    }

    public void MoveRotation(Quaternion r)
    {
        if (Body() is not { } b) { transform.rotation = r; return; }
        if (kinematic) b.targetRotation = r;
        else b.World.Teleport(this, position, r);
    }

    BodyLink? Body()
    {
        if (link is null && IsAttached && gameObject.activeInHierarchy && EngineCore.IsRunning) JitterPhysicsWorld.Ensure().Flush();
        if (link is not null) link.World.Flush();
        return link;
    }

    BodyLink? Link() => Body();

    internal protected override void OnAttachedToLiveScene() => JitterPhysicsWorld.Ensure().AddRigidbody(this);

    internal protected override void OnDetachedFromLiveScene() => link?.World.RemoveRigidbody(this);

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        link = null;
    }
}
