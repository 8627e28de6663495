/*
 * Builds the first scene, which shows the title while consent, adverts and loading are dealt with.
 * Build makes the splash, the consent object and the advert manager, leaves all three inactive,
 * and hands them to a flowManager, so that object holds the references needed to bring them to
 * life. The internal builders for the advert manager, its waiting panel and the frame-rate reading
 * don't depend on the scene argument, so other code in the assembly can call them too.
 */
using System.Numerics;
using Kestrelmoor.AdsScripts;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Scenes;

/// <summary>
/// The start-up scene: the consent gate, the ad manager with its waiting overlay, the splash that loads
/// "MainGUI", the keep-alive object and the frame-rate reading.
/// </summary>
public static class StartupScene
{
    /// <summary>
    /// Night is both the camera's clear colour and the lower end of the backdrop's gradient, with
    /// Dusk at the top, so the two surfaces match where they meet.
    /// </summary>
    static readonly Color Night = Color.Bytes(16, 20, 30);
    static readonly Color Dusk = Color.Bytes(52, 40, 60);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Night;
        camera.drawSky = false;

        var canvas = UIFactory.Canvas("Canvas");
        var back = UIFactory.Backdrop(canvas, "Background", Dusk);
        back.gradientBottom = Night;
        // Decoration must not take pointer input, or it could swallow clicks meant for something
        // else.
        back.raycastTarget = false;
        Title(canvas);

        var splash = BuildSplash(canvas);
        var consent = new GameObject("consent");
        consent.AddComponent<GDPRScript>();
        // Deactivated during the build, before the scene wakes its objects, so GDPRScript doesn't
        // wake until something activates this object.
        consent.SetActive(false);

        var ads = BuildAdsManager();

        new GameObject("PersistentDataJoke").AddComponent<PersistentDataJoke>();
        BuildFpsDebug();

        // Comes last because it needs the three objects made above. They are reachable through
        // these fields even though they are inactive.
        var flow = new GameObject("flowManager").AddComponent<flowManager>();
        flow.Splash = splash;
        flow.AdsManger = ads;
        flow.consent = consent;
    }

    /// <summary>
    /// Offsets are from the centre of the screen and grow downwards, so the three parts stack
    /// without touching: the emblem spans -245 to -95, the title -75 to 35 and the subtitle 36 to
    /// 80.
    /// </summary>
    static void Title(GameObject canvas)
    {
        var emblem = UIFactory.Panel(canvas, "Emblem", UIFactory.Center, new Vector2(0, -170), new Vector2(150, 150), ServiceOverlay.Accent, 75);
        emblem.gradientBottom = Color.Bytes(214, 96, 20);
        emblem.raycastTarget = false;
        UIFactory.Label(emblem.gameObject, "Text", "K", UIFactory.Center, Vector2.Zero, new Vector2(150, 150), 96, Color.white, bold: true);
        UIFactory.Label(canvas, "Title", "KESTRELMOOR", UIFactory.Center, new Vector2(0, -20), new Vector2(1000, 110), 92, Color.white, bold: true);
        UIFactory.Label(canvas, "Subtitle", "MOTOCROSS  TRIALS", UIFactory.Center, new Vector2(0, 58), new Vector2(800, 44), 30, ServiceOverlay.Accent, bold: true);
    }

    static GameObject BuildSplash(GameObject canvas)
    {
        var splash = UIFactory.Group(canvas, "Splash", UIFactory.Bottom, new Vector2(0, -70), new Vector2(760, 110));
        var loader = splash.AddComponent<LoadingSplash>();
        // The scene to load is passed by its registered name, the same constant that SceneBuilders
        // uses, so the two can't drift apart.
        loader.loadscene = GameScenes.MainMenu;
        loader.progresstxt = UIFactory.Label(splash, "progresstxt", "0%", UIFactory.Top, Vector2.Zero, new Vector2(760, 40), 30, Color.white, bold: true);
        loader.slider = UIFactory.Bar(splash, "slider", UIFactory.Top, new Vector2(0, 50), new Vector2(760, 22), ServiceOverlay.Accent);
        UIFactory.Label(splash, "Tip", "Tip: lean back as you land to keep the front wheel down.", UIFactory.Top, new Vector2(0, 84), new Vector2(760, 28), 20,
            ServiceOverlay.Muted);
        // Hidden only after the loader has its label and bar, so it is complete whenever it is
        // first shown.
        splash.SetActive(false);
        return splash;
    }

    /// <summary>
    /// Returns the manager still inactive; the caller has to activate it, and only then does
    /// AdsManager wake and see its settings.
    /// </summary>
    internal static GameObject BuildAdsManager()
    {
        var go = new GameObject("AdsManger");
        // Inactive until its settings are in: in a live scene a component wakes as it is added.
        go.SetActive(false);
        var ads = go.AddComponent<AdsManager>();
        var s = GameServices.Settings.Ads;
        // The ids of both platforms are copied as they are; no choice between them is made here.
        ads.bannerId_android = s.Android.Banner;
        ads.interestitialId_android = s.Android.Interstitial;
        ads.rewardedVideoId_android = s.Android.Rewarded;
        ads.OpenApp_Android = s.Android.AppOpen;
        ads.bannerId_iOS = s.Ios.Banner;
        ads.interestitialId_iOS = s.Ios.Interstitial;
        ads.rewardedVideoId_iOS = s.Ios.Rewarded;
        ads.OpenApp_IOS = s.Ios.AppOpen;
        ads.AppId_android = s.AppId.Android;
        ads.AppId_iOS = s.AppId.Ios;
        ads.TestModeEnabled = s.TestMode;
        ads.RemoveAds = s.RemoveAds;
        ads.ThirdPary = s.ThirdParty;
        ads.OpenAppTimeout = s.OpenAppTimeout;
        ads.LoadingPanel = BuildLoadingPanel(go);
        return go;
    }

    /// <summary>The manager's waiting overlay: above every screen, below the adverts.</summary>
    internal static GameObject BuildLoadingPanel(GameObject owner)
    {
        var panel = owner.CreateChild("LoadingPanel");
        // Ten above the frame-rate canvas, which sits at BannerOrder + 40, so the shade covers
        // that reading too.
        panel.AddComponent<Canvas>().sortingOrder = ServiceOverlay.BannerOrder + 50;
        UIFactory.Backdrop(panel, "Shade", new Color(0.02f, 0.03f, 0.05f, 0.72f));
        var card = UIFactory.Panel(panel, "LoadingCard", UIFactory.Center, Vector2.Zero, new Vector2(300, 130), ServiceOverlay.Card, 24);
        card.raycastTarget = false;
        UIFactory.Label(card.gameObject, "Text", "Loading", UIFactory.Top, new Vector2(0, 22), new Vector2(260, 40), 30, Color.white, bold: true);
        LoadingDots.Create(card.gameObject, "Dots", UIFactory.Top, new Vector2(0, 82), 16, ServiceOverlay.Accent);
        // The panel has its own inactive flag, so activating the manager that owns it doesn't show
        // the panel. It has to be activated separately.
        panel.SetActive(false);
        return panel;
    }

    internal static void BuildFpsDebug()
    {
        var go = UIFactory.Canvas("FPSDebug", ServiceOverlay.BannerOrder + 40);
        var fps = go.AddComponent<FPSDebug>();
        var backing = UIFactory.Panel(go, "FrameRatePill", UIFactory.BottomLeft, new Vector2(4, -4), new Vector2(98, 36), new Color(0.05f, 0.07f, 0.10f, 0.82f), 18);
        backing.raycastTarget = false;
        backing.outlineColor = new Color(1, 1, 1, 0.18f);
        backing.outlineWidth = 1.5f;
        // Only the graphic is switched off, not its object, and FPSDebug gets the reference to it.
        // The backing is made before the label so that the text lies over it.
        backing.enabled = false;
        fps.fpsBacking = backing;
        var label = UIFactory.Label(go, "fpsCount", "", UIFactory.BottomLeft, new Vector2(8, -1), new Vector2(90, 22), 11, new Color(1, 1, 1, 0.6f), TextAnchor.LowerLeft);
        label.lineSpacing = 0.9f;
        fps.fpsCount = label;
    }
}
