using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>
/// Stand-in for the shop's rewarded-video offer until the game's own panel is wired in (see
/// <see cref="MenuSeams.RewardedOffer"/>): close hides it, watch asks the ad manager for a video
/// and a completed one pays 1000 coins.
/// </summary>
public sealed class RewardOfferStandIn : Behaviour
{
    public Button? BtnClose;
    public Button? BtnVideo;
    public Text? text;
    public Text? infotext;
    public Text? closeButton;
    public GameObject? animator;

    protected override void Awake()
    {
        BtnClose?.onClick.AddListener(() => gameObject.SetActive(false));
        BtnVideo?.onClick.AddListener(Watch);
    }

    protected override void OnEnable()
    {
        animator?.SetActive(false);
        if (BtnVideo is not null)
        {
            BtnVideo.gameObject.SetActive(true);
            BtnVideo.interactable = true;
        }
        if (BtnClose is not null) BtnClose.interactable = true;
    }

    void Watch()
    {
        if (BtnVideo is not null) BtnVideo.interactable = false;
        animator?.SetActive(true);
        if (text is not null) text.text = "Wait.. Loading Ad for you!";
        if (AdsManager.Instance is { } ads) ads.ShowRewarded(Failed, Rewarded);
        else Failed();
    }

    void Failed()
    {
        animator?.SetActive(false);
        BtnVideo?.gameObject.SetActive(false);
        if (text is not null) text.text = "No offer available right now, Try later.";
        if (closeButton is not null) closeButton.text = "Done";
    }

    void Rewarded()
    {
        animator?.SetActive(false);
        BtnVideo?.gameObject.SetActive(false);
        Prefs.SetInt("TotalCoins", Prefs.GetInt("TotalCoins", 0) + 1000);
        if (text is not null) text.text = "Congratulations!! You Got 1000 Coins.";
        if (closeButton is not null) closeButton.text = "Done";
    }
}
