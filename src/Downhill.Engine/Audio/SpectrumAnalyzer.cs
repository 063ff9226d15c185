using System.Numerics;

namespace Downhill.Engine.Audio;

/// <summary>
/// Spectra of playing sources through FftSharp. The input is the stretch of sound the source has just played,
/// read from its clip backwards from the cursor at the source's playback rate, so the spectrum follows pitch and
/// volume as the listener hears them. bins.Length = N gives a 2N-point transform over the 48 kHz output;
/// bin k is centred on k x 24000 / N Hz. Values are amplitudes: a sine of amplitude A peaks near A.
/// </summary>
public sealed class SpectrumAnalyzer : ISpectrumAnalyzer
{
    readonly Dictionary<(FftWindow, int), (double[] Window, double Sum)> _windows = new();
    Complex[] _work = Array.Empty<Complex>();

    // The last spectrum made: several readers of one source in one frame (the menu's two visualisers) share it.
    float[] _last = Array.Empty<float>();
    (SoundSource? Source, SoundClip? Clip, double Cursor, float Pitch, float Volume, bool Loop, int Channel, FftWindow Window) _lastKey;

    public void GetSpectrum(SoundSource source, float[] bins, int channel, FftWindow window)
    {
        var clip = source.clip;
        int size = bins.Length * 2;
        if (clip == null || clip.frames == 0) { Array.Clear(bins); return; }
        var key = (source, clip, source.Cursor, source.pitch, source.volume, source.loop, channel, window);
        if (_last.Length == bins.Length && _lastKey == key) { _last.CopyTo(bins, 0); return; }
        if (_work.Length != size) _work = new Complex[size];
        var (w, sum) = WindowOf(window, size);

        double step = Math.Max(0, source.pitch) * clip.sampleRate / Mixer.SampleRate;
        float gain = float.IsFinite(source.volume) ? Math.Clamp(source.volume, 0f, 1f) : 0f;
        int ch = clip.channels == 1 ? 0 : Math.Clamp(channel, 0, clip.channels - 1);
        int n = clip.frames;
        var d = clip.samples;
        double pos = source.Cursor - (size - 1) * step;
        for (int i = 0; i < size; i++, pos += step)
        {
            double p = pos;
            float v;
            if (source.loop) { p %= n; if (p < 0) p += n; }
            if (p < 0 || p >= n) v = 0;
            else
            {
                int i0 = (int)p;
                float t = (float)(p - i0);
                int i1 = i0 + 1 < n ? i0 + 1 : (source.loop ? 0 : i0);
                v = d[i0 * clip.channels + ch] * (1 - t) + d[i1 * clip.channels + ch] * t;
            }
            _work[i] = new Complex(v * gain * w[i], 0);
        }
        FftSharp.FFT.Forward(_work.AsSpan());
        double scale = 2.0 / sum;
        for (int k = 0; k < bins.Length; k++) bins[k] = (float)(_work[k].Magnitude * scale);
        if (_last.Length != bins.Length) _last = new float[bins.Length];
        bins.CopyTo(_last, 0);
        _lastKey = key;
    }

    (double[] Window, double Sum) WindowOf(FftWindow kind, int size)
    {
        if (_windows.TryGetValue((kind, size), out var cached)) return cached;
        double[] w = kind switch
        {
            FftWindow.Rectangular => new FftSharp.Windows.Rectangular().Create(size),
            FftWindow.Triangle => new FftSharp.Windows.Bartlett().Create(size),
            FftWindow.Hamming => new FftSharp.Windows.Hamming().Create(size),
            FftWindow.Hanning => new FftSharp.Windows.Hanning().Create(size),
            FftWindow.Blackman => new FftSharp.Windows.Blackman().Create(size),
            FftWindow.BlackmanHarris => BlackmanHarris(size),
            _ => new FftSharp.Windows.Hanning().Create(size),
        };
        double sum = 0;
        foreach (var x in w) sum += x;
        if (sum <= 0) sum = 1;
        var entry = (w, sum);
        _windows[(kind, size)] = entry;
        return entry;
    }

    // FftSharp has no 4-term Blackman-Harris window; these are its standard coefficients.
    static double[] BlackmanHarris(int size)
    {
        var w = new double[size];
        for (int i = 0; i < size; i++)
        {
            double x = 2 * Math.PI * i / (size - 1);
            w[i] = 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x);
        }
        return w;
    }
}
