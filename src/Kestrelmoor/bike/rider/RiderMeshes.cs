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

    /// <summary>
    /// A gear piece made once, with coarser copies for when it is small on screen (a glove is a few pixels
    /// across in a ride). <paramref name="build"/> gets a scale for its segment counts, 1 for the full piece;
    /// <paramref name="radius"/> is the piece's largest curve, which sets how far off each copy is used.
    /// </summary>
    static Mesh Cached(string key, float radius, Action<MeshBuilder, Func<int, int>> build)
    {
        lock (cache)
        {
            if (cache.TryGetValue(key, out var m)) return m;
            var made = MeshBuilder.WithLowDetail(Full, Full, radius, 0, radius, (n, _) =>
            {
                var b = new MeshBuilder();
                // Round sections keep at least four sides; corner steps may drop to one.
                build(b, k => Math.Max(k < 4 ? 1 : 4, (int)MathF.Round(k * n / (float)Full)));
                return b.ToMesh(key);
            });
            // A copy no coarser than the one before is no use.
            for (var c = made; c.lowDetail is { } next; c = next)
                if (next.triangles.Length >= c.triangles.Length) { c.lowDetail = null; break; }
            return cache[key] = made;
        }
    }

    /// <summary>Segment count a piece's <see cref="Cached"/> scale is relative to.</summary>
    const int Full = 12;

    // Laid on parts that cast their own shadow already, or inside their outline seen from the sun (cuffs,
    // the neck brace under the helmet): in the shadow map, drawn every frame while the rider moves, they
    // would only add triangles inside it.
    static readonly HashSet<string> Overlays =
    [
        "JerseyStripe", "HelmetStripe", "GoggleLens", "PantsStripe", "BootBuckles",
        "Goggles", "NeckBrace", "Cuff", "GloveCuff", "KneeGuard", "BootTop",
    ];

    static void Piece(Transform bone, string name, Mesh mesh, Material material)
    {
        var go = bone.gameObject.CreateChild(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        r.castShadows = !Overlays.Contains(name);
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
        Piece(B("Hips"), "PantsSeat", Cached("pants-seat", 0.168f, (b, s) => b.Lathe(new Vector3(0, -0.11f, -0.01f), new Vector3(0, 0.09f, -0.01f),
            [(0, 0), (0.08f, 0.11f), (0.35f, 0.168f), (0.7f, 0.162f), (1, 0.145f), (1, 0)], new Vector2(1, 0.8f), s(16))), m.Pants);
        Piece(B("Spine"), "JerseyWaist", Cached("jersey-waist", 0.152f, (b, s) => b.Lathe(new Vector3(0, -0.04f, 0), new Vector3(0, 0.16f, 0),
            [(0, 0.142f), (0.5f, 0.146f), (1, 0.152f)], new Vector2(1, 0.74f), s(16))), m.Jersey);
        Piece(B("Spine1"), "JerseyBelly", Cached("jersey-belly", 0.168f, (b, s) => b.Lathe(new Vector3(0, -0.03f, 0), new Vector3(0, 0.16f, 0),
            [(0, 0.152f), (0.5f, 0.16f), (1, 0.168f)], new Vector2(1, 0.72f), s(16))), m.Jersey);
        Piece(B("Spine2"), "JerseyChest", Cached("jersey-chest", 0.192f, (b, s) => b.Lathe(new Vector3(0, -0.04f, 0), new Vector3(0, 0.21f, 0),
            [(0, 0.168f), (0.35f, 0.186f), (0.68f, 0.192f), (0.86f, 0.17f), (0.96f, 0.12f), (1, 0.07f), (1, 0)], new Vector2(1, 0.68f), s(16))), m.Jersey);
        Piece(B("Spine2"), "JerseyStripe", Cached("jersey-stripe", 0.193f, (b, s) => Band(b, 0.05f, 0.1f, 0.193f, 0.69f, s(16))), m.Accent);
        Piece(B("Neck"), "NeckBrace", Cached("neck-brace", 0.12f, (b, s) => b.Lathe(new Vector3(0, -0.02f, 0), new Vector3(0, 0.07f, 0),
            [(0, 0), (0.01f, 0.12f), (0.5f, 0.11f), (0.99f, 0.07f), (1, 0)], new Vector2(1, 1.05f), s(12))), m.Armour);

        // Helmet: shell, stripe, chin bar, a peak that juts over the goggles, goggles on their strap.
        var head = B("Head");
        Piece(head, "HelmetShell", Cached("helmet-shell", 0.165f, (b, s) => b.Ellipsoid(new Vector3(0, 0.11f, 0), new Vector3(0.145f, 0.155f, 0.165f), s(18), s(10))), m.Helmet);
        Piece(head, "HelmetStripe", Cached("helmet-stripe", 0.168f, (b, s) => b.Ellipsoid(new Vector3(0, 0.13f, -0.005f), new Vector3(0.05f, 0.145f, 0.168f), s(12), s(8))), m.Stripe);
        Piece(head, "HelmetChinBar", Cached("helmet-chin", 0.08f, (b, s) => Limb(b, new Vector3(0, 0.03f, 0.12f), new Vector3(0, -0.01f, 0.205f), 0.08f, 0.052f, 0.9f, s(12))), m.Stripe);
        Piece(head, "HelmetPeak", Cached("helmet-peak", 0.01f, (b, _) =>
        {
            Vector2[] peak = [new(0.115f, -0.07f), new(0.09f, 0.06f), new(0.06f, 0.09f), new(-0.06f, 0.09f), new(-0.09f, 0.06f), new(-0.115f, -0.07f)];
            b.Push(new Vector3(0, 0.225f, 0.15f), Rotations.Euler(90 + 14, 0, 0)).Extrude(peak, 0.012f, 0.005f).Pop();
        }), m.Stripe);
        Piece(head, "Goggles", Cached("goggles", 0.169f, (b, s) =>
        {
            b.Lathe(new Vector3(0, 0.1f, -0.005f), new Vector3(0, 0.13f, -0.005f), [(0, 1), (1, 1)], new Vector2(0.149f, 0.169f), s(18));
            b.Push(new Vector3(0, 0.115f, 0.158f)).Extrude(MeshBuilder.RoundedRect(0.17f, 0.066f, 0.028f, s(3)), 0.032f, 0.01f).Pop();
        }), m.Goggles);
        Piece(head, "GoggleLens", Cached("goggle-lens", 0.02f, (b, s) => b.Push(new Vector3(0, 0.115f, 0.176f))
            .Extrude(MeshBuilder.RoundedRect(0.146f, 0.046f, 0.02f, Math.Max(1, s(3))), 0.008f, 0.003f).Pop()), m.Lens);

        foreach (var side in new[] { "Left", "Right" })
        {
            var outside = side == "Left" ? -1f : 1f;
            Piece(B(side + "Shoulder"), "ShoulderPad", Cached("shoulder-pad", 0.088f, (b, s) => b.Ellipsoid(new Vector3(0, 0.01f, 0), new Vector3(0.088f, 0.072f, 0.088f), s(12), s(8))), m.Jersey);
            Piece(B(side + "Arm"), "Sleeve", Cached("sleeve", 0.06f, (b, s) => Limb(b, Vector3.Zero, new Vector3(0, -0.27f, 0), 0.06f, 0.049f, 0.95f, s(12))), m.Jersey);
            Piece(B(side + "ForeArm"), "Forearm", Cached("forearm", 0.048f, (b, s) => Limb(b, Vector3.Zero, new Vector3(0, -0.24f, 0), 0.048f, 0.04f, 0.9f, s(12))), m.Jersey);
            Piece(B(side + "ForeArm"), "Cuff", Cached("cuff", 0.044f, (b, s) => Band(b, -0.16f, -0.235f, 0.044f, 0.92f, s(12))), m.Accent);
            Piece(B(side + "Hand"), "Glove", Cached("glove", 0.058f, (b, s) =>
            {
                b.Ellipsoid(new Vector3(0, -0.045f, 0.005f), new Vector3(0.042f, 0.058f, 0.032f), s(12), s(8));
                Limb(b, new Vector3(0, -0.08f, 0.012f), new Vector3(0, -0.125f, 0.035f), 0.031f, 0.025f, 0.75f, s(10));
            }), m.Gloves);
            Piece(B(side + "Hand"), "GloveCuff", Cached("glove-cuff", 0.046f, (b, s) => Band(b, 0.015f, -0.03f, 0.046f, 0.85f, s(12))), m.Accent);

            Piece(B(side + "UpLeg"), "PantsLeg", Cached("pants-leg", 0.088f, (b, s) => Limb(b, Vector3.Zero, new Vector3(0, -0.42f, 0), 0.088f, 0.066f, 1.05f, s(14))), m.Pants);
            Piece(B(side + "UpLeg"), "PantsStripe", Cached("pants-stripe-" + side, 0.045f, (b, s) => b.Ellipsoid(new Vector3(0.07f * outside, -0.2f, 0), new Vector3(0.022f, 0.15f, 0.045f), s(8), s(6))), m.Accent);
            Piece(B(side + "Leg"), "KneeGuard", Cached("knee-guard", 0.078f, (b, s) => b.Ellipsoid(new Vector3(0, -0.01f, 0.042f), new Vector3(0.062f, 0.078f, 0.042f), s(12), s(8))), m.Accent);
            Piece(B(side + "Leg"), "PantsShin", Cached("pants-shin", 0.066f, (b, s) => Limb(b, new Vector3(0, 0.02f, 0), new Vector3(0, -0.14f, 0), 0.066f, 0.06f, 1.05f, s(12))), m.Pants);
            Piece(B(side + "Leg"), "BootShaft", Cached("boot-shaft", 0.083f, (b, s) => b.Lathe(new Vector3(0, -0.1f, 0), new Vector3(0, -0.43f, 0),
                [(0, 0), (0.01f, 0.075f), (0.3f, 0.068f), (1f, 0.06f), (1.01f, 0)], new Vector2(1, 1.1f), s(12))), m.Boots);
            // Straps: a plain band each, mostly sunk in the shaft.
            Piece(B(side + "Leg"), "BootBuckles", Cached("boot-buckles", 0.078f, (b, s) =>
            {
                for (var i = 0; i < 3; i++)
                {
                    var y = -0.17f - i * 0.085f;
                    var r = 0.071f - i * 0.003f;
                    b.Lathe(new Vector3(0, y + 0.01f, 0), new Vector3(0, y - 0.01f, 0), [(0, r), (1, r)], new Vector2(1, 1.1f), s(12));
                }
            }), m.Armour);
            Piece(B(side + "Leg"), "BootTop", Cached("boot-top", 0.086f, (b, s) => Band(b, -0.085f, -0.12f, 0.078f, 1.1f, s(12))), m.Accent);
            Piece(B(side + "Foot"), "BootFoot", Cached("boot-foot", 0.145f, (b, s) => b.Ellipsoid(new Vector3(0, -0.04f, 0.06f), new Vector3(0.06f, 0.048f, 0.145f), s(12), s(8))), m.Boots);
            Piece(B(side + "Foot"), "BootSole", Cached("boot-sole", 0.045f, (b, s) => b.Push(new Vector3(0, -0.085f, 0.06f), Rotations.Euler(90, 0, 0))
                .Extrude(MeshBuilder.RoundedRect(0.11f, 0.29f, 0.045f, Math.Max(1, s(3))), 0.026f, 0.008f).Pop()), m.Armour);
        }
    }
}
