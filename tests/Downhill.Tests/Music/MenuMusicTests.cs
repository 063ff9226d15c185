/*
 * Tests the menu's music from two sides. The first test drives a game in this process and follows
 * one music manager through scene changes; the second runs the command line headless, records the
 * sound to a WAV file and works out from its spectrum which track was heard. For that, ReadMono
 * turns the recording into samples, Profile reduces a stretch of them to band levels, and Distance
 * says how far apart two such profiles are.
 */
using System.Numerics;
using Downhill.Content;
using Downhill.MusicPlayer;
using Downhill.Tests.Support;

namespace Downhill.Tests.Music;

public class MenuMusicTests
{
    /// <summary>
    /// Presses and releases at the element's centre with a frame after each, so the control sees
    /// the two as separate steps. The element must exist under that name in the loaded scene.
    /// </summary>
    static void Tap(TestGame g, string name)
    {
        var el = g.Runtime.FindAnyByName(name)!.GetComponent<ScreenElement>()!;
        var p = el.screenRect.Center;
        g.Runtime.Input.AddTouch(new Touch(0, p, TouchPhase.Began));
        g.Frame();
        g.Runtime.Input.AddTouch(new Touch(0, p, TouchPhase.Ended));
        g.Frame();
    }

    [Fact]
    public void The_menu_music_plays_on_through_a_race_and_back_with_one_manager()
    {
        using var g = new TestGame();
        GameScenes.Register(g.Runtime.SceneList);
        g.Load("menu");
        g.Seconds(1);
        var m = YonderlyMusicManager.instance!;
        Assert.True(m.IsPlaying());
        Assert.True(m.GetPlayListLength() >= 6);
        Assert.Equal(m.GetPlayListLength(), m.playList.Select(c => c.name).Distinct().Count());
        Assert.All(m.playList, c => Assert.Contains(Downhill.Content.Sound.MusicLibrary.Tracks, t => t.Name == c.name));

        Tap(g, "NextButton");
        // Track numbers count from 0, so 1 is the second track; the panel's text further down
        // shows the same track as "2.".
        Assert.Equal(1, m.CurrentTrackNumber());
        g.Seconds(1);
        float before = m.TimeInSeconds();

        g.Runtime.LoadNow("lakeside");
        g.Seconds(2);
        Assert.Same(m, Assert.Single(Component.FindObjectsOfType<YonderlyMusicManager>()));
        Assert.True(m.IsPlaying());
        // Two seconds of play have passed since the reading, and the position has moved on by
        // about as much. A track restarted by the scene change would be near 2 seconds in all.
        Assert.InRange(m.TimeInSeconds(), before + 1.9f, before + 2.2f);

        g.Runtime.LoadNow("menu");
        g.Seconds(1);
        g.Runtime.LoadNow("menu");
        g.Seconds(1);
        // Loading the menu twice more must not leave a second manager behind. The play time since
        // the first reading is now 2 + 1 + 1 = 4 seconds.
        Assert.Same(m, Assert.Single(Component.FindObjectsOfType<YonderlyMusicManager>()));
        Assert.Equal(1, m.CurrentTrackNumber());
        Assert.InRange(m.TimeInSeconds(), before + 3.9f, before + 4.3f);

        // The new menu's panel shows and works the manager that lived on.
        var line = g.Runtime.FindAnyByName("NowPlayingText")!.GetComponent<ScreenText>()!.text;
        Assert.StartsWith("2.  " + m.NowPlaying().name + " (", line);
        var bars = Component.FindObjectOfType<BarVisulization>()!;
        Assert.Contains(bars.barsSprites, b => b.gameObject.localScale.X > 0);
        Tap(g, "MuteButton");
        Assert.Equal(0f, m.volume);
        Assert.Equal("Unmute", g.Runtime.FindAnyByName("MuteButton")!.GetComponent<ScreenText>()!.text);
    }

    [Fact]
    public void Headless_menu_pressing_next_changes_the_spectrum_heard()
    {
        string dir = Path.Combine(Path.GetTempPath(), "downhill-music-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "a.wav"), script = Path.Combine(dir, "s.txt"), report = Path.Combine(dir, "r.json");
            File.WriteAllText(script, "4 tap NextButton\n");
            int code = Downhill.App.Cli.Run(new[] { "--headless", "--scene", "menu", "--seconds", "8", "--audio-out", wav, "--script", script, "--report", report, "--profile", dir });
            Assert.Equal(0, code);
            var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("music");
            Assert.Equal(1, json.GetProperty("track").GetInt32());
            Assert.True(json.GetProperty("playing").GetBoolean());
            // The tap comes at 4 seconds of an 8-second run, so the new track has played for about
            // 4 seconds at the end.
            Assert.InRange(json.GetProperty("position").GetDouble(), 3.8, 4.1);

            // What was heard before and after the press, each set against the tracks' own clips at the
            // positions they would have reached: before, it is one track; after, it is the new one.
            var heard = ReadMono(wav);
            var clips = Downhill.Content.Sound.MusicLibrary.Tracks.Select(t => SoundClips.Find(t.Path)!).ToList();
            var next = clips.Single(c => c.name == json.GetProperty("clip").GetString());
            // The moment the new track began, counted back from the end: a position of 3.95 puts
            // it at 4.05. The stretch heard from 5.5 to 7.5 is then 1.45 to 3.45 within that
            // track.
            double nextStart = 8 - json.GetProperty("position").GetDouble();
            var before = Profile(heard, 48000, 2.0, 3.8);
            // The starting track is not taken from the report but recognised: it is the clip whose
            // profile over the same seconds lies nearest to the recording. Both stretches stay
            // clear of the change at about 4 seconds.
            var first = clips.OrderBy(c => Distance(before, Profile(c.samples, c.sampleRate, 2.0, 3.8))).First();
            Assert.NotSame(next, first);

            var after = Profile(heard, 48000, 5.5, 7.5);
            double asNext = Distance(after, Profile(next.samples, next.sampleRate, 5.5 - nextStart, 7.5 - nextStart));
            double asFirst = Distance(after, Profile(first.samples, first.sampleRate, 5.5, 7.5));
            // The new track has to match closely and also be more than three times nearer than the
            // old one would be had it gone on, so two similar tracks cannot pass by chance.
            Assert.True(asNext < 1.5 && asNext * 3 < asFirst,
                $"after the change the spectrum is {asNext:f2} dB from {next.name} and {asFirst:f2} dB from {first.name} going on");
        }
        finally
        {
            Downhill.Content.Sound.SoundBank.Reset();
            Directory.Delete(dir, true);
        }
    }

    static float[] ReadMono(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        // Skips a 44-byte header and reads 4 bytes a frame, two 16-bit channels. Dividing the sum
        // by 65536 averages them and scales to the range -1 to 1: 16384 in both gives 0.5.
        var m = new float[(bytes.Length - 44) / 4];
        for (int i = 0; i < m.Length; i++)
            m[i] = (BitConverter.ToInt16(bytes, 44 + 4 * i) + BitConverter.ToInt16(bytes, 46 + 4 * i)) / 65536f;
        return m;
    }

    /// <summary>Power in 20 log-spaced bands from 60 Hz to 8 kHz over a stretch of mono samples, normalised, in decibels.</summary>
    static double[] Profile(float[] mono, int rate, double from, double to)
    {
        // The size follows the rate to keep the bins about equally wide, 11.7 Hz at 48000 and 10.8
        // Hz at 22050, so that recording and clip can be compared.
        int n = rate >= 44100 ? 4096 : 2048;
        var bands = new double[20];
        var work = new Complex[n];
        for (int start = (int)(from * rate); start + n <= (int)(to * rate); start += n / 2)
        {
            // A Hann window fades both ends of the block to limit leakage between bins; blocks
            // overlap by half, so sound faded in one counts in the next.
            for (int i = 0; i < n; i++) work[i] = new Complex(mono[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n)), 0);
            FftSharp.FFT.Forward(work);
            for (int k = 1; k < n / 2; k++)
            {
                double hz = k * (double)rate / n;
                if (hz < 60 || hz >= 8000) continue;
                // Equal frequency ratios get equal bands: 1000 Hz gives 0.575 * 20 = 11.5, so band
                // 11. The check above keeps 8000 Hz out, which would give index 20, past the end.
                bands[(int)(Math.Log(hz / 60) / Math.Log(8000.0 / 60) * bands.Length)] += work[k].Magnitude * work[k].Magnitude;
            }
        }
        double total = bands.Sum();
        // Dividing by the total takes loudness out of the comparison, and the small constant stops
        // an empty band at -120 dB instead of minus infinity.
        return bands.Select(e => 10 * Math.Log10(e / total + 1e-12)).ToArray();
    }

    static double Distance(double[] a, double[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Average();
}
