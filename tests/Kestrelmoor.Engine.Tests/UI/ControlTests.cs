/*
 * Drives sliders, a display bar and toggles in a live engine and checks the values, visuals and
 * change events that result. A test builds an empty scene with a canvas, runs one frame, then acts
 * through the pointer or sets the property from code. Pointer input takes effect only when a frame
 * runs, because the fixture hooks UIEvents.Process to the engine's BeforeFrame, so Press pairs
 * each pointer state with one frame.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A second call with down still true is a drag, and a call with false ends the press, so a
    /// click takes two calls.
    /// </summary>
    void Press(Vector2 at, bool down)
    {
        Input.SetPointer(at, down);
        f.Frame();
    }

    /// <summary>
    /// At 0 or 1 the knob stands on an end of the bar and partly sticks out. The offsets are
    /// fractions of the knob's size from its centre, so 0.45 is just inside its edge at 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.45f, 0f)]   // the knob's right half, past the bar's end
    [InlineData(1f, 0f, -0.45f)]  // the knob's top, above the bar
    [InlineData(0f, -0.45f, 0f)]  // the knob's left half, before the bar's start
    public void Slider_ThePointerGrabsTheKnobWhereItStandsOutOfTheBar(float at, float dx, float dy)
    {
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas");
        var slider = UIFactory.Slider(canvas, "Volume", UIFactory.Center, Vector2.Zero, new Vector2(400, 40));
        slider.SetValueWithoutNotify(at);
        f.Frame();
        var knob = slider.handleRect!.GetScreenRect();
        var point = knob.center + new Vector2(dx * knob.width, dy * knob.height);
        // Guards the case itself: a point inside the bar would prove nothing about grabbing the
        // knob.
        Assert.False(slider.GetComponent<RectTransform>()!.GetScreenRect().Contains(point));
        Assert.Same(slider, UIEvents.HitTest(point)?.gameObject.GetComponentInParent<Selectable>());
        Press(point, true);
        Press(point, false);
        Assert.Equal(at, slider.value);
    }

    [Fact]
    public void Slider_FollowsTheDrag_Clamped_AndReportsEachChange()
    {
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas");
        var slider = UIFactory.Slider(canvas, "Volume", UIFactory.Center, Vector2.Zero, new Vector2(400, 40));
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        f.Frame();
        var r = slider.GetComponent<RectTransform>()!.GetScreenRect();
        // The bar is 400 wide and centred in 1280, so it spans 440 to 840 and this presses at 540.
        Press(new Vector2(r.x + r.width * 0.25f, r.center.Y), true);
        Assert.Equal(0.25f, slider.value, 2);
        Press(new Vector2(r.xMax + 300, r.center.Y), true); // dragged past the end
        Assert.Equal(1f, slider.value);
        Press(new Vector2(r.xMax + 300, r.center.Y), false);
        // One event for 0.25 and one for 1; the release at the same spot adds none.
        Assert.Equal(2, seen.Count);
        Assert.Equal(1f, slider.fillImage!.fillAmount);
        Assert.Equal(1f, slider.handleRect!.anchorMin.X);

        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(2, seen.Count);
        // Clamped to 0, which still differs from 0.5, so listeners hear a third change.
        slider.value = -3;
        Assert.Equal(0f, slider.value);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void DisplayBar_IgnoresThePointer()
    {
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas");
        var bar = UIFactory.Bar(canvas, "Loading", UIFactory.Center, Vector2.Zero, new Vector2(400, 40), Color.white);
        f.Frame();
        // Inside the bar, where a slider of this size would jump to (700 - 440) / 400 = 0.65.
        Press(new Vector2(700, 360), true);
        Press(new Vector2(700, 360), false);
        Assert.Equal(0f, bar.value);
    }

    [Fact]
    public void Toggle_FlipsOnClick_AndReportsTheNewValue()
    {
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas");
        var toggle = UIFactory.Toggle(canvas, "Music", "Music", UIFactory.Center, Vector2.Zero, new Vector2(300, 60));
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        f.Frame();
        var c = toggle.GetComponent<RectTransform>()!.GetScreenRect().center;
        Press(c, true);
        Press(c, false);
        Assert.True(toggle.isOn);
        Assert.True(toggle.graphic!.enabled);
        Press(c, true);
        Press(c, false);
        Assert.False(toggle.isOn);
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void ToggleGroup_KeepsExactlyOneOn_AndTellsBothToggles()
    {
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas");
        var group = canvas.AddComponent<ToggleGroup>();
        var a = UIFactory.Toggle(canvas, "A", "A", UIFactory.Center, new Vector2(0, -80), new Vector2(300, 60), group);
        var b = UIFactory.Toggle(canvas, "B", "B", UIFactory.Center, new Vector2(0, 80), new Vector2(300, 60), group);
        var log = new List<string>();
        a.onValueChanged.AddListener(v => log.Add($"A {v}"));
        b.onValueChanged.AddListener(v => log.Add($"B {v}"));
        f.Frame();
        a.isOn = true;
        b.isOn = true;
        Assert.False(a.isOn);
        // Refused without an event, so the log below ends at "B True". The toggle that loses its
        // place reports before the one that takes it.
        b.isOn = false; // the only one on can't be switched off
        Assert.True(b.isOn);
        Assert.Equal(["A True", "A False", "B True"], log);
    }
}
