/*
 * Checks which control the pointer reaches when several overlap, and what hovering, pressing and
 * releasing do to it. Most tests start from TwoStackedButtons, change one property of the upper
 * button or its surroundings, then move or click at the screen centre and look at the recorded
 * names or the hover state. Pointer state set through Input is acted on in the next frame, so a
 * press and its release need a frame each.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.UI;

public sealed class PointerTests : IDisposable
{
    readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The frame between the two states matters: without it the press would be overwritten before
    /// it was processed.
    /// </summary>
    void Click(Vector2 at)
    {
        Input.SetPointer(at, true);
        f.Frame();
        Input.SetPointer(at, false);
        f.Frame();
    }

    /// <summary>
    /// The middle of the 1280x720 screen, where controls anchored to the centre with no offset
    /// overlap.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    (Button lower, Button upper, List<string> clicks) TwoStackedButtons()
    {
        var clicks = new List<string>();
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas");
        var lower = UIFactory.Button(canvas, "Lower", "Lower", UIFactory.Center, Vector2.Zero, new Vector2(300, 120));
        // Added after the lower button, so it draws on top, and smaller, so the lower one
        // surrounds it. Both contain Centre.
        var upper = UIFactory.Button(canvas, "Upper", "Upper", UIFactory.Center, Vector2.Zero, new Vector2(200, 80));
        lower.BindClick(go => clicks.Add(go.name));
        upper.BindClick(go => clicks.Add(go.name));
        f.Frame();
        return (lower, upper, clicks);
    }

    /// <summary>
    /// The pointer does not move after the change, so hover has to be worked out again from the
    /// scene and not just on pointer movement. The second value names the control expected on top
    /// one frame later.
    /// </summary>
    [Theory]
    [InlineData("hide upper", "Lower")]
    [InlineData("transparent upper", "Lower")]
    [InlineData("lower last sibling", "Lower")]
    [InlineData("upper to a canvas drawn below", "Lower")]
    [InlineData("new canvas on top", "Cover")]
    [InlineData("canvas order raised", "Upper")]
    public void The_pointer_held_still_follows_changes_of_what_is_on_top(string change, string hovered)
    {
        var (lower, upper, _) = TwoStackedButtons();
        Input.SetPointer(Centre, false);
        f.Frames(2);
        Assert.True(upper.hovered);
        switch (change)
        {
            case "hide upper": upper.gameObject.SetActive(false); break;
            case "transparent upper": upper.GetComponent<Image>()!.color = Color.clear; break;
            case "lower last sibling": lower.transform.SetAsLastSibling(); break;
            case "upper to a canvas drawn below":
                var below = UIFactory.Canvas("Below", sortingOrder: -5);
                // The button keeps its local placement under the new parent, so it still covers
                // Centre but now draws behind the lower button.
                upper.transform.SetParent(below.transform, worldPositionStays: false);
                break;
            case "new canvas on top":
                var cover = UIFactory.Canvas("Top", sortingOrder: 5);
                UIFactory.Button(cover, "Cover", "Cover", UIFactory.Center, Vector2.Zero, new Vector2(400, 200));
                break;
            case "canvas order raised":
                var other = UIFactory.Canvas("Other", sortingOrder: 1);
                var cover2 = UIFactory.Button(other, "Cover", "Cover", UIFactory.Center, Vector2.Zero, new Vector2(400, 200));
                f.Frame();
                // Confirms that the cover really took the hover, so that raising the first canvas
                // to 2 has something to win back.
                Assert.True(cover2.hovered);
                upper.transform.parent!.GetComponent<Canvas>()!.sortingOrder = 2;
                break;
        }
        f.Frame();
        var top = UIEvents.HitTest(Centre)?.gameObject.GetComponentInParent<Selectable>();
        Assert.Equal(hovered, top?.name);
        Assert.True(top!.hovered);
        // The two views of the draw order must agree once invisible graphics are dropped,
        // whichever change was made.
        Assert.Equal(UIEvents.GraphicsInDrawOrder(), UIEvents.DrawOrder.Where(g => g.IsVisible));
    }

    [Fact]
    public void A_menu_frame_with_the_pointer_still_allocates_nothing()
    {
        TwoStackedButtons();
        Input.SetPointer(Centre, false);
        // Warm-up, so that one-time costs such as compiling methods and growing lists fall outside
        // the measured 60 frames.
        f.Frames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Click_LandsOnTopmostControl_AndHandsItsObjectToTheHandler()
    {
        var (_, _, clicks) = TwoStackedButtons();
        Click(Centre);
        Assert.Equal(["Upper"], clicks);
    }

    /// <summary>
    /// Three ways to be invisible: the object is inactive, its image is disabled, or its colour has
    /// zero alpha. None of them may catch the pointer.
    /// </summary>
    [Theory]
    [InlineData("inactive")]
    [InlineData("image disabled")]
    [InlineData("transparent")]
    public void HiddenControlOnTop_LetsTheClickThroughToTheOneBelow(string how)
    {
        var (_, upper, clicks) = TwoStackedButtons();
        var img = upper.GetComponent<Image>()!;
        switch (how)
        {
            case "inactive": upper.gameObject.SetActive(false); break;
            case "image disabled": img.enabled = false; break;
            default: img.color = img.color.WithAlpha(0); break;
        }
        Click(Centre);
        Assert.Equal(["Lower"], clicks);
    }

    /// <summary>
    /// Unlike a hidden control, a visible one that is not interactable still takes the hit, so the
    /// click reaches neither button.
    /// </summary>
    [Fact]
    public void GreyedOutControlOnTop_DoesNotAct_AndShieldsWhatIsBehindIt()
    {
        var (_, upper, clicks) = TwoStackedButtons();
        upper.interactable = false;
        Click(Centre);
        Assert.Empty(clicks);
    }

    [Fact]
    public void GraphicThatIsNoRaycastTarget_IsClickedThrough()
    {
        var (_, upper, clicks) = TwoStackedButtons();
        upper.GetComponent<Image>()!.raycastTarget = false;
        Click(Centre);
        Assert.Equal(["Lower"], clicks);
    }

    /// <summary>
    /// The back canvas is created last, so going by creation order would pick BackButton; sorting
    /// order 5 against 0 must decide.
    /// </summary>
    [Fact]
    public void CanvasWithHigherSortingOrder_IsOnTop_WhateverTheCreationOrder()
    {
        var clicks = new List<string>();
        f.Empty();
        var front = UIFactory.Canvas("Front", sortingOrder: 5);
        var back = UIFactory.Canvas("Back", sortingOrder: 0);
        UIFactory.Button(back, "BackButton", "", UIFactory.Center, Vector2.Zero, new Vector2(200, 80)).BindClick(go => clicks.Add(go.name));
        UIFactory.Button(front, "FrontButton", "", UIFactory.Center, Vector2.Zero, new Vector2(200, 80)).BindClick(go => clicks.Add(go.name));
        f.Frame();
        Click(Centre);
        Assert.Equal(["FrontButton"], clicks);
    }

    [Fact]
    public void ReleasingOutsideTheButton_CancelsTheClick()
    {
        var (_, _, clicks) = TwoStackedButtons();
        Input.SetPointer(Centre, true);
        f.Frame();
        // Still held, but outside the button, which spans 540 to 740 by 320 to 400. The release
        // follows in a frame of its own.
        Input.SetPointer(new Vector2(10, 10), true);
        f.Frame();
        Input.SetPointer(new Vector2(10, 10), false);
        f.Frame();
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Records the order of the pointer calls it receives; it sits on the panel's object, beside
    /// the image that is hit.
    /// </summary>
    sealed class PressProbe : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> events = new();
        public void OnPointerDown(PointerEvent e) => events.Add("down");
        public void OnPointerUp(PointerEvent e) => events.Add("up");
    }

    [Fact]
    public void PointerDownAndUp_ReachTheControlUnderThePointer_EvenWhenReleasedElsewhere()
    {
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas");
        var img = UIFactory.Panel(canvas, "Pad", UIFactory.Center, Vector2.Zero, new Vector2(100, 100), Color.white);
        var probe = img.gameObject.AddComponent<PressProbe>();
        f.Frame();
        Input.SetPointer(Centre, true);
        f.Frame();
        Assert.Equal(["down"], probe.events);
        // Move and release arrive in the same frame, and the release still goes to the control
        // that took the press.
        Input.SetPointer(new Vector2(5, 5), false);
        f.Frame();
        Assert.Equal(["down", "up"], probe.events);
    }

    [Fact]
    public void ButtonLooks_FollowHoverAndPress()
    {
        var (_, upper, _) = TwoStackedButtons();
        Input.SetPointer(Centre, false);
        f.Frame();
        Assert.True(upper.IsHovered);
        Assert.Equal(upper.highlightedColor, upper.CurrentTint);
        Input.SetPointer(Centre, true);
        f.Frame();
        Assert.True(upper.IsPressed);
        Assert.Equal(upper.pressedColor, upper.CurrentTint);
        upper.interactable = false;
        // No frame runs after the change, so the tint must follow the property at once, even with
        // the pointer still pressed.
        Assert.Equal(upper.disabledColor, upper.CurrentTint);
    }
}
