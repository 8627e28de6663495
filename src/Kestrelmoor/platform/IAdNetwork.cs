namespace Kestrelmoor.Platform;

public enum AdFormat { Banner, Interstitial, Rewarded, AppOpen }

/// <summary>Why a load or a show did not work. Only chooses which callback runs; never shown to the player.</summary>
public sealed record AdError(string Message);

/// <summary>An ad request. The game never sets anything in it.</summary>
public sealed class AdRequest;

/// <summary>The network's request configuration; the game passes a fresh default one.</summary>
public sealed class RequestConfiguration;

public readonly record struct AdReward(string Type, double Amount);

/// <summary>A banner size in density-independent units; <see cref="FullWidth"/> as width asks for the screen's full width.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public const int FullWidth = -1;
    public bool IsFullWidth => Width == FullWidth;
}

/// <summary>
/// The mobile ad network. Every completion and event arrives later, on the main thread, from the
/// service pump; none runs inside the call that caused it.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Asks for every advert event to be raised on the game's main thread.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    void SetRequestConfiguration(RequestConfiguration configuration);

    void Initialize(Action onComplete);

    /// <summary>The network's published sample unit of a format, for test mode.</summary>
    string SampleUnitId(AdFormat format);

    void LoadInterstitial(string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded);
    void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);
    void LoadAppOpen(string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded);

    /// <summary>A banner view at (x, y) density-independent units from the top-left corner of the screen.</summary>
    IBannerView CreateBanner(string unitId, AdSize size, int x, int y);
}

/// <summary>An interstitial or app-open advert, loaded and ready to be shown once.</summary>
public interface IFullScreenAd
{
    bool CanShowAd();
    void Show();
    void Destroy();
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the video; <paramref name="onReward"/> runs when the viewer has earned the reward, before the close event.</summary>
    void Show(Action<AdReward> onReward);
}

public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    float GetHeightInPixels();
    float GetWidthInPixels();
}
