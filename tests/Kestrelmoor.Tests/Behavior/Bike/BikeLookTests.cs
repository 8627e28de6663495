using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;
using Xunit.Abstractions;

namespace Kestrelmoor.Tests.Behavior.Bike;

/// <summary>The five bikes' models: each its own, made of curved shapes, and cheap enough to draw.</summary>
public sealed class BikeLookTests(ITestOutputHelper output)
{
    public static readonly TheoryData<int> Bikes = new() { 1, 2, 3, 4, 5 };

    /// <summary>The bike's own renderers (not the rider's), by object name.</summary>
    static Dictionary<string, Mesh> Parts(int n)
    {
        using var f = new EngineFixture();
        BikeTemplates.Register();
        var t = Resources.Load(BikeTemplates.PathOf(n))!;
        var parts = new Dictionary<string, Mesh>();
        void Walk(Transform x)
        {
            if (Array.IndexOf(RiderBuilder.RiderObjects, x.gameObject.name) >= 0) return;
            if (x.gameObject.GetComponent<MeshRenderer>() is { mesh: { } m }) parts[x.gameObject.name] = m;
            foreach (var c in x.Children) Walk(c);
        }
        Walk(t.transform);
        return parts;
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void A_bike_is_drawn_from_curved_shapes_within_a_triangle_budget(int n)
    {
        var parts = Parts(n);
        var triangles = parts.Values.Sum(m => m.triangles.Length / 3);
        output.WriteLine($"bike {n}: {triangles} triangles in {parts.Count} meshes ({string.Join(", ", parts.Select(p => $"{p.Key} {p.Value.triangles.Length / 3}"))})");
        Assert.InRange(triangles, 3000, 16000);
        // Boxes shade with normals along the axes; a moulded body has them pointing every way.
        var body = parts["Body"];
        var square = body.normals.Count(v => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))) > 0.999f);
        Assert.True(square < body.normals.Length / 3, $"{square} of {body.normals.Length} body normals lie along an axis");
    }

    [Fact]
    public void No_two_bikes_share_a_shape_or_a_paint_scheme()
    {
        var looks = Enumerable.Range(1, 5).Select(n =>
        {
            var body = Parts(n)["Body"];
            var (min, max) = body.Bounds();
            var colours = body.colors!.Distinct().OrderBy(c => c.r).ThenBy(c => c.g).ThenBy(c => c.b).ToArray();
            return (n, size: max - min, body.vertices.Length, colours);
        }).ToList();
        for (var i = 0; i < looks.Count; i++)
            for (var j = i + 1; j < looks.Count; j++)
            {
                var (a, b) = (looks[i], looks[j]);
                Assert.True(a.Length != b.Length || Vector3.Distance(a.size, b.size) > 0.01f, $"bikes {a.n} and {b.n} have the same body");
                Assert.False(a.colours.SequenceEqual(b.colours), $"bikes {a.n} and {b.n} are painted alike");
            }
    }

    /// <summary>
    /// Far off the bike and its rider cost fewer triangles: the bike's moving parts and the rider's gear each
    /// have coarser copies, each with fewer triangles than the one before, taking over only when smaller on screen
    /// than the one before, and no more than about a pixel bigger or smaller where they do.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bikes))]
    public void Bike_and_rider_parts_have_coarser_copies_for_far_off(int n)
    {
        using var f = new EngineFixture();
        BikeTemplates.Register();
        var meshes = Resources.Load(BikeTemplates.PathOf(n))!.GetComponentsInChildren<MeshRenderer>(true)
            .Select(r => (r.gameObject.name, mesh: r.mesh!)).Where(p => p.mesh is not null).DistinctBy(p => p.mesh).ToList();
        foreach (var part in (string[])["Body", "Fork", "SwingArmMesh", "Glove", "HelmetShell", "BootFoot", "RearShock"])
            Assert.Contains(meshes, p => p.name == part && p.mesh.lowDetail is not null);
        foreach (var (name, mesh) in meshes)
        {
            for (var (m, below) = (mesh, float.MaxValue); m.lowDetail is { } coarse; m = coarse)
            {
                Assert.True(coarse.triangles.Length < m.triangles.Length, $"{name}: a copy of {coarse.triangles.Length / 3} triangles after one of {m.triangles.Length / 3}");
                Assert.True(m.lowDetailBelow > 0 && m.lowDetailBelow < below, $"{name}: copies must take over ever smaller on screen");
                below = m.lowDetailBelow;
                // The renderer measures a mesh on screen by its bounding radius.
                var (min, max) = m.Bounds();
                var (cmin, cmax) = coarse.Bounds();
                var pixels = MathF.Max(Vector3.Distance(cmin, min), Vector3.Distance(cmax, max)) * m.lowDetailBelow / (Vector3.Distance(min, max) / 2);
                Assert.True(pixels < 1.5f, $"{name}: a coarser copy changes the size by {pixels:0.0} px where it takes over");
            }
        }
    }
}
