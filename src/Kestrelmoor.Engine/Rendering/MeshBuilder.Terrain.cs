using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>Shapes for ground and outdoor dressing: world-projected texturing, lumpy natural forms and strips.</summary>
public sealed partial class MeshBuilder
{
    /// <summary>
    /// A flat quad a-b-c-d (clockwise seen from the side it faces) whose UVs are its corners' positions on the
    /// axis plane it faces most, one texture repeat per <paramref name="metresPerRepeat"/>: neighbouring pieces
    /// of ground or wall share one continuous texture whatever their shape. A degenerate quad adds nothing.
    /// </summary>
    public MeshBuilder ProjectedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float metresPerRepeat)
    {
        var n = Vector3.Cross(b - a, d - a);
        if (!(n.LengthSquared() > 1e-12f)) return this;
        n = Vector3.Normalize(n);
        return Quad(a, b, c, d, Project(a, n, metresPerRepeat), Project(b, n, metresPerRepeat), Project(c, n, metresPerRepeat), Project(d, n, metresPerRepeat));
    }

    /// <summary>A flat triangle textured like <see cref="ProjectedQuad"/>.</summary>
    public MeshBuilder ProjectedTriangle(Vector3 a, Vector3 b, Vector3 c, float metresPerRepeat)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (!(n.LengthSquared() > 1e-12f)) return this;
        n = Vector3.Normalize(n);
        return Triangle(a, b, c, Project(a, n, metresPerRepeat), Project(b, n, metresPerRepeat), Project(c, n, metresPerRepeat));
    }

    static Vector2 Project(Vector3 p, Vector3 n, float metres)
    {
        var a = Vector3.Abs(n);
        var q = a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z) : a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
        return q / MathF.Max(1e-3f, metres);
    }

    /// <summary>A flat quad with its own texture coordinates (a road top runs its texture along the road).</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (!(n.LengthSquared() > 1e-12f)) return this;
        n = Vector3.Normalize(n);
        var i = Vertex(a, n, uvA);
        Vertex(b, n, uvB);
        Vertex(c, n, uvC);
        Vertex(d, n, uvD);
        tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
        tris.Add(i); tris.Add(i + 2); tris.Add(i + 3);
        return this;
    }

    /// <summary>
    /// A lumpy ball: an ellipsoid of <paramref name="radii"/> whose surface is pushed in and out by up to
    /// <paramref name="roughness"/> of its size with smooth noise, lit with smooth normals. Rocks, bushes and
    /// tree crowns; <paramref name="flatBottom"/> squashes the lower half onto the ground plane of the centre.
    /// </summary>
    public MeshBuilder Lump(Vector3 center, Vector3 radii, float roughness, int seed, int segments = 10, int rings = 6, bool flatBottom = false)
    {
        segments = Math.Max(4, segments);
        rings = Math.Max(3, rings);
        var stride = segments + 1;
        var pos = new Vector3[(rings + 1) * stride];
        for (var j = 0; j <= rings; j++)
        {
            var phi = MathF.PI * j / rings;
            for (var i = 0; i <= segments; i++)
            {
                var a = MathF.Tau * (i % segments) / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(a));
                // Noise on the sphere from two wrapped samples, so the seam and the poles stay closed.
                var bump = j == 0 || j == rings ? 0.5f
                    : Noise.Fractal(a / MathF.Tau * 4, phi / MathF.PI * 3, 3, seed, 4) * 0.7f + Noise.Value(dir.X * 2 + 7, dir.Z * 2 + dir.Y * 3, seed + 5) * 0.3f;
                var p = dir * (1 + (bump - 0.5f) * 2 * roughness);
                if (flatBottom && p.Y < 0) p.Y *= 0.25f;
                pos[j * stride + i] = p * radii;
            }
        }
        var norms = new Vector3[pos.Length];
        void Face(int a, int b, int c)
        {
            var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            norms[a] += n; norms[b] += n; norms[c] += n;
        }
        for (var j = 0; j < rings; j++)
            for (var i = 0; i < segments; i++)
            {
                int a = j * stride + i, b = a + 1, c = a + stride, d = c + 1;
                Face(c, b, a);
                Face(c, d, b);
            }
        // The seam column is the same points twice: share their normals so no crease shows.
        for (var j = 0; j <= rings; j++)
        {
            var s = norms[j * stride] + norms[j * stride + segments];
            norms[j * stride] = norms[j * stride + segments] = s;
        }
        var start = verts.Count;
        for (var k = 0; k < pos.Length; k++)
        {
            var n = norms[k].LengthSquared() > 1e-12f ? Vector3.Normalize(norms[k]) : Vector3.Normalize(pos[k] + new Vector3(0, 1e-4f, 0));
            Vertex(center + pos[k], n, new Vector2(pos[k].X + pos[k].Z, pos[k].Y));
        }
        for (var j = 0; j < rings; j++)
            for (var i = 0; i < segments; i++)
            {
                int a = start + j * stride + i, b = a + 1, c = a + stride, d = c + 1;
                tris.Add(c); tris.Add(b); tris.Add(a);
                tris.Add(c); tris.Add(d); tris.Add(b);
            }
        return this;
    }

    /// <summary>
    /// A ribbon through <paramref name="points"/>, <paramref name="width"/> across (to either side along
    /// <paramref name="side"/> at each point), facing up; V runs along it in metres. Verges, ruts, berms.
    /// </summary>
    public MeshBuilder Ribbon(ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector3> side, float width)
    {
        if (points.Length < 2) return this;
        var along = 0f;
        var start = verts.Count;
        for (var k = 0; k < points.Length; k++)
        {
            if (k > 0) along += Vector3.Distance(points[k - 1], points[k]);
            var s = side[k] * (width / 2);
            var fwd = points[Math.Min(k + 1, points.Length - 1)] - points[Math.Max(k - 1, 0)];
            var n = Vector3.Cross(fwd, side[k]);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            if (n.Y < 0) n = -n;
            Vertex(points[k] - s, n, new Vector2(0, along));
            Vertex(points[k] + s, n, new Vector2(1, along));
        }
        for (var k = 0; k + 1 < points.Length; k++)
        {
            int l0 = start + k * 2, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            // Seen from above: left-near, left-far, right-far is clockwise when the side vector points right.
            tris.Add(l0); tris.Add(l1); tris.Add(r1);
            tris.Add(l0); tris.Add(r1); tris.Add(r0);
        }
        return this;
    }

    /// <summary>A box of <paramref name="halfSize"/> about <paramref name="center"/>, turned by <paramref name="rotation"/>, textured like <see cref="ProjectedQuad"/>.</summary>
    public MeshBuilder ProjectedBox(Vector3 center, Vector3 halfSize, Quaternion rotation, float metresPerRepeat, bool bottom = true)
    {
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * halfSize.X, y * halfSize.Y, z * halfSize.Z), rotation);
        // Corners: l/r = −x/+x, b/t = −y/+y, n/f = −z/+z.
        var lbn = P(-1, -1, -1); var rbn = P(1, -1, -1); var ltn = P(-1, 1, -1); var rtn = P(1, 1, -1);
        var lbf = P(-1, -1, 1); var rbf = P(1, -1, 1); var ltf = P(-1, 1, 1); var rtf = P(1, 1, 1);
        ProjectedQuad(ltn, ltf, rtf, rtn, metresPerRepeat); // top
        ProjectedQuad(lbn, ltn, rtn, rbn, metresPerRepeat); // near (−z)
        ProjectedQuad(rbf, rtf, ltf, lbf, metresPerRepeat); // far (+z)
        ProjectedQuad(lbf, ltf, ltn, lbn, metresPerRepeat); // left (−x)
        ProjectedQuad(rbn, rtn, rtf, rbf, metresPerRepeat); // right (+x)
        if (bottom) ProjectedQuad(lbf, lbn, rbn, rbf, metresPerRepeat);
        return this;
    }

    /// <summary>
    /// Ground as a grid of <paramref name="cellsA"/> × <paramref name="cellsB"/> cells whose corners
    /// <paramref name="point"/>(i, j) places anywhere (a bent or turned grid follows a river or a ring of hills),
    /// coloured per corner, textured by world X/Z like <see cref="ProjectedQuad"/> so it meets flat ground
    /// without a seam, with smooth normals. Corner (i, j + 1) must lie clockwise of (i + 1, j) seen from above.
    /// </summary>
    public MeshBuilder Terrain(int cellsA, int cellsB, Func<int, int, Vector3> point, Func<Vector3, Color> colour, float metresPerRepeat)
    {
        cellsA = Math.Max(1, cellsA);
        cellsB = Math.Max(1, cellsB);
        var stride = cellsA + 1;
        var pos = new Vector3[stride * (cellsB + 1)];
        for (var j = 0; j <= cellsB; j++)
            for (var i = 0; i <= cellsA; i++)
                pos[j * stride + i] = point(i, j);
        var start = verts.Count;
        var keep = Color;
        for (var j = 0; j <= cellsB; j++)
            for (var i = 0; i <= cellsA; i++)
            {
                var p = pos[j * stride + i];
                var across = pos[j * stride + Math.Min(cellsA, i + 1)] - pos[j * stride + Math.Max(0, i - 1)];
                var along = pos[Math.Min(cellsB, j + 1) * stride + i] - pos[Math.Max(0, j - 1) * stride + i];
                var n = Vector3.Cross(along, across);
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                if (n.Y < 0) n = -n;
                Color = colour(p) * keep;
                Vertex(p, n, new Vector2(p.X, p.Z) / MathF.Max(1e-3f, metresPerRepeat));
            }
        Color = keep;
        for (var j = 0; j < cellsB; j++)
            for (var i = 0; i < cellsA; i++)
            {
                var a = start + j * stride + i;
                var b = a + 1;
                var c = a + stride;
                var d = c + 1;
                tris.Add(a); tris.Add(c); tris.Add(d);
                tris.Add(a); tris.Add(d); tris.Add(b);
            }
        return this;
    }

    /// <summary>
    /// Copies the triangles of <paramref name="mesh"/> that <paramref name="keep"/> chooses (given their three
    /// corners), with their own normals, texture and colours: one built surface split into parts drawn apart.
    /// </summary>
    public MeshBuilder AppendTriangles(Mesh mesh, Func<Vector3, Vector3, Vector3, bool> keep)
    {
        var t = mesh.triangles;
        var keepColor = Color;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            if (!keep(mesh.vertices[t[i]], mesh.vertices[t[i + 1]], mesh.vertices[t[i + 2]])) continue;
            var start = verts.Count;
            for (var k = 0; k < 3; k++)
            {
                var v = t[i + k];
                Color = mesh.colors is { } c && v < c.Length ? c[v] * keepColor : keepColor;
                Vertex(mesh.vertices[v], v < mesh.normals.Length ? mesh.normals[v] : Vector3.UnitY, v < mesh.uv.Length ? mesh.uv[v] : default);
            }
            tris.Add(start); tris.Add(start + 1); tris.Add(start + 2);
        }
        Color = keepColor;
        return this;
    }

    /// <summary>Sets the vertex colour of what is added next.</summary>
    public MeshBuilder Paint(Color colour)
    {
        Color = colour;
        return this;
    }

    /// <summary>Nothing has been added yet.</summary>
    public bool IsEmpty => tris.Count == 0;
}
