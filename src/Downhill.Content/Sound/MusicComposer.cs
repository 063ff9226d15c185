namespace Downhill.Content.Sound;

/// <summary>The feel of a track: the groove of the first tracks, a slow drumless ambient one, a fast driving one.</summary>
public enum MusicStyle { Groove, Ambient, Drive }

/// <summary>
/// Writes a whole music track from a seed: a chord progression in a key, a bass line on the chord roots, a pad,
/// a melody built from a two-bar motif that returns and varies, and a drum kit. Sections follow a song form
/// (intro, verse, chorus, break, outro). Everything is rendered straight into one mono array.
/// </summary>
internal static class MusicComposer
{
    public const int Rate = 32000;

    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    // Scale degrees (0-based) of four-chord progressions that sound good in either mode.
    static readonly int[][] Progressions =
    {
        new[] { 0, 4, 5, 3 }, new[] { 0, 5, 3, 4 }, new[] { 5, 3, 0, 4 }, new[] { 0, 3, 4, 3 },
        new[] { 0, 6, 5, 4 }, new[] { 3, 4, 0, 0 }, new[] { 0, 2, 3, 4 },
    };

    enum Part { Intro, Verse, Chorus, Break, Outro }

    public static SoundClip Compose(string name, ulong seed, float targetSeconds, MusicStyle style = MusicStyle.Groove)
    {
        var rng = new Rng(seed);
        float bpm = 96 + rng.Range(0, 33);
        // Other styles draw the same numbers first, so the groove tracks stay as they were.
        if (style == MusicStyle.Ambient) bpm = 66 + (bpm - 96) / 3;
        else if (style == MusicStyle.Drive) bpm = 150 + (bpm - 96) / 2;
        bool ambient = style == MusicStyle.Ambient, drive = style == MusicStyle.Drive;
        bool minor = rng.Chance(0.5f);
        int[] scale = minor ? Minor : Major;
        int root = 40 + rng.Range(0, 8);                     // bass key note, E2..B2
        var verseChords = rng.Pick(Progressions);
        var chorusChords = rng.Pick(Progressions);
        float beat = 60f / bpm, bar = beat * 4;

        // Song form sized to the target length.
        int bars = Math.Max(24, (int)MathF.Round(targetSeconds / bar));
        var form = new List<Part>();
        void Add(Part p, int count) { for (int i = 0; i < count; i++) form.Add(p); }
        Add(Part.Intro, 4);
        while (form.Count < bars - 12)
        {
            Add(Part.Verse, 8);
            Add(Part.Chorus, 8);
            if (form.Count < bars - 20) Add(Part.Break, 4);
        }
        Add(Part.Chorus, 8);
        Add(Part.Outro, 4);

        int n = (int)((form.Count * bar + 2.5f) * Rate);
        var mix = new float[n];
        var lead = new float[n];

        var leadTone = new Wavetable(1f, 0.5f, 0.33f, 0.12f, 0.2f, 0.05f, 0.08f);
        var padTone = new Wavetable(1f, 0.5f, 0.33f, 0.25f, 0.2f, 0.16f, 0.14f, 0.12f);
        var bassTone = new Wavetable(1f, 0.6f, 0.25f, 0.1f);
        float leadDecay = 2 + rng.Float() * 4;
        int kickStyle = rng.Range(0, 3), hatStyle = rng.Range(0, 2);

        // Two motifs: rhythm (16 eighth-note slots over two bars) and melodic steps from the chord tone.
        var verseMotif = Motif(ref rng, 0.55f);
        var chorusMotif = Motif(ref rng, 0.7f);
        var noiseRng = new Rng(seed ^ 0xD1CEUL);

        for (int b = 0; b < form.Count; b++)
        {
            var part = form[b];
            float t0 = b * bar;
            int[] prog = part == Part.Chorus ? chorusChords : verseChords;
            int degree = prog[b % 4];
            int chordRoot = root + scale[degree % 7] + (degree >= 7 ? 12 : 0);
            int Third(int d) => scale[(d + 2) % 7] + ((d + 2) >= 7 ? 12 : 0);
            int Fifth(int d) => scale[(d + 4) % 7] + ((d + 4) >= 7 ? 12 : 0);
            int[] chord = { scale[degree], Third(degree), Fifth(degree) };

            // Pad: the chord held for the bar, an octave and more above the bass.
            float padLevel = part switch { Part.Break => 0.16f, Part.Intro or Part.Outro => 0.12f, _ => 0.09f };
            if (ambient) padLevel *= 2.2f;
            foreach (int c in chord)
                Note(mix, padTone, Synth.MidiToHz(root + 24 + c), t0, bar, padLevel, 0.25f, 0.8f, 0);

            // Bass: roots on the beat, with a fifth or octave push before the next bar.
            if (part != Part.Intro || b >= 2)
                for (int q = 0; q < 8; q++)
                {
                    if (part == Part.Break && q % 4 != 0) continue;
                    int pitch = chordRoot;
                    if (q == 7) pitch += rng.Chance(0.5f) ? 12 : Fifth(degree) - scale[degree];
                    else if (q % 2 == 1 && !rng.Chance(0.6f) && !drive) continue;
                    if (ambient)
                    {
                        // One long low note a bar under the pad.
                        if (q == 0) Note(mix, bassTone, Synth.MidiToHz(chordRoot), t0, bar * 0.9f, 0.3f, 0.3f, 0.6f, 0);
                        continue;
                    }
                    Note(mix, bassTone, Synth.MidiToHz(pitch), t0 + q * beat / 2, beat * (drive ? 0.3f : 0.48f), 0.32f, 0.005f, 0.12f, 6);
                }

            // Melody in verses and choruses: the motif, re-aimed at each chord, an octave up in the chorus.
            if (part is Part.Verse or Part.Chorus)
            {
                var motif = part == Part.Chorus ? chorusMotif : verseMotif;
                int half = b % 2;                                 // which bar of the two-bar motif
                bool answer = (b / 2) % 2 == 1;                   // every other phrase answers with a variation
                for (int k = 0; k < 8; k++)
                {
                    var (on, step) = motif[half * 8 + k];
                    if (!on) continue;
                    if (answer && k == 7 && half == 1) step = 0;  // answers resolve home
                    int idx = 7 * 5 + degree + step + (part == Part.Chorus ? 7 : 0);
                    int midi = root + 12 + 12 * (idx / 7 - 5) + scale[idx % 7] + 12;
                    float len = beat * 0.5f * (k < 7 && !motif[half * 8 + k + 1].On ? 1.8f : 0.9f);
                    if (ambient) Note(lead, padTone, Synth.MidiToHz(midi), t0 + k * beat / 2, len * 1.5f, 0.16f, 0.12f, 0.6f, 0.8f);
                    else Note(lead, leadTone, Synth.MidiToHz(midi), t0 + k * beat / 2, len, 0.22f, 0.01f, 0.15f, leadDecay);
                }
            }

            // Drums.
            if (part == Part.Intro && b < 2) continue;
            if (ambient)
            {
                // No kit: a soft low pulse on the chorus downbeats, nothing else.
                if (part == Part.Chorus && b % 2 == 0) Kick(mix, t0);
                continue;
            }
            for (int q = 0; q < 16; q++)
            {
                float t = t0 + q * beat / 4;
                bool kick = kickStyle switch
                {
                    0 => q % 4 == 0,
                    1 => q is 0 or 6 or 8 or 11,
                    _ => q is 0 or 3 or 8 or 10,
                };
                if (part == Part.Break) kick = q == 0;
                if (kick) Kick(mix, t);
                if ((q == 4 || q == 12) && part != Part.Break) Snare(mix, t, ref noiseRng);
                if (drive) kick = part == Part.Break ? q == 0 : q % 4 == 0;
                bool hat = drive || (hatStyle == 0 ? q % 2 == 0 : q % 4 == 2 || q % 2 == 1);
                if (hat && part != Part.Outro) Hat(mix, t, q % 4 == 2 ? 0.09f : 0.05f, ref noiseRng);
            }
            if (b % 8 == 7 && part is Part.Verse or Part.Chorus)   // a fill into the next section
                for (int q = 12; q < 16; q++) Snare(mix, t0 + q * beat / 4, ref noiseRng, 0.6f);
        }

        // A dotted-eighth echo on the melody, then the mix.
        int delay = (int)(beat * 0.75f * Rate);
        for (int i = delay; i < n; i++) lead[i] += lead[i - delay] * 0.35f;
        for (int i = 0; i < n; i++) mix[i] = MathF.Tanh((mix[i] + lead[i]) * 1.1f);
        Synth.Normalise(mix, 0.85f);
        int fadeIn = Rate / 2, fadeOut = 3 * Rate;
        for (int i = 0; i < fadeIn && i < n; i++) mix[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut && i < n; i++) mix[n - 1 - i] *= (float)i / fadeOut;
        return new SoundClip(name, mix, 1, Rate);
    }

    /// <summary>16 slots: whether a note starts, and its step in the scale from the chord root.</summary>
    static (bool On, int Step)[] Motif(ref Rng rng, float density)
    {
        var m = new (bool, int)[16];
        int step = rng.Range(0, 3) * 2;                       // start on root, third or fifth
        for (int i = 0; i < 16; i++)
        {
            bool strong = i % 4 == 0;
            bool on = i == 0 || rng.Chance(strong ? 0.85f : density * 0.7f);
            if (on)
            {
                step += rng.Range(-2, 3);
                if (strong && step % 2 != 0) step += step > 0 ? -1 : 1;  // chord tones on the strong beats
                step = Math.Clamp(step, -3, 7);
            }
            m[i] = (on, step);
        }
        return m;
    }

    static void Note(float[] dst, Wavetable tone, float hz, float start, float length, float level, float attack, float release, float decay)
    {
        int i0 = (int)(start * Rate), len = (int)((length + release) * Rate);
        double phase = 0, inc = hz / Rate;
        float vib = 0.003f;
        for (int i = 0; i < len && i0 + i < dst.Length; i++)
        {
            float t = (float)i / Rate;
            float env = t < attack ? t / attack : decay > 0 ? MathF.Exp(-(t - attack) * decay) : 1;
            if (t > length) env *= MathF.Max(0, 1 - (t - length) / release);
            dst[i0 + i] += tone.At(phase) * env * level;
            phase += inc * (1 + vib * MathF.Sin(2 * MathF.PI * 5.5f * t));
        }
    }

    static void Kick(float[] dst, float start)
    {
        int i0 = (int)(start * Rate), len = (int)(0.35f * Rate);
        double phase = 0;
        for (int i = 0; i < len && i0 + i < dst.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 45 + 110 * MathF.Exp(-t * 30);
            phase += f / Rate;
            dst[i0 + i] += 0.55f * MathF.Sin((float)(2 * Math.PI * phase)) * MathF.Exp(-t * 9);
        }
    }

    static void Snare(float[] dst, float start, ref Rng rng, float level = 1f)
    {
        int i0 = (int)(start * Rate), len = (int)(0.22f * Rate);
        float lp = 0;
        for (int i = 0; i < len && i0 + i < dst.Length; i++)
        {
            float t = (float)i / Rate;
            lp += 0.6f * (rng.Signed() - lp);
            float body = MathF.Sin(2 * MathF.PI * 185 * t) * MathF.Exp(-t * 25);
            dst[i0 + i] += level * (0.22f * lp * MathF.Exp(-t * 16) + 0.18f * body);
        }
    }

    static void Hat(float[] dst, float start, float level, ref Rng rng)
    {
        int i0 = (int)(start * Rate), len = (int)(0.05f * Rate);
        float prev = 0;
        for (int i = 0; i < len && i0 + i < dst.Length; i++)
        {
            float t = (float)i / Rate;
            float x = rng.Signed();
            dst[i0 + i] += level * (x - prev) * MathF.Exp(-t * 70);   // differenced noise: only the highs
            prev = x;
        }
    }
}
