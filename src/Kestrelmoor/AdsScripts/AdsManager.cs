using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Platform;

namespace Kestrelmoor.AdsScripts;

/// <summary>
/// The one ad manager: interstitials kept loaded ahead, rewarded videos loaded on demand, a banner over a
/// screen rectangle, and the app-open advert step at launch that the start-up splash waits for.
/// No caps or pacing: each request fails only for the reasons written in its method.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public delegate void OpenAppDoneHandler();

    public static AdsManager? Instance;

    /// <summary>True once the app-open step has finished, shown or not; never reset while the process lives.</summary>
    public static bool OpenAppShownInSession;

    // Settings, set by the scene from the settings file.
    public string bannerId_android = "";
    public string interestitialId_android = "";
    public string rewardedVideoId_android = "";
    public string OpenApp_Android = "";
    public string AppId_android = "";
    public string AppId_iOS = "";
    public string bannerId_iOS = "";
    public string interestitialId_iOS = "";
    public string rewardedVideoId_iOS = "";
    public string OpenApp_IOS = "";
    public bool TestModeEnabled;
    public bool RemoveAds;
    public bool ThirdPary;
    public GameObject? LoadingPanel;

    /// <summary>
    /// Longest wait (real seconds) for the app-open step while no advert is on screen; after it the step
    /// ends without an advert, so a network that never answers cannot keep the launch waiting.
    /// </summary>
    public float OpenAppTimeout = 8f;

    // Run-time state.
    public bool IsInitialized;
    public bool isOpenAppShowingAd;
    public IFullScreenAd? appOpenAd;
    public IFullScreenAd? interstitialAd;
    public IRewardedAd? rewardedAd;
    public bool IsRewarded;
    public IBannerView? AdaptiveBannerView;
    public Action<bool>? AdaptiveBannerCallback;
    public event OpenAppDoneHandler? OnOpenAppDone;

    Action? interstitialCallback;
    Action? rewardedFailed, rewardedRewarded;
    bool openAppShowRequested;

    static IAdNetwork? Ads => GameServices.Ads;
    static IAppServices? App => GameServices.App;
    bool NetworkReachable => App is { Reachability: not NetworkReachability.NotReachable };
    bool OnIos => App?.Platform == RuntimePlatform.IPhonePlayer;

    public string bannerId => TestModeEnabled ? Sample(AdFormat.Banner) : OnIos ? bannerId_iOS : bannerId_android;
    public string interestitialId => TestModeEnabled ? Sample(AdFormat.Interstitial) : OnIos ? interestitialId_iOS : interestitialId_android;
    public string rewardedVideoId => TestModeEnabled ? Sample(AdFormat.Rewarded) : OnIos ? rewardedVideoId_iOS : rewardedVideoId_android;
    public string OpenAppId => TestModeEnabled ? Sample(AdFormat.AppOpen) : OnIos ? OpenApp_IOS : OpenApp_Android;

    static string Sample(AdFormat f) => Ads?.SampleUnitId(f) ?? "";

    /// <summary>Launch state of the class-wide fields; hosts and tests call it before a run.</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        OpenAppShownInSession = false;
    }

    // ----- creation -----

    protected override void Awake()
    {
        OnOpenAppDone = () => OpenAppShownInSession = true;
        if (Instance is not null && IsAlive(Instance))
        {
            enabled = false;
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);

        try
        {
            if (App is null) throw new InvalidOperationException("no app services");
            App.SleepTimeout = Screen.NeverSleep;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }

        if (OnIos) Log.Info("App tracking permission: no prompt in this build.");
        else Log.Info("App tracking permission status skipped: the platform is not iOS.");

        LoadingPanel?.SetActive(true);

        if (App?.Platform.IsEditor() == true || ThirdPary) InitialiseAll();
        else
        {
            // Without the SDK the app-open step could never run, and the splash would wait on it for ever.
            Log.Warning("Ad SDK not initialised on this device (third party off): launching without the app-open advert.");
            HideLoadingScreen();
            OnOpenAppDone?.Invoke();
        }

        PreLoadInterstitial();
        StartCoroutine(WatchOpenAppStep());
    }

    IEnumerator WatchOpenAppStep()
    {
        var since = Time.realtimeSinceStartup;
        while (!OpenAppShownInSession)
        {
            if (isOpenAppShowingAd || openAppShowRequested) since = Time.realtimeSinceStartup;
            else if (Time.realtimeSinceStartup - since >= OpenAppTimeout)
            {
                Log.Warning($"No app-open advert after {OpenAppTimeout:0.#} s: moving on without it.");
                DoneWithOpenAppAD();
                yield break;
            }
            yield return null;
        }
    }

    void InitialiseAll()
    {
        if (IsInitialized) return;
        InitializeAds();
    }

    void InitializeAds()
    {
        if (Ads is not { } ads)
        {
            Log.Error("AdsManager: no ad network service.");
            return;
        }
        ads.RaiseAdEventsOnMainThread = true;
        ads.SetRequestConfiguration(new RequestConfiguration());
        ads.Initialize(() =>
        {
            IsInitialized = true;
            LoadingPanel?.SetActive(true);
            LoadOpenAppAd();
        });
    }

    // ----- app-open step -----

    void LoadOpenAppAd()
    {
        if (!OpenAppShownInSession && IsInitialized && !RemoveAds && NetworkReachable && Ads is { } ads)
        {
            appOpenAd?.Destroy();
            appOpenAd = null;
            ads.LoadAppOpen(OpenAppId, new AdRequest(), OnOpenAppLoaded);
            return;
        }
        HideLoadingScreen();
        OnOpenAppDone?.Invoke();
    }

    void OnOpenAppLoaded(IFullScreenAd? ad, AdError? error)
    {
        if (ad is not null && OpenAppShownInSession)
        {
            // The step already ended without it: an advert popping up over the menu later would be worse than none.
            ad.Destroy();
            return;
        }
        if (ad is null || error is not null)
        {
            DoneWithOpenAppAD();
            return;
        }
        appOpenAd = ad;
        ad.OnAdFullScreenContentOpened += () => isOpenAppShowingAd = true;
        ad.OnAdFullScreenContentClosed += DoneWithOpenAppAD;
        ad.OnAdFullScreenContentFailed += _ => DoneWithOpenAppAD();
        ShowOpenAppAd();
    }

    void ShowOpenAppAd()
    {
        if (!IsInitialized || RemoveAds || !NetworkReachable || appOpenAd is null)
        {
            HideLoadingScreen();
            OnOpenAppDone?.Invoke();
        }
        else if (isOpenAppShowingAd)
        {
            HideLoadingScreen();
            OnOpenAppDone?.Invoke();
        }
        else if (appOpenAd.CanShowAd())
        {
            openAppShowRequested = true;
            appOpenAd.Show();
        }
        else
        {
            HideLoadingScreen();
            OnOpenAppDone?.Invoke();
        }
    }

    void DoneWithOpenAppAD()
    {
        appOpenAd?.Destroy();
        appOpenAd = null;
        isOpenAppShowingAd = false;
        openAppShowRequested = false;
        HideLoadingScreen();
        OnOpenAppDone?.Invoke();
    }

    /// <summary>The splash's way out of the app-open step.</summary>
    public void MoveOnWithoutOpenAd()
    {
        HideLoadingScreen();
        OnOpenAppDone?.Invoke();
    }

    void HideLoadingScreen()
    {
        // A panel that is gone (its scene unloaded) needs no hiding.
        if (LoadingPanel is null || !IsAlive(LoadingPanel)) return;
        LoadingPanel.SetActive(false);
    }

    // ----- interstitial -----

    void PreLoadInterstitial()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
        if (Ads is not { } ads)
        {
            Log.Error("AdsManager: no ad network service.");
            return;
        }
        ads.LoadInterstitial(interestitialId, new AdRequest(), (ad, error) =>
        {
            if (ad is not null && error is null)
            {
                interstitialAd = ad;
                ad.OnAdFullScreenContentClosed += InterstitialClosed;
                ad.OnAdFullScreenContentFailed += _ => InterstitialShowFailed();
                return;
            }
            interstitialAd?.Destroy();
            interstitialAd = null;
            HideLoadingScreen();
        });
    }

    /// <summary>Shows a ready interstitial and runs <paramref name="OnClosed"/> once it closes, or at once when none can be shown.</summary>
    public void ShowInterstitial(Action OnClosed)
    {
        interstitialCallback = OnClosed;
        if (RemoveAds || !NetworkReachable)
        {
            HideLoadingScreen();
            RunInterstitialCallback();
            return;
        }
        if (interstitialAd is null || !interstitialAd.CanShowAd())
        {
            InterstitialFailed();
            return;
        }
        LoadingPanel?.SetActive(true);
        interstitialAd.Show();
    }

    void InterstitialFailed()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
        HideLoadingScreen();
        RunInterstitialCallback();
    }

    void InterstitialClosed()
    {
        RunInterstitialCallback();
        HideLoadingScreen();
        PreLoadInterstitial();
    }

    void InterstitialShowFailed()
    {
        InterstitialFailed();
        PreLoadInterstitial();
    }

    void RunInterstitialCallback()
    {
        var c = interstitialCallback;
        interstitialCallback = null;
        Run(c);
    }

    // ----- rewarded -----

    /// <summary>Loads and shows a rewarded video; exactly one of the callbacks runs, once.</summary>
    public void ShowRewarded(Action OnFailed, Action OnRewarded)
    {
        rewardedFailed = OnFailed;
        rewardedRewarded = OnRewarded;
        if (!RemoveAds && NetworkReachable && IsInitialized && Ads is { } ads)
        {
            IsRewarded = false;
            rewardedAd?.Destroy();
            rewardedAd = null;
            ads.LoadRewarded(rewardedVideoId, new AdRequest(), OnRewardedLoaded);
            return;
        }
        RunRewardedFailed();
    }

    void OnRewardedLoaded(IRewardedAd? ad, AdError? error)
    {
        if (ad is null || error is not null)
        {
            RunRewardedFailed();
            return;
        }
        rewardedAd = ad;
        ad.OnAdFullScreenContentClosed += () =>
        {
            if (!IsRewarded) RunRewardedFailed();
            DestroyRewarded(ad);
        };
        ad.OnAdFullScreenContentFailed += _ =>
        {
            RunRewardedFailed();
            DestroyRewarded(ad);
        };
        ShowRewardedAdInternal();
    }

    void ShowRewardedAdInternal()
    {
        if (rewardedAd is { } ad && ad.CanShowAd())
        {
            ad.Show(_ =>
            {
                IsRewarded = true;
                RunRewarded();
            });
            return;
        }
        RunRewardedFailed();
        rewardedAd?.Destroy();
        rewardedAd = null;
    }

    void DestroyRewarded(IRewardedAd ad)
    {
        ad.Destroy();
        if (rewardedAd == ad) rewardedAd = null;
    }

    void RunRewardedFailed()
    {
        var c = rewardedFailed;
        rewardedFailed = rewardedRewarded = null;
        Run(c);
    }

    void RunRewarded()
    {
        var c = rewardedRewarded;
        rewardedFailed = rewardedRewarded = null;
        Run(c);
    }

    // ----- banner -----

    /// <summary>Places a banner over <paramref name="container"/>'s screen rectangle; the callback answers true once it is shown, false when it can't be.</summary>
    public void ShowAdaptiveBanner(RectTransform container, Action<bool> BannerShownOrFailed)
    {
        if (!IsInitialized || RemoveAds || container is null || !IsAlive(container) || !NetworkReachable ||
            App?.Platform != RuntimePlatform.Android || Ads is not { } ads)
        {
            BannerShownOrFailed?.Invoke(false);
            return;
        }

        var (x, y, w, h) = ContainerPixels(container);
        var dpW = convertPixelsToDp(w);
        var dpH = convertPixelsToDp(h);
        var dpX = convertPixelsToDp(x);
        var dpY = convertPixelsToDp(y);

        AdaptiveBannerCallback = BannerShownOrFailed;
        HideAdaptiveBanner();

        var size = new AdSize(dpW > 0 ? (int)dpW : AdSize.FullWidth, (int)dpH);
        var view = ads.CreateBanner(bannerId, size, (int)dpX, (int)dpY);
        AdaptiveBannerView = view;
        view.OnBannerAdLoaded += () =>
        {
            if (TestModeEnabled) Log.Info($"Ad Height: {view.GetHeightInPixels()}, width: {view.GetWidthInPixels()}");
            if (AdaptiveBannerCallback is { } cb)
            {
                view.Show();
                AdaptiveBannerCallback = null;
                Run(() => cb(true));
            }
        };
        view.OnBannerAdLoadFailed += _ =>
        {
            if (AdaptiveBannerCallback is { } cb)
            {
                AdaptiveBannerCallback = null;
                Run(() => cb(false));
            }
        };
        view.LoadAd(new AdRequest());
    }

    /// <summary>
    /// The container's rectangle in screen pixels, y down from the top: left, top, width, height. Worked
    /// from its pivot position with y up from the bottom, as the banner placement has always done.
    /// </summary>
    internal static (float x, float y, float w, float h) ContainerPixels(RectTransform container)
    {
        var scale = container.lossyScale;
        var r = container.rect;
        var w = r.width * scale.X;
        var h = r.height * scale.Y;
        var screen = container.GetScreenRect();
        var pivotUp = new Vector2(container.pivot.X, 1 - container.pivot.Y);
        var posX = screen.x + container.pivot.X * screen.width;
        var posY = Screen.height - (screen.y + container.pivot.Y * screen.height);
        var left = posX - w * pivotUp.X;
        var top = Screen.height - posY - h * (1 - pivotUp.Y);
        return (left, top, w, h);
    }

    public static float convertPixelsToDp(float pixels) => Screen.dpi < 1 ? pixels : pixels / (Screen.dpi / 160f);

    /// <summary>Hides and destroys the current banner view, if any.</summary>
    public void HideAdaptiveBanner()
    {
        if (AdaptiveBannerView is not { } view) return;
        view.Hide();
        view.Destroy();
        AdaptiveBannerView = null;
    }

    // ----- teardown -----

    /// <summary>Stops the manager's sequences, clears <see cref="Instance"/> and removes its object.</summary>
    public void Destroy()
    {
        if (Instance is null || !IsAttached || !IsAlive(gameObject)) return;
        StopAllCoroutines();
        Instance = null;
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        // A manager that is gone must not stay registered (its adverts and callbacks went with it).
        if (Instance == this) Instance = null;
    }

    void Run(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, this); }
    }
}
