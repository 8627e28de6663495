using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests;

/// <summary>
/// A fresh engine with the game's local stand-ins installed and quick, fixed latencies; class-wide
/// game state starts at launch values. Helpers build the pieces the ad and flow tests put together.
/// </summary>
public sealed class ServiceFixture : IDisposable
{
    public EngineFixture F { get; }
    public GameSettings Settings { get; }

    public ServiceFixture(Action<GameSettings>? configure = null, string? dataDir = null)
    {
        F = new EngineFixture(dataDir);
        Settings = TestSettings();
        configure?.Invoke(Settings);
        GameServices.Install(F.Engine, Settings);
    }

    public static GameSettings TestSettings()
    {
        var s = new GameSettings();
        s.Ads.Android = new AdUnits { Banner = "u-banner", Interstitial = "u-interstitial", Rewarded = "u-rewarded", AppOpen = "u-appopen" };
        s.Ads.Ios = new AdUnits { Banner = "i-banner", Interstitial = "i-interstitial", Rewarded = "i-rewarded", AppOpen = "i-appopen" };
        s.Leaderboards.HighScore = "board-fame";
        s.Leaderboards.LevelFame = "board-level";
        s.Store.AndroidDeveloperPage = "https://play.example/dev?id=1";
        s.Store.IosDeveloperPage = "https://apps.example/dev/1";
        var t = s.StandIns;
        t.AdLatency = 0.1f;
        t.InitLatency = 0.1f;
        t.InterstitialCloseAfter = 1f;
        t.AppOpenCloseAfter = 1f;
        t.RewardedSeconds = 2f;
        t.ConsentLatency = 0.1f;
        t.ServiceLatency = 0.1f;
        return s;
    }

    public LocalAdNetwork Ads => (LocalAdNetwork)GameServices.Ads!;
    public LocalAppServices App => (LocalAppServices)GameServices.App!;
    public LocalConsentService Consent => (LocalConsentService)GameServices.Consent!;
    public LocalLeaderboardService Leaderboard => (LocalLeaderboardService)GameServices.Leaderboard!;

    /// <summary>An ad manager as the start-up scene makes it, activated after <paramref name="setup"/>.</summary>
    public AdsManager Manager(Action<AdsManager>? setup = null, bool thirdParty = true)
    {
        var go = new GameObject("AdsManger");
        go.SetActive(false);
        var m = go.AddComponent<AdsManager>();
        var units = Settings.Ads.Android;
        m.bannerId_android = units.Banner;
        m.interestitialId_android = units.Interstitial;
        m.rewardedVideoId_android = units.Rewarded;
        m.OpenApp_Android = units.AppOpen;
        m.ThirdPary = thirdParty;
        m.LoadingPanel = StartupScene.BuildLoadingPanel(go);
        setup?.Invoke(m);
        go.SetActive(true);
        return m;
    }

    /// <summary>An ad manager whose launch step is over (no app-open advert filled), with an interstitial loaded.</summary>
    public AdsManager SettledManager(Action<AdsManager>? setup = null)
    {
        AdsManager.OpenAppShownInSession = true;
        var m = Manager(setup);
        F.Run(0.5f);
        return m;
    }

    /// <summary>A UI rectangle on its own canvas, in reference units from the top left.</summary>
    public static RectTransform Slot(Vector2 position, Vector2 size)
    {
        var canvas = UIFactory.Canvas("SlotCanvas");
        var slot = UIFactory.Panel(canvas, "Banner1", UIFactory.TopLeft, position, size, Color.gray, 0);
        return slot.rectTransform;
    }

    public void Dispose()
    {
        F.Dispose();
        GameServices.Uninstall();
        GameStatics.ResetAll();
    }
}
