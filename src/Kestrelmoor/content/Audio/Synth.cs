namespace Kestrelmoor.Content;

/// <summary>
/// The little synthesiser the sound bank is made with: oscillators, envelopes, a one-pole filter and a
/// mix buffer that wraps around, so a tune rendered into it loops without a seam.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 22050;

    public readonly float[] buffer;
    readonly bool wrap;
    readonly Random rng;

    public Synth(float seconds, bool loop = false, int seed = 1)
    {
        buffer = new float[SamplesFor(seconds)];
        wrap = loop;
        rng = new Random(seed);
    }

    /// <summary>The length of a mix of <paramref name="seconds"/>, in samples.</summary>
    public static int SamplesFor(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    public int Length => buffer.Length;
    public float Seconds => buffer.Length / (float)Rate;

    public float Noise() => (float)rng.NextDouble() * 2 - 1;

    /// <summary>Adds a sample at an index; past the end it wraps (loops) or is dropped (one-shots).</summary>
    public void Add(int i, float v)
    {
        if (i < 0) return;
        if (i >= buffer.Length)
        {
            if (!wrap) return;
            i %= buffer.Length;
        }
        buffer[i] += v;
    }

    public static float MidiToHz(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    public static float Sine(float phase) => MathF.Sin(phase * MathF.Tau);
    public static float Tri(float phase) { var p = phase - MathF.Floor(phase); return 4 * MathF.Abs(p - 0.5f) - 1; }
    public static float Saw(float phase, float brightness = 6)
    {
        // A few harmonics only: bright enough, and free of aliasing at this sample rate.
        var s = 0f;
        var n = (int)brightness;
        for (var k = 1; k <= n; k++) s += MathF.Sin(phase * MathF.Tau * k) / k;
        return s * 0.55f;
    }
    public static float Square(float phase, int harmonics = 5)
    {
        var s = 0f;
        for (var k = 0; k < harmonics; k++)
        {
            var h = 2 * k + 1;
            s += MathF.Sin(phase * MathF.Tau * h) / h;
        }
        return s * 0.8f;
    }

    /// <summary>Attack, decay to sustain, release after <paramref name="hold"/> seconds.</summary>
    public static float Adsr(float t, float a, float d, float s, float hold, float r)
    {
        if (t < 0) return 0;
        if (t < a) return t / a;
        if (t < a + d) return 1 - (1 - s) * (t - a) / d;
        if (t < hold) return s;
        var rt = t - hold;
        return rt >= r ? 0 : s * (1 - rt / r);
    }

    /// <summary>A note: <paramref name="voice"/>(phase, time since start) times an envelope, from <paramref name="start"/> seconds.</summary>
    public void Note(float start, float length, float hz, float gain, Func<float, float, float> voice, float attack = 0.005f, float release = 0.08f,
        float decay = 0.1f, float sustain = 0.8f, float vibrato = 0, float glideTo = 0)
    {
        var n = (int)((length + release) * Rate);
        var s0 = (int)(start * Rate);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var f = glideTo > 0 ? hz + (glideTo - hz) * MathF.Min(1, t / MathF.Max(0.001f, length)) : hz;
            if (vibrato > 0) f *= 1 + vibrato * MathF.Sin(MathF.Tau * 5.5f * t) * MathF.Min(1, t * 3);
            phase += f / Rate;
            var env = Adsr(t, attack, decay, sustain, length, release);
            if (env <= 0 && t > attack) continue;
            Add(s0 + i, voice(phase, t) * env * gain);
        }
    }

    // ----- drums -----

    public void Kick(float start, float gain = 0.9f)
    {
        var s0 = (int)(start * Rate);
        var phase = 0f;
        for (var i = 0; i < Rate * 0.35f; i++)
        {
            var t = i / (float)Rate;
            var f = 48 + 110 * MathF.Exp(-t * 28);
            phase += f / Rate;
            var env = MathF.Exp(-t * 9);
            var click = i < 60 ? Noise() * 0.3f * (1 - i / 60f) : 0;
            Add(s0 + i, (Sine(phase) * env + click) * gain);
        }
    }

    public void Snare(float start, float gain = 0.45f)
    {
        var s0 = (int)(start * Rate);
        var lp = 0f;
        var phase = 0f;
        for (var i = 0; i < Rate * 0.22f; i++)
        {
            var t = i / (float)Rate;
            phase += 190f / Rate;
            var n = Noise();
            lp += (n - lp) * 0.55f;
            var env = MathF.Exp(-t * 18);
            Add(s0 + i, ((n - lp) * 0.8f * env + Sine(phase) * 0.5f * MathF.Exp(-t * 30)) * gain);
        }
    }

    public void Hat(float start, float gain = 0.12f, float decay = 60)
    {
        var s0 = (int)(start * Rate);
        var prev = 0f;
        for (var i = 0; i < Rate * 0.08f; i++)
        {
            var t = i / (float)Rate;
            var n = Noise();
            var hp = n - prev; // crude high-pass: hiss, not thud
            prev = n;
            Add(s0 + i, hp * MathF.Exp(-t * decay) * gain);
        }
    }

    /// <summary>Filtered noise with an exponential decay (crashes, explosions, whooshes).</summary>
    public void NoiseBurst(float start, float length, float gain, float decay, float cutoffStart, float cutoffEnd)
    {
        var s0 = (int)(start * Rate);
        var lp1 = 0f;
        var lp2 = 0f;
        var n = (int)(length * Rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var cutoff = cutoffStart + (cutoffEnd - cutoffStart) * (t / length);
            var a = 1 - MathF.Exp(-MathF.Tau * cutoff / Rate);
            lp1 += (Noise() - lp1) * a;
            lp2 += (lp1 - lp2) * a;
            Add(s0 + i, lp2 * MathF.Exp(-t * decay) * gain * 2.2f);
        }
    }

    /// <summary>Soft-clips and scales the mix so the loudest point sits at <paramref name="peak"/>.</summary>
    public float[] Finish(float peak = 0.8f, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        var max = 1e-6f;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = MathF.Tanh(buffer[i] * 1.1f);
            max = MathF.Max(max, MathF.Abs(buffer[i]));
        }
        var k = peak / max;
        var fi = (int)(fadeIn * Rate);
        var fo = (int)(fadeOut * Rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var g = k;
            if (!wrap)
            {
                if (i < fi) g *= i / (float)fi;
                if (i > buffer.Length - fo) g *= (buffer.Length - i) / (float)fo;
            }
            buffer[i] *= g;
        }
        return buffer;
    }
}
