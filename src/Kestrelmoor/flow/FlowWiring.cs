using Kestrelmoor.AdsScripts;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Flow;

/// <summary>
/// One call per piece for the screens that carry the flow's components: each puts the component on
/// the given object and fills its fields, so a scene builder needs nothing else.
/// </summary>
public static class FlowWiring
{
    /// <summary>A timed loading screen (full after 1.5 s) on <paramref name="panel"/>, going on to <paramref name="target"/>.</summary>
    public static SceneLoader TimedLoadingScreen(GameObject panel, Slider slider, Text percent, string target)
    {
        var l = panel.AddComponent<SceneLoader>();
        l.slider = slider;
        l.progresstxt = percent;
        l.loadscene = target;
        return l;
    }

    /// <summary>The gameplay loading screen on <paramref name="panel"/>: loads "Gameplay" as soon as it shows.</summary>
    public static laodingScript GameplayLoadingScreen(GameObject panel, Slider slider, Text percent)
    {
        var l = panel.AddComponent<laodingScript>();
        l.slider = slider;
        l.progresstxt = percent;
        return l;
    }

    /// <summary>A music object that follows the music setting each time it is switched on.</summary>
    public static MusicHandle ScreenMusic(GameObject musicObject, AudioSource source)
    {
        var h = musicObject.AddComponent<MusicHandle>();
        h.musicAud = source;
        return h;
    }

    /// <summary>A screen's banner slot on <paramref name="holder"/>, placing banners over <paramref name="Banner1"/>.</summary>
    public static BannerConroller BannerSlot(GameObject holder, RectTransform Banner1, GameObject? AdLoader = null, Slider? LoadingSlider = null, Text? SliderText = null)
    {
        var wasActive = holder.activeSelf;
        holder.SetActive(false); // fields first: creation hides the loader
        var b = holder.AddComponent<BannerConroller>();
        b.Banner1 = Banner1;
        b.AdLoader = AdLoader;
        b.LoadingSlider = LoadingSlider;
        b.SliderText = SliderText;
        holder.SetActive(wasActive);
        return b;
    }

    /// <summary>
    /// The rewarded-video offer on <paramref name="panel"/> (the dialog itself). Its Done is bound to
    /// <paramref name="BtnClose"/> with <paramref name="loading"/> when a loading overlay is given; the video button
    /// pulses unless <paramref name="pulse"/> is off.
    /// </summary>
    public static RewardVideoPanel RewardedOffer(GameObject panel, Button BtnClose, Button BtnVideo, Text text, Text infotext, Text closeButton,
        GameObject animator, BannerConroller? bannerConroller = null, GameObject? loading = null, bool pulse = true)
    {
        var wasActive = panel.activeSelf;
        panel.SetActive(false);
        var p = panel.AddComponent<RewardVideoPanel>();
        p.BtnClose = BtnClose;
        p.BtnVideo = BtnVideo;
        p.text = text;
        p.infotext = infotext;
        p.closeButton = closeButton;
        p.animator = animator;
        p.bannerConroller = bannerConroller;
        if (pulse && BtnVideo.GetComponent<CallToActionPulse>() is null) BtnVideo.gameObject.AddComponent<CallToActionPulse>();
        if (loading is not null) BtnClose.onClick.AddListener(() => p.Done(loading));
        panel.SetActive(wasActive);
        return p;
    }

    /// <summary>The leaderboard link on <paramref name="holder"/> (the main menu, build index 1, where sign-in starts).</summary>
    public static LeaderBoardCounter Leaderboard(GameObject holder) => holder.AddComponent<LeaderBoardCounter>();

    /// <summary>The gameplay scene's sound holder with the synthesised clips, on an object tagged "gamesounds" and named "gameSounds".</summary>
    public static GameSounds Sounds(GameObject holder)
    {
        holder.tag = "gamesounds";
        if (holder.GetComponent<AudioSource>() is null) holder.AddComponent<AudioSource>();
        var g = holder.AddComponent<GameSounds>();
        g.aud_CheckPoint = SoundBank.Get(SoundBank.Checkpoint);
        g.aud_blip = SoundBank.Get(SoundBank.Pickup);
        g.aud_gamefinish = SoundBank.Get(SoundBank.LevelFinished);
        g.aud_crash = SoundBank.Get(SoundBank.Crash);
        g.aud_youaredead = SoundBank.Get(SoundBank.Dead);
        g.aud_continue = SoundBank.Get(SoundBank.BackOnBike);
        g.aud_congratulations = SoundBank.Get(SoundBank.Congratulations);
        return g;
    }

    /// <summary>The gameplay music on an object tagged "music": a looping source that plays only while riding.</summary>
    public static gameplayMusic GameplayMusic(GameObject holder)
    {
        holder.tag = "music";
        var src = holder.GetComponent<AudioSource>() ?? holder.AddComponent<AudioSource>();
        src.clip ??= SoundBank.Get(SoundBank.GameplayMusic);
        src.loop = true;
        return holder.AddComponent<gameplayMusic>();
    }
}
