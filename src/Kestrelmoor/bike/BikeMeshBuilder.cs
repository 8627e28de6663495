/*
 * Turns simple solids into indexed triangles held in memory, then copies them out as an engine
 * mesh. Every shape method works the same way: it computes corner points, registers them through
 * V, which hands back an index, and passes index triples with a rough outward direction to Tri,
 * which settles the winding. Shapes append to the same four lists and return the builder, so calls
 * chain and one mesh can hold many shapes. ToMesh comes last, once the wanted shapes are in.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// Collects triangles for one mesh: boxes, tubes between two points, cylinders and tori, each placed
/// by a local pose. Triangles are wound clockwise seen from outside, as the engine's meshes are.
/// </summary>
public sealed class BikeMeshBuilder
{
    /// <summary>
    /// verts, norms and uvs run in parallel: entry i of each describes vertex i. V is the only
    /// place that adds to them, which keeps their lengths equal.
    /// </summary>
    readonly List<Vector3> verts = new();
    readonly List<Vector3> norms = new();
    readonly List<Vector2> uvs = new();
    /// <summary>
    /// Indices into verts, three per triangle, added only by Tri.
    /// </summary>
    readonly List<int> tris = new();

    public int VertexCount => verts.Count;

    /// <summary>
    /// Copies the lists and does not clear them, so shapes added later leave this mesh alone, but a
    /// second call returns the earlier shapes again along with the new ones.
    /// </summary>
    public Mesh ToMesh(string name)
    {
        var m = new Mesh
        {
            name = name,
            vertices = verts.ToArray(),
            normals = norms.ToArray(),
            uv = uvs.ToArray(),
            triangles = tris.ToArray(),
        };
        return m;
    }

    /// <summary>
    /// Swaps b and c when the cross product points against outward, so callers may give corners in
    /// either order. Only the sign of the dot product counts, so outward need not be unit length.
    /// </summary>
    void Tri(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        if (Vector3.Dot(n, outward) >= 0) { tris.Add(a); tris.Add(b); tris.Add(c); }
        else { tris.Add(a); tris.Add(c); tris.Add(b); }
    }

    int V(Vector3 p, Vector3 n, Vector2 uv)
    {
        verts.Add(p);
        norms.Add(Mathf.SafeNormalize(n));
        uvs.Add(uv);
        return verts.Count - 1;
    }

    /// <summary>
    /// Corners must go round the edge in order, because the quad is split along the a–c diagonal.
    /// It gets four vertices of its own, so neighbouring faces share no normals and edges stay
    /// sharp.
    /// </summary>
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        var i0 = V(a, n, new Vector2(0, 0));
        var i1 = V(b, n, new Vector2(1, 0));
        var i2 = V(c, n, new Vector2(1, 1));
        var i3 = V(d, n, new Vector2(0, 1));
        Tri(i0, i1, i2, n);
        Tri(i0, i2, i3, n);
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public BikeMeshBuilder Box(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var e = size * 0.5f;
        // x, y and z are signs, ±1, that pick a corner: scaled by the half size, turned, then
        // moved to the centre.
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * e.X, y * e.Y, z * e.Z), q);
        Vector3 N(Vector3 n) => Vector3.Transform(n, q);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitX));
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-Vector3.UnitX));
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), N(Vector3.UnitY));
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(-Vector3.UnitY));
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ));
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), N(-Vector3.UnitZ));
        return this;
    }

    /// <summary>A round tube from <paramref name="a"/> to <paramref name="b"/>, capped at both ends.</summary>
    public BikeMeshBuilder Tube(Vector3 a, Vector3 b, float radius, int sides = 8) => Cylinder(a, b, radius, radius, sides);

    /// <summary>A capped cylinder (or cone frustum) between two points.</summary>
    public BikeMeshBuilder Cylinder(Vector3 a, Vector3 b, float radiusA, float radiusB, int sides = 12)
    {
        var axis = b - a;
        // Points closer than about 0.00001 apart give no usable axis to normalize, so nothing is
        // added.
        if (axis.LengthSquared() < 1e-10f) return this;
        var dir = Vector3.Normalize(axis);
        // The helper axis must not be nearly parallel to dir, or the cross product shrinks towards
        // zero; steep cylinders therefore use X instead of Y.
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, dir);
        var ringA = new int[sides];
        var ringB = new int[sides];
        for (var i = 0; i < sides; i++)
        {
            var t = i * MathF.Tau / sides;
            var radial = side * MathF.Cos(t) + up * MathF.Sin(t);
            ringA[i] = V(a + radial * radiusA, radial, new Vector2(i / (float)sides, 0));
            ringB[i] = V(b + radial * radiusB, radial, new Vector2(i / (float)sides, 1));
        }
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            var mid = (verts[ringA[i]] + verts[ringB[j]]) * 0.5f;
            // The face's middle relative to the cylinder's middle, with the part along the axis
            // removed, leaves a purely radial direction.
            var outward = mid - (a + b) * 0.5f - dir * Vector3.Dot(mid - (a + b) * 0.5f, dir);
            Tri(ringA[i], ringB[i], ringB[j], outward);
            Tri(ringA[i], ringB[j], ringA[j], outward);
        }
        Cap(a, ringA, radiusA, -dir);
        Cap(b, ringB, radiusB, dir);
        return this;
    }

    void Cap(Vector3 c, int[] ring, float r, Vector3 n)
    {
        var ci = V(c, n, new Vector2(0.5f, 0.5f));
        var copy = new int[ring.Length];
        // The rim points are duplicated so the cap can have its own flat normal while the side
        // keeps its radial ones.
        for (var i = 0; i < ring.Length; i++) copy[i] = V(verts[ring[i]], n, new Vector2(0, 0));
        for (var i = 0; i < ring.Length; i++) Tri(ci, copy[i], copy[(i + 1) % ring.Length], n);
    }

    /// <summary>A ring around the local X axis (a tyre): major radius to the tube centre, minor the tube radius.</summary>
    public BikeMeshBuilder Torus(Vector3 center, float major, float minor, int segments = 24, int sides = 8, float knobs = 0)
    {
        var idx = new int[segments, sides];
        for (var s = 0; s < segments; s++)
        {
            var t = s * MathF.Tau / segments;
            var radial = new Vector3(0, MathF.Cos(t), MathF.Sin(t));
            // Knobby tread: every other segment stands a little proud.
            var bump = knobs > 0 && s % 2 == 0 ? knobs : 0;
            for (var k = 0; k < sides; k++)
            {
                var p = k * MathF.Tau / sides;
                var n = radial * MathF.Cos(p) + Vector3.UnitX * MathF.Sin(p);
                // Only the outward part of the tube is raised: with 8 sides, k = 0, 1 and 7 pass
                // (cosines 1, 0.71, 0.71) and the other five do not.
                var outer = MathF.Cos(p) > 0.3f ? bump : 0;
                idx[s, k] = V(center + radial * major + n * (minor + outer), n, new Vector2(s / (float)segments, k / (float)sides));
            }
        }
        for (var s = 0; s < segments; s++)
            for (var k = 0; k < sides; k++)
            {
                // Both directions wrap to index 0, closing the ring and the tube without duplicate
                // vertices.
                var s2 = (s + 1) % segments;
                var k2 = (k + 1) % sides;
                var mid = (verts[idx[s, k]] + verts[idx[s2, k2]]) * 0.5f;
                // The nearest point on the tube's centre circle. Outward is measured from there,
                // since on the inner side of the ring it points towards the torus centre.
                var ringCentre = center + Mathf.SafeNormalize(new Vector3(0, mid.Y - center.Y, mid.Z - center.Z)) * major;
                var outward = mid - ringCentre;
                Tri(idx[s, k], idx[s2, k], idx[s2, k2], outward);
                Tri(idx[s, k], idx[s2, k2], idx[s, k2], outward);
            }
        return this;
    }
}
