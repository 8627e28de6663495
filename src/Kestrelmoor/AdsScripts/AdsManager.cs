using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>
/// The one ad manager. This first cut answers every request at once with nothing shown;
/// the full manager replaces it.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager? Instance;
    public static bool OpenAppShownInSession;

    public void ShowInterstitial(Action OnClosed) => OnClosed();

    public void ShowRewarded(Action OnFailed, Action OnRewarded) => OnFailed();

    public void ShowAdaptiveBanner(RectTransform container, Action<bool> BannerShownOrFailed) => BannerShownOrFailed(false);

    public void HideAdaptiveBanner() { }

    public void MoveOnWithoutOpenAd() => OpenAppShownInSession = true;
}
