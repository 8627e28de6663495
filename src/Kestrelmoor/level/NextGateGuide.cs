using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>
/// Shows the way to the next gate: the next pick point in course order that is not yet taken glows in
/// its own colour (the later ones dimmer), and an arrow at the screen edge with the distance in metres
/// points to it whenever it is off screen or further than <see cref="FarAway"/>.
/// </summary>
public sealed class NextGateGuide : Behaviour
{
    public RectTransform? arrow;
    public Image? arrowImage;
    public Text? distanceLabel;

    /// <summary>Beyond this distance (m) the arrow shows even while the gate is on screen.</summary>
    public const float FarAway = 40f;
    /// <summary>How far from the window's edge the arrow sits, in reference units.</summary>
    public const float EdgeInset = 56f;

    public static readonly Color NextColour = Color.Bytes(70, 230, 255);
    static readonly Color Gold = Color.Bytes(255, 214, 60);

    static Material? nextGlow, laterGlow, farGlow;
    static Material NextGlow => nextGlow ??= Glow("PickpointNext", NextColour);
    static Material LaterGlow => laterGlow ??= Glow("PickpointLater", Gold * 0.8f);
    static Material FarGlow => farGlow ??= Glow("PickpointFar", Gold * 0.5f);

    static Material Glow(string name, Color c) => new(name, c) { unlit = true, emission = 1f };

    [NotCopied] levelcontroller? level;
    [NotCopied] pickpoint[]? gates;
    [NotCopied] MeshRenderer?[]? rings;
    [NotCopied] int marked = -2;
    [NotCopied] int shownMetres = -1;

    /// <summary>The gate the guide points at, or null once every gate is taken.</summary>
    public pickpoint? Next { get; private set; }

    /// <summary>Whether the arrow is up this frame, for tools and tests.</summary>
    public bool ArrowShown => arrow is not null && arrow.gameObject.activeSelf;

    protected override void LateUpdate()
    {
        ArrowSprites.PaintAhead();
        if (gates is null && !FindGates())
        {
            Show(false);
            return;
        }
        var n = NextIndex();
        if (n != marked) Mark(n);
        Next = n >= 0 ? gates![n] : null;
        Point();
    }

    // Every distance's text is made before the first is shown: the label changes many times a second while
    // riding, and a text made for each new distance would be garbage in the ride's frames.
    static readonly string[] metresTexts = Enumerable.Range(0, 1000).Select(m => NumberText.Of(m) + " m").ToArray();

    static string MetresText(int m) => m is >= 0 and < 1000 ? metresTexts[m] : NumberText.Of(m) + " m";

    bool FindGates()
    {
        level ??= FindObjectOfType<levelcontroller>();
        if (level?.Course(level.currentLevelNumber) is not { activeInHierarchy: true } course) return false;
        gates = course.GetComponentsInChildren<pickpoint>(true);
        rings = new MeshRenderer?[gates.Length];
        for (var i = 0; i < gates.Length; i++) rings[i] = gates[i].transform.Find("Ring")?.GetComponent<MeshRenderer>();
        if (GetComponentInParent<Canvas>() is { } canvas) keepOut = KeepOut(canvas);
        return true;
    }

    int NextIndex()
    {
        var from = Math.Max(0, marked);
        for (var i = from; i < gates!.Length; i++)
            if (gates[i].gameObject.activeSelf) return i;
        return -1;
    }

    void Mark(int next)
    {
        marked = next;
        for (var i = 0; i < rings!.Length; i++)
        {
            if (rings[i] is not { } r || i < next) continue;
            r.sharedMaterial = i == next ? NextGlow : i == next + 1 ? LaterGlow : FarGlow;
        }
    }

    void Point()
    {
        var cam = Camera.main;
        var bike = level?.MOJODABIKE;
        if (Next is null || cam is null || bike is null || !IsAlive(bike) || arrow is null || GetComponentInParent<Canvas>() is not { } canvas)
        {
            Show(false);
            return;
        }
        var target = Next.transform.position + Vector3.UnitY * 1.5f;
        var metres = Vector3.Distance(bike.transform.position, Next.transform.position);
        var s = canvas.scaleFactor;
        var size = new Vector2(Screen.width, Screen.height) / s;
        var sp = cam.WorldToScreenPoint(target);
        var p = new Vector2(sp.X, sp.Y) / s;
        var onScreen = sp.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X <= size.X && p.Y <= size.Y;
        if (onScreen && metres <= FarAway)
        {
            Show(false);
            return;
        }
        Show(true);
        var min = new Vector2(EdgeInset, EdgeInset + 70); // below the read-outs along the top edge
        var max = size - new Vector2(EdgeInset, EdgeInset + 150); // above the ride controls along the bottom
        Vector2 at, dir;
        if (onScreen)
        {
            // Far but in view: the arrow hangs over the gate and points down at it.
            dir = Vector2.UnitY;
            at = Vector2.Clamp(p - new Vector2(0, 60), min, max);
        }
        else
        {
            var centre = size / 2;
            dir = p - centre;
            if (sp.Z <= 0) dir = -dir; // behind the camera the projection is mirrored
            if (dir.LengthSquared() < 1e-4f) dir = Vector2.UnitY;
            dir = Vector2.Normalize(dir);
            // Out from the centre along the direction to the inset edge.
            var half = (max - min) / 2;
            var mid = (max + min) / 2;
            var k = MathF.Min(MathF.Abs(dir.X) > 1e-5f ? half.X / MathF.Abs(dir.X) : float.MaxValue,
                              MathF.Abs(dir.Y) > 1e-5f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue);
            at = mid + dir * k;
        }
        var labelAt = -dir * 58f;
        at = KeepClear(canvas, at, labelAt, min, max);
        arrow.anchoredPosition = at;
        arrowImage!.sprite = ArrowSprites.Toward(dir);
        if (distanceLabel is not null)
        {
            var m = (int)MathF.Round(metres);
            if (m != shownMetres)
            {
                shownMetres = m;
                distanceLabel.text = MetresText(m);
            }
            // The distance sits on the inner side of the arrow, towards the middle of the screen.
            distanceLabel.rectTransform.anchoredPosition = labelAt;
        }
    }

    static readonly Vector2 ArrowSize = new(64, 64), LabelSize = new(110, 34);

    [NotCopied] RectTransform[]? keepOut;
    [NotCopied] Rect?[] keepOutRects = [];

    /// <summary>
    /// Slides the arrow (with its label beside it) towards the middle until neither overlaps the banner
    /// slot or an on-screen button, then keeps it inside the safe rectangle.
    /// </summary>
    Vector2 KeepClear(Canvas canvas, Vector2 at, Vector2 labelAt, Vector2 min, Vector2 max)
    {
        keepOut ??= KeepOut(canvas);
        var s = canvas.scaleFactor;
        var centre = (min + max) / 2;
        // The rectangles stay put while the arrow slides: measured once, before the passes.
        if (keepOutRects.Length != keepOut.Length) keepOutRects = new Rect?[keepOut.Length];
        for (var i = 0; i < keepOut.Length; i++)
            keepOutRects[i] = keepOut[i].gameObject.activeInHierarchy ? keepOut[i].GetScreenRect() : null;
        for (var pass = 0; pass < 4; pass++)
        {
            var moved = false;
            foreach (var rect in keepOutRects)
            {
                if (rect is not { } r) continue;
                var lo = new Vector2(r.x, r.y) / s;
                var hi = new Vector2(r.xMax, r.yMax) / s;
                var push = Push(at, ArrowSize, lo, hi, centre);
                var labelPush = Push(at + labelAt, LabelSize, lo, hi, centre);
                if (labelPush.LengthSquared() > push.LengthSquared()) push = labelPush;
                if (push == Vector2.Zero) continue;
                at += push;
                moved = true;
            }
            at = Vector2.Clamp(at, min, max);
            if (!moved) break;
        }
        return at;
    }

    // Gathered with the gates, before the ride: a ridden frame allocates nothing.
    static RectTransform[] KeepOut(Canvas canvas) => canvas.GetComponentsInChildren<Selectable>(true).Select(b => b.GetComponent<RectTransform>())
        .Append(canvas.transform.Find("Banner1")?.GetComponent<RectTransform>())
        .OfType<RectTransform>().ToArray();

    /// <summary>The shortest move towards <paramref name="centre"/> that takes a box at <paramref name="c"/> off the rectangle lo–hi.</summary>
    static Vector2 Push(Vector2 c, Vector2 size, Vector2 lo, Vector2 hi, Vector2 centre)
    {
        var a = c - size / 2;
        var b = c + size / 2;
        if (b.X <= lo.X || a.X >= hi.X || b.Y <= lo.Y || a.Y >= hi.Y) return Vector2.Zero;
        const float gap = 6f;
        var dx = c.X < centre.X ? hi.X - a.X + gap : lo.X - b.X - gap;
        var dy = c.Y < centre.Y ? hi.Y - a.Y + gap : lo.Y - b.Y - gap;
        return MathF.Abs(dx) < MathF.Abs(dy) ? new Vector2(dx, 0) : new Vector2(0, dy);
    }

    void Show(bool on)
    {
        if (arrow is not null && arrow.gameObject.activeSelf != on) arrow.gameObject.SetActive(on);
    }

    /// <summary>Builds the arrow on the gameplay canvas.</summary>
    public static NextGateGuide Build(GameObject canvas)
    {
        var guide = canvas.CreateChild("NextGateGuide").AddComponent<NextGateGuide>();
        var holder = canvas.CreateChild("NextGateArrow");
        var rt = holder.AddComponent<RectTransform>().Anchor(UIFactory.TopLeft, Vector2.Zero, new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        var img = holder.AddComponent<Image>();
        img.raycastTarget = false;
        img.sprite = ArrowSprites.Toward(Vector2.UnitY);
        var label = UIFactory.Label(holder, "NextGateDistance", "", UIFactory.Center, Vector2.Zero, new Vector2(110, 34), 24, NextColour, bold: true);
        label.outlineColor = new Color(0, 0, 0, 0.85f);
        label.outlineWidth = 2;
        guide.arrow = rt;
        guide.arrowImage = img;
        guide.distanceLabel = label;
        holder.SetActive(false);
        return guide;
    }
}

/// <summary>Arrow pictures painted by code, one per 15° of direction (screen axes, y down).</summary>
public static class ArrowSprites
{
    const int Steps = 24;
    const int Size = 64;
    static readonly Sprite?[] sprites = new Sprite?[Steps];

    public static Sprite Toward(Vector2 dir)
    {
        var angle = MathF.Atan2(dir.Y, dir.X);
        var i = ((int)MathF.Round(angle / (MathF.Tau / Steps)) % Steps + Steps) % Steps;
        return Get(i);
    }

    static Sprite Get(int i) => sprites[i] ??= Paint(i * MathF.Tau / Steps, i);

    static int painted;

    /// <summary>Paints the next arrow not yet painted, if any: one a frame ahead of the ride, none once all are.</summary>
    public static void PaintAhead()
    {
        if (painted < Steps) Get(painted++);
    }

    static Sprite Paint(float angle, int index)
    {
        var t = new Texture2D(Size, Size, $"arrow{index}") { repeat = false };
        var (sin, cos) = MathF.SinCos(angle);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var dx = x + 0.5f - Size / 2f;
                var dy = y + 0.5f - Size / 2f;
                var u = dx * cos + dy * sin;   // along the arrow
                var v = -dx * sin + dy * cos;  // across it
                var inner = Inside(u, v, 0);
                var outer = Inside(u, v, 3);
                t.SetPixel(x, y, inner ? NextGateGuide.NextColour : outer ? new Color(0.02f, 0.05f, 0.08f, 0.9f) : Color.clear);
            }
        t.Apply();
        return new Sprite(t, $"arrow{index}");
    }

    // A broad head with a short shaft behind it; grown by <paramref name="pad"/> for the dark rim.
    static bool Inside(float u, float v, float pad)
    {
        const float tip = 26, neck = 2, tail = -22;
        if (u <= tip + pad && u >= neck - pad && MathF.Abs(v) <= (tip - u) * 0.85f + pad) return true;
        return u >= tail - pad && u <= neck + pad && MathF.Abs(v) <= 7 + pad;
    }
}
