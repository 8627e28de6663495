using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>
/// Where the menu scenes attach the parts that belong to the game's flow: loading screens, music
/// handling, the rewarded-video panel and the banner slot. Each scene builder calls these and nothing
/// else for them, so wiring in the real components is a change to this file only.
/// </summary>
public static class MenuSeams
{
    /// <summary>The bike shop's loading panel: a timed loading screen that goes on to <paramref name="target"/>.</summary>
    public static void TimedLoadingScreen(GameObject panel, Slider slider, Text percent, string target)
    {
        var load = panel.AddComponent<TimedSceneLoad>();
        load.slider = slider;
        load.progresstxt = percent;
        load.loadscene = target;
        load.fillPerSecond = 1f / 1.5f;
    }

    /// <summary>A level-selection loading panel: loads "Gameplay" as soon as it shows, the bar following the load.</summary>
    public static void GameplayLoadingScreen(GameObject panel, Slider slider, Text percent)
    {
        var load = panel.AddComponent<TimedSceneLoad>();
        load.slider = slider;
        load.progresstxt = percent;
        load.loadscene = GameScenes.Gameplay;
        load.followLoad = true;
    }

    /// <summary>A screen's background music object, following the music setting each time it is enabled.</summary>
    public static void ScreenMusic(GameObject musicObject, AudioSource source)
    {
        source.playOnAwake = Prefs.GetInt("Music", 1) == 1;
    }

    /// <summary>The shop's rewarded-video offer on <paramref name="panel"/> (the dialog object itself).</summary>
    public static void RewardedOffer(GameObject panel, Button BtnClose, Button BtnVideo, Text text, Text infotext, Text closeButton,
        GameObject animator, RectTransform? Banner1)
    {
        var offer = panel.AddComponent<RewardOfferStandIn>();
        offer.BtnClose = BtnClose;
        offer.BtnVideo = BtnVideo;
        offer.text = text;
        offer.infotext = infotext;
        offer.closeButton = closeButton;
        offer.animator = animator;
    }

    /// <summary>A screen's banner slot: the rectangle the ad manager places a banner over.</summary>
    public static void BannerSlot(GameObject holder, RectTransform Banner1)
    {
    }
}
