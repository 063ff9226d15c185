/*
 * Gives the audio tests a known sound and a way to measure what came out. Tone builds sine clips
 * and a game that plays one; a CaptureOutput added to that game's mixer then collects interleaved
 * stereo samples, from which Rms takes the level.
 */
using Downhill.Engine.Audio;
using Downhill.Tests.Support;

namespace Downhill.Tests.Audio;

/// <summary>Keeps the mix of every frame so a test can look at what was heard.</summary>
sealed class CaptureOutput : IAudioOutput
{
    public readonly List<float> Samples = new();
    public string Name => "capture";
    public void Write(ReadOnlySpan<float> stereo) { foreach (var v in stereo) Samples.Add(v); }
    public void EndFrame() { }
    public void Dispose() { }

    /// <summary>
    /// A frame is a left and right pair, so frame f starts at sample 2f and both channels share one
    /// average. The range must already be captured, or the indexer throws.
    /// </summary>
    public float Rms(int fromFrame, int frames)
    {
        double sum = 0;
        for (int i = 2 * fromFrame; i < 2 * (fromFrame + frames); i++) sum += Samples[i] * Samples[i];
        return (float)Math.Sqrt(sum / (2 * frames));
    }
}

static class Tone
{
    public static SoundClip Sine(float hz, float seconds, int rate = 48000, float amp = 0.5f)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amp * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new SoundClip($"sine{hz}", s, 1, rate);
    }

    /// <summary>A game with a listener and one source playing <paramref name="clip"/>.</summary>
    public static TestGame Playing(SoundClip clip, out SoundSource source, bool loop = true, float pitch = 1f, bool listener = true)
    {
        // A lambda cannot capture an out parameter, so the source passes through a local, which
        // the scene callback must have filled by the time With returns.
        SoundSource? s = null;
        var g = TestGame.With(scene =>
        {
            var o = new SceneObject("speaker");
            if (listener) o.AddComponent<SoundListener>();
            s = o.AddComponent(new SoundSource { clip = clip, loop = loop, pitch = pitch, playOnCreated = true });
        });
        source = s!;
        return g;
    }

    public static Mixer MixerOf(TestGame g) => (Mixer)g.Runtime.Backends.Audio;
}
