using System.Diagnostics;
using System.Globalization;
using Downhill.App;
using Downhill.Content;
using Downhill.Content.Sound;
using Downhill.Engine;

namespace Downhill.Bench;

/// <summary>
/// Scene loads headless, each from the request to the end of its first frame, in the order a player meets
/// them: the menu at start, a course from the menu, a few seconds of it, then a retry. The baseline is a
/// player's warm menu: the first menu load of a process whose profile already holds the sound and music
/// cache, so nothing is composed. Each scene runs in a process of its own, so its peak memory is its own;
/// a second figure is the peak of a race run on its own (no menu before it), as a player starts one by name.
/// </summary>
public static class LoadBench
{
    /// <summary>One course of each kind: stage 1 and stage 2, one and two players.</summary>
    public static readonly string[] Kinds = ["ridgeline", "ridgelinemultiplayer", "meadowrun", "meadowrunmultiplayer"];

    const float Dt = 1f / 60f;
    const int Runs = 3;

    static double Median(IEnumerable<double> xs)
    {
        var a = xs.Order().ToArray();
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }
    const int SettleFrames = 180;

    /// <summary>Runs every scene in its own process over one warmed profile and prints a table and the worst ratios.</summary>
    public static int Run(string[] scenes)
    {
        if (scenes.Length == 0) scenes = Kinds;
        string profile = Path.Combine(Path.GetTempPath(), "downhill-bench-load-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // A first run of each scene fills the profile's caches (sounds, music, pictures), as a player's first
            // race of that kind does; it is not measured.
            foreach (var s in scenes)
                if (Child(s, profile) == null) { Console.Error.WriteLine($"load: the warm-up run of {s} failed"); return 1; }
            var rows = new List<(string Scene, Dictionary<string, double> F)>();
            var menus = new List<double>();
            foreach (var s in scenes)
            {
                // The median of a few runs: the machine's other work moves single loads a good deal.
                var runs = new List<Dictionary<string, double>>();
                for (int i = 0; i < Runs; i++)
                {
                    var run = Child(s, profile);
                    if (run == null) { Console.Error.WriteLine($"load: the run of {s} failed"); return 1; }
                    runs.Add(run);
                }
                var f = runs[0].Keys.ToDictionary(k => k, k => Median(runs.Select(r => r[k])));
                menus.AddRange(runs.Select(r => r["menu_s"]));
                // The race on its own, as `--headless --autopilot --scene NAME` runs it: a minute of driving, no menu before it.
                f["race_peak_mb"] = RacePeakMb(s, profile);
                rows.Add((s, f));
            }
            // One baseline for every row: the median warm menu of all the runs.
            double menu = Median(menus);
            foreach (var (_, f) in rows) f["menu_s"] = menu;
            Console.WriteLine($"benchmark load (headless, Release; seconds, MB, frame ms; medians of {Runs} runs)");
            Console.WriteLine($"  {"scene",-26} {"menu",7} {"first",7} {"/menu",6} {"retry",7} {"peak",7} {"race pk",8} {"3s mean",8} {"3s max",7} {"racing",7}");
            foreach (var (s, f) in rows)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {s,-26} {f["menu_s"],7:F3} {f["course_s"],7:F3} {f["course_s"] / f["menu_s"],6:F2} {f["retry_s"],7:F3} {f["peak_mb"],7:F0} {f["race_peak_mb"],8:F0} {f["frame_mean_ms"],8:F2} {f["frame_max_ms"],7:F1} {f["racing_mean_ms"],7:F2}"));
            var report = new Report("load").Add("menu_s", Math.Round(menu, 3));
            foreach (var (s, f) in rows)
                report.Add(s + "_over_menu", Math.Round(f["course_s"] / f["menu_s"], 3))
                    .Add(s + "_retry_s", Math.Round(f["retry_s"], 3))
                    .Add(s + "_peak_mb", Math.Round(f["peak_mb"], 1))
                    .Add(s + "_race_peak_mb", Math.Round(f["race_peak_mb"], 1));
            var baseRow = rows[0].F;
            return report
                .Add("worst_over_menu", Math.Round(rows.Max(r => r.F["course_s"] / r.F["menu_s"]), 3))
                .Add("worst_retry_s", Math.Round(rows.Max(r => r.F["retry_s"]), 3))
                .Add("worst_peak_mb", Math.Round(rows.Max(r => r.F["peak_mb"]), 1))
                .Add("worst_race_peak_mb", Math.Round(rows.Max(r => r.F["race_peak_mb"]), 1))
                .Add("worst_over_first_row_load", Math.Round(rows.Max(r => r.F["course_s"] / r.F["menu_s"]) / (baseRow["course_s"] / baseRow["menu_s"]), 3))
                .Add("worst_over_first_row_peak", Math.Round(rows.Max(r => r.F["peak_mb"]) / baseRow["peak_mb"], 3))
                .Add("worst_over_first_row_race_peak", Math.Round(rows.Max(r => r.F["race_peak_mb"]) / baseRow["race_peak_mb"], 3))
                .Print();
        }
        finally
        {
            try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The resident high-water mark of the game running one headless race, read from /proc until it ends; -1 where that cannot be read.</summary>
    static double RacePeakMb(string scene, string profile)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "downhill.dll");
        if (!File.Exists(dll) || !OperatingSystem.IsLinux()) return -1;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--headless", "--no-realtime", "--autopilot", "--scene", scene, "--seconds", "60", "--profile", profile }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double peakKb = -1;
        while (!p.WaitForExit(20))
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peakKb = Math.Max(peakKb, double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture));
            }
            catch (IOException) { }
        }
        return peakKb < 0 ? -1 : peakKb / 1024.0;
    }

    /// <summary>Runs <see cref="One"/> in a child process and reads back its figures (key=value lines).</summary>
    static Dictionary<string, double>? Child(string scene, string profile)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Downhill.Bench.dll"), "load-one", scene, profile }) psi.ArgumentList.Add(a);
        return Figures(psi);
    }

    /// <summary>Runs a child benchmark process and reads its key=value lines; null (and its errors shown) when it fails.</summary>
    internal static Dictionary<string, double>? Figures(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var figures = new Dictionary<string, double>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            int eq = line.IndexOf('=');
            if (eq > 0 && double.TryParse(line[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) figures[line[..eq]] = v;
        }
        p.WaitForExit();
        if (p.ExitCode != 0) { Console.Error.Write(err.Result); return null; }
        return figures;
    }

    /// <summary>
    /// One scene in this process: the warm menu, the scene from the menu, its first three seconds of frames,
    /// a retry and a second of frames after it. Prints key=value lines, the peak resident memory last.
    /// </summary>
    public static int One(string scene, string profileDir)
    {
        AppState.Reset();
        Log.ConsoleLevel = LogLevel.Warning;
        var profile = Profile.Resolve(profileDir);
        profile.Create();
        using var rt = new Runtime(EngineBackends.Headless()) { Profile = profile };
        var options = new GameOptions { Autopilot = true };
        options.Catalogue.WorkingCacheDir = Path.Combine(profile.CacheDir, "courses");
        SoundBank.Register(Path.Combine(profile.CacheDir, "sound"));
        Downhill.Content.Art.HudArt.CacheDirectory = Path.Combine(profile.CacheDir, "pictures");
        GameScenes.Register(rt.SceneList, options);
        if (rt.SceneList.Find(scene) == null) { Console.Error.WriteLine($"no scene {scene}"); return 2; }

        double Load(string name)
        {
            var sw = Stopwatch.StartNew();
            rt.RequestLoad(name);
            if (rt.FrameCount == 0) rt.LoadNow(name);
            else rt.Frame(Dt);
            rt.Frame(Dt);
            return sw.Elapsed.TotalSeconds;
        }

        double menu = Load("menu");
        for (int i = 0; i < 30; i++) rt.Frame(Dt);
        Print("menu_s", menu);
        if (scene == "menu") { Print("peak_mb", PeakMb()); return 0; }
        double first = Load(scene);
        // The first three seconds after a load: the countdown must not hitch.
        double sum = 0, worst = 0;
        for (int i = 0; i < SettleFrames; i++)
        {
            var f = Stopwatch.StartNew();
            rt.Frame(Dt);
            double ms = f.Elapsed.TotalMilliseconds;
            sum += ms; worst = Math.Max(worst, ms);
        }
        // Racing frames after the countdown, for scale (headless they are tiny: no drawing).
        double racing = 0;
        for (int i = 0; i < 120; i++)
        {
            var f = Stopwatch.StartNew();
            rt.Frame(Dt);
            racing += f.Elapsed.TotalMilliseconds;
        }
        double retry = Load(scene);
        for (int i = 0; i < 60; i++) rt.Frame(Dt);
        Print("course_s", first);
        Print("retry_s", retry);
        Print("frame_mean_ms", sum / SettleFrames);
        Print("frame_max_ms", worst);
        Print("racing_mean_ms", racing / 120);
        Print("peak_mb", PeakMb());
        return 0;
    }

    internal static void Print(string key, double value) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}={value:R}"));

    /// <summary>The process's resident high-water mark (VmHWM), or the peak working set where /proc is missing.</summary>
    internal static double PeakMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}
