using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// Keyboard and pad focus over a set of buttons laid out in rows of <see cref="columns"/>: arrows and the
/// D-pad move it (Tab goes to the next, Shift+Tab back), the confirm action presses the focused button.
/// Locked buttons are stepped over. The frame shows only while keys or a pad are in use, so the pointer's
/// look is unchanged; hovering a button moves the focus there. A dialog covering the buttons takes the keys.
/// </summary>
public sealed class FocusRing : Behaviour
{
    public Button[] buttons = [];
    public int columns = 1;
    public string confirm = "";
    public Color frameColor = new(1f, 0.82f, 0.25f);
    public int focused;

    [NotCopied] Image? frame;
    [NotCopied] Button? framed;

    public static FocusRing Add(GameObject holder, Button[] buttons, int columns, string confirm, int focused = 0)
    {
        var ring = holder.AddComponent<FocusRing>();
        ring.buttons = buttons;
        ring.columns = Math.Max(1, columns);
        ring.confirm = confirm;
        ring.focused = focused;
        return ring;
    }

    public Button? Focused => focused >= 0 && focused < buttons.Length ? buttons[focused] : null;

    static bool Live(Button? b) => b is { interactable: true } && !b.IsDestroyed && b.gameObject.activeInHierarchy;

    protected internal override void Update()
    {
        if (!Live(Focused)) focused = Array.FindIndex(buttons, Live);
        var current = Focused;
        // Nothing to focus, or a dialog above: the keys belong to someone else.
        if (current is null || !KeyShortcut.Uncovered(current.gameObject))
        {
            ShowFrame(null);
            return;
        }
        if (Input.mouseDelta != Vector2.Zero)
        {
            var hovered = Array.FindIndex(buttons, b => Live(b) && b.IsHovered);
            if (hovered >= 0) focused = hovered;
        }
        var shift = Input.PhysicalHeld(KeyCode.LeftShift) || Input.PhysicalHeld(KeyCode.RightShift);
        var step = 0;
        var sideways = false;
        if (Input.PhysicalPressed(KeyCode.LeftArrow) || Input.PadPressed(PadButton.DPadLeft)) (step, sideways) = (-1, true);
        else if (Input.PhysicalPressed(KeyCode.RightArrow) || Input.PadPressed(PadButton.DPadRight)) (step, sideways) = (1, true);
        else if (Input.PhysicalPressed(KeyCode.UpArrow) || Input.PadPressed(PadButton.DPadUp)) step = -columns;
        else if (Input.PhysicalPressed(KeyCode.DownArrow) || Input.PadPressed(PadButton.DPadDown)) step = columns;
        else if (Input.PhysicalPressed(KeyCode.Tab)) step = shift ? -1 : 1;
        if (step != 0) focused = Next(focused, step, sideways, wrap: Input.PhysicalPressed(KeyCode.Tab));
        ShowFrame(Input.lastDevice == InputDevice.Pointer ? null : Focused);
        if (Focused is { } press && KeyShortcut.Claim(confirm)) press.onClick.Invoke();
    }

    /// <summary>The next live button <paramref name="step"/> away; at an edge the focus stays (Tab wraps round).</summary>
    int Next(int from, int step, bool sideways, bool wrap)
    {
        var n = buttons.Length;
        for (int i = from + step, tries = 0; tries < n; i += step, tries++)
        {
            if (wrap) i = ((i % n) + n) % n;
            if (i < 0 || i >= n) break;
            // Left and right stay on their row (a single column has nowhere to go sideways).
            if (sideways && i / columns != from / columns) break;
            if (Live(buttons[i])) return i;
        }
        return from;
    }

    void ShowFrame(Button? on)
    {
        if (framed != on && frame is not null && EngineObject.IsAlive(frame)) frame.gameObject.SetActive(false);
        framed = on;
        if (on is null) return;
        if (frame is null || !EngineObject.IsAlive(frame) || frame.transform.parent != on.transform)
        {
            if (frame is not null && EngineObject.IsAlive(frame)) Destroy(frame.gameObject);
            var go = on.gameObject.CreateChild("FocusFrame");
            go.AddComponent<RectTransform>().Stretch(-6, -6, -6, -6);
            frame = go.AddComponent<Image>();
            // A faint wash inside the ring: a fully clear graphic is not drawn at all.
            frame.color = frameColor.WithAlpha(0.08f);
            frame.outlineColor = frameColor;
            frame.outlineWidth = 4;
            frame.cornerRadius = (on.GetComponent<Image>()?.cornerRadius ?? 12) + 6;
            frame.raycastTarget = false;
        }
        frame.gameObject.SetActive(true);
    }
}
