/*
 * Holds one ragdoll joint to its bone through a slerp drive. MotoRagdollJointImitation adds the
 * component and must fill torqueForce, angularDamping and target before Start reads them. Start
 * sets up the joint and stores the bone's first rotation inverted. LateUpdate then turns the
 * bone's change since that moment into the joint's target, and on its first run also has the
 * shared imitation object align the poses.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// On every jointed ragdoll part: drives the joint towards the local rotation of the followed bone,
/// so the falling body keeps trying to hold the animated pose.
/// </summary>
public sealed class MotoRagdollJointConfig : Behaviour
{
    public bool invert;
    public float torqueForce;
    public float angularDamping;
    public float maxForce;
    public float springForce, springDamping;
    public Vector3 targetVel;
    public Transform? target;
    public GameObject? limb;
    public JointDrive drive;
    public SoftJointLimitSpring spring;
    public ConfigurableJoint? joint;
    public Quaternion startingRotation = Quaternion.Identity;
    public MotoRagdollJointImitation? ragdollJointImitation;
    public bool poseCopied;

    public const float DriveForceLimit = 2000f;

    protected override void Start()
    {
        ragdollJointImitation = SceneFind.The<MotoRagdollJointImitation>();
        maxForce = DriveForceLimit;
        springForce = springDamping = 0f;
        targetVel = Vector3.Zero;
        drive = new JointDrive { positionSpring = torqueForce, positionDamper = angularDamping, maximumForce = DriveForceLimit };
        spring = new SoftJointLimitSpring { spring = 0f, damper = 0f };

        joint = GetComponent<ConfigurableJoint>()!;
        joint.rotationDriveMode = RotationDriveMode.Slerp;
        joint.slerpDrive = drive;
        joint.linearLimitSpring = spring;
        joint.targetAngularVelocity = Vector3.Zero;
        joint.configuredInWorldSpace = false;
        joint.swapBodies = true;

        // Limits survive only when all three axes carry them, as RagdollTemplate sets them up; one
        // axis in any other mode frees all three.
        var allLimited = joint.angularXMotion == ConfigurableJointMotion.Limited
            && joint.angularYMotion == ConfigurableJointMotion.Limited
            && joint.angularZMotion == ConfigurableJointMotion.Limited;
        if (!allLimited)
            joint.angularXMotion = joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Free;
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;

        startingRotation = Quaternion.Inverse(target!.localRotation);
    }

    protected override void LateUpdate()
    {
        // Only the turn since Start counts: a bone that began at 30 degrees about X and now stands
        // at 50 gives a target of 20.
        joint!.targetRotation = Quaternion.Normalize(target!.localRotation * startingRotation);
        if (poseCopied) return;
        poseCopied = true;
        ragdollJointImitation!.CopyInitialPositions();
    }
}
