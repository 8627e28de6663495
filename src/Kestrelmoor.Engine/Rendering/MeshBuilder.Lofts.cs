using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// Curved shapes: a loft joins closed rings of points into one smooth skin, and tubes, lathes, rings,
/// sweeps and extrusions are lofts with their rings made for them. Normals are smoothed across the skin;
/// repeat a ring (or a point of an outline) to keep a sharp edge there. The winding is worked out from
/// the skin's own volume, so rings may run either way round.
/// </summary>
public sealed partial class MeshBuilder
{
    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion rotation) =>
        Push(center, rotation).Box(Vector3.Zero, size).Pop();

    /// <summary>A box stretched from one point to another, with the given cross-section (width across, height up).</summary>
    public MeshBuilder Beam(Vector3 from, Vector3 to, float width, float height)
    {
        var dir = to - from;
        var len = dir.Length();
        if (len < 1e-5f) return this;
        var up = MathF.Abs(Vector3.Dot(dir / len, Vector3.UnitY)) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
        return Box((from + to) / 2, new Vector3(width, height, len), Rotations.LookRotation(dir / len, up));
    }

    /// <summary>A straight round tube (a cone frustum when the radii differ) from one point to another.</summary>
    public MeshBuilder Tube(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int sides = 12, bool caps = true)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-10f) return this;
        return Push((from + to) / 2, Rotations.FromToRotation(Vector3.UnitY, axis))
            .Frustum(Vector3.Zero, radiusFrom, radiusTo, axis.Length(), sides, caps).Pop();
    }

    public MeshBuilder Tube(Vector3 from, Vector3 to, float radius, int sides = 12, bool caps = true) =>
        Tube(from, to, radius, radius, sides, caps);

    /// <summary>A round tube bent along <paramref name="path"/> (smooth it first with <see cref="Smooth"/> for soft bends).</summary>
    public MeshBuilder Tube(IReadOnlyList<Vector3> path, float radius, int sides = 10, bool caps = true) =>
        Sweep(Ellipse(radius, radius, sides), path, Vector3.UnitY, caps);

    /// <summary>A round tube along <paramref name="path"/> whose radius at each point is the matching entry of <paramref name="radii"/>.</summary>
    public MeshBuilder Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radii, int sides = 10, bool caps = true) =>
        Sweep(Ellipse(1, 1, sides), path, Vector3.UnitY, caps, radii);

    /// <summary>A flat disc facing <paramref name="normal"/>.</summary>
    public MeshBuilder Disc(Vector3 center, Vector3 normal, float radius, int segments = 20)
    {
        Push(center, Rotations.FromToRotation(Vector3.UnitY, normal));
        Disc(Vector3.Zero, radius, segments, up: true);
        return Pop();
    }

    /// <summary>
    /// A solid of revolution from <paramref name="from"/> to <paramref name="to"/>: <paramref name="profile"/> gives
    /// (fraction along, radius); a radius of 0 closes the end to a point, otherwise the end is capped flat.
    /// <paramref name="squash"/> scales the section across (X-most side) and in depth.
    /// </summary>
    public MeshBuilder Lathe(Vector3 from, Vector3 to, ReadOnlySpan<(float t, float r)> profile, Vector2? squash = null, int segments = 12)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-10f || profile.Length < 2) return this;
        var (u, v) = Across(Vector3.Normalize(axis));
        var s = squash ?? Vector2.One;
        var rings = new Vector3[profile.Length][];
        for (var i = 0; i < profile.Length; i++)
        {
            rings[i] = new Vector3[segments];
            for (var j = 0; j < segments; j++)
            {
                var a = j * MathF.Tau / segments;
                rings[i][j] = from + axis * profile[i].t + (u * MathF.Cos(a) * s.X + v * MathF.Sin(a) * s.Y) * profile[i].r;
            }
        }
        return Loft(rings);
    }

    /// <summary>An ellipsoid with the given radii along X, Y and Z.</summary>
    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, int segments = 12, int rings = 8)
    {
        rings = Math.Max(2, rings);
        var profile = new (float t, float r)[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var a = MathF.PI * i / rings;
            profile[i] = ((1 - MathF.Cos(a)) / 2f, MathF.Sin(a));
        }
        return Lathe(center - new Vector3(0, radii.Y, 0), center + new Vector3(0, radii.Y, 0), profile, new Vector2(radii.X, radii.Z), segments);
    }

    /// <summary>
    /// Turns a closed <paramref name="section"/> (distance along the axis, distance from it) right round
    /// <paramref name="axis"/>: tyres, rims, trim bands.
    /// </summary>
    public MeshBuilder Revolve(Vector3 center, Vector3 axis, IReadOnlyList<Vector2> section, int segments = 24)
    {
        axis = Vector3.Normalize(axis);
        var (u, v) = Across(axis);
        var rings = new Vector3[segments][];
        for (var k = 0; k < segments; k++)
        {
            var a = k * MathF.Tau / segments;
            var dir = u * MathF.Cos(a) + v * MathF.Sin(a);
            rings[k] = new Vector3[section.Count];
            for (var j = 0; j < section.Count; j++) rings[k][j] = center + axis * section[j].X + dir * section[j].Y;
        }
        return Loft(rings, caps: false, closed: true);
    }

    /// <summary>A ring round <paramref name="axis"/> with a rounded rectangular section: a tyre stack, a trim band.</summary>
    public MeshBuilder Ring(Vector3 center, Vector3 axis, float outer, float inner, float width, int segments = 24)
    {
        var depth = outer - inner;
        var section = RoundedRect(width, depth, MathF.Min(width, depth) * 0.2f, 2);
        for (var i = 0; i < section.Length; i++) section[i] = new Vector2(section[i].X, section[i].Y + (outer + inner) / 2);
        return Revolve(center, axis, section, segments);
    }

    /// <summary>
    /// Carries a closed <paramref name="section"/> (x across, y up) along <paramref name="path"/>. The section's
    /// up starts as near <paramref name="up"/> as the path allows and is carried round bends without twisting;
    /// <paramref name="scale"/>, one entry a path point, grows or shrinks the section along the way.
    /// </summary>
    public MeshBuilder Sweep(IReadOnlyList<Vector2> section, IReadOnlyList<Vector3> path, Vector3 up, bool caps = true, IReadOnlyList<float>? scale = null)
    {
        if (path.Count < 2 || section.Count < 3) return this;
        var rings = new Vector3[path.Count][];
        Vector3 across = default, upward = default;
        for (var i = 0; i < path.Count; i++)
        {
            var tangent = Mathf.SafeNormalize(path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)]);
            if (i == 0)
            {
                across = Vector3.Cross(up, tangent);
                if (across.LengthSquared() < 1e-8f) across = Vector3.Cross(MathF.Abs(tangent.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, tangent);
            }
            else across -= tangent * Vector3.Dot(across, tangent); // parallel transport: keep only what is still across
            across = Mathf.SafeNormalize(across);
            upward = Vector3.Cross(tangent, across);
            rings[i] = new Vector3[section.Count];
            var k = scale is null ? 1f : scale[Math.Min(i, scale.Count - 1)];
            for (var j = 0; j < section.Count; j++) rings[i][j] = path[i] + (across * section[j].X + upward * section[j].Y) * k;
        }
        return Loft(rings, caps);
    }

    /// <summary>
    /// A slab: <paramref name="outline"/> (in the XY plane) given <paramref name="thickness"/> along Z about z = 0,
    /// its edges rounded over <paramref name="bevel"/>. Side panels, number plates, brake discs.
    /// </summary>
    public MeshBuilder Extrude(IReadOnlyList<Vector2> outline, float thickness, float bevel = 0)
    {
        if (outline.Count < 3) return this;
        var half = thickness / 2;
        bevel = Math.Clamp(bevel, 0, half);
        Vector3[] At(IReadOnlyList<Vector2> o, float z)
        {
            var r = new Vector3[o.Count];
            for (var i = 0; i < o.Count; i++) r[i] = new Vector3(o[i], z);
            return r;
        }
        if (bevel <= 1e-5f) return Loft([At(outline, -half), At(outline, half)]);
        var inset = Offset(outline, -bevel);
        // Inset faces, a rounded shoulder, the full outline round the middle, and back.
        return Loft([
            At(inset, -half), At(Offset(outline, -bevel * 0.3f), -half + bevel * 0.3f), At(outline, -half + bevel),
            At(outline, half - bevel), At(Offset(outline, -bevel * 0.3f), half - bevel * 0.3f), At(inset, half)]);
    }

    /// <summary>
    /// Joins closed rings of points (all the same count) into one skin with smoothed normals; with
    /// <paramref name="caps"/> the first and last rings are closed flat, with <paramref name="closed"/> the
    /// last ring joins back to the first (a torus-like shape).
    /// </summary>
    public MeshBuilder Loft(IReadOnlyList<Vector3[]> rings, bool caps = true, bool closed = false)
    {
        var n = rings.Count;
        if (n < 2) return this;
        var m = rings[0].Length;
        if (m < 3) return this;
        for (var i = 1; i < n; i++)
            if (rings[i].Length != m) throw new ArgumentException("every ring of a loft needs the same number of points", nameof(rings));
        var spans = closed ? n : n - 1;
        Vector3 P(int i, int j) => rings[(i % n + n) % n][(j % m + m) % m];

        // Face normals by the quads' diagonals, their length the quad's area: a zero-area quad (a repeated ring
        // or point) adds nothing to its corners, which is what keeps an edge sharp there.
        var face = new Vector3[spans * m];
        var origin = Vector3.Zero;
        foreach (var r in rings) foreach (var p in r) origin += p;
        origin /= n * m;
        var volume = 0f;
        for (var i = 0; i < spans; i++)
            for (var j = 0; j < m; j++)
            {
                Vector3 a = P(i, j), b = P(i, j + 1), c = P(i + 1, j + 1), d = P(i + 1, j);
                face[i * m + j] = Vector3.Cross(c - a, d - b) * 0.5f;
                volume += Tetra(origin, a, b, c) + Tetra(origin, a, c, d);
            }
        var c0 = Centroid(rings[0]);
        var c1 = Centroid(rings[n - 1]);
        if (caps && !closed)
            for (var j = 0; j < m; j++)
                volume += Tetra(origin, c0, P(0, j + 1), P(0, j)) + Tetra(origin, c1, P(n - 1, j), P(n - 1, j + 1));
        var flip = volume < 0;

        // Seam vertices are repeated (m + 1 a ring, n + 1 rings when closed) so UVs run on without a wrap.
        var start = verts.Count;
        var ringCount = closed ? n + 1 : n;
        var along = 0f;
        for (var i = 0; i < ringCount; i++)
        {
            if (i > 0) along += Vector3.Distance(Centroid(rings[(i - 1) % n]), Centroid(rings[i % n]));
            var around = 0f;
            for (var j = 0; j <= m; j++)
            {
                if (j > 0) around += Vector3.Distance(P(i, j - 1), P(i, j));
                var sum = Vector3.Zero;
                for (var di = -1; di <= 0; di++)
                {
                    var fi = i + di;
                    if (closed) fi = (fi % spans + spans) % spans;
                    else if (fi < 0 || fi >= spans) continue;
                    sum += face[fi * m + (j % m)] + face[fi * m + ((j - 1) % m + m) % m];
                }
                if (flip) sum = -sum;
                if (sum.LengthSquared() < 1e-14f) sum = P(i, j) - Centroid(rings[i % n]);
                Vertex(P(i, j), Mathf.SafeNormalize(sum), new Vector2(around, along));
            }
        }
        var stride = m + 1;
        for (var i = 0; i < spans; i++)
            for (var j = 0; j < m; j++)
            {
                var a = start + i * stride + j;
                int b = a + 1, d = a + stride, c = d + 1;
                if (flip) { tris.Add(a); tris.Add(c); tris.Add(b); tris.Add(a); tris.Add(d); tris.Add(c); }
                else { tris.Add(a); tris.Add(b); tris.Add(c); tris.Add(a); tris.Add(c); tris.Add(d); }
            }
        if (caps && !closed)
        {
            Cap(rings[0], c0, reverse: !flip);
            Cap(rings[n - 1], c1, reverse: flip);
        }
        return this;
    }

    /// <summary>
    /// Closes a ring with a flat fan, its triangles (centre, j, j + 1) or, with <paramref name="reverse"/>,
    /// (centre, j + 1, j): the order that runs each edge the other way from the skin beside it. Skipped when
    /// the ring is a point.
    /// </summary>
    void Cap(Vector3[] ring, Vector3 centre, bool reverse)
    {
        var m = ring.Length;
        var sum = Vector3.Zero;
        for (var j = 0; j < m; j++) sum += Vector3.Cross(ring[j] - centre, ring[(j + 1) % m] - centre);
        if (sum.LengthSquared() < 1e-12f) return;
        var n = Vector3.Normalize(reverse ? -sum : sum);
        var (u, v) = Across(n);
        var first = verts.Count;
        Vertex(centre, n, new Vector2(0, 0));
        foreach (var p in ring) Vertex(p, n, new Vector2(Vector3.Dot(p - centre, u), Vector3.Dot(p - centre, v)));
        for (var j = 0; j < m; j++)
        {
            int b = first + 1 + j, c = first + 1 + (j + 1) % m;
            tris.Add(first);
            if (reverse) { tris.Add(c); tris.Add(b); }
            else { tris.Add(b); tris.Add(c); }
        }
    }

    static float Tetra(Vector3 o, Vector3 a, Vector3 b, Vector3 c) => Vector3.Dot(a - o, Vector3.Cross(b - o, c - o));

    static Vector3 Centroid(Vector3[] ring)
    {
        var s = Vector3.Zero;
        foreach (var p in ring) s += p;
        return s / ring.Length;
    }

    /// <summary>Two unit vectors across <paramref name="axis"/>, the first as near +X as possible.</summary>
    static (Vector3 u, Vector3 v) Across(Vector3 axis)
    {
        var u = Vector3.UnitX - axis * Vector3.Dot(Vector3.UnitX, axis);
        if (u.LengthSquared() < 1e-4f) u = Vector3.UnitY - axis * Vector3.Dot(Vector3.UnitY, axis);
        u = Vector3.Normalize(u);
        return (u, Vector3.Cross(axis, u));
    }

    // ----- outlines and paths -----

    /// <summary>A rectangle of <paramref name="width"/> × <paramref name="height"/> about the origin with rounded corners.</summary>
    public static Vector2[] RoundedRect(float width, float height, float radius, int cornerSteps = 3)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(width, height) / 2);
        cornerSteps = Math.Max(1, cornerSteps);
        var hw = width / 2 - radius;
        var hh = height / 2 - radius;
        var corners = new[] { new Vector2(hw, hh), new Vector2(-hw, hh), new Vector2(-hw, -hh), new Vector2(hw, -hh) };
        var pts = new Vector2[4 * (cornerSteps + 1)];
        for (var c = 0; c < 4; c++)
            for (var k = 0; k <= cornerSteps; k++)
            {
                var a = (c + k / (float)cornerSteps) * MathF.PI / 2;
                pts[c * (cornerSteps + 1) + k] = corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        return pts;
    }

    /// <summary>An ellipse of radii <paramref name="rx"/>, <paramref name="ry"/> about the origin.</summary>
    public static Vector2[] Ellipse(float rx, float ry, int points = 12)
    {
        var pts = new Vector2[Math.Max(3, points)];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = i * MathF.Tau / pts.Length;
            pts[i] = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return pts;
    }

    /// <summary>A smooth curve through <paramref name="points"/> (Catmull-Rom), <paramref name="steps"/> pieces between each two.</summary>
    public static Vector3[] Smooth(IReadOnlyList<Vector3> points, int steps = 4)
    {
        if (points.Count < 3 || steps < 2) return [.. points];
        var result = new List<Vector3>((points.Count - 1) * steps + 1);
        for (var i = 0; i < points.Count - 1; i++)
        {
            Vector3 p0 = points[Math.Max(i - 1, 0)], p1 = points[i], p2 = points[i + 1], p3 = points[Math.Min(i + 2, points.Count - 1)];
            for (var k = 0; k < steps; k++)
            {
                var t = k / (float)steps;
                result.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t * t + (3 * p1 - p0 - 3 * p2 + p3) * t * t * t));
            }
        }
        result.Add(points[^1]);
        return [.. result];
    }

    /// <summary>Moves every point of a closed outline <paramref name="distance"/> outwards (negative: inwards).</summary>
    public static Vector2[] Offset(IReadOnlyList<Vector2> outline, float distance)
    {
        var n = outline.Count;
        var area = 0f;
        for (var i = 0; i < n; i++) area += outline[i].X * outline[(i + 1) % n].Y - outline[(i + 1) % n].X * outline[i].Y;
        var side = area >= 0 ? 1f : -1f; // counter-clockwise: the outside is to the right of each edge
        Vector2 EdgeNormal(Vector2 a, Vector2 b)
        {
            var e = b - a;
            var len = e.Length();
            return len < 1e-6f ? Vector2.Zero : new Vector2(e.Y, -e.X) / len * side;
        }
        var result = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            // Skip repeated points so a sharp corner still has two real edges.
            var prev = (i - 1 + n) % n;
            while (prev != i && Vector2.DistanceSquared(outline[prev], outline[i]) < 1e-12f) prev = (prev - 1 + n) % n;
            var next = (i + 1) % n;
            while (next != i && Vector2.DistanceSquared(outline[next], outline[i]) < 1e-12f) next = (next + 1) % n;
            var n0 = EdgeNormal(outline[prev], outline[i]);
            var n1 = EdgeNormal(outline[i], outline[next]);
            var mid = n0 + n1;
            if (mid.LengthSquared() < 1e-8f) mid = n0;
            mid = Vector2.Normalize(mid);
            var cos = MathF.Max(0.5f, Vector2.Dot(mid, n0));
            result[i] = outline[i] + mid * (distance / cos);
        }
        return result;
    }
}
