#pragma warning disable CS8981 // the scene data names these components in lower case
using System.Collections;
using Kestrelmoor.Engine;

namespace Kestrelmoor;

// STAND-INS: the flow/services branch builds the real GameSounds, gameplayMusic and BannerConroller.
// These keep the same public surface so the gameplay scene runs before that lands; delete this file
// when merging the real ones.

/// <summary>The gameplay scene's sound-effects holder (stand-in).</summary>
public sealed class GameSounds : Behaviour
{
    public AudioSource? audSource;
    public AudioClip? aud_CheckPoint, aud_blip, aud_gamefinish, aud_crash, aud_youaredead, aud_continue, aud_congratulations;
    public AudioSource? music;
    [NotCopied] bool looked;

    protected override void OnEnable()
    {
        if (looked) return;
        looked = true;
        audSource = GetComponent<AudioSource>();
        music = GameObject.FindWithTag("music")?.GetComponent<AudioSource>();
    }

    public void playAudioClip(AudioClip? clip) => audSource?.PlayOneShot(clip);

    public void playAudioClipWithDelay(AudioClip? clip, int time) => StartCoroutine(playAudioClip(clip, time));

    public IEnumerator playAudioClip(AudioClip? clip, int t)
    {
        yield return new WaitForSeconds(t);
        audSource?.PlayOneShot(clip);
    }

    public void PauseBGMusic() => music?.Pause();

    public void PlayBGMusic() => music?.Play();
}

/// <summary>Gameplay music that runs only while riding (stand-in).</summary>
public sealed class gameplayMusic : Behaviour
{
    public AudioSource? _GameplayMusic;

    protected override void OnEnable() => _GameplayMusic ??= GetComponent<AudioSource>();

    protected override void Update()
    {
        if (_GameplayMusic is null) return;
        var music = Prefs.GetInt("Music", 1);
        if (music == 1 && Time.timeScale > 0.1f)
        {
            if (!_GameplayMusic.isPlaying) _GameplayMusic.Play();
        }
        else if (music == 0 || Time.timeScale <= 0.1f)
        {
            if (_GameplayMusic.isPlaying) _GameplayMusic.Stop();
        }
    }
}

/// <summary>The banner slot of a screen (stand-in): forwards to the ad manager.</summary>
public sealed class BannerConroller : Behaviour
{
    public RectTransform? Banner1;

    public void ShowAds()
    {
        if (Banner1 is not null && AdsManager.Instance is { } ads) ads.ShowAdaptiveBanner(Banner1, _ => { });
    }

    public void DisableImg(RectTransform? rect)
    {
        if (rect?.GetComponent<Image>() is { } img) img.enabled = false;
    }

    public void HideAdsFromUI(bool ShortDuration) => AdsManager.Instance?.HideAdaptiveBanner();
}
