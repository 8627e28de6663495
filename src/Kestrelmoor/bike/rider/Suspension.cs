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
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var side in new[] { -0.09f, 0.09f })
            AddBar(verts, tris, new Vector3(side, 0, -0.02f), toAxle + new Vector3(side, 0, 0), 0.022f);
        AddBar(verts, tris, new Vector3(-0.09f, 0, -0.03f), new Vector3(0.09f, 0, -0.03f), 0.025f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Finish(verts, tris, "SwingArm");
        r.sharedMaterial = new Material("SwingArm", Color.Bytes(150, 152, 160));
    }

    static Mesh Coil(float length)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        const int turns = 7, steps = 10;
        Vector3 At(int i) => new(MathF.Cos(i * MathF.Tau / steps) * 0.035f, -length * i / (turns * steps), MathF.Sin(i * MathF.Tau / steps) * 0.035f);
        for (var i = 0; i < turns * steps; i++) AddBar(verts, tris, At(i), At(i + 1), 0.007f);
        AddBar(verts, tris, Vector3.Zero, new Vector3(0, -length, 0), 0.012f);
        return Finish(verts, tris, "ShockCoil");
    }

    // A square bar from a to b, enough for thin metal parts seen from a distance.
    static void AddBar(List<Vector3> verts, List<int> tris, Vector3 a, Vector3 b, float r)
    {
        var d = Mathf.SafeNormalize(b - a);
        var u = Mathf.SafeNormalize(Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX)) * r;
        var v = Vector3.Cross(d, u);
        Vector3[] ring = [u, v, -u, -v];
        for (var k = 0; k < 4; k++)
        {
            var p = ring[k];
            var q = ring[(k + 1) % 4];
            Quad(verts, tris, a + p, a + q, b + q, b + p, (a + b) / 2);
        }
    }

    static void Quad(List<Vector3> verts, List<int> tris, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        var flip = Vector3.Dot(n, (a + b + c + d) / 4 - inside) < 0;
        var i = verts.Count;
        verts.AddRange(flip ? [a, d, c, b] : [a, b, c, d]);
        tris.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    static Mesh Finish(List<Vector3> verts, List<int> tris, string name)
    {
        var normals = new Vector3[verts.Count];
        for (var i = 0; i < tris.Count; i += 3)
        {
            var n = Mathf.SafeNormalize(Vector3.Cross(verts[tris[i + 1]] - verts[tris[i]], verts[tris[i + 2]] - verts[tris[i]]));
            normals[tris[i]] += n; normals[tris[i + 1]] += n; normals[tris[i + 2]] += n;
        }
        for (var i = 0; i < normals.Length; i++) normals[i] = Mathf.SafeNormalize(normals[i]);
        return new Mesh { name = name, vertices = verts.ToArray(), normals = normals, uv = new Vector2[verts.Count], triangles = tris.ToArray() };
    }
}
