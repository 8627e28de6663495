using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>
/// A local ad network a player can see: full-screen interstitial and app-open adverts closable after a
/// few seconds, rewarded "videos" with a progress bar, and banner strips drawn where they were placed.
/// Fill, latency and faults follow the stand-in settings; tests turn the same knobs.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    readonly ServicePump pump;
    readonly IAppServices app;
    readonly Random flaky;
    readonly List<LocalBannerView> banners = new();
    int creativeIndex;

    public LocalAdNetwork(ServicePump pump, StandInSettings settings, IAppServices app)
    {
        this.pump = pump;
        this.app = app;
        FillMode = settings.AdFill;
        Latency = settings.AdLatency;
        InitLatency = settings.InitLatency;
        InterstitialCloseAfter = settings.InterstitialCloseAfter;
        AppOpenCloseAfter = settings.AppOpenCloseAfter;
        RewardedSeconds = settings.RewardedSeconds;
        flaky = new Random(settings.FlakySeed);
    }

    public bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>always, never or flaky.</summary>
    public string FillMode { get; set; }
    public float Latency { get; set; }
    public float InitLatency { get; set; }
    public float InterstitialCloseAfter { get; set; }
    public float AppOpenCloseAfter { get; set; }
    public float RewardedSeconds { get; set; }

    /// <summary>The next show reports a failure instead of opening (a show error of the network).</summary>
    public bool FailNextShow { get; set; }

    /// <summary>Initialisation never completes (a network that hangs).</summary>
    public bool HangInitialisation { get; set; }

    public bool Initialized { get; private set; }
    public RequestConfiguration? Configuration { get; private set; }
    public LocalFullScreenAd? Showing { get; internal set; }
    public Dictionary<AdFormat, int> LoadRequests { get; } = new();
    public IReadOnlyList<LocalBannerView> Banners => banners.Where(b => !b.IsDestroyed).ToList();

    internal ServicePump Pump => pump;
    internal bool IsOffline => app.Reachability == NetworkReachability.NotReachable;

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(Action onComplete)
    {
        if (HangInitialisation) return;
        pump.After(InitLatency, () =>
        {
            Initialized = true;
            onComplete();
        });
    }

    public string SampleUnitId(AdFormat format) => format switch
    {
        AdFormat.Banner => "sample-banner",
        AdFormat.Interstitial => "sample-interstitial",
        AdFormat.Rewarded => "sample-rewarded",
        _ => "sample-appopen",
    };

    public void LoadInterstitial(string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded) =>
        Load(AdFormat.Interstitial, unitId, (ad, e) => onLoaded(ad, e));

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) =>
        Load(AdFormat.Rewarded, unitId, (ad, e) => onLoaded(ad, e));

    public void LoadAppOpen(string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded) =>
        Load(AdFormat.AppOpen, unitId, (ad, e) => onLoaded(ad, e));

    void Load(AdFormat format, string unitId, Action<LocalFullScreenAd?, AdError?> onLoaded)
    {
        LoadRequests[format] = LoadRequests.GetValueOrDefault(format) + 1;
        pump.After(Latency, () =>
        {
            if (Answer(unitId) is { } error) onLoaded(null, error);
            else onLoaded(new LocalFullScreenAd(this, format, unitId, NextCreative()), null);
        });
    }

    /// <summary>The error a load gets now, or null when it is filled.</summary>
    internal AdError? Answer(string unitId)
    {
        if (string.IsNullOrWhiteSpace(unitId)) return new AdError("Invalid request: no ad unit");
        if (IsOffline) return new AdError("Network error");
        var filled = FillMode switch
        {
            "never" => false,
            "flaky" => flaky.Next(2) == 0,
            _ => true,
        };
        return filled ? null : new AdError("No fill");
    }

    public IBannerView CreateBanner(string unitId, AdSize size, int x, int y)
    {
        var b = new LocalBannerView(this, unitId, size, x, y, NextCreative());
        banners.Add(b);
        banners.RemoveAll(v => v.IsDestroyed);
        return b;
    }

    internal Creative NextCreative() => Creative.All[creativeIndex++ % Creative.All.Length];

    internal bool TakeShowFault()
    {
        if (!FailNextShow) return false;
        FailNextShow = false;
        return true;
    }

    /// <summary>Presses the close button of the advert on screen, as the player would once it is closable.</summary>
    public bool CloseShowing() => Showing?.RequestClose() ?? false;
}

/// <summary>A made-up advertiser: what the stand-in's adverts show.</summary>
internal sealed record Creative(string Brand, string Line, string Action, Color Top, Color Bottom)
{
    public static readonly Creative[] All =
    [
        new("Kestrel Tyres", "Grip that holds on every line", "SHOP NOW", Color.Bytes(230, 92, 40), Color.Bytes(120, 30, 20)),
        new("Ridge Runner 2", "The trail never ends. Play free.", "INSTALL", Color.Bytes(60, 140, 230), Color.Bytes(20, 40, 110)),
        new("Moorland Energy", "Fuel for the long climb", "LEARN MORE", Color.Bytes(70, 190, 110), Color.Bytes(15, 80, 50)),
        new("Peak Helmets", "Ride safe. Ride far.", "SEE STYLES", Color.Bytes(150, 90, 220), Color.Bytes(50, 25, 100)),
    ];
}
