using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Look;

/// <summary>Coarser copies of ground-like meshes: fewer triangles, the edges exactly where they were, the surface within the error each copy reports.</summary>
public sealed class MeshSimplifierTests
{
    static readonly float[] Errors = [0.05f, 0.15f];

    /// <summary>A grid of <paramref name="cells"/>² one-metre cells, heights and colours from the functions given.</summary>
    static Mesh Grid(int cells, Func<float, float, float> height, Func<Vector3, Color>? colour = null) =>
        new MeshBuilder().Terrain(cells, cells, (i, j) => new Vector3(i, height(i, j), j), colour ?? (_ => Color.white), 4).ToMesh("grid");

    /// <summary>The same grid cut down the middle into two sheets that don't share vertices, the right one's texture shifted: a seam.</summary>
    static Mesh Seamed(int cells)
    {
        var b = new MeshBuilder();
        var half = cells / 2;
        float H(float x, float z) => 0.4f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.25f);
        b.Terrain(half, cells, (i, j) => new Vector3(i, H(i, j), j), _ => Color.white, 4);
        var left = b.ToMesh();
        var right = new MeshBuilder().Terrain(cells - half, cells, (i, j) => new Vector3(i + half, H(i + half, j), j), _ => Color.white, 4).ToMesh();
        for (var i = 0; i < right.uv.Length; i++) right.uv[i] += new Vector2(0.37f, 0.11f);
        return new MeshBuilder().Append(left).Append(right).ToMesh("seamed");
    }

    /// <summary>Every triangle with its own three corners, as a mesh cut out of a bigger one triangle by triangle is.</summary>
    static Mesh Soup(Mesh m) => new MeshBuilder().AppendTriangles(m, (_, _, _) => true).ToMesh("soup");

    public static TheoryData<string> Fixtures => ["flat", "rolling", "ridge", "step", "seam", "soup", "patches", "kept column"];

    static (Mesh mesh, bool[]? keep) Fixture(string name)
    {
        const int n = 24;
        switch (name)
        {
            case "flat": return (Grid(n, (_, _) => 0), null);
            case "rolling": return (Grid(n, (x, z) => 1.5f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.3f)), null);
            case "ridge": return (Grid(n, (x, _) => 3 - 0.5f * MathF.Abs(x - n / 2f)), null);
            case "step": return (Grid(n, (x, _) => x < n / 2f ? 0 : 1.2f), null);
            case "seam": return (Seamed(n), null);
            case "soup": return (Soup(Grid(n, (x, z) => 1.5f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.3f))), null);
            case "patches":
                return (Grid(n, (x, z) => 0.2f * MathF.Sin(x * 0.5f + z * 0.2f), p => Vector2.Distance(new(p.X, p.Z), new(8, 12)) < 4 ? Color.Bytes(90, 140, 60) : Color.white), null);
            default:
                var g = Grid(n, (x, z) => 1.5f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.3f));
                return (g, g.vertices.Select(v => v.X == 10).ToArray());
        }
    }

    /// <summary>Vertices that must not move: on an open edge, marked kept, or sharing a position with a vertex of other texture or colour.</summary>
    static List<int> Boundary(Mesh m, bool[]? keep)
    {
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (var t = 0; t < m.triangles.Length; t += 3)
            for (var k = 0; k < 3; k++)
            {
                var (a, b) = (m.vertices[m.triangles[t + k]], m.vertices[m.triangles[t + (k + 1) % 3]]);
                var key = a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        var open = edges.Where(e => e.Value != 2).SelectMany(e => new[] { e.Key.Item1, e.Key.Item2 }).ToHashSet();
        var result = new List<int>();
        for (var i = 0; i < m.vertices.Length; i++)
        {
            var seam = Enumerable.Range(0, m.vertices.Length).Any(j => m.vertices[j] == m.vertices[i] && m.uv[j] != m.uv[i]);
            if (open.Contains(m.vertices[i]) || seam || keep?[i] == true) result.Add(i);
        }
        return result;
    }

    static bool SameVertex(Mesh a, int i, MeshData b, int j) =>
        a.vertices[i] == b.vertices[j] && a.normals[i] == b.normals[j] && a.uv[i] == b.uv[j] && (a.colors?[i] ?? default) == (b.colors?[j] ?? default);

    static (float distance, Color colour) Nearest(MeshData m, Vector3 q)
    {
        var best = (float.MaxValue, default(Color));
        for (var t = 0; t < m.triangles.Length; t += 3)
        {
            var (a, b, c) = (m.triangles[t], m.triangles[t + 1], m.triangles[t + 2]);
            var (point, w) = MeshSimplifier.Closest(q, m.vertices[a], m.vertices[b], m.vertices[c]);
            var d = Vector3.Distance(point, q);
            if (d >= best.Item1) continue;
            var (ca, cb, cc) = (m.colors![a], m.colors[b], m.colors[c]);
            best = (d, new Color(ca.r * w.X + cb.r * w.Y + cc.r * w.Z, ca.g * w.X + cb.g * w.Y + cc.g * w.Z, ca.b * w.X + cb.b * w.Y + cc.b * w.Z));
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Copies_are_smaller_keep_every_boundary_vertex_and_stay_within_their_error(string fixture)
    {
        var (mesh, keep) = Fixture(fixture);
        var copies = MeshSimplifier.Coarser(MeshData.Of(mesh), Errors, keep);
        Assert.NotEmpty(copies);
        var boundary = Boundary(mesh, keep);
        Assert.NotEmpty(boundary);
        var before = mesh.triangles.Length;
        var allowed = 0f;
        foreach (var (copy, error) in copies)
        {
            var label = $"{fixture}: copy of {copy.triangles.Length / 3} triangles (from {mesh.triangles.Length / 3}), error {error:F3}";
            Assert.True(copy.triangles.Length <= before * 0.8f, label);
            before = copy.triangles.Length;
            allowed = Errors.First(e => e >= error);
            Assert.True(error >= 0 && error <= Errors[^1], label);

            // Every vertex of the copy is one of the original's, untouched; every boundary vertex is still there.
            Assert.All(Enumerable.Range(0, copy.vertices.Length), j =>
                Assert.True(Enumerable.Range(0, mesh.vertices.Length).Any(i => SameVertex(mesh, i, copy, j)), $"{label}: vertex {copy.vertices[j]} is new"));
            foreach (var i in boundary)
                Assert.True(Enumerable.Range(0, copy.vertices.Length).Any(j => SameVertex(mesh, i, copy, j)), $"{label}: boundary vertex {mesh.vertices[i]} moved or went");

            // No original vertex lies farther from the copy than it reports, nor shows another colour there.
            for (var i = 0; i < mesh.vertices.Length; i++)
            {
                var (d, c) = Nearest(copy, mesh.vertices[i]);
                Assert.True(d <= error + 1e-4f, $"{label}: {mesh.vertices[i]} lies {d:F3} off");
                var want = mesh.colors![i];
                Assert.True(MathF.Abs(c.r - want.r) <= MeshSimplifier.ColourLimit + 1e-3f && MathF.Abs(c.g - want.g) <= MeshSimplifier.ColourLimit + 1e-3f,
                    $"{label}: colour at {mesh.vertices[i]} is {c}, was {want}");
            }

            // No triangle turns over: each faces the way the surface's normals at its corners do.
            for (var t = 0; t < copy.triangles.Length; t += 3)
            {
                var (a, b, c) = (copy.triangles[t], copy.triangles[t + 1], copy.triangles[t + 2]);
                var face = Vector3.Cross(copy.vertices[b] - copy.vertices[a], copy.vertices[c] - copy.vertices[a]);
                Assert.True(face.Length() > 0, $"{label}: triangle {t / 3} has no area");
                Assert.True(Vector3.Dot(face, copy.normals[a] + copy.normals[b] + copy.normals[c]) > 0, $"{label}: triangle {t / 3} is turned over");
            }
        }
        Assert.True(allowed > 0);
    }

    [Fact]
    public void A_flat_grid_folds_to_a_few_triangles_with_no_error_and_a_sharp_ridge_stays_sharp()
    {
        var flat = MeshSimplifier.Coarser(MeshData.Of(Fixture("flat").mesh), Errors);
        Assert.Equal(0f, flat[^1].error, 4);
        Assert.True(flat[^1].mesh.triangles.Length / 3 <= 24 * 24 * 2 / 5, $"{flat[^1].mesh.triangles.Length / 3} triangles");

        var (ridge, _) = Fixture("ridge");
        var copy = MeshSimplifier.Coarser(MeshData.Of(ridge), Errors)[^1].mesh;
        // The crest is still a sharp line where it was, though its vertices along the straight run may go.
        Assert.Contains(new Vector3(12, 3, 0), copy.vertices);
        Assert.Contains(new Vector3(12, 3, 24), copy.vertices);
        for (var j = 0; j <= 24; j++)
            Assert.True(Nearest(copy, new Vector3(12, 3, j)).distance < 1e-3f, $"crest at {j}");
        Assert.True(copy.triangles.Length < ridge.triangles.Length / 3);
    }
}
