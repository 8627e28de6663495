/*
 * Turns a Play call into a numbered voice that later calls address by its id. A clip's float
 * samples become 16-bit data once and are cached: a one-shot gets an alias of the cached sound, a
 * looping voice a stream over the cached WAV bytes. Update has to run regularly, because it
 * refills the streams and releases one-shots that have ended, while a looping voice lives until
 * Stop or Dispose.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrelmoor.Engine;

/// <summary>
/// Plays sources on the sound device through raylib. One-shots are aliases of one shared sound per clip,
/// so they overlap freely; looping voices are streams over an in-memory WAV of the clip, which raylib
/// loops without a gap (engine loops and music). Pitch is the playback rate (its sign is ignored).
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Keyed by object identity, so two clips with equal contents get separate entries. An entry
    /// stays until Dispose, and samples changed after it is made are not picked up.
    /// </summary>
    readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioClip, (nint data, int size)> wavs = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> finished = new();
    int next = 1;

    sealed class Voice
    {
        public Sound sound;
        public Music music;
        public bool isMusic;
        /// <summary>
        /// raylib reports a paused sound as not playing, so this flag tells a paused one-shot from
        /// a finished one.
        /// </summary>
        public bool paused;
    }

    /// <summary>Opens the default sound device; null (and the device closed again) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            Log.Warning($"Audio device unavailable: {e.Message}");
        }
        return null;
    }

    public bool HasDevice => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        // An empty clip gets -1, which matches no voice, as ids count up from 1.
        if (clip.samples.Length == 0) return -1;
        var v = new Voice();
        if (loop)
        {
            var (data, size) = WavFor(clip);
            fixed (byte* ext = ".wav\0"u8) v.music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)data, size);
            v.music.Looping = true;
            v.isMusic = true;
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.SetMusicPitch(v.music, Rate(pitch));
            Raylib.PlayMusicStream(v.music);
        }
        else
        {
            v.sound = Raylib.LoadSoundAlias(SoundFor(clip));
            Raylib.SetSoundVolume(v.sound, volume);
            Raylib.SetSoundPitch(v.sound, Rate(pitch));
            Raylib.PlaySound(v.sound);
        }
        var id = next++;
        voices[id] = v;
        return id;
    }

    /// <summary>
    /// Keeps the rate above zero and bounded: 0 gives 0.05, -1.5 gives 1.5 and 4 gives 3.
    /// </summary>
    static float Rate(float pitch) => Math.Clamp(MathF.Abs(pitch), 0.05f, 3f);

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.isMusic)
        {
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.SetMusicPitch(v.music, Rate(pitch));
        }
        else
        {
            Raylib.SetSoundVolume(v.sound, volume);
            Raylib.SetSoundPitch(v.sound, Rate(pitch));
        }
    }

    public void Pause(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.paused == paused) return;
        v.paused = paused;
        if (v.isMusic)
        {
            if (paused) Raylib.PauseMusicStream(v.music);
            else Raylib.ResumeMusicStream(v.music);
        }
        else if (paused) Raylib.PauseSound(v.sound);
        else Raylib.ResumeSound(v.sound);
    }

    public void Stop(int voice)
    {
        // Taking the voice out first makes a second Stop, or one with an unknown id, do nothing,
        // so the raylib handle is released once.
        if (!voices.Remove(voice, out var v)) return;
        Release(v);
    }

    static void Release(Voice v)
    {
        if (v.isMusic)
        {
            Raylib.StopMusicStream(v.music);
            Raylib.UnloadMusicStream(v.music);
        }
        else
        {
            Raylib.StopSound(v.sound);
            // Frees the alias alone; the sample data belongs to the cached sound and stays for
            // other voices.
            Raylib.UnloadSoundAlias(v.sound);
        }
    }

    /// <summary>
    /// A paused voice counts as playing; a one-shot that has ended gives false even before Update
    /// removes it.
    /// </summary>
    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var v) && (v.paused || (v.isMusic ? Raylib.IsMusicStreamPlaying(v.music) : Raylib.IsSoundPlaying(v.sound)));

    public void Update()
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.isMusic) Raylib.UpdateMusicStream(v.music);
            else if (!v.paused && !Raylib.IsSoundPlaying(v.sound)) finished.Add(id);
        }
        // Stop removes from voices, so it runs after the loop over that dictionary, not inside it.
        foreach (var id in finished) Stop(id);
    }

    Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        var pcm = ToPcm16(clip.samples);
        fixed (short* p = pcm)
        {
            // SampleCount is in frames, so 88200 stereo samples give 44100; the Max avoids
            // dividing by zero channels.
            var wave = new Wave
            {
                SampleCount = (uint)(clip.samples.Length / Math.Max(1, clip.channels)),
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = p,
            };
            s = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = s;
        return s;
    }

    (nint, int) WavFor(AudioClip clip)
    {
        if (wavs.TryGetValue(clip, out var w)) return w;
        var pcm = ToPcm16(clip.samples);
        var dataBytes = pcm.Length * 2;
        // A 44-byte header plus the samples: 100 samples make 200 data bytes and a size of 244.
        // The RIFF field then holds 236, as it leaves out the first 8 bytes.
        var size = 44 + dataBytes;
        var bytes = new byte[size];
        void Str(int at, string s) { for (var i = 0; i < 4; i++) bytes[at + i] = (byte)s[i]; }
        void I32(int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), v);
        void I16(int at, short v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(at), v);
        Str(0, "RIFF"); I32(4, size - 8); Str(8, "WAVE");
        Str(12, "fmt "); I32(16, 16); I16(20, 1); I16(22, (short)clip.channels);
        I32(24, clip.frequency); I32(28, clip.frequency * clip.channels * 2); I16(32, (short)(clip.channels * 2)); I16(34, 16);
        Str(36, "data"); I32(40, dataBytes);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(bytes.AsSpan(44));
        // Streams read from this memory while they play: it stays put until the backend closes.
        var mem = (byte*)NativeMemory.Alloc((nuint)size);
        bytes.CopyTo(new Span<byte>(mem, size));
        w = ((nint)mem, size);
        wavs[clip] = w;
        return w;
    }

    static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        // Clamping the int before the cast to short makes loud samples saturate instead of
        // wrapping: 1.5 becomes 49150 and is held at 32767.
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)(samples[i] * 32767f), -32768, 32767);
        return pcm;
    }

    public void Dispose()
    {
        // Voices go first because aliases use the cached sounds' data and streams read the WAV
        // memory; freeing either earlier would leave them reading released memory.
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        foreach (var (data, _) in wavs.Values) NativeMemory.Free((void*)data);
        wavs.Clear();
        Raylib.CloseAudioDevice();
    }
}
