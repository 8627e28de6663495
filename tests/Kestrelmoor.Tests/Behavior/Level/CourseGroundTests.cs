using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Level;

/// <summary>The ground round a course: solid as drawn where it rolls, and drawn with triangles only where they show.</summary>
public sealed class CourseGroundTests
{
    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, 15)];

    static GameObject Built(int level)
    {
        var root = new GameObject("Course");
        CourseBuilder.Build(root, CourseLoader.Load(level), new CourseMaterials());
        return root;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(15)]
    public void A_bike_put_down_on_the_rolling_ground_stands_on_it_as_drawn(int level)
    {
        using var f = new EngineFixture();
        var course = GameplayFixture.OpenWithRealBike(f, level).Course(level)!;
        var rolling = course.GetComponentsInChildren<MeshCollider>().Single(c => c.name == "RollingGround");
        Assert.Null(rolling.attachedRigidbody);
        // A swell about a metre and a half up, on gentle ground, as far from the hills as it can be.
        var mesh = rolling.sharedMesh!;
        // (with no tree or rock on it for a bike's length round).
        static bool Open(Vector3 v)
        {
            foreach (var d in (ReadOnlySpan<Vector3>)[Vector3.Zero, new(1.5f, 0, 0), new(-1.5f, 0, 0), new(0, 0, 1.5f), new(0, 0, -1.5f)])
                if (!Physics.Raycast(v + d + new Vector3(0, 5, 0), -Vector3.UnitY, out var h, 10) || h.collider!.name != "RollingGround") return false;
            return true;
        }
        var top = mesh.vertices.Where((v, i) => v.Y is > 1.2f and < 2.5f && mesh.normals[i].Y > 0.97f).OrderBy(v => v.Length()).First(Open);
        Assert.True(Physics.Raycast(top + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.InRange(hit.point.Y, top.Y - 0.02f, top.Y + 0.02f);

        var bike = EngineObject.FindObjectOfType<levelcontroller>()!.MOJODABIKE!;
        bike.transform.SetPositionAndRotation(top + new Vector3(0, 0.8f, 0), bike.transform.rotation);
        foreach (var rb in bike.GetComponentsInChildren<Rigidbody>(true))
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        f.Frames(100);
        Assert.True(bike.transform.position.Y > top.Y - 0.3f, $"the bike sank to {bike.transform.position.Y:0.00} m on a swell {top.Y:0.00} m high");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void River_banks_follow_the_channel_with_few_triangles(int level)
    {
        using var f = new EngineFixture();
        f.Empty();
        var course = Built(level);
        var rivers = course.GetComponent<CourseWater>()?.rivers ?? [];
        var banks = course.transform.Find("Banks")?.GetComponent<MeshRenderer>()?.mesh;
        if (rivers.Length == 0) return;
        Assert.NotNull(banks);
        // Each river's banks cost about what one tree does per metre of water, not a grid at every metre.
        var metres = rivers.Sum(r => r.Back + r.Ahead + 2 * r.HalfWidth);
        Assert.True(banks.triangles.Length / 3 < metres * 30, $"{banks.triangles.Length / 3} bank triangles for {metres:0} m of river");
        // A row runs along the bank's lip, where the grass meets the water, and the bed lies at the channel's depth.
        foreach (var r in rivers)
        {
            Assert.Contains(banks.vertices, v => MathF.Abs(r.Reach(new Vector2(v.X, v.Z)) - r.HalfWidth) < 0.01f && MathF.Abs(v.Y - 0.03f) < 1e-3f);
            Assert.Contains(banks.vertices, v => r.Covers(new Vector2(v.X, v.Z)) && MathF.Abs(v.Y - (r.Height(new Vector2(v.X, v.Z)) + 0.03f)) < 1e-3f && v.Y < -0.7f);
        }
    }

    [Fact]
    public void Gates_of_one_size_share_one_ring_with_coarser_copies()
    {
        using var f = new EngineFixture();
        f.Empty();
        var rings = Built(15).GetComponentsInChildren<pickpoint>(true).Select(p => p.transform.Find("Ring")!.GetComponent<MeshRenderer>()!.mesh!).ToArray();
        Assert.True(rings.Distinct().Count() < rings.Length);
        foreach (var ring in rings.Distinct())
        {
            Assert.InRange(ring.triangles.Length / 3, 100, 320);
            Assert.NotNull(ring.lowDetail);
            Assert.True(ring.lowDetail!.triangles.Length < ring.triangles.Length);
        }
    }
}
