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

    /// <summary>Mixes one block of interleaved stereo into <paramref name="block"/>, advancing every playing source.</summary>
    public static void MixBlock(List<SoundSource> sources, Span<float> block, float master)
    {
        block.Clear();
        int frames = block.Length / 2;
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
            if (clip.channels == 1) MixMono(s, clip, block, frames, step, from, gain);
            else MixStereo(s, clip, block, frames, step, from, gain);
        }
    }

    static void MixMono(SoundSource s, SoundClip clip, Span<float> block, int frames, double step, float g0, float g1)
    {
        float[] d = clip.samples;
        int n = clip.frames;
        bool loop = s.loop;
        double pos = s.Cursor;
        if (pos >= n) pos = loop ? pos % n : n;
        float dg = (g1 - g0) / frames;
        float g = g0;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (loop) pos %= n;
                else { End(s); return; }
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            float xm1, x0, x1, x2;
            if (i0 >= 1 && i0 + 2 < n) { xm1 = d[i0 - 1]; x0 = d[i0]; x1 = d[i0 + 1]; x2 = d[i0 + 2]; }
            else { xm1 = At(d, 1, 0, i0 - 1, n, loop); x0 = d[i0]; x1 = At(d, 1, 0, i0 + 1, n, loop); x2 = At(d, 1, 0, i0 + 2, n, loop); }
            float v = Hermite(xm1, x0, x1, x2, t) * g;
            block[2 * f] += v;
            block[2 * f + 1] += v;
            g += dg;
            pos += step;
        }
        if (pos >= n) { if (loop) pos %= n; else { End(s); return; } }
        s.Cursor = pos;
    }

    static void MixStereo(SoundSource s, SoundClip clip, Span<float> block, int frames, double step, float g0, float g1)
    {
        float[] d = clip.samples;
        int n = clip.frames;
        bool loop = s.loop;
        double pos = s.Cursor;
        if (pos >= n) pos = loop ? pos % n : n;
        float dg = (g1 - g0) / frames;
        float g = g0;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (loop) pos %= n;
                else { End(s); return; }
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            for (int c = 0; c < 2; c++)
            {
                float xm1, x0, x1, x2;
                if (i0 >= 1 && i0 + 2 < n) { xm1 = d[2 * i0 - 2 + c]; x0 = d[2 * i0 + c]; x1 = d[2 * i0 + 2 + c]; x2 = d[2 * i0 + 4 + c]; }
                else { xm1 = At(d, 2, c, i0 - 1, n, loop); x0 = d[2 * i0 + c]; x1 = At(d, 2, c, i0 + 1, n, loop); x2 = At(d, 2, c, i0 + 2, n, loop); }
                block[2 * f + c] += Hermite(xm1, x0, x1, x2, t) * g;
            }
            g += dg;
            pos += step;
        }
        if (pos >= n) { if (loop) pos %= n; else { End(s); return; } }
        s.Cursor = pos;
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
    static float Hermite(float xm1, float x0, float x1, float x2, float t)
    {
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }
}
