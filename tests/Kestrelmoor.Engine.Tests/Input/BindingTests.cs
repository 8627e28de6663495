/*
 * Feeds keys, pad buttons and pointer changes into the static Input and checks what comes out
 * through InputMap's actions and the UI. Tests of bindings and axes query Input directly after
 * setting a device state. Tests of clicks need the engine to run, so they go through FrameWith,
 * which opens an input frame, applies the changes and then does the frame's work. Dispose resets
 * Input because its state isn't owned by the test instance.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.InputLayer;

/// <summary>Rebindable actions, on-screen buttons pressed by keys, and pointer changes that all land in one frame.</summary>
public sealed class BindingTests : IDisposable
{
    readonly EngineFixture f = new();

    public void Dispose()
    {
        Input.Reset();
        f.Dispose();
    }

    /// <summary>One frame in which <paramref name="feed"/> happens between reading the devices and the frame's work.</summary>
    void FrameWith(Action feed)
    {
        // The new input frame has to open before the feed, or the presses would belong to the
        // frame before. Engine.Frame is called directly so that the changes fed here are the ones
        // its work sees.
        Input.NewFrame();
        feed();
        f.Engine.Frame(f.FrameDt);
    }

    [Theory]
    [InlineData(KeyCode.R, true)]   // the default binding
    [InlineData(KeyCode.T, false)]  // not bound yet
    public void A_key_the_game_reads_answers_for_whatever_is_bound_to_its_action(KeyCode pressed, bool resetsBeforeRebinding)
    {
        // The fourth argument is the key the game's code asks about; the two lists are what the
        // player presses. Later queries therefore still name R after the action has moved to T.
        var reset = InputMap.Define("Reset", "Reset", false, KeyCode.R, [KeyCode.R], [PadButton.X]);
        Input.NewFrame();
        Input.SetKey(pressed, true);
        Assert.Equal(resetsBeforeRebinding, Input.GetKey(KeyCode.R));
        Assert.Equal(resetsBeforeRebinding, Input.GetKeyDown(KeyCode.R));
        // The key is let go before the binding changes, so what is read afterwards comes only from
        // the new press.
        Input.SetKey(pressed, false);

        InputMap.Bind(reset, [KeyCode.T], [PadButton.Y]);
        Input.NewFrame();
        Input.SetKey(pressed, true);
        // One expectation serves both rows: R answered before and must not now, while T did not
        // and now must.
        Assert.Equal(!resetsBeforeRebinding, Input.GetKey(KeyCode.R));
        Input.SetKey(pressed, false);
        // With the key up and a new frame open, only the pad button can cause the press that is
        // seen next.
        Input.NewFrame();
        Input.SetPadButton(PadButton.Y, true);
        Assert.True(Input.GetKeyDown(KeyCode.R));
        Assert.Equal(InputDevice.Pad, Input.lastDevice);
    }

    [Fact]
    public void Rebound_axis_keys_move_the_axis_and_shared_keys_show_as_conflicts_within_their_group()
    {
        var throttle = InputMap.Find("Throttle")!;
        // Bind replaces the action's keys instead of adding to them, so the up arrow stays held
        // below without moving the axis.
        InputMap.Bind(throttle, [KeyCode.T], []);
        Input.SetKey(KeyCode.UpArrow, true);
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        Input.SetKey(KeyCode.T, true);
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));

        var menuConfirm = InputMap.Define("Confirm", "Confirm", true, KeyCode.None, [KeyCode.T], []);
        Assert.Empty(InputMap.Conflicts(throttle)); // a menu action may share a ride key
        // Brake now shares T with Throttle in the same group, so it is reported. Confirm uses T
        // too, yet has no conflict because both of the others are outside its group.
        InputMap.Bind(InputMap.Find("Brake")!, [KeyCode.T], []);
        Assert.Equal("Brake", Assert.Single(InputMap.Conflicts(throttle)).name);
        Assert.Empty(InputMap.Conflicts(menuConfirm));
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_still_click_and_pointer_changes_keep_their_order()
    {
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas");
        // The buttons are 200 wide and centred 200 either side of the middle, so they don't
        // overlap and each click can reach only one.
        var a = UIFactory.Button(canvas, "A", "A", UIFactory.Center, new Vector2(-200, 0), new Vector2(200, 80));
        var b = UIFactory.Button(canvas, "B", "B", UIFactory.Center, new Vector2(200, 0), new Vector2(200, 80));
        var clicks = new List<string>();
        a.onClick.AddListener(() => clicks.Add("A"));
        b.onClick.AddListener(() => clicks.Add("B"));
        f.Frame();
        var at = a.GetComponent<RectTransform>()!.GetScreenRect().center;
        var bt = b.GetComponent<RectTransform>()!.GetScreenRect().center;

        FrameWith(() =>
        {
            // The pointer ends the frame released, so keeping only its last state would lose both
            // clicks. Replaying the four changes in order gives A and then B.
            Input.SetPointer(at, true);
            Input.SetPointer(at, false);
            Input.SetPointer(bt, true);
            Input.SetPointer(bt, false);
        });
        Assert.Equal(["A", "B"], clicks);
        // Both edges hold in the same frame, since the pointer went down and up within it.
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void A_key_presses_its_button_only_when_a_click_could_reach_it()
    {
        f.Empty();
        InputMap.Define("Back", "Back", true, KeyCode.Escape, [KeyCode.Escape], [PadButton.B]);
        var canvas = UIFactory.Canvas("Canvas");
        var back = UIFactory.Button(canvas, "BackButton", "Back", UIFactory.Center, Vector2.Zero, new Vector2(200, 80));
        KeyShortcut.Add(back, "Back");
        var presses = 0;
        back.onClick.AddListener(() => presses++);
        f.Frame();

        FrameWith(() => Input.TapKey(KeyCode.Escape));
        Assert.Equal(1, presses);
        Assert.True(KeyShortcut.Taken(KeyCode.Escape));

        // An overlay on top (an advert, a dialog) takes the key; so does a greyed-out button.
        var cover = UIFactory.Backdrop(UIFactory.Canvas("Overlay", 100), "Cover", new Color(0, 0, 0, 0.5f));
        // The pad button is bound to the same action as Escape, so the count staying at 1 is down
        // to the cover. The last step shows that this button does press once nothing is in the
        // way.
        FrameWith(() => Input.TapPad(PadButton.B));
        Assert.Equal(1, presses);
        // The cover's parent is the overlay canvas, so this removes the whole overlay and leaves
        // the greyed-out state as the only thing stopping the next tap.
        EngineObject.Destroy(cover.transform.parent!.gameObject);
        back.interactable = false;
        f.Frame();
        FrameWith(() => Input.TapKey(KeyCode.Escape));
        Assert.Equal(1, presses);
        back.interactable = true;
        f.Frame();
        FrameWith(() => Input.TapPad(PadButton.B));
        Assert.Equal(2, presses);
    }
}
