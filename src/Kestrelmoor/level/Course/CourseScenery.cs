using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>Trees, rocks and far hills around a course, kept clear of the riding line; one mesh with vertex colours.</summary>
public static class CourseScenery
{
    public static void Dress(MeshKit kit, CourseData data, CourseLayout layout, Vector3 min, Vector3 max)
    {
        var rng = new Random(data.ScenerySeed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var line = layout.Line.Select(p => new Vector2(p.Position.X, p.Position.Z)).ToArray();

        bool Clear(Vector2 q, float gap)
        {
            foreach (var p in line)
                if (Vector2.DistanceSquared(p, q) < gap * gap) return false;
            return true;
        }

        var placed = 0;
        for (var tries = 0; placed < data.Trees && tries < data.Trees * 20; tries++)
        {
            var q = new Vector2(R(min.X, max.X), R(min.Z, max.Z));
            if (!Clear(q, 16)) continue;
            Tree(kit, new Vector3(q.X, 0, q.Y), R(0.8f, 1.5f), rng);
            placed++;
        }
        placed = 0;
        for (var tries = 0; placed < data.Rocks && tries < data.Rocks * 20; tries++)
        {
            var q = new Vector2(R(min.X, max.X), R(min.Z, max.Z));
            if (!Clear(q, 16)) continue;
            var size = R(0.5f, 2.2f);
            var grey = R(0.45f, 0.62f);
            kit.Box(new Vector3(q.X, size * 0.3f, q.Y), new Vector3(size, size * 0.7f, size * 0.8f),
                Rotations.Euler(R(-12, 12), R(0, 360), R(-12, 12)), new Color(grey, grey * 0.97f, grey * 0.92f));
            placed++;
        }

        // Far hills close the view so the ground never ends at the horizon.
        var centre = (min + max) / 2;
        var radius = MathF.Max(max.X - min.X, max.Z - min.Z) / 2;
        for (var i = 0; i < 18; i++)
        {
            var a = i * MathF.Tau / 18 + R(-0.1f, 0.1f);
            var h = R(25, 60);
            var baseR = R(50, 90);
            var d = radius + baseR * 0.7f + R(0, 40); // beyond the riding area, whatever its shape
            var col = Color.Lerp(Color.Bytes(92, 120, 80), Color.Bytes(120, 128, 110), R(0, 1));
            kit.Cylinder(new Vector3(centre.X + MathF.Sin(a) * d, -2, centre.Z + MathF.Cos(a) * d), baseR, 0, h, 10, col);
        }
    }

    static void Tree(MeshKit kit, Vector3 at, float scale, Random rng)
    {
        var trunk = Color.Bytes(96, 66, 40);
        kit.Cylinder(at, 0.28f * scale, 0.2f * scale, 2.2f * scale, 6, trunk);
        var green = Color.Lerp(Color.Bytes(46, 100, 44), Color.Bytes(80, 130, 50), (float)rng.NextDouble());
        kit.Cylinder(at + new Vector3(0, 1.6f * scale, 0), 1.9f * scale, 0, 3.2f * scale, 8, green);
        kit.Cylinder(at + new Vector3(0, 3.2f * scale, 0), 1.4f * scale, 0, 2.6f * scale, 8, green * 1.1f);
    }
}
