using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Downhill.Engine.Audio;

/// <summary>
/// The game's mixer: once per frame, on the main thread, it mixes every playing <see cref="SoundSource"/> into
/// one stereo 48 kHz stream and hands it to its outputs (sound device, WAV file, or none). Each frame it makes
/// exactly the frame's real duration worth of sound, so sources keep their clocks in real time whether or not
/// anything listens, and a headless run is deterministic.
/// </summary>
public sealed class Mixer : IAudioSystem
{
    public const int SampleRate = 48000;
    /// <summary>Frames mixed in one go; a frame's worth of sound is made in blocks of at most this many.</summary>
    public const int BlockFrames = 512;

    readonly float[] _block = new float[BlockFrames * 2];
    readonly List<SoundSource> _sources = new();
    readonly List<IAudioOutput> _outputs = new();
    double _seconds;
    long _produced;

    public Mixer(params IAudioOutput[] outputs)
    {
        foreach (var o in outputs) AddOutput(o);
    }

    /// <summary>Frames made since the mixer was attached.</summary>
    public long FramesMixed => _produced;
    public IReadOnlyList<IAudioOutput> Outputs => _outputs;

    public void AddOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!_outputs.Contains(output)) _outputs.Add(output);
    }

    public void Attach(Runtime rt)
    {
        _seconds = 0;
        _produced = 0;
    }

    /// <summary>Closes the outputs (a WAV file gets its final header here).</summary>
    public void Detach()
    {
        foreach (var o in _outputs)
        {
            try { o.Dispose(); }
            catch (Exception e) { Log.Error($"audio output {o.Name} failed to close: {e.Message}"); }
        }
        _outputs.Clear();
    }

    public void Update(LiveComponents live, float unscaledDt, float listenerVolume)
    {
        // Sound runs on the real clock: a paused game (time scale 0) is muted through the listener volume instead.
        _seconds += unscaledDt;
        long target = (long)Math.Round(_seconds * SampleRate);
        long due = target - _produced;
        _sources.Clear();
        foreach (var s in live.SoundSources) _sources.Add(s);
        float master = live.Listeners.Count > 0 ? Math.Clamp(listenerVolume, 0f, 1f) : 0f;
        while (due > 0)
        {
            int n = (int)Math.Min(due, BlockFrames);
            if (_outputs.Count == 0)
            {
                // Nobody listens (headless without a WAV): keep the sources' clocks without mixing.
                AdvanceBlock(_sources, n);
            }
            else
            {
                var block = _block.AsSpan(0, n * 2);
                MixBlock(_sources, block, master);
                for (int i = 0; i < _outputs.Count; i++) _outputs[i].Write(block);
            }
            due -= n;
            _produced += n;
        }
        for (int i = 0; i < _outputs.Count; i++) _outputs[i].EndFrame();
    }

    /// <summary>Moves every playing source on by <paramref name="frames"/> output frames, as mixing would.</summary>
    public static void AdvanceBlock(List<SoundSource> sources, int frames)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var clip = s.clip;
            if (clip == null || !s.Playing || s.PausedFlag) continue;
            int n = clip.frames;
            if (n == 0) { s.Stop(); continue; }
            double step = s.pitch * (double)clip.sampleRate / SampleRate;
            if (!(step > 0)) continue;
            step = Math.Min(step, 64);
            double pos = s.Cursor + step * frames;
            if (pos >= n)
            {
                if (s.loop) pos %= n;
                else { End(s); continue; }
            }
            s.Cursor = pos;
        }
    }

    /// <summary>Per-thread working buffers of the block mix: planar left and right sums, and one run's gathered samples.</summary>
    sealed class Scratch
    {
        public readonly int Capacity;
        public readonly float[] Left, Right, T, Am1, A0, A1, A2, Bm1, B0, B1, B2;

        public Scratch(int frames)
        {
            Capacity = frames;
            int n = frames + Vector<float>.Count;
            Left = new float[n]; Right = new float[n]; T = new float[n];
            Am1 = new float[n]; A0 = new float[n]; A1 = new float[n]; A2 = new float[n];
            Bm1 = new float[n]; B0 = new float[n]; B1 = new float[n]; B2 = new float[n];
        }
    }

    [ThreadStatic] static Scratch? t_scratch;

    static readonly Vector<float> Iota = MakeIota();
    const float ToFraction = 1f / 4294967296f;

    static Vector<float> MakeIota()
    {
        Span<float> s = stackalloc float[Vector<float>.Count];
        for (int i = 0; i < s.Length; i++) s[i] = i;
        return new Vector<float>(s);
    }

    /// <summary>Mixes one block of interleaved stereo into <paramref name="block"/>, advancing every playing source.</summary>
    public static void MixBlock(List<SoundSource> sources, Span<float> block, float master)
    {
        int frames = block.Length / 2;
        var sc = t_scratch;
        if (sc == null || sc.Capacity < frames) t_scratch = sc = new Scratch(Math.Max(frames, BlockFrames));
        var left = sc.Left.AsSpan(0, frames); var right = sc.Right.AsSpan(0, frames);
        left.Clear(); right.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var clip = s.clip;
            if (clip == null || !s.Playing || s.PausedFlag) continue;
            if (clip.frames == 0) { s.Stop(); continue; }
            double step = s.pitch * (double)clip.sampleRate / SampleRate;
            if (!(step > 0)) continue;                 // zero, negative or NaN pitch holds the sound where it is
            step = Math.Min(step, 64);
            float gain = (float.IsFinite(s.volume) ? Math.Clamp(s.volume, 0f, 1f) : 0f) * master;
            float from = s.MixGain < 0 ? gain : s.MixGain;
            s.MixGain = gain;
            MixSource(s, clip, sc, frames, step, from, gain);
        }
        for (int f = 0; f < frames; f++)
        {
            block[2 * f] = left[f];
            block[2 * f + 1] = right[f];
        }
    }

    /// <summary>
    /// Adds one source into the planar sums. The block is cut into runs where every sample the interpolation
    /// reads lies inside the clip; those mix without a test per sample, and only the few frames at the clip's
    /// edges (its start, its end, a loop's wrap) take the careful path one at a time.
    /// </summary>
    static void MixSource(SoundSource s, SoundClip clip, Scratch sc, int frames, double step, float g0, float g1)
    {
        float[] d = clip.samples;
        int n = clip.frames;
        int channels = clip.channels == 1 ? 1 : 2;
        bool loop = s.loop;
        double pos = s.Cursor;
        if (pos >= n) pos = loop ? pos % n : n;
        float dg = (g1 - g0) / frames;
        int f = 0;
        while (f < frames)
        {
            if (pos >= n)
            {
                if (loop) pos %= n;
                else { End(s); return; }
            }
            if (pos >= 1 && pos < n - 3)
            {
                // Frames k with pos + k * step < n - 3 read inside the clip, with a frame to spare for the
                // fixed-point position of the run.
                int run = (int)Math.Min(frames - f, Math.Ceiling((n - 3 - pos) / step));
                while (run > 1 && pos + (run - 1) * step >= n - 3) run--;
                if (run < 1) run = 1;
                if (channels == 1) RunMono(d, pos, step, run, f, g0, dg, sc);
                else RunStereo(d, pos, step, run, f, g0, dg, sc);
                pos += run * step;
                f += run;
            }
            else
            {
                EdgeFrame(d, channels, pos, n, loop, g0 + f * dg, f, sc);
                pos += step;
                f++;
            }
        }
        if (pos >= n) { if (loop) pos %= n; else { End(s); return; } }
        s.Cursor = pos;
    }

    /// <summary>One frame near the clip's edges: reads wrap for a loop, hold the first sample before the start and are silent after the end.</summary>
    static void EdgeFrame(float[] d, int channels, double pos, int n, bool loop, float g, int f, Scratch sc)
    {
        int i0 = (int)pos;
        float t = (float)(pos - i0);
        for (int c = 0; c < channels; c++)
        {
            float xm1 = At(d, channels, c, i0 - 1, n, loop), x0 = d[i0 * channels + c];
            float x1 = At(d, channels, c, i0 + 1, n, loop), x2 = At(d, channels, c, i0 + 2, n, loop);
            float v = Hermite(xm1, x0, x1, x2, t) * g;
            if (channels == 1) { sc.Left[f] += v; sc.Right[f] += v; }
            else if (c == 0) sc.Left[f] += v;
            else sc.Right[f] += v;
        }
    }

    /// <summary>A run of a mono clip: gather the four neighbours of every frame, then interpolate, ramp and add a vector at a time.</summary>
    static void RunMono(float[] d, double pos, double step, int run, int f0, float g0, float dg, Scratch sc)
    {
        // The caller has checked that frames 0..run-1 read samples 1..n-1 only.
        ref float src = ref MemoryMarshal.GetArrayDataReference(d);
        ref float tr = ref MemoryMarshal.GetArrayDataReference(sc.T);
        ref float m1 = ref MemoryMarshal.GetArrayDataReference(sc.Am1);
        ref float p0 = ref MemoryMarshal.GetArrayDataReference(sc.A0);
        ref float p1 = ref MemoryMarshal.GetArrayDataReference(sc.A1);
        ref float p2 = ref MemoryMarshal.GetArrayDataReference(sc.A2);
        // Positions in 32.32 fixed point: an add per frame, and the fraction comes straight from the low bits.
        long p = (long)(pos * 4294967296.0), dp = (long)(step * 4294967296.0);
        for (int k = 0; k < run; k++)
        {
            int i = (int)(p >> 32);
            Unsafe.Add(ref tr, k) = (p & 0xFFFFFFFFL) * ToFraction;
            p += dp;
            ref float at = ref Unsafe.Add(ref src, i - 1);
            Unsafe.Add(ref m1, k) = at;
            Unsafe.Add(ref p0, k) = Unsafe.Add(ref at, 1);
            Unsafe.Add(ref p1, k) = Unsafe.Add(ref at, 2);
            Unsafe.Add(ref p2, k) = Unsafe.Add(ref at, 3);
        }
        ref float left = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(sc.Left), f0);
        ref float right = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(sc.Right), f0);
        int w = Vector<float>.Count, kk = 0;
        var vg0 = new Vector<float>(g0); var vdg = new Vector<float>(dg);
        for (; kk + w <= run; kk += w)
        {
            var g = vg0 + (Iota + new Vector<float>(f0 + kk)) * vdg;
            var v = Hermite(Vector.LoadUnsafe(ref m1, (nuint)kk), Vector.LoadUnsafe(ref p0, (nuint)kk), Vector.LoadUnsafe(ref p1, (nuint)kk),
                Vector.LoadUnsafe(ref p2, (nuint)kk), Vector.LoadUnsafe(ref tr, (nuint)kk)) * g;
            (Vector.LoadUnsafe(ref left, (nuint)kk) + v).StoreUnsafe(ref left, (nuint)kk);
            (Vector.LoadUnsafe(ref right, (nuint)kk) + v).StoreUnsafe(ref right, (nuint)kk);
        }
        for (; kk < run; kk++)
        {
            float g = g0 + (f0 + kk) * dg;
            float v = Hermite(Unsafe.Add(ref m1, kk), Unsafe.Add(ref p0, kk), Unsafe.Add(ref p1, kk), Unsafe.Add(ref p2, kk), Unsafe.Add(ref tr, kk)) * g;
            Unsafe.Add(ref left, kk) += v;
            Unsafe.Add(ref right, kk) += v;
        }
    }

    /// <summary>A run of an interleaved stereo clip, each channel into its own side.</summary>
    static void RunStereo(float[] d, double pos, double step, int run, int f0, float g0, float dg, Scratch sc)
    {
        ref float src = ref MemoryMarshal.GetArrayDataReference(d);
        ref float tr = ref MemoryMarshal.GetArrayDataReference(sc.T);
        ref float am1 = ref MemoryMarshal.GetArrayDataReference(sc.Am1);
        ref float a0 = ref MemoryMarshal.GetArrayDataReference(sc.A0);
        ref float a1 = ref MemoryMarshal.GetArrayDataReference(sc.A1);
        ref float a2 = ref MemoryMarshal.GetArrayDataReference(sc.A2);
        ref float bm1 = ref MemoryMarshal.GetArrayDataReference(sc.Bm1);
        ref float b0 = ref MemoryMarshal.GetArrayDataReference(sc.B0);
        ref float b1 = ref MemoryMarshal.GetArrayDataReference(sc.B1);
        ref float b2 = ref MemoryMarshal.GetArrayDataReference(sc.B2);
        // Positions in 32.32 fixed point: an add per frame, and the fraction comes straight from the low bits.
        long p = (long)(pos * 4294967296.0), dp = (long)(step * 4294967296.0);
        for (int k = 0; k < run; k++)
        {
            int i = (int)(p >> 32);
            Unsafe.Add(ref tr, k) = (p & 0xFFFFFFFFL) * ToFraction;
            p += dp;
            ref float at = ref Unsafe.Add(ref src, 2 * i - 2);
            Unsafe.Add(ref am1, k) = at;
            Unsafe.Add(ref bm1, k) = Unsafe.Add(ref at, 1);
            Unsafe.Add(ref a0, k) = Unsafe.Add(ref at, 2);
            Unsafe.Add(ref b0, k) = Unsafe.Add(ref at, 3);
            Unsafe.Add(ref a1, k) = Unsafe.Add(ref at, 4);
            Unsafe.Add(ref b1, k) = Unsafe.Add(ref at, 5);
            Unsafe.Add(ref a2, k) = Unsafe.Add(ref at, 6);
            Unsafe.Add(ref b2, k) = Unsafe.Add(ref at, 7);
        }
        ref float left = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(sc.Left), f0);
        ref float right = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(sc.Right), f0);
        int w = Vector<float>.Count, kk = 0;
        var vg0 = new Vector<float>(g0); var vdg = new Vector<float>(dg);
        for (; kk + w <= run; kk += w)
        {
            var g = vg0 + (Iota + new Vector<float>(f0 + kk)) * vdg;
            var t = Vector.LoadUnsafe(ref tr, (nuint)kk);
            var l = Hermite(Vector.LoadUnsafe(ref am1, (nuint)kk), Vector.LoadUnsafe(ref a0, (nuint)kk), Vector.LoadUnsafe(ref a1, (nuint)kk), Vector.LoadUnsafe(ref a2, (nuint)kk), t) * g;
            var r = Hermite(Vector.LoadUnsafe(ref bm1, (nuint)kk), Vector.LoadUnsafe(ref b0, (nuint)kk), Vector.LoadUnsafe(ref b1, (nuint)kk), Vector.LoadUnsafe(ref b2, (nuint)kk), t) * g;
            (Vector.LoadUnsafe(ref left, (nuint)kk) + l).StoreUnsafe(ref left, (nuint)kk);
            (Vector.LoadUnsafe(ref right, (nuint)kk) + r).StoreUnsafe(ref right, (nuint)kk);
        }
        for (; kk < run; kk++)
        {
            float g = g0 + (f0 + kk) * dg, t = Unsafe.Add(ref tr, kk);
            Unsafe.Add(ref left, kk) += Hermite(Unsafe.Add(ref am1, kk), Unsafe.Add(ref a0, kk), Unsafe.Add(ref a1, kk), Unsafe.Add(ref a2, kk), t) * g;
            Unsafe.Add(ref right, kk) += Hermite(Unsafe.Add(ref bm1, kk), Unsafe.Add(ref b0, kk), Unsafe.Add(ref b1, kk), Unsafe.Add(ref b2, kk), t) * g;
        }
    }

    /// <summary>A non-looping clip that has run out is switched off and rewound, as the music player expects.</summary>
    static void End(SoundSource s)
    {
        s.Playing = false;
        s.PausedFlag = false;
        s.Cursor = 0;
    }

    /// <summary>Sample at frame <paramref name="i"/>, wrapping for a loop; outside a one-shot clip the edge holds at the start and is silent after the end.</summary>
    static float At(float[] d, int channels, int c, int i, int n, bool loop)
    {
        if (loop) { i %= n; if (i < 0) i += n; return d[i * channels + c]; }
        if (i < 0) return d[c];
        return i < n ? d[i * channels + c] : 0f;
    }

    /// <summary>4-point, 3rd-order Hermite interpolation between x0 and x1.</summary>
    // Inlined by hand: left to the inliner, the vector form stays a call with its arguments on the stack.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Hermite(float xm1, float x0, float x1, float x2, float t)
    {
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }

    /// <summary>The same interpolation a vector of frames at a time, in the same order of operations.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector<float> Hermite(Vector<float> xm1, Vector<float> x0, Vector<float> x1, Vector<float> x2, Vector<float> t)
    {
        var c1 = 0.5f * (x1 - xm1);
        var c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        var c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }
}
