using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// Builds meshes from code: boxes, ramps, cylinders, spheres, capsules, tori, heightfields and copies of
/// other meshes, each placed by the current matrix; tubes, lathes, rings, beams and lofted or extruded
/// outlines with smoothed normals are in MeshBuilder.Lofts.cs. Triangles are wound clockwise seen from outside
/// (left-handed, as <see cref="Mesh"/> documents); normals point outwards. UVs are in metres so a
/// material's texture tiles at the same size on every shape.
/// </summary>
public sealed partial class MeshBuilder
{
    readonly List<Vector3> verts = new();
    readonly List<Vector3> norms = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> cols = new();
    readonly List<int> tris = new();
    readonly Stack<Matrix4x4> stack = new();

    /// <summary>Placement of what is added next (row-vector layout, like <see cref="Transform.localToWorldMatrix"/>).</summary>
    public Matrix4x4 Matrix
    {
        get => matrix;
        set
        {
            matrix = value;
            // Normals go through the inverse transpose, so a squashed sphere still shades as an ellipsoid.
            normalMatrix = Matrix4x4.Invert(value, out var inverse) ? Matrix4x4.Transpose(inverse) : value;
        }
    }

    Matrix4x4 matrix = Matrix4x4.Identity;
    Matrix4x4 normalMatrix = Matrix4x4.Identity;

    /// <summary>Vertex colour of what is added next; the material colour multiplies it.</summary>
    public Color Color { get; set; } = Color.white;

    public int VertexCount => verts.Count;

    /// <summary>Places what follows at a pose relative to the current matrix, until <see cref="Pop"/>.</summary>
    public MeshBuilder Push(Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        stack.Push(Matrix);
        Matrix = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
            * Matrix4x4.CreateTranslation(position) * Matrix;
        return this;
    }

    public MeshBuilder Pop()
    {
        if (stack.Count > 0) Matrix = stack.Pop();
        return this;
    }

    int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        verts.Add(Vector3.Transform(p, Matrix));
        var wn = Vector3.TransformNormal(n, normalMatrix);
        // Mirrored matrices would turn the normal inside out with the winding; the caller avoids them.
        norms.Add(wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY);
        uvs.Add(uv);
        cols.Add(Color);
        return verts.Count - 1;
    }

    /// <summary>One flat triangle, clockwise seen from the side it faces.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = Vertex(a, n, uvA);
        Vertex(b, n, uvB);
        Vertex(c, n, uvC);
        tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
        return this;
    }

    /// <summary>A flat quad a-b-c-d, clockwise seen from the side it faces; UVs in metres along a→b and b→c.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var v = (b - a).Length();
        var u = (c - b).Length();
        var i = Vertex(a, n, new Vector2(0, v));
        Vertex(b, n, new Vector2(0, 0));
        Vertex(c, n, new Vector2(u, 0));
        Vertex(d, n, new Vector2(u, v));
        tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
        tris.Add(i); tris.Add(i + 2); tris.Add(i + 3);
        return this;
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // back (−Z)
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // front (+Z)
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // left (−X)
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // right (+X)
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top (+Y)
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom (−Y)
        return this;
    }

    /// <summary>A ramp: the footprint of a box whose top slopes from 0 at −Z up to the full height at +Z.</summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, -1));   // slope, rising towards +Z
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // back wall at +Z
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom
        Triangle(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), new Vector2(0, 0), new Vector2(size.Z, 0), new Vector2(size.Z, size.Y)); // left side
        Triangle(P(1, -1, -1), P(1, 1, 1), P(1, -1, 1), new Vector2(0, 0), new Vector2(size.Z, size.Y), new Vector2(size.Z, 0));    // right side
        return this;
    }

    /// <summary>A capped cylinder along Y around <paramref name="center"/>.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments = 20, bool caps = true) =>
        Frustum(center, radius, radius, height, segments, caps);

    /// <summary>A cone or truncated cone along Y: <paramref name="bottomRadius"/> at −height/2, <paramref name="topRadius"/> at +height/2.</summary>
    public MeshBuilder Frustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments = 20, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var y0 = center.Y - height / 2;
        var y1 = center.Y + height / 2;
        var slope = (bottomRadius - topRadius) / MathF.Max(1e-6f, height);
        var circumference = MathF.Tau * MathF.Max(bottomRadius, topRadius);
        var start = verts.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            var u = circumference * i / segments;
            Vertex((center + dir * bottomRadius) with { Y = y0 }, n, new Vector2(u, height));
            Vertex((center + dir * topRadius) with { Y = y1 }, n, new Vector2(u, 0));
        }
        for (var i = 0; i < segments; i++)
        {
            var b0 = start + i * 2;
            var t0 = b0 + 1;
            var b1 = b0 + 2;
            var t1 = b0 + 3;
            // Seen from outside, the angle grows to the left (sin a on X, cos a on Z): go bottom, top, next top.
            tris.Add(b0); tris.Add(t1); tris.Add(t0);
            tris.Add(b0); tris.Add(b1); tris.Add(t1);
        }
        if (caps)
        {
            if (topRadius > 0) Disc(center with { Y = y1 }, topRadius, segments, up: true);
            if (bottomRadius > 0) Disc(center with { Y = y0 }, bottomRadius, segments, up: false);
        }
        return this;
    }

    void Disc(Vector3 c, float r, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var mid = Vertex(c, n, new Vector2(0, 0));
        var first = verts.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * r;
            Vertex(c + d, n, new Vector2(d.X, d.Z));
        }
        for (var i = 0; i < segments; i++)
        {
            if (up) { tris.Add(mid); tris.Add(first + i); tris.Add(first + i + 1); }
            else { tris.Add(mid); tris.Add(first + i + 1); tris.Add(first + i); }
        }
    }

    /// <summary>A UV sphere.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 20, int rings = 12) =>
        Capsule(center, radius, 0, segments, rings);

    /// <summary>A capsule along Y: a cylinder of <paramref name="cylinderHeight"/> between two half spheres.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float cylinderHeight, int segments = 20, int rings = 12)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + (rings & 1)); // even, so the equator is a ring
        var start = verts.Count;
        var rows = new List<(float y, float r, Vector3 nScale, float ny)>();
        for (var j = 0; j <= rings; j++)
        {
            var phi = MathF.PI * j / rings; // 0 at the top
            var ny = MathF.Cos(phi);
            var nr = MathF.Sin(phi);
            var offset = j <= rings / 2 ? cylinderHeight / 2 : -cylinderHeight / 2;
            if (j == rings / 2 && cylinderHeight > 0)
            {
                rows.Add((offset + radius * ny, radius * nr, Vector3.One, ny));
                rows.Add((-cylinderHeight / 2 + radius * ny, radius * nr, Vector3.One, ny));
                continue;
            }
            rows.Add((offset + radius * ny, radius * nr, Vector3.One, ny));
        }
        var length = MathF.PI * radius + cylinderHeight;
        var along = 0f;
        for (var j = 0; j < rows.Count; j++)
        {
            if (j > 0) along += MathF.Abs(rows[j - 1].y - rows[j].y) + MathF.Abs(rows[j - 1].r - rows[j].r) * 0.5f;
            var (y, r, _, ny) = rows[j];
            var nr = MathF.Sqrt(MathF.Max(0, 1 - ny * ny));
            for (var i = 0; i <= segments; i++)
            {
                var a = MathF.Tau * i / segments;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                var n = dir * nr + new Vector3(0, ny, 0);
                Vertex(center + dir * r + new Vector3(0, y, 0), n, new Vector2(MathF.Tau * radius * i / segments, MathF.Min(along, length)));
            }
        }
        var stride = segments + 1;
        for (var j = 0; j < rows.Count - 1; j++)
            for (var i = 0; i < segments; i++)
            {
                var a = start + j * stride + i; // upper row
                var b = a + 1;
                var c = a + stride;           // lower row
                var d = c + 1;
                tris.Add(c); tris.Add(b); tris.Add(a);
                tris.Add(c); tris.Add(d); tris.Add(b);
            }
        return this;
    }

    /// <summary>
    /// A torus around the Y axis (a tyre lies flat; rotate it to stand on its tread). With
    /// <paramref name="knobs"/> every other segment's outer half stands that much proud: a knobbly tread.
    /// </summary>
    public MeshBuilder Torus(Vector3 center, float majorRadius, float minorRadius, int segments = 24, int sides = 12, float knobs = 0)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var start = verts.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            for (var j = 0; j <= sides; j++)
            {
                var b = MathF.Tau * j / sides;
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                var proud = knobs > 0 && i % 2 == 0 && MathF.Cos(b) > 0.3f ? knobs : 0;
                Vertex(center + dir * majorRadius + n * (minorRadius + proud), n,
                    new Vector2(MathF.Tau * majorRadius * i / segments, MathF.Tau * minorRadius * j / sides));
            }
        }
        var stride = sides + 1;
        for (var i = 0; i < segments; i++)
            for (var j = 0; j < sides; j++)
            {
                var a = start + i * stride + j;
                var b = a + 1;
                var c = a + stride;
                var d = c + 1;
                tris.Add(a); tris.Add(d); tris.Add(b);
                tris.Add(a); tris.Add(c); tris.Add(d);
            }
        return this;
    }

    /// <summary>
    /// A terrain grid of <paramref name="size"/> (x by z) centred on <paramref name="center"/>, with
    /// <paramref name="cellsX"/> × <paramref name="cellsZ"/> cells and heights from <paramref name="height"/>(x, z) in local metres.
    /// </summary>
    public MeshBuilder Heightfield(Vector3 center, Vector2 size, int cellsX, int cellsZ, Func<float, float, float> height, Func<float, float, Color>? color = null)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var start = verts.Count;
        var dx = size.X / cellsX;
        var dz = size.Y / cellsZ;
        float H(int i, int j) => height(-size.X / 2 + i * dx, -size.Y / 2 + j * dz);
        var keep = Color;
        for (var j = 0; j <= cellsZ; j++)
            for (var i = 0; i <= cellsX; i++)
            {
                var x = -size.X / 2 + i * dx;
                var z = -size.Y / 2 + j * dz;
                var y = H(i, j);
                var hl = H(Math.Max(0, i - 1), j);
                var hr = H(Math.Min(cellsX, i + 1), j);
                var hd = H(i, Math.Max(0, j - 1));
                var hu = H(i, Math.Min(cellsZ, j + 1));
                var sx = (hr - hl) / ((Math.Min(cellsX, i + 1) - Math.Max(0, i - 1)) * dx);
                var sz = (hu - hd) / ((Math.Min(cellsZ, j + 1) - Math.Max(0, j - 1)) * dz);
                var n = Vector3.Normalize(new Vector3(-sx, 1, -sz));
                if (color is not null) Color = color(x, z) * keep;
                Vertex(center + new Vector3(x, y, z), n, new Vector2(x, z));
            }
        Color = keep;
        var stride = cellsX + 1;
        for (var j = 0; j < cellsZ; j++)
            for (var i = 0; i < cellsX; i++)
            {
                var a = start + j * stride + i; // (x, z)
                var b = a + 1;                  // (x+1, z)
                var c = a + stride;             // (x, z+1)
                var d = c + 1;                  // (x+1, z+1)
                // Seen from above (+Y) with +Z up the page and +X right, clockwise is z+1 → x+1.
                tris.Add(a); tris.Add(c); tris.Add(d);
                tris.Add(a); tris.Add(d); tris.Add(b);
            }
        return this;
    }

    /// <summary>Copies another mesh in, placed by <paramref name="placement"/> and then the current matrix.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4? placement = null)
    {
        var keep = Matrix;
        if (placement is { } p) Matrix = p * Matrix;
        var start = verts.Count;
        var keepColor = Color;
        for (var i = 0; i < mesh.vertices.Length; i++)
        {
            Color = mesh.colors is { } c && i < c.Length ? c[i] * keepColor : keepColor;
            Vertex(mesh.vertices[i], i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY, i < mesh.uv.Length ? mesh.uv[i] : default);
        }
        Color = keepColor;
        foreach (var t in mesh.triangles) tris.Add(start + t);
        Matrix = keep;
        return this;
    }

    public Mesh ToMesh(string name = "mesh")
    {
        var m = new Mesh
        {
            name = name,
            vertices = verts.ToArray(),
            normals = norms.ToArray(),
            uv = uvs.ToArray(),
            colors = cols.ToArray(),
            triangles = tris.ToArray(),
        };
        m.MarkChanged();
        return m;
    }

    public void Clear()
    {
        verts.Clear(); norms.Clear(); uvs.Clear(); cols.Clear(); tris.Clear();
        stack.Clear();
        Matrix = Matrix4x4.Identity;
        Color = Color.white;
    }

    // ----- one-shape shortcuts -----

    public static Mesh CreateBox(Vector3 size) => new MeshBuilder().Box(Vector3.Zero, size).ToMesh("Box");
    public static Mesh CreateWedge(Vector3 size) => new MeshBuilder().Wedge(Vector3.Zero, size).ToMesh("Wedge");
    public static Mesh CreateCylinder(float radius, float height, int segments = 20) =>
        WithLowDetail(segments, 0, radius, MathF.Sqrt(radius * radius + height * height / 4), 0,
            (n, _) => new MeshBuilder().Cylinder(Vector3.Zero, radius, height, n).ToMesh("Cylinder"));

    public static Mesh CreateSphere(float radius, int segments = 20, int rings = 12) =>
        WithLowDetail(segments, rings, radius, radius, radius,
            (n, m) => new MeshBuilder().Sphere(Vector3.Zero, radius, n, m).ToMesh("Sphere"));

    public static Mesh CreateCapsule(float radius, float height, int segments = 16, int rings = 10) =>
        WithLowDetail(segments, rings, radius, MathF.Max(radius, height / 2), radius,
            (n, m) => new MeshBuilder().Capsule(Vector3.Zero, radius, MathF.Max(0, height - 2 * radius), n, m).ToMesh("Capsule"));

    public static Mesh CreateTorus(float majorRadius, float minorRadius, int segments = 24, int sides = 12) =>
        WithLowDetail(segments, sides, majorRadius + minorRadius, majorRadius + minorRadius, minorRadius,
            acrossFullTurn: true, build: (n, m) => new MeshBuilder().Torus(Vector3.Zero, majorRadius, minorRadius, n, m).ToMesh("Torus"));

    /// <summary>Largest error, in screen pixels, that a coarser copy may make on a shape's outline.</summary>
    internal const float LowDetailPixels = 0.75f;

    /// <summary>
    /// Builds a round shape and a chain of coarser copies (about two thirds the segments each step, down to six
    /// around), each used once the shape is small enough on screen that its facets are within
    /// <see cref="LowDetailPixels"/> of the true curve. <paramref name="around"/> and <paramref name="across"/>
    /// are the segment counts of the curves with radius <paramref name="aroundRadius"/> and
    /// <paramref name="acrossRadius"/> (0 = no second curve; it spans half a turn, like a sphere's rings, unless
    /// <paramref name="acrossFullTurn"/>); <paramref name="bound"/> is the mesh's bounding radius.
    /// </summary>
    public static Mesh WithLowDetail(int around, int across, float aroundRadius, float bound, float acrossRadius, Func<int, int, Mesh> build,
        bool acrossFullTurn = false)
    {
        var top = build(around, across);
        var (min, max) = top.Bounds();
        bound = MathF.Max(bound, (max - min).Length() / 2);
        var current = top;
        while (around > 6)
        {
            var n = Math.Max(6, (int)MathF.Round(around * 2 / 3f));
            var m = across > 0 ? Math.Max(4, (int)MathF.Round(across * 2 / 3f)) : 0;
            if (n == around && m == across) break;
            // How far a facet's edge dips below the curve: r (1 - cos(step / 2)) along one curve; a diagonal
            // across both dips by about the sum of the two.
            var err = aroundRadius * (1 - MathF.Cos(MathF.PI / n));
            if (m > 0) err += acrossRadius * (1 - MathF.Cos(MathF.PI / (acrossFullTurn ? m : 2 * m)));
            if (err <= 0 || bound <= 0) break;
            current.lowDetail = build(n, m);
            current.lowDetailBelow = LowDetailPixels * bound / err;
            current = current.lowDetail;
            around = n;
            across = m;
        }
        return top;
    }

    public static Mesh CreatePlane(Vector2 size) =>
        new MeshBuilder().Heightfield(Vector3.Zero, size, 1, 1, (_, _) => 0).ToMesh("Plane");
}
