using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>
/// The kept-alive canvases the stand-in services draw on: banners low, the manager's waiting overlay
/// above the screens, full-screen adverts and service dialogs on top of everything.
/// </summary>
public static class ServiceOverlay
{
    public const int BannerOrder = 900;
    public const int DialogOrder = 1000;

    static GameObject? banners, dialogs;

    public static GameObject BannerCanvas => Ensure(ref banners, "ServiceBanners", BannerOrder);
    public static GameObject DialogCanvas => Ensure(ref dialogs, "ServiceDialogs", DialogOrder);

    static GameObject Ensure(ref GameObject? slot, string name, int order)
    {
        if (EngineObject.IsAlive(slot)) return slot!;
        slot = UIFactory.Canvas(name, order);
        EngineObject.DontDestroyOnLoad(slot);
        return slot;
    }

    /// <summary>Window pixels to the canvas's reference units.</summary>
    public static Vector2 ToCanvas(GameObject canvas, Vector2 pixels) => pixels / canvas.GetComponent<Canvas>()!.scaleFactor;

    // Palette shared by the stand-ins, close to the game's own screens.
    public static readonly Color Dim = new(0.03f, 0.04f, 0.07f, 0.92f);
    public static readonly Color Card = Color.Bytes(28, 34, 48);
    public static readonly Color CardLight = Color.Bytes(244, 246, 250);
    public static readonly Color Accent = Color.Bytes(255, 170, 30);
    public static readonly Color Good = Color.Bytes(46, 178, 105);
    public static readonly Color Muted = Color.Bytes(160, 170, 190);
    public static readonly Color Ink = Color.Bytes(30, 34, 44);

    /// <summary>A small rounded "Ad" marker, as real networks put on every creative.</summary>
    public static void AdBadge(GameObject parent, Vector2 anchor, Vector2 position, float scale = 1)
    {
        var badge = UIFactory.Panel(parent, "AdBadge", anchor, position, new Vector2(54, 30) * scale, Color.Bytes(255, 196, 0), 6 * scale);
        badge.raycastTarget = false;
        var t = UIFactory.Label(badge.gameObject, "Text", "Ad", UIFactory.Center, Vector2.Zero, new Vector2(54, 30) * scale, (int)(20 * scale), Ink, bold: true);
        t.shadowColor = Color.clear;
    }
}
