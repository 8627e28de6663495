using Kestrelmoor.Engine;

namespace Kestrelmoor.Content;

/// <summary>
/// The game's synthesised clips, made once on first use and shared. Names are the constants below.
/// The engine loop is a single-cylinder thump whose firing rate follows the source's pitch, so it sounds
/// right from idle (pitch ≈ 0.6) to the limiter (pitch 3). The two music loops repeat without a seam.
/// </summary>
public static class SoundBank
{
    public const string EngineLoop = "engine_loop";
    public const string Pickup = "pickup";
    public const string Checkpoint = "checkpoint";
    public const string Crash = "crash";
    public const string Dead = "dead";
    public const string BackOnBike = "back_on_bike";
    public const string LevelFinished = "level_finished";
    public const string Congratulations = "congratulations";
    public const string Click = "click";
    public const string Explosion = "explosion";
    public const string MenuMusic = "music_menu";
    public const string GameplayMusic = "music_gameplay";

    public static readonly string[] All =
        [EngineLoop, Pickup, Checkpoint, Crash, Dead, BackOnBike, LevelFinished, Congratulations, Click, Explosion, MenuMusic, GameplayMusic];

    static readonly Dictionary<string, AudioClip> clips = new();

    /// <summary>How a clip is made: its length, whether it loops (a wrapping mix), its noise seed and the score.</summary>
    readonly record struct Recipe(float Seconds, bool Loop, int Seed, Func<Synth, float[]> Score)
    {
        public float[] Make() => Score(new Synth(Seconds, Loop, Seed));
    }

    static Recipe RecipeOf(string name) => name switch
    {
        EngineLoop => new(EngineCycles / EngineFiring, true, 7, MakeEngine),
        Pickup => new(0.28f, false, 1, MakePickup),
        Checkpoint => new(1.3f, false, 1, MakeChime),
        Crash => new(1.0f, false, 11, MakeCrash),
        Dead => new(1.9f, false, 1, MakeDead),
        BackOnBike => new(0.45f, false, 1, MakeBackOn),
        LevelFinished => new(2.0f, false, 1, MakeFinish),
        Congratulations => new(2.6f, false, 5, MakeCongrats),
        Click => new(0.05f, false, 2, MakeClick),
        Explosion => new(2.2f, false, 13, MakeExplosion),
        MenuMusic => new(Songs.MenuSeconds, true, 21, Songs.Menu),
        GameplayMusic => new(Songs.GameplaySeconds, true, 33, Songs.Gameplay),
        _ => throw new ArgumentException($"No sound named '{name}'", nameof(name)),
    };

    /// <summary>
    /// The clip of that name. Its length is known at once; its samples are made the first time something
    /// reads them (a sound device playing it, or <see cref="Preload"/>), so a silent run never makes them.
    /// </summary>
    public static AudioClip Get(string name)
    {
        lock (clips)
        {
            if (clips.TryGetValue(name, out var c)) return c;
            var recipe = RecipeOf(name);
            c = new AudioClip(name, Synth.SamplesFor(recipe.Seconds), recipe.Make, Synth.Rate);
            clips[name] = c;
            return c;
        }
    }

    /// <summary>Makes every clip's samples now, in parallel (for a sound device, so the first play doesn't stall).</summary>
    public static void Preload()
    {
        var all = All.Select(Get).ToArray();
        Parallel.ForEach(all, c => _ = c.samples);
    }

    /// <summary>Once the first scene is loaded (the sound device is open by then): preloads on the side when there is a device.</summary>
    internal static void PreloadForDevice(Scene first)
    {
        SceneManager.sceneLoaded -= PreloadForDevice;
        if (AudioListener.Backend.HasDevice) _ = Task.Run(Preload);
    }

    /// <summary>A fresh copy of a clip's samples, made now.</summary>
    internal static float[] Make(string name) => RecipeOf(name).Make();

    // ----- engine -----

    // 40 firings a second at pitch 1 (a relaxed idle at the bike's low pitch), 40 whole cycles in the
    // loop so it repeats seamlessly; each firing varies a little, as a real engine does.
    const float EngineFiring = 40f;
    const int EngineCycles = 40;

    static float[] MakeEngine(Synth s)
    {
        const float fire = EngineFiring;
        const int cycles = EngineCycles;
        var n = s.Length;
        var rnd = new Random(3);
        var gains = Enumerable.Range(0, cycles).Select(_ => 0.85f + (float)rnd.NextDouble() * 0.3f).ToArray();
        var noise = new float[n];
        var lp = 0f;
        // Filtered noise for the exhaust bark, run twice round so the filter has settled at the seam.
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < n; i++)
            {
                lp += (s.Noise() - lp) * 0.18f;
                noise[i] = lp;
            }
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Synth.Rate;
            var cyc = t * fire;
            var k = (int)cyc % cycles;
            var ph = cyc - MathF.Floor(cyc);
            var g = gains[k];
            var punch = MathF.Exp(-ph * 7f);
            var body = Synth.Sine(t * fire) * 0.55f + Synth.Sine(t * fire * 2 + 0.2f) * 0.35f
                       + Synth.Sine(t * fire * 3 + 0.5f) * 0.22f + Synth.Sine(t * fire * 5) * 0.08f;
            var thump = Synth.Sine(t * fire * 4) * punch * 0.35f;
            var bark = noise[i] * punch * 1.3f;
            s.buffer[i] = (body * (0.45f + 0.55f * punch) + thump + bark) * g;
        }
        return s.Finish(0.7f);
    }

    // ----- effects -----

    static float[] MakePickup(Synth s)
    {
        float Voice(float p, float t) => Synth.Square(p, 3) * 0.6f + Synth.Sine(p * 2) * 0.3f;
        s.Note(0, 0.06f, Synth.MidiToHz(84), 0.5f, Voice, release: 0.03f, sustain: 0.7f);
        s.Note(0.06f, 0.12f, Synth.MidiToHz(91), 0.5f, Voice, release: 0.08f, sustain: 0.6f);
        return s.Finish(0.6f);
    }

    static float[] MakeChime(Synth s)
    {
        static float Bell(float p, float t) =>
            (Synth.Sine(p) + 0.5f * Synth.Sine(p * 2.76f) * MathF.Exp(-t * 6) + 0.25f * Synth.Sine(p * 5.4f) * MathF.Exp(-t * 10)) * MathF.Exp(-t * 3.2f);
        s.Note(0, 1.0f, Synth.MidiToHz(88), 0.5f, Bell, attack: 0.002f, release: 0.2f, sustain: 1);
        s.Note(0.11f, 1.0f, Synth.MidiToHz(95), 0.45f, Bell, attack: 0.002f, release: 0.2f, sustain: 1);
        return s.Finish(0.65f);
    }

    static float[] MakeCrash(Synth s)
    {
        s.NoiseBurst(0, 0.9f, 0.9f, 5.5f, 5000, 600);
        s.Note(0, 0.25f, 70, 0.9f, (p, t) => Synth.Sine(p), release: 0.2f, glideTo: 38);
        // Metal parts rattling.
        foreach (var (at, hz) in new[] { (0.02f, 520f), (0.09f, 780f), (0.17f, 430f), (0.3f, 690f) })
            s.Note(at, 0.08f, hz, 0.25f, (p, t) => (Synth.Sine(p) + 0.6f * Synth.Sine(p * 2.4f)) * MathF.Exp(-t * 18), release: 0.1f, sustain: 1);
        return s.Finish(0.85f);
    }

    static float[] MakeDead(Synth s)
    {
        // A deflated "wah wah wah waaah": three falling steps and a long wobbling last note.
        static float Horn(float p, float t) => Synth.Saw(p, 5) * 0.7f + Synth.Sine(p) * 0.3f;
        s.Note(0.0f, 0.26f, Synth.MidiToHz(67), 0.4f, Horn, attack: 0.02f, release: 0.06f);
        s.Note(0.32f, 0.26f, Synth.MidiToHz(66), 0.4f, Horn, attack: 0.02f, release: 0.06f);
        s.Note(0.64f, 0.26f, Synth.MidiToHz(65), 0.4f, Horn, attack: 0.02f, release: 0.06f);
        s.Note(0.96f, 0.7f, Synth.MidiToHz(64), 0.42f, Horn, attack: 0.02f, release: 0.2f, vibrato: 0.02f);
        return s.Finish(0.6f);
    }

    static float[] MakeBackOn(Synth s)
    {
        static float V(float p, float t) => Synth.Tri(p) * 0.7f + Synth.Sine(p * 2) * 0.2f;
        s.Note(0, 0.1f, Synth.MidiToHz(72), 0.45f, V, release: 0.05f);
        s.Note(0.1f, 0.22f, Synth.MidiToHz(79), 0.45f, V, release: 0.12f);
        return s.Finish(0.55f);
    }

    static float[] MakeFinish(Synth s)
    {
        static float Brass(float p, float t) => Synth.Saw(p, 6) * (0.6f + 0.4f * MathF.Min(1, t * 12));
        int[] run = [60, 64, 67, 72];
        for (var i = 0; i < run.Length; i++) s.Note(i * 0.13f, 0.12f, Synth.MidiToHz(run[i]), 0.35f, Brass, attack: 0.01f, release: 0.05f);
        foreach (var n in new[] { 60, 64, 67, 72, 76 })
            s.Note(0.55f, 0.9f, Synth.MidiToHz(n), 0.22f, Brass, attack: 0.02f, release: 0.45f, vibrato: 0.004f);
        s.Kick(0.55f, 0.5f);
        return s.Finish(0.7f);
    }

    static float[] MakeCongrats(Synth s)
    {
        static float Bell(float p, float t) => (Synth.Sine(p) + 0.4f * Synth.Sine(p * 3.01f) * MathF.Exp(-t * 5)) * MathF.Exp(-t * 2.5f);
        int[] sparkle = [72, 76, 79, 84, 79, 84, 88, 91];
        for (var i = 0; i < sparkle.Length; i++) s.Note(i * 0.09f, 0.5f, Synth.MidiToHz(sparkle[i]), 0.22f, Bell, attack: 0.002f, release: 0.3f, sustain: 1);
        foreach (var n in new[] { 60, 67, 72, 76, 79 })
            s.Note(0.75f, 1.2f, Synth.MidiToHz(n), 0.16f, (p, t) => Synth.Tri(p) * 0.8f + Synth.Sine(p * 2) * 0.2f, attack: 0.08f, release: 0.6f, vibrato: 0.003f);
        for (var i = 0; i < 10; i++) s.Hat(0.75f + i * 0.1f, 0.06f, 30);
        return s.Finish(0.7f);
    }

    static float[] MakeClick(Synth s)
    {
        s.Note(0, 0.012f, 1900, 0.5f, (p, t) => Synth.Sine(p) * MathF.Exp(-t * 260), attack: 0.0005f, release: 0.02f, sustain: 1);
        s.Hat(0, 0.15f, 200);
        return s.Finish(0.5f);
    }

    static float[] MakeExplosion(Synth s)
    {
        s.NoiseBurst(0, 2.1f, 1.0f, 2.2f, 2600, 150);
        s.NoiseBurst(0, 0.25f, 0.6f, 12f, 7000, 3000);
        s.Note(0, 0.6f, 55, 1.0f, (p, t) => Synth.Sine(p) * MathF.Exp(-t * 2.5f), attack: 0.003f, release: 0.8f, sustain: 1, glideTo: 28);
        return s.Finish(0.9f);
    }
}
