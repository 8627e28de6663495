using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>Colours of one rider's kit.</summary>
public sealed record RiderKit(Color jersey, Color accent, Color pants, Color helmet, Color helmetStripe, Color boots, Color gloves)
{
    static readonly Color White = Color.Bytes(245, 245, 242), Black = Color.Bytes(30, 30, 34);

    /// <summary>The kit that goes with bike <paramref name="number"/>'s paint (its tuning file's colours).</summary>
    public static RiderKit ForBike(int number) => (((number - 1) % 5 + 5) % 5) switch
    {
        // Moor Cub: red and white.
        0 => new(Color.Bytes(220, 40, 40), White, Color.Bytes(235, 235, 240), Color.Bytes(250, 250, 250), Color.Bytes(220, 40, 40), White, Color.Bytes(220, 40, 40)),
        // Heather Scrambler: orange with black, a white lid.
        1 => new(Color.Bytes(232, 110, 20), Black, Black, White, Color.Bytes(232, 110, 20), Black, Black),
        // Tor Climber: blue and white, navy pants.
        2 => new(Color.Bytes(30, 82, 200), White, Color.Bytes(28, 38, 80), Color.Bytes(30, 82, 200), White, White, Color.Bytes(30, 82, 200)),
        // Peregrine 450: green and black.
        3 => new(Color.Bytes(42, 154, 58), Black, Black, Color.Bytes(42, 154, 58), Black, Black, Color.Bytes(42, 154, 58)),
        // Kestrel X: yellow and black, white boots.
        _ => new(Color.Bytes(240, 192, 16), Black, Black, Black, Color.Bytes(240, 192, 16), White, Color.Bytes(240, 192, 16)),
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

    /// <summary>A band round a limb or body part: from, to along Y, radius, depth squash.</summary>
    static void Band(MeshBuilder b, float from, float to, float r, float depth = 1f, int segments = 12) =>
        b.Lathe(new Vector3(0, from, 0), new Vector3(0, to, 0), [(0, r * 0.96f), (0.25f, r), (0.75f, r), (1, r * 0.96f)], new Vector2(1, depth), segments);

    /// <summary>Hangs the gear on a built skeleton.</summary>
    public static void Dress(Dictionary<string, Transform> bones, KitMaterials m)
    {
        Transform B(string s) => bones[RiderSkeleton.B(s)];

        // Torso: one jersey from the waist to the shoulders, in pieces that overlap as the spine bends.
        Piece(B("Hips"), "PantsSeat", Cached("pants-seat", b => b.Lathe(new Vector3(0, -0.11f, -0.01f), new Vector3(0, 0.09f, -0.01f),
            [(0, 0), (0.08f, 0.11f), (0.35f, 0.168f), (0.7f, 0.162f), (1, 0.145f), (1, 0)], new Vector2(1, 0.8f), 16)), m.Pants);
        Piece(B("Spine"), "JerseyWaist", Cached("jersey-waist", b => b.Lathe(new Vector3(0, -0.04f, 0), new Vector3(0, 0.16f, 0),
            [(0, 0.142f), (0.5f, 0.146f), (1, 0.152f)], new Vector2(1, 0.74f), 16)), m.Jersey);
        Piece(B("Spine1"), "JerseyBelly", Cached("jersey-belly", b => b.Lathe(new Vector3(0, -0.03f, 0), new Vector3(0, 0.16f, 0),
            [(0, 0.152f), (0.5f, 0.16f), (1, 0.168f)], new Vector2(1, 0.72f), 16)), m.Jersey);
        Piece(B("Spine2"), "JerseyChest", Cached("jersey-chest", b => b.Lathe(new Vector3(0, -0.04f, 0), new Vector3(0, 0.21f, 0),
            [(0, 0.168f), (0.35f, 0.186f), (0.68f, 0.192f), (0.86f, 0.17f), (0.96f, 0.12f), (1, 0.07f), (1, 0)], new Vector2(1, 0.68f), 16)), m.Jersey);
        Piece(B("Spine2"), "JerseyStripe", Cached("jersey-stripe", b => Band(b, 0.05f, 0.1f, 0.193f, 0.69f, 16)), m.Accent);
        Piece(B("Neck"), "NeckBrace", Cached("neck-brace", b => b.Lathe(new Vector3(0, -0.02f, 0), new Vector3(0, 0.07f, 0), [(0, 0), (0.01f, 0.12f), (0.5f, 0.11f), (0.99f, 0.07f), (1, 0)], new Vector2(1, 1.05f))), m.Armour);

        // Helmet: shell, stripe, chin bar, a peak that juts over the goggles, goggles on their strap.
        var head = B("Head");
        Piece(head, "HelmetShell", Cached("helmet-shell", b => b.Ellipsoid(new Vector3(0, 0.11f, 0), new Vector3(0.145f, 0.155f, 0.165f), 18, 10)), m.Helmet);
        Piece(head, "HelmetStripe", Cached("helmet-stripe", b => b.Ellipsoid(new Vector3(0, 0.13f, -0.005f), new Vector3(0.05f, 0.145f, 0.168f), 12, 8)), m.Stripe);
        Piece(head, "HelmetChinBar", Cached("helmet-chin", b => Limb(b, new Vector3(0, 0.03f, 0.12f), new Vector3(0, -0.01f, 0.205f), 0.08f, 0.052f, 0.9f, 12)), m.Stripe);
        Piece(head, "HelmetPeak", Cached("helmet-peak", b =>
        {
            Vector2[] peak = [new(0.115f, -0.07f), new(0.09f, 0.06f), new(0.06f, 0.09f), new(-0.06f, 0.09f), new(-0.09f, 0.06f), new(-0.115f, -0.07f)];
            b.Push(new Vector3(0, 0.225f, 0.15f), Rotations.Euler(90 + 14, 0, 0)).Extrude(peak, 0.012f, 0.005f).Pop();
        }), m.Stripe);
        Piece(head, "Goggles", Cached("goggles", b =>
        {
            b.Lathe(new Vector3(0, 0.1f, -0.005f), new Vector3(0, 0.13f, -0.005f), [(0, 1), (1, 1)], new Vector2(0.149f, 0.169f), 18);
            b.Push(new Vector3(0, 0.115f, 0.158f)).Extrude(MeshBuilder.RoundedRect(0.17f, 0.066f, 0.028f, 3), 0.032f, 0.01f).Pop();
        }), m.Goggles);
        Piece(head, "GoggleLens", Cached("goggle-lens", b => b.Push(new Vector3(0, 0.115f, 0.176f)).Extrude(MeshBuilder.RoundedRect(0.146f, 0.046f, 0.02f, 3), 0.008f, 0.003f).Pop()), m.Lens);

        foreach (var side in new[] { "Left", "Right" })
        {
            var outside = side == "Left" ? -1f : 1f;
            Piece(B(side + "Shoulder"), "ShoulderPad", Cached("shoulder-pad", b => b.Ellipsoid(new Vector3(0, 0.01f, 0), new Vector3(0.088f, 0.072f, 0.088f))), m.Jersey);
            Piece(B(side + "Arm"), "Sleeve", Cached("sleeve", b => Limb(b, Vector3.Zero, new Vector3(0, -0.27f, 0), 0.06f, 0.049f, 0.95f, 12)), m.Jersey);
            Piece(B(side + "ForeArm"), "Forearm", Cached("forearm", b => Limb(b, Vector3.Zero, new Vector3(0, -0.24f, 0), 0.048f, 0.04f, 0.9f, 12)), m.Jersey);
            Piece(B(side + "ForeArm"), "Cuff", Cached("cuff", b => Band(b, -0.16f, -0.235f, 0.044f, 0.92f)), m.Accent);
            Piece(B(side + "Hand"), "Glove", Cached("glove", b =>
            {
                b.Ellipsoid(new Vector3(0, -0.045f, 0.005f), new Vector3(0.042f, 0.058f, 0.032f));
                Limb(b, new Vector3(0, -0.08f, 0.012f), new Vector3(0, -0.125f, 0.035f), 0.031f, 0.025f, 0.75f);
            }), m.Gloves);
            Piece(B(side + "Hand"), "GloveCuff", Cached("glove-cuff", b => Band(b, 0.015f, -0.03f, 0.046f, 0.85f)), m.Accent);

            Piece(B(side + "UpLeg"), "PantsLeg", Cached("pants-leg", b => Limb(b, Vector3.Zero, new Vector3(0, -0.42f, 0), 0.088f, 0.066f, 1.05f, 14)), m.Pants);
            Piece(B(side + "UpLeg"), "PantsStripe", Cached("pants-stripe-" + side, b => b.Ellipsoid(new Vector3(0.07f * outside, -0.2f, 0), new Vector3(0.022f, 0.15f, 0.045f), 8, 6)), m.Accent);
            Piece(B(side + "Leg"), "KneeGuard", Cached("knee-guard", b => b.Ellipsoid(new Vector3(0, -0.01f, 0.042f), new Vector3(0.062f, 0.078f, 0.042f), 12, 8)), m.Accent);
            Piece(B(side + "Leg"), "PantsShin", Cached("pants-shin", b => Limb(b, new Vector3(0, 0.02f, 0), new Vector3(0, -0.14f, 0), 0.066f, 0.06f, 1.05f, 12)), m.Pants);
            Piece(B(side + "Leg"), "BootShaft", Cached("boot-shaft", b => b.Lathe(new Vector3(0, -0.1f, 0), new Vector3(0, -0.43f, 0), [(0, 0), (0.01f, 0.075f), (0.3f, 0.068f), (1f, 0.06f), (1.01f, 0)], new Vector2(1, 1.1f), 12)), m.Boots);
            Piece(B(side + "Leg"), "BootBuckles", Cached("boot-buckles", b =>
            {
                for (var i = 0; i < 3; i++)
                {
                    var y = -0.17f - i * 0.085f;
                    Band(b, y + 0.01f, y - 0.01f, 0.071f - i * 0.003f, 1.1f, 12);
                }
            }), m.Armour);
            Piece(B(side + "Leg"), "BootTop", Cached("boot-top", b => Band(b, -0.085f, -0.12f, 0.078f, 1.1f, 12)), m.Accent);
            Piece(B(side + "Foot"), "BootFoot", Cached("boot-foot", b => b.Ellipsoid(new Vector3(0, -0.04f, 0.06f), new Vector3(0.06f, 0.048f, 0.145f), 12, 8)), m.Boots);
            Piece(B(side + "Foot"), "BootSole", Cached("boot-sole", b => b.Push(new Vector3(0, -0.085f, 0.06f), Rotations.Euler(90, 0, 0))
                .Extrude(MeshBuilder.RoundedRect(0.11f, 0.29f, 0.045f, 3), 0.026f, 0.008f).Pop()), m.Armour);
        }
    }
}
