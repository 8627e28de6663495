/*
 * Checks how Input turns raw device states into held keys, press and release edges, axes and a
 * touch count. Input.NewFrame is the boundary: a change made after it shows as an edge until the
 * next call, while the held state carries over. Keyboard keys, pad buttons and on-screen holders
 * feed the same queries, and an on-screen source is identified by the object passed in. Two tests
 * also measure allocations, as these calls run each frame. Each test empties the fixture first
 * because Input is static.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.InputLayer;


public sealed class KeyAndAxisTests : IDisposable
{
    readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Each side of an axis counts once however many of its keys are down, and opposite sides
    /// cancel. D with the right arrow gives 1, and left with right gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.RightArrow }, 1, 0)]
    [InlineData(new[] { KeyCode.A }, -1, 0)]
    [InlineData(new[] { KeyCode.W }, 0, 1)]
    [InlineData(new[] { KeyCode.DownArrow }, 0, -1)]
    [InlineData(new[] { KeyCode.D, KeyCode.S }, 1, -1)]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.RightArrow }, 0, 0)]
    [InlineData(new[] { KeyCode.D, KeyCode.RightArrow, KeyCode.UpArrow }, 1, 1)] // two keys for one side don't add up
    public void ArrowsAndWasd_GiveRawAxes(KeyCode[] keys, float h, float v)
    {
        f.Empty();
        foreach (var k in keys) Input.SetKey(k, true);
        Assert.Equal(h, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(v, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void DeviceAndOnScreenContributions_AddUp_ButStayWithinOne()
    {
        f.Empty();
        Input.SetDeviceAxis("Horizontal", 0.6f);
        Input.SetVirtualAxis(this, "Horizontal", 0.7f);
        // The sum is 0.6 + 0.7 = 1.3, which is cut to 1.
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // The same source sets its value again, which replaces the 0.7: 0.6 - 0.2 = 0.4. Had it
        // been added, the sum would be 1.1 and the axis would still read 1.
        Input.SetVirtualAxis(this, "Horizontal", -0.2f);
        Assert.Equal(0.4f, Input.GetAxisRaw("Horizontal"), 4);
        Input.SetDeviceAxis("Mouse X", 4.5f);
        Assert.Equal(4.5f, Input.GetAxisRaw("Mouse X")); // look deltas are not clamped
    }

    /// <summary>
    /// The numbers are a fixed contract, since keys can be read back from their decimal text.
    /// Changing an enum value would make stored numbers name another key.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.LeftShift, 304)]
    [InlineData(KeyCode.R, 114)]
    [InlineData(KeyCode.Return, 13)]
    [InlineData(KeyCode.Escape, 27)]
    public void GameKeys_HaveTheirStoredCodes(KeyCode key, int code)
    {
        Assert.Equal(code, (int)key);
        Assert.True(KeyNames.TryParse(code.ToString(), out var parsed));
        Assert.Equal(key, parsed);
    }

    [Fact]
    public void KeyboardKey_IsPressedInItsFirstFrameOnly_HeldWhileDown_ReleasedOnce()
    {
        f.Empty();
        f.Frame();
        Input.NewFrame();
        Input.SetKey(KeyCode.R, true);
        Assert.True(Input.GetKeyDown(KeyCode.R));
        Assert.True(Input.GetKey(KeyCode.R));
        f.Frame(); // next frame: still held, no longer "pressed"
        // Stating a held key again is not a new press; only the change from up to down makes one.
        Input.SetKey(KeyCode.R, true);
        Assert.False(Input.GetKeyDown(KeyCode.R));
        Assert.True(Input.GetKey(KeyCode.R));
        Input.NewFrame();
        Input.SetKey(KeyCode.R, false);
        Assert.True(Input.GetKeyUp(KeyCode.R));
        Assert.False(Input.GetKey(KeyCode.R));
        // The release edge lasts one frame just as the press does, with no further call to SetKey.
        Input.NewFrame();
        Assert.False(Input.GetKeyUp(KeyCode.R));
    }

    /// <summary>
    /// A key is held while at least one source holds it. The press comes with the first holder and
    /// the release with the last, so handing over from pad to button shows no edge in between.
    /// </summary>
    [Fact]
    public void OnScreenKey_HasTheSameHeldAndPressedSemantics_AndTwoHoldersShareOneKey()
    {
        f.Empty();
        object pad = new(), button = new();
        Input.NewFrame();
        Input.SetVirtualKey(pad, KeyCode.LeftShift, true);
        Assert.True(Input.GetKeyDown(KeyCode.LeftShift));
        Input.NewFrame();
        Input.SetVirtualKey(button, KeyCode.LeftShift, true); // already held: no second press
        Assert.False(Input.GetKeyDown(KeyCode.LeftShift));
        Input.SetVirtualKey(pad, KeyCode.LeftShift, false);
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        Assert.False(Input.GetKeyUp(KeyCode.LeftShift));
        Input.NewFrame();
        // Clearing a source lets go of what it holds. The button was the last holder, so this
        // counts as a normal release.
        Input.ClearSource(button);
        Assert.False(Input.GetKey(KeyCode.LeftShift));
        Assert.True(Input.GetKeyUp(KeyCode.LeftShift));
    }

    [Fact]
    public void KeysRestatedEveryFrame_ChangeNothingAndAllocateNothing()
    {
        // The desktop host re-states every key and pad button each frame, held or not.
        f.Empty();
        object holder = new(), idle = new();
        // The presses and a frame change happen before measuring, so the loop meets keys that are
        // already held and have no edge pending.
        Input.NewFrame();
        Input.SetVirtualKey(holder, KeyCode.R, true);
        Input.SetKey(KeyCode.Space, true);
        Input.SetPadButton(PadButton.A, true);
        Input.NewFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            Input.SetVirtualKey(holder, KeyCode.R, true);
            // The idle source never held R, so neither its false nor its clearing may take the key
            // from the real holder.
            Input.SetVirtualKey(idle, KeyCode.R, false);
            Input.ClearSource(idle);
            Input.SetKey(KeyCode.Space, true);
            Input.SetKey(KeyCode.Q, false);
            Input.SetPadButton(PadButton.A, true);
            Input.SetPadButton(PadButton.B, false);
        }
        // The counter covers this thread only, and nothing but the input calls runs between the
        // two readings.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        foreach (var key in new[] { KeyCode.R, KeyCode.Space })
        {
            Assert.True(Input.GetKey(key));
            Assert.False(Input.GetKeyDown(key));
            Assert.False(Input.GetKeyUp(key));
        }
        Assert.True(Input.PadHeld(PadButton.A));
        Assert.False(Input.PadPressed(PadButton.A));
    }

    [Fact]
    public void KeyChanges_AfterTheFirst_AllocateNothing()
    {
        f.Empty();
        // One cycle is a press in one frame and a release in the next, so it passes through both
        // kinds of change and ends with the release edge still showing.
        void Cycle()
        {
            Input.NewFrame();
            Input.SetKey(KeyCode.Space, true);
            Input.SetPadButton(PadButton.A, true);
            Input.NewFrame();
            Input.SetKey(KeyCode.Space, false);
            Input.SetPadButton(PadButton.A, false);
        }
        // The first cycle stays outside the measurement, because first use may allocate storage
        // that later cycles reuse.
        Cycle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
    }

    /// <summary>
    /// A tap needs no matching release call: the next NewFrame lets the key go and reports it as
    /// released in that frame.
    /// </summary>
    [Fact]
    public void TappedKey_IsSeenForExactlyOneFrame()
    {
        f.Empty();
        Input.NewFrame();
        Input.TapKey(KeyCode.Return);
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        Input.NewFrame();
        Assert.False(Input.GetKey(KeyCode.Return));
        Assert.True(Input.GetKeyUp(KeyCode.Return));
    }

    [Fact]
    public void TouchCount_CountsTheHeldPointer_OrWhatAScriptSays()
    {
        f.Empty();
        Assert.Equal(0, Input.touchCount);
        Input.SetPointer(new(10, 10), true);
        Assert.Equal(1, Input.touchCount);
        // The override replaces the pointer's count instead of adding to it. Null hands the count
        // back to the pointer, which is still down until the line after.
        Input.SetTouchOverride(4);
        Assert.Equal(4, Input.touchCount);
        Input.SetTouchOverride(null);
        Input.SetPointer(new(10, 10), false);
        Assert.Equal(0, Input.touchCount);
    }
}
