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

    public static AudioClip Get(string name)
    {
        lock (clips)
        {
            if (clips.TryGetValue(name, out var c)) return c;
            c = new AudioClip(name, Make(name), Synth.Rate);
            clips[name] = c;
            return c;
        }
    }

    /// <summary>Makes every clip now (a loading screen can call it so the first use doesn't stall).</summary>
    public static void Preload()
    {
        var missing = All.Where(n => { lock (clips) return !clips.ContainsKey(n); }).ToArray();
        var made = new AudioClip[missing.Length];
        Parallel.For(0, missing.Length, i => made[i] = new AudioClip(missing[i], Make(missing[i]), Synth.Rate));
        lock (clips)
            foreach (var c in made) clips.TryAdd(c.name, c);
    }

    internal static float[] Make(string name) => name switch
    {
        EngineLoop => MakeEngine(),
        Pickup => MakePickup(),
        Checkpoint => MakeChime(),
        Crash => MakeCrash(),
        Dead => MakeDead(),
        BackOnBike => MakeBackOn(),
        LevelFinished => MakeFinish(),
        Congratulations => MakeCongrats(),
        Click => MakeClick(),
        Explosion => MakeExplosion(),
        MenuMusic => Songs.Menu(),
        GameplayMusic => Songs.Gameplay(),
        _ => throw new ArgumentException($"No sound named '{name}'", nameof(name)),
    };

    // ----- engine -----

    static float[] MakeEngine()
    {
        // 40 firings a second at pitch 1 (a relaxed idle at the bike's low pitch), 40 whole cycles in the
        // loop so it repeats seamlessly; each firing varies a little, as a real engine does.
        const float fire = 40f;
        const int cycles = 40;
        var s = new Synth(cycles / fire, loop: true, seed: 7);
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

    static float[] MakePickup()
    {
        var s = new Synth(0.28f);
        float Voice(float p, float t) => Synth.Square(p, 3) * 0.6f + Synth.Sine(p * 2) * 0.3f;
        s.Note(0, 0.06f, Synth.MidiToHz(84), 0.5f, Voice, release: 0.03f, sustain: 0.7f);
        s.Note(0.06f, 0.12f, Synth.MidiToHz(91), 0.5f, Voice, release: 0.08f, sustain: 0.6f);
        return s.Finish(0.6f);
    }

    static float[] MakeChime()
    {
        var s = new Synth(1.3f);
        static float Bell(float p, float t) =>
            (Synth.Sine(p) + 0.5f * Synth.Sine(p * 2.76f) * MathF.Exp(-t * 6) + 0.25f * Synth.Sine(p * 5.4f) * MathF.Exp(-t * 10)) * MathF.Exp(-t * 3.2f);
        s.Note(0, 1.0f, Synth.MidiToHz(88), 0.5f, Bell, attack: 0.002f, release: 0.2f, sustain: 1);
        s.Note(0.11f, 1.0f, Synth.MidiToHz(95), 0.45f, Bell, attack: 0.002f, release: 0.2f, sustain: 1);
        return s.Finish(0.65f);
    }

    static float[] MakeCrash()
    {
        var s = new Synth(1.0f, seed: 11);
        s.NoiseBurst(0, 0.9f, 0.9f, 5.5f, 5000, 600);
        s.Note(0, 0.25f, 70, 0.9f, (p, t) => Synth.Sine(p), release: 0.2f, glideTo: 38);
        // Metal parts rattling.
        foreach (var (at, hz) in new[] { (0.02f, 520f), (0.09f, 780f), (0.17f, 430f), (0.3f, 690f) })
            s.Note(at, 0.08f, hz, 0.25f, (p, t) => (Synth.Sine(p) + 0.6f * Synth.Sine(p * 2.4f)) * MathF.Exp(-t * 18), release: 0.1f, sustain: 1);
        return s.Finish(0.85f);
    }

    static float[] MakeDead()
    {
        // A deflated "wah wah wah waaah": three falling steps and a long wobbling last note.
        var s = new Synth(1.9f);
        static float Horn(float p, float t) => Synth.Saw(p, 5) * 0.7f + Synth.Sine(p) * 0.3f;
        s.Note(0.0f, 0.26f, Synth.MidiToHz(67), 0.4f, Horn, attack: 0.02f, release: 0.06f);
        s.Note(0.32f, 0.26f, Synth.MidiToHz(66), 0.4f, Horn, attack: 0.02f, release: 0.06f);
        s.Note(0.64f, 0.26f, Synth.MidiToHz(65), 0.4f, Horn, attack: 0.02f, release: 0.06f);
        s.Note(0.96f, 0.7f, Synth.MidiToHz(64), 0.42f, Horn, attack: 0.02f, release: 0.2f, vibrato: 0.02f);
        return s.Finish(0.6f);
    }

    static float[] MakeBackOn()
    {
        var s = new Synth(0.45f);
        static float V(float p, float t) => Synth.Tri(p) * 0.7f + Synth.Sine(p * 2) * 0.2f;
        s.Note(0, 0.1f, Synth.MidiToHz(72), 0.45f, V, release: 0.05f);
        s.Note(0.1f, 0.22f, Synth.MidiToHz(79), 0.45f, V, release: 0.12f);
        return s.Finish(0.55f);
    }

    static float[] MakeFinish()
    {
        var s = new Synth(2.0f);
        static float Brass(float p, float t) => Synth.Saw(p, 6) * (0.6f + 0.4f * MathF.Min(1, t * 12));
        int[] run = [60, 64, 67, 72];
        for (var i = 0; i < run.Length; i++) s.Note(i * 0.13f, 0.12f, Synth.MidiToHz(run[i]), 0.35f, Brass, attack: 0.01f, release: 0.05f);
        foreach (var n in new[] { 60, 64, 67, 72, 76 })
            s.Note(0.55f, 0.9f, Synth.MidiToHz(n), 0.22f, Brass, attack: 0.02f, release: 0.45f, vibrato: 0.004f);
        s.Kick(0.55f, 0.5f);
        return s.Finish(0.7f);
    }

    static float[] MakeCongrats()
    {
        var s = new Synth(2.6f, seed: 5);
        static float Bell(float p, float t) => (Synth.Sine(p) + 0.4f * Synth.Sine(p * 3.01f) * MathF.Exp(-t * 5)) * MathF.Exp(-t * 2.5f);
        int[] sparkle = [72, 76, 79, 84, 79, 84, 88, 91];
        for (var i = 0; i < sparkle.Length; i++) s.Note(i * 0.09f, 0.5f, Synth.MidiToHz(sparkle[i]), 0.22f, Bell, attack: 0.002f, release: 0.3f, sustain: 1);
        foreach (var n in new[] { 60, 67, 72, 76, 79 })
            s.Note(0.75f, 1.2f, Synth.MidiToHz(n), 0.16f, (p, t) => Synth.Tri(p) * 0.8f + Synth.Sine(p * 2) * 0.2f, attack: 0.08f, release: 0.6f, vibrato: 0.003f);
        for (var i = 0; i < 10; i++) s.Hat(0.75f + i * 0.1f, 0.06f, 30);
        return s.Finish(0.7f);
    }

    static float[] MakeClick()
    {
        var s = new Synth(0.05f, seed: 2);
        s.Note(0, 0.012f, 1900, 0.5f, (p, t) => Synth.Sine(p) * MathF.Exp(-t * 260), attack: 0.0005f, release: 0.02f, sustain: 1);
        s.Hat(0, 0.15f, 200);
        return s.Finish(0.5f);
    }

    static float[] MakeExplosion()
    {
        var s = new Synth(2.2f, seed: 13);
        s.NoiseBurst(0, 2.1f, 1.0f, 2.2f, 2600, 150);
        s.NoiseBurst(0, 0.25f, 0.6f, 12f, 7000, 3000);
        s.Note(0, 0.6f, 55, 1.0f, (p, t) => Synth.Sine(p) * MathF.Exp(-t * 2.5f), attack: 0.003f, release: 0.8f, sustain: 1, glideTo: 28);
        return s.Finish(0.9f);
    }
}
