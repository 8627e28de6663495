/*
 * Checks what an AudioSource reports and what it asks of the sound device. The tests put a backend
 * into the static AudioListener.Backend first and then create a source: the silent backend for
 * timing by the fixture's clock, or RecordingBackend to see voices, volumes and pitches. Dispose
 * puts the earlier backend back, so one test's choice doesn't reach the next.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Audio;

/// <summary>Records what sources ask of a sound device.</summary>
sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// Holds the voices that were started and not yet stopped, by handle, with the latest values
    /// sent for each.
    /// </summary>
    public readonly Dictionary<int, (string clip, float volume, float pitch, bool loop, bool paused)> voices = new();
    int next = 1;
    public bool HasDevice => true;

    /// <summary>
    /// Handles count up from 1 and aren't reused, so a late call for a stopped voice can't hit a
    /// newer one.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        voices[next] = (clip.name, volume, pitch, loop, false);
        return next++;
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        // A handle that is no longer known is ignored, so a stopped voice isn't brought back by a
        // volume change.
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { volume = volume, pitch = pitch };
    }

    public void Pause(int voice, bool paused)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { paused = paused };
    }

    public void Stop(int voice) => voices.Remove(voice);
    /// <summary>
    /// A voice plays until Stop is called; no clip runs out by itself here. Where a test sees a
    /// one-shot end, the source must have kept the time.
    /// </summary>
    public bool IsPlaying(int voice) => voices.ContainsKey(voice);
    public void Update() { }
    public void Dispose() { }
}

public sealed class SourceStateTests : IDisposable
{
    readonly EngineFixture f = new();
    /// <summary>
    /// Read when the test object is made, before the test body replaces the backend.
    /// </summary>
    readonly IAudioBackend before = AudioListener.Backend;

    public void Dispose()
    {
        AudioListener.Backend = before;
        f.Dispose();
    }

    /// <summary>
    /// At 1000 samples a second the array length gives the duration: 1 second is 1000 silent
    /// samples.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    AudioSource Source()
    {
        f.Empty();
        return new GameObject("Speaker").AddComponent<AudioSource>();
    }

    [Fact]
    public void WithoutADevice_PlayPauseStop_AreTrackedInTime()
    {
        AudioListener.Backend = new SilentAudioBackend();
        var s = Source();
        s.clip = Clip("beep", 1f);
        s.Play();
        Assert.True(s.isPlaying);
        f.Run(0.5f);
        Assert.Equal(0.5f, s.time, 1);
        s.Pause();
        Assert.False(s.isPlaying);
        f.Run(2f); // paused time doesn't count
        s.UnPause();
        Assert.True(s.isPlaying);
        // 0.5 seconds before the pause plus 0.6 after it makes 1.1, just past the one-second clip.
        f.Run(0.6f);
        Assert.False(s.isPlaying); // the clip has ended
        s.loop = true;
        s.Play();
        f.Run(3f);
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void WithoutADevice_AClipMadeOnFirstRead_IsTrackedWithoutBeingMade()
    {
        AudioListener.Backend = new SilentAudioBackend();
        var made = 0;
        // Announces 1000 samples at 1000 a second, so its length of 1 second is known without
        // running the factory. The counter shows how often the factory ran, and it is incremented
        // atomically because the samples are later read from several threads.
        var clip = new AudioClip("lazy", 1000, () => { Interlocked.Increment(ref made); return new float[1000]; }, 1000);
        var s = Source();
        s.clip = clip;
        s.Play();
        s.PlayOneShot(clip);
        f.Run(0.6f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.6f, s.time, 1);
        f.Run(0.5f);
        Assert.False(s.isPlaying);
        Assert.Equal((0, false, 1f), (made, clip.IsMade, clip.length));
        // Read from several threads at once, the samples are still made once.
        Parallel.For(0, 8, _ => Assert.Equal(1000, clip.samples.Length));
        Assert.Equal((1, true), (made, clip.IsMade));
    }

    [Fact]
    public void AClipMadeWithAnotherLengthThanAnnounced_IsRefused()
    {
        // The factory gives one sample fewer than announced. The mismatch shows only when the
        // samples are read, not when the clip is made.
        var clip = new AudioClip("short", 1000, () => new float[999], 1000);
        Assert.Throws<InvalidOperationException>(() => clip.samples);
    }

    [Fact]
    public void HigherPitch_EndsTheClipSooner()
    {
        AudioListener.Backend = new SilentAudioBackend();
        var s = Source();
        s.clip = Clip("beep", 1f);
        // Double pitch halves the playing time to 0.5 seconds, so the clip still plays at 0.45 and
        // has ended by 0.55.
        s.pitch = 2;
        s.Play();
        f.Run(0.45f);
        Assert.True(s.isPlaying);
        f.Run(0.1f);
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// Values beyond 3 in either direction are held at that limit, and NaN falls back to the normal
    /// pitch of 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(7f, 3f)]
    [InlineData(-9f, -3f)]
    [InlineData(float.NaN, 1f)]
    public void Pitch_ReadsBackAsTheSourceLimitsIt(float asked, float expected)
    {
        AudioListener.Backend = new SilentAudioBackend();
        var s = Source();
        s.pitch = asked;
        Assert.Equal(expected, s.pitch);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-1f, 0f)]
    public void Volume_IsKeptWithinZeroAndOne(float asked, float expected)
    {
        AudioListener.Backend = new SilentAudioBackend();
        var s = Source();
        s.volume = asked;
        Assert.Equal(expected, s.volume);
    }

    [Fact]
    public void OneShots_Overlap_AndEachEndsOnItsOwn()
    {
        var rec = new RecordingBackend();
        AudioListener.Backend = rec;
        var s = Source();
        s.PlayOneShot(Clip("blip", 0.3f));
        s.PlayOneShot(Clip("chime", 1f));
        Assert.Equal(2, s.ActiveOneShots);
        Assert.Equal(2, rec.voices.Count);
        // After 0.5 seconds the 0.3-second blip is over and the one-second chime goes on.
        f.Run(0.5f);
        Assert.Equal(1, s.ActiveOneShots);
    }

    [Fact]
    public void ListenerVolumeZero_SilencesOneShots_ButTheyAreStillCounted()
    {
        var rec = new RecordingBackend();
        AudioListener.Backend = rec;
        var s = Source();
        // The volume is zero before the one-shot starts, so no voice is requested at all. Compare
        // a voice that is already playing, which stays and is only turned down.
        AudioListener.volume = 0;
        s.PlayOneShot(Clip("crash", 1f));
        Assert.Empty(rec.voices);           // nothing reaches the speakers
        Assert.Equal(0, s.AudibleOneShots);
        Assert.Equal(1, s.ActiveOneShots);  // but the sound is "playing" for the game
        Assert.Equal(0f, s.OneShotVolume());
        AudioListener.volume = 1;
        Assert.Empty(rec.voices);           // and it doesn't come back later
    }

    [Fact]
    public void ListenerVolume_ScalesEveryPlayingVoice_AtOnce()
    {
        var rec = new RecordingBackend();
        AudioListener.Backend = rec;
        var s = Source();
        s.clip = Clip("music", 10f);
        s.loop = true;
        s.volume = 0.8f;
        s.Play();
        s.PlayOneShot(Clip("blip", 5f), 0.5f);
        AudioListener.volume = 0.5f;
        // The source, shot and listener volumes multiply: the loop is at 0.8 × 0.5 = 0.4 and the
        // one-shot at 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal([0.4f, 0.2f], rec.voices.Values.Select(v => v.volume).OrderDescending().ToArray());
        AudioListener.volume = 0;
        Assert.All(rec.voices.Values, v => Assert.Equal(0f, v.volume));
        Assert.Equal(0f, s.EffectiveVolume);
    }

    [Fact]
    public void PitchChange_ReachesThePlayingLoop()
    {
        var rec = new RecordingBackend();
        AudioListener.Backend = rec;
        var s = Source();
        s.clip = Clip("engine", 1f);
        s.loop = true;
        s.Play();
        s.pitch = 2.4f;
        // A single voice shows that the new pitch was sent to the running loop rather than
        // starting it again.
        var v = Assert.Single(rec.voices.Values);
        Assert.Equal(2.4f, v.pitch);
        Assert.True(v.loop);
    }

    [Fact]
    public void DisablingTheSource_StopsItsVoices()
    {
        var rec = new RecordingBackend();
        AudioListener.Backend = rec;
        var s = Source();
        s.clip = Clip("music", 10f);
        s.Play();
        s.PlayOneShot(Clip("blip", 5f));
        s.gameObject.SetActive(false);
        // Only Stop removes a voice from the recorder, so an empty table means that both the clip
        // and the one-shot were stopped.
        Assert.Empty(rec.voices);
        Assert.False(s.isPlaying);
    }
}
