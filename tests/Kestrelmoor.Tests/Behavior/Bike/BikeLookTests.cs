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
}
