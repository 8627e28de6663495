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
///   Model              Frame, Plastics, Seat, Engine, Metal meshes (static body parts)
///   Handlebar          motoGeometry.handles: Bar, Fork meshes; LeftGrip, RightGrip attach points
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
            var n = i;
            Resources.Register(PathOf(n), () => Build(n));
        }
    }

    /// <summary>Builds bike <paramref name="number"/> from its tuning file (or the given tuning).</summary>
    public static GameObject Build(int number, BikeTuning? tuning = null)
    {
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

        var paint = new BikePaint(t);
        BuildModel(Child(root, "Model", Vector3.Zero), paint, t);

        var headPos = new Vector3(0, 0.62f, t.wheelbase - 0.33f);
        var frontAxle = new Vector3(0, -t.axleDrop, t.wheelbase);
        var fork = frontAxle - headPos;
        var rake = MathF.Atan2(fork.Z, -fork.Y) * Mathf.Rad2Deg;
        var handles = Child(root, "Handlebar", headPos);
        handles.transform.localRotation = Rotations.Euler(-rake, 0, 0);
        BuildHandlebar(handles, paint, fork.Length(), t);

        var fVisual = Child(root, "FrontWheelVisual", frontAxle);
        var fMesh = Child(fVisual, "FrontWheelMesh", Vector3.Zero);
        WheelMesh(fMesh, paint, t.wheelRadius);

        var material = new PhysicMaterial($"DirtBike{number}Front");
        var rMaterial = new PhysicMaterial($"DirtBike{number}Rear");
        var front = Wheel(root, "FrontWheel", frontAxle, rb, material, t);
        var rear = Wheel(root, "RearWheel", new Vector3(0, -t.axleDrop, 0), rb, rMaterial, t);
        WheelMesh(Child(rear, "RearWheelMesh", Vector3.Zero), paint, t.wheelRadius);

        var rider = Child(root, "RiderRoot", new Vector3(0, 0.74f, 0.42f));
        Child(rider, "Seat", Vector3.Zero);
        Child(rider, "LeftPeg", new Vector3(-0.17f, -0.56f, 0.0f));
        Child(rider, "RightPeg", new Vector3(0.17f, -0.56f, 0.0f));

        var moto = root.AddComponent<MotoController>();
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
        RiderBuilder.AddTo(root, number);
        return root;
    }

    static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var c = parent.CreateChild(name, local);
        c.layer = BikeLayer;
        c.tag = parent.tag == "bike" ? "Untagged" : parent.tag;
        return c;
    }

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
        j.axis = Vector3.UnitX;
        j.secondaryAxis = Vector3.UnitY;
        j.xMotion = ConfigurableJointMotion.Locked;
        j.yMotion = ConfigurableJointMotion.Limited;
        j.zMotion = ConfigurableJointMotion.Locked;
        j.angularXMotion = ConfigurableJointMotion.Free;
        j.angularYMotion = ConfigurableJointMotion.Locked;
        j.angularZMotion = ConfigurableJointMotion.Locked;
        j.linearLimit = new SoftJointLimit(t.suspensionTravel);
        j.yDrive = new JointDrive(t.suspensionSpring, t.suspensionDamper);
        return w;
    }

    sealed class BikePaint(BikeTuning t)
    {
        public readonly Material frame = new("BikeFrame", BikeTuning.Paint(t.frameColor));
        public readonly Material plastic = new("BikePlastic", BikeTuning.Paint(t.plasticColor));
        public readonly Material accent = new("BikeAccent", BikeTuning.Paint(t.accentColor));
        public static readonly Material rubber = new("BikeRubber", Color.Bytes(28, 28, 30));
        public static readonly Material seat = new("BikeSeat", Color.Bytes(40, 40, 44));
        public static readonly Material metal = new("BikeMetal", Color.Bytes(190, 192, 198));
        public static readonly Material engine = new("BikeEngine", Color.Bytes(80, 82, 88));
    }

    static void Renderer(GameObject parent, string name, MeshBuilder b, Material m)
    {
        var go = Child(parent, name, Vector3.Zero);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = b.ToMesh(name);
        r.sharedMaterial = m;
    }

    static void BuildModel(GameObject model, BikePaint p, BikeTuning t)
    {
        var head = new Vector3(0, 0.62f, t.wheelbase - 0.33f);
        var pivot = new Vector3(0, 0.25f, 0.32f);
        var frame = new MeshBuilder();
        foreach (var side in new[] { -0.07f, 0.07f })
        {
            var x = new Vector3(side, 0, 0);
            frame.Tube(head + x * 0.3f, new Vector3(side, 0.16f, t.wheelbase - 0.72f), 0.022f)
                 .Tube(new Vector3(side, 0.16f, t.wheelbase - 0.72f), new Vector3(side, 0.12f, 0.4f), 0.02f)
                 .Tube(new Vector3(side, 0.12f, 0.4f), pivot + x, 0.02f)
                 .Tube(head + x * 0.3f, new Vector3(side, 0.6f, 0.42f), 0.022f)
                 .Tube(new Vector3(side, 0.6f, 0.42f), new Vector3(side, 0.64f, -0.08f), 0.016f)
                 .Tube(pivot + x, new Vector3(side, 0.64f, -0.02f), 0.014f)
                 .Tube(new Vector3(side, 0.6f, 0.42f), pivot + x, 0.02f);
        }
        frame.Tube(head + new Vector3(0, 0.06f, -0.03f), head - new Vector3(0, 0.08f, -0.04f), 0.035f);
        Renderer(model, "Frame", frame, p.frame);

        var plastics = new MeshBuilder()
            .Box(new Vector3(0, 0.66f, t.wheelbase - 0.62f), new Vector3(0.3f, 0.2f, 0.42f), Rotations.Euler(-8, 0, 0))     // tank
            .Box(new Vector3(0, 0.74f, -0.2f), new Vector3(0.22f, 0.035f, 0.6f), Rotations.Euler(-14, 0, 0))             // rear fender
            .Box(new Vector3(0.15f, 0.55f, 0.28f), new Vector3(0.03f, 0.2f, 0.38f), Rotations.Euler(-10, 0, 0))          // side panels
            .Box(new Vector3(-0.15f, 0.55f, 0.28f), new Vector3(0.03f, 0.2f, 0.38f), Rotations.Euler(-10, 0, 0))
            .Box(new Vector3(0.17f, 0.62f, t.wheelbase - 0.55f), new Vector3(0.03f, 0.16f, 0.3f), Rotations.Euler(-20, 8, 0))  // radiator shrouds
            .Box(new Vector3(-0.17f, 0.62f, t.wheelbase - 0.55f), new Vector3(0.03f, 0.16f, 0.3f), Rotations.Euler(-20, -8, 0));
        Renderer(model, "Plastics", plastics, p.plastic);

        var seat = new MeshBuilder()
            .Box(new Vector3(0, 0.71f, 0.38f), new Vector3(0.24f, 0.08f, 0.72f), Rotations.Euler(-4, 0, 0));
        Renderer(model, "SeatCushion", seat, BikePaint.seat);

        var engine = new MeshBuilder()
            .Box(new Vector3(0, 0.27f, t.wheelbase - 0.92f), new Vector3(0.22f, 0.28f, 0.34f))
            .Box(new Vector3(0, 0.46f, t.wheelbase - 0.86f), new Vector3(0.17f, 0.14f, 0.16f), Rotations.Euler(-15, 0, 0))
            .Tube(new Vector3(0.12f, 0.24f, t.wheelbase - 1.0f), new Vector3(0.15f, 0.24f, t.wheelbase - 1.0f), 0.09f)   // clutch cover
            .Box(new Vector3(-0.17f, 0.18f, 0.4f), new Vector3(0.09f, 0.03f, 0.05f))                                                // pegs
            .Box(new Vector3(0.17f, 0.18f, 0.4f), new Vector3(0.09f, 0.03f, 0.05f));
        foreach (var side in new[] { -0.09f, 0.09f })
            engine.Tube(pivot + new Vector3(side, 0, 0), new Vector3(side, -t.axleDrop, 0), 0.025f);               // swingarm
        Renderer(model, "Engine", engine, BikePaint.engine);

        var metal = new MeshBuilder()
            .Tube(new Vector3(0.06f, 0.42f, t.wheelbase - 0.76f), new Vector3(0.12f, 0.2f, t.wheelbase - 0.7f), 0.028f)       // header
            .Tube(new Vector3(0.12f, 0.2f, t.wheelbase - 0.7f), new Vector3(0.16f, 0.32f, 0.35f), 0.028f)
            .Tube(new Vector3(0.16f, 0.32f, 0.35f), new Vector3(0.17f, 0.52f, 0.05f), 0.03f)
            .Tube(new Vector3(0.17f, 0.52f, 0.08f), new Vector3(0.17f, 0.64f, -0.36f), 0.05f, 0.045f, 12)              // silencer
            .Tube(new Vector3(0, 0.55f, 0.22f), new Vector3(0, 0.26f, 0.14f), 0.03f);                                          // shock
        Renderer(model, "Metal", metal, BikePaint.metal);

        var accent = new MeshBuilder()
            .Box(new Vector3(0, 0.66f, t.wheelbase - 0.62f), new Vector3(0.31f, 0.04f, 0.3f), Rotations.Euler(-8, 0, 0))
            .Box(new Vector3(0, 0.4f, 0.17f), new Vector3(0.08f, 0.24f, 0.08f), Rotations.Euler(-20, 0, 0));              // shock spring
        Renderer(model, "Accent", accent, p.accent);
    }

    static void BuildHandlebar(GameObject handles, BikePaint p, float forkLength, BikeTuning t)
    {
        // Local frame: the fork runs down −Y to the front axle, the bar sits on top.
        var bar = new MeshBuilder()
            .Tube(new Vector3(-0.38f, 0.25f, -0.06f), new Vector3(0.38f, 0.25f, -0.06f), 0.012f)
            .Tube(new Vector3(-0.1f, 0.2f, -0.03f), new Vector3(0, 0.25f, -0.06f), 0.01f)
            .Tube(new Vector3(0.1f, 0.2f, -0.03f), new Vector3(0, 0.25f, -0.06f), 0.01f);
        Renderer(handles, "Bar", bar, BikePaint.seat);
        var grips = new MeshBuilder()
            .Tube(new Vector3(-0.4f, 0.25f, -0.06f), new Vector3(-0.3f, 0.25f, -0.06f), 0.018f)
            .Tube(new Vector3(0.3f, 0.25f, -0.06f), new Vector3(0.4f, 0.25f, -0.06f), 0.018f);
        Renderer(handles, "Grips", grips, BikePaint.rubber);
        var fork = new MeshBuilder()
            .Box(new Vector3(0, 0.12f, 0), new Vector3(0.26f, 0.04f, 0.08f))
            .Box(new Vector3(0, -0.08f, 0), new Vector3(0.26f, 0.04f, 0.08f))
            .Tube(new Vector3(-0.1f, 0.14f, 0), new Vector3(-0.1f, -forkLength * 0.5f, 0), 0.028f)
            .Tube(new Vector3(0.1f, 0.14f, 0), new Vector3(0.1f, -forkLength * 0.5f, 0), 0.028f);
        Renderer(handles, "Fork", fork, BikePaint.metal);
        var lowers = new MeshBuilder()
            .Tube(new Vector3(-0.1f, -forkLength * 0.5f, 0), new Vector3(-0.1f, -forkLength, 0), 0.035f)
            .Tube(new Vector3(0.1f, -forkLength * 0.5f, 0), new Vector3(0.1f, -forkLength, 0), 0.035f);
        Renderer(handles, "ForkLegs", lowers, BikePaint.engine);
        var plate = new MeshBuilder()
            .Box(new Vector3(0, 0.05f, 0.09f), new Vector3(0.24f, 0.26f, 0.025f))                       // number plate
            .Box(new Vector3(0, -forkLength + t.wheelRadius + 0.08f, 0.08f), new Vector3(0.16f, 0.025f, 0.55f), Rotations.Euler(-20, 0, 0)); // front fender
        Renderer(handles, "Plate", plate, p.plastic);
        Child(handles, "LeftGrip", new Vector3(-0.35f, 0.25f, -0.06f));
        Child(handles, "RightGrip", new Vector3(0.35f, 0.25f, -0.06f));
    }

    static void WheelMesh(GameObject wheel, BikePaint p, float radius)
    {
        var minor = radius * 0.2f;
        var tyre = new MeshBuilder().Push(Vector3.Zero, Rotations.Euler(0, 0, 90)).Torus(Vector3.Zero, radius - minor, minor, 28, 8, knobs: radius * 0.04f).Pop();
        var r = wheel.AddComponent<MeshRenderer>();
        r.mesh = tyre.ToMesh("Tyre");
        r.sharedMaterial = BikePaint.rubber;
        var rimR = radius - 2 * minor;
        var spokes = new MeshBuilder()
            .Push(Vector3.Zero, Rotations.Euler(0, 0, 90)).Torus(Vector3.Zero, rimR, radius * 0.035f, 24, 6).Pop()
            .Tube(new Vector3(-0.07f, 0, 0), new Vector3(0.07f, 0, 0), 0.04f, 10);
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.Tau / 16;
            var side = i % 2 == 0 ? 0.05f : -0.05f;
            var rim = new Vector3(0, MathF.Cos(a + 0.2f) * rimR, MathF.Sin(a + 0.2f) * rimR);
            spokes.Tube(new Vector3(side, MathF.Cos(a) * 0.035f, MathF.Sin(a) * 0.035f), rim, 0.004f, 4);
        }
        Renderer(wheel, "Spokes", spokes, BikePaint.metal);
    }
}
