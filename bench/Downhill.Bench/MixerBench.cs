/*
 * Measures what mixing costs as a share of the sound's own playing time, and how many bytes it
 * allocates. Run builds looping clips, times Mixer.MixBlock over them, sums the same clips plainly
 * for a baseline, then drives a mixer with a WAV output inside a runtime to count bytes there. It
 * returns 0 only when mixing stays under 1 % of real time and both byte counts are zero; the ratio
 * to the baseline is printed but does not decide the result.
 */
using System.Diagnostics;
using Downhill.Engine;
using Downhill.Engine.Audio;

namespace Downhill.Bench;

/// <summary>
/// N playing sources (16 unless given) (mono and stereo, pitches 0.05 to 1.3, looping) mixed at 48 kHz. The baseline is the bare
/// work of summing 16 buffers into a block without resampling, in the same run.
/// </summary>
public static class MixerBench
{
    public static int Run(int sources = 16)
    {
        const int blocks = 4000;
        var clips = new SoundClip[sources];
        var list = new List<SoundSource>();
        for (int i = 0; i < sources; i++)
        {
            // Sources 3, 7, 11 and so on are stereo, and odd ones run at 32 kHz, so the mix covers
            // both channel counts and both rates. Each clip lasts two seconds: source 3 gets 32000
            // * 2 * 2 = 128,000 floats.
            int ch = i % 4 == 3 ? 2 : 1, rate = i % 2 == 0 ? 48000 : 32000;
            var s = new float[rate * ch * 2];
            for (int k = 0; k < s.Length; k++) s[k] = MathF.Sin(k * 0.01f * (i + 1)) * 0.1f;
            clips[i] = new SoundClip($"c{i}", s, ch, rate);
            // Source 0 plays at pitch 0.05 and source 15 at 1.25; source 16 starts again at 0.05,
            // so a larger count repeats the same spread.
            var src = new SoundSource { clip = clips[i], loop = true, pitch = 0.05f + (i % 16) * 0.08f, volume = 0.5f };
            src.Play();
            list.Add(src);
        }
        var block = new float[Mixer.BlockFrames * 2];

        // Warm up long enough for the tiered JIT to settle on its final code, then time the mixer.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 0.5) Mixer.MixBlock(list, block, 1f);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int b = 0; b < blocks; b++) Mixer.MixBlock(list, block, 1f);
        double mixSeconds = sw.Elapsed.TotalSeconds;
        long allocBytes = GC.GetAllocatedBytesForCurrentThread() - alloc0;

        // Baseline: the same number of samples summed straight from the clips.
        sw.Restart();
        // One read position per clip, kept from block to block so that each clip loops as a whole.
        int[] pos = new int[sources];
        for (int b = 0; b < blocks; b++)
        {
            Array.Clear(block);
            for (int i = 0; i < sources; i++)
            {
                var d = clips[i].samples;
                for (int f = 0; f < Mixer.BlockFrames; f++)
                {
                    // One array element feeds both channels, with no pitch or channel handling;
                    // the 0.5 matches the volume of the sources above.
                    float v = d[pos[i]] * 0.5f;
                    block[2 * f] += v; block[2 * f + 1] += v;
                    if (++pos[i] == d.Length) pos[i] = 0;
                }
            }
        }
        double baseSeconds = sw.Elapsed.TotalSeconds;

        // The whole per-frame path in a runtime, for allocations: collecting sources, mixing, a WAV writer.
        string wavPath = Path.Combine(Path.GetTempPath(), $"downhill-bench-{Guid.NewGuid():N}.wav");
        long frameAlloc;
        {
            var backends = EngineBackends.Headless();
            AudioOut.AddWav(backends, wavPath, out _);
            // Disposed at the closing brace, before the WAV file is deleted.
            using var rt = new Runtime(backends);
            rt.SceneList.Add("bench", scene =>
            {
                var o = new SceneObject("speakers");
                o.AddComponent<SoundListener>();
                for (int i = 0; i < sources; i++) o.AddComponent(new SoundSource { clip = clips[i], loop = true, pitch = 0.05f + (i % 16) * 0.08f, playOnCreated = true });
            });
            rt.LoadNow("bench");
            var mixer = (Mixer)backends.Audio;
            // Sixty updates go uncounted first, so one-time set-up stays out of the figure. Update
            // is called directly rather than through rt.Frame, which leaves the rest of the frame
            // loop out of the count.
            for (int i = 0; i < 60; i++) mixer.Update(rt.Live, 1f / 60f, rt.ListenerVolume);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) mixer.Update(rt.Live, 1f / 60f, rt.ListenerVolume);
            frameAlloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        File.Delete(wavPath);

        // The cast keeps the division from dropping the fraction. A share of 0.005 means 5 ms of
        // mixing for each second of sound.
        double audioSeconds = blocks * (double)Mixer.BlockFrames / Mixer.SampleRate;
        double share = mixSeconds / audioSeconds, baseShare = baseSeconds / audioSeconds;
        Console.WriteLine($"mixer: {sources} sources, {blocks} blocks of {Mixer.BlockFrames} frames = {audioSeconds:f1} s of sound");
        Console.WriteLine($"  mixing took {mixSeconds * 1000:f1} ms: {share:f5} of real time (baseline plain sum {baseShare:f5}, ratio {share / baseShare:f2})");
        Console.WriteLine($"  allocated {allocBytes} bytes over the blocks; {frameAlloc} bytes over 600 frames of the full path with a WAV writer");
        Console.WriteLine(FormattableString.Invariant(
            $"{{\"bench\":\"mixer\",\"sources\":{sources},\"sample_rate\":{Mixer.SampleRate},\"realtime_share\":{share:f5},\"baseline_share\":{baseShare:f5},\"ratio_to_baseline\":{share / baseShare:f2},\"alloc_bytes_per_block\":{(double)allocBytes / blocks:f1},\"alloc_bytes_per_frame_full_path\":{(double)frameAlloc / 600:f1}}}"));
        return share < 0.01 && allocBytes == 0 && frameAlloc == 0 ? 0 : 1;
    }
}
