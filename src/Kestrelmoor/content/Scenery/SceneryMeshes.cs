using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Content;

public enum SceneryKind { Pine, Oak, Birch, Bush, Gorse, Rock, HayBale, TyreStack, Flag, Fence, Banner }

/// <summary>
/// The shared shapes of the dressing round the courses and the menus' showroom, coloured by vertex, made once
/// per run. Every placed tree, rock or bale is an object that points at one of these meshes with the one scenery
/// material, so the renderer draws each shape as one instanced call however many stand around. Round shapes
/// carry a coarser copy for when they are small on screen.
/// </summary>
public static class SceneryMeshes
{
    /// <summary>Colour variants of each kind (instances pick one, so a wood isn't one green).</summary>
    public const int Variants = 3;

    static readonly Dictionary<(SceneryKind, int), Mesh> made = new();

    public static Mesh Get(SceneryKind kind, int variant)
    {
        variant = ((variant % Variants) + Variants) % Variants;
        lock (made)
        {
            if (made.TryGetValue((kind, variant), out var m)) return m;
            m = Build(kind, variant);
            made[(kind, variant)] = m;
            return m;
        }
    }

    static Mesh Build(SceneryKind kind, int v)
    {
        var seed = (int)kind * 31 + v * 7 + 3;
        // A middle copy, when given, stands in between the full shape (above midBelow pixels) and the far one.
        Mesh Make(Action<MeshBuilder, bool> shape, float coarseBelow, Action<MeshBuilder>? mid = null, float midBelow = 0)
        {
            var fine = new MeshBuilder();
            shape(fine, true);
            var mesh = fine.ToMesh($"{kind}{v}");
            var last = mesh;
            if (mid is not null)
            {
                var middle = new MeshBuilder();
                mid(middle);
                mesh.lowDetail = last = middle.ToMesh($"{kind}{v} mid");
                mesh.lowDetailBelow = midBelow;
            }
            if (coarseBelow > 0)
            {
                var coarse = new MeshBuilder();
                shape(coarse, false);
                last.lowDetail = coarse.ToMesh($"{kind}{v} far");
                last.lowDetailBelow = coarseBelow;
            }
            return mesh;
        }
        return kind switch
        {
            SceneryKind.Pine => Make((b, fine) => Pine(b, v, fine), 26),
            SceneryKind.Oak => Make((b, fine) => Oak(b, v, seed, fine), 30, b => Oak(b, v, seed, true, 8, 5), 60),
            SceneryKind.Birch => Make((b, fine) => Birch(b, v, seed, fine), 24),
            SceneryKind.Bush => Make((b, fine) => Bush(b, Shade(Color.Bytes(54, 96, 40), Color.Bytes(88, 124, 52), v), seed, fine), 14),
            SceneryKind.Gorse => Make((b, fine) => Gorse(b, v, seed, fine), 14),
            SceneryKind.Rock => Make((b, fine) => Rock(b, v, seed, fine), 16),
            SceneryKind.HayBale => Make((b, fine) => HayBale(b, v, fine), 12),
            SceneryKind.TyreStack => Make((b, fine) => TyreStack(b, v, fine), 12),
            SceneryKind.Flag => Make((b, _) => Flag(b, v), 0),
            SceneryKind.Fence => Make((b, _) => Fence(b, v), 0),
            SceneryKind.Banner => Make((b, _) => Banner(b, v), 0),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    static Color Shade(Color a, Color b, int v) => Color.Lerp(a, b, v / (float)(Variants - 1));

    static readonly Color Bark = Color.Bytes(88, 62, 42);

    /// <summary>A conifer: a tapering trunk under three stacked cones, about 7.5 m tall at scale 1.</summary>
    static void Pine(MeshBuilder b, int v, bool fine)
    {
        var n = fine ? 9 : 6;
        b.Color = Bark;
        b.Frustum(new Vector3(0, 1.1f, 0), 0.26f, 0.14f, 2.2f, fine ? 7 : 5, caps: false);
        var green = Shade(Color.Bytes(34, 78, 40), Color.Bytes(58, 104, 48), v);
        var tiers = fine ? 3 : 2;
        for (var i = 0; i < tiers; i++)
        {
            var t = i / (float)tiers;
            var r = 2.1f * (1 - t * 0.55f);
            var h = fine ? 2.9f : 4f;
            b.Color = green * (0.9f + 0.12f * i);
            b.Frustum(new Vector3(0, 1.4f + i * (fine ? 1.7f : 2.5f) + h / 2, 0), r, 0, h, n);
        }
    }

    /// <summary>A broadleaf tree: a stout trunk with two limbs under a crown of lumps.</summary>
    static void Oak(MeshBuilder b, int v, int seed, bool fine, int lumpSegments = 10, int lumpRings = 6)
    {
        b.Color = Bark;
        b.Frustum(new Vector3(0, 1.3f, 0), 0.38f, 0.26f, 2.6f, fine ? 8 : 5, caps: false);
        var leaf = Shade(Color.Bytes(52, 98, 38), Color.Bytes(96, 132, 50), v);
        if (!fine)
        {
            b.Color = leaf;
            b.Lump(new Vector3(0, 4.4f, 0), new Vector3(3.0f, 2.4f, 3.0f), 0.15f, seed, 8, 5);
            return;
        }
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.Push(new Vector3(side * 0.5f, 2.9f, 0), Rotations.Euler(0, 0, -side * 35));
            b.Color = Bark;
            b.Frustum(Vector3.Zero, 0.18f, 0.1f, 1.6f, 5, caps: false);
            b.Pop();
        }
        ReadOnlySpan<Vector4> lumps = [new(0, 4.7f, 0, 2.3f), new(-1.6f, 3.9f, 0.5f, 1.7f), new(1.5f, 4.0f, -0.4f, 1.8f), new(0.3f, 3.8f, 1.5f, 1.6f), new(-0.2f, 4.0f, -1.5f, 1.6f)];
        for (var i = 0; i < lumps.Length; i++)
        {
            var l = lumps[i];
            b.Color = leaf * (0.88f + 0.06f * i);
            b.Lump(new Vector3(l.X, l.Y, l.Z), new Vector3(l.W, l.W * 0.85f, l.W), 0.22f, seed + i, lumpSegments, lumpRings);
        }
    }

    /// <summary>A birch: a slim pale trunk with dark marks and a tall, light crown.</summary>
    static void Birch(MeshBuilder b, int v, int seed, bool fine)
    {
        var sides = fine ? 6 : 4;
        for (var i = 0; i < (fine ? 5 : 1); i++)
        {
            var h = fine ? 0.9f : 4.5f;
            b.Color = fine && i % 2 == 1 ? Color.Bytes(70, 66, 60) : Color.Bytes(222, 220, 210);
            var r = 0.17f - i * 0.015f;
            b.Frustum(new Vector3(0, i * 0.9f + h / 2, 0), r, r - 0.015f, h, sides, caps: false);
        }
        b.Color = Shade(Color.Bytes(104, 146, 60), Color.Bytes(142, 168, 70), v);
        if (fine)
        {
            b.Lump(new Vector3(0, 5.6f, 0), new Vector3(1.5f, 2.6f, 1.5f), 0.2f, seed, 9, 6);
            b.Color *= 0.9f;
            b.Lump(new Vector3(0.4f, 4.2f, 0.3f), new Vector3(1.2f, 1.4f, 1.2f), 0.25f, seed + 1, 8, 5);
        }
        else b.Lump(new Vector3(0, 5.2f, 0), new Vector3(1.6f, 2.8f, 1.6f), 0.1f, seed, 6, 4);
    }

    static void Bush(MeshBuilder b, Color leaf, int seed, bool fine)
    {
        var seg = fine ? 8 : 5;
        var rings = fine ? 5 : 3;
        b.Color = leaf;
        b.Lump(new Vector3(0, 0.45f, 0), new Vector3(1.0f, 0.75f, 0.9f), 0.25f, seed, seg, rings, flatBottom: true);
        if (!fine) return;
        b.Color = leaf * 1.1f;
        b.Lump(new Vector3(0.7f, 0.35f, 0.3f), new Vector3(0.7f, 0.55f, 0.7f), 0.25f, seed + 1, seg, rings, flatBottom: true);
        b.Color = leaf * 0.9f;
        b.Lump(new Vector3(-0.6f, 0.3f, -0.35f), new Vector3(0.65f, 0.5f, 0.6f), 0.25f, seed + 2, seg, rings, flatBottom: true);
    }

    /// <summary>A flowering moorland bush: dark green with yellow bloom on top.</summary>
    static void Gorse(MeshBuilder b, int v, int seed, bool fine)
    {
        Bush(b, Color.Bytes(58, 82, 34), seed, fine);
        if (!fine) return;
        b.Color = Shade(Color.Bytes(226, 192, 40), Color.Bytes(240, 160, 60), v);
        for (var i = 0; i < 5; i++)
        {
            var a = i * 1.3f + v;
            b.Lump(new Vector3(MathF.Sin(a) * 0.55f, 0.78f + 0.1f * (i % 2), MathF.Cos(a) * 0.45f), new Vector3(0.3f, 0.16f, 0.3f), 0.3f, seed + 9 + i, 5, 3);
        }
    }

    /// <summary>A boulder about 1 m across at scale 1: each variant a different shape and stone.</summary>
    static void Rock(MeshBuilder b, int v, int seed, bool fine)
    {
        ReadOnlySpan<Vector3> radii = [new(0.6f, 0.42f, 0.5f), new(0.55f, 0.55f, 0.5f), new(0.7f, 0.3f, 0.45f)];
        b.Color = Shade(Color.Bytes(118, 114, 106), Color.Bytes(136, 124, 108), v);
        b.Lump(new Vector3(0, radii[v].Y * 0.55f, 0), radii[v], fine ? 0.32f : 0.2f, seed, fine ? 9 : 6, fine ? 6 : 4, flatBottom: true);
        if (fine && v == 1)
        {
            b.Color *= 0.92f;
            b.Lump(new Vector3(0.55f, 0.12f, 0.25f), new Vector3(0.3f, 0.2f, 0.26f), 0.3f, seed + 4, 6, 4, flatBottom: true);
        }
    }

    /// <summary>A round bale of straw lying on its side along X, 1.5 m across.</summary>
    static void HayBale(MeshBuilder b, int v, bool fine)
    {
        var straw = Shade(Color.Bytes(206, 176, 96), Color.Bytes(186, 150, 78), v);
        b.Push(new Vector3(0, 0.72f, 0), Rotations.Euler(0, 0, 90));
        b.Color = straw;
        b.Cylinder(Vector3.Zero, 0.72f, 1.2f, fine ? 14 : 8, caps: false);
        b.Color = straw * 0.82f;
        b.Cylinder(Vector3.Zero, 0.66f, 1.24f, fine ? 14 : 8, caps: true);
        b.Pop();
    }

    /// <summary>Four old tyres stacked, the top one painted.</summary>
    static void TyreStack(MeshBuilder b, int v, bool fine)
    {
        ReadOnlySpan<Color> paint = [Color.Bytes(230, 230, 226), Color.Bytes(214, 52, 40), Color.Bytes(240, 196, 40)];
        for (var i = 0; i < 4; i++)
        {
            b.Color = i == 3 ? paint[v] : Color.Bytes(34, 34, 36) * (1 + 0.08f * (i % 2));
            b.Torus(new Vector3(0.02f * (i % 2), 0.15f + i * 0.29f, 0), 0.36f, 0.15f, fine ? 14 : 8, fine ? 6 : 4);
        }
    }

    /// <summary>A course flag: a 4 m pole with a tall banner flag.</summary>
    static void Flag(MeshBuilder b, int v)
    {
        ReadOnlySpan<Color> cloth = [Color.Bytes(220, 40, 40), Color.Bytes(40, 110, 220), Color.Bytes(250, 196, 30)];
        b.Color = Color.Bytes(200, 200, 204);
        b.Cylinder(new Vector3(0, 2f, 0), 0.04f, 4f, 5, caps: false);
        b.Color = cloth[v];
        // A feather flag: a curved strip down from the top of the pole, both faces.
        const int steps = 6;
        for (var i = 0; i < steps; i++)
        {
            float y0 = 3.95f - i * 0.42f, y1 = y0 - 0.42f;
            float w0 = 0.75f * MathF.Sin(0.3f + 0.9f * i / steps), w1 = 0.75f * MathF.Sin(0.3f + 0.9f * (i + 1) / steps);
            Vector3 a = new(0.04f, y0, 0), c = new(0.04f, y1, 0), d = new(0.04f + w0, y0, 0.08f), e = new(0.04f + w1, y1, 0.08f);
            b.Quad(a, d, e, c);
            b.Quad(c, e, d, a);
        }
        b.Color = Color.white;
    }

    /// <summary>A 4 m run of post-and-rail fence along Z, its posts at both ends.</summary>
    static void Fence(MeshBuilder b, int v)
    {
        var wood = Shade(Color.Bytes(128, 96, 62), Color.Bytes(104, 84, 66), v);
        b.Color = wood * 0.9f;
        foreach (var z in (ReadOnlySpan<float>)[-2f, 2f]) b.Box(new Vector3(0, 0.6f, z), new Vector3(0.14f, 1.2f, 0.14f));
        b.Color = wood;
        foreach (var y in (ReadOnlySpan<float>)[0.5f, 0.95f]) b.Box(new Vector3(0.06f, y, 0), new Vector3(0.06f, 0.12f, 4.1f));
    }

    /// <summary>A 6 m advertising board on two legs, facing −Z, striped in the variant's colours.</summary>
    static void Banner(MeshBuilder b, int v)
    {
        ReadOnlySpan<Color> a = [Color.Bytes(210, 40, 36), Color.Bytes(30, 90, 200), Color.Bytes(30, 30, 34)];
        ReadOnlySpan<Color> c = [Color.Bytes(250, 250, 246), Color.Bytes(250, 206, 40), Color.Bytes(240, 120, 30)];
        b.Color = Color.Bytes(150, 150, 156);
        foreach (var x in (ReadOnlySpan<float>)[-2.6f, 2.6f]) b.Box(new Vector3(x, 0.8f, 0.08f), new Vector3(0.1f, 1.6f, 0.1f));
        b.Color = a[v];
        b.Box(new Vector3(0, 1.2f, 0), new Vector3(6f, 0.9f, 0.06f));
        b.Color = c[v];
        b.Box(new Vector3(-1.2f, 1.2f, -0.035f), new Vector3(2.4f, 0.42f, 0.02f));
        b.Box(new Vector3(1.9f, 1.2f, -0.035f), new Vector3(1.2f, 0.42f, 0.02f));
        b.Color = Color.white;
    }
}
