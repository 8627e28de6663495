/*
 * Configures two suspension joints once in Start and then moves only visuals in Update. With
 * enable set, the fork gets a limited, driven slide and the swing arm a driven hinge; otherwise
 * both motions are locked. Update reads the handlebar and swing arm after physics has moved them
 * and never writes back to the joints, so changing enable later affects the visuals but not the
 * joint setup.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// Makes the fork slider and the rear swing arm sprung joints at start, and keeps the visual upper fork
/// with the handlebar and the rear shock squeezed by the swing arm's angle.
/// </summary>
public sealed class MotoSuspensionManager : Behaviour
{
    public bool enable = true;
    public GameObject? fSuspension;
    public GameObject? rSuspension;
    public float frontSpring, frontDamper, rearSpring, rearDamper;
    public GameObject? frontSuspensionMesh;
    public GameObject? spring;
    public MotoController? motoController;
    public JointDrive fDrive, rDrive;
    public SoftJointLimit fLimit;
    public SoftJointLimitSpring fSpring;
    public Vector3 initialSpringScale;

    public const float ForkLimit = 0.01f;
    public const float ForkLimitSpring = 10000f;
    public const float ForkLimitDamper = 500f;

    protected override void Start()
    {
        motoController = SceneFind.The<MotoController>();
        var front = fSuspension?.GetComponent<ConfigurableJoint>();
        var rear = rSuspension?.GetComponent<ConfigurableJoint>();
        if (enable)
        {
            if (fSuspension is not null)
            {
                // The slide is held by two springs: the drive works along the travel, and the
                // limit has its own stiff spring and damper at ForkLimit.
                front!.yMotion = ConfigurableJointMotion.Limited;
                fLimit.limit = ForkLimit;
                front.linearLimit = fLimit;
                fSpring.spring = ForkLimitSpring;
                fSpring.damper = ForkLimitDamper;
                front.linearLimitSpring = fSpring;
                fDrive.positionSpring = frontSpring;
                fDrive.positionDamper = frontDamper;
                fDrive.maximumForce = float.PositiveInfinity;
                front.yDrive = fDrive;
            }
            if (rSuspension is not null)
            {
                // The hinge has no angular limit here; the drive alone holds the arm.
                rear!.angularXMotion = ConfigurableJointMotion.Free;
                rDrive.positionSpring = rearSpring;
                rDrive.positionDamper = rearDamper;
                rDrive.maximumForce = float.PositiveInfinity;
                rear.angularXDrive = rDrive;
            }
        }
        else
        {
            // A part without a joint is accepted here, whereas the enabled branch needs a joint on
            // each assigned part.
            if (front is not null) front.yMotion = ConfigurableJointMotion.Locked;
            if (rear is not null) rear.angularXMotion = ConfigurableJointMotion.Locked;
        }
        // Taken even when disabled, because Update needs the unsqueezed scale as its reference.
        if (spring is not null) initialSpringScale = spring.transform.localScale;
    }

    protected override void Update()
    {
        if (!enable) return;
        // World rotation is copied, so the mesh follows steering and bike lean whatever its own
        // parent does; its position is untouched.
        if (frontSuspensionMesh is not null)
            frontSuspensionMesh.transform.rotation = motoController!.motoGeometry!.handles!.transform.rotation;
        if (spring is not null && rSuspension is not null)
        {
            // Measured against the bike body that carries the arm, so pitching the whole bike does not squeeze it.
            var a = rSuspension.transform.localEulerAngles.X;
            spring.transform.localScale = RiderRules.SpringScale(initialSpringScale, spring.transform.localScale, a);
        }
    }
}
