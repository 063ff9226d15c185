namespace Downhill.Content.Sound;

/// <summary>The game's sound effects, made in code. All are mono 48 kHz; the loops join end to start without a seam.</summary>
internal static class Effects
{
    public const int Rate = 48000;

    /// <summary>
    /// A four-cylinder engine note at high revs (110 Hz per crank cycle of two firings). Its strong harmonics keep it
    /// an engine when the pitch drops to 0.05: the firings then come through as a slow chug. Every part of it repeats
    /// a whole number of times in the loop.
    /// </summary>
    public static SoundClip Engine()
    {
        const int period = 436;                 // samples per cycle: 110.09 Hz
        const int cycles = 110;                 // about one second
        const int n = period * cycles;
        double f0 = (double)Rate / period;
        var rng = new Rng(7);

        // One cycle, built from its harmonics: the firing order (even harmonics) is strongest, the uneven second
        // firing gives the odd ones, and exhaust resonances colour the rest.
        int harmonics = (int)(19000 / f0);
        var cycle = new double[period];
        for (int h = 1; h <= harmonics; h++)
        {
            double f = h * f0;
            double a = Math.Pow(h, -0.7) * (h % 2 == 0 ? 1.0 : 0.45);
            a *= 1 + 1.6 * Bump(f, 330, 120) + 0.9 * Bump(f, 1250, 300) + 0.5 * Bump(f, 2700, 600);
            a /= 1 + Math.Pow(f / 4500, 2);
            double phase = rng.Signed() * 0.6;
            for (int i = 0; i < period; i++) cycle[i] += a * Math.Cos(2 * Math.PI * h * i / period + phase);
        }

        // Combustion noise, shaped into a burst at each firing.
        var noise = new float[n];
        for (int i = 0; i < n; i++) noise[i] = rng.Signed();
        Synth.CircularLowPass(noise, 0.35f);

        var s = new float[n];
        double cyclePeak = 0;
        foreach (var v in cycle) cyclePeak = Math.Max(cyclePeak, Math.Abs(v));
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;           // 0..1 over the loop
            // Slow unevenness from firing to firing; whole numbers of periods per loop keep the seam clean.
            double wobble = 1 + 0.07 * Math.Sin(2 * Math.PI * 3 * t) + 0.04 * Math.Sin(2 * Math.PI * 7 * t + 1.3)
                              + 0.03 * Math.Sin(2 * Math.PI * 17 * t + 0.4);
            int inCycle = i % period;
            double sinceFiring = (inCycle % (period / 2)) / (double)(period / 2);
            double burst = Math.Exp(-sinceFiring * 5);
            s[i] = (float)(cycle[inCycle] / cyclePeak * wobble + 0.22 * noise[i] * burst);
        }
        Synth.Normalise(s, 0.8f);
        return new SoundClip("engine", s, 1, Rate);
    }

    static double Bump(double f, double centre, double width) => Math.Exp(-Math.Pow((f - centre) / width, 2));

    /// <summary>Tyre squeal: a wavering high tone over a hiss, one second, looping.</summary>
    public static SoundClip Squeal()
    {
        const int n = Rate;
        var rng = new Rng(11);
        var hiss = new float[n];
        for (int i = 0; i < n; i++) hiss[i] = rng.Signed();
        var low = (float[])hiss.Clone();
        Synth.CircularLowPass(low, 0.5f);
        var lower = (float[])hiss.Clone();
        Synth.CircularLowPass(lower, 0.12f);
        var s = new float[n];
        // Whole-number frequencies and wobble rates make every term repeat exactly once per second.
        (double f, double amp, double dev, double rate)[] partials = { (1180, 1.0, 45, 5), (1770, 0.35, 60, 7), (2360, 0.25, 80, 5), (3010, 0.12, 70, 9) };
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double v = 0;
            foreach (var (f, amp, dev, rate) in partials)
                v += amp * Math.Sin(2 * Math.PI * f * t - dev / rate * Math.Cos(2 * Math.PI * rate * t));
            double flutter = 0.75 + 0.2 * Math.Sin(2 * Math.PI * 13 * t) + 0.05 * Math.Sin(2 * Math.PI * 31 * t);
            s[i] = (float)(v * flutter + 0.5 * (low[i] - lower[i]));
        }
        Synth.Normalise(s, 0.7f);
        return new SoundClip("squeal", s, 1, Rate);
    }

    /// <summary>The speed warning chime: two bell strokes, high then low, repeating every 1.2 s.</summary>
    public static SoundClip Chime()
    {
        int n = (int)(Rate * 1.2);
        var s = new float[n];
        Bell(s, 0, 1318.5, 1f);
        Bell(s, (int)(Rate * 0.4), 1046.5, 0.9f);
        Synth.Normalise(s, 0.6f);
        return new SoundClip("chime", s, 1, Rate);
    }

    static void Bell(float[] s, int start, double f, float amp)
    {
        (double ratio, double a, double decay)[] partials = { (1, 1, 3.2), (2, 0.35, 5), (3.01, 0.14, 7), (4.23, 0.07, 10) };
        int len = s.Length;     // the tail wraps into the start, so the loop rings on across its seam
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / Rate;
            double v = 0;
            foreach (var (ratio, a, decay) in partials)
                v += a * Math.Sin(2 * Math.PI * f * ratio * t) * Math.Exp(-t * decay);
            v *= Math.Min(1, t / 0.002);
            s[(start + i) % len] += (float)(v * amp);
        }
    }

    /// <summary>A short, dry button click.</summary>
    public static SoundClip Click()
    {
        int n = (int)(Rate * 0.04);
        var rng = new Rng(3);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Exp(-t * 180);
            s[i] = env * (0.7f * MathF.Sin(2 * MathF.PI * 2200 * t) + 0.35f * rng.Signed() * MathF.Exp(-t * 600));
        }
        Synth.Normalise(s, 0.7f);
        return new SoundClip("click", s, 1, Rate);
    }

    /// <summary>A countdown blip; the "go" one is higher and longer.</summary>
    public static SoundClip Blip(bool go)
    {
        float f = go ? 1760 : 880, len = go ? 0.6f : 0.2f;
        int n = (int)(Rate * len);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1, t / 0.004f) * MathF.Min(1, (len - t) / 0.03f);
            if (go) env *= MathF.Exp(-t * 2.5f);
            float w = MathF.Sin(2 * MathF.PI * f * t);
            s[i] = env * (w + 0.2f * MathF.Sin(2 * MathF.PI * 3 * f * t) + 0.1f * MathF.Sin(2 * MathF.PI * 2 * f * t));
        }
        Synth.Normalise(s, 0.6f);
        return new SoundClip(go ? "go" : "blip", s, 1, Rate);
    }
}
