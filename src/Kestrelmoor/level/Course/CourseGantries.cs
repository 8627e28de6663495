using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>The start gantry and the finish arch over the road, coloured by vertex; their feet are solid.</summary>
public static class CourseGantries
{
    static readonly Color Steel = Color.Bytes(70, 74, 82);
    static readonly Color Red = Color.Bytes(214, 44, 38);
    static readonly Color White = Color.Bytes(240, 240, 236);
    static readonly Color Black = Color.Bytes(26, 26, 28);

    /// <summary>A gantry of two lattice towers and a beam with a chequered board, set back from the road edges.</summary>
    public static void Start(MeshBuilder b, GameObject colliders, Marker m, float width)
    {
        var half = width / 2 + 1.4f;
        const float height = 5.4f;
        b.Push(m.Position, Rotations.Euler(0, m.Heading, 0));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var x = side * half;
            b.Color = Steel;
            foreach (var (dx, dz) in (ReadOnlySpan<(float, float)>)[(-0.3f, -0.3f), (0.3f, -0.3f), (-0.3f, 0.3f), (0.3f, 0.3f)])
                b.Box(new Vector3(x + dx, height / 2, dz), new Vector3(0.09f, height, 0.09f));
            for (var y = 0.6f; y < height; y += 0.9f)
            {
                Bar(b, new Vector3(x, y, -0.3f), new Vector3(0.6f, 0.05f, 0.05f));
                Bar(b, new Vector3(x, y, 0.3f), new Vector3(0.6f, 0.05f, 0.05f));
                Bar(b, new Vector3(x - 0.3f, y, 0), new Vector3(0.05f, 0.05f, 0.6f));
                Bar(b, new Vector3(x + 0.3f, y, 0), new Vector3(0.05f, 0.05f, 0.6f));
            }
            b.Color = Red;
            b.Box(new Vector3(x, 0.15f, 0), new Vector3(0.9f, 0.3f, 0.9f));
            Foot(colliders, m, new Vector3(x, height / 2, 0), new Vector3(0.8f, height, 0.8f), side < 0 ? "GantryFootL" : "GantryFootR");
        }
        b.Color = Steel;
        b.Box(new Vector3(0, height + 0.1f, 0), new Vector3(half * 2 + 0.8f, 0.3f, 0.5f));
        Chequer(b, new Vector3(0, height - 0.55f, 0), half * 2 - 0.6f, 0.8f);
        b.Color = Red;
        b.Box(new Vector3(0, height - 1.1f, 0), new Vector3(half * 2 - 0.6f, 0.22f, 0.16f));
        b.Pop();
        b.Color = Color.white;
    }

    /// <summary>An inflatable arch in red and white with a chequered banner under its crown.</summary>
    public static void Finish(MeshBuilder b, GameObject colliders, Marker m, float width)
    {
        var half = width / 2 + 1.2f;
        const float legs = 3.2f;
        const float tube = 0.5f;
        b.Push(m.Position, Rotations.Euler(0, m.Heading, 0));
        // The tube's path: up one leg, over in a half circle, down the other.
        var path = new List<Vector3>();
        for (var i = 0; i <= 4; i++) path.Add(new Vector3(-half, legs * i / 4, 0));
        for (var i = 1; i < 16; i++)
        {
            var a = MathF.PI * i / 16;
            path.Add(new Vector3(-MathF.Cos(a) * half, legs + MathF.Sin(a) * half * 0.55f, 0));
        }
        for (var i = 4; i >= 0; i--) path.Add(new Vector3(half, legs * i / 4, 0));
        for (var i = 0; i + 1 < path.Count; i++)
        {
            // Each piece runs a little into the next, so the bends show no gap.
            var d = Vector3.Normalize(path[i + 1] - path[i]) * 0.06f;
            b.Color = i / 2 % 2 == 0 ? Red : White;
            b.Tube(path[i] - d, path[i + 1] + d, tube, 12, caps: false);
        }
        Chequer(b, new Vector3(0, legs + half * 0.55f - tube - 0.5f, 0), half * 1.2f, 0.7f);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.Color = Red;
            b.Box(new Vector3(side * half, 0.2f, 0), new Vector3(1.3f, 0.4f, 1.3f));
            Foot(colliders, m, new Vector3(side * half, legs / 2, 0), new Vector3(tube * 2, legs, tube * 2), side < 0 ? "ArchFootL" : "ArchFootR");
        }
        b.Pop();
        b.Color = Color.white;
    }

    /// <summary>A lattice bar: a box without the two end faces along its length, which sit inside the posts.</summary>
    static void Bar(MeshBuilder b, Vector3 center, Vector3 size)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        var along = size.Y >= size.X && size.Y >= size.Z ? 1 : size.X >= size.Z ? 0 : 2;
        if (along != 2)
        {
            b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // back (−Z)
            b.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // front (+Z)
        }
        if (along != 0)
        {
            b.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // left (−X)
            b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // right (+X)
        }
        if (along != 1)
        {
            b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top (+Y)
            b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom (−Y)
        }
    }

    /// <summary>
    /// A board of black and white squares, seen from both sides: each square a face front and back, the board's
    /// edge one black rim (the squares' own sides would all be hidden inside it).
    /// </summary>
    static void Chequer(MeshBuilder b, Vector3 centre, float width, float height)
    {
        const float Depth = 0.05f;
        var n = Math.Max(4, (int)(width / 0.4f));
        var s = width / n;
        var rows = Math.Max(1, (int)MathF.Round(height / s));
        var h = height / rows;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x, y, z);
        for (var r = 0; r < rows; r++)
            for (var i = 0; i < n; i++)
            {
                b.Color = (i + r) % 2 == 0 ? Black : White;
                float x0 = -width / 2 + s * i, x1 = x0 + s, y0 = -height / 2 + h * r, y1 = y0 + h;
                b.Quad(P(x0, y0, -Depth), P(x0, y1, -Depth), P(x1, y1, -Depth), P(x1, y0, -Depth)); // facing −Z
                b.Quad(P(x1, y0, Depth), P(x1, y1, Depth), P(x0, y1, Depth), P(x0, y0, Depth));     // facing +Z
            }
        b.Color = Black;
        float l = -width / 2, rt = width / 2, bt = -height / 2, tp = height / 2;
        b.Quad(P(l, tp, -Depth), P(l, tp, Depth), P(rt, tp, Depth), P(rt, tp, -Depth));     // top
        b.Quad(P(l, bt, Depth), P(l, bt, -Depth), P(rt, bt, -Depth), P(rt, bt, Depth));     // bottom
        b.Quad(P(l, bt, Depth), P(l, tp, Depth), P(l, tp, -Depth), P(l, bt, -Depth));       // left
        b.Quad(P(rt, bt, -Depth), P(rt, tp, -Depth), P(rt, tp, Depth), P(rt, bt, Depth));   // right
    }

    static void Foot(GameObject colliders, Marker m, Vector3 local, Vector3 size, string name)
    {
        var go = colliders.CreateChild(name);
        var rot = Rotations.Euler(0, m.Heading, 0);
        go.transform.SetPositionAndRotation(m.Position + Vector3.Transform(local, rot), rot);
        CourseColliders.Box(go, Vector3.Zero, size);
    }
}
