using Kestrelmoor.Engine;

namespace Kestrelmoor.Content;

/// <summary>
/// The surfaces of the courses and the look book, painted by code once per run and shared by every scene
/// (scene loads reuse them). Each tiles seamlessly. Road textures run across the road in U (0 at the left
/// edge, 1 at the right) and along it in V; the others are laid on by world position. The ground ones carry
/// detail at two sizes (blades and grit for close up, patches for further off) so they hold up under the wheel.
/// </summary>
public static class GroundTextures
{
    const int Size = 512;
    const int Small = 256;

    /// <summary>Metres one tile of grass covers on the look book's grass (the courses lay it over 8 m).</summary>
    public const float TileMetres = 4f;

    static readonly Dictionary<string, Texture2D> made = new();

    /// <summary>Packed brown earth with two ruts worn into it, ridges of loose dirt beside them, tread marks and stones.</summary>
    public static Texture2D DirtTrack => Get("DirtTrack", Size, PaintDirt);

    /// <summary>Grey asphalt with wheel-darkened lanes, aggregate, cracks and its edge and centre lines.</summary>
    public static Texture2D PavedRoad => Get("PavedRoad", Size, PaintPaved);

    public static Texture2D GreenGrass => Get("GreenGrass", Size, (x, y) => Grass(x, y, Color.Bytes(52, 104, 38), Color.Bytes(104, 160, 62), 31));
    public static Texture2D YellowGrass => Get("YellowGrass", Size, (x, y) => Grass(x, y, Color.Bytes(140, 124, 62), Color.Bytes(204, 184, 100), 37));
    public static Texture2D Concrete => Get("Concrete", Small, PaintConcrete);
    public static Texture2D Wood => Get("Wood", Small, PaintWood);
    public static Texture2D Water => Get("Water", Small, PaintWater);
    public static Texture2D Hazard => Get("Hazard", Small, (x, y) => ((x + y) / 32 % 2 == 0 ? Color.Bytes(250, 200, 30) : Color.Bytes(30, 30, 30)) * (0.9f + 0.1f * N(x, y, Small, 8)));

    static readonly Dictionary<Texture2D, Color> means = new();

    /// <summary>A texture's average colour (the hills far off show their grass as its mean), worked out once per texture.</summary>
    public static Color MeanColour(Texture2D? t)
    {
        if (t is null) return Color.white;
        lock (means)
        {
            if (means.TryGetValue(t, out var c)) return c;
            double r = 0, g = 0, b = 0;
            for (var i = 0; i < t.pixels.Length; i += 4) { r += t.pixels[i]; g += t.pixels[i + 1]; b += t.pixels[i + 2]; }
            var n = t.pixels.Length / 4 * 255.0;
            return means[t] = new Color((float)(r / n), (float)(g / n), (float)(b / n));
        }
    }

    static Texture2D Get(string name, int size, Func<int, int, Color> paint)
    {
        lock (made)
        {
            if (made.TryGetValue(name, out var t)) return t;
            // Painted when first drawn: a headless run never spends the time.
            t = Texture2D.Painted(size, size, name, tex =>
            {
                // Rows in parallel: the big ground textures are a quarter of a million pixels each.
                Parallel.For(0, size, y =>
                {
                    for (var x = 0; x < size; x++) tex.SetPixel(x, y, paint(x, y) with { a = 1 });
                });
                tex.Apply();
            });
            made[name] = t;
            return t;
        }
    }

    /// <summary>Tiling value noise in 0…1 over a texture <paramref name="size"/> wide, <paramref name="cell"/> pixels a feature.</summary>
    static float N(int x, int y, int size, int cell, int seed = 0) => Noise.Value(x / (float)cell, y / (float)cell, seed + cell, size / cell);

    static float Fbm(int x, int y, int size, int seed = 0) =>
        N(x, y, size, size / 4, seed) * 0.42f + N(x, y, size, size / 8, seed) * 0.28f + N(x, y, size, size / 32, seed) * 0.18f + N(x, y, size, 4, seed) * 0.12f;

    static float Grain(int x, int y, int seed) => Noise.Cell(x, y, seed);

    static float Bell(float u, float at, float width) => MathF.Exp(-MathF.Pow((u - at) / width, 2));

    static Color PaintDirt(int x, int y)
    {
        var u = x / (float)Size;
        var n = Fbm(x, y, Size, 3);
        var c = Color.Lerp(Color.Bytes(118, 84, 54), Color.Bytes(170, 128, 84), n);
        // Damp darker patches, and drier, paler ones.
        var damp = N(x, y, Size, 128, 21);
        c *= 0.9f + 0.2f * damp;
        // Two wheel ruts worn into the middle of the road (V runs along it), with ridges of loose dirt either
        // side of each, lit as if from the left so they read as relief.
        var wobble = (N(x, y, Size, 128, 5) - 0.5f) * 0.03f;
        float rut = 0, ridge = 0, slope = 0;
        foreach (var at in (ReadOnlySpan<float>)[0.36f, 0.64f])
        {
            var p = at + wobble;
            rut += Bell(u, p, 0.035f);
            ridge += Bell(u, p - 0.06f, 0.02f) + Bell(u, p + 0.06f, 0.02f);
            slope += (u - p) * Bell(u, p, 0.035f);
        }
        c = Color.Lerp(c, Color.Bytes(92, 64, 42), rut * 0.5f);
        c *= 1f + ridge * 0.14f + slope * 6f;
        // Tread marks: faint cross bars along the bottom of each rut, broken up by the dirt.
        if (rut > 0.75f && (y + (int)(u * 40)) % 12 < 3 && N(x, y, Size, 16, 27) > 0.45f) c *= 0.93f;
        // A few stones, each with a shadow below it.
        var g = Grain(x / 3, y / 3, 9);
        if (g > 0.994f) c = Color.Lerp(c, Color.Bytes(172, 164, 152), 0.6f);
        else if (Grain(x / 3, (y + 3) / 3, 9) > 0.994f) c *= 0.8f;
        // Grit: fine light and dark specks.
        c *= 0.95f + 0.1f * Grain(x, y, 13);
        // The edges wear into the dry grass beside the road.
        var edge = MathF.Min(u, 1 - u);
        if (edge < 0.06f) c = Color.Lerp(Color.Bytes(150, 136, 74) * (0.85f + 0.3f * Grain(x, y, 17)), c, edge / 0.06f);
        return c;
    }

    static Color PaintPaved(int x, int y)
    {
        var u = x / (float)Size;
        var n = Fbm(x, y, Size, 5);
        var c = Color.Lerp(Color.Bytes(56, 58, 62), Color.Bytes(86, 88, 92), n);
        // Aggregate: light and dark grains.
        var g = Grain(x, y, 4);
        if (g > 0.96f) c *= 1.25f;
        else if (g < 0.05f) c *= 0.8f;
        // Tyres darken two lanes.
        c *= 1f - 0.1f * (Bell(u, 0.3f, 0.06f) + Bell(u, 0.7f, 0.06f));
        // Hairline cracks along thin noise ridges.
        var crack = MathF.Abs(N(x, y, Size, 64, 41) - 0.5f);
        if (crack < 0.006f) c *= 0.8f;
        if (u is > 0.035f and < 0.06f || u is > 0.94f and < 0.965f) c = Color.Lerp(c, Color.Bytes(232, 232, 224), 0.9f - 0.2f * n);
        if (MathF.Abs(u - 0.5f) < 0.014f && y % 256 < 140) c = Color.Lerp(c, Color.Bytes(240, 200, 40), 0.92f - 0.2f * n);
        if (u < 0.02f || u > 0.98f) c = Color.Bytes(170, 40, 40);
        return c;
    }

    static Color Grass(int x, int y, Color dark, Color light, int seed)
    {
        var patches = Fbm(x, y, Size, seed);
        // Blades: streaks a few pixels long, each its own shade.
        var blade = Grain(x / 2, y / 6, seed + 9);
        var fine = Grain(x, y, seed + 3);
        var t = Math.Clamp(patches * 0.7f + blade * 0.45f + fine * 0.15f - 0.22f, 0, 1);
        var c = Color.Lerp(dark, light, t);
        if (fine > 0.97f) c *= 1.15f;
        else if (fine < 0.04f) c *= 0.8f;
        // Bare earth shows through here and there.
        var bare = N(x, y, Size, 32, seed + 5);
        if (bare > 0.8f) c = Color.Lerp(c, Color.Bytes(120, 96, 64), (bare - 0.8f) * 2.5f);
        return c;
    }

    static Color PaintConcrete(int x, int y)
    {
        var n = Fbm(x, y, Small, 2);
        var c = Color.Lerp(Color.Bytes(140, 136, 128), Color.Bytes(176, 172, 162), n);
        if (y % 64 < 2 || (x + (y / 64 % 2) * 64) % 128 < 2) c *= 0.7f;
        // Weathering runs down the face.
        c *= 0.9f + 0.1f * N(x, y, Small, 64, 3);
        return c;
    }

    static Color PaintWood(int x, int y)
    {
        var plank = y / 32;
        var grain = N(x * 4 % Small, y, Small, 8, plank) * 0.5f + N(x, y, Small, 32, plank) * 0.5f;
        var c = Color.Lerp(Color.Bytes(112, 74, 40), Color.Bytes(168, 118, 68), grain);
        c *= 0.85f + 0.15f * Grain(plank, 0, 3);
        if (y % 32 < 2) c *= 0.55f;
        // Nail heads near each plank's ends.
        if (y % 32 is 15 or 16 && x % 128 is 6 or 7) c = Color.Bytes(60, 60, 64);
        return c;
    }

    static Color PaintWater(int x, int y)
    {
        var n = Fbm(x, y, Small, 6);
        var c = Color.Lerp(Color.Bytes(34, 78, 104), Color.Bytes(60, 116, 146), n);
        // Soft ripples across the flow (U runs with the water) and a few glints.
        var ripple = 0.5f + 0.5f * MathF.Sin((x / (float)Small) * MathF.Tau * 6 + N(x, y, Small, 32, 4) * 5);
        c *= 0.92f + 0.12f * ripple;
        if (N(x, y, Small, 8, 2) > 0.8f) c = Color.Lerp(c, Color.Bytes(190, 214, 226), 0.35f);
        return c;
    }
}
