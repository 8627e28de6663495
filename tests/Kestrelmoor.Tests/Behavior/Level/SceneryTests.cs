/*
 * Checks the trees, rocks and other props that CourseScenery puts around a course. The solidity
 * tests open level 1 with the real bike and slide it sideways into a prop through SlideInto, which
 * reports whether the rider came off and how far short of the prop's middle the bike ended. The
 * clearance test measures each collider against the riding line. The density test dresses the same
 * course twice without a bike and compares the two lists of props.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Level;

/// <summary>The dressing around the courses: solid where a bike can reach it, clear of the line, scaled by the preset.</summary>
public sealed class SceneryTests
{
    static GameObject OpenCourse(EngineFixture f, int level) => GameplayFixture.OpenWithRealBike(f, level).Course(level)!;

    /// <summary>
    /// Props are told apart by the start of their object name alone. The search covers only what
    /// hangs under the scenery holder.
    /// </summary>
    static GameObject[] Props(GameObject course, string prefix) =>
        course.transform.Find(CourseScenery.HolderName)!.GetComponentsInChildren<MeshRenderer>()
            .Select(r => r.gameObject).Where(g => g.name.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>The bike slid sideways into the biggest prop of a kind from 6 m at a speed; whether the rider came off, and where the bike stopped.</summary>
    static (bool thrown, float beforeProp) SlideInto(string kind, float speed)
    {
        using var f = new EngineFixture();
        var course = OpenCourse(f, 1);
        var ui = EngineObject.FindObjectOfType<GamplayUI>()!;
        ui.myClick(ui.StartButton!);
        // The biggest one on the flat ground the bike rides on.
        var prop = Props(course, kind).Where(p => p.GetComponent<Collider>() is not null && p.transform.position.Y < 0.3f).MaxBy(p => p.transform.localScale.X)!;
        Assert.NotNull(prop);
        var bike = EngineObject.FindObjectOfType<levelcontroller>()!.MOJODABIKE!;
        var status = bike.GetComponent<TorvikScripts.MotoStatus>()!;
        // Sideways, so the frame rather than a wheel takes the blow, as in a slide into a tree.
        var at = prop.transform.position;
        // The start is 6 m before the prop along Z, with the bike turned 90 degrees, so its side
        // faces the direction of travel.
        bike.transform.SetPositionAndRotation(at + new Vector3(0, 0.9f, -6f), Rotations.Euler(0, 90, 0));
        foreach (var rb in bike.GetComponentsInChildren<Rigidbody>(true))
        {
            rb.velocity = new Vector3(0, 0, speed);
            rb.angularVelocity = Vector3.Zero;
        }
        var off = false;
        for (var i = 0; i < 60; i++)
        {
            f.Frame();
            // Latched, so a throw counts even if the rider is back on before the loop ends.
            off |= status.dislodged;
        }
        // Positive while the bike is still on the near side: it starts at 6, and a negative value
        // means it has passed the prop's middle.
        return (off, at.Z - bike.transform.position.Z);
    }

    [Theory]
    [InlineData("Pine")]
    [InlineData("Oak")]
    [InlineData("Rock")]
    [InlineData("HayBale")]
    [InlineData("TyreStack")]
    public void Props_AreSolid(string kind)
    {
        var (_, before) = SlideInto(kind, 8f);
        Assert.True(before > 0, $"the bike went {-before:0.0} m past the middle of the {kind}");
    }

    /// <summary>
    /// The crash speed lies somewhere between these two rows, which leave it room to be tuned.
    /// </summary>
    [Theory]
    [InlineData("Rock", 16f, true)]
    [InlineData("Rock", 3f, false)]
    public void AHitAboveTheCrashSpeed_ThrowsTheRider(string kind, float speed, bool thrown)
    {
        var (off, _) = SlideInto(kind, speed);
        Assert.Equal(thrown, off);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(11)]
    public void Props_StandClearOfTheRidingLine(int level)
    {
        using var f = new EngineFixture();
        var course = OpenCourse(f, level);
        var line = course.GetComponent<CourseLine>()!.points.Select(p => new Vector2(p.Position.X, p.Position.Z)).ToArray();
        // The shortest distance to the line, taken as the least over its segments.
        float Distance(Vector2 q)
        {
            var best = float.MaxValue;
            for (var i = 0; i + 1 < line.Length; i++)
            {
                var ab = line[i + 1] - line[i];
                // The clamp keeps the nearest point on the segment: from (0,0) to (10,0), the
                // point (12,3) gives 1.2, clamped to 1, so the distance runs to the end point and
                // is about 3.6. A segment of zero length uses 0 and avoids dividing by zero.
                var t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(q - line[i], ab) / ab.LengthSquared(), 0, 1) : 0;
                best = MathF.Min(best, Vector2.Distance(q, line[i] + ab * t));
            }
            return best;
        }
        var solid = course.transform.Find(CourseScenery.HolderName)!.GetComponentsInChildren<Collider>();
        // Without this, a course with no solid props would pass the loop below unchecked.
        Assert.NotEmpty(solid);
        foreach (var c in solid)
        {
            var p = c.transform.position;
            // Measured from the prop's position and not its edge, so a wide prop reaches closer
            // than 7 m.
            Assert.True(Distance(new Vector2(p.X, p.Z)) > 7f, $"{c.gameObject.name} stands {Distance(new Vector2(p.X, p.Z)):0.0} m from the line");
            // A prop with a rigidbody could be knocked onto the line, so none may have one.
            Assert.Null(c.GetComponent<Rigidbody>());
        }
    }

    [Fact]
    public void Density_PlacesALeadingShareOfTheSameProps()
    {
        var data = CourseSite.LoadOrFallback(6);
        var layout = CourseLayout.Compute(data);
        // The area to dress reaches 140 m beyond the course on each side.
        var min = layout.Min - new Vector3(140, 0, 140);
        var max = layout.Max + new Vector3(140, 0, 140);
        (string name, Vector3 at)[] Dress(float density)
        {
            // Each call gets its own engine and empty scene, and names and positions are copied
            // out before the engine is disposed.
            using var f = new EngineFixture();
            f.Empty();
            var root = new GameObject("Course");
            var holder = CourseScenery.Dress(root, data, layout, min, max, new Material("m", Color.white), _ => false, density: density);
            return holder.GetComponentsInChildren<MeshRenderer>().Select(r => (r.gameObject.name, r.transform.position)).ToArray();
        }
        {
            var low = Dress(0.35f);
            var high = Dress(1f);
            // A density of 0.35 should give roughly a third of the props; the limit of 0.6 leaves
            // room for those that do not scale exactly.
            Assert.True(low.Length < high.Length * 0.6f, $"low {low.Length}, high {high.Length}");
            var trees = low.Where(p => p.name.StartsWith("Pine") || p.name.StartsWith("Oak") || p.name.StartsWith("Birch")).ToArray();
            // Keeps the comparison below from passing on an empty list. The positions there are
            // matched exactly, so placement must be repeatable from run to run.
            Assert.NotEmpty(trees);
            // The trees of the low preset are the first ones the high preset places, where it places them.
            foreach (var t in trees) Assert.Contains(high, h => h.at == t.at);
            // At full density each kind must appear at least once; the failure message lists what
            // was placed.
            Assert.True(new[] { "Pine", "Oak", "Birch", "Bush", "Gorse", "Rock", "HayBale", "TyreStack", "Flag", "Banner", "Fence" }.All(k => high.Any(h => h.name.StartsWith(k))),
                string.Join(", ", high.Select(h => h.name)));
        }
    }
}
