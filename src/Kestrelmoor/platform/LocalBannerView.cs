/*
 * Keeps the load and visibility state of one banner and builds or removes its on-screen strip to
 * match. LoadAd answers later through the network's pump, Show and Hide only set a flag, and each
 * path ends in Refresh, which compares IsVisible with the strip that exists. Show and a finished
 * load may therefore come in either order; the strip appears when the second of them arrives.
 * While a strip lives, Layout keeps placing it from the pump. Destroy is final.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>A banner view of the local network: a strip drawn at its place once it is loaded and shown.</summary>
public sealed class LocalBannerView : IBannerView
{
    readonly LocalAdNetwork network;
    readonly Creative creative;
    GameObject? strip;
    bool loaded, visible;

    internal LocalBannerView(LocalAdNetwork network, string unitId, AdSize size, int x, int y, Creative creative)
    {
        this.network = network;
        this.creative = creative;
        UnitId = unitId;
        Size = size;
        X = x;
        Y = y;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public int X { get; }
    public int Y { get; }
    public bool IsLoaded => loaded;
    public bool IsVisible => visible && loaded && !IsDestroyed;
    public bool IsDestroyed { get; private set; }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;

    /// <summary>
    /// 160 dpi is one pixel per unit, so 320 dpi gives 2. A reading below 1 falls back to 1, which
    /// keeps sizes from collapsing to nothing.
    /// </summary>
    static float PixelsPerDp => Screen.dpi < 1 ? 1 : Screen.dpi / 160f;

    public void LoadAd(AdRequest request)
    {
        network.LoadRequests[AdFormat.Banner] = network.LoadRequests.GetValueOrDefault(AdFormat.Banner) + 1;
        network.Pump.After(network.Latency, () =>
        {
            // A view destroyed while its load was pending raises neither event.
            if (IsDestroyed) return;
            if (network.Answer(UnitId) is { } error)
            {
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }
            loaded = true;
            // Runs before the event, so if Show came first a handler already finds the strip
            // built.
            Refresh();
            OnBannerAdLoaded?.Invoke();
        });
    }

    public void Show()
    {
        visible = true;
        Refresh();
    }

    public void Hide()
    {
        visible = false;
        Refresh();
    }

    public void Destroy()
    {
        // IsVisible tests this flag, so neither a later Show nor a pending load can bring the
        // strip back.
        IsDestroyed = true;
        visible = false;
        Refresh();
    }

    /// <summary>
    /// A height of zero or less counts as 50 units, which is 100 pixels at 320 dpi.
    /// </summary>
    public float GetHeightInPixels() => (Size.Height > 0 ? Size.Height : 50) * PixelsPerDp;

    public float GetWidthInPixels() => Size.IsFullWidth ? Screen.width : Size.Width * PixelsPerDp;

    /// <summary>The strip's rectangle in window pixels.</summary>
    public Rect ScreenRect => new(Size.IsFullWidth ? 0 : X * PixelsPerDp, Y * PixelsPerDp, GetWidthInPixels(), GetHeightInPixels());

    void Refresh()
    {
        if (!IsVisible)
        {
            if (EngineObject.IsAlive(strip)) EngineObject.Destroy(strip);
            strip = null;
            return;
        }
        // A repeated Show or load keeps the existing strip instead of stacking a second one.
        if (EngineObject.IsAlive(strip)) return;
        Build();
        network.Pump.EveryFrame(Layout);
    }

    /// <summary>
    /// Recomputes the rectangle from the current screen on each run, so the strip follows a change
    /// of window size or dpi. Returns false once the strip is gone.
    /// </summary>
    bool Layout()
    {
        if (!EngineObject.IsAlive(strip)) return false;
        var canvas = ServiceOverlay.BannerCanvas;
        var r = ScreenRect;
        var rt = strip!.GetComponent<RectTransform>()!;
        rt.Anchor(UIFactory.TopLeft, ServiceOverlay.ToCanvas(canvas, new Vector2(r.x, r.y)), ServiceOverlay.ToCanvas(canvas, new Vector2(r.width, r.height)));
        return true;
    }

    void Build()
    {
        var canvas = ServiceOverlay.BannerCanvas;
        var panel = UIFactory.Panel(canvas, "AdBanner", UIFactory.TopLeft, Vector2.Zero, new Vector2(100, 50), ServiceOverlay.CardLight, 6);
        panel.outlineColor = new Color(0, 0, 0, 0.25f);
        panel.outlineWidth = 1;
        strip = panel.gameObject;
        // Must come before the height is read: it replaces the panel's 100 by 50 starting size
        // with the real one.
        Layout();
        // Content scales with the strip's height; laid out from the left edge.
        var h = strip.GetComponent<RectTransform>()!.sizeDelta.Y;
        // A height of 60 is scale 1: 90 gives 1.5, while 15 gives 0.25 and is raised to 0.4.
        var s = Math.Clamp(h / 60f, 0.4f, 2f);
        ServiceOverlay.AdBadge(strip, UIFactory.TopLeft, new Vector2(4, 4), 0.6f * s);
        var icon = UIFactory.Panel(strip, "AdIcon", UIFactory.Left, new Vector2(44 * s, 0), new Vector2(44, 44) * s, creative.Top, 10 * s);
        icon.rectTransform.pivot = new Vector2(0, 0.5f);
        icon.gradientBottom = creative.Bottom;
        icon.raycastTarget = false;
        // Brand and line share the space between the icon and the button, one above the other.
        var brand = UIFactory.Label(strip, "AdTitle", creative.Brand, UIFactory.Left, Vector2.Zero, Vector2.One, (int)(22 * s), ServiceOverlay.Ink, TextAnchor.MiddleLeft, bold: true);
        brand.rectTransform.Stretch(100 * s, 8 * s, 140 * s, h / 2);
        brand.shadowColor = Color.clear;
        var line = UIFactory.Label(strip, "AdLine", creative.Line, UIFactory.Left, Vector2.Zero, Vector2.One, (int)(17 * s), Color.Bytes(90, 96, 110), TextAnchor.MiddleLeft);
        line.rectTransform.Stretch(100 * s, h / 2, 140 * s, 8 * s);
        line.shadowColor = Color.clear;
        // The button takes 110 units plus a 10 unit margin, so the texts' right inset of 140
        // leaves 20 free, all times the scale.
        var open = UIFactory.Button(strip, "AdBannerOpen", "OPEN", UIFactory.Right, new Vector2(-10 * s, 0), new Vector2(110, 40) * s,
            creative.Top, (int)(20 * s));
        open.GetComponent<RectTransform>()!.pivot = new Vector2(1, 0.5f);
        open.onClick.AddListener(() => Log.Info($"Banner of {creative.Brand} clicked"));
    }
}
