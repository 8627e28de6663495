using System.Numerics;

namespace Kestrelmoor.Engine;

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }

/// <summary>What a pointer handler receives: where the pointer is and which object was pressed.</summary>
public sealed record PointerEvent(Vector2 position, GameObject? pressed);

/// <summary>A list of listeners, invoked in the order added; a throwing listener doesn't stop the others.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, null); }
        }
    }
}

public sealed class UIEvent
{
    readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, null); }
        }
    }
}

/// <summary>A control the player can use; <see cref="interactable"/> false greys it out and ignores the pointer.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;

    /// <summary>The graphic tinted for hover and press; defaults to the object's image.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color highlightedColor = new(1.1f, 1.1f, 1.1f);
    public Color pressedColor = new(0.84f, 0.84f, 0.84f);
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.8f);

    [NotCopied] internal bool hovered, pressedDown;

    public bool IsHovered => hovered;
    public bool IsPressed => pressedDown;

    /// <summary>The tint the renderer multiplies the target graphic by.</summary>
    public Color CurrentTint => !interactable ? disabledColor : pressedDown ? pressedColor : hovered ? highlightedColor : normalColor;

    /// <summary>Whether <paramref name="g"/> is the graphic this control tints.</summary>
    public Graphic? TintTarget => targetGraphic ?? GetComponent<Graphic>();

    internal virtual void Press(Vector2 at) { }
    internal virtual void Drag(Vector2 at) { }
    internal virtual void Release(Vector2 at, bool inside) { }
}

/// <summary>A push button. Scenes bind it to one click handler of the screen's component.</summary>
public sealed class Button : Selectable
{
    public readonly UIEvent onClick = new();

    /// <summary>Binds a screen handler that receives the clicked object, as screen components expect.</summary>
    public Button BindClick(Action<GameObject> handler)
    {
        onClick.AddListener(() => handler(gameObject));
        return this;
    }

    internal override void Release(Vector2 at, bool inside)
    {
        if (inside && interactable) onClick.Invoke();
    }
}

/// <summary>Only one toggle of a group is on; switching one on switches the others off.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    [NotCopied] internal readonly List<Toggle> members = new();
}

public sealed class Toggle : Selectable
{
    bool on;

    public readonly UIEvent<bool> onValueChanged = new();
    public ToggleGroup? group;

    /// <summary>Shown while the toggle is on (a tick mark or a filled knob).</summary>
    public Graphic? graphic;

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        // The group may be given after the toggle was enabled (built in code): join it now.
        if (group is not null && IsAttached && gameObject.activeInHierarchy && enabled && !group.members.Contains(this)) group.members.Add(this);
        if (on == value) return;
        if (!value && group is { allowSwitchOff: false } && IsAttached && group.members.Contains(this) && group.members.All(t => t == this || !t.on))
            return;
        on = value;
        if (graphic is not null) graphic.enabled = on;
        if (on && group is not null)
            foreach (var other in group.members.ToArray())
                if (other != this && other.on) other.Set(false, notify);
        if (notify) onValueChanged.Invoke(on);
    }

    protected internal override void OnEnable()
    {
        if (group is not null && !group.members.Contains(this)) group.members.Add(this);
        if (graphic is not null) graphic.enabled = on;
    }

    protected internal override void OnDisable() => group?.members.Remove(this);

    internal override void Release(Vector2 at, bool inside)
    {
        if (inside && interactable) isOn = !on;
    }
}

/// <summary>A horizontal slider; <see cref="value"/> runs from <see cref="minValue"/> to <see cref="maxValue"/>.</summary>
public sealed class Slider : Selectable
{
    float current;

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public readonly UIEvent<float> onValueChanged = new();

    /// <summary>The bar filled up to the value (its width follows the value).</summary>
    public Image? fillImage;

    /// <summary>A knob whose horizontal anchors follow the value.</summary>
    public RectTransform? handleRect;

    public float value
    {
        get => current;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (current - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == current) return;
        current = v;
        if (fillImage is not null) fillImage.fillAmount = normalizedValue;
        if (handleRect is not null) handleRect.anchorMin = handleRect.anchorMax = handleRect.anchorMin with { X = normalizedValue };
        if (notify) onValueChanged.Invoke(current);
    }

    internal override void Press(Vector2 at) => Drag(at);

    internal override void Drag(Vector2 at)
    {
        if (!interactable || GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.GetScreenRect();
        normalizedValue = r.width <= 0 ? 0 : (at.X - r.x) / r.width;
    }
}
