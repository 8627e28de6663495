using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// Fits the front fork and rear swing arm to a bike: the front wheel's joint becomes the fork slider
/// (with the fork legs riding on the wheel), and a new swing-arm body pivots ahead of the rear wheel and
/// follows its travel, with a shock spring that squeezes as the arm swings.
/// </summary>
public static class Suspension
{
    const int BikeLayer = 2;
    public const float ArmLength = 0.52f;

    public static MotoSuspensionManager? AddTo(GameObject bike)
    {
        var body = bike.transform;
        var bodyRb = bike.GetComponent<Rigidbody>();
        var geometry = bike.GetComponent<MotoController>()?.motoGeometry;
        var front = geometry?.fPhysicsWheel ?? body.FindDeep("FrontWheel")?.gameObject;
        var rear = geometry?.rPhysicsWheel ?? body.FindDeep("RearWheel")?.gameObject;
        if (bodyRb is null || front is null || rear is null) return null;

        var manager = bike.AddComponent<MotoSuspensionManager>();
        manager.enable = true;
        // With the fork's limit spring (10000, damper 500) the front ends up about as stiff and as
        // damped as the wheel's own spring was; the rear spring only steadies the arm, the wheel's
        // slider carries the load.
        manager.frontSpring = 6000f;
        manager.frontDamper = 500f;
        manager.rearSpring = 400f;
        manager.rearDamper = 30f;

        // Front: the wheel's own joint is the slider. The fork legs stay on the handlebar, whose
        // turn they follow; the visual wheel spins about the axle, so legs hung on it would orbit it.
        manager.fSuspension = front;
        if (body.FindDeep("ForkLegs") is { } legs) manager.frontSuspensionMesh = legs.gameObject;

        // Rear: the arm pivots ahead of the axle; the wheel hangs rigidly on it.
        var axle = body.InverseTransformPoint(rear.transform.position);
        var pivot = axle + new Vector3(0, 0.1f, ArmLength);
        var arm = bike.CreateChild("RearSwingArm", pivot);
        arm.layer = BikeLayer;
        var armRb = arm.AddComponent<Rigidbody>();
        armRb.mass = 0.6f;
        armRb.angularDrag = 0.05f;
        var box = arm.AddComponent<BoxCollider>();
        box.center = new Vector3(0, -0.05f, -ArmLength * 0.5f);
        box.size = new Vector3(0.16f, 0.05f, ArmLength * 0.8f);
        var pin = arm.AddComponent<ConfigurableJoint>();
        pin.connectedBody = bodyRb;
        pin.axis = Vector3.UnitX;
        pin.secondaryAxis = Vector3.UnitY;
        pin.xMotion = pin.yMotion = pin.zMotion = ConfigurableJointMotion.Locked;
        pin.angularXMotion = ConfigurableJointMotion.Limited;
        pin.lowAngularXLimit = new SoftJointLimit(-8f);
        pin.highAngularXLimit = new SoftJointLimit(24f);
        pin.angularYMotion = pin.angularZMotion = ConfigurableJointMotion.Locked;
        ArmMesh(arm, axle - pivot);
        manager.rSuspension = arm;

        // The wheel keeps its own slider on the body; the arm's far end rides on the axle, free to
        // slide along the arm, so the arm swings with the wheel without fighting the slider.
        var link = rear.AddComponent<ConfigurableJoint>();
        link.connectedBody = armRb;
        link.axis = Vector3.UnitX;
        link.secondaryAxis = Vector3.UnitY;
        link.xMotion = link.yMotion = ConfigurableJointMotion.Locked;
        link.zMotion = ConfigurableJointMotion.Free;
        link.angularXMotion = link.angularYMotion = link.angularZMotion = ConfigurableJointMotion.Free;

        // The shock: from under the seat down to the arm, squeezed through its scale.
        var top = pivot + new Vector3(0, 0.42f, -0.12f);
        var shock = bike.CreateChild("RearShock", top);
        shock.layer = BikeLayer;
        var r = shock.AddComponent<MeshRenderer>();
        r.mesh = Coil(0.36f);
        r.sharedMaterial = new Material("ShockSpring", Color.Bytes(230, 180, 30));
        manager.spring = shock;
        return manager;
    }

    static void ArmMesh(GameObject arm, Vector3 toAxle)
    {
        var go = arm.CreateChild("SwingArmMesh");
        go.layer = BikeLayer;
        var b = new MeshBuilder();
        foreach (var side in new[] { -0.09f, 0.09f })
            b.Tube(new Vector3(side, 0, -0.02f), toAxle + new Vector3(side, 0, 0), 0.022f, 6);
        b.Tube(new Vector3(-0.09f, 0, -0.03f), new Vector3(0.09f, 0, -0.03f), 0.025f, 6);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = b.ToMesh("SwingArm");
        r.sharedMaterial = new Material("SwingArm", Color.Bytes(150, 152, 160));
    }

    /// <summary>
    /// The spring round its damper rod. Eight pieces a turn read as round on a spring this thin; far off a
    /// coarser spring stands in, and a plain sleeve once the turns would be a pixel apart.
    /// </summary>
    static Mesh Coil(float length)
    {
        static Mesh Spring(float length, int steps, int sides)
        {
            const int turns = 7;
            var coil = new Vector3[turns * steps + 1];
            for (var i = 0; i < coil.Length; i++)
                coil[i] = new(MathF.Cos(i * MathF.Tau / steps) * 0.035f, -length * i / (turns * steps), MathF.Sin(i * MathF.Tau / steps) * 0.035f);
            return new MeshBuilder().Tube(coil, 0.007f, sides).Tube(Vector3.Zero, new Vector3(0, -length, 0), 0.012f, 8).ToMesh("ShockCoil");
        }
        var full = Spring(length, 8, 4);
        var coarse = Spring(length, 6, 3);
        full.lowDetail = coarse;
        full.lowDetailBelow = 40;
        coarse.lowDetail = new MeshBuilder().Tube(Vector3.Zero, new Vector3(0, -length, 0), 0.038f, 6).ToMesh("ShockCoil far");
        coarse.lowDetailBelow = 14;
        return full;
    }
}
