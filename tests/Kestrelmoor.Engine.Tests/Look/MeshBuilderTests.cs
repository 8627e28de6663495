/*
 * Builds shapes with MeshBuilder and checks the geometry that results: which way triangles face,
 * whether normals match, and where vertices land. Triangles yields corners in index order, and the
 * cross product of two edges from the first corner gives the side a triangle faces. What counts as
 * outwards depends on the shape: away from the centre for convex ones, away from the tube's centre
 * line for a torus or a bent shape, and up for a heightfield. The remaining tests cover placement,
 * appending, and smooth or sharp shading.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Look;

/// <summary>Shapes made by code keep the one winding rule: clockwise seen from outside, normals outwards.</summary>
public sealed class MeshBuilderTests
{
    /// <summary>
    /// Only convex shapes belong here, because the outward test measures from one central point. A
    /// bent or hollow shape has correct triangles that face that point.
    /// </summary>
    public static TheoryData<string> Convex => new("box", "wedge", "cylinder", "cone", "sphere", "capsule",
        "turned box", "tube", "lathe", "ellipsoid", "slab", "loft wound backwards");

    /// <summary>
    /// The backwards loft reverses the point order of its rings, so it passes only if the builder
    /// settles the winding itself instead of trusting the order it is given.
    /// </summary>
    static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.CreateBox(new Vector3(2, 1, 3)),
        "wedge" => MeshBuilder.CreateWedge(new Vector3(2, 1, 4)),
        "cylinder" => MeshBuilder.CreateCylinder(0.5f, 2f, 12),
        "cone" => new MeshBuilder().Frustum(Vector3.Zero, 0.5f, 0.1f, 1f, 12).ToMesh(),
        "sphere" => MeshBuilder.CreateSphere(1f, 16, 10),
        "capsule" => MeshBuilder.CreateCapsule(0.4f, 2f),
        "turned box" => new MeshBuilder().Box(Vector3.Zero, new Vector3(1, 2, 0.5f), Rotations.Euler(10, 40, 5)).ToMesh(),
        "tube" => new MeshBuilder().Tube(new Vector3(-1, 0.2f, 0.3f), new Vector3(1, -0.4f, 0.1f), 0.3f, 0.2f, 10).ToMesh(),
        "lathe" => new MeshBuilder().Lathe(new Vector3(0, -1, 0), new Vector3(0.2f, 1, 0), [(0, 0.2f), (0.3f, 0.5f), (0.8f, 0.4f), (1, 0)], new Vector2(1, 0.6f)).ToMesh(),
        "ellipsoid" => new MeshBuilder().Ellipsoid(Vector3.Zero, new Vector3(0.5f, 1, 2)).ToMesh(),
        "slab" => new MeshBuilder().Extrude(MeshBuilder.RoundedRect(2, 1, 0.3f), 0.4f, 0.1f).ToMesh(),
        "loft wound backwards" => new MeshBuilder().Loft([.. new[] { -1f, 0, 1 }.Select(z =>
            MeshBuilder.Ellipse(1 - z * z * 0.5f, 0.5f, 9).Reverse().Select(p => new Vector3(p, z)).ToArray())]).ToMesh(),
        _ => throw new ArgumentException(shape),
    };

    static IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> Triangles(Mesh m)
    {
        for (var t = 0; t < m.triangles.Length; t += 3)
            yield return (m.vertices[m.triangles[t]], m.vertices[m.triangles[t + 1]], m.vertices[m.triangles[t + 2]]);
    }

    [Theory]
    [MemberData(nameof(Convex))]
    public void ConvexShapes_FaceOutwards(string shape)
    {
        var m = Make(shape);
        // The mean of the vertices lies inside a convex shape even where corners are repeated, so
        // it needn't be the exact centre.
        var centre = m.vertices.Aggregate(Vector3.Zero, (s, v) => s + v) / m.vertices.Length;
        foreach (var (a, b, c) in Triangles(m))
        {
            // The cross product's direction depends on the corner order, and its length is twice
            // the triangle's area. That is why a very short one is skipped: it has no usable
            // direction.
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-10f) continue; // degenerate pole triangles
            Assert.True(Vector3.Dot(n, (a + b + c) / 3 - centre) > 0, $"{shape}: a triangle faces inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Convex))]
    public void VertexNormals_AgreeWithTheWinding(string shape)
    {
        var m = Make(shape);
        for (var t = 0; t < m.triangles.Length; t += 3)
        {
            var (i, j, k) = (m.triangles[t], m.triangles[t + 1], m.triangles[t + 2]);
            var face = Vector3.Cross(m.vertices[j] - m.vertices[i], m.vertices[k] - m.vertices[i]);
            if (face.LengthSquared() < 1e-10f) continue;
            // The three normals are summed, so a smooth-shaded corner may lean away from this face
            // as long as the triangle's shading as a whole agrees with it.
            Assert.True(Vector3.Dot(face, m.normals[i] + m.normals[j] + m.normals[k]) > 0);
        }
    }

    [Fact]
    public void Torus_FacesAwayFromItsTube()
    {
        var m = MeshBuilder.CreateTorus(1f, 0.25f, 16, 8);
        foreach (var (a, b, c) in Triangles(m))
        {
            var mid = (a + b + c) / 3;
            // Normalising lands on the centre line only because the ring's radius is 1 and it is
            // centred on the origin; another radius would need scaling here.
            var ring = Vector3.Normalize(mid with { Y = 0 }); // nearest point on the tube's centre line
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, mid - ring) > 0);
        }
    }

    [Fact]
    public void Heightfield_FacesUp_FollowsTheHeights_AndTilesInMetres()
    {
        var m = new MeshBuilder().Heightfield(Vector3.Zero, new Vector2(10, 20), 5, 10, (x, z) => x * 0.5f).ToMesh();
        // Five by ten cells need one more line of vertices each way, 6 × 11 = 66.
        Assert.Equal(6 * 11, m.vertices.Length);
        Assert.All(Triangles(m), t => Assert.True(Vector3.Cross(t.b - t.a, t.c - t.a).Y > 0));
        var (min, max) = m.Bounds();
        // The field is centred, so x runs from -5 to 5 and a slope of a half gives heights from
        // -2.5 to 2.5.
        Assert.Equal(-2.5f, min.Y, 3);
        Assert.Equal(2.5f, max.Y, 3);
        Assert.Equal(new Vector2(5, 10), m.uv[^1]);
        Assert.True(m.normals[0].X < 0); // slope up towards +X tilts the normal back
    }

    [Fact]
    public void PushedPlacement_MovesRotatesAndScalesWhatFollows_UntilPopped()
    {
        var b = new MeshBuilder();
        b.Push(new Vector3(0, 1, 5), Rotations.Euler(0, 90, 0), new Vector3(2)).Box(Vector3.Zero, Vector3.One).Pop();
        b.Box(Vector3.Zero, Vector3.One);
        var m = b.ToMesh();
        var (min, max) = m.Bounds();
        // The pushed box is 2 wide and spans x -1 to 1, y 0 to 2 and z 4 to 6. The plain one spans
        // -0.5 to 0.5, so the lowest x comes from the first box and the lowest y and z from the
        // second, which shows that Pop restored the placement.
        Assert.Equal(new Vector3(-1f, -0.5f, -0.5f), min);
        Assert.Equal(2f, max.Y, 3);
        Assert.Equal(6f, max.Z, 3);
        // Each box has 24 vertices, four for each of its six faces, so that the edges stay sharp.
        Assert.Equal(48, m.vertices.Length);
    }

    [Fact]
    public void Append_CombinesMeshes_WithTheirColours()
    {
        var box = new MeshBuilder { Color = Color.red }.Box(Vector3.Zero, Vector3.One).ToMesh();
        var b = new MeshBuilder();
        // The colour must come from the appended mesh, as this builder is given none. The
        // translated copy reaches 3 + 0.5 = 3.5 on x, while the second copy stays in place and
        // adds only to the triangle count.
        b.Append(box, Matrix4x4.CreateTranslation(3, 0, 0));
        b.Append(box);
        var m = b.ToMesh();
        Assert.Equal(box.triangles.Length * 2, m.triangles.Length);
        Assert.Equal(Color.red, m.colors![0]);
        Assert.Equal(3.5f, m.Bounds().max.X, 3);
    }

    [Fact]
    public void BentShapes_FaceAwayFromTheirCentreLine()
    {
        // Nine points 0.35 radians apart on a circle of radius 1 bend the sweep through 2.8
        // radians, about 160 degrees, far enough for a test from one centre to fail.
        var arc = Enumerable.Range(0, 9).Select(i => new Vector3(0, MathF.Sin(i * 0.35f), MathF.Cos(i * 0.35f))).ToArray();
        var shapes = new[]
        {
            new MeshBuilder().Tube(MeshBuilder.Smooth([new(0, 0, 0), new(0, 1, 0.5f), new(0.5f, 1.5f, 1.5f), new(0.5f, 1, 2.5f)], 4), 0.1f),
            new MeshBuilder().Sweep(MeshBuilder.RoundedRect(0.3f, 0.04f, 0.015f, 2), arc, Vector3.UnitY),
        };
        foreach (var m in shapes.Select(b => b.ToMesh()))
        {
            foreach (var (a, b, c) in Triangles(m))
            {
                var mid = (a + b + c) / 3;
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-12f) continue;
                // Any skin point is nearer its own centre line than it is to the far side of the shape.
                var axis = NearestOnLine(m, mid);
                // The axis point is an estimate from nearby vertices, so a tiny negative value is
                // let through as rounding.
                Assert.True(Vector3.Dot(n, mid - axis) > -1e-6f, "a triangle of a bent shape faces inwards");
            }
        }
    }

    static Vector3 NearestOnLine(Mesh m, Vector3 p)
    {
        // The shapes above are thin: the mean of the vertices close to p lies on their centre line.
        var near = m.vertices.Where(v => Vector3.Distance(v, p) < 0.2f).ToArray();
        // If no vertex were near enough, dividing by zero would give NaN, and the caller's
        // comparison would then fail the test.
        return near.Aggregate(Vector3.Zero, (s, v) => s + v) / near.Length;
    }

    [Fact]
    public void Lofts_ShadeSmooth_ButARepeatedRingKeepsItsEdge()
    {
        // A drum: the rims are repeated, so the side shades round and the caps stay flat.
        var m = new MeshBuilder().Lathe(new Vector3(0, -1, 0), new Vector3(0, 1, 0), [(0, 0), (0, 1), (0, 1), (1, 1), (1, 1), (1, 0)], segments: 16).ToMesh();
        int side = 0, cap = 0;
        for (var i = 0; i < m.vertices.Length; i++)
        {
            var v = m.vertices[i];
            var n = m.normals[i];
            var radial = new Vector3(v.X, 0, v.Z);
            // Only rim vertices count: those at y of -1 or 1 and at full radius. The middles of
            // the caps are passed over.
            if (MathF.Abs(MathF.Abs(v.Y) - 1) > 1e-4f || radial.Length() < 0.999f) continue;
            // A rim vertex is either all side (radial) or all cap (along the axis), never a blend.
            if (Vector3.Dot(n, Vector3.Normalize(radial)) > 0.999f) side++;
            else if (MathF.Abs(n.Y) > 0.999f) cap++;
            else Assert.Fail($"rim normal {n} blends side and cap");
        }
        // Both kinds must turn up, or the loop could pass without having met a rim vertex of one
        // kind.
        Assert.True(side > 0 && cap > 0);
        // Round the side, each normal is the radial direction: smooth, not faceted.
        var ellipsoid = new MeshBuilder().Ellipsoid(Vector3.Zero, Vector3.One, 12, 8).ToMesh();
        for (var i = 0; i < ellipsoid.vertices.Length; i++)
            if (ellipsoid.vertices[i].Length() > 0.5f) Assert.True(Vector3.Dot(ellipsoid.normals[i], Vector3.Normalize(ellipsoid.vertices[i])) > 0.98f);
    }

    [Fact]
    public void SquashedShapes_KeepNormalsSquareToTheirSurface()
    {
        // Normals must be divided by the scale where positions are multiplied by it. The point at
        // 45 degrees moves to (2.83, 0.71, 0), where the true normal leans mostly along y; a
        // normal stretched like the position would lean along x and score only about 0.47 below.
        var m = new MeshBuilder().Push(Vector3.Zero, null, new Vector3(4, 1, 1)).Sphere(Vector3.Zero, 1, 16, 10).Pop().ToMesh();
        for (var i = 0; i < m.vertices.Length; i++)
        {
            // On x²/16 + y² + z² = 1 the true normal is (x/16, y, z).
            var v = m.vertices[i];
            var truth = Vector3.Normalize(new Vector3(v.X / 16, v.Y, v.Z));
            Assert.True(Vector3.Dot(truth, m.normals[i]) > 0.99f, $"normal {m.normals[i]} at {v}");
        }
    }
}
