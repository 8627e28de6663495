namespace Kestrelmoor.Engine;

/// <summary>Tileable value noise and fractal sums of it, for textures and terrain made by code.</summary>
public static class Noise
{
    static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    static float Lattice(int x, int y, int seed) => (Hash(x, y, seed) & 0xffffff) / (float)0xffffff;

    static int Wrap(int v, int period) => period <= 0 ? v : ((v % period) + period) % period;

    /// <summary>Smooth noise in 0…1; repeats every <paramref name="period"/> units when above 0.</summary>
    public static float Value(float x, float y, int seed = 0, int period = 0)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        var u = fx * fx * (3 - 2 * fx);
        var v = fy * fy * (3 - 2 * fy);
        var x0 = Wrap(xi, period); var x1 = Wrap(xi + 1, period);
        var y0 = Wrap(yi, period); var y1 = Wrap(yi + 1, period);
        var a = Lattice(x0, y0, seed);
        var b = Lattice(x1, y0, seed);
        var c = Lattice(x0, y1, seed);
        var d = Lattice(x1, y1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> octaves, normalised to 0…1.</summary>
    public static float Fractal(float x, float y, int octaves = 4, int seed = 0, int period = 0, float persistence = 0.5f)
    {
        var sum = 0f;
        var amp = 1f;
        var norm = 0f;
        var f = 1;
        for (var i = 0; i < octaves; i++)
        {
            sum += Value(x * f, y * f, seed + i * 31, period > 0 ? period * f : 0) * amp;
            norm += amp;
            amp *= persistence;
            f *= 2;
        }
        return sum / norm;
    }

    /// <summary>Deterministic 0…1 hash of a cell, for scattering specks.</summary>
    public static float Cell(int x, int y, int seed = 0) => Lattice(x, y, seed);
}

/// <summary>Fills textures from a colour function of normalised coordinates (u, v in 0…1).</summary>
public static class TextureGenerator
{
    public static Texture2D Generate(string name, int size, Func<float, float, Color> color)
    {
        var t = new Texture2D(size, size, name);
        Parallel.For(0, size, y =>
        {
            for (var x = 0; x < size; x++) t.SetPixel(x, y, color((x + 0.5f) / size, (y + 0.5f) / size));
        });
        t.Apply();
        return t;
    }

    /// <summary>A sprite of a soft round dot (glows, joystick knobs).</summary>
    public static Texture2D SoftDot(int size = 64) => Generate("SoftDot", size, (u, v) =>
    {
        var dx = u * 2 - 1;
        var dy = v * 2 - 1;
        var a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
        return new Color(1, 1, 1, a * a * (3 - 2 * a));
    });
}
