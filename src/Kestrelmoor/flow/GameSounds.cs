using System.Collections;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Flow;

/// <summary>The gameplay scene's sound holder: short clips at once or after a delay in game time, and the background music.</summary>
public sealed class GameSounds : Behaviour
{
    public AudioSource? audSource;
    public AudioClip? aud_CheckPoint;
    public AudioClip? aud_blip;
    public AudioClip? aud_gamefinish;
    public AudioClip? aud_crash;
    public AudioClip? aud_youaredead;
    public AudioClip? aud_continue;
    public AudioClip? aud_congratulations;
    public AudioSource? music;

    bool lookedUp;

    protected override void OnEnable()
    {
        if (lookedUp) return;
        lookedUp = true;
        audSource = GetComponent<AudioSource>();
        music = GameObject.FindWithTag("music")?.GetComponent<AudioSource>();
    }

    public void playAudioClip(AudioClip clip) => audSource!.PlayOneShot(clip);

    public void playAudioClipWithDelay(AudioClip clip, int time) => StartCoroutine(playAudioClip(clip, time));

    /// <summary>Waits <paramref name="t"/> seconds of game time, then plays the clip once.</summary>
    public IEnumerator playAudioClip(AudioClip clip, int t)
    {
        yield return new WaitForSeconds(t);
        audSource!.PlayOneShot(clip);
    }

    // A scene without background music (the practice ground) has none to pause or resume.
    public void PauseBGMusic() => music?.Pause();

    public void PlayBGMusic() => music?.Play();
}
