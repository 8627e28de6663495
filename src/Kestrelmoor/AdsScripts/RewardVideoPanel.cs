/*
 * Offers a reward for watching a video and carries the panel through its states: offer, waiting,
 * then failed or rewarded. OnEnable sets up the offer and wires the buttons, WatchClicked locks
 * them and hands OnFailed and OnRewarded to the ad manager, and those two show the result. The
 * active scene's name decides both the wording and the reward. The close button's label doubles as
 * state: an outcome sets it to "Done", which the Done method reads to choose between leaving for
 * level selection and just closing. Disabling the panel asks for the banner again.
 */
using Kestrelmoor.Engine;
using Kestrelmoor.Platform;

namespace Kestrelmoor.AdsScripts;

/// <summary>
/// The rewarded-video offer: 1000 coins in the bike shop, a level skip in the gameplay scene. Runs the
/// rewarded request, reports the outcome in its own texts and writes the reward to the key table.
/// </summary>
public sealed class RewardVideoPanel : Behaviour
{
    public Button? BtnClose;
    public Button? BtnVideo;
    public Text? text;
    public Text? infotext;
    public Text? closeButton;
    public GameObject? animator;
    public BannerConroller? bannerConroller;

    public const string BikeSelection = "Bike Selection";
    public const string Gameplay = "Gameplay";
    public const string HighWayOff = "HighWayOff";

    /// <summary>
    /// Kept so that OnEnable can remove the listeners it added last time. The panel is enabled anew
    /// at each opening, and without the removal one click would run its handler several times.
    /// </summary>
    Action? closeHandler, watchHandler;

    static string ActiveScene => SceneManager.ActiveScene?.name ?? "";

    CallToActionPulse? Pulse => BtnVideo?.GetComponent<CallToActionPulse>();

    protected override void OnEnable()
    {
        animator?.SetActive(false);
        BtnVideo?.gameObject.SetActive(true);

        if (BtnClose is not null)
        {
            if (closeHandler is not null) BtnClose.onClick.RemoveListener(closeHandler);
            closeHandler = CloseClicked;
            BtnClose.onClick.AddListener(closeHandler);
            BtnClose.interactable = true;
        }

        if (Pulse is { } pulse) pulse.enabled = true;
        if (BtnVideo is not null)
        {
            BtnVideo.gameObject.SetActive(true);
            BtnVideo.interactable = true;
        }

        if (infotext is not null)
            infotext.text = ActiveScene == BikeSelection ? "Not Enough Coins? No Problem. You can have some free." : "Having Trouble in Clearing Level?";

        if (BtnVideo is not null)
        {
            if (watchHandler is not null) BtnVideo.onClick.RemoveListener(watchHandler);
            watchHandler = WatchClicked;
            BtnVideo.onClick.AddListener(watchHandler);
        }
    }

    void CloseClicked()
    {
        animator?.SetActive(false);
        // OnEnable refills only infotext, so the offer wording is put back here, ready for the
        // next opening.
        if (text is not null)
            text.text = ActiveScene == BikeSelection ? "WATCH Short Video to Earn Free Coins" : "WATCH a Short Video to Skip Level.";
        gameObject.SetActive(false);
    }

    void WatchClicked()
    {
        // Disabling the pulse also returns the button to scale 1, through that component's
        // OnDisable.
        if (Pulse is { } pulse) pulse.enabled = false;
        if (BtnVideo is not null)
        {
            BtnVideo.interactable = false;
            BtnVideo.gameObject.SetActive(false);
        }
        animator?.SetActive(true);
        // Keeps the player from closing the panel while a request is running; OnFailed and
        // OnRewarded both unlock it.
        if (BtnClose is not null) BtnClose.interactable = false;
        if (text is not null) text.text = "Wait.. Loading Ad for you!";
        infotext?.gameObject.SetActive(false);
        if (AdsManager.Instance is not { } ads)
        {
            Log.Error("RewardVideoPanel: no ad manager to ask for a video.");
            return;
        }
        ads.ShowRewarded(OnFailed, OnRewarded);
    }

    public void OnFailed()
    {
        if (Pulse is { } pulse) pulse.enabled = false;
        animator?.SetActive(false);
        if (BtnVideo is not null) BtnVideo.interactable = false;
        if (BtnClose is not null) BtnClose.interactable = true;
        if (text is not null) text.text = "No offer available right now, Try later.";
        if (infotext is not null) infotext.text = "";
        // More than a caption: Done compares this exact text, so changing or translating it here
        // alone would stop the move to level selection.
        if (closeButton is not null) closeButton.text = "Done";
        BtnVideo?.gameObject.SetActive(false);
    }

    public void OnRewarded()
    {
        if (Pulse is { } pulse) pulse.enabled = false;
        animator?.SetActive(false);
        if (BtnVideo is not null)
        {
            BtnVideo.interactable = false;
            BtnVideo.gameObject.SetActive(false);
        }
        if (BtnClose is not null) BtnClose.interactable = true;

        // The reward follows the scene active when the video ends. A scene with none of the three
        // names grants nothing and leaves the waiting text, though the close label still becomes
        // "Done".
        var scene = ActiveScene;
        if (scene == BikeSelection)
        {
            KeyTable.TotalCoins = Mathf.AddSaturated(KeyTable.TotalCoins, 1000);
            if (text is not null) text.text = "Congratulations!! You Got 1000 Coins.";
        }
        else if (scene is Gameplay or HighWayOff)
        {
            KeyTable.RaiseLevelId();
            if (text is not null) text.text = "Congratulations!! Level has been Skipped";
        }
        if (closeButton is not null) closeButton.text = "Done";
    }

    /// <summary>Bound in the scene with the loading overlay: after an outcome, goes to level selection; always closes the panel.</summary>
    public void Done(GameObject loading)
    {
        if (closeButton is not null && closeButton.text == "Done")
        {
            // The argument makes no difference, as HideAdsFromUI hides the banner at once for
            // either value.
            bannerConroller?.HideAdsFromUI(false);
            loading.SetActive(true);
            SceneManager.LoadScene("LevelSelection");
        }
        gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Disabling also happens while a scene is torn down, when the banner controller may
        // already be destroyed, so a null check alone is not enough.
        if (bannerConroller is null || !IsAlive(bannerConroller)) return;
        // The placeholder image is switched off before the request, the same order as in
        // ShowAdsOnDemand.
        bannerConroller.DisableImg(bannerConroller.Banner1);
        bannerConroller.ShowAds();
    }
}
