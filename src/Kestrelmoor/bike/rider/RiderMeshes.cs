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
    sealed class Builder
    {
        readonly List<Vector3> verts = new();
        readonly List<int> tris = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
        {
            var n = Vector3.Cross(b - a, c - a);
            var i = verts.Count;
            verts.Add(a);
            if (Vector3.Dot(n, (a + b + c) / 3f - inside) >= 0) { verts.Add(b); verts.Add(c); }
            else { verts.Add(c); verts.Add(b); }
            tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
        }

        /// <summary>A solid of revolution from <paramref name="from"/> to <paramref name="to"/>; profile is (fraction along, radius).</summary>
        public void Lathe(Vector3 from, Vector3 to, (float t, float r)[] profile, Vector2 squash, int segments = 12)
        {
            var axis = to - from;
            var dir = Vector3.Normalize(axis);
            var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ));
            if (MathF.Abs(dir.Y) >= 0.9f) u = Vector3.UnitX;
            var v = Vector3.Normalize(Vector3.Cross(dir, u));
            var rings = new Vector3[profile.Length][];
            for (var i = 0; i < profile.Length; i++)
            {
                rings[i] = new Vector3[segments];
                for (var j = 0; j < segments; j++)
                {
                    var a = j * MathF.Tau / segments;
                    rings[i][j] = from + axis * profile[i].t + (u * MathF.Cos(a) * squash.X + v * MathF.Sin(a) * squash.Y) * profile[i].r;
                }
            }
            for (var i = 0; i + 1 < profile.Length; i++)
            {
                var inside = from + axis * ((profile[i].t + profile[i + 1].t) / 2f);
                for (var j = 0; j < segments; j++)
                {
                    var k = (j + 1) % segments;
                    if (profile[i].r > 0) Triangle(rings[i][j], rings[i][k], rings[i + 1][k], inside);
                    if (profile[i + 1].r > 0) Triangle(rings[i][j], rings[i + 1][k], rings[i + 1][j], inside);
                }
            }
        }

        public void Ellipsoid(Vector3 centre, Vector3 radii, int segments = 12, int rings = 8)
        {
            var profile = new (float, float)[rings + 1];
            for (var i = 0; i <= rings; i++)
            {
                var a = MathF.PI * i / rings;
                profile[i] = ((1 - MathF.Cos(a)) / 2f, MathF.Sin(a));
            }
            Lathe(centre - new Vector3(0, radii.Y, 0), centre + new Vector3(0, radii.Y, 0), profile, new Vector2(radii.X, radii.Z), segments);
        }

        /// <summary>A limb between two points, rounded at both ends.</summary>
        public void Limb(Vector3 from, Vector3 to, float r0, float r1, float depth = 1f, int segments = 10)
        {
            Lathe(from, to,
                [(-0.08f, 0), (-0.05f, r0 * 0.7f), (0f, r0), (0.5f, (r0 + r1) / 2f * 1.04f), (1f, r1), (1.05f, r1 * 0.7f), (1.08f, 0)],
                new Vector2(1, depth), segments);
        }

        public void Box(Vector3 centre, Vector3 size)
        {
            var h = size / 2;
            Vector3 P(int x, int y, int z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
            int[][] faces = [[-1, 0, 0], [1, 0, 0], [0, -1, 0], [0, 1, 0], [0, 0, -1], [0, 0, 1]];
            foreach (var f in faces)
            {
                // Four corners of the face at axis f.
                var axis = Array.FindIndex(f, x => x != 0);
                var s = f[axis];
                var c = new Vector3[4];
                var n = 0;
                foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                {
                    var xyz = new int[3];
                    xyz[axis] = s;
                    xyz[(axis + 1) % 3] = a;
                    xyz[(axis + 2) % 3] = b;
                    c[n++] = P(xyz[0], xyz[1], xyz[2]);
                }
                Triangle(c[0], c[1], c[2], centre);
                Triangle(c[0], c[2], c[3], centre);
            }
        }

        public Mesh ToMesh(string name)
        {
            var normals = new Vector3[verts.Count];
            for (var i = 0; i < tris.Count; i += 3)
            {
                var n = Vector3.Normalize(Vector3.Cross(verts[tris[i + 1]] - verts[tris[i]], verts[tris[i + 2]] - verts[tris[i]]));
                if (float.IsNaN(n.X)) n = Vector3.UnitY;
                normals[tris[i]] = normals[tris[i + 1]] = normals[tris[i + 2]] = n;
            }
            // Smooth shading: average the normals of coincident corners.
            var sums = new Dictionary<Vector3, Vector3>();
            for (var i = 0; i < verts.Count; i++) sums[verts[i]] = (sums.TryGetValue(verts[i], out var s) ? s : Vector3.Zero) + normals[i];
            for (var i = 0; i < verts.Count; i++) normals[i] = Mathf.SafeNormalize(sums[verts[i]]);
            return new Mesh { name = name, vertices = verts.ToArray(), normals = normals, uv = new Vector2[verts.Count], triangles = tris.ToArray() };
        }
    }

    static readonly Dictionary<string, Mesh> cache = new();

    static Mesh Cached(string key, Action<Builder> build)
    {
        lock (cache)
        {
            if (cache.TryGetValue(key, out var m)) return m;
            var b = new Builder();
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
        Piece(head, "HelmetChinBar", Cached("helmet-chin", b => b.Limb(new Vector3(0, 0.02f, 0.12f), new Vector3(0, -0.01f, 0.2f), 0.075f, 0.05f, 0.9f)), m.Stripe);
        Piece(head, "HelmetPeak", Cached("helmet-peak", b => b.Box(new Vector3(0, 0.23f, 0.17f), new Vector3(0.2f, 0.02f, 0.14f))), m.Stripe);
        Piece(head, "Goggles", Cached("goggles", b => b.Ellipsoid(new Vector3(0, 0.12f, 0.13f), new Vector3(0.115f, 0.04f, 0.045f))), m.Goggles);
        Piece(head, "GoggleLens", Cached("goggle-lens", b => b.Ellipsoid(new Vector3(0, 0.12f, 0.155f), new Vector3(0.09f, 0.03f, 0.03f))), m.Lens);

        foreach (var side in new[] { "Left", "Right" })
        {
            Piece(B(side + "Shoulder"), "ShoulderPad", Cached("shoulder-pad", b => b.Ellipsoid(new Vector3(0, 0.01f, 0), new Vector3(0.09f, 0.07f, 0.09f))), m.Jersey);
            Piece(B(side + "Arm"), "Sleeve", Cached("sleeve", b => b.Limb(Vector3.Zero, new Vector3(0, -0.27f, 0), 0.06f, 0.05f)), m.Jersey);
            Piece(B(side + "ForeArm"), "ElbowPad", Cached("elbow-pad", b => b.Ellipsoid(new Vector3(0, 0, -0.015f), new Vector3(0.055f, 0.06f, 0.055f))), m.Armour);
            Piece(B(side + "ForeArm"), "Cuff", Cached("cuff", b => b.Limb(Vector3.Zero, new Vector3(0, -0.24f, 0), 0.048f, 0.04f)), m.Accent);
            Piece(B(side + "Hand"), "Glove", Cached("glove", b => b.Ellipsoid(new Vector3(0, -0.06f, 0.01f), new Vector3(0.045f, 0.075f, 0.04f))), m.Gloves);

            Piece(B(side + "UpLeg"), "PantsLeg", Cached("pants-leg", b => b.Limb(Vector3.Zero, new Vector3(0, -0.42f, 0), 0.085f, 0.065f, 1.05f)), m.Pants);
            Piece(B(side + "Leg"), "KneeBrace", Cached("knee-brace", b => b.Box(new Vector3(0, -0.02f, 0.05f), new Vector3(0.1f, 0.14f, 0.05f))), m.Armour);
            Piece(B(side + "Leg"), "BootShaft", Cached("boot-shaft", b => b.Lathe(new Vector3(0, -0.1f, 0), new Vector3(0, -0.43f, 0), [(0, 0), (0.01f, 0.075f), (0.3f, 0.068f), (1f, 0.06f), (1.01f, 0)], new Vector2(1, 1.1f))), m.Boots);
            Piece(B(side + "Leg"), "BootBuckles", Cached("boot-buckles", b => { for (var i = 0; i < 3; i++) b.Box(new Vector3(0, -0.17f - i * 0.09f, 0), new Vector3(0.15f, 0.015f, 0.16f)); }), m.Armour);
            Piece(B(side + "Foot"), "BootFoot", Cached("boot-foot", b => b.Ellipsoid(new Vector3(0, -0.04f, 0.06f), new Vector3(0.06f, 0.045f, 0.14f))), m.Boots);
            Piece(B(side + "Foot"), "BootSole", Cached("boot-sole", b => b.Box(new Vector3(0, -0.085f, 0.06f), new Vector3(0.11f, 0.025f, 0.28f))), m.Armour);
        }
    }
}
