using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// Lets a key or pad button press an on-screen button, as the phone's back key and a desktop's Enter do.
/// It acts only when the pointer could click the button too: visible, live and not covered (an advert or
/// a dialog on top takes the key). While the player uses keys or a pad, a small badge shows the key.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    public string action = "";

    [NotCopied] GameObject? badge;
    [NotCopied] Text? badgeText;

    static readonly HashSet<KeyCode> takenKeys = new();
    static readonly HashSet<PadButton> takenPad = new();
    static readonly List<KeyShortcut> scratch = new();

    public static KeyShortcut Add(Button button, string action)
    {
        var s = button.gameObject.AddComponent<KeyShortcut>();
        s.action = action;
        return s;
    }

    /// <summary>
    /// A key (or what stands for it) that pressed a button and is still held: screens reading the same key
    /// leave it alone, so the Escape that closed an advert doesn't also quit the menu below.
    /// </summary>
    public static bool Taken(KeyCode key)
    {
        if (takenKeys.Contains(key)) return true;
        if (InputMap.StandsFor(key) is not { } a) return false;
        foreach (var k in a.keys) if (takenKeys.Contains(k)) return true;
        foreach (var b in a.pad) if (takenPad.Contains(b)) return true;
        return false;
    }

    /// <summary>A screen that acts on an action itself marks its keys as used, so nothing below acts on them too.</summary>
    public static void Take(string action)
    {
        if (InputMap.Find(action) is not { } a) return;
        foreach (var k in a.keys) if (Input.PhysicalPressed(k)) takenKeys.Add(k);
        foreach (var b in a.pad) if (Input.PadPressed(b)) takenPad.Add(b);
    }

    /// <summary>A fresh press of the action's keys that nothing has used yet: marks them used and says yes.</summary>
    public static bool Claim(string action)
    {
        if (InputMap.Find(action) is not { } a || !FreshPress(a)) return false;
        Take(action);
        return true;
    }

    internal static void ResetTaken()
    {
        takenKeys.Clear();
        takenPad.Clear();
    }

    /// <summary>Nothing covers the object's centre: a click there would reach it.</summary>
    public static bool Uncovered(GameObject go)
    {
        if (!go.activeInHierarchy || go.GetComponent<RectTransform>() is not { } rt) return false;
        var hit = UIEvents.HitTest(rt.GetScreenRect().center);
        for (var t = hit?.transform; t is not null; t = t.parent)
            if (t.gameObject == go) return true;
        return false;
    }

    /// <summary>Runs once a frame after the pointer: presses the buttons whose keys went down, shows or hides badges.</summary>
    internal static void ProcessAll()
    {
        takenKeys.RemoveWhere(k => !Input.PhysicalHeld(k));
        takenPad.RemoveWhere(b => !Input.PadHeld(b));
        scratch.Clear();
        foreach (var s in SceneManager.Enabled<KeyShortcut>()) scratch.Add(s);
        var device = Input.lastDevice;
        foreach (var s in scratch)
        {
            if (!s.isActiveAndEnabled || InputMap.Find(s.action) is not { } a) continue;
            s.ShowBadge(device == InputDevice.Pointer ? null : InputMap.Hint(a, device));
        }
        foreach (var s in scratch)
        {
            if (s.IsDestroyed || !s.isActiveAndEnabled || InputMap.Find(s.action) is not { } a) continue;
            if (!FreshPress(a)) continue;
            if (s.GetComponent<Button>() is not { interactable: true } button || !Uncovered(s.gameObject)) continue;
            foreach (var k in a.keys) if (Input.PhysicalPressed(k)) takenKeys.Add(k);
            foreach (var b in a.pad) if (Input.PadPressed(b)) takenPad.Add(b);
            button.onClick.Invoke();
        }
    }

    static bool FreshPress(InputAction a)
    {
        foreach (var k in a.keys) if (Input.PhysicalPressed(k) && !takenKeys.Contains(k)) return true;
        foreach (var b in a.pad) if (Input.PadPressed(b) && !takenPad.Contains(b)) return true;
        return false;
    }

    void ShowBadge(string? label)
    {
        if (label is null)
        {
            badge?.SetActive(false);
            return;
        }
        if (badge is null)
        {
            badge = gameObject.CreateChild("KeyHint");
            // Hung on the top-left corner, half outside, so it never hides the button's own label.
            badge.AddComponent<RectTransform>().Anchor(UIFactory.TopLeft, new Vector2(-12, -12), new Vector2(40, 28));
            var img = badge.AddComponent<Image>();
            img.color = new Color(0.06f, 0.08f, 0.12f, 0.92f);
            img.cornerRadius = 8;
            img.outlineColor = new Color(1, 1, 1, 0.85f);
            img.outlineWidth = 1.5f;
            img.raycastTarget = false;
            badgeText = UIFactory.Label(badge, "KeyHintText", "", UIFactory.Center, Vector2.Zero, new Vector2(40, 28), 16, Color.white, bold: true);
            badgeText.rectTransform.Stretch();
        }
        badge.SetActive(true);
        if (badgeText!.text != label)
        {
            badgeText.text = label;
            var w = 18 + 10 * label.Length;
            badge.GetComponent<RectTransform>()!.sizeDelta = new Vector2(w, 28);
        }
    }
}
