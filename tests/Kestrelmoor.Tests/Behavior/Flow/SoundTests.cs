/*
 * Tests sound effects and the rules that start and stop music, without an audio device.
 * RecordingBackend takes the place of the static AudioListener.Backend and notes each started clip
 * with its time, which GameSoundsTests uses to check order and delays. MusicRuleTests leaves the
 * backend alone and reads AudioSource.isPlaying after changing the "Music" setting, the time scale
 * or the enabled state.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Flow;

/// <summary>Records which clips start, so tests can tell the order of sounds.</summary>
sealed class RecordingBackend : IAudioBackend
{
    public readonly List<(string clip, float at)> Started = new();
    public bool HasDevice => false;
    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        // Time.time is scaled time, so the recorded moments are on the same clock as the delays
        // under test.
        Started.Add((clip.name, Time.time));
        // The running count gives each started clip its own voice number, beginning at 1.
        return Started.Count;
    }
    public void SetVoice(int voice, float volume, float pitch) { }
    public void Pause(int voice, bool paused) { }
    public void Stop(int voice) { }
    /// <summary>
    /// The music test expects AudioSource.isPlaying to be true in spite of this answer, so a source
    /// does not simply mirror it when HasDevice is false.
    /// </summary>
    public bool IsPlaying(int voice) => false;
    public void Update() { }
    public void Dispose() { }
}

public class GameSoundsTests : IDisposable
{
    readonly EngineFixture f = new();
    readonly RecordingBackend audio = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the backend that was in
    /// place before the swap.
    /// </summary>
    readonly IAudioBackend previous = AudioListener.Backend;

    public GameSoundsTests() => AudioListener.Backend = audio;

    public void Dispose()
    {
        // The backend is static, so leaving the recorder in place would carry it over into later
        // tests.
        AudioListener.Backend = previous;
        f.Dispose();
    }

    GameSounds Holder()
    {
        // The tagged music object and the AudioSource on the holder both come before GameSounds,
        // which picks up the two of them by itself.
        var music = new GameObject("music") { tag = "music" };
        music.AddComponent<AudioSource>().clip = SoundBank.Get(SoundBank.GameplayMusic);
        var go = new GameObject("gameSounds") { tag = "gamesounds" };
        go.AddComponent<AudioSource>();
        var g = go.AddComponent<GameSounds>();
        g.aud_gamefinish = SoundBank.Get(SoundBank.LevelFinished);
        g.aud_congratulations = SoundBank.Get(SoundBank.Congratulations);
        g.aud_crash = SoundBank.Get(SoundBank.Crash);
        return g;
    }

    [Fact]
    public void Level_complete_plays_the_finish_after_1_s_and_the_congratulations_after_2_s()
    {
        f.Empty();
        var g = Holder();
        // The later clip is queued first, so the expected order can come only from the delays and
        // not from the order of the calls.
        g.playAudioClipWithDelay(g.aud_congratulations!, 2);
        g.playAudioClipWithDelay(g.aud_gamefinish!, 1);
        f.Run(0.9f);
        Assert.Empty(audio.Started);
        f.Run(1.3f);
        Assert.Equal([SoundBank.LevelFinished, SoundBank.Congratulations], audio.Started.Select(s => s.clip));
        // A clip starts on the first frame at or after its time, so a small overshoot is accepted
        // but an early start is not.
        Assert.InRange(audio.Started[0].at, 1f, 1.02f);
        Assert.InRange(audio.Started[1].at, 2f, 2.02f);
    }

    /// <summary>
    /// The delay is 1 scaled second: at scale 0.1, 9.9 real seconds give 0.99 and no sound, while
    /// 10.1 give 1.01 and a sound. At scale 0 the delay never runs out.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 9.9f, false)]
    [InlineData(0.1f, 10.1f, true)]
    [InlineData(0f, 60f, false)]
    [InlineData(1f, 1.05f, true)]
    public void A_delayed_clip_counts_scaled_time(float scale, float realSeconds, bool played)
    {
        f.Empty();
        var g = Holder();
        Time.timeScale = scale;
        g.playAudioClipWithDelay(g.aud_crash!, 1);
        f.Run(realSeconds);
        Assert.Equal(played, audio.Started.Count == 1);
    }

    [Fact]
    public void Clips_play_at_once_and_the_music_pauses_and_plays()
    {
        f.Empty();
        var g = Holder();
        Assert.NotNull(g.music);
        Assert.Same(g.GetComponent<AudioSource>(), g.audSource);
        g.playAudioClip(g.aud_crash!);
        // No frame has run, so the clip must have started inside the call.
        Assert.Equal([SoundBank.Crash], audio.Started.Select(s => s.clip));
        g.PlayBGMusic();
        Assert.True(g.music!.isPlaying);
        g.PauseBGMusic();
        Assert.False(g.music.isPlaying);
    }
}

public class MusicRuleTests
{
    /// <summary>
    /// An absent setting acts like 1. The value 2 neither starts nor stops the music at normal
    /// speed, but a slowed or stopped clock silences it there too.
    /// </summary>
    [Theory]
    // stored "Music" (-1 absent), time scale, playing before → playing after one frame
    [InlineData(-1, 1f, false, true)]
    [InlineData(1, 1f, false, true)]
    [InlineData(1, 0.1f, true, false)]
    [InlineData(1, 0f, true, false)]
    [InlineData(0, 1f, true, false)]
    [InlineData(2, 1f, false, false)]
    [InlineData(2, 1f, true, true)]
    [InlineData(2, 0.1f, true, false)]
    public void Gameplay_music_plays_only_while_riding_with_music_on(int music, float scale, bool before, bool after)
    {
        using var f = new EngineFixture();
        f.Empty();
        if (music >= 0) Prefs.SetInt("Music", music);
        var go = new GameObject("GameplayMusic");
        var src = go.AddComponent<AudioSource>();
        src.clip = SoundBank.Get(SoundBank.GameplayMusic);
        src.loop = true;
        var m = go.AddComponent<gameplayMusic>();
        // The component finds the AudioSource on its own object, so the source has to be added
        // first.
        Assert.Same(src, m._GameplayMusic);
        if (before) src.Play();
        Time.timeScale = scale;
        f.Frame();
        Assert.Equal(after, src.isPlaying);
    }

    [Theory]
    [InlineData(-1, false, true)]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)]
    public void Menu_music_follows_the_setting_each_time_it_is_enabled(int music, bool before, bool after)
    {
        using var f = new EngineFixture();
        f.Empty();
        var src = new GameObject("MenuMusic").AddComponent<AudioSource>();
        src.clip = SoundBank.Get(SoundBank.MenuMusic);
        src.loop = true;
        var holder = new GameObject("MusicHandle");
        // Kept inactive until the source and the setting are in place, because the rule runs at
        // the moment of enabling.
        holder.SetActive(false);
        holder.AddComponent<MusicHandle>().musicAud = src;
        if (before) src.Play();
        if (music >= 0) Prefs.SetInt("Music", music);
        holder.SetActive(true);
        // Checked without running a frame, so the change must come from enabling the object.
        Assert.Equal(after, src.isPlaying);

        // Switched off and on again, it follows a setting changed meanwhile.
        holder.SetActive(false);
        // Stores the setting that asks for the opposite: music that is playing gets 0 and must
        // stop, silent music gets 1 and must start.
        Prefs.SetInt("Music", after ? 0 : 1);
        holder.SetActive(true);
        Assert.Equal(!after, src.isPlaying);
    }
}
