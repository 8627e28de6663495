using Kestrelmoor.Engine;

namespace Kestrelmoor.Menus;

/// <summary>Makes a level tile look locked while its button can't be used: lock shown, number hidden, names dimmed.</summary>
public sealed class LockedLook : Behaviour
{
    public Button? button;
    public GameObject? lockIcon;
    public Graphic[] dimmed = [];
    public Graphic[] hidden = [];

    bool? shownLocked;

    protected override void Update()
    {
        if (button is null) return;
        var locked = !button.interactable;
        if (shownLocked == locked) return;
        shownLocked = locked;
        lockIcon?.SetActive(locked);
        foreach (var g in dimmed) g.color = g.color.WithAlpha(locked ? 0.35f : 1f);
        foreach (var g in hidden) g.enabled = !locked;
    }
}
