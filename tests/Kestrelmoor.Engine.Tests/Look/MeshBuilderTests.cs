using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Look;

/// <summary>Shapes made by code keep the one winding rule: clockwise seen from outside, normals outwards.</summary>
public sealed class MeshBuilderTests
{
    public static TheoryData<string> Convex => new("box", "wedge", "cylinder", "cone", "sphere", "capsule");

    static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.CreateBox(new Vector3(2, 1, 3)),
        "wedge" => MeshBuilder.CreateWedge(new Vector3(2, 1, 4)),
        "cylinder" => MeshBuilder.CreateCylinder(0.5f, 2f, 12),
        "cone" => new MeshBuilder().Frustum(Vector3.Zero, 0.5f, 0.1f, 1f, 12).ToMesh(),
        "sphere" => MeshBuilder.CreateSphere(1f, 16, 10),
        "capsule" => MeshBuilder.CreateCapsule(0.4f, 2f),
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
        var centre = m.vertices.Aggregate(Vector3.Zero, (s, v) => s + v) / m.vertices.Length;
        foreach (var (a, b, c) in Triangles(m))
        {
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
            var ring = Vector3.Normalize(mid with { Y = 0 }); // nearest point on the tube's centre line
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, mid - ring) > 0);
        }
    }

    [Fact]
    public void Heightfield_FacesUp_FollowsTheHeights_AndTilesInMetres()
    {
        var m = new MeshBuilder().Heightfield(Vector3.Zero, new Vector2(10, 20), 5, 10, (x, z) => x * 0.5f).ToMesh();
        Assert.Equal(6 * 11, m.vertices.Length);
        Assert.All(Triangles(m), t => Assert.True(Vector3.Cross(t.b - t.a, t.c - t.a).Y > 0));
        var (min, max) = m.Bounds();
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
        Assert.Equal(new Vector3(-1f, -0.5f, -0.5f), min);
        Assert.Equal(2f, max.Y, 3);
        Assert.Equal(6f, max.Z, 3);
        Assert.Equal(48, m.vertices.Length);
    }

    [Fact]
    public void Append_CombinesMeshes_WithTheirColours()
    {
        var box = new MeshBuilder { Color = Color.red }.Box(Vector3.Zero, Vector3.One).ToMesh();
        var b = new MeshBuilder();
        b.Append(box, Matrix4x4.CreateTranslation(3, 0, 0));
        b.Append(box);
        var m = b.ToMesh();
        Assert.Equal(box.triangles.Length * 2, m.triangles.Length);
        Assert.Equal(Color.red, m.colors![0]);
        Assert.Equal(3.5f, m.Bounds().max.X, 3);
    }
}
