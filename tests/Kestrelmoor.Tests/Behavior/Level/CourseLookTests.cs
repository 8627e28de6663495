/*
 * Builds each course from its loaded data and reads the corners of the finished "Road" mesh, to
 * see that neighbouring road pieces join and that the road reaches back behind the start. The
 * engine fixture has to exist and be emptied before RoadOf creates the course. The dialog check
 * opens the gameplay scene instead and compares card sizes.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Level;

/// <summary>What the player sees of a course: road pieces meeting cleanly, and the dialogs stacking tidily.</summary>
public sealed class CourseLookTests
{
    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, 15)];

    static Mesh RoadOf(int level)
    {
        var root = new GameObject("Course");
        CourseBuilder.Build(root, CourseLoader.Load(level), new CourseMaterials());
        return root.transform.Find("Road")!.GetComponent<MeshRenderer>()!.mesh!;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void RoadPiecesThatMeet_ShareTheirEdgeAcrossTheJoint(int level)
    {
        using var f = new EngineFixture();
        f.Empty();
        var v = RoadOf(level).vertices;
        var joints = 0;
        // Each road top is one quad: start left, end left, end right, start right.
        for (var q = 0; q + 7 < v.Length; q += 4)
        {
            // The next quad starts at q + 4, so its left and right start corners are 4 and 7. That
            // is why the loop needs q + 7 in range: 12 vertices give q = 0 and 4, and the last
            // quad is only looked at as a neighbour.
            Vector3 endL = v[q + 1], endR = v[q + 2], nextL = v[q + 4], nextR = v[q + 7];
            var centre = (endL + endR) / 2;
            if (Vector3.Distance(centre, (nextL + nextR) / 2) > 0.5f) continue;   // a gap or a plank between
            joints++;
            Assert.True(Vector3.Distance(endL, nextL) < 1e-3f && Vector3.Distance(endR, nextR) < 1e-3f,
                $"level {level}: road quads {q / 4} and {q / 4 + 1} leave a notch at {centre}");
        }
        // Without this, a course whose pieces all lay over 0.5 m apart would pass with nothing
        // compared.
        Assert.True(joints > 0);
    }

    [Fact]
    public void TheRoadRunsOnBehindTheStart_SoTheRearWheelStandsOnIt()
    {
        using var f = new EngineFixture();
        f.Empty();
        var data = CourseLoader.Load(5);
        var behind = data.StartPosition - CourseLayout.Forward(data.StartHeading) * 2f;
        var v = RoadOf(5).vertices;
        // A negative dot product puts the vertex more than two metres behind the start, measured
        // along the heading.
        Assert.Contains(v, p => Vector3.Dot(p - behind, CourseLayout.Forward(data.StartHeading)) < 0);
    }

    [Fact]
    public void TheSkipOffer_CoversThePauseCardItOpensOver()
    {
        using var g = new GameplayFixture();
        g.Open(5, 2);
        var ui = EngineObject.FindObjectOfType<GamplayUI>()!;
        var pause = ui.PausePanel!.transform.Find("Card")!.GetComponent<RectTransform>()!.sizeDelta;
        var offerPanel = ui.PausePanel.transform.parent!.Find("RewardVideoPanel")!;
        var offer = offerPanel.Find("Card")!.GetComponent<RectTransform>()!.sizeDelta;
        Assert.True(offer.X >= pause.X && offer.Y >= pause.Y, $"offer {offer} smaller than pause {pause}");
        Assert.Equal(1f, offerPanel.Find("Card")!.GetComponent<Image>()!.color.a);
    }
}
