using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>
/// The game's synthesised clips, made once on first use and shared. Names are the constants below.
/// (First cut: plain tones; the synthesiser replaces them.)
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

    static readonly Dictionary<string, AudioClip> clips = new();

    public static AudioClip Get(string name)
    {
        lock (clips)
        {
            if (clips.TryGetValue(name, out var c)) return c;
            c = Tone(name, name.StartsWith("music", StringComparison.Ordinal) ? 8f : 0.4f);
            clips[name] = c;
            return c;
        }
    }

    static AudioClip Tone(string name, float seconds)
    {
        const int rate = 22050;
        var s = new float[(int)(rate * seconds)];
        var f = 220f + (name.GetHashCode() & 0xff);
        for (var i = 0; i < s.Length; i++) s[i] = 0.2f * MathF.Sin(2 * MathF.PI * f * i / rate);
        return new AudioClip(name, s, rate);
    }
}
