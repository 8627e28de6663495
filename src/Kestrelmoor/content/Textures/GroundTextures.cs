using Kestrelmoor.Engine;

namespace Kestrelmoor.Content;

/// <summary>
/// The ground surfaces of the courses, made once on first use and shared (scene loads reuse them).
/// Each tiles seamlessly; at a material texture scale of 1 one tile covers <see cref="TileMetres"/> metres.
/// </summary>
public static class GroundTextures
{
    public const int Size = 256;

    /// <summary>Metres one tile covers at texture scale 1/TileMetres.</summary>
    public const float TileMetres = 4f;

    static Texture2D? dirt, road, green, yellow;
    static readonly object gate = new();

    /// <summary>Packed brown earth with ruts, pebbles and dry patches.</summary>
    public static Texture2D DirtTrack => Make(ref dirt, "DirtTrack", (u, v) =>
    {
        var n = Noise.Fractal(u * 8, v * 8, 5, 11, 8);
        var ruts = 0.5f + 0.5f * MathF.Sin(u * MathF.Tau * 6 + Noise.Fractal(u * 4, v * 4, 3, 5, 4) * 3);
        var stone = Noise.Cell((int)(u * 96), (int)(v * 96), 3) > 0.94f ? 0.18f : 0;
        var dry = Noise.Fractal(u * 3, v * 3, 3, 17, 3);
        var b = 0.78f + n * 0.35f - ruts * 0.08f + stone;
        var baseCol = Color.Lerp(Color.Bytes(120, 82, 52), Color.Bytes(168, 128, 86), dry);
        return baseCol * b;
    });

    /// <summary>Grey asphalt with aggregate speckle and a dashed centre line along v.</summary>
    public static Texture2D PavedRoad => Make(ref road, "PavedRoad", (u, v) =>
    {
        var n = Noise.Fractal(u * 16, v * 16, 4, 23, 16);
        var speck = Noise.Cell((int)(u * 200), (int)(v * 200), 7);
        var g = 0.30f + n * 0.12f + (speck > 0.9f ? 0.08f : speck < 0.08f ? -0.05f : 0);
        var c = new Color(g, g, g * 1.04f);
        var line = MathF.Abs(u - 0.5f) < 0.018f && (v * 2 % 1) < 0.55f;
        var edge = MathF.Abs(u - 0.06f) < 0.012f || MathF.Abs(u - 0.94f) < 0.012f;
        if (line) c = Color.Lerp(c, Color.Bytes(235, 200, 70), 0.9f - n * 0.3f);
        else if (edge) c = Color.Lerp(c, Color.Bytes(230, 230, 225), 0.85f - n * 0.3f);
        return c;
    });

    /// <summary>Lush grass: blades of varied green over darker soil.</summary>
    public static Texture2D GreenGrass => Make(ref green, "GreenGrass", (u, v) => Grass(u, v, Color.Bytes(62, 122, 44), Color.Bytes(108, 168, 62), 31));

    /// <summary>Dry summer grass in straw yellows.</summary>
    public static Texture2D YellowGrass => Make(ref yellow, "YellowGrass", (u, v) => Grass(u, v, Color.Bytes(150, 128, 58), Color.Bytes(206, 184, 96), 37));

    static Color Grass(float u, float v, Color dark, Color light, int seed)
    {
        var patches = Noise.Fractal(u * 4, v * 4, 4, seed, 4);
        var blades = Noise.Fractal(u * 48, v * 12, 2, seed + 9, 12);
        var fine = Noise.Value(u * 128, v * 128, seed + 3, 128);
        var t = Math.Clamp(patches * 0.6f + blades * 0.5f + fine * 0.2f - 0.2f, 0, 1);
        return Color.Lerp(dark, light, t) * (0.9f + fine * 0.15f);
    }

    static Texture2D Make(ref Texture2D? slot, string name, Func<float, float, Color> f)
    {
        lock (gate)
        {
            return slot ??= TextureGenerator.Generate(name, Size, f);
        }
    }
}
