/*
 * Checks the guide that leads the rider to the next gate: which gate it picks, how the gate rings
 * are coloured, and when and where the screen arrow appears. The constructor opens level 1,
 * presses start and runs a frame before it looks up the guide, so each test begins in a started
 * ride. The colour test moves on by collecting gates and running a frame. The arrow tests instead
 * place the bike and camera themselves and call LateUpdate directly, then read the rectangles and
 * text the guide has laid out.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Level;

/// <summary>The next gate glows in its own colour and an arrow with the distance points to it when it is out of sight or far.</summary>
public sealed class NextGateGuideTests : IDisposable
{
    readonly GameplayFixture g = new();
    readonly NextGateGuide guide;

    public NextGateGuideTests()
    {
        g.Open(1);
        GameplayFixture.Click("StartButton");
        g.F.Frame();
        guide = EngineObject.FindObjectOfType<NextGateGuide>()!;
    }

    public void Dispose() => g.Dispose();

    string[] RingMaterials() => g.Gates().Select(x => x.transform.Find("Ring")!.GetComponent<MeshRenderer>()!.sharedMaterial!.name).ToArray();

    [Fact]
    public void The_next_gate_in_course_order_glows_in_its_own_colour_and_the_later_ones_dimmer()
    {
        Assert.Same(g.Gates()[0].GetComponent<pickpoint>(), guide.Next);
        Assert.Equal(["PickpointNext", "PickpointLater", "PickpointFar", "PickpointFar"], RingMaterials());
        // The guide is compared again only after a frame, because it has to notice that a gate was
        // taken.
        g.Collect(1);
        g.F.Frame();
        Assert.Same(g.Gates()[1].GetComponent<pickpoint>(), guide.Next);
        // The slice drops the gate just taken, so the three remaining rings show the colours moved
        // along by one.
        Assert.Equal(["PickpointNext", "PickpointLater", "PickpointFar"], RingMaterials()[1..]);
        // One gate and then three make up the four of level 1, which leaves nothing to point at.
        g.Collect(3);
        g.F.Frame();
        Assert.Null(guide.Next);
        Assert.False(guide.ArrowShown);
    }

    [Fact]
    public void Every_arrow_picture_is_painted_in_the_frames_before_it_is_needed_so_pointing_anywhere_allocates_nothing()
    {
        // These frames give the painting time to finish, so the count below covers lookups alone.
        g.F.Frames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 48 steps around the circle are 7.5 degrees apart. The counter covers this thread only,
        // so work on other threads does not disturb the zero.
        for (var i = 0; i < 48; i++) ArrowSprites.Toward(new Vector2(MathF.Cos(i * MathF.Tau / 48), MathF.Sin(i * MathF.Tau / 48)));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    // bike distance before the gate (m), camera looking at the gate → arrow shown
    [InlineData(20f, true, false)]
    [InlineData(60f, true, true)]
    [InlineData(20f, false, true)]
    public void The_arrow_shows_when_the_gate_is_off_screen_or_further_than_40_m(float before, bool looking, bool shown)
    {
        var gate = g.Gates()[0].transform;
        g.Bike.transform.position = gate.position - gate.forward * before;
        var cam = Camera.main!;
        // The eye sits 6 m behind the bike and 2 m up, so in the 20 m rows the camera is about 26
        // m from the gate while the bike is 20 m away.
        var eye = g.Bike.transform.position - gate.forward * 6 + Vector3.UnitY * 2;
        // Swapping the operands turns the camera exactly away from the gate, which puts it off
        // screen at the same distance.
        var look = looking ? gate.position - eye : eye - gate.position;
        cam.transform.SetPositionAndRotation(eye, Rotations.LookRotation(look, Vector3.UnitY));
        // Called by hand so that the guide judges this very camera pose, with no frame in between
        // that could move the bike or camera.
        guide.LateUpdate();
        Assert.Equal(shown, guide.ArrowShown);
        if (!shown) return;
        var text = GameplayFixture.Object("NextGateDistance").GetComponent<Text>()!.text;
        // The label is measured from the bike and not from the camera, rounded to whole metres:
        // "60 m" in the far row.
        Assert.Equal($"{MathF.Round(Vector3.Distance(g.Bike.transform.position, gate.position))} m", text);
        var r = guide.arrow!.GetScreenRect();
        Assert.InRange(r.center.X, 0, Screen.width);
        Assert.InRange(r.center.Y, 0, Screen.height);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not count as overlapping:
    /// one ending at x = 100 and one starting at 100 pass.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Theory]
    // camera pitch (degrees, up is negative): the gate high on screen under the banner, level, and low
    [InlineData(20f)]
    [InlineData(0f)]
    [InlineData(-25f)]
    public void The_arrow_and_its_distance_never_cover_the_banner_or_an_on_screen_button(float pitch)
    {
        var gate = g.Gates()[0].transform;
        // 80 m is beyond the 40 m limit, so the arrow must show at all 24 headings, even with the
        // gate in view.
        g.Bike.transform.position = gate.position - gate.forward * 80;
        var cam = Camera.main!;
        var eye = g.Bike.transform.position - gate.forward * 6 + Vector3.UnitY * 2;
        var keepOut = GameplayFixture.Object("Banner1").GetComponent<RectTransform>()!.GetScreenRect();
        for (var yaw = 0; yaw < 360; yaw += 15)
        {
            // Yaw is added to the gate's own heading, so yaw 0 looks along the course towards the
            // gate and 180 looks back.
            var look = Rotations.Euler(pitch, gate.eulerAngles.Y + yaw, 0);
            cam.transform.SetPositionAndRotation(eye, look);
            guide.LateUpdate();
            Assert.True(guide.ArrowShown);
            var boxes = new[] { guide.arrow!.GetScreenRect(), guide.distanceLabel!.rectTransform.GetScreenRect() };
            // The query is lazy and runs again for each box. Inactive buttons are left out, and
            // the banner is appended so that it goes through the same check.
            var buttons = EngineObject.FindObjectsOfType<Selectable>().Where(b => b.gameObject.activeInHierarchy)
                .Select(b => (b.name, r: b.GetComponent<RectTransform>()!.GetScreenRect()))
                .Append(("Banner1", keepOut));
            foreach (var box in boxes)
                foreach (var (name, r) in buttons)
                    Assert.False(Overlap(box, r), $"yaw {yaw}: {box} covers {name} {r}");
        }
    }
}
