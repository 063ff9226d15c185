namespace Downhill.Content.Sound;

/// <summary>A small seeded random source whose sequence never changes between runtimes (cached sound depends on it).</summary>
internal struct Rng
{
    ulong _s;
    public Rng(ulong seed) => _s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong Next()
    {
        ulong z = _s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 to 1.</summary>
    public float Float() => (Next() >> 40) / (float)(1UL << 24);
    /// <summary>-1 to 1.</summary>
    public float Signed() => Float() * 2 - 1;
    public int Range(int lo, int hiExclusive) => lo + (int)(Next() % (ulong)(hiExclusive - lo));
    public bool Chance(float p) => Float() < p;
    public T Pick<T>(T[] items) => items[Range(0, items.Length)];
}

/// <summary>A one-cycle wavetable built from harmonics, read with a phase accumulator.</summary>
internal sealed class Wavetable
{
    public const int Size = 2048;
    readonly float[] _t = new float[Size + 1];

    /// <param name="harmonics">amplitude of harmonic 1, 2, 3...</param>
    public Wavetable(params float[] harmonics)
    {
        for (int i = 0; i <= Size; i++)
        {
            double x = 2 * Math.PI * i / Size, v = 0;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin((h + 1) * x);
            _t[i] = (float)v;
        }
        float peak = 0;
        foreach (var v in _t) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0) for (int i = 0; i <= Size; i++) _t[i] /= peak;
    }

    /// <summary>Value at a phase in cycles (any real number).</summary>
    public float At(double phase)
    {
        double p = (phase - Math.Floor(phase)) * Size;
        int i = (int)p;
        float f = (float)(p - i);
        return _t[i] + (_t[i + 1] - _t[i]) * f;
    }

    public static readonly Wavetable Sine = new(1f);
}

internal static class Synth
{
    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Scales the samples so that the loudest one is at <paramref name="peak"/>.</summary>
    public static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>A one-pole low-pass run twice around a loop, so the filtered result joins end to start without a seam.</summary>
    public static void CircularLowPass(float[] s, float coefficient)
    {
        float y = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < s.Length; i++)
            {
                y += coefficient * (s[i] - y);
                if (pass == 1) s[i] = y;
            }
    }

    /// <summary>Attack-then-exponential-decay envelope at time t (seconds).</summary>
    public static float Pluck(float t, float attack, float decayPerSecond)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) * decayPerSecond);
    }
}
