using System.Numerics;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>
/// A river or pond that a bridge, a plank or a gap crosses: a channel with banks on both sides, running across
/// the road and on until it meets another part of the course, with its water surface drawn at
/// <see cref="Surface"/>. The ground of the course stays flat under it for the bike; the channel is drawn.
/// </summary>
public sealed class River
{
    public const float Surface = -0.12f;
    const float Bed = -0.8f;
    const float Meander = 2.5f;

    /// <summary>Where the road crosses, the way the water runs (across the road), and the road's direction.</summary>
    public Vector2 Centre, Flow, Road;
    /// <summary>Half the channel's width (along the road) and how far it runs each way from the crossing.</summary>
    public float HalfWidth, Back, Ahead;

    /// <summary>The channel's frame: <c>u</c> along the water, <c>v</c> across it.</summary>
    public (float u, float v) Local(Vector2 q)
    {
        var d = q - Centre;
        var u = Vector2.Dot(d, Flow);
        return (u, Vector2.Dot(d, Road) - Bend(u));
    }

    /// <summary>The river swings gently left and right away from the crossing (straight under the road).</summary>
    float Bend(float u)
    {
        var away = Math.Clamp((MathF.Abs(u) - HalfWidth - 4f) / 20f, 0, 1);
        return MathF.Sin(u / 23f) * Meander * away;
    }

    public Vector2 World(float u, float v) => Centre + Flow * u + Road * (v + Bend(u));

    /// <summary>Distance from the water's middle line, its ends rounded like a pond's.</summary>
    public float Reach(Vector2 q)
    {
        var (u, v) = Local(q);
        var du = u < -Back ? -Back - u : u > Ahead ? u - Ahead : 0;
        return MathF.Sqrt(du * du + v * v);
    }

    /// <summary>Inside the channel, or within <paramref name="margin"/> of its edge.</summary>
    public bool Covers(Vector2 q, float margin = 0) => Reach(q) < HalfWidth + margin;

    float BankWidth => Math.Clamp(HalfWidth * 0.4f, 1.2f, 3.5f);

    /// <summary>Drawn ground height: flat grass, a bank down to the bed, the bed under the water.</summary>
    public float Height(Vector2 q)
    {
        var t = Math.Clamp((HalfWidth - Reach(q)) / BankWidth, 0, 1);
        return Bed * t * t * (3 - 2 * t);
    }

    /// <summary>How far past the channel the drawn banks reach, covering the course ground's dip into it.</summary>
    public const float Shoulder = 12f;

    /// <summary>
    /// The river of a water hollow. It runs across the road both ways up to <paramref name="farthest"/> metres,
    /// stopping short of any other stretch of the riding line (so it never runs under another road).
    /// </summary>
    public static River Across(Hollow h, RidingLine line, float roadHalf, float farthest = 70f)
    {
        var a = new Vector2(h.A.X, h.A.Z);
        var b = new Vector2(h.B.X, h.B.Z);
        var len = Vector2.Distance(a, b);
        var road = len > 1e-3f ? (b - a) / len : Vector2.UnitY;
        var r = new River
        {
            Centre = (a + b) / 2,
            Road = road,
            Flow = new Vector2(road.Y, -road.X),
            HalfWidth = len / 2 + 0.5f,
        };
        var crossingHalf = h.Width / 2 + 2f;
        float back = farthest, ahead = farthest;
        var clear = roadHalf + 5f + Meander;
        for (var s = 0f; s <= line.Length; s += 2f)
        {
            var (p, _) = line.At(s);
            var d = p - r.Centre;
            var u = Vector2.Dot(d, r.Flow);
            var v = Vector2.Dot(d, r.Road);
            // The road that crosses the river here: the stretch through the crossing itself.
            if (MathF.Abs(u) < crossingHalf && MathF.Abs(v) < r.HalfWidth + 30f) continue;
            if (MathF.Abs(v) > r.HalfWidth + clear + Shoulder * 0.5f) continue;
            var room = MathF.Abs(u) - clear - r.HalfWidth;
            if (u > 0) ahead = MathF.Min(ahead, room);
            else back = MathF.Min(back, room);
        }
        r.Back = MathF.Max(crossingHalf, back);
        r.Ahead = MathF.Max(crossingHalf, ahead);
        return r;
    }

    /// <summary>The banks as ground (grass that turns to wet mud towards the water) and the water surface.</summary>
    public void Build(MeshBuilder banks, MeshBuilder water, float groundMetres, float waterMetres, Func<Vector3, Color> grass)
    {
        var u0 = -Back - HalfWidth - Shoulder;
        var u1 = Ahead + HalfWidth + Shoulder;
        var v0 = -HalfWidth - Shoulder - Meander;
        var v1 = -v0;
        // Rows only where the shape changes: across the water the bank's profile (its lip and toe exactly),
        // along it the rounded ends; the long straight reach between and the flat shoulders need few.
        var bank = BankWidth;
        var us = Stops([u0, -Back - HalfWidth, -Back, 0, Ahead, Ahead + HalfWidth, u1],
            (a, b) => a >= -Back - HalfWidth - 1e-3f && b <= -Back + 1e-3f || a >= Ahead - 1e-3f && b <= Ahead + HalfWidth + 1e-3f ? 1.5f : 4f);
        var vs = Stops([v0, -HalfWidth - 1f, -HalfWidth, -HalfWidth + bank, 0, HalfWidth - bank, HalfWidth, HalfWidth + 1f, v1],
            (a, b) => MathF.Max(MathF.Abs(a), MathF.Abs(b)) <= HalfWidth + 1e-3f ? 1f : 8f);
        var mud = Color.Bytes(92, 78, 60);
        banks.Terrain(us.Length - 1, vs.Length - 1, (i, j) =>
        {
            var q = World(us[i], vs[j]);
            return new Vector3(q.X, Height(q) + 0.03f, q.Y);
        }, p =>
        {
            // Grass darkens and turns to mud down the bank.
            var wet = Math.Clamp(-p.Y / 0.45f, 0, 1);
            return Color.Lerp(grass(p), mud, wet);
        }, groundMetres);

        // One sheet under the whole stretch; the banks hide its edges, so it can slide along with the flow.
        var slide = waterMetres;
        Vector3 W(float u, float v) { var q = Centre + Flow * u + Road * v; return new Vector3(q.X, Surface, q.Y); }
        var ua = u0 - slide; var ub = u1;
        var va = v0; var vb = v1;
        water.Quad(W(ua, va), W(ua, vb), W(ub, vb), W(ub, va),
            new Vector2(ua / waterMetres, va / waterMetres), new Vector2(ua / waterMetres, vb / waterMetres),
            new Vector2(ub / waterMetres, vb / waterMetres), new Vector2(ub / waterMetres, va / waterMetres));
    }

    /// <summary>
    /// Grid lines through every one of <paramref name="keys"/> (rising; any out of order are skipped), each span
    /// between two cut evenly into pieces no longer than <paramref name="step"/>(from, to).
    /// </summary>
    static float[] Stops(ReadOnlySpan<float> keys, Func<float, float, float> step)
    {
        var stops = new List<float> { keys[0] };
        for (var k = 1; k < keys.Length; k++)
        {
            var (a, b) = (stops[^1], keys[k]);
            if (b - a < 0.05f) continue;
            var n = Math.Max(1, (int)MathF.Ceiling((b - a) / step(a, b) - 1e-3f));
            for (var i = 1; i <= n; i++) stops.Add(a + (b - a) * i / n);
        }
        return [.. stops];
    }
}

/// <summary>Slides a water sheet along its river and back by one texture repeat, so the surface flows without a jump.</summary>
public sealed class WaterFlow : Behaviour
{
    public Vector3 direction = Vector3.UnitX;
    /// <summary>Metres of one texture repeat along <see cref="direction"/>.</summary>
    public float repeat = 10f;
    public float speed = 0.6f;
    [NotCopied] float t;
    [NotCopied] Vector3 home;
    [NotCopied] bool started;

    protected override void Update()
    {
        if (!started)
        {
            home = transform.localPosition;
            started = true;
        }
        t = (t + Time.deltaTime * speed) % repeat;
        transform.localPosition = home + direction * t;
    }
}

/// <summary>The rivers of a course, for the splash and the spray of a bike that rides into one.</summary>
public sealed class CourseWater : Component
{
    public River[] rivers = [];

    /// <summary>Whether the ground point lies over water.</summary>
    public bool Over(Vector3 p)
    {
        var q = new Vector2(p.X, p.Z);
        foreach (var r in rivers)
            if (r.Covers(q, -0.6f)) return true;
        return false;
    }
}

/// <summary>
/// The ground around a course: flat where the bike rides, gently rolling further out, rising into a ring of
/// hills at its edge with their own crests (grass below, heather and rock above); dipping into the rivers'
/// channels. Coloured per corner so the grass varies in wide patches that a tiled texture alone would repeat.
/// </summary>
public static class CourseGround
{
    const float Cell = 7.5f;

    /// <summary>Ground no higher than this anywhere in a triangle lies on the course's flat ground box.</summary>
    const float Flat = 0.02f;


    /// <summary>
    /// The ground into <paramref name="ground"/> (lit and shadowed as the bike rides over it) and the hills of its
    /// rim into <paramref name="hills"/>: coloured like <paramref name="grass"/>, shaded here once by the sun, so the
    /// wide slopes that fill the horizon cost the renderer no light or shadow work per pixel. Every triangle that
    /// rises off the flat goes into <paramref name="rising"/> as well, for the ground's solid shape out there.
    /// </summary>
    public static void Build(MeshBuilder ground, MeshBuilder hills, MeshBuilder rising, Vector3 min, Vector3 max, RidingLine line, float roadHalf,
        IReadOnlyList<River> rivers, float metres, int seed, Color grass, Vector3 sunDirection, Color sun, Color ambient)
    {
        var size = max - min;
        var cx = Math.Max(8, (int)(size.X / Cell));
        var cz = Math.Max(8, (int)(size.Z / Cell));
        var centre = (min + max) / 2;
        var whole = new MeshBuilder().Terrain(cx, cz, (i, j) =>
        {
            var x = min.X + size.X * i / cx;
            var z = min.Z + size.Z * j / cz;
            var q = new Vector2(x, z);
            return new Vector3(x, Height(q, min, max, centre, line, roadHalf, rivers, seed), z);
        }, p => Tint(p, seed), metres).ToMesh("ground");
        ground.AppendTriangles(whole, (a, b, c) => !HillLight.IsHill(a, b, c));
        // Flat ground is the course's ground box already; rivers dip below it into their fail volumes.
        rising.AppendTriangles(whole, (a, b, c) => MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) > Flat && MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) >= 0);
        hills.Append(HillLight.Bake(new MeshBuilder().AppendTriangles(whole, HillLight.IsHill).ToMesh("hills"), grass, sunDirection, sun, ambient));
    }

    static readonly Color Heather = Color.Bytes(118, 96, 100);
    static readonly Color Rock = Color.Bytes(150, 146, 136);

    /// <summary>The ground's colour over its texture at a point: wide lighter and darker patches, heather and rock up high.</summary>
    public static Color Tint(Vector3 p, int seed)
    {
        var patch = Noise.Fractal(p.X / 60f, p.Z / 60f, 3, seed + 7);
        var c = Color.white * (0.86f + patch * 0.26f);
        var up = Math.Clamp(p.Y / 18f, 0, 1);
        c = Color.Lerp(c, Heather, up * 0.6f);
        return Color.Lerp(c, Rock, Math.Clamp((p.Y - 22f) / 20f, 0, 1) * 0.8f);
    }

    /// <summary>The drawn ground height at a point.</summary>
    public static float Height(Vector2 q, Vector3 min, Vector3 max, Vector3 centre, RidingLine line, float roadHalf, IReadOnlyList<River> rivers, int seed)
    {
        foreach (var r in rivers)
            if (r.Covers(q, 0.5f)) return -3f;
        var d = line.Distance(q);
        // Rolling swells start well past where a bike that runs wide would go.
        var roll = Mathf.SmoothStep01((d - roadHalf - 34f) / 50f) * (Noise.Fractal(q.X / 45f, q.Y / 45f, 3, seed) - 0.35f) * 3.2f;
        // The rim: hills rising over the last stretch to the edge, their crests shaped by noise round the course.
        var edge = MathF.Min(MathF.Min(q.X - min.X, max.X - q.X), MathF.Min(q.Y - min.Z, max.Z - q.Y));
        var angle = MathF.Atan2(q.X - centre.X, q.Y - centre.Z);
        var crest = 14f + 40f * Noise.Fractal((angle + MathF.PI) / MathF.Tau * 9f, 0.5f, 3, seed + 3, 9);
        var rise = Mathf.SmoothStep01(1 - edge / 85f);
        var rim = rise * rise * crest * (0.75f + 0.5f * Noise.Fractal(q.X / 30f, q.Y / 30f, 2, seed + 11));
        return MathF.Max(0, roll) + rim;
    }

}
