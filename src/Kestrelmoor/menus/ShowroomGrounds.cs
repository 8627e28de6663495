using System.Numerics;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Menus;

/// <summary>
/// The land round the showroom: a dirt arena worn into a riding ring, level grass round it, gently rolling further
/// out and rising into a rim of hills whose crests noise shapes all the way round. Grass is the courses' texture
/// under wide tinted patches; the hills are lit once when built, as the courses' rim is. Built once per run.
/// </summary>
public static class ShowroomGrounds
{
    /// <summary>The dirt arena round the stand.</summary>
    public const float ArenaRadius = 11.5f;

    /// <summary>The ground lies level out to here, so the arena's edge and what stands round it sit flat.</summary>
    public const float FlatRadius = 20f;

    /// <summary>How far the land reaches: the hills' far side, deep in the haze.</summary>
    public const float Extent = 160f;

    const int Seed = 4127;
    const float GrassMetres = 8f;
    // The arena's texture runs across the ring and repeats this often round it: its worn ruts circle the stand
    // out from RingFrom, and the plain dirt between its edge and the first rut is laid round the stand inside it.
    const int DirtRepeats = 6;
    const float DirtInner = 0.6f, RingFrom = 4.5f, PlainU = 0.1f, RingU = 0.22f;

    static readonly Color DryGrass = new(1f, 0.9f, 0.6f);
    static readonly Color Trodden = new(0.92f, 0.76f, 0.52f);
    static readonly Color Heather = Color.Bytes(128, 100, 104);
    static readonly Color Stone = Color.Bytes(160, 154, 142);

    /// <summary>The drawn ground height at a point (0 all over the arena and round it).</summary>
    public static float Height(Vector2 q)
    {
        var r = q.Length();
        // Low swells start past the dressing round the arena.
        var roll = Mathf.SmoothStep01((r - FlatRadius) / 30f) * (Noise.Fractal(q.X / 38f, q.Y / 38f, 3, Seed) - 0.38f) * 3.4f;
        // The rim: a crest height for every heading, wrapped so it closes on itself, rising over the last stretch.
        var heading = MathF.Atan2(q.X, q.Y);
        // Smoothed hard, so the rim rises into a few tall hills with low saddles between them.
        var crest = 3f + 15f * Mathf.SmoothStep01((Noise.Fractal((heading + MathF.PI) / MathF.Tau * 7f, 0.5f, 3, Seed + 3, 7) - 0.3f) / 0.4f);
        var rise = Mathf.SmoothStep01((r - 36f) / 54f);
        var rim = rise * rise * crest * (0.75f + 0.5f * Noise.Fractal(q.X / 30f, q.Y / 30f, 2, Seed + 11));
        return MathF.Max(0, roll) + rim;
    }

    /// <summary>The colour over the grass texture: wide lighter, darker and drier patches, trodden by the arena, heather and stone up high.</summary>
    static Color Tint(Vector3 p)
    {
        var patch = Noise.Fractal(p.X / 55f, p.Z / 55f, 3, Seed + 7);
        var dry = Mathf.SmoothStep01((Noise.Fractal(p.X / 90f + 13f, p.Z / 90f, 2, Seed + 17) - 0.45f) * 4f);
        var c = Color.Lerp(Color.white, DryGrass, dry * 0.55f) * (0.84f + patch * 0.3f);
        var worn = 1 - Mathf.SmoothStep01((new Vector2(p.X, p.Z).Length() - ArenaRadius + 0.5f) / 5f);
        c = Color.Lerp(c, Trodden, worn * 0.6f);
        c = Color.Lerp(c, Heather, Math.Clamp(p.Y / 16f, 0, 1) * 0.55f);
        return Color.Lerp(c, Stone, Math.Clamp((p.Y - 15f) / 12f, 0, 1) * 0.7f) with { a = 1 };
    }

    static (Mesh ground, Mesh hills, Mesh arena)? made;
    static readonly Lock making = new();

    /// <summary>
    /// The grass ground (lit and shadowed), the hills of the rim (colours baked with <paramref name="grass"/>, the
    /// grass texture's mean, and the given light) and the arena, made on the first call.
    /// </summary>
    public static (Mesh ground, Mesh hills, Mesh arena) Meshes(Color grass, Vector3 sunDirection, Color sun, Color ambient)
    {
        lock (making)
        {
            if (made is { } m) return m;
            var whole = Land();
            var ground = new MeshBuilder().AppendTriangles(whole, (a, b, c) => !HillLight.IsHill(a, b, c)).ToMesh("showroom_ground");
            var hills = HillLight.Bake(new MeshBuilder().AppendTriangles(whole, HillLight.IsHill).ToMesh("showroom_hills"), grass, sunDirection, sun, ambient);
            made = m = (ground, hills, Arena());
            return m;
        }
    }

    /// <summary>Rings round the stand, close together near it (where the camera looks) and wider apart out in the haze.</summary>
    static float[] Rings(float from, float to, float step, float growth)
    {
        var r = new List<float> { from };
        while (r[^1] < to) r.Add(MathF.Min(to, r[^1] + MathF.Max(step, r[^1] * growth)));
        return [.. r];
    }

    /// <summary>A ring grid (heading by radius) with its seam closed: the last column of corners is the first again.</summary>
    static Mesh Polar(string name, int around, float[] radii, Func<Vector2, float> height, Func<Vector3, Color> colour, float metres)
    {
        var mesh = new MeshBuilder().Terrain(around, radii.Length - 1, (i, j) =>
        {
            var a = i * MathF.Tau / around;
            var q = new Vector2(MathF.Sin(a), MathF.Cos(a)) * radii[j];
            return new Vector3(q.X, height(q), q.Y);
        }, colour, metres).ToMesh(name);
        // The grid's two seam columns see only one side each: give both the normal of the whole.
        var stride = around + 1;
        for (var j = 0; j < radii.Length; j++)
        {
            var (first, last) = (j * stride, j * stride + around);
            var n = Vector3.Normalize(mesh.normals[first] + mesh.normals[last]);
            mesh.normals[first] = mesh.normals[last] = n;
        }
        return mesh;
    }

    /// <summary>The grass from under the arena's edge out to the hills.</summary>
    static Mesh Land() => Polar("showroom land", 96, Rings(ArenaRadius - 0.5f, Extent, 2.5f, 0.12f), Height, Tint, GrassMetres);

    /// <summary>
    /// The arena: the dirt texture laid across a ring from under the stand to the arena's edge, so the ruts worn into
    /// it circle the stand as a riding ring and its outer edge wears into the grass; damp and dry patches by vertex colour.
    /// </summary>
    static Mesh Arena()
    {
        const int around = 96;
        float[] radii = [.. Rings(DirtInner, RingFrom, 1.3f, 0), .. Rings(RingFrom, ArenaRadius, 1f, 0).Skip(1)];
        var mesh = Polar("showroom_arena", around, radii, _ => 0.02f, p =>
        {
            var damp = Noise.Fractal(p.X / 5f, p.Z / 5f, 2, Seed + 23);
            return (Color.white * (0.86f + 0.24f * damp)) with { a = 1 };
        }, 1);
        var stride = around + 1;
        for (var j = 0; j < radii.Length; j++)
            for (var i = 0; i <= around; i++)
            {
                var r = radii[j];
                var u = r < RingFrom ? PlainU + (RingU - PlainU) * (r - DirtInner) / (RingFrom - DirtInner) : RingU + (1 - RingU) * (r - RingFrom) / (ArenaRadius - RingFrom);
                mesh.uv[j * stride + i] = new Vector2(u, i * DirtRepeats / (float)around);
            }
        return mesh;
    }

}
