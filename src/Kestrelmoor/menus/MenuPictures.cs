/*
 * Paints two 64-pixel pictures in code, a race flag and a padlock, and hands them out as shared
 * sprites. Each property paints its sprite on first use and returns the same one from then on.
 * Paint asks a pixel function for the colour of every point, with y running downwards, and the
 * functions return clear outside their shape.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Menus;

/// <summary>Small pictures painted by code once and shared: the open-level race flag and the lock.</summary>
public static class MenuPictures
{
    const int Size = 64;

    static Sprite? raceFlag, padlock;

    public static Sprite RaceFlag => raceFlag ??= new Sprite(Paint("race_flag", FlagPixel), "race_flag");

    public static Sprite Lock => padlock ??= new Sprite(Paint("lock", LockPixel), "lock");

    static Texture2D Paint(string name, Func<int, int, Color> pixel)
    {
        var t = new Texture2D(Size, Size, name) { repeat = false };
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                t.SetPixel(x, y, pixel(x, y));
        t.Apply();
        return t;
    }

    // A chequered flag on a pole, waving a little.
    static Color FlagPixel(int x, int y)
    {
        if (x >= 8 && x < 12 && y >= 6 && y < 60) return Color.Bytes(200, 200, 205);
        // The cast drops the fraction, so the cloth shifts by two pixels at most: at x = 12, 3 ×
        // sin(2.4) is 2.03, which moves that column down by 2.
        var wave = (int)(3 * MathF.Sin(x * 0.2f));
        var fy = y - 8 - wave;
        if (x >= 12 && x < 58 && fy >= 0 && fy < 30)
        {
            var dark = ((x - 12) / 8 + fy / 8) % 2 == 0;
            return dark ? Color.Bytes(20, 20, 24) : Color.white;
        }
        return Color.clear;
    }

    // A gold padlock: ring shackle over a rounded body with a keyhole.
    static Color LockPixel(int x, int y)
    {
        float cx = 32, dx = x + 0.5f - cx;
        var shackleY = y + 0.5f - 26;
        var r = MathF.Sqrt(dx * dx + shackleY * shackleY);
        if (y < 30 && r >= 11 && r <= 17) return Color.Bytes(190, 190, 200);
        if (y >= 28 && y < 58 && MathF.Abs(dx) <= 20)
        {
            var kx = dx;
            var ky = y + 0.5f - 40;
            if (kx * kx + ky * ky <= 16 || (MathF.Abs(kx) <= 1.6f && ky > 0 && ky < 10)) return Color.Bytes(60, 40, 10);
            // The shade falls from 1 at y = 28 to about 0.52 at y = 57.
            var shade = 1f - (y - 28) / 60f;
            return new Color(1f * shade + 0.05f, 0.75f * shade, 0.15f * shade);
        }
        return Color.clear;
    }
}
