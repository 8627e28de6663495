using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// Makes the dirt bike ride. Sits on the bike's body object (rigid body + box collider); the two wheels
/// are their own bodies on configurable joints. Each fixed step turns the input axes into steering,
/// drive torque, pushes and brakes, an automatic gearbox, the wheelie torque, stunt rotation and a soft
/// orientation correction. Input is sampled every frame.
/// </summary>
public sealed class MotoController : Behaviour
{
    const float GearChangeTime = 0.15f;
    const float WheelGroundDistance = 0.5f;
    const float BodyRayLift = 1.0f;
    const float AirborneDistance = 1.5f;
    const float PickUpFactor = 0.2f;
    const float LeanSpeedFactor = 0.1f;
    const float BrakeFactor = 2f;
    const float ReverseFactor = 0.5f;
    const float FlipFactor = -3f;
    const float GroundSnapFactor = 10f;
    const float WheeliePowerFactor = 150f;
    const float WheelieTargetHeight = 0.6f;
    const float WheelieAngularDrag = 15f;
    const float NormalAngularDrag = 1f;

    public EngineSettings? engineSettings;
    public MotoGeometry? motoGeometry;
    public WheelFrictionSettings? wheelFrictionSettings;
    public AnimationCurve? steerAngle;
    public Vector2 steerControls;
    public AnimationCurve? leanCurve;
    public float axisAngle;
    public Vector3 centerOfMassOffset;
    public bool isReversing;
    public bool isAirborne;
    public bool stuntMode;
    public Rigidbody? rb;
    public Rigidbody? fWheelRb;
    public Rigidbody? secondaryFWheelRb;
    public Rigidbody? rWheelRb;
    public float xQuat;
    public float zQuat;
    public float turnLeanAmount;
    public RaycastHit hit;
    public float customSteerAxis;
    public float customLeanAxis;
    public float customAccelerationAxis;
    public float rawCustomAccelerationAxis;
    public float currentTopSpeed;
    public float pickUpSpeed;
    public Quaternion initialHandlesRotation = Quaternion.Identity;
    public ConfigurableJoint? fPhysicsWheelConfigJoint;
    public ConfigurableJoint? secondaryFPhysicsWheelConfigJoint;
    public ConfigurableJoint? rPhysicsWheelConfigJoint;
    public bool groundConformity;
    public float groundZ;
    public Vector3 lastVelocity;
    public Vector3 deceleration;
    public Vector3 lastDeceleration;
    public AirTimeSettings? airTimeSettings;
    public int currGear;
    public int prevGear;
    public bool changeGear;
    public bool wheelieInput;
    public float wheeliePower;

    [NotCopied] BoxCollider? bodyBox;

    bool HasSecondPair => motoGeometry is { secondaryFVisualWheel: not null, secondaryFPhysicsWheel: not null };

    protected override void Awake()
    {
        // Spawned level: pitch and roll from the template or spawn point are dropped, the heading stays.
        transform.rotation = Rotations.Euler(0, transform.eulerAngles.Y, 0);
    }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb is not null) rb.maxAngularVelocity = float.PositiveInfinity;
        var g = motoGeometry;
        fWheelRb = g?.fPhysicsWheel?.GetComponent<Rigidbody>();
        if (fWheelRb is not null) fWheelRb.maxAngularVelocity = float.PositiveInfinity;
        if (HasSecondPair)
        {
            secondaryFWheelRb = g!.secondaryFPhysicsWheel!.GetComponent<Rigidbody>();
            if (secondaryFWheelRb is not null) secondaryFWheelRb.maxAngularVelocity = float.PositiveInfinity;
        }
        rWheelRb = g?.rPhysicsWheel?.GetComponent<Rigidbody>();
        if (rWheelRb is not null) rWheelRb.maxAngularVelocity = float.PositiveInfinity;
        if (engineSettings is not null) currentTopSpeed = engineSettings.topSpeed;
        if (g?.handles is { } h) initialHandlesRotation = h.transform.localRotation;
        fPhysicsWheelConfigJoint = g?.fPhysicsWheel?.GetComponent<ConfigurableJoint>();
        if (HasSecondPair) secondaryFPhysicsWheelConfigJoint = g!.secondaryFPhysicsWheel!.GetComponent<ConfigurableJoint>();
        rPhysicsWheelConfigJoint = g?.rPhysicsWheel?.GetComponent<ConfigurableJoint>();
        if (Camera.main?.GetComponent<MotoCamera>() is { } cam) cam.enabled = true;
    }

    /// <summary>Starts the gear-change sequence: no drive for <paramref name="time"/> seconds of game time.</summary>
    public IEnumerator GearChange(float time)
    {
        changeGear = false;
        if (engineSettings is not null) engineSettings.currentGear = 0;
        yield return new WaitForSeconds(time);
        changeGear = true;
    }

    /// <summary>When <paramref name="toggle"/> is set, stores the body's current roll as the ground roll; returns the stored roll.</summary>
    public float GroundConformity(bool toggle)
    {
        if (toggle) groundZ = transform.eulerAngles.Z;
        return groundZ;
    }

    string? Missing()
    {
        if (rb is null) return "rb";
        if (engineSettings is null) return "engineSettings";
        if (motoGeometry is null) return "motoGeometry";
        if (wheelFrictionSettings is null) return "wheelFrictionSettings";
        if (airTimeSettings is null) return "airTimeSettings";
        if (motoGeometry.fPhysicsWheel is null) return "motoGeometry.fPhysicsWheel";
        if (motoGeometry.rPhysicsWheel is null) return "motoGeometry.rPhysicsWheel";
        if (motoGeometry.handles is null) return "motoGeometry.handles";
        if (motoGeometry.fVisualWheel is null) return "motoGeometry.fVisualWheel";
        if (fWheelRb is null) return "fWheelRb";
        if (rWheelRb is null) return "rWheelRb";
        if (steerAngle is null) return "steerAngle";
        if (leanCurve is null) return "leanCurve";
        if (engineSettings.accelerationCurve is null) return "engineSettings.accelerationCurve";
        if (fPhysicsWheelConfigJoint is null) return "fPhysicsWheelConfigJoint";
        if (wheelFrictionSettings.fPhysicMaterial is null) return "wheelFrictionSettings.fPhysicMaterial";
        if (wheelFrictionSettings.rPhysicMaterial is null) return "wheelFrictionSettings.rPhysicMaterial";
        if (HasSecondPair && (secondaryFWheelRb is null || secondaryFPhysicsWheelConfigJoint is null)) return "secondary front wheel";
        return null;
    }

    protected override void FixedUpdate()
    {
        if (Missing() is { } what)
        {
            Log.Error($"MotoController on {name}: {what} is missing.");
            return;
        }
        var body = rb!;
        var dt = Time.fixedDeltaTime;
        var speed = body.velocity.Length();
        var e = transform.eulerAngles;
        var s = customSteerAxis * steerAngle!.Evaluate(speed);
        var a = customSteerAxis * -axisAngle;

        SteerFrontWheels(e, s);                 // 1
        PlaceCentreOfMass(body);                // 2
        RunGearbox(speed);                      // 3, 4
        Drive(body, speed);                     // 5–9
        PoseHandlebarAndWheels(e, s, a);        // 10–12
        turnLeanAmount = MathF.Min(speed * LeanSpeedFactor, 1f) * -leanCurve!.Evaluate(customLeanAxis); // 13
        Grip();                                 // 14, 15
        ReadGround(body);                       // 16
        CorrectOrientation(e, dt);              // 17
        TrackDeceleration(dt);                  // 18
        WheelieOrDrag(body);                    // 19
    }

    /// <summary>1. Front wheel steering: pitch and heading of the body plus the steering angle, never a roll.</summary>
    void SteerFrontWheels(Vector3 e, float s)
    {
        var geo = motoGeometry!;
        geo.fPhysicsWheel!.transform.rotation = Rotations.Euler(e.X, e.Y + s, 0);
        fPhysicsWheelConfigJoint!.axis = Vector3.UnitX;
        if (!HasSecondPair) return;
        geo.secondaryFPhysicsWheel!.transform.rotation = Rotations.Euler(e.X, e.Y + s, 0);
        secondaryFPhysicsWheelConfigJoint!.axis = Vector3.UnitX;
    }

    /// <summary>2. Centre of mass: forward under straight-line throttle, at the box centre in stunt flight.</summary>
    void PlaceCentreOfMass(Rigidbody body) =>
        body.centerOfMass = stuntMode ? BoxCenter() : ThrottleCenterOfMass(centerOfMassOffset, rawCustomAccelerationAxis, customSteerAxis, engineSettings!.gearRatio);

    /// <summary>3. Gear change check, one step late by design; 4. each gear spans numOfGears units of speed.</summary>
    void RunGearbox(float speed)
    {
        var es = engineSettings!;
        if (currGear != prevGear) StartCoroutine(GearChange(GearChangeTime));
        prevGear = currGear;
        (currGear, es.gearRatio) = Gearbox(speed, es.numOfGears);
        if (changeGear) es.currentGear = currGear;
    }

    /// <summary>5. Drive torque on the rear wheel (none during a change); 6.–8. forward push, reversing push and brake; 9. pick-up.</summary>
    void Drive(Rigidbody body, float speed)
    {
        var es = engineSettings!;
        if (rawCustomAccelerationAxis > 0)
            rWheelRb!.AddTorque(transform.right * es.torque * customAccelerationAxis * Mathf.Clamp01(es.currentGear));
        // 7 and 8 can both act: ×2.5 in all.
        var v = transform.InverseTransformDirection(body.velocity);
        isReversing = v.Z < 0;
        var push = Push(es.accelerationCurve!, rawCustomAccelerationAxis, customAccelerationAxis, es.gearRatio, speed, v.Z, es.reversingSpeed, isAirborne);
        if (push != 0) body.AddForce(transform.forward * push);
        pickUpSpeed = MathF.Min(speed * PickUpFactor, 1f);
    }

    /// <summary>10. Handlebar: rest pose, then steering yaw and head-tilt roll; 11.–12. visual front wheels at the physics wheels.</summary>
    void PoseHandlebarAndWheels(Vector3 e, float s, float a)
    {
        var geo = motoGeometry!;
        geo.handles!.transform.localRotation = Rotations.Euler(0, s, a) * initialHandlesRotation;
        PoseVisualWheel(geo.fVisualWheel!, geo.fPhysicsWheel!, e, s, a);
        if (HasSecondPair) PoseVisualWheel(geo.secondaryFVisualWheel!, geo.secondaryFPhysicsWheel!, e, s, a);
    }

    /// <summary>14. Friction, every step so tuning changes act at once; 15. side grip on the ground.</summary>
    void Grip()
    {
        var wf = wheelFrictionSettings!;
        var geo = motoGeometry!;
        wf.fPhysicMaterial!.staticFriction = wf.fFriction.X;
        wf.fPhysicMaterial.dynamicFriction = wf.fFriction.Y;
        wf.rPhysicMaterial!.staticFriction = wf.rFriction.X;
        wf.rPhysicMaterial.dynamicFriction = wf.rFriction.Y;
        SideGrip(geo.fPhysicsWheel!, fWheelRb!, wf.fFriction);
        SideGrip(geo.rPhysicsWheel!, rWheelRb!, wf.rFriction);
        if (HasSecondPair) SideGrip(geo.secondaryFPhysicsWheel!, secondaryFWheelRb!, wf.fFriction);
    }

    /// <summary>
    /// 16. Body ray: the airborne flag and stunt mode. With nothing at all below (off the edge of the world)
    /// the bike is in the air; stunt mode then stays as it was.
    /// </summary>
    void ReadGround(Rigidbody body)
    {
        var air = airTimeSettings!;
        var from = transform.position + new Vector3(0, BodyRayLift, 0);
        // Ground within the heights the flags tell apart answers a short ray; only a miss looks all the way down.
        var near = MathF.Max(AirborneDistance, air.heightThreshold) + 0.01f;
        if (!Physics.Raycast(from, -Vector3.UnitY, out hit, near) && !Physics.Raycast(from, -Vector3.UnitY, out hit))
        {
            isAirborne = true;
            return;
        }
        isAirborne = hit.distance > AirborneDistance;
        if (hit.distance > air.heightThreshold && air.freestyle)
        {
            stuntMode = true;
            body.AddTorque(transform.right * rawCustomAccelerationAxis * FlipFactor * air.airTimeRotationSensitivity, ForceMode.Impulse);
        }
        else stuntMode = false;
    }

    /// <summary>17. Orientation correction towards the lean target.</summary>
    void CorrectOrientation(Vector3 e, float dt)
    {
        var air = airTimeSettings!;
        var zTarget = turnLeanAmount + GroundConformity(groundConformity);
        if (!air.freestyle) ForceRoll(Rotations.Euler(e.X, e.Y, zTarget), 1f);
        else if (stuntMode) { }
        else if (isAirborne) ForceRoll(Rotations.Euler(0, e.Y, zTarget), dt * air.groundSnapSensitivity);
        else ForceRoll(Rotations.Euler(e.X, e.Y, zTarget), dt * GroundSnapFactor * air.groundSnapSensitivity);
    }

    /// <summary>18. Deceleration of the front wheel.</summary>
    void TrackDeceleration(float dt)
    {
        var fv = fWheelRb!.velocity;
        deceleration = (fv - lastVelocity) / dt;
        lastVelocity = fv;
        lastDeceleration = deceleration;
    }

    /// <summary>19. Wheelie torque and angular drag.</summary>
    void WheelieOrDrag(Rigidbody body)
    {
        if (isAirborne || !wheelieInput || rawCustomAccelerationAxis <= 0)
        {
            body.angularDrag = NormalAngularDrag;
            return;
        }
        body.angularDrag = WheelieAngularDrag;
        wheeliePower = customAccelerationAxis * WheeliePowerFactor;
        body.AddTorque(WheelieTorque(transform.forward, wheeliePower), ForceMode.Acceleration);
    }

    /// <summary>Gear and position within it: each gear spans numOfGears units of speed; at rest gear 1, ratio 0.</summary>
    internal static (int gear, float ratio) Gearbox(float speed, int numOfGears)
    {
        var n = (float)numOfGears;
        var q = (speed + n) / n;
        var gear = Math.Clamp((int)MathF.Floor(q), 0, numOfGears);
        return (gear, Mathf.Clamp01(q - gear));
    }

    /// <summary>Riding centre of mass: 1.0 (ratio 0) to 0.5 (ratio 1) forward, only under straight-line throttle.</summary>
    internal static Vector3 ThrottleCenterOfMass(Vector3 offset, float rawThrottle, float steer, float gearRatio)
    {
        var k = rawThrottle > 0 && steer == 0 ? 0.5f - (gearRatio - 1f) * 0.5f : 0f;
        return offset + new Vector3(0, 0, k);
    }

    /// <summary>
    /// Push along the body's forward axis: the curve at the gear ratio under throttle; under brake,
    /// ×0.5 backwards below the reversing speed and ×2 backwards while not yet rolling back. None in the air.
    /// </summary>
    internal static float Push(AnimationCurve curve, float raw, float smoothed, float gearRatio, float speed, float forwardSpeed, float reversingSpeed, bool airborne)
    {
        if (airborne) return 0;
        var push = 0f;
        if (raw > 0) push += curve.Evaluate(gearRatio);
        if (speed < reversingSpeed && raw < 0) push -= curve.Evaluate(smoothed) * ReverseFactor;
        if (raw < 0 && forwardSpeed >= 0) push -= curve.Evaluate(smoothed) * BrakeFactor;
        return push;
    }

    /// <summary>Share of a wheel's sideways speed kept each grounded step.</summary>
    internal static float SideGripFactor(Vector2 friction) => Mathf.Clamp01(1f / (friction.X + friction.Y));

    /// <summary>Angular acceleration that lifts the nose towards sin(pitch) = 0.6.</summary>
    internal static Vector3 WheelieTorque(Vector3 forward, float power)
    {
        var r = Rotations.FromToRotation(forward, new Vector3(forward.X, WheelieTargetHeight, forward.Z));
        return new Vector3(r.X, r.Y, r.Z) * power;
    }

    /// <summary>
    /// Blends the body's rotation towards the target by <paramref name="factor"/>. The roll rate goes
    /// by the same share: a roll that is set by hand must not keep the spin that physics gave it, or the
    /// unbalanced cornering torque piles up into a tumble.
    /// </summary>
    void ForceRoll(Quaternion target, float factor)
    {
        factor = Mathf.Clamp01(factor);
        transform.rotation = Rotations.Lerp(transform.rotation, target, factor);
        var f = transform.forward;
        var w = rb!.angularVelocity;
        rb.angularVelocity = w - f * (Vector3.Dot(w, f) * factor);
    }

    Vector3 BoxCenter()
    {
        bodyBox ??= GetComponent<BoxCollider>();
        return bodyBox?.center ?? Vector3.Zero;
    }

    void PoseVisualWheel(GameObject visual, GameObject physics, Vector3 e, float s, float a)
    {
        visual.transform.position = physics.transform.position;
        xQuat = MathF.Sin(e.Y * Mathf.Deg2Rad);
        zQuat = MathF.Cos(e.Y * Mathf.Deg2Rad);
        visual.transform.rotation = Rotations.Euler(xQuat * a, s, zQuat * a);
        if (visual.transform.childCount > 0)
            visual.transform.GetChild(0).localRotation = motoGeometry!.rPhysicsWheel!.transform.rotation;
    }

    void SideGrip(GameObject wheel, Rigidbody wheelRb, Vector2 friction)
    {
        // Only ground closer than this grips: the ray need look no further.
        if (!Physics.Raycast(wheel.transform.position, -Vector3.UnitY, WheelGroundDistance)) return;
        var k = SideGripFactor(friction);
        var local = wheel.transform.InverseTransformDirection(wheelRb.velocity);
        local.X *= k;
        wheelRb.velocity = wheel.transform.TransformDirection(local);
    }

    // ----- input sampling -----

    protected override void Update()
    {
        if (GetComponent<MobileController>() is not null) return;
        customSteerAxis = CustomInput("Horizontal", ref customSteerAxis, steerControls.X, steerControls.Y, false);
        customAccelerationAxis = CustomInput("Vertical", ref customAccelerationAxis, 1, 1, false);
        customLeanAxis = CustomInput("Horizontal", ref customLeanAxis, steerControls.X, steerControls.Y, false);
        rawCustomAccelerationAxis = CustomInput("Vertical", ref rawCustomAccelerationAxis, 1, 1, true);
        wheelieInput = Input.GetKey(KeyCode.LeftShift);
        if (Input.GetKey(KeyCode.R) && ResetSequence() is { } routine) StartCoroutine(routine);
    }

    /// <summary>Advances one axis by one frame of real time and returns its new value.</summary>
    public float CustomInput(string axisName, ref float axis, float sensitivity, float gravity, bool isRaw)
    {
        var r = Input.GetAxisRaw(axisName);
        var dt = Time.unscaledDeltaTime;
        if (isRaw) axis = r;
        else if (r == 0)
        {
            var m = Mathf.Clamp01(MathF.Abs(axis) - dt * gravity);
            axis = axis >= 0 ? m : -m;
        }
        else axis = Math.Clamp(axis + r * sensitivity * dt, -1f, 1f);
        return axis;
    }

    /// <summary>The rider-status reset sequence with a 0-second wait, when a rider-status component is on this object.</summary>
    IEnumerator? ResetSequence() => GetComponent<IRiderReset>()?.GetBackonBikeManualyReset(0);
}
