namespace Kestrelmoor.Engine;

/// <summary>Mono or stereo float samples made by code.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        this.name = name;
        data = new Lazy<float[]>(samples);
        count = samples.Length;
        this.frequency = frequency;
        this.channels = channels;
    }

    /// <summary>
    /// A clip whose <paramref name="sampleCount"/> samples (all channels) are made by <paramref name="make"/> the
    /// first time they are read, once, on whichever thread asks first; its length is known before that.
    /// </summary>
    public AudioClip(string name, int sampleCount, Func<float[]> make, int frequency = 44100, int channels = 1)
    {
        this.name = name;
        count = sampleCount;
        data = new Lazy<float[]>(() =>
        {
            var made = make();
            if (made.Length != sampleCount) throw new InvalidOperationException($"Clip {name} was made with {made.Length} samples, not the {sampleCount} it was announced with.");
            return made;
        });
        this.frequency = frequency;
        this.channels = channels;
    }

    readonly Lazy<float[]> data;
    readonly int count;

    public float[] samples => data.Value;
    /// <summary>Whether the samples exist yet (a silent run never needs them).</summary>
    public bool IsMade => data.IsValueCreated;
    public int frequency { get; }
    public int channels { get; }
    public float length => count / (float)(frequency * channels);
}

/// <summary>Where sources play. Without a sound device the silent backend keeps all state.</summary>
public interface IAudioBackend : IDisposable
{
    bool HasDevice { get; }
    /// <summary>Starts a voice of <paramref name="clip"/>; returns a handle.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime);
    void SetVoice(int voice, float volume, float pitch);
    void Pause(int voice, bool paused);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void Update();
}

/// <summary>No device: nothing is heard; sources still track their own state in time.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool HasDevice => false;
    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime) => 0;
    public void SetVoice(int voice, float volume, float pitch) { }
    public void Pause(int voice, bool paused) { }
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void Update() { }
    public void Dispose() { }
}

/// <summary>The master volume that scales every source.</summary>
public static class AudioListener
{
    static float master = 1f;

    public static float volume
    {
        get => master;
        set
        {
            var v = float.IsNaN(value) ? 0 : Mathf.Clamp01(value);
            if (v == master) return;
            master = v;
            AudioSource.RefreshAll();
        }
    }

    static bool paused;

    /// <summary>Silences every source while true (their state keeps running).</summary>
    public static bool pause
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            AudioSource.RefreshAll();
        }
    }

    public static IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    static float mix = 1f, music = 1f, effects = 1f;

    /// <summary>The player's own volume settings (0…1), on top of the game's listener volume: all, music sources, the rest.</summary>
    public static float masterVolume { get => mix; set => SetMix(ref mix, value); }
    public static float musicVolume { get => music; set => SetMix(ref music, value); }
    public static float effectsVolume { get => effects; set => SetMix(ref effects, value); }

    static void SetMix(ref float field, float value)
    {
        var v = float.IsNaN(value) ? 1 : Mathf.Clamp01(value);
        if (v == field) return;
        field = v;
        AudioSource.RefreshAll();
    }

    internal static void Reset()
    {
        master = 1f;
        paused = false;
        mix = music = effects = 1f;
    }
}

/// <summary>
/// Plays a clip (looped or once) and overlapping one-shots. State is tracked here, in real time,
/// so it is right with or without a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    const float MinPitch = -3f, MaxPitch = 3f;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    /// <summary>A music track: the player's music volume scales it, the effects volume scales the rest.</summary>
    public bool music;
    float vol = 1f, pit = 1f;

    [NotCopied] int voice = -1;
    [NotCopied] bool playing, paused;
    [NotCopied] double startedAt, pausedAt;
    List<(int voice, double endsAt, float scale)> oneShots = new();

    // Sources with a voice on the device, so a master volume change reaches sounds already playing.
    static readonly HashSet<AudioSource> voiced = new();

    internal static void RefreshAll()
    {
        foreach (var s in voiced.ToArray()) s.Push();
    }

    public float volume
    {
        get => vol;
        set { vol = Mathf.Clamp01(value); Push(); }
    }

    /// <summary>Playback speed; limited to −3…3, and the limited value is what reads back.</summary>
    public float pitch
    {
        get => pit;
        set { pit = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch); Push(); }
    }

    public bool isPlaying
    {
        get
        {
            if (!playing || paused) return false;
            if (loop || clip is null) return playing;
            var elapsed = (Time.realTime - startedAt) * MathF.Abs(pit);
            if (elapsed >= clip.length) playing = false;
            return playing;
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get
        {
            if (!playing || clip is null) return 0;
            var now = paused ? pausedAt : Time.realTime;
            var t = (float)((now - startedAt) * MathF.Abs(pit));
            return loop && clip.length > 0 ? t % clip.length : MathF.Min(t, clip.length);
        }
    }

    /// <summary>Effective loudness after the listener's master volume and mute.</summary>
    public float EffectiveVolume => mute || AudioListener.pause ? 0
        : vol * AudioListener.volume * AudioListener.masterVolume * (music ? AudioListener.musicVolume : AudioListener.effectsVolume);

    public int ActiveOneShots
    {
        get
        {
            oneShots.RemoveAll(o => o.endsAt <= Time.realTime);
            return oneShots.Count;
        }
    }

    /// <summary>One-shots still sounding that reached the device (silent ones are only counted above).</summary>
    public int AudibleOneShots
    {
        get
        {
            oneShots.RemoveAll(o => o.endsAt <= Time.realTime);
            return oneShots.Count(o => o.voice >= 0);
        }
    }

    protected internal override void Awake()
    {
        if (playOnAwake && clip is not null) Play();
    }

    public void Play()
    {
        StopVoice();
        if (clip is null) return;
        playing = true;
        paused = false;
        startedAt = Time.realTime;
        voice = AudioListener.Backend.Play(clip, EffectiveVolume, pit, loop, 0);
        voiced.Add(this);
    }

    /// <summary>Plays after a delay of real seconds, as a scheduled start.</summary>
    public void PlayDelayed(float delay)
    {
        if (!isActiveAndEnabled) return;
        StartCoroutine(Delayed(delay));
    }

    System.Collections.IEnumerator Delayed(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        Play();
    }

    /// <summary>Plays a clip over whatever is playing; one-shots overlap and can't be stopped singly.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null) return;
        var scale = Mathf.Clamp01(volumeScale);
        var effective = EffectiveVolume * scale;
        // A silent one-shot is not started at all: raising the volume later doesn't bring it back.
        var v = effective > 0 ? AudioListener.Backend.Play(shot, effective, pit, false, 0) : -1;
        oneShots.Add((v, Time.realTime + shot.length / MathF.Max(0.01f, MathF.Abs(pit)), scale));
        if (v >= 0) voiced.Add(this);
    }

    /// <summary>Loudness a one-shot started now would get (0 = not started).</summary>
    public float OneShotVolume(float volumeScale = 1f) => EffectiveVolume * Mathf.Clamp01(volumeScale);

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        pausedAt = Time.realTime;
        AudioListener.Backend.Pause(voice, true);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        startedAt += Time.realTime - pausedAt;
        AudioListener.Backend.Pause(voice, false);
    }

    public void Stop()
    {
        StopVoice();
        playing = paused = false;
    }

    void StopVoice()
    {
        if (voice >= 0) AudioListener.Backend.Stop(voice);
        voice = -1;
        if (oneShots.Count == 0) voiced.Remove(this);
    }

    void Push()
    {
        if (voice >= 0) AudioListener.Backend.SetVoice(voice, EffectiveVolume, pit);
        var now = Time.realTime;
        foreach (var (v, endsAt, scale) in oneShots)
            if (v >= 0 && endsAt > now) AudioListener.Backend.SetVoice(v, EffectiveVolume * scale, pit);
    }

    protected internal override void OnDisable()
    {
        Stop();
        foreach (var (v, _, _) in oneShots)
            if (v >= 0) AudioListener.Backend.Stop(v);
        oneShots.Clear();
        voiced.Remove(this);
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        voice = -1;
        playing = paused = false;
        oneShots = new List<(int voice, double endsAt, float scale)>();
    }
}
