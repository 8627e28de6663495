/*
 * Checks how canvas scale, anchors and nested scales turn reference units into screen pixels. The
 * reference layout is 1280x720, and the scale is the smaller of the width and height ratios. The
 * tests resize the screen after building the layout and read the rectangles without running a
 * frame, so the results must be current as soon as the size changes.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    readonly EngineFixture f = new();

    public void Dispose()
    {
        // The screen size is static and the fixture's own Dispose leaves it as it is.
        Screen.SetSize(1280, 720);
        f.Dispose();
    }

    /// <summary>
    /// For 1024x768 the ratios are 0.8 and about 1.07, so 0.8 wins; for 2560x720 they are 2 and 1,
    /// so 1 wins.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1024, 768, 0.8f)]   // 4:3: the width limits
    [InlineData(1280, 1024, 1f)]
    [InlineData(2560, 720, 1f)]     // ultra-wide: the height limits
    public void CanvasScale_FitsTheReferenceLayoutIntoTheWindow(int w, int h, float scale)
    {
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas").GetComponent<Canvas>()!;
        Screen.SetSize(w, h);
        Assert.Equal(scale, canvas.scaleFactor, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1280)]
    public void AnchoredRectangles_StayPinnedToTheirCorners_UnderResizes(int w, int h)
    {
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas");
        var banner = UIFactory.Group(canvas, "Banner", UIFactory.Bottom, Vector2.Zero, new Vector2(640, 100));
        // Screen y grows downwards, so (-20, 20) moves the group left and down, into the screen
        // from its top right corner.
        var corner = UIFactory.Group(canvas, "Corner", UIFactory.TopRight, new Vector2(-20, 20), new Vector2(200, 60));
        var fill = UIFactory.Fill(canvas, "Fill");
        // The insets are left, top, right and bottom. At 1024x768 the scale is 0.8, which leaves
        // 1024 - 40 * 0.8 = 992 by 768 - 60 * 0.8 = 720.
        fill.GetComponent<RectTransform>()!.Stretch(10, 20, 30, 40);
        Screen.SetSize(w, h);
        var s = MathF.Min(w / 1280f, h / 720f);

        var b = banner.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(w / 2f, b.center.X, 2);
        Assert.Equal(h, b.yMax, 2);
        Assert.Equal(640 * s, b.width, 2);
        Assert.Equal(100 * s, b.height, 2);

        var c = corner.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(w - 20 * s, c.xMax, 2);
        Assert.Equal(20 * s, c.y, 2);

        var r = fill.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(10 * s, r.x, 2);
        Assert.Equal(20 * s, r.y, 2);
        Assert.Equal(w - 40 * s, r.width, 2);
        Assert.Equal(h - 60 * s, r.height, 2);
    }

    [Fact]
    public void NestedRectangle_ReportsScreenRectAndWorldScale_IncludingLocalScales()
    {
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas");
        var panel = UIFactory.Group(canvas, "Panel", UIFactory.Center, Vector2.Zero, new Vector2(400, 200));
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var slot = UIFactory.Group(panel, "Slot", UIFactory.TopLeft, Vector2.Zero, new Vector2(100, 50));
        Screen.SetSize(1920, 1080);
        var rt = slot.GetComponent<RectTransform>()!;
        // The canvas contributes 1.5 on all three axes and the panel 0.5 on x and y, which gives
        // 0.75, while z keeps 1.5.
        Assert.Equal(new Vector3(0.75f, 0.75f, 1.5f), rt.lossyScale);
        var r = rt.GetScreenRect();
        Assert.Equal(100 * 0.75f, r.width, 2);
        Assert.Equal(50 * 0.75f, r.height, 2);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Index 0 is the bottom left corner and index 2 the top right; with y downwards, the
        // bottom is yMax.
        Assert.Equal(new Vector3(r.x, r.yMax, 0), corners[0]);
        Assert.Equal(new Vector3(r.xMax, r.y, 0), corners[2]);
    }
}
