/*
 * Measures the showroom that stands behind the bike: the winding of the solids it can be built
 * from, the layout of its ground and dressing, and where things land on the screen. The stage
 * tests build it alone through Stage and read the renderers; the screen tests open a whole scene
 * and project points with the main camera while it circles. OnShow picks out the displayed bike's
 * renderers and Dressing those of the scenery. Distances from the stand are taken in the X-Z plane
 * round the origin.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Menus;

public class ShowroomTests
{
    /// <summary>
    /// Pairs a build step with a point inside the solid it makes. The points are the centres, for
    /// example the beam from (0, 0, 0) to (1, 2, -1) has its middle at (0.5, 1, -0.5).
    /// </summary>
    public static IEnumerable<object[]> Solids()
    {
        yield return [(Action<MeshBuilder>)(b => b.Box(new Vector3(1, 2, 3), new Vector3(1, 2, 0.5f), Rotations.Euler(10, 40, 5))), new Vector3(1, 2, 3)];
        yield return [(Action<MeshBuilder>)(b => b.Beam(new Vector3(0, 0, 0), new Vector3(1, 2, -1), 0.2f, 0.3f)), new Vector3(0.5f, 1, -0.5f)];
        yield return [(Action<MeshBuilder>)(b => b.Tube(new Vector3(0, 1, 1), new Vector3(2, 1, 1), 0.5f, 16)), Vector3.One];
        yield return [(Action<MeshBuilder>)(b => b.Tube(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 2f, 0.5f, 12)), Vector3.Zero];
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_HaveEveryTriangleFacingOutward(Action<MeshBuilder> build, Vector3 inside)
    {
        var b = new MeshBuilder();
        build(b);
        var mesh = b.ToMesh("solid");
        // An empty mesh would pass the loop below without a single check.
        Assert.NotEmpty(mesh.triangles);
        for (var t = 0; t < mesh.triangles.Length; t += 3)
        {
            var (p0, p1, p2) = (mesh.vertices[mesh.triangles[t]], mesh.vertices[mesh.triangles[t + 1]], mesh.vertices[mesh.triangles[t + 2]]);
            // The order of the corners sets which way this vector points. On a convex solid it
            // must agree with the direction from any inner point to the triangle's middle; a
            // triangle without area gives zero and fails too.
            var facing = Vector3.Cross(p1 - p0, p2 - p0);
            Assert.True(Vector3.Dot(facing, (p0 + p1 + p2) / 3 - inside) > 0, $"triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void ARing_FacesAwayFromItsOwnSection()
    {
        var b = new MeshBuilder();
        // One inner point won't do for a ring, since its inner wall rightly faces the centre. Each
        // triangle is compared with the middle of its own section instead, halfway between the
        // radii: (2 + 1) / 2 = 1.5.
        b.Ring(Vector3.Zero, Vector3.UnitY, 2, 1, 0.5f, 12);
        var mesh = b.ToMesh("ring");
        for (var t = 0; t < mesh.triangles.Length; t += 3)
        {
            var (p0, p1, p2) = (mesh.vertices[mesh.triangles[t]], mesh.vertices[mesh.triangles[t + 1]], mesh.vertices[mesh.triangles[t + 2]]);
            var c = (p0 + p1 + p2) / 3;
            // The middle of the section under the triangle, on the circle of radius 1.5.
            var flat = new Vector3(c.X, 0, c.Z);
            // A middle on the axis has no direction, and normalizing it would give NaN.
            var core = flat.Length() < 1e-4f ? Vector3.Zero : Vector3.Normalize(flat) * 1.5f;
            Assert.True(Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), c - core) > 0, $"triangle {t / 3} faces inward");
        }
    }

    // The shop's clear middle: inside the two arrows (their inner edges at about 350 and 930), under the
    // bike's name and its lock and price badges, and over the ride button.
    [Theory]
    [InlineData(GameScenes.BikeSelection, 360, 920, BikeSelectionScene.BadgesBottom + 6, 575)]
    [InlineData(GameScenes.MainMenu, 280, 1000, 200, 536)]
    public void TheBikeOnShow_StaysInTheClearMiddleOfTheScreen_AllTheWayRound(string scene, float left, float right, float top, float bottom)
    {
        using var m = new MenuFixture();
        BikeTemplates.Register();
        m.Open(scene);
        m.Frames(2);
        var model = EngineObject.FindObjectsOfType<MeshRenderer>()
            .Where(OnShow)
            .ToList();
        Assert.NotEmpty(model);
        var cam = Camera.main!;
        var orbit = cam.GetComponent<MouseOrbit>()!;
        // Frames for a full turn, as rotatespeed is in degrees a frame: 5 would give 72 frames,
        // looked at from frame 0 to 70 in steps of ten.
        var frames = (int)MathF.Ceiling(360f / orbit.rotatespeed);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (var i = 0; i < frames; i += 10)
        {
            foreach (var r in model)
                foreach (var v in r.mesh!.vertices)
                {
                    var s = cam.WorldToScreenPoint(r.transform.TransformPoint(v));
                    // A point behind the camera has no usable screen position, so this must hold
                    // before X and Y are counted.
                    Assert.True(s.Z > 0);
                    (minX, maxX, minY, maxY) = (MathF.Min(minX, s.X), MathF.Max(maxX, s.X), MathF.Min(minY, s.Y), MathF.Max(maxY, s.Y));
                }
            m.Frames(10);
        }
        // Screen y grows downwards here, so the smallest y is held against top and the largest
        // against bottom.
        Assert.True(minX >= left && maxX <= right && minY >= top && maxY <= bottom, $"bike spans x {minX:0}…{maxX:0}, y {minY:0}…{maxY:0}");
    }

    // The land, arena and dressing behind the bike.

    static GameObject Stage(EngineFixture f)
    {
        f.Load("StageProbe", _ =>
        {
            Showroom.Lighting();
            Showroom.Stage();
        });
        return GameObject.Find("Showroom")!;
    }

    static MeshRenderer[] Dressing(GameObject stage) =>
        stage.transform.Find(ShowroomDressing.HolderName)!.GetComponentsInChildren<MeshRenderer>();

    /// <summary>The corners of a renderer's mesh bounds, in the world.</summary>
    static IEnumerable<Vector3> Corners(MeshRenderer r)
    {
        // The three low bits of i choose the low or high end of X, Y and Z: i = 5 takes high X,
        // low Y and high Z.
        var (lo, hi) = r.mesh!.Bounds();
        for (var i = 0; i < 8; i++)
            yield return r.transform.TransformPoint(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z));
    }

    [Fact]
    public void TheStage_IsTheSameEveryTime()
    {
        // Each call builds and disposes of its own fixture, so the second stage owes nothing to
        // the first. The lists are compared in order, which means the order of creation counts as
        // well as the poses.
        static List<string> Layout()
        {
            using var f = new EngineFixture();
            return Stage(f).GetComponentsInChildren<MeshRenderer>()
                .Select(r => $"{r.gameObject.name} {r.mesh!.name} {r.mesh.vertices.Length} {r.transform.position} {r.transform.rotation} {r.transform.localScale}")
                .ToList();
        }
        var first = Layout();
        // Guards against two empty or nearly empty stages comparing equal.
        Assert.True(first.Count > 60, $"only {first.Count} pieces on the stage");
        Assert.Equal(first, Layout());
    }

    [Fact]
    public void NothingOfTheDressing_StandsOnTheArenaOrTheStand()
    {
        using var f = new EngineFixture();
        var dressing = Dressing(Stage(f));
        Assert.NotEmpty(dressing);
        // The camera circles the stand inside the arena, so this also keeps its line to the bike clear.
        var nearest = dressing.SelectMany(r => Corners(r).Select(c => (r.gameObject.name, d: new Vector2(c.X, c.Z).Length()))).MinBy(x => x.d);
        Assert.True(nearest.d > ShowroomGrounds.ArenaRadius + 0.5f, $"{nearest.name} reaches {nearest.d:0.0} m from the stand");
    }

    [Fact]
    public void TheGround_IsLevelUnderTheArenaAndRoundIt_AndRisesIntoHillsFurtherOut()
    {
        using var f = new EngineFixture();
        var stage = Stage(f);
        var flat = ShowroomGrounds.FlatRadius;
        foreach (var name in new[] { "Ground", "Arena" })
        {
            var mesh = stage.transform.Find(name)!.GetComponent<MeshRenderer>()!.mesh!;
            var near = mesh.vertices.Where(v => new Vector2(v.X, v.Z).Length() <= flat).ToList();
            Assert.NotEmpty(near);
            // Exact equality within one mesh; the arena may lie at another height than the ground.
            // The ground itself must be at 0, checked below.
            Assert.True(near.All(v => v.Y == near[0].Y), $"{name} isn't level within {flat} m");
        }
        Assert.Equal(0f, stage.transform.Find("Ground")!.GetComponent<MeshRenderer>()!.mesh!.vertices.Where(v => new Vector2(v.X, v.Z).Length() <= flat).Max(v => v.Y));
        // The hills' crests differ round the rim: a ring of landforms, not one even bank.
        var crests = Enumerable.Range(0, 72).Select(i =>
        {
            var a = i * MathF.Tau / 72;
            // Looks along 72 directions, five degrees apart, at distances 60, 62 … 158 and keeps
            // the highest point of each.
            return Enumerable.Range(30, 50).Max(r => ShowroomGrounds.Height(new Vector2(MathF.Sin(a), MathF.Cos(a)) * r * 2));
        }).ToList();
        // With a lowest crest of 4 m, the highest has to be above 10 m.
        Assert.True(crests.Min() > 2f && crests.Max() > crests.Min() * 2.5f, $"crests {crests.Min():0.0}…{crests.Max():0.0} m");
    }

    // While the camera makes its first turn after a screen opens, nothing of the dressing near enough to be seen
    // big shows over the bike: its outline stands clear against the grass and the far hills and woods.
    [Theory]
    [InlineData(GameScenes.BikeSelection, 240)]
    [InlineData(GameScenes.MainMenu, 150)]
    public void BehindTheBike_NothingStands_WhileTheCameraMakesItsFirstTurn(string scene, int frames)
    {
        using var m = new MenuFixture();
        m.Open(scene);
        m.Frames(2);
        var bike = EngineObject.FindObjectsOfType<MeshRenderer>().Where(OnShow).ToList();
        Assert.NotEmpty(bike);
        // Only pieces whose origin lies within CalmReach are held to the rule; those further out
        // may show behind the bike.
        var dressing = Dressing(GameObject.Find("Showroom")!).Where(r => new Vector2(r.transform.position.X, r.transform.position.Z).Length() < ShowroomDressing.CalmReach).ToList();
        Assert.NotEmpty(dressing);
        var cam = Camera.main!;
        (float x0, float y0, float x1, float y1) Rect(IEnumerable<Vector3> world)
        {
            // Starts inside out, so the first point sets all four sides.
            var r = (x0: float.MaxValue, y0: float.MaxValue, x1: float.MinValue, y1: float.MinValue);
            foreach (var p in world)
            {
                var s = cam.WorldToScreenPoint(p);
                // One point behind the camera makes the whole piece count as not showing: its
                // right edge of -1 can't lie beyond the left edge of a bike that is on the screen.
                if (s.Z <= 0) return (0, 0, -1, -1);
                r = (MathF.Min(r.x0, s.X), MathF.Min(r.y0, s.Y), MathF.Max(r.x1, s.X), MathF.Max(r.y1, s.Y));
            }
            return r;
        }
        for (var i = 0; i < frames; i += 10)
        {
            // The bike is measured by its vertices but the dressing by its box corners, so a piece
            // counts as slightly bigger than it looks. Edges that only touch are no overlap.
            var b = Rect(bike.SelectMany(r => r.mesh!.vertices.Select(v => r.transform.TransformPoint(v))));
            foreach (var d in dressing)
            {
                var p = Rect(Corners(d));
                var overlaps = p.x0 < b.x1 && p.x1 > b.x0 && p.y0 < b.y1 && p.y1 > b.y0;
                Assert.False(overlaps, $"frame {i}: {d.gameObject.name} at {d.transform.position} shows over the bike ({p} against {b})");
            }
            m.Frames(10);
        }
    }

    /// <summary>A part of the bike model copied onto the stand, and showing.</summary>
    static bool OnShow(MeshRenderer r)
    {
        // Climbs from the part to a "Model" that sits two levels below "StandTop", so a model
        // elsewhere in the scene is not taken for the one on show.
        for (var t = r.transform; t is not null; t = t.parent)
            if (t.gameObject.name == "Model" && t.parent?.parent?.gameObject.name == "StandTop")
                return r.gameObject.activeInHierarchy;
        return false;
    }
}
