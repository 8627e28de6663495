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

    /// <summary>
    /// The bike and rider cast their shadow with fewer triangles than they are drawn with (the moving ones are
    /// drawn into the shadow map every frame), and its outline is the same seen from above, the side and the
    /// front: nothing left out of what casts shows at the edge of the shadow.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bikes))]
    public void Bike_and_rider_cast_the_same_outline_with_fewer_triangles(int n)
    {
        using var f = new EngineFixture();
        BikeTemplates.Register();
        var bike = Resources.Load(BikeTemplates.PathOf(n))!;
        var drawn = new List<(Mesh mesh, Matrix4x4 world)>();
        var cast = new List<(Mesh mesh, Matrix4x4 world)>();
        // The template is stored switched off; the rider on foot and the ragdoll's pose source aren't ridden.
        static bool Ridden(Transform? t) => t is null || t.gameObject.name is not ("RiderOnFoot" or "RagdollPoseSource") && Ridden(t.parent);
        foreach (var r in bike.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.mesh is null || !r.enabled || !Ridden(r.transform)) continue;
            var world = r.transform.localToWorldMatrix;
            // The tyre casts the wheel's shadow: what is inside it (spokes, rim, hub, disc) is left out on purpose.
            if (r.gameObject.name != "Spokes") drawn.Add((r.mesh, world));
            if (r.castShadows) cast.Add((r.mesh.shadowCaster ?? r.mesh, world));
        }
        static Mesh Coarsest(Mesh m) => m.lowDetail is { } c ? Coarsest(c) : m;
        var casters = drawn.Select(p => p.mesh).Where(m => m.shadowCaster is not null).Distinct().ToList();
        Assert.Contains(casters, m => m.name == "Body");
        foreach (var m in casters)
            Assert.True(m.shadowCaster!.triangles.Length < Coarsest(m).triangles.Length * 0.9f,
                $"{m.name} casts with {m.shadowCaster.triangles.Length / 3} triangles against {Coarsest(m).triangles.Length / 3} in its coarsest copy");
        int Triangles(List<(Mesh mesh, Matrix4x4 world)> list) => list.Sum(p => p.mesh.triangles.Length / 3);
        output.WriteLine($"bike {n}: drawn with {Triangles(drawn)} triangles in full; casts with {Triangles(cast)}");

        foreach (var (axis, name) in (ReadOnlySpan<(int, string)>)[(1, "above"), (0, "the side"), (2, "the front")])
        {
            var all = Outline(drawn, axis);
            var shadow = Outline(cast, axis);
            var missing = all.Count(c => !shadow.Contains(c));
            var extra = shadow.Count(c => !all.Contains(c));
            output.WriteLine($"  from {name}: {all.Count} cells drawn, {missing} not cast, {extra} cast only");
            Assert.True(missing <= all.Count / 50, $"from {name}, {missing} of {all.Count} cells of the outline cast no shadow");
            Assert.True(extra <= all.Count / 50, $"from {name}, the shadow covers {extra} cells more than the bike");
        }
    }

    /// <summary>The 2 cm cells the meshes' triangles cover, looked at along one axis.</summary>
    static HashSet<(int, int)> Outline(List<(Mesh mesh, Matrix4x4 world)> meshes, int axis)
    {
        const float Cell = 0.02f;
        var cells = new HashSet<(int, int)>();
        Vector2 Flat(Vector3 v) => axis switch { 0 => new(v.Z, v.Y), 1 => new(v.X, v.Z), _ => new(v.X, v.Y) };
        foreach (var (mesh, world) in meshes)
            for (var i = 0; i < mesh.triangles.Length; i += 3)
            {
                var a = Flat(Vector3.Transform(mesh.vertices[mesh.triangles[i]], world)) / Cell;
                var b = Flat(Vector3.Transform(mesh.vertices[mesh.triangles[i + 1]], world)) / Cell;
                var c = Flat(Vector3.Transform(mesh.vertices[mesh.triangles[i + 2]], world)) / Cell;
                var area = Cross(b - a, c - a);
                if (MathF.Abs(area) < 1e-6f) continue;
                var (min, max) = (Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)));
                for (var y = (int)MathF.Floor(min.Y); y <= (int)MathF.Ceiling(max.Y); y++)
                    for (var x = (int)MathF.Floor(min.X); x <= (int)MathF.Ceiling(max.X); x++)
                    {
                        // A cell counts when its centre lies inside the triangle.
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        var (u, v, w) = (Cross(b - a, p - a) / area, Cross(c - b, p - b) / area, Cross(a - c, p - c) / area);
                        if (u >= 0 && v >= 0 && w >= 0) cells.Add((x, y));
                    }
            }
        return cells;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
