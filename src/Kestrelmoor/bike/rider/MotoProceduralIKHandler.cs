/*
 * Start finds the bike's controller on the root and the rig's targets through the constraints, and
 * stores each target's rest pose. Update then reads the controller every frame and writes the
 * targets as rest pose plus offsets, so motion does not pile up from frame to frame. The smoothed
 * values (jolt, air blend, head drift, wheelie pull, throttle) live in fields because each frame
 * continues from the last. Only the targets and three constraint weights are written here; the
 * left foot's weight is faded by MotoAnimController.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// Moves the rider rig's targets every frame so the body reacts to the ride: leaning and pitching with
/// the bike, head drift in the air and pulled back in a wheelie, a jolt on hard deceleration, a foot
/// put down in hard turns and the throttle hand twisting with the gear ratio.
/// </summary>
public sealed class MotoProceduralIKHandler : Behaviour
{
    public MotoController? motoController;
    public MotoAnimController? motoAnimController;
    public GameObject? hipIKTarget, chestIKTarget, headIKTarget, leftFootIKTarget, rightFootIKTarget, rightHandIKTarget;
    /// <summary>
    /// X is the lowest and Y the highest weight the constraint may get, so X must not exceed Y.
    /// </summary>
    public Vector2 chestIKRange = new(0f, 1f);
    public Vector2 hipIKRange = new(0f, 1f);
    public Vector2 headIKRange = new(0f, 1f);
    public TwoBoneIKConstraint? chestRange;
    public MultiParentConstraint? hipRange;
    public MultiAimConstraint? headRange;
    public Vector3 hipOffset, chestOffset, headOffset;
    public Vector3 leftFootInitialPos, rightFootInitialPos, rightHandInitialPos;
    public Quaternion leftFootInitialRot = Quaternion.Identity, rightFootInitialRot = Quaternion.Identity, rightHandInitialRot = Quaternion.Identity;
    public float initialChestRotationX, initialHipRotationX;
    public Vector3 stuntModeHead;
    public Vector3 impact;
    public Vector3 impactDirection;
    /// <summary>
    /// Rate of change that SmoothDamp keeps between frames for the jolt, not the bike's velocity;
    /// resetting it mid-ride would make the jolt jerk.
    /// </summary>
    public Vector3 velocity;
    public float smoothGearRatio;
    public float turnAngleX;
    public float stuntModeBody;
    public float wheelieFactor;

    public const float ImpactGain = -0.1f;
    public const float ImpactSmoothTime = 0.25f;
    public const float BodyLeanOffset = 0.1f;
    public const float HeadLeanOffset = 1.5f;
    public const float LeanTwist = 0.5f;
    public const float ImpactShare = 0.1f;
    public const float WheelieHeadPull = -3f;
    public const float FootDownLean = 20f;
    public const float HandDrop = -0.075f;
    /// <summary>
    /// Sideways and forward shift of a fully lowered foot. Update takes only X and Z from it; the
    /// height comes from the jolt alone.
    /// </summary>
    public static readonly Vector3 LeftFootDownOffset = new(-0.3f, 0, 0.3f);
    public static readonly Vector3 RightFootDownOffset = new(0.3f, 0, 0.3f);
    public static readonly Quaternion LeftFootDownRotation = Rotations.Euler(-113, -117, 289);
    public static readonly Quaternion RightFootDownRotation = Rotations.Euler(-113, 117, -289);
    public static readonly Quaternion HandTwist = Rotations.Euler(74.7f, 34.7f, 19.5f);

    protected override void Start()
    {
        motoController = transform.root.GetComponent<MotoController>();
        motoAnimController = GetComponent<MotoAnimController>();
        var a = motoAnimController!;

        // The first source of the hip and head constraints is the object moved here, so the order
        // of sources in the rig matters. The IK objects must be assigned on MotoAnimController
        // before this runs, or Start throws.
        hipIKTarget = a.hipIK!.GetComponent<MultiParentConstraint>()!.sourceObjects[0].transform!.gameObject;
        chestIKTarget = a.chestIK!.GetComponent<TwoBoneIKConstraint>()!.target!.gameObject;
        headIKTarget = a.headIK!.GetComponent<MultiAimConstraint>()!.sourceObjects[0].transform!.gameObject;
        leftFootIKTarget = a.leftFootIK!.GetComponent<TwoBoneIKConstraint>()!.target!.gameObject;
        rightFootIKTarget = transform.Find("Rig 1/RightFootIK")!.GetComponent<TwoBoneIKConstraint>()!.target!.gameObject;
        rightHandIKTarget = transform.Find("Rig 1/RightHandIK")!.GetComponent<TwoBoneIKConstraint>()!.target!.gameObject;

        chestRange = a.chestIK.GetComponent<TwoBoneIKConstraint>();
        hipRange = a.hipIK.GetComponent<MultiParentConstraint>();
        headRange = a.headIK.GetComponent<MultiAimConstraint>();

        // Rest poses must be read before the first Update moves the targets, since every later
        // pose is built on them.
        hipOffset = hipIKTarget.transform.localPosition;
        chestOffset = chestIKTarget.transform.localPosition;
        headOffset = headIKTarget.transform.localPosition;
        leftFootInitialPos = leftFootIKTarget.transform.localPosition;
        rightFootInitialPos = rightFootIKTarget.transform.localPosition;
        rightHandInitialPos = rightHandIKTarget.transform.localPosition;
        leftFootInitialRot = leftFootIKTarget.transform.localRotation;
        rightFootInitialRot = rightFootIKTarget.transform.localRotation;
        rightHandInitialRot = rightHandIKTarget.transform.localRotation;
        // World angle, because Update adds the bike's pitch to it and writes world rotations. It
        // equals the plain rest angle when the bike stands level at this moment.
        initialChestRotationX = chestIKTarget.transform.eulerAngles.X;
        initialHipRotationX = hipIKTarget.transform.eulerAngles.X;
    }

    protected override void Update()
    {
        var c = motoController!;
        var dt = Time.deltaTime;
        var body = c.rb!.transform;
        var e = body.eulerAngles;
        var lean = c.customLeanAxis;

        // 1. Weights.
        chestRange!.weight = Mathf.Clamp(c.pickUpSpeed, chestIKRange.X, chestIKRange.Y);
        hipRange!.weight = Mathf.Clamp(c.pickUpSpeed, hipIKRange.X, hipIKRange.Y);
        // Speed is signed along the bike's forward axis: with the default range 0.4 gives weight
        // 0.4, 12 gives 1, and reversing at -2 gives 0.
        headRange!.weight = Mathf.Clamp(motoAnimController!.speed, headIKRange.X, headIKRange.Y);

        // 2–4. Pitch, air blend and the impact jolt.
        turnAngleX = RiderRules.SignedPitch(e.X);
        // Closes a share of the gap each frame: 0.2 of it at a 0.02 s step. The clamp stops a
        // frame longer than 0.1 s from overshooting.
        stuntModeBody += ((c.isAirborne ? 1f : 0f) - stuntModeBody) * Mathf.Clamp01(10f * dt);
        // The target is opposite to the deceleration: a deceleration of length 20 settles at a
        // jolt of length 2, which moves the head by 2 but chest and hip by 0.2.
        impact = Mathf.SmoothDamp(impact, ImpactGain * c.deceleration, ref velocity, ImpactSmoothTime, dt);
        impactDirection = transform.InverseTransformDirection(impact);
        var d = impactDirection;

        // 5. Chest: computed on the ground, holding its world rotation in the air.
        var chest = chestIKTarget!.transform;
        // Chest and hip shift to opposite sides with the lean, which bends the torso. The wheelie
        // factor is still last frame's here, as it is stepped further down.
        chest.localPosition = chestOffset + new Vector3(-BodyLeanOffset * lean, wheelieFactor, 0) + ImpactShare * d;
        // At blend 0 the computed rotation wins outright; near 1 the chest keeps the world
        // rotation it already has, so the bike can turn beneath it.
        chest.rotation = Rotations.Lerp(Rotations.Euler(initialChestRotationX + turnAngleX, e.Y - LeanTwist * lean, LeanTwist * lean), chest.rotation, stuntModeBody);

        // 6. Hip.
        var hip = hipIKTarget!.transform;
        hip.localPosition = hipOffset + new Vector3(BodyLeanOffset * lean, 0, 0) + ImpactShare * d;
        hip.rotation = Rotations.Lerp(Rotations.Euler(initialHipRotationX + turnAngleX, e.Y, LeanTwist * lean), hip.rotation, stuntModeBody);

        // 7–9. Head drift in the air and the wheelie pull.
        var h = c.isAirborne && c.airTimeSettings!.freestyle ? transform.InverseTransformDirection(c.rb.velocity) : Vector3.Zero;
        // Outside a freestyle jump the goal is zero, so the drift fades out after landing instead
        // of snapping back. Its Y part is not used for the head.
        stuntModeHead += (h - stuntModeHead) * Mathf.Clamp01(2f * dt);
        wheelieFactor = RiderRules.WheelieStep(wheelieFactor, c.wheelieInput, c.wheeliePower, dt);
        headIKTarget!.transform.localPosition = new Vector3(
            headOffset.X + HeadLeanOffset * lean + stuntModeHead.X + d.X,
            headOffset.Y + d.Y,
            headOffset.Z + stuntModeHead.Z + WheelieHeadPull * wheelieFactor + d.Z);

        // 10–11. A foot comes down in hard turns.
        FootDown(leftFootIKTarget!.transform, c.turnLeanAmount > FootDownLean && !c.isAirborne, c,
            leftFootInitialPos, leftFootInitialRot, new Vector3(LeftFootDownOffset.X + ImpactShare * d.X, ImpactShare * d.Y, LeftFootDownOffset.Z + ImpactShare * d.Z), LeftFootDownRotation, dt);
        FootDown(rightFootIKTarget!.transform, c.turnLeanAmount < -FootDownLean && !c.isAirborne, c,
            rightFootInitialPos, rightFootInitialRot, new Vector3(RightFootDownOffset.X + ImpactShare * d.X, ImpactShare * d.Y, RightFootDownOffset.Z + ImpactShare * d.Z), RightFootDownRotation, dt);

        // 12. Throttle hand.
        smoothGearRatio += (c.engineSettings!.gearRatio - smoothGearRatio) * Mathf.Clamp01(5f * dt);
        var g = Mathf.Clamp01(smoothGearRatio);
        var hand = rightHandIKTarget!.transform;
        hand.localPosition = rightHandInitialPos + new Vector3(0, HandDrop * g, 0);
        // Blends from the stored rest rotation, not the current one, so the twist follows the gear
        // ratio both ways. A ratio of 0.5 gives half the twist and a drop of 0.0375; above 1
        // nothing more is added.
        hand.localRotation = Rotations.Lerp(rightHandInitialRot, HandTwist, g);
    }

    static void FootDown(Transform foot, bool down, MotoController c, Vector3 restPos, Quaternion restRot, Vector3 offset, Quaternion downRot, float dt)
    {
        if (down)
        {
            var k = RiderRules.FootDown(c.turnLeanAmount, c.customAccelerationAxis);
            // Set straight from the rest pose, so k of 0 leaves the foot at rest and 1 gives the
            // whole offset, jolt included.
            foot.localPosition = restPos + k * offset;
            foot.localRotation = Rotations.Lerp(restRot, downRot, k);
        }
        else
        {
            // Eases back from wherever the foot is, so ending a turn or taking off mid-turn does
            // not make it jump to the peg.
            foot.localPosition += (restPos - foot.localPosition) * Mathf.Clamp01(10f * dt);
            foot.localRotation = Rotations.Lerp(foot.localRotation, restRot, 10f * dt);
        }
    }
}
