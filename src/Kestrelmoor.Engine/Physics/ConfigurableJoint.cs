using System.Numerics;

namespace Kestrelmoor.Engine;

public enum ConfigurableJointMotion { Locked, Limited, Free }

public enum RotationDriveMode { XYAndZ, Slerp }

public enum JointProjectionMode { None, PositionAndRotation }

/// <summary>A joint limit: distance (linear) or angle in degrees (angular).</summary>
public struct SoftJointLimit
{
    public float limit;
    public float bounciness;
    public float contactDistance;

    public SoftJointLimit(float limit) { this.limit = limit; bounciness = 0; contactDistance = 0; }
}

/// <summary>Spring on a limit: zero spring means a hard limit.</summary>
public struct SoftJointLimitSpring
{
    public float spring;
    public float damper;

    public SoftJointLimitSpring(float spring, float damper) { this.spring = spring; this.damper = damper; }
}

/// <summary>A spring-damper drive toward a target, with a force (torque) cap; zero spring and damper means off.</summary>
public struct JointDrive
{
    public float positionSpring;
    public float positionDamper;
    public float maximumForce;

    public JointDrive(float spring, float damper, float maximumForce = float.PositiveInfinity)
    {
        positionSpring = spring;
        positionDamper = damper;
        this.maximumForce = maximumForce;
    }
}

/// <summary>
/// Joins this object's rigid body to <see cref="connectedBody"/> (or to the world when null) with a
/// per-axis choice of locked, limited or free motion. The joint frame: X = <see cref="axis"/>,
/// Y = <see cref="secondaryAxis"/> made perpendicular, Z = X × Y, in this object's local axes (world
/// axes when <see cref="configuredInWorldSpace"/>). Linear motions are measured along the joint axes
/// as carried by the connected body; the angular reference is the relative rotation at the time the
/// joint is (re)configured. Every setting except the targets rebuilds the joint before the next step,
/// and assigning <see cref="axis"/> (even the same value) re-bases the angular reference on the
/// current pose — the way to turn a steered wheel's joint with it.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    Rigidbody? connected;
    Vector3 anch, connAnch, ax = Vector3.UnitX, secAx = Vector3.UnitY;
    bool autoConnected = true, worldSpace, collide;
    ConfigurableJointMotion xm, ym, zm, axm, aym, azm;
    SoftJointLimit linLimit, lowX, highX, limY, limZ;
    SoftJointLimitSpring linSpring, angXSpring, angYZSpring;
    JointDrive dx, dy, dz, slerp, angX;
    RotationDriveMode driveMode;
    JointProjectionMode projMode;
    float projDistance = 0.1f, projAngle = 180f;
    Vector3 tPos, tAngVel;
    Quaternion tRot = Quaternion.Identity;

    [NotCopied] internal JointLink? link;

    void Changed() => link?.World.JointChanged(this);

    public Rigidbody? connectedBody { get => connected; set { connected = value; Changed(); } }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 anchor { get => anch; set { anch = value; Changed(); } }

    /// <summary>Joint point in the connected body's local space (world space without one).</summary>
    public Vector3 connectedAnchor { get => connAnch; set { connAnch = value; autoConnected = false; Changed(); } }

    /// <summary>When set, <see cref="connectedAnchor"/> is taken from where <see cref="anchor"/> sits when the joint is built.</summary>
    public bool autoConfigureConnectedAnchor { get => autoConnected; set { autoConnected = value; Changed(); } }

    public Vector3 axis { get => ax; set { ax = value; link?.World.JointRebase(this); } }
    public Vector3 secondaryAxis { get => secAx; set { secAx = value; Changed(); } }
    public bool configuredInWorldSpace { get => worldSpace; set { worldSpace = value; Changed(); } }

    /// <summary>Whether this body collides with the connected body (off by default).</summary>
    public bool enableCollision { get => collide; set { collide = value; Changed(); } }

    public ConfigurableJointMotion xMotion { get => xm; set { xm = value; Changed(); } }
    public ConfigurableJointMotion yMotion { get => ym; set { ym = value; Changed(); } }
    public ConfigurableJointMotion zMotion { get => zm; set { zm = value; Changed(); } }
    public ConfigurableJointMotion angularXMotion { get => axm; set { axm = value; Changed(); } }
    public ConfigurableJointMotion angularYMotion { get => aym; set { aym = value; Changed(); } }
    public ConfigurableJointMotion angularZMotion { get => azm; set { azm = value; Changed(); } }

    /// <summary>Distance each limited linear axis may travel from the anchor, both ways.</summary>
    public SoftJointLimit linearLimit { get => linLimit; set { linLimit = value; Changed(); } }
    public SoftJointLimitSpring linearLimitSpring { get => linSpring; set { linSpring = value; Changed(); } }
    public SoftJointLimit lowAngularXLimit { get => lowX; set { lowX = value; Changed(); } }
    public SoftJointLimit highAngularXLimit { get => highX; set { highX = value; Changed(); } }
    public SoftJointLimit angularYLimit { get => limY; set { limY = value; Changed(); } }
    public SoftJointLimit angularZLimit { get => limZ; set { limZ = value; Changed(); } }
    public SoftJointLimitSpring angularXLimitSpring { get => angXSpring; set { angXSpring = value; Changed(); } }
    public SoftJointLimitSpring angularYZLimitSpring { get => angYZSpring; set { angYZSpring = value; Changed(); } }

    public JointDrive xDrive { get => dx; set { dx = value; Changed(); } }
    public JointDrive yDrive { get => dy; set { dy = value; Changed(); } }
    public JointDrive zDrive { get => dz; set { dz = value; Changed(); } }
    public JointDrive slerpDrive { get => slerp; set { slerp = value; Changed(); } }
    public RotationDriveMode rotationDriveMode { get => driveMode; set { driveMode = value; Changed(); } }

    /// <summary>Spring towards <see cref="targetRotation"/> about the joint's X axis (with the X-and-YZ drive mode).</summary>
    public JointDrive angularXDrive { get => angX; set { angX = value; Changed(); } }

    /// <summary>Kept as a setting: the solver always works both bodies of a joint the same way.</summary>
    public bool enablePreprocessing { get; set; } = true;

    /// <summary>Kept as a setting: which body counts as the first does not change the solved result here.</summary>
    public bool swapBodies { get; set; }

    /// <summary>Where the linear drives pull this anchor, in joint axes, relative to the connected anchor.</summary>
    public Vector3 targetPosition { get => tPos; set { tPos = value; link?.World.JointTargets(this); } }

    /// <summary>
    /// The slerp drive's target, as in the familiar engines: the drive turns this body, in joint axes,
    /// by the inverse of this rotation away from its rest pose.
    /// </summary>
    public Quaternion targetRotation { get => tRot; set { tRot = value; link?.World.JointTargets(this); } }

    /// <summary>Spin the slerp drive aims for, in joint axes (radians per second): its target turns at this rate.</summary>
    public Vector3 targetAngularVelocity { get => tAngVel; set { tAngVel = value; link?.World.JointTargets(this); } }

    public JointProjectionMode projectionMode { get => projMode; set => projMode = value; }
    public float projectionDistance { get => projDistance; set => projDistance = MathF.Max(0, value); }
    public float projectionAngle { get => projAngle; set => projAngle = MathF.Max(0, value); }

    internal bool AutoConnected => autoConnected;

    internal void SetConnectedAnchorSilently(Vector3 v) => connAnch = v;

    internal protected override void OnAttachedToLiveScene() => JitterPhysicsWorld.Ensure().AddJoint(this);

    internal protected override void OnDetachedFromLiveScene() => link?.World.RemoveJoint(this);

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        link = null;
    }
}
