using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// Pointer hit-testing and event delivery. The pointer goes to the top-most visible graphic under it
/// that is a raycast target; the nearest control or handler on it or its parents receives the events.
/// A non-interactable control swallows the pointer without acting, as a greyed-out button does.
/// </summary>
public static class UIEvents
{
    static GameObject? pressedObject;
    static Selectable? pressedControl;
    static Selectable? hoveredControl;
    static bool wasDown;

    /// <summary>The pointer went down on a UI object and is still held: its drags belong to that object.</summary>
    public static bool PointerCaptured => pressedObject is not null;

    /// <summary>Every visible graphic of every canvas, in the order they are drawn (last on top).</summary>
    public static List<Graphic> GraphicsInDrawOrder()
    {
        var list = new List<Graphic>();
        foreach (var g in DrawOrder)
            if (g.IsVisible) list.Add(g);
        return list;
    }

    static readonly List<Graphic> drawOrder = new();
    static readonly List<Canvas> rootCanvases = new(), canvases = new();
    static int drawOrderVersion, builtVersion = -1;
    static EngineCore? builtFor;

    /// <summary>
    /// The enabled graphics on active objects of every canvas, in draw order (last on top), kept until
    /// the UI's structure changes: a graphic or canvas enabled or disabled, an object moved in the
    /// hierarchy, a canvas's sorting order. Whether each is visible (its alpha) is the caller's test.
    /// </summary>
    public static IReadOnlyList<Graphic> DrawOrder
    {
        get
        {
            var engine = EngineCore.IsRunning ? EngineCore.Current : null;
            if (builtVersion != drawOrderVersion || builtFor != engine) Rebuild(engine);
            return drawOrder;
        }
    }

    /// <summary>Called by the engine when something that decides the draw order changed.</summary>
    internal static void DrawOrderChanged() => drawOrderVersion++;

    static void Rebuild(EngineCore? engine)
    {
        builtVersion = drawOrderVersion;
        builtFor = engine;
        drawOrder.Clear();
        if (engine is null) return;
        rootCanvases.Clear();
        canvases.Clear();
        SceneManager.CollectEnabled(canvases);
        foreach (var c in canvases)
        {
            if (c.transform.parent?.gameObject.GetComponentInParent<Canvas>() is not null) continue;
            // Stable insertion by sorting order: equal orders keep scene order.
            var at = rootCanvases.Count;
            while (at > 0 && rootCanvases[at - 1].sortingOrder > c.sortingOrder) at--;
            rootCanvases.Insert(at, c);
        }
        foreach (var c in rootCanvases) Collect(c.transform, drawOrder);
        rootCanvases.Clear();
        canvases.Clear();
    }

    static void Collect(Transform t, List<Graphic> list)
    {
        if (!t.gameObject.activeInHierarchy) return;
        foreach (var c in t.gameObject.components)
            if (c is Graphic g && g.isActiveAndEnabled) list.Add(g);
        foreach (var child in t.children) Collect(child, list);
    }

    /// <summary>The top-most raycast target under a window point, or null.</summary>
    public static Graphic? HitTest(Vector2 point)
    {
        var graphics = DrawOrder;
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (!g.raycastTarget || !g.IsVisible) continue;
            if (g.GetComponent<RectTransform>() is not { } rt) continue;
            if (rt.GetScreenRect().Contains(point)) return g;
        }
        return null;
    }

    // The last hit test, kept while the pointer, its button, the window and the UI's structure stay the same.
    static Graphic? lastHit;
    static Vector2 lastPointer;
    static int lastHitVersion = -1, lastWidth, lastHeight;

    static Graphic? HitUnderPointer(Vector2 pos, bool buttonChanged)
    {
        if (buttonChanged || pos != lastPointer || lastHitVersion != drawOrderVersion || builtFor != (EngineCore.IsRunning ? EngineCore.Current : null)
            || lastWidth != Screen.width || lastHeight != Screen.height || (lastHit is not null && !lastHit.IsVisible))
        {
            lastHit = HitTest(pos);
            lastPointer = pos;
            lastHitVersion = drawOrderVersion;
            lastWidth = Screen.width;
            lastHeight = Screen.height;
        }
        return lastHit;
    }

    /// <summary>
    /// Runs once a frame, after input is read: hover, press, drag, release and click for every pointer
    /// change of the frame in order (a press and release inside one frame still click), then key shortcuts.
    /// </summary>
    public static void Process()
    {
        var events = Input.PointerEvents;
        if (events.Count == 0) Step(Input.mousePosition, Input.GetMouseButton(0));
        else
        {
            // A reused copy: a handler may queue pointer events while these are handled.
            replaying.Clear();
            replaying.AddRange(events);
            foreach (var (pos, down) in replaying) Step(pos, down);
            replaying.Clear();
        }
        KeyShortcut.ProcessAll();
    }

    static readonly List<(Vector2 pos, bool down)> replaying = new();

    static void Step(Vector2 pos, bool down)
    {
        var hit = HitUnderPointer(pos, down != wasDown);
        var control = hit?.gameObject.GetComponentInParent<Selectable>();

        if (hoveredControl != control)
        {
            if (hoveredControl is not null) hoveredControl.hovered = false;
            hoveredControl = control;
            if (control is not null) control.hovered = true;
        }

        if (down && !wasDown && hit is not null) PointerDown(hit, control, pos);
        else if (down && wasDown && pressedObject is not null) Drag(pressedObject, pos);
        else if (!down && wasDown && pressedObject is not null) PointerUp(hit, pos);
        wasDown = down;
    }

    // Kept apart from Process: the lambdas capture the pointer, and a capture in Process would cost it an allocation every frame.
    static void PointerDown(Graphic hit, Selectable? control, Vector2 pos)
    {
        pressedObject = hit.gameObject;
        pressedControl = control is { interactable: true } ? control : null;
        if (pressedControl is not null)
        {
            pressedControl.pressedDown = true;
            pressedControl.Press(pos);
        }
        var target = pressedObject;
        Send<IPointerDownHandler>(hit.gameObject, h => h.OnPointerDown(new PointerEvent(pos, target)));
    }

    static void Drag(GameObject target, Vector2 pos)
    {
        pressedControl?.Drag(pos);
        Send<IDragHandler>(target, h => h.OnDrag(new PointerEvent(pos, target)));
    }

    static void PointerUp(Graphic? hit, Vector2 pos)
    {
        var target = pressedObject!;
        var ctl = pressedControl;
        pressedObject = null;
        pressedControl = null;
        if (ctl is not null) ctl.pressedDown = false;
        Send<IPointerUpHandler>(target, h => h.OnPointerUp(new PointerEvent(pos, target)));
        var inside = hit is not null && hit.gameObject.GetComponentInParent<Selectable>() == ctl && ctl is not null;
        if (ctl is not null && EngineObject.IsAlive(ctl) && ctl.isActiveAndEnabled) ctl.Release(pos, inside);
        if (inside || (ctl is null && hit?.gameObject == target))
            Send<IPointerClickHandler>(target, h => h.OnPointerClick(new PointerEvent(pos, target)));
    }

    static void Send<T>(GameObject start, Action<T> call) where T : class
    {
        for (var t = start.transform; t is not null; t = t.parent)
        {
            var handled = false;
            foreach (var c in t.gameObject.components.ToArray())
            {
                if (c is not T h || c.IsDestroyed) continue;
                if (c is Behaviour { isActiveAndEnabled: false }) continue;
                try { call(h); }
                catch (Exception e) { Log.Exception(e, c); }
                handled = true;
            }
            if (handled) return;
        }
    }

    /// <summary>Finds the visible UI object named <paramref name="name"/> (scripts click it by name).</summary>
    public static GameObject? FindVisible(string name)
    {
        GameObject? found = null;
        foreach (var g in GraphicsInDrawOrder())
            if (g.gameObject.name == name) found = g.gameObject; // the last drawn wins, as the pointer would
        return found;
    }

    public static void Reset()
    {
        KeyShortcut.ResetTaken();
        pressedObject = null;
        pressedControl = null;
        hoveredControl = null;
        wasDown = false;
        lastHit = null;
        DrawOrderChanged();
    }
}
