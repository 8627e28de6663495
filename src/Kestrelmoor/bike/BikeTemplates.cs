/*
 * Turns a bike's tuning data into a complete object tree with physics, model and controller.
 * Register gives the resource system a build function per bike number rather than a finished bike.
 * Build makes the root and its Rigidbody first, because the wheel joints connect to that body,
 * then adds the parts, and only then fills MotoController with references to them. Child and Wheel
 * place objects in the root's space, where the rear axle lies at z = 0 and the front axle at z =
 * wheelbase.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace TorvikScripts;

/// <summary>
/// Registers the bike templates "NewBikes/DirtBike1" … "NewBikes/DirtBike5". Each is built from its
/// tuning file and a model made in code. Hierarchy (every object on the "Ignore Raycast" layer so the
/// bike's own ground rays pass through it):
/// <code>
/// DirtBikeN            tag "bike": Rigidbody, BoxCollider, MotoController (the rider status goes here too)
///   Model              Body mesh (frame, engine, exhaust, tank, shrouds, seat, side panels, rear fender)
///   Handlebar          motoGeometry.handles: Fork (clamps, tubes, bar, plate), FrontFender, ForkLegs meshes; LeftGrip, RightGrip attach points
///   FrontWheelVisual   motoGeometry.fVisualWheel: FrontWheelMesh (first child) → Spokes
///   FrontWheel         motoGeometry.fPhysicsWheel: Rigidbody, SphereCollider, ConfigurableJoint
///   RearWheel          motoGeometry.rPhysicsWheel: Rigidbody, SphereCollider, ConfigurableJoint; RearWheelMesh → Spokes
///   RiderRoot          where the rider figure goes: Seat, LeftPeg, RightPeg attach points
/// </code>
/// </summary>
public static class BikeTemplates
{
    public const int Count = 5;
    public const int BikeLayer = 2;
    public static string PathOf(int number) => $"NewBikes/DirtBike{number}";

    public static void Register()
    {
        for (var i = 1; i <= Count; i++)
        {
            // The lambda needs its own copy: a for loop has a single i shared by all its closures,
            // so each path would otherwise build number 6, the value i holds after the loop.
            var n = i;
            Resources.Register(PathOf(n), () => Build(n));
        }
    }

    /// <summary>Builds bike <paramref name="number"/> from its tuning file (or the given tuning).</summary>
    public static GameObject Build(int number, BikeTuning? tuning = null)
    {
        // A tuning passed in by the caller is used as it is, without the file and without the
        // range checks that Parse makes.
        var t = tuning ?? BikeTuning.Load(number);
        var root = new GameObject($"DirtBike{number}") { tag = "bike", layer = BikeLayer };
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = t.bodyMass;
        rb.drag = t.bodyDrag;
        rb.angularDrag = 1;
        rb.inertiaTensor = BikeTuning.V3(t.bodyInertia);
        var box = root.AddComponent<BoxCollider>();
        box.center = BikeTuning.V3(t.boxCenter);
        box.size = BikeTuning.V3(t.boxSize);

        BikeModel.Body(Child(root, "Model", Vector3.Zero), t, number);

        // The steering head stays 0.33 behind the front axle at any wheelbase, so a longer bike
        // keeps its fork angle and only axleDrop changes it.
        var headPos = new Vector3(0, 0.62f, t.wheelbase - 0.33f);
        var frontAxle = new Vector3(0, -t.axleDrop, t.wheelbase);
        var fork = frontAxle - headPos;
        // Angle of the fork from straight down. With the default tuning the fork vector is (0,
        // -0.67, 0.33), which gives a rake of about 26.2 degrees and a length of about 0.75. The
        // negated pitch below swings the handlebar's local down axis forward onto the axle.
        var rake = MathF.Atan2(fork.Z, -fork.Y) * Mathf.Rad2Deg;
        var handles = Child(root, "Handlebar", headPos);
        handles.transform.localRotation = Rotations.Euler(-rake, 0, 0);
        BikeModel.Handlebar(handles, t, number, fork.Length());
        // Grip positions are in the handlebar's tilted space, so they follow it when it turns.
        Child(handles, "LeftGrip", new Vector3(-0.35f, 0.25f, -0.06f));
        Child(handles, "RightGrip", new Vector3(0.35f, 0.25f, -0.06f));

        // The visible front wheel is separate from the physics wheel made below, though both start
        // at the front axle. The rear mesh instead hangs directly under its physics wheel.
        var fVisual = Child(root, "FrontWheelVisual", frontAxle);
        var fMesh = Child(fVisual, "FrontWheelMesh", Vector3.Zero);
        BikeModel.Wheel(fMesh, t, number, front: true);

        // Each wheel gets a material of its own, and the same two objects go into
        // wheelFrictionSettings below, so the controller holds the very materials the colliders
        // use.
        var material = new PhysicMaterial($"DirtBike{number}Front");
        var rMaterial = new PhysicMaterial($"DirtBike{number}Rear");
        var front = Wheel(root, "FrontWheel", frontAxle, rb, material, t);
        var rear = Wheel(root, "RearWheel", new Vector3(0, -t.axleDrop, 0), rb, rMaterial, t);
        BikeModel.Wheel(Child(rear, "RearWheelMesh", Vector3.Zero), t, number, front: false);

        // The pegs are relative to RiderRoot: 0.74 - 0.56 puts them 0.18 above the root's origin.
        var rider = Child(root, "RiderRoot", new Vector3(0, 0.74f, 0.42f));
        Child(rider, "Seat", Vector3.Zero);
        Child(rider, "LeftPeg", new Vector3(-0.17f, -0.56f, 0.0f));
        Child(rider, "RightPeg", new Vector3(0.17f, -0.56f, 0.0f));

        var moto = root.AddComponent<MotoController>();
        root.AddComponent<BlobShadow>();
        // Math.Max keeps at least one gear for a tuning that did not come through Parse, so the
        // starting gear 1 exists.
        moto.engineSettings = new EngineSettings
        {
            numOfGears = Math.Max(1, t.numOfGears),
            torque = t.torque,
            accelerationCurve = BikeTuning.Curve(t.accelerationCurve),
            topSpeed = t.topSpeed,
            reversingSpeed = t.reversingSpeed,
            currentGear = 1,
        };
        moto.motoGeometry = new MotoGeometry
        {
            handles = handles,
            fVisualWheel = fVisual,
            fPhysicsWheel = front,
            rPhysicsWheel = rear,
        };
        moto.wheelFrictionSettings = new WheelFrictionSettings
        {
            fPhysicMaterial = material,
            rPhysicMaterial = rMaterial,
            fFriction = BikeTuning.V2(t.frontFriction),
            rFriction = BikeTuning.V2(t.rearFriction),
        };
        moto.steerAngle = BikeTuning.Curve(t.steerAngle);
        moto.steerControls = BikeTuning.V2(t.steerControls);
        moto.leanCurve = BikeTuning.Curve(t.leanCurve);
        moto.axisAngle = t.axisAngle;
        moto.centerOfMassOffset = BikeTuning.V3(t.centerOfMassOffset);
        moto.groundConformity = t.groundConformity;
        moto.airTimeSettings = new AirTimeSettings
        {
            freestyle = t.freestyle,
            airTimeRotationSensitivity = t.airTimeRotationSensitivity,
            heightThreshold = t.heightThreshold,
            groundSnapSensitivity = t.groundSnapSensitivity,
        };
        // These helpers receive the root once its hierarchy and controller settings are in place;
        // RiderImpact also needs both physics wheels.
        RiderBuilder.AddTo(root, number);
        BikeModel.SwingArm(root, t, number);
        RiderImpact.AddTo(root, front, rear, t.impactThreshold);
        return root;
    }

    static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var c = parent.CreateChild(name, local);
        c.layer = BikeLayer;
        // Only the root may carry the "bike" tag, so its direct children become "Untagged" and
        // deeper ones copy that from their parent.
        c.tag = parent.tag == "bike" ? "Untagged" : parent.tag;
        return c;
    }

    /// <summary>
    /// Makes a physics wheel as a separate Rigidbody held to the bike's body by a joint that acts
    /// as axle and suspension in one.
    /// </summary>
    static GameObject Wheel(GameObject root, string name, Vector3 local, Rigidbody body, PhysicMaterial mat, BikeTuning t)
    {
        var w = Child(root, name, local);
        var rb = w.AddComponent<Rigidbody>();
        rb.mass = t.wheelMass;
        rb.angularDrag = t.wheelAngularDrag;
        var sphere = w.AddComponent<SphereCollider>();
        sphere.radius = t.wheelRadius;
        sphere.sharedMaterial = mat;
        var j = w.AddComponent<ConfigurableJoint>();
        j.connectedBody = body;
        // These two axes line the joint up with the bike: X runs across it as the axle, Y is the
        // direction of suspension travel.
        j.axis = Vector3.UnitX;
        j.secondaryAxis = Vector3.UnitY;
        j.xMotion = ConfigurableJointMotion.Locked;
        // Y is the one linear direction left open, limited by suspensionTravel and sprung by
        // yDrive; locking X and Z keeps the wheel from sliding sideways or along the bike.
        j.yMotion = ConfigurableJointMotion.Limited;
        j.zMotion = ConfigurableJointMotion.Locked;
        // Free rotation about X lets the wheel roll. The other two stay locked, so the physics
        // wheel can't steer or tilt relative to the body through this joint.
        j.angularXMotion = ConfigurableJointMotion.Free;
        j.angularYMotion = ConfigurableJointMotion.Locked;
        j.angularZMotion = ConfigurableJointMotion.Locked;
        j.linearLimit = new SoftJointLimit(t.suspensionTravel);
        j.yDrive = new JointDrive(t.suspensionSpring, t.suspensionDamper);
        return w;
    }
}
