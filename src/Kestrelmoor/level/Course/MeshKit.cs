using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>
/// Builds one mesh out of many shapes placed in a common frame, so a course's static geometry per
/// material is a single draw. Triangles are clockwise seen from outside (the engine's winding).
/// </summary>
public sealed class MeshKit
{
    readonly List<Vector3> v = new();
    readonly List<Vector3> n = new();
    readonly List<Vector2> uv = new();
    readonly List<Color> c = new();
    readonly List<int> t = new();

    public int VertexCount => v.Count;
    public bool IsEmpty => t.Count == 0;

    /// <summary>UVs from world position: metres per texture repeat.</summary>
    public float uvScale = 4f;

    /// <summary>A quad a-b-c-d, given clockwise seen from the side it faces.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color col)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        if (float.IsNaN(normal.X)) return;
        var i = v.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, cc, d])
        {
            v.Add(p);
            n.Add(normal);
            uv.Add(Project(p, normal));
            c.Add(col);
        }
        t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    /// <summary>A quad with its own texture coordinates (road tops run the texture along the road).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color col, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        if (float.IsNaN(normal.X)) return;
        var i = v.Count;
        v.AddRange([a, b, cc, d]);
        n.AddRange([normal, normal, normal, normal]);
        uv.AddRange([ua, ub, uc, ud]);
        c.AddRange([col, col, col, col]);
        t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 cc, Color col)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, cc - a));
        if (float.IsNaN(normal.X)) return;
        var i = v.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, cc])
        {
            v.Add(p);
            n.Add(normal);
            uv.Add(Project(p, normal));
            c.Add(col);
        }
        t.AddRange([i, i + 1, i + 2]);
    }

    Vector2 Project(Vector3 p, Vector3 normal)
    {
        var a = Vector3.Abs(normal);
        var q = a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z) : a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
        return q / uvScale;
    }

    /// <summary>A box with the given centre, half sizes and rotation.</summary>
    public void Box(Vector3 centre, Vector3 half, Quaternion rot, Color col, bool bottom = false)
    {
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * half.X, y * half.Y, z * half.Z), rot);
        // Corners: l/r = −x/+x, b/t = −y/+y, n/f = −z/+z.
        var lbn = P(-1, -1, -1); var rbn = P(1, -1, -1); var ltn = P(-1, 1, -1); var rtn = P(1, 1, -1);
        var lbf = P(-1, -1, 1); var rbf = P(1, -1, 1); var ltf = P(-1, 1, 1); var rtf = P(1, 1, 1);
        Quad(ltn, ltf, rtf, rtn, col);      // top
        Quad(lbn, ltn, rtn, rbn, col);      // near (−z)
        Quad(rbf, rtf, ltf, lbf, col);      // far (+z)
        Quad(lbf, ltf, ltn, lbn, col);      // left (−x)
        Quad(rbn, rtn, rtf, rbf, col);      // right (+x)
        if (bottom) Quad(lbf, lbn, rbn, rbf, col);
    }

    /// <summary>A vertical cylinder (or cone when the radii differ) from y0 to y1 about a centre.</summary>
    public void Cylinder(Vector3 baseCentre, float r0, float r1, float height, int sides, Color col, Quaternion? rot = null)
    {
        var q = rot ?? Quaternion.Identity;
        Vector3 P(float a, float r, float y) => baseCentre + Vector3.Transform(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r), q);
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            if (r1 > 1e-4f) Quad(P(a1, r0, 0), P(a1, r1, height), P(a0, r1, height), P(a0, r0, 0), col);
            else Triangle(P(a1, r0, 0), P(a0, 0, height), P(a0, r0, 0), col);
            if (r1 > 1e-4f) Triangle(P(a1, r1, height), baseCentre + Vector3.Transform(new Vector3(0, height, 0), q), P(a0, r1, height), col);
        }
    }

    /// <summary>A ring (torus) standing upright, facing along <paramref name="rot"/>'s forward axis.</summary>
    public void Ring(Vector3 centre, float radius, float tube, int segments, int tubeSides, Quaternion rot, Color col)
    {
        Vector3 P(int i, int j)
        {
            var a = i * MathF.Tau / segments;
            var b = j * MathF.Tau / tubeSides;
            var ringDir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var p = ringDir * (radius + tube * MathF.Cos(b)) + new Vector3(0, 0, tube * MathF.Sin(b));
            return centre + Vector3.Transform(p, rot);
        }
        for (var i = 0; i < segments; i++)
            for (var j = 0; j < tubeSides; j++)
                Quad(P(i + 1, j), P(i + 1, j + 1), P(i, j + 1), P(i, j), col);
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh
        {
            name = name,
            vertices = v.ToArray(),
            normals = n.ToArray(),
            uv = uv.ToArray(),
            colors = c.ToArray(),
            triangles = t.ToArray(),
        };
        m.MarkChanged();
        return m;
    }

    /// <summary>A unit-sized cube about the origin (sparks, debris).</summary>
    public static Mesh Cube(float size)
    {
        var k = new MeshKit();
        k.Box(Vector3.Zero, new Vector3(size / 2), Quaternion.Identity, Color.white, bottom: true);
        return k.ToMesh("cube");
    }
}
