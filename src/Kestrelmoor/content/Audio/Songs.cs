namespace Kestrelmoor.Content;

/// <summary>
/// The two music loops. Menu: an easy 92 bpm groove in C major (C–Am–F–G), warm pad, plucked arpeggios,
/// round bass and a gentle melody. Gameplay: a driving 124 bpm track in A minor (Am–F–C–G) with four-on-the-
/// floor drums, pumping bass, off-beat chord stabs and a lead riff that answers itself. Both are rendered
/// into wrapping buffers whose length is a whole number of bars, so tails fall into the start and the loop
/// point can't be heard.
/// </summary>
internal static class Songs
{
    // Chords as MIDI notes (root position, middle octave).
    static readonly int[] C = [60, 64, 67], Am = [57, 60, 64], F = [53, 57, 60], G = [55, 59, 62], Em = [52, 55, 59];

    static float Pad(float p, float t) => (Synth.Tri(p) + Synth.Tri(p * 1.004f) * 0.8f + Synth.Sine(p * 2) * 0.2f) * 0.5f;
    static float Pluck(float p, float t) => (Synth.Tri(p) * 0.6f + Synth.Sine(p * 2) * 0.3f) * MathF.Exp(-t * 7);
    static float Bass(float p, float t) => Synth.Tri(p) * 0.8f + Synth.Sine(p) * 0.4f;
    static float Lead(float p, float t) => Synth.Sine(p) * 0.7f + Synth.Tri(p * 2) * 0.15f;

    const float MenuBpm = 92;
    static readonly int[][] MenuChords = [C, Am, F, G, C, Am, F, G, Am, Em, F, G];
    public static float MenuSeconds => MenuChords.Length * 4 * (60 / MenuBpm);

    public static float[] Menu(Synth s)
    {
        const float bpm = MenuBpm;
        var beat = 60 / bpm;
        var prog = MenuChords;
        var bars = prog.Length;
        for (var b = 0; b < bars; b++)
        {
            var t0 = b * 4 * beat;
            var chord = prog[b];
            foreach (var n in chord) s.Note(t0, 4 * beat - 0.05f, Synth.MidiToHz(n), 0.075f, Pad, attack: 0.35f, release: 0.6f, sustain: 0.9f);
            // Arpeggio in eighths over the chord and its octave.
            int[] arp = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[1] + 12, chord[0] + 24, chord[2] + 12, chord[1] + 12, chord[2] + 12];
            for (var i = 0; i < 8; i++) s.Note(t0 + i * beat / 2, beat / 2, Synth.MidiToHz(arp[i]), 0.09f, Pluck, attack: 0.003f, release: 0.25f, sustain: 1);
            // Bass: root on 1, fifth on the and of 2, root on 3.
            var root = chord[0] - 24;
            s.Note(t0, beat * 1.4f, Synth.MidiToHz(root), 0.32f, Bass, attack: 0.01f, release: 0.1f);
            s.Note(t0 + 1.5f * beat, beat * 0.45f, Synth.MidiToHz(root + 7), 0.22f, Bass, attack: 0.01f, release: 0.08f);
            s.Note(t0 + 2 * beat, beat * 1.8f, Synth.MidiToHz(root), 0.28f, Bass, attack: 0.01f, release: 0.1f);
            // Light kit: kick on 1 and 3, a soft snare on 2 and 4, shaker on the eighths.
            s.Kick(t0, 0.45f);
            s.Kick(t0 + 2 * beat, 0.4f);
            s.Snare(t0 + beat, 0.16f);
            s.Snare(t0 + 3 * beat, 0.16f);
            for (var i = 0; i < 8; i++) s.Hat(t0 + i * beat / 2, i % 2 == 1 ? 0.05f : 0.03f, 45);
        }
        // A singable tune over the second half of each eight-bar phrase (scale degrees of C major).
        (int note, float beats)[] tune =
        [
            (76, 1), (79, 1), (81, 1.5f), (79, 0.5f), (76, 2), (72, 2),
            (77, 1), (76, 1), (74, 1.5f), (72, 0.5f), (74, 4),
        ];
        foreach (var start in new[] { 4, 8 })
        {
            var t = start * 4 * beat;
            foreach (var (n, len) in tune)
            {
                s.Note(t, len * beat * 0.92f, Synth.MidiToHz(n), 0.13f, Lead, attack: 0.03f, release: 0.2f, sustain: 0.85f, vibrato: 0.004f);
                t += len * beat;
            }
        }
        return s.Finish(0.55f);
    }

    const float GameplayBpm = 124;
    static readonly int[][] GameplayChords = [Am, F, C, G, Am, F, C, G, F, G, Am, Am, F, G, C, G];
    public static float GameplaySeconds => GameplayChords.Length * 4 * (60 / GameplayBpm);

    public static float[] Gameplay(Synth s)
    {
        const float bpm = GameplayBpm;
        var beat = 60 / bpm;
        var prog = GameplayChords;
        var bars = prog.Length;
        static float Stab(float p, float t) => Synth.Square(p, 4) * MathF.Exp(-t * 9) * 0.6f;
        static float PumpBass(float p, float t) => Synth.Saw(p, 4) * 0.6f + Synth.Sine(p) * 0.5f;
        static float Riff(float p, float t) => (Synth.Saw(p, 5) * 0.5f + Synth.Square(p, 3) * 0.3f) * (0.7f + 0.3f * MathF.Exp(-t * 6));
        for (var b = 0; b < bars; b++)
        {
            var t0 = b * 4 * beat;
            var chord = prog[b];
            var fill = b % 8 == 7;
            for (var i = 0; i < 4; i++) s.Kick(t0 + i * beat, 0.7f);
            s.Snare(t0 + beat, 0.34f);
            s.Snare(t0 + 3 * beat, 0.34f);
            if (fill) { s.Snare(t0 + 3.5f * beat, 0.22f); s.Snare(t0 + 3.75f * beat, 0.26f); }
            for (var i = 0; i < 16; i++) s.Hat(t0 + i * beat / 4, i % 4 == 2 ? 0.09f : 0.04f, i % 4 == 2 ? 35 : 70);
            // Bass in eighths, octave jump on the off-beats.
            var root = chord[0] - 24;
            for (var i = 0; i < 8; i++)
                s.Note(t0 + i * beat / 2, beat * 0.42f, Synth.MidiToHz(root + (i % 2 == 1 ? 12 : 0)), 0.26f, PumpBass, attack: 0.004f, release: 0.04f, sustain: 0.7f);
            // Chord stabs on the off-beats.
            for (var i = 0; i < 4; i++)
                foreach (var n in chord) s.Note(t0 + (i + 0.5f) * beat, beat * 0.3f, Synth.MidiToHz(n + 12), 0.05f, Stab, attack: 0.003f, release: 0.06f, sustain: 1);
            foreach (var n in chord) s.Note(t0, 4 * beat, Synth.MidiToHz(n), 0.035f, Pad, attack: 0.2f, release: 0.4f);
        }
        // Lead riff: a call in bars 1–2, an answer in bars 3–4; played over the first and last phrase.
        (float at, int note, float len)[] riff =
        [
            (0, 69, 0.5f), (0.5f, 72, 0.5f), (1, 76, 1), (2, 74, 0.5f), (2.5f, 72, 0.5f), (3, 74, 1),
            (4, 72, 0.5f), (4.5f, 69, 0.5f), (5, 65, 1.5f), (6.5f, 67, 0.5f), (7, 69, 1),
            (8, 76, 0.5f), (8.5f, 79, 0.5f), (9, 76, 1), (10, 74, 0.5f), (10.5f, 72, 0.5f), (11, 71, 1),
            (12, 74, 0.5f), (12.5f, 72, 0.5f), (13, 71, 1), (14, 67, 1), (15, 69, 1),
        ];
        foreach (var phrase in new[] { 0, 8 })
            foreach (var (at, n, len) in riff)
                s.Note((phrase * 4 + at) * beat, len * beat * 0.9f, Synth.MidiToHz(n), 0.11f, Riff, attack: 0.008f, release: 0.08f, sustain: 0.8f, vibrato: 0.003f);
        return s.Finish(0.6f);
    }
}
