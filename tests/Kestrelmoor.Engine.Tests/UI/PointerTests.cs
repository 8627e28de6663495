using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.UI;

public sealed class PointerTests : IDisposable
{
    readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    void Click(Vector2 at)
    {
        Input.SetPointer(at, true);
        f.Frame();
        Input.SetPointer(at, false);
        f.Frame();
    }

    static readonly Vector2 Centre = new(640, 360);

    (Button lower, Button upper, List<string> clicks) TwoStackedButtons()
    {
        var clicks = new List<string>();
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas");
        var lower = UIFactory.Button(canvas, "Lower", "Lower", UIFactory.Center, Vector2.Zero, new Vector2(300, 120));
        var upper = UIFactory.Button(canvas, "Upper", "Upper", UIFactory.Center, Vector2.Zero, new Vector2(200, 80));
        lower.BindClick(go => clicks.Add(go.name));
        upper.BindClick(go => clicks.Add(go.name));
        f.Frame();
        return (lower, upper, clicks);
    }

    [Fact]
    public void Click_LandsOnTopmostControl_AndHandsItsObjectToTheHandler()
    {
        var (_, _, clicks) = TwoStackedButtons();
        Click(Centre);
        Assert.Equal(["Upper"], clicks);
    }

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
        Input.SetPointer(new Vector2(10, 10), true);
        f.Frame();
        Input.SetPointer(new Vector2(10, 10), false);
        f.Frame();
        Assert.Empty(clicks);
    }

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
        Assert.Equal(upper.disabledColor, upper.CurrentTint);
    }
}
