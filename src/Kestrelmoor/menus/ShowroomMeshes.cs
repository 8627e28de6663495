/*
 * Collects corners and triangle indices for solid shapes in four lists that the whole builder
 * shares, then copies them into a mesh. Box, Beam, Cylinder and Ring break down into Quad, Strip
 * and Disc or add their own corners, and all of them go through Vertex for corners and Triangle
 * for indices. Shapes may be added in any order before ToMesh. Nothing empties the lists, so a
 * second ToMesh on the same builder holds the earlier shapes too.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Menus;

/// <summary>
/// Builds one mesh out of boxes, cylinders and rings. Every triangle is turned to face away from the
/// solid it belongs to (clockwise seen from outside), so callers never think about winding.
/// </summary>
public sealed class ShowroomMeshBuilder
{
    /// <summary>
    /// The first three lists grow together, so one index means the same corner in each. The
    /// triangles list holds those indices in threes.
    /// </summary>
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> triangles = new();

    public int VertexCount => vertices.Count;

    /// <summary>
    /// Returns the new corner's index. Equal positions are not merged, so faces that meet at an
    /// edge can each keep their own normal.
    /// </summary>
    int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        vertices.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        return vertices.Count - 1;
    }

    /// <summary>
    /// The outward vector only has to point to the right side; its length does not matter. For
    /// corners (0,0,0), (1,0,0), (0,1,0) the cross product is (0,0,1): with outward +Z the order
    /// stays, with -Z the last two corners swap.
    /// </summary>
    void Triangle(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(cross, outward) < 0) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>A flat quad a-b-c-d (in order round its edge) facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, float uvScale = 1f)
    {
        // Texture coordinates are distances from corner a, along a-b and across it, so a quad 2
        // wide and 1 high spans 2 by 1 at scale 1. Corners a and b must differ, or the normalised
        // direction is not a number.
        var u = Vector3.Normalize(b - a);
        var v = Vector3.Cross(normal, u);
        Vector2 UV(Vector3 p) => new Vector2(Vector3.Dot(p - a, u), Vector3.Dot(p - a, v)) * uvScale;
        var ia = Vertex(a, normal, UV(a));
        var ib = Vertex(b, normal, UV(b));
        var ic = Vertex(c, normal, UV(c));
        var id = Vertex(d, normal, UV(d));
        // Split along the a-c diagonal, so the four corners should be flat and convex.
        Triangle(ia, ib, ic, normal);
        Triangle(ia, ic, id, normal);
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        // P turns corner signs into a point, scaled by the half size, then rotated and moved. N
        // only rotates, as a direction has no position. Six quads with their own corners make 24
        // vertices, which keeps the edges hard.
        var r = rotation ?? Quaternion.Identity;
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), r);
        Vector3 N(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), r);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(0, 0, 1));
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), N(0, 0, -1));
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), N(1, 0, 0));
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-1, 0, 0));
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), N(0, 1, 0));
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(0, -1, 0));
    }

    /// <summary>A box stretched from one point to another, with the given cross-section.</summary>
    public void Beam(Vector3 from, Vector3 to, float width, float height)
    {
        var dir = to - from;
        var len = dir.Length();
        // Points this close give no usable direction to divide out, so nothing is added.
        if (len < 1e-5f) return;
        // Up must not run along the beam, or the rotation has no sideways axis to work from.
        // Within about 18 degrees of vertical X takes over: an upright post has a dot product of
        // 1.
        var up = MathF.Abs(Vector3.Dot(dir / len, Vector3.UnitY)) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
        Box((from + to) / 2, new Vector3(width, height, len), Rotations.LookRotation(dir / len, up));
    }

    /// <summary>
    /// Gives two unit vectors square to the axis and to each other, for walking round a circle. The
    /// axis must already be unit length, which callers see to. The helper switches to X near
    /// vertical because a cross product with a parallel vector is zero: for axis Y it yields u = Z
    /// and v = X.
    /// </summary>
    static (Vector3 u, Vector3 v) Basis(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return (u, v);
    }

    /// <summary>A closed cylinder along <paramref name="axis"/>; <paramref name="radiusEnd"/> makes a cone frustum.</summary>
    public void Cylinder(Vector3 center, Vector3 axis, float radius, float length, int segments = 20, float? radiusEnd = null)
    {
        axis = Vector3.Normalize(axis);
        var (u, v) = Basis(axis);
        var r1 = radiusEnd ?? radius;
        var a = center - axis * length / 2;
        var b = center + axis * length / 2;
        // Tilts the side normals towards the narrower end. Radius 2 shrinking to 1 over length 2
        // gives 0.5, so each normal leans half a unit along the axis per unit outward. Length must
        // be above zero.
        var slope = (radius - r1) / length;
        for (var i = 0; i < segments; i++)
        {
            float t0 = i * MathF.Tau / segments, t1 = (i + 1) * MathF.Tau / segments;
            var d0 = u * MathF.Cos(t0) + v * MathF.Sin(t0);
            var d1 = u * MathF.Cos(t1) + v * MathF.Sin(t1);
            var n0 = Vector3.Normalize(d0 + axis * slope);
            var n1 = Vector3.Normalize(d1 + axis * slope);
            // Each segment has its own four corners, but neighbours compute the same normal at
            // their shared edge, so the side shades as a smooth curve. The last segment ends at u
            // = 1 instead of sharing the u = 0 corners.
            var i0 = Vertex(a + d0 * radius, n0, new Vector2(i / (float)segments, 0));
            var i1 = Vertex(a + d1 * radius, n1, new Vector2((i + 1) / (float)segments, 0));
            var i2 = Vertex(b + d1 * r1, n1, new Vector2((i + 1) / (float)segments, 1));
            var i3 = Vertex(b + d0 * r1, n0, new Vector2(i / (float)segments, 1));
            var outward = d0 + d1;
            Triangle(i0, i1, i2, outward);
            Triangle(i0, i2, i3, outward);
        }
        Disc(a, -axis, radius, segments);
        // A cone that ends in a point has no face to close there.
        if (r1 > 0) Disc(b, axis, r1, segments);
    }

    /// <summary>A flat disc facing <paramref name="normal"/>.</summary>
    public void Disc(Vector3 center, Vector3 normal, float radius, int segments = 20, float uvScale = 1f)
    {
        normal = Vector3.Normalize(normal);
        var (u, v) = Basis(normal);
        // One centre corner serves the whole fan. It sits at texture (0,0), so rim coordinates run
        // from minus to plus radius times the scale.
        var c = Vertex(center, normal, Vector2.Zero);
        for (var i = 0; i < segments; i++)
        {
            float t0 = i * MathF.Tau / segments, t1 = (i + 1) * MathF.Tau / segments;
            var p0 = center + (u * MathF.Cos(t0) + v * MathF.Sin(t0)) * radius;
            var p1 = center + (u * MathF.Cos(t1) + v * MathF.Sin(t1)) * radius;
            var i0 = Vertex(p0, normal, new Vector2(MathF.Cos(t0), MathF.Sin(t0)) * radius * uvScale);
            var i1 = Vertex(p1, normal, new Vector2(MathF.Cos(t1), MathF.Sin(t1)) * radius * uvScale);
            Triangle(c, i0, i1, normal);
        }
    }

    /// <summary>A ring with a square-ish section round <paramref name="axis"/>: a tyre, a trim band.</summary>
    public void Ring(Vector3 center, Vector3 axis, float outer, float inner, float width, int segments = 24)
    {
        axis = Vector3.Normalize(axis);
        var (u, v) = Basis(axis);
        var a = center - axis * width / 2;
        var b = center + axis * width / 2;
        for (var i = 0; i < segments; i++)
        {
            float t0 = i * MathF.Tau / segments, t1 = (i + 1) * MathF.Tau / segments;
            var d0 = u * MathF.Cos(t0) + v * MathF.Sin(t0);
            var d1 = u * MathF.Cos(t1) + v * MathF.Sin(t1);
            var mid = d0 + d1;
            // Tread and inner face, then the two side walls.
            Strip(a + d0 * outer, a + d1 * outer, b + d1 * outer, b + d0 * outer, d0, d1, mid);
            // The inner wall faces the axis, so its normals and its winding direction are both
            // negated.
            Strip(a + d0 * inner, a + d1 * inner, b + d1 * inner, b + d0 * inner, -d0, -d1, -mid);
            // Inner must be above zero: Quad takes its texture direction from the inner edge,
            // which would otherwise have no length.
            Quad(a + d0 * inner, a + d1 * inner, a + d1 * outer, a + d0 * outer, -axis);
            Quad(b + d0 * inner, b + d1 * inner, b + d1 * outer, b + d0 * outer, axis);
        }
    }

    /// <summary>
    /// Unlike Quad, takes a normal for each end so curved walls shade smoothly, and maps the
    /// texture from 0 to 1 once per segment.
    /// </summary>
    void Strip(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n0, Vector3 n1, Vector3 outward)
    {
        var i0 = Vertex(p0, n0, new Vector2(0, 0));
        var i1 = Vertex(p1, n1, new Vector2(1, 0));
        var i2 = Vertex(p2, n1, new Vector2(1, 1));
        var i3 = Vertex(p3, n0, new Vector2(0, 1));
        Triangle(i0, i1, i2, outward);
        Triangle(i0, i2, i3, outward);
    }

    public Mesh ToMesh(string name)
    {
        // The arrays are copies, so shapes added later do not alter a mesh already made.
        var m = new Mesh
        {
            name = name,
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            triangles = triangles.ToArray(),
        };
        m.MarkChanged();
        return m;
    }
}
