/*
 * Each texture property hands a name and a per-texel paint function to Get, which runs it over a
 * square grid on first use and answers later requests from a dictionary. The painters work from
 * texel coordinates alone: Hash turns them into a repeatable pseudo-random value, Noise smooths
 * that over a wrapping lattice, Fbm layers four sizes of noise, and the painters tint the result
 * and lay markings on top. With no random generator involved, a texture comes out the same on each
 * run. CourseMaterials then pairs the textures with tints and emission.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>The course textures, painted by code once per run and shared by every scene.</summary>
public static class CourseTextures
{
    /// <summary>
    /// Texels per side. The patterns meet at the borders because their periods (noise cells up to
    /// 64, stripe pairs of 64, dashes and slabs of 128) divide it, so a new size should stay a
    /// multiple of 128.
    /// </summary>
    const int Size = 256;
    static readonly Dictionary<string, Texture2D> made = new();

    public static Texture2D OffRoad => Get("offroad", PaintOffRoad);
    public static Texture2D Paved => Get("paved", PaintPaved);
    public static Texture2D GreenGrass => Get("grass_green", (x, y) => Grass(x, y, Color.Bytes(86, 142, 58), Color.Bytes(58, 110, 40)));
    public static Texture2D YellowGrass => Get("grass_yellow", (x, y) => Grass(x, y, Color.Bytes(176, 164, 96), Color.Bytes(128, 120, 62)));
    public static Texture2D Concrete => Get("concrete", PaintConcrete);
    public static Texture2D Wood => Get("wood", PaintWood);
    public static Texture2D Water => Get("water", PaintWater);
    /// <summary>
    /// Texels with the same x + y share a stripe, which makes the bands diagonal: sums 0 to 31 are
    /// yellow, 32 to 63 dark. The noise only dims them, to between 0.9 and 1 of full brightness.
    /// </summary>
    public static Texture2D Hazard => Get("hazard", (x, y) => ((x + y) / 32 % 2 == 0 ? Color.Bytes(250, 200, 30) : Color.Bytes(30, 30, 30)) * (0.9f + 0.1f * Noise(x, y, 8)));

    static Texture2D Get(string name, Func<int, int, Color> paint)
    {
        // Held while painting too, so a second thread asking for the same name waits and gets the
        // finished texture instead of painting its own.
        lock (made)
        {
            // The name alone is the key: a second painter under a name already used would never
            // run.
            if (made.TryGetValue(name, out var t)) return t;
            t = new Texture2D(Size, Size, name);
            for (var y = 0; y < Size; y++)
                for (var x = 0; x < Size; x++)
                    t.SetPixel(x, y, paint(x, y) with { a = 1 });
            t.Apply();
            made[name] = t;
            return t;
        }
    }

    // Value noise that tiles over the texture.
    static float Hash(int x, int y, int seed)
    {
        // The products may overflow; in C#'s default unchecked context they wrap, which serves to
        // mix the bits. The low 16 bits of the result are then scaled to 0 to 1, both ends
        // included.
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 144269);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffff) / 65535f;
    }

    static float Noise(int x, int y, int cell, int seed = 0)
    {
        var n = Size / cell;
        float fx = x / (float)cell, fy = y / (float)cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        // Smoothstep flattens the slope at the lattice points, so the cells don't show as creases.
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        // Wraps lattice coordinates so the last cell blends back into the first. With cell 64
        // there are 4 columns; x = 255 lies in column 3 and its right neighbour, 4, reads column
        // 0.
        float H(int a, int b) => Hash((a % n + n) % n, (b % n + n) % n, seed + cell);
        var top = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * tx;
        var bottom = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * tx;
        return top + (bottom - top) * ty;
    }

    /// <summary>
    /// The weights add up to 1, so the sum stays within 0 to 1 and can go straight into Color.Lerp.
    /// </summary>
    static float Fbm(int x, int y, int seed = 0) =>
        (Noise(x, y, 64, seed) * 0.45f + Noise(x, y, 32, seed) * 0.3f + Noise(x, y, 16, seed) * 0.15f + Noise(x, y, 4, seed) * 0.1f);

    static Color PaintOffRoad(int x, int y)
    {
        var n = Fbm(x, y, 3);
        var c = Color.Lerp(Color.Bytes(120, 86, 56), Color.Bytes(164, 124, 82), n);
        // Two wheel ruts run along the track (v is along the road).
        var u = x / (float)Size;
        var rut = MathF.Exp(-MathF.Pow((u - 0.36f) / 0.05f, 2)) + MathF.Exp(-MathF.Pow((u - 0.64f) / 0.05f, 2));
        c = Color.Lerp(c, Color.Bytes(92, 64, 42), rut * 0.55f);
        if (Hash(x, y, 9) > 0.985f) c = Color.Bytes(180, 170, 160); // pebbles
        var edge = MathF.Min(u, 1 - u);
        // Comes last so that pebbles and ruts fade out as well: fully green at the border,
        // untouched from 5% inwards.
        if (edge < 0.05f) c = Color.Lerp(Color.Bytes(96, 120, 56), c, edge / 0.05f);
        return c;
    }

    static Color PaintPaved(int x, int y)
    {
        var n = Fbm(x, y, 5);
        var c = Color.Lerp(Color.Bytes(58, 60, 64), Color.Bytes(84, 86, 90), n);
        if (Hash(x, y, 4) > 0.97f) c *= 1.2f;
        var u = x / (float)Size;
        if (u is > 0.035f and < 0.06f || u is > 0.94f and < 0.965f) c = Color.Bytes(230, 230, 222);
        // Centre dashes: 70 texels painted, 58 left bare, twice over the texture's height.
        if (MathF.Abs(u - 0.5f) < 0.014f && y % 128 < 70) c = Color.Bytes(240, 200, 40);
        if (u < 0.02f || u > 0.98f) c = Color.Bytes(170, 40, 40);
        return c;
    }

    static Color Grass(int x, int y, Color light, Color dark)
    {
        var n = Fbm(x, y, 7);
        var c = Color.Lerp(dark, light, n);
        var blade = Hash(x, y, 11);
        if (blade > 0.9f) c *= 1.12f;
        else if (blade < 0.08f) c *= 0.86f;
        return c;
    }

    static Color PaintConcrete(int x, int y)
    {
        var n = Fbm(x, y, 2);
        var c = Color.Lerp(Color.Bytes(140, 136, 128), Color.Bytes(176, 172, 162), n);
        // Odd rows of slabs are shifted by 64, so upright joints fall at x = 0 and 128 in row 0
        // and at 64 and 192 in row 1.
        if (y % 64 < 2 || (x + (y / 64 % 2) * 64) % 128 < 2) c *= 0.7f;
        return c;
    }

    static Color PaintWood(int x, int y)
    {
        var plank = y / 32;
        // The plank number seeds the noise, so grain doesn't run on from one board into the next.
        var grain = Noise(x * 4 % Size, y, 8, plank) * 0.5f + Noise(x, y, 32, plank) * 0.5f;
        var c = Color.Lerp(Color.Bytes(112, 74, 40), Color.Bytes(168, 118, 68), grain);
        c *= 0.85f + 0.15f * Hash(plank, 0, 3);
        if (y % 32 < 2) c *= 0.55f;
        return c;
    }

    static Color PaintWater(int x, int y)
    {
        var n = Fbm(x, y, 6);
        var c = Color.Lerp(Color.Bytes(30, 90, 140), Color.Bytes(60, 140, 190), n);
        if (Noise(x, y, 8, 2) > 0.78f) c = Color.Lerp(c, Color.Bytes(200, 230, 245), 0.5f);
        return c;
    }
}

/// <summary>The materials of the courses; road and ground are the two the environment dresses.</summary>
public sealed class CourseMaterials
{
    public Material Road { get; } = new("RoadMaterial", Color.white, CourseTextures.OffRoad);
    public Material Ground { get; } = new("Ground", Color.white, CourseTextures.YellowGrass) { mainTextureScale = new(1, 1) };
    public Material Concrete { get; } = new("Concrete", Color.white, CourseTextures.Concrete);
    public Material Wood { get; } = new("Wood", Color.white, CourseTextures.Wood);
    public Material Water { get; } = new("Water", Color.white, CourseTextures.Water) { emission = 0.15f };
    public Material Pit { get; } = new("Pit", Color.Bytes(46, 36, 30));
    public Material Scenery { get; } = new("Scenery", Color.white);
    public Material Glow { get; } = new("PickpointGlow", Color.Bytes(255, 214, 60)) { unlit = true, emission = 1f };
    public Material Hazard { get; } = new("Hazard", Color.white, CourseTextures.Hazard);
    public Material Metal { get; } = new("Metal", Color.Bytes(150, 156, 166)) { };
    public Material Barrel { get; } = new("Barrel", Color.Bytes(200, 48, 36));
}
