using System.Collections;
using System.Globalization;
using Kestrelmoor.Engine;

namespace Kestrelmoor.AdsScripts;

/// <summary>
/// One banner slot of a screen: asks the ad manager for a banner over <see cref="Banner1"/> and takes it
/// away again, at once or after a minimum time on screen with a filling loader. Times are real time,
/// so the slot keeps working while the game is paused.
/// </summary>
public sealed class BannerConroller : Behaviour
{
    public RectTransform? Banner1;
    public GameObject? AdLoader;
    public Slider? LoadingSlider;
    public Text? SliderText;

    public static float BannerTimeLong = 10f;
    public static float BannerTimeShort = 2f;

    public float[] TimeAdShownAt = new float[2];
    public bool AnyRequestServed;
    public bool adsRequested;
    public float targetTime;
    public float timeDif;

    /// <summary>Longest wait for a pending banner answer before a timed hide counts down anyway.</summary>
    const float AnswerWaitLimit = 10f;

    static float Now => Time.realtimeSinceStartup;

    protected override void Awake() => AdLoader?.SetActive(false);

    /// <summary>"00%" … "100%": the value × 100 truncated, at least two digits.</summary>
    public static string PercentText(float value) =>
        ((int)(value * 100f)).ToString("00", CultureInfo.InvariantCulture) + "%";

    public void ShowAds()
    {
        AnyRequestServed = false;
        if (Banner1 is not null)
        {
            if (AdsManager.Instance is not { } ads)
            {
                Log.Error("BannerConroller: no ad manager to ask for a banner.");
                return;
            }
            ads.ShowAdaptiveBanner(Banner1, BannerShownOrFailed_1);
            adsRequested = true;
        }
        if (LoadingSlider is not null) LoadingSlider.value = 0;
        if (SliderText is not null) SliderText.text = PercentText(LoadingSlider?.value ?? 0);
    }

    public void DisableImg(RectTransform? rect)
    {
        if (rect is not null && rect.GetComponent<Image>() is { } img) img.enabled = false;
    }

    public void ShowAdsOnDemand()
    {
        DisableImg(Banner1);
        ShowAds();
    }

    /// <summary>Takes the banner away at once; both durations behave the same.</summary>
    public void HideAdsFromUI(bool ShortDuration)
    {
        if (AdsManager.Instance is not { } ads)
        {
            Log.Error("BannerConroller: no ad manager to hide the banner.");
            return;
        }
        ads.HideAdaptiveBanner();
    }

    /// <summary>Keeps the banner up for its minimum time, filling the loader meanwhile, then hides it and runs <paramref name="callback"/>.</summary>
    public void HideAds(Action callback, bool ShortDuration) => StartCoroutine(TimedHide(callback, ShortDuration));

    IEnumerator TimedHide(Action callback, bool shortDuration)
    {
        AdLoader?.SetActive(true);
        timeDif = shortDuration ? BannerTimeShort : BannerTimeLong;
        targetTime = MathF.Max(TimeAdShownAt[0], TimeAdShownAt[1]) + timeDif;
        if (adsRequested)
        {
            var start = Now;
            while (!AnyRequestServed && Now - start <= AnswerWaitLimit) yield return WaitForEndOfFrame.Instance;
        }
        while (Now <= targetTime)
        {
            if (LoadingSlider is not null) LoadingSlider.value = 1 - (targetTime - Now) / timeDif;
            if (SliderText is not null) SliderText.text = PercentText(LoadingSlider?.value ?? 1 - (targetTime - Now) / timeDif);
            yield return WaitForEndOfFrame.Instance;
        }
        if (LoadingSlider is not null) LoadingSlider.value = 1;
        AdsManager.Instance?.HideAdaptiveBanner();
        adsRequested = false;
        AdLoader?.SetActive(false);
        callback();
        TimeAdShownAt[0] = TimeAdShownAt[1] = Now;
        AnyRequestServed = false;
    }

    public void BannerShownOrFailed_1(bool adShown)
    {
        TimeAdShownAt[0] = adShown ? Now : Now - BannerTimeLong;
        AnyRequestServed = true;
    }

    protected override void OnDestroy()
    {
        // The banner belongs to this screen: a pending or shown one must not follow the player into the next scene.
        if (adsRequested) AdsManager.Instance?.HideAdaptiveBanner();
    }
}
