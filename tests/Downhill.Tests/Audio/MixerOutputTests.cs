/*
 * Mixes named sets of sources through Mixer.MixBlock and compares the result with a stored
 * fixture. For each case Make builds the sources, Tweak changes them before a block, and Run mixes
 * all the blocks in turn, so cursors, pauses and gains carry over from one block to the next. The
 * blocks add up to 1362 frames, or 2724 samples. A new case needs its name in Cases, an arm in
 * Make and a fixture file.
 */
using Downhill.Engine.Audio;

namespace Downhill.Tests.Audio;

/// <summary>
/// The mixer's output against a recording of the straightforward per-sample mixer it replaced: the same sources,
/// pitches, gains and block sizes must give the same samples within one 16-bit step, and leave every source at the
/// same place.
/// </summary>
public class MixerOutputTests
{
    /// <summary>Blocks of uneven sizes, so runs start and end at every offset; the listener level moves between them.</summary>
    static readonly (int frames, float master)[] Blocks = [(512, 1f), (37, 1f), (1, 0.8f), (300, 0.5f), (512, 0.5f)];

    /// <summary>
    /// One 16-bit step on the -1 to 1 scale of the samples, the largest difference allowed.
    /// </summary>
    const float OneStep = 1f / 32768f;

    /// <summary>
    /// Interleaved test signal. The first sine's frequency grows with the channel number, so
    /// swapped or merged channels show up in the comparison; the peak stays within 0.8.
    /// </summary>
    static float[] Ramp(int frames, int channels, float freq)
    {
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = 0.6f * MathF.Sin(i * freq * (c + 1)) + 0.2f * MathF.Cos(i * 0.37f);
        return s;
    }

    static SoundSource Source(int frames, int channels, int rate, float pitch, float volume, bool loop, double cursor = 0, float freq = 0.05f)
    {
        var s = new SoundSource { clip = new SoundClip("fixture", Ramp(frames, channels, freq), channels, rate), pitch = pitch, volume = volume, loop = loop };
        s.Play();
        // Set after Play, so the requested position is the one mixing starts from. It counts clip
        // frames and may be fractional, such as 998.25.
        s.Cursor = cursor;
        return s;
    }

    /// <summary>Each case: its sources, and what changes before each block (volume moves ramp the gain).</summary>
    public static readonly TheoryData<string> Cases = new()
    {
        "mono-48k-pitch1", "mono-32k-slow", "stereo-44k-fast", "stereo-oneshot-ends", "mono-oneshot-tiny",
        "loops-of-1-2-3-frames", "pitch-clamped", "pitch-held", "volume-moves", "paused-and-stopped",
        "near-the-end", "many-together",
    };

    /// <summary>
    /// Each arm aims at one edge. The 700-frame one-shot at pitch 1 ends inside the fourth block,
    /// which covers frames 550 to 849. The held pitches are zero, negative and NaN, with cursors
    /// off zero so that any movement or reset shows. The cases near the end start within a few
    /// frames of it, so the end is crossed in the first block. Sources are built afresh on every
    /// call, because mixing changes them.
    /// </summary>
    static List<SoundSource> Make(string name) => name switch
    {
        "mono-48k-pitch1" => [Source(4000, 1, 48000, 1f, 0.8f, true)],
        "mono-32k-slow" => [Source(3000, 1, 32000, 0.37f, 1f, true)],
        "stereo-44k-fast" => [Source(5000, 2, 44100, 1.3f, 0.7f, true)],
        "stereo-oneshot-ends" => [Source(700, 2, 48000, 1f, 1f, false)],
        "mono-oneshot-tiny" => [Source(5, 1, 48000, 2.5f, 1f, false), Source(3, 1, 22050, 0.3f, 1f, false)],
        "loops-of-1-2-3-frames" => [Source(1, 1, 48000, 0.7f, 0.5f, true), Source(2, 2, 48000, 1.1f, 0.5f, true), Source(3, 1, 11025, 0.9f, 0.5f, true)],
        "pitch-clamped" => [Source(20000, 1, 48000, 100f, 0.6f, true), Source(9000, 2, 96000, 40f, 0.6f, true)],
        "pitch-held" => [Source(2000, 1, 48000, 0f, 1f, true, 10.5), Source(2000, 1, 48000, -1f, 1f, true, 3), Source(2000, 2, 48000, float.NaN, 1f, true, 7)],
        "volume-moves" => [Source(6000, 1, 48000, 0.9f, 0.2f, true), Source(6000, 2, 48000, 1.05f, 0.9f, true)],
        "paused-and-stopped" => PausedAndStopped(),
        "near-the-end" => [Source(1000, 1, 48000, 1.7f, 1f, true, 998.25), Source(1000, 2, 24000, 0.6f, 1f, false, 990.5), Source(1000, 1, 48000, 1f, 1f, true, 999.999)],
        "many-together" => Many(),
        _ => throw new ArgumentException(name),
    };

    static List<SoundSource> PausedAndStopped()
    {
        var a = Source(2000, 1, 48000, 1f, 1f, true);
        // Held through the first three blocks, 550 frames, until Tweak resumes it before block 3.
        a.Pause();
        var b = Source(2000, 1, 48000, 1f, 1f, true);
        b.Stop();
        var c = Source(2000, 2, 48000, 0.8f, 1f, true);
        c.clip = new SoundClip("empty", [], 2, 48000);   // an empty clip stops its source
        // Changing the clip stops a source, so Play is called again to send the empty clip through
        // the mixer.
        c.Play();
        // The last source plays normally, so the silent ones are tested beside one that is heard.
        return [a, b, c, Source(2000, 1, 48000, 1.2f, 0.4f, true)];
    }

    static List<SoundSource> Many()
    {
        var list = new List<SoundSource>();
        for (int i = 0; i < 24; i++)
            list.Add(Source(1500 + 97 * i, i % 3 == 0 ? 2 : 1, i % 2 == 0 ? 48000 : 32000, 0.05f + i * 0.11f, 0.3f + 0.02f * i, i % 5 != 4, freq: 0.01f * (i + 1)));
        return list;
    }

    /// <summary>Before block b: what a game would change between frames.</summary>
    static void Tweak(string name, List<SoundSource> sources, int b)
    {
        if (name == "volume-moves")
        {
            // Blocks count from 0, so the default arm serves blocks 0 and 4, and the 0.2 given in
            // Make is replaced before anything is mixed. NaN, 2 and -1 test volumes outside the 0
            // to 1 range.
            sources[0].volume = b switch { 1 => 1f, 2 => float.NaN, 3 => 2f, _ => 0.3f };
            sources[1].volume = b switch { 1 => 0f, 2 => 0.5f, 3 => -1f, _ => 0.9f };
        }
        if (name == "paused-and-stopped" && b == 3) sources[0].UnPause();
    }

    /// <summary>The samples of every block one after another, then per source its cursor and whether it plays.</summary>
    static (float[] samples, double[] cursors, bool[] playing) Run(string name)
    {
        var sources = Make(name);
        var all = new List<float>();
        for (int b = 0; b < Blocks.Length; b++)
        {
            Tweak(name, sources, b);
            // A fresh, zeroed buffer with two samples per frame, so nothing from the last block
            // can leak into this one.
            var block = new float[Blocks[b].frames * 2];
            Mixer.MixBlock(sources, block, Blocks[b].master);
            all.AddRange(block);
        }
        return ([.. all], sources.Select(s => s.Cursor).ToArray(), sources.Select(s => s.Playing).ToArray());
    }

    /// <summary>
    /// Fixtures are looked up beside the test assembly, so they have to be copied to the build
    /// output.
    /// </summary>
    static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "mixer", name + ".bin");

    [Theory]
    [MemberData(nameof(Cases))]
    public void Output_matches_the_recorded_mix(string name)
    {
        var (samples, cursors, playing) = Run(name);
        using var r = new BinaryReader(File.OpenRead(FixturePath(name)));
        // The fixture is read strictly in order: a sample count, that many floats, a source count,
        // then a double cursor and a one-byte playing flag per source.
        int n = r.ReadInt32();
        Assert.Equal(n, samples.Length);
        for (int i = 0; i < n; i++)
        {
            float want = r.ReadSingle();
            if (MathF.Abs(samples[i] - want) > OneStep)
                Assert.Fail($"{name}: sample {i} (frame {i / 2}, channel {i % 2}) is {samples[i]}, recorded {want}");
        }
        int m = r.ReadInt32();
        Assert.Equal(m, cursors.Length);
        for (int i = 0; i < m; i++)
        {
            double want = r.ReadDouble();
            bool wantPlaying = r.ReadBoolean();
            Assert.True(wantPlaying == playing[i], $"{name}: source {i} playing {playing[i]}, recorded {wantPlaying}");
            // Cursors are compared to a millionth of a clip frame, because a small error in the
            // step would add up over later blocks even while the samples still match.
            Assert.True(Math.Abs(cursors[i] - want) < 1e-6, $"{name}: source {i} cursor {cursors[i]}, recorded {want}");
        }
    }
}
