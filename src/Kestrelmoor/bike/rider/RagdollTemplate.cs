using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// Builds the ragdoll rider that a crash copies into the scene: the rider's own bones in the same gear,
/// twelve of them bodies with colliders, eleven joined to their parent body with anatomical limits.
/// The template rests in the riding pose, which is also the pose a fresh copy is put in.
/// </summary>
public static class RagdollTemplate
{
    /// <summary>The crash copy is scaled by this; the template is built that much smaller so the copy is rider-sized.</summary>
    public const float CopyScale = 1.16f;

    sealed record Part(string bone, float mass, Action<GameObject> collider, Vector2 flex, float swing);

    static Part[] Parts() =>
    [
        new(RiderSkeleton.Hips, 3f, go => Box(go, new Vector3(0, 0.02f, -0.01f), new Vector3(0.3f, 0.2f, 0.22f)), default, 0),
        new(RiderSkeleton.B("Spine"), 2f, go => Box(go, new Vector3(0, 0.1f, 0), new Vector3(0.28f, 0.2f, 0.2f)), new(-30, 40), 20),
        new(RiderSkeleton.B("Spine2"), 3f, go => Box(go, new Vector3(0, 0.1f, 0), new Vector3(0.36f, 0.26f, 0.25f)), new(-30, 35), 25),
        new(RiderSkeleton.B("Head"), 1.5f, go => Sphere(go, new Vector3(0, 0.11f, 0.01f), 0.15f), new(-45, 50), 45),
        new(RiderSkeleton.B("LeftArm"), 1f, go => Capsule(go, new Vector3(0, -0.135f, 0), 0.055f, 0.32f), new(-160, 50), 70),
        new(RiderSkeleton.B("LeftForeArm"), 1f, go => Capsule(go, new Vector3(0, -0.16f, 0), 0.05f, 0.38f), new(-145, 0), 10),
        new(RiderSkeleton.B("RightArm"), 1f, go => Capsule(go, new Vector3(0, -0.135f, 0), 0.055f, 0.32f), new(-160, 50), 70),
        new(RiderSkeleton.B("RightForeArm"), 1f, go => Capsule(go, new Vector3(0, -0.16f, 0), 0.05f, 0.38f), new(-145, 0), 10),
        new(RiderSkeleton.B("LeftUpLeg"), 2f, go => Capsule(go, new Vector3(0, -0.21f, 0), 0.08f, 0.46f), new(-120, 40), 35),
        new(RiderSkeleton.B("LeftLeg"), 1.5f, go => Capsule(go, new Vector3(0, -0.25f, 0.02f), 0.065f, 0.54f), new(0, 140), 6),
        new(RiderSkeleton.B("RightUpLeg"), 2f, go => Capsule(go, new Vector3(0, -0.21f, 0), 0.08f, 0.46f), new(-120, 40), 35),
        new(RiderSkeleton.B("RightLeg"), 1.5f, go => Capsule(go, new Vector3(0, -0.25f, 0.02f), 0.065f, 0.54f), new(0, 140), 6),
    ];

    static void Box(GameObject go, Vector3 c, Vector3 s) { var b = go.AddComponent<BoxCollider>(); b.center = c; b.size = s; }
    static void Sphere(GameObject go, Vector3 c, float r) { var s = go.AddComponent<SphereCollider>(); s.center = c; s.radius = r; }
    static void Capsule(GameObject go, Vector3 c, float r, float h) { var k = go.AddComponent<CapsuleCollider>(); k.center = c; k.radius = r; k.height = h; k.direction = 1; }

    /// <summary>Builds the template outside every scene. <paramref name="hipsHeight"/> is the rider's hips above the bike body's origin.</summary>
    public static GameObject Build(float hipsHeight, RiderMeshes.KitMaterials kit)
    {
        return Resources.BuildDormant(() =>
        {
            var root = new GameObject("RiderRagdoll");
            root.AddComponent<MotoRagdollJointImitation>();
            root.AddComponent<RagdollClearOfBike>();
            var bones = RiderSkeleton.Build(root.transform);
            RiderMeshes.Dress(bones, kit);
            var hips = bones[RiderSkeleton.Hips];
            // The copy's root sits at the bike body's height; the hips sit where the rider's are.
            hips.localPosition = new Vector3(0, hipsHeight, 0) / CopyScale;
            hips.localScale = Vector3.One / CopyScale;
            RiderClips.MotoIdleToStart("").SampleAnimation(root, 10f);

            foreach (var p in Parts())
            {
                var go = bones[p.bone].gameObject;
                go.layer = LayerMask.NameToLayer("Ignore Raycast"); // the bike's ground rays pass through the rider
                var rb = go.AddComponent<Rigidbody>();
                rb.mass = p.mass;
                rb.drag = 0.05f;
                rb.angularDrag = 0.5f;
                p.collider(go);
                if (p.bone == RiderSkeleton.Hips) continue;

                var j = go.AddComponent<ConfigurableJoint>();
                j.connectedBody = ParentBody(go.transform);
                j.axis = Vector3.UnitX;
                j.secondaryAxis = Vector3.UnitY;
                j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
                j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Limited;
                // Limits are anatomical (against standing); the joint measures from the riding rest pose.
                var restX = Rotations.Wrap180(go.transform.localEulerAngles.X);
                j.lowAngularXLimit = new SoftJointLimit(MathF.Min(p.flex.X - restX, -1f));
                j.highAngularXLimit = new SoftJointLimit(MathF.Max(p.flex.Y - restX, 1f));
                j.angularYLimit = new SoftJointLimit(p.swing);
                j.angularZLimit = new SoftJointLimit(p.swing);
            }
            return root;
        });
    }

    static Rigidbody? ParentBody(Transform t)
    {
        for (var p = t.parent; p is not null; p = p.parent)
            if (p.GetComponent<Rigidbody>() is { } rb) return rb;
        return null;
    }
}

/// <summary>
/// Helps a fresh ragdoll leave the bike it spawns inside: the part without a joint (the hips) is thrown
/// along with the jointed ones, and all parts ignore the bike's colliders for a moment, long enough to
/// be thrown clear instead of being shot out of the overlap.
/// </summary>
public sealed class RagdollClearOfBike : Behaviour
{
    public float clearTime = 0.4f;

    protected override void Start()
    {
        var bike = SceneFind.The<MotoController>();
        if (bike?.rb is null) return;
        var multiplier = GetComponent<MotoRagdollJointImitation>()?.launchVelocityMultiplier ?? 1f;
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true))
            if (rb.GetComponent<ConfigurableJoint>() is null) rb.velocity = bike.rb.velocity * multiplier;

        var mine = GetComponentsInChildren<Collider>(true);
        var theirs = bike.transform.root.GetComponentsInChildren<Collider>(true);
        foreach (var a in mine)
            foreach (var b in theirs)
                Physics.IgnoreCollision(a, b, true);
        Invoke(() =>
        {
            foreach (var a in mine)
                foreach (var b in theirs)
                    if (IsAlive(a) && IsAlive(b)) Physics.IgnoreCollision(a, b, false);
        }, clearTime);
    }
}
