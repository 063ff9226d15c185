using System.Diagnostics;
using System.Numerics;
using Downhill.Engine;
using Downhill.MusicPlayer;

namespace Downhill.Bench;

/// <summary>
/// One frame's work of the menu's music display: the circle visualiser, the 15-bar visualiser and the
/// now-playing line, on a source that moves on by a frame of sound each time. The baseline is FftSharp's
/// bare 128-point transform (what 64 bins need) of the same samples, in the same run.
/// </summary>
public static class MusicBench
{
    public static int Run()
    {
        const int frames = 5000, step = 800;      // 48 kHz at 60 frames a second
        var samples = new float[48000 * 30];
        var rng = new Random(5);
        for (int i = 0; i < samples.Length; i++)
            samples[i] = 0.3f * MathF.Sin(i * 0.02f) + 0.2f * MathF.Sin(i * 0.31f) + 0.05f * (float)(rng.NextDouble() - 0.5);
        var clip = new SoundClip("bench", samples, 1, 48000);

        YonderlyMusicManager.ResetClassState();
        using var rt = new Runtime(EngineBackends.Headless());
        MusicVisulizer vis = null!;
        BarVisulization bars = null!;
        NowPlaying now = null!;
        SoundSource src = null!;
        rt.SceneList.Add("bench", _ =>
        {
            var o = new SceneObject("Music");
            o.AddComponent<SoundListener>();
            src = o.AddComponent(new SoundSource());
            var m = o.AddComponent(new YonderlyMusicManager { loadFromResources = false, playOnAwake = true });
            m.playList.Add(clip);
            ScreenSprite Sprite(string n) => new SceneObject(n).AddComponent(new ScreenSprite());
            ScreenSlider Slider(string n, float v) => new SceneObject(n).AddComponent(new ScreenSlider { value = v });
            vis = o.AddComponent(new MusicVisulizer
            {
                bg = Sprite("bg"), bigCircle = Sprite("big"), smallCircle = Sprite("small"), speed = 30,
                colorSlider = Slider("h", 0.1f), sValueSlider = Slider("s", 0.6f), vValueSlider = Slider("v", 0.8f),
            });
            vis.bigCircleTransform = vis.bigCircle!.gameObject;
            vis.smallCircleTransform = vis.smallCircle!.gameObject;
            bars = o.AddComponent(new BarVisulization { barsSprites = Enumerable.Range(0, 15).Select(i => Sprite($"bar{i}")).ToArray() });
            var t = new SceneObject("text");
            now = t.AddComponent(new NowPlaying { nowPlayingText = t.AddComponent(new ScreenText()), musicLength = t.AddComponent(new ScreenSlider()) });
        });
        rt.LoadNow("bench");
        for (int i = 0; i < 10; i++) rt.Frame(1f / 60f);    // the manager plays

        long framesTotal = clip.frames - 2 * step;
        void Advance() { src.Cursor += step; if (src.Cursor >= framesTotal) src.Cursor = 4096; }

        void OneFrame() { vis.onFrame(); bars.onFrame(); now.onFrame(); }

        // Baseline: the bare transform of 128 samples at the same cursor.
        var work = new Complex[128];
        void Bare()
        {
            int c = (int)src.Cursor - 128;
            for (int k = 0; k < 128; k++) work[k] = new Complex(samples[c + k], 0);
            FftSharp.FFT.Forward(work.AsSpan());
        }

        // Rounds of each in turn, after a warm-up long enough for the JIT's final tier; the fastest round counts.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 1.5) { Advance(); OneFrame(); Advance(); Bare(); }
        double ours = double.MaxValue, bare = double.MaxValue;
        long alloc = 0;
        for (int round = 0; round < 7; round++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < frames; i++) { Advance(); OneFrame(); }
            ours = Math.Min(ours, sw.Elapsed.TotalSeconds);
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            sw.Restart();
            for (int i = 0; i < frames; i++) { Advance(); Bare(); }
            bare = Math.Min(bare, sw.Elapsed.TotalSeconds);
        }
        alloc /= 7;

        // Frames in which the line's text stays the same (the display shows whole seconds) allocate nothing.
        OneFrame();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) OneFrame();
        long steadyAlloc = GC.GetAllocatedBytesForCurrentThread() - a1;

        double ratio = ours / bare;
        new Report("music")
            .Add("frames", frames)
            .Add("us_per_frame", ours / frames * 1e6)
            .Add("baseline_us_per_frame", bare / frames * 1e6)
            .Add("ratio", Math.Round(ratio, 3))
            .Add("alloc_bytes_per_frame_avg", Math.Round((double)alloc / frames, 2))
            .Add("line_rebuilds_per_round", frames * step / 48000)
            .Add("alloc_bytes_600_frames_same_second", steadyAlloc)
            .Print();
        return ratio <= 1.5 && steadyAlloc == 0 ? 0 : 1;
    }
}
