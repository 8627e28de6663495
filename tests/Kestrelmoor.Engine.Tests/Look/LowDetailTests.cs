/*
 * Checks the chain of coarser meshes that MeshBuilder hangs on a round shape through lowDetail. A
 * mesh's lowDetailBelow is the size on screen, in pixels of bounding radius, under which the next
 * mesh in the chain takes its place. Chain walks these links and BoundRadius gives the size that
 * both the comparison and the pixel error are based on.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Look;

/// <summary>Round shapes carry coarser copies for when they are small on screen; the switch must not show.</summary>
public sealed class LowDetailTests
{
    /// <summary>
    /// The names are the keys of Make, which throws for one it doesn't know, so a new shape needs
    /// an entry in both.
    /// </summary>
    public static TheoryData<string> Round => new("cylinder", "sphere", "capsule", "torus");

    static Mesh Make(string shape) => shape switch
    {
        "cylinder" => MeshBuilder.CreateCylinder(0.5f, 2f, 20),
        "sphere" => MeshBuilder.CreateSphere(0.7f, 24, 14),
        "capsule" => MeshBuilder.CreateCapsule(0.4f, 2f),
        "torus" => MeshBuilder.CreateTorus(0.45f, 0.22f),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// The full-detail mesh comes first, so index 0 is the reference for size and the last entry
    /// has no coarser copy.
    /// </summary>
    static IEnumerable<Mesh> Chain(Mesh m)
    {
        for (var c = m; c is not null; c = c.lowDetail) yield return c;
    }

    /// <summary>
    /// This is half the diagonal of the bounding box, not the shape's own radius: a sphere of
    /// radius 0.7 gives about 0.7 × √3 = 1.21.
    /// </summary>
    static float BoundRadius(Mesh m)
    {
        var (min, max) = m.Bounds();
        return (max - min).Length() / 2;
    }

    [Theory]
    [MemberData(nameof(Round))]
    public void Each_coarser_copy_has_fewer_triangles_the_same_size_and_is_used_only_when_smaller(string shape)
    {
        var chain = Chain(Make(shape)).ToList();
        Assert.True(chain.Count >= 2, "no coarser copy");
        for (var i = 1; i < chain.Count; i++)
        {
            Assert.True(chain[i].triangles.Length < chain[i - 1].triangles.Length);
            // Polygons sit inside their circle: a hexagon's box is at most cos 30° smaller, never larger.
            Assert.InRange(BoundRadius(chain[i]), BoundRadius(chain[0]) * 0.85f, BoundRadius(chain[0]) * 1.001f);
            // A threshold belongs to the finer mesh of a pair, so the comparison needs two pairs
            // and starts at the third mesh.
            if (i > 1) Assert.True(chain[i - 1].lowDetailBelow < chain[i - 2].lowDetailBelow, "thresholds must shrink down the chain");
        }
        Assert.Null(chain[^1].lowDetail);
        // The last link has the smallest threshold, so a positive value here makes the earlier
        // ones positive too.
        Assert.True(chain[^2].lowDetailBelow > 0);
    }

    [Fact]
    public void The_full_detail_mesh_is_what_the_builder_makes()
    {
        var made = MeshBuilder.CreateSphere(0.7f, 24, 14);
        var direct = new MeshBuilder().Sphere(Vector3.Zero, 0.7f, 24, 14).ToMesh();
        Assert.Equal(direct.vertices, made.vertices);
        Assert.Equal(direct.triangles, made.triangles);
    }

    [Theory]
    [InlineData(24, 14)]
    [InlineData(16, 10)]
    [InlineData(32, 20)]
    public void A_coarse_sphere_strays_from_the_true_outline_by_under_a_pixel_where_it_is_used(int segments, int rings)
    {
        const float r = 0.7f;
        var top = MeshBuilder.CreateSphere(r, segments, rings);
        var bound = BoundRadius(top);
        for (var parent = top; parent.lowDetail is { } coarse; parent = coarse)
        {
            // Deepest point of any edge below the true surface, in pixels at the largest size the copy is drawn.
            var worst = 0f;
            for (var t = 0; t < coarse.triangles.Length; t += 3)
                for (var k = 0; k < 3; k++)
                {
                    var mid = (coarse.vertices[coarse.triangles[t + k]] + coarse.vertices[coarse.triangles[t + (k + 1) % 3]]) / 2;
                    // The corners lie on the sphere and an edge cuts inside it, deepest at its
                    // middle. An edge spanning 30 degrees dips 0.7 × (1 - cos 15°), about 0.024.
                    worst = MathF.Max(worst, r - mid.Length());
                }
            // The dip is scaled to the largest size at which the copy is drawn, which is the
            // parent's threshold. With a dip of 0.024, a bound of 1.21 and a threshold of 30, it
            // would be about 0.6 pixels.
            var pixels = worst / bound * parent.lowDetailBelow;
            Assert.True(pixels <= 0.75f, $"{coarse.triangles.Length / 3} triangles stray {pixels:F2} px at {parent.lowDetailBelow:F1} px");
        }
    }
}
