using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>Colours of one rider's kit.</summary>
public sealed record RiderKit(Color jersey, Color accent, Color pants, Color helmet, Color helmetStripe, Color boots, Color gloves)
{
    public static RiderKit ForBike(int number) => (number % 5) switch
    {
        1 => new(Color.Bytes(220, 40, 40), Color.Bytes(250, 250, 250), Color.Bytes(235, 235, 240), Color.Bytes(250, 250, 250), Color.Bytes(220, 40, 40), Color.Bytes(30, 30, 34), Color.Bytes(220, 40, 40)),
        2 => new(Color.Bytes(30, 90, 210), Color.Bytes(250, 200, 30), Color.Bytes(40, 40, 60), Color.Bytes(250, 200, 30), Color.Bytes(30, 90, 210), Color.Bytes(240, 240, 240), Color.Bytes(30, 30, 34)),
        3 => new(Color.Bytes(40, 160, 70), Color.Bytes(20, 20, 24), Color.Bytes(20, 20, 24), Color.Bytes(40, 160, 70), Color.Bytes(250, 250, 250), Color.Bytes(30, 30, 34), Color.Bytes(40, 160, 70)),
        4 => new(Color.Bytes(245, 120, 20), Color.Bytes(30, 30, 40), Color.Bytes(60, 60, 70), Color.Bytes(30, 30, 40), Color.Bytes(245, 120, 20), Color.Bytes(245, 120, 20), Color.Bytes(30, 30, 40)),
        _ => new(Color.Bytes(120, 40, 170), Color.Bytes(240, 240, 240), Color.Bytes(230, 230, 230), Color.Bytes(240, 240, 240), Color.Bytes(120, 40, 170), Color.Bytes(30, 30, 34), Color.Bytes(240, 240, 240)),
    };
}

/// <summary>
/// Code-made gear pieces (helmet, jersey, pants, boots, gloves) hung on the bones as rigid parts.
/// Pieces overlap at the joints so bending never opens a gap.
/// </summary>
public static class RiderMeshes
{
    /// <summary>A limb between two points, rounded at both ends.</summary>
    static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float r0, float r1, float depth = 1f, int segments = 10) =>
        b.Lathe(from, to,
            [(-0.08f, 0), (-0.05f, r0 * 0.7f), (0f, r0), (0.5f, (r0 + r1) / 2f * 1.04f), (1f, r1), (1.05f, r1 * 0.7f), (1.08f, 0)],
            new Vector2(1, depth), segments);

    static readonly Dictionary<string, Mesh> cache = new();

    static Mesh Cached(string key, Action<MeshBuilder> build)
    {
        lock (cache)
        {
            if (cache.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            build(b);
            return cache[key] = b.ToMesh(key);
        }
    }

    static void Piece(Transform bone, string name, Mesh mesh, Material material)
    {
        var go = bone.gameObject.CreateChild(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
    }

    /// <summary>Kit materials, made once per kit.</summary>
    public sealed class KitMaterials(RiderKit kit)
    {
        public readonly Material Jersey = new("RiderJersey", kit.jersey);
        public readonly Material Accent = new("RiderAccent", kit.accent);
        public readonly Material Pants = new("RiderPants", kit.pants);
        public readonly Material Helmet = new("RiderHelmet", kit.helmet);
        public readonly Material Stripe = new("RiderHelmetStripe", kit.helmetStripe);
        public readonly Material Boots = new("RiderBoots", kit.boots);
        public readonly Material Gloves = new("RiderGloves", kit.gloves);
        public readonly Material Armour = new("RiderArmour", Color.Bytes(38, 38, 44));
        public readonly Material Goggles = new("RiderGoggles", Color.Bytes(25, 30, 45));
        public readonly Material Lens = new("RiderLens", Color.Bytes(240, 150, 40));
    }

    /// <summary>Hangs the gear on a built skeleton.</summary>
    public static void Dress(Dictionary<string, Transform> bones, KitMaterials m)
    {
        Transform B(string s) => bones[RiderSkeleton.B(s)];

        Piece(B("Hips"), "PantsSeat", Cached("pants-seat", b => b.Ellipsoid(new Vector3(0, 0.01f, -0.01f), new Vector3(0.17f, 0.11f, 0.13f))), m.Pants);
        Piece(B("Spine"), "JerseyWaist", Cached("jersey-waist", b => b.Ellipsoid(new Vector3(0, 0.06f, 0), new Vector3(0.155f, 0.13f, 0.11f))), m.Jersey);
        Piece(B("Spine1"), "JerseyBelly", Cached("jersey-belly", b => b.Ellipsoid(new Vector3(0, 0.07f, 0), new Vector3(0.165f, 0.12f, 0.115f))), m.Accent);
        Piece(B("Spine2"), "JerseyChest", Cached("jersey-chest", b => b.Ellipsoid(new Vector3(0, 0.08f, 0), new Vector3(0.19f, 0.15f, 0.13f))), m.Jersey);
        Piece(B("Spine2"), "ChestProtector", Cached("chest-protector", b => { b.Box(new Vector3(0, 0.07f, 0.11f), new Vector3(0.24f, 0.2f, 0.05f)); b.Box(new Vector3(0, 0.1f, -0.11f), new Vector3(0.26f, 0.22f, 0.05f)); }), m.Armour);
        Piece(B("Neck"), "NeckBrace", Cached("neck-brace", b => b.Lathe(new Vector3(0, -0.02f, 0), new Vector3(0, 0.07f, 0), [(0, 0), (0.01f, 0.12f), (0.5f, 0.11f), (0.99f, 0.07f), (1, 0)], new Vector2(1, 1.05f))), m.Armour);

        // Helmet: shell, stripe, chin bar, peak and goggles.
        var head = B("Head");
        Piece(head, "HelmetShell", Cached("helmet-shell", b => b.Ellipsoid(new Vector3(0, 0.11f, 0), new Vector3(0.145f, 0.155f, 0.16f))), m.Helmet);
        Piece(head, "HelmetStripe", Cached("helmet-stripe", b => b.Ellipsoid(new Vector3(0, 0.13f, -0.005f), new Vector3(0.05f, 0.145f, 0.165f))), m.Stripe);
        Piece(head, "HelmetChinBar", Cached("helmet-chin", b => Limb(b, new Vector3(0, 0.02f, 0.12f), new Vector3(0, -0.01f, 0.2f), 0.075f, 0.05f, 0.9f)), m.Stripe);
        Piece(head, "HelmetPeak", Cached("helmet-peak", b => b.Box(new Vector3(0, 0.23f, 0.17f), new Vector3(0.2f, 0.02f, 0.14f))), m.Stripe);
        Piece(head, "Goggles", Cached("goggles", b => b.Ellipsoid(new Vector3(0, 0.12f, 0.13f), new Vector3(0.115f, 0.04f, 0.045f))), m.Goggles);
        Piece(head, "GoggleLens", Cached("goggle-lens", b => b.Ellipsoid(new Vector3(0, 0.12f, 0.155f), new Vector3(0.09f, 0.03f, 0.03f))), m.Lens);

        foreach (var side in new[] { "Left", "Right" })
        {
            Piece(B(side + "Shoulder"), "ShoulderPad", Cached("shoulder-pad", b => b.Ellipsoid(new Vector3(0, 0.01f, 0), new Vector3(0.09f, 0.07f, 0.09f))), m.Jersey);
            Piece(B(side + "Arm"), "Sleeve", Cached("sleeve", b => Limb(b, Vector3.Zero, new Vector3(0, -0.27f, 0), 0.06f, 0.05f)), m.Jersey);
            Piece(B(side + "ForeArm"), "ElbowPad", Cached("elbow-pad", b => b.Ellipsoid(new Vector3(0, 0, -0.015f), new Vector3(0.055f, 0.06f, 0.055f))), m.Armour);
            Piece(B(side + "ForeArm"), "Cuff", Cached("cuff", b => Limb(b, Vector3.Zero, new Vector3(0, -0.24f, 0), 0.048f, 0.04f)), m.Accent);
            Piece(B(side + "Hand"), "Glove", Cached("glove", b => b.Ellipsoid(new Vector3(0, -0.06f, 0.01f), new Vector3(0.045f, 0.075f, 0.04f))), m.Gloves);

            Piece(B(side + "UpLeg"), "PantsLeg", Cached("pants-leg", b => Limb(b, Vector3.Zero, new Vector3(0, -0.42f, 0), 0.085f, 0.065f, 1.05f)), m.Pants);
            Piece(B(side + "Leg"), "KneeBrace", Cached("knee-brace", b => b.Box(new Vector3(0, -0.02f, 0.05f), new Vector3(0.1f, 0.14f, 0.05f))), m.Armour);
            Piece(B(side + "Leg"), "BootShaft", Cached("boot-shaft", b => b.Lathe(new Vector3(0, -0.1f, 0), new Vector3(0, -0.43f, 0), [(0, 0), (0.01f, 0.075f), (0.3f, 0.068f), (1f, 0.06f), (1.01f, 0)], new Vector2(1, 1.1f))), m.Boots);
            Piece(B(side + "Leg"), "BootBuckles", Cached("boot-buckles", b => { for (var i = 0; i < 3; i++) b.Box(new Vector3(0, -0.17f - i * 0.09f, 0), new Vector3(0.15f, 0.015f, 0.16f)); }), m.Armour);
            Piece(B(side + "Foot"), "BootFoot", Cached("boot-foot", b => b.Ellipsoid(new Vector3(0, -0.04f, 0.06f), new Vector3(0.06f, 0.045f, 0.14f))), m.Boots);
            Piece(B(side + "Foot"), "BootSole", Cached("boot-sole", b => b.Box(new Vector3(0, -0.085f, 0.06f), new Vector3(0.11f, 0.025f, 0.28f))), m.Armour);
        }
    }
}
