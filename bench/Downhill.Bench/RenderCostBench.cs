using System.Diagnostics;
using System.Globalization;
using Downhill.App;
using Downhill.Content;
using Downhill.Content.Courses;
using Downhill.Content.Sound;
using Downhill.Engine;
using Downhill.Engine.Raylib;

namespace Downhill.Bench;

/// <summary>
/// What a frame costs the machine, not only the main thread: the process's user and system CPU over a run of
/// racing frames (a software renderer spends most of it on its own threads), in a 1280x720 window with no frame
/// cap and the autopilot driving. Each run is a child process of its own, so its CPU and memory are its own;
/// runs are interleaved round by round, so the machine's other work falls on all of them alike.
/// <list type="bullet">
/// <item>`render-cost [ROUNDS] [FRAMES]`: every shipped course, a plain window of the same size, and the peer
/// program when it is installed (timed the same way), with the ratios.</item>
/// <item>`render-cost parts [COURSE] [ROUNDS] [FRAMES]`: the same course with one part of the frame left out
/// at a time (DOWNHILL_DRAW_OFF), so each part's cost is what leaving it out saves.</item>
/// <item>`render-cost land [ROUNDS] [FRAMES]`: ridgeline's land made at 513 and at 2049 samples a side (same
/// metres, same road): frame, memory and cached load against each other.</item>
/// </list>
/// </summary>
public static class RenderCostBench
{
    const float Dt = 1f / 60f;
    /// <summary>The countdown and the first second of racing, left out of the measure.</summary>
    const int WarmFrames = 240;
    const string PeerScript = "/work/shared/peer/supertuxkart/run.sh";
    const string PeerProgram = "/usr/games/supertuxkart";
    /// <summary>The peer is run for a short and a long time; the difference leaves its start-up and exit out.</summary>
    const int PeerShort = 6, PeerLong = 20;

    public static readonly string[] Parts = ["sky", "terrain", "road", "scenery", "water", "cars", "other", "particles", "labels", "hud"];

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "parts") return RunParts(args.Length > 1 ? args[1] : "lakeside", Int(args, 2, 2), Int(args, 3, 300));
        if (args.Length > 0 && args[0] == "land") return RunLand(Int(args, 1, 2), Int(args, 2, 300));
        if (args.Length > 0 && args[0] == "peer")
        {
            for (int r = 0; r < Int(args, 1, 2); r++)
                if (PeerRun() is { } p) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peer: {p.CpuMs / p.Frames:F1} ms CPU a frame"));
            return 0;
        }
        return RunCourses(Int(args, 0, 2), Int(args, 1, 400));
    }

    static int Int(string[] a, int i, int fallback) => a.Length > i ? int.Parse(a[i], CultureInfo.InvariantCulture) : fallback;

    /// <summary>DOWNHILL_BENCH_PROFILE keeps one profile (and its bakes) from run to run; otherwise a fresh one, removed after.</summary>
    static string NewProfile() => Kept ?? Path.Combine(Path.GetTempPath(), "downhill-bench-cost-" + Guid.NewGuid().ToString("N")[..8]);

    static string? Kept => Environment.GetEnvironmentVariable("DOWNHILL_BENCH_PROFILE") is { Length: > 0 } p ? p : null;

    static void Remove(string profile)
    {
        if (Kept != null) return;
        try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static double Median(IEnumerable<double> xs)
    {
        var a = xs.Order().ToArray();
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    static int RunCourses(int rounds, int frames)
    {
        var courses = CourseCatalogue.Load(CourseCatalogue.ShippedDir).Courses.Where(c => !c.Added).Select(c => c.Name).ToList();
        bool peer = File.Exists(PeerProgram) && File.Exists(PeerScript);
        string profile = NewProfile();
        try
        {
            // Bakes every course into the profile's cache first, so the measured runs only read it.
            foreach (var c in courses)
                if (Child(c, 1, profile, null, null) == null) { Console.Error.WriteLine($"render-cost: the warm-up run of {c} failed"); return 1; }
            var runs = new Dictionary<string, List<Dictionary<string, double>>>();
            var peerRuns = new List<(double CpuMs, double Frames)>();
            for (int r = 0; r < rounds; r++)
            {
                foreach (var scene in courses.Prepend("plain"))
                {
                    var f = Child(scene, frames, profile, null, null);
                    if (f == null) { Console.Error.WriteLine($"render-cost: the run of {scene} failed"); return 1; }
                    (runs.TryGetValue(scene, out var l) ? l : runs[scene] = new()).Add(f);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {r + 1}: {scene,-12} {f["cpu_ms_per_frame"],7:F1} ms CPU a frame, {f["fps"],6:F1} frames a second"));
                }
                if (peer)
                {
                    var p = PeerRun();
                    if (p == null) { Console.Error.WriteLine("render-cost: the peer's run failed; its ratio is left out"); peer = false; continue; }
                    peerRuns.Add(p.Value);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {r + 1}: {"peer",-12} {p.Value.CpuMs / p.Value.Frames,7:F1} ms CPU a frame"));
                }
            }
            double Fig(string scene, string key) => Median(runs[scene].Select(f => f[key]));
            double peerCpu = peer && peerRuns.Count > 0 ? Median(peerRuns.Select(p => p.CpuMs / p.Frames)) : double.NaN;
            Console.WriteLine($"benchmark render-cost (1280x720, no frame cap, autopilot; medians of {rounds} rounds of {frames} racing frames)");
            Console.WriteLine($"  {"scene",-12} {"CPU ms/frame",12} {"/plain",7} {"/peer",7} {"fps",6} {"frame p50",9} {"draws",6} {"tris",8} {"peak MB",8}");
            var report = new Report("render-cost").Add("frames", frames).Add("rounds", rounds);
            double plain = Fig("plain", "cpu_ms_per_frame");
            report.Add("plain_cpu_ms", Math.Round(plain, 2));
            if (peer) report.Add("peer_cpu_ms", Math.Round(peerCpu, 2));
            string worst = "";
            double worstCpu = 0;
            foreach (var scene in courses.Prepend("plain"))
            {
                double cpu = Fig(scene, "cpu_ms_per_frame");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {scene,-12} {cpu,12:F1} {cpu / plain,7:F2} {(peer ? (cpu / peerCpu).ToString("F2", CultureInfo.InvariantCulture) : "-"),7} {Fig(scene, "fps"),6:F1} {Fig(scene, "frame_ms_p50"),9:F1} {Fig(scene, "draw_calls_max"),6:F0} {Fig(scene, "triangles_max"),8:F0} {Fig(scene, "peak_mb"),8:F0}"));
                if (scene == "plain") continue;
                report.Add(scene + "_cpu_ms", Math.Round(cpu, 2));
                if (peer) report.Add(scene + "_over_peer", Math.Round(cpu / peerCpu, 3));
                if (cpu > worstCpu) { worstCpu = cpu; worst = scene; }
            }
            if (peer) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"peer",-12} {peerCpu,12:F1} {peerCpu / plain,7:F2} {1.0,7:F2}"));
            else Console.WriteLine($"  (the peer program is not installed: apt-get install supertuxkart; {PeerScript} runs it)");
            report.Add("worst", worst).Add("worst_cpu_ms", Math.Round(worstCpu, 2));
            if (peer) report.Add("worst_over_peer", Math.Round(worstCpu / peerCpu, 3));
            return report.Print();
        }
        finally { Remove(profile); }
    }

    static int RunParts(string course, int rounds, int frames)
    {
        string profile = NewProfile();
        try
        {
            if (Child(course, 1, profile, null, null) == null) { Console.Error.WriteLine($"render-cost: the warm-up run of {course} failed"); return 1; }
            var runs = new Dictionary<string, List<double>>();
            var cases = Parts.Prepend("").Append(string.Join(',', Parts)).ToArray();
            for (int r = 0; r < rounds; r++)
                foreach (var off in cases)
                {
                    var f = Child(course, frames, profile, null, off);
                    if (f == null) { Console.Error.WriteLine($"render-cost: the run of {course} without {off} failed"); return 1; }
                    (runs.TryGetValue(off, out var l) ? l : runs[off] = new()).Add(f["cpu_ms_per_frame"]);
                }
            double all = Median(runs[""]);
            Console.WriteLine($"benchmark render-cost parts ({course}, 1280x720; medians of {rounds} rounds of {frames} frames; a part's cost is what leaving it out saves)");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"whole frame",-14} {all,8:F1} ms CPU"));
            var report = new Report("render-cost-parts").Add("course", course).Add("whole_cpu_ms", Math.Round(all, 2));
            foreach (var off in cases.Skip(1))
            {
                double without = Median(runs[off]);
                string name = off.Contains(',') ? "all parts" : off;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-14} {all - without,8:F1} ms  ({(all - without) / all,4:P0})   without it {without:F1}"));
                report.Add((off.Contains(',') ? "all" : off) + "_ms", Math.Round(all - without, 2));
            }
            return report.Print();
        }
        finally { Remove(profile); }
    }

    static int RunLand(int rounds, int frames)
    {
        string profile = NewProfile();
        var sizes = new[] { 513, 2049 };
        var dirs = new Dictionary<int, string>();
        try
        {
            foreach (int s in sizes)
            {
                var dir = Path.Combine(profile, "land" + s);
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "ridgeline.json"), BakeBench.Scaled("ridgeline", s).ToJson());
                dirs[s] = dir;
                if (Child("ridgeline", 1, profile, dir, null) == null) { Console.Error.WriteLine($"render-cost: the warm-up run at {s} failed"); return 1; }
            }
            var runs = sizes.ToDictionary(s => s, _ => new List<Dictionary<string, double>>());
            for (int r = 0; r < rounds; r++)
                foreach (int s in sizes)
                {
                    var f = Child("ridgeline", frames, profile, dirs[s], null);
                    if (f == null) { Console.Error.WriteLine($"render-cost: the run at {s} failed"); return 1; }
                    runs[s].Add(f);
                }
            double Fig(int s, string k) => Median(runs[s].Select(f => f[k]));
            Console.WriteLine($"benchmark render-cost land (ridgeline, 1024 m, the same road; medians of {rounds} rounds of {frames} frames)");
            Console.WriteLine($"  {"samples",8} {"frame p50",9} {"CPU/frame",9} {"draws",6} {"tris",8} {"peak MB",8} {"load s",7}");
            foreach (int s in sizes)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {s,8} {Fig(s, "frame_ms_p50"),9:F1} {Fig(s, "cpu_ms_per_frame"),9:F1} {Fig(s, "draw_calls_max"),6:F0} {Fig(s, "triangles_max"),8:F0} {Fig(s, "peak_mb"),8:F0} {Fig(s, "load_s"),7:F2}"));
            var report = new Report("render-cost-land");
            foreach (var (key, name) in new[] { ("frame_ms_p50", "frame"), ("cpu_ms_per_frame", "cpu"), ("draw_calls_max", "draw_calls"), ("triangles_max", "triangles"), ("peak_mb", "peak_mb"), ("load_s", "load"), ("terrain_meshes", "terrain_meshes") })
                report.Add($"{name}_513", Math.Round(Fig(513, key), 2)).Add($"{name}_2049", Math.Round(Fig(2049, key), 2)).Add($"{name}_ratio", Math.Round(Fig(2049, key) / Fig(513, key), 3));
            return report.Print();
        }
        finally { Remove(profile); }
    }

    /// <summary>Runs <see cref="One"/> in a child process and reads back its key=value lines.</summary>
    static Dictionary<string, double>? Child(string scene, int frames, string profile, string? coursesDir, string? drawOff)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Downhill.Bench.dll"), "render-cost-one", scene, frames.ToString(CultureInfo.InvariantCulture), profile, coursesDir ?? "-" })
            psi.ArgumentList.Add(a);
        psi.Environment["DOWNHILL_DRAW_OFF"] = drawOff ?? "";
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var figures = LoadBench.Figures(psi);
        return figures != null && figures.ContainsKey("cpu_ms_per_frame") ? figures : null;
    }

    /// <summary>
    /// One run in this process: the scene loaded from its cached bake, the countdown and a second of racing
    /// to warm up, then <paramref name="frames"/> frames measured. "plain" draws an empty window.
    /// </summary>
    public static int One(string scene, int frames, string profileDir, string coursesDir)
    {
        AppState.Reset();
        Log.ConsoleLevel = LogLevel.Warning;
        var profile = Profile.Resolve(profileDir);
        profile.Create();
        var backends = EngineBackends.Headless();
        RaylibWindow window;
        try { window = new RaylibWindow(1280, 720); }
        catch (InvalidOperationException e) { Console.Error.WriteLine($"render-cost: {e.Message}; run under xvfb-run"); return 2; }
        backends.Renderer = window;
        backends.Input = window;
        using var rt = new Runtime(backends) { Profile = profile };
        var options = new GameOptions { Autopilot = true };
        if (coursesDir != "-") options.Catalogue = CourseCatalogue.Load(coursesDir);
        options.Catalogue.WorkingCacheDir = Path.Combine(profile.CacheDir, "courses");
        SoundBank.Register(Path.Combine(profile.CacheDir, "sound"));
        Downhill.Content.Art.HudArt.CacheDirectory = Path.Combine(profile.CacheDir, "pictures");
        GameScenes.Register(rt.SceneList, options);
        rt.Settings.InForce.FrameCap = 0;
        double load = 0;
        if (scene != "plain")
        {
            if (rt.SceneList.Find(scene) == null) { Console.Error.WriteLine($"no scene {scene}"); return 2; }
            var sw = Stopwatch.StartNew();
            rt.LoadNow(scene);
            rt.Frame(Dt);
            load = sw.Elapsed.TotalSeconds;
        }
        if (frames > 1) for (int i = 0; i < WarmFrames; i++) rt.Frame(Dt);
        rt.Stats.Reset();
        var self = Process.GetCurrentProcess();
        var times = new double[Math.Max(1, frames)];
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        long main0 = CpuTicks(Environment.ProcessId, thread: true);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < times.Length; i++)
        {
            long t = Stopwatch.GetTimestamp();
            rt.Frame(Dt);
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        self.Refresh();
        double cpuMs = (self.TotalProcessorTime - cpu0).TotalMilliseconds;
        long main1 = CpuTicks(Environment.ProcessId, thread: true);
        Array.Sort(times);
        Print("cpu_ms_per_frame", cpuMs / times.Length);
        // The main thread's share (ours and the driver's vertex work); the rest is the rasteriser's threads.
        if (main0 >= 0 && main1 >= 0) Print("main_cpu_ms_per_frame", (main1 - main0) * 1000.0 / TicksPerSecond / times.Length);
        Print("fps", times.Length / wall);
        Print("frame_ms_p50", times[times.Length / 2]);
        Print("draw_calls_max", rt.Stats.MaxDrawCalls);
        Print("triangles_max", rt.Stats.MaxTriangles);
        Print("load_s", load);
        Print("peak_mb", PeakMb());
        // The land's drawn chunk meshes held at the end (each with the driver's copy).
        int meshes = 0;
        foreach (var t in rt.Live.Terrains) meshes += t.ChunkCount;
        Print("terrain_meshes", meshes);
        // The last frame as a picture, to look at what was measured.
        if (Environment.GetEnvironmentVariable("DOWNHILL_BENCH_SHOT") is { Length: > 0 } shot) window.SaveScreenshot(shot);
        EngineBackends.Close(backends);
        return 0;
    }

    /// <summary>
    /// The peer program, run for a short and a long time through its script; CPU is read from its own process
    /// (not its display server's), as ours is. Returns the CPU and frames of the difference, or null.
    /// </summary>
    static (double CpuMs, double Frames)? PeerRun()
    {
        var a = PeerOnce(PeerShort);
        var b = PeerOnce(PeerLong);
        foreach (var (run, secs) in new[] { (a, PeerShort), (b, PeerLong) })
            if (run is { } x) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    peer for {secs} s: {x.Frames:F0} frames, {x.CpuMs / 1000:F1} s CPU"));
        if (a == null || b == null || b.Value.Frames <= a.Value.Frames) return null;
        return (b.Value.CpuMs - a.Value.CpuMs, b.Value.Frames - a.Value.Frames);
    }

    static (double CpuMs, double Frames)? PeerOnce(int seconds)
    {
        var psi = new ProcessStartInfo(PeerScript) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        double ticks = -1;
        int pid = -1;
        // Its CPU, read from /proc while it runs: the last reading before it exits is within a poll of the end.
        while (!p.WaitForExit(25))
        {
            if (pid < 0) pid = FindDescendant(p.Id, "supertuxkart");
            if (pid < 0) continue;
            var t = CpuTicks(pid);
            if (t >= 0) ticks = t;
        }
        p.WaitForExit();
        // "Number of frames: 962 time 8.965000, Average FPS: 107.306190"
        var line = output.Result;
        int at = line.IndexOf("Number of frames:", StringComparison.Ordinal);
        if (at < 0 || ticks < 0) { Console.Error.Write(err.Result); return null; }
        var rest = line[(at + "Number of frames:".Length)..].TrimStart();
        if (!double.TryParse(rest.Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var framesRun)) return null;
        return (ticks * 1000.0 / TicksPerSecond, framesRun);
    }

    /// <summary>The kernel's clock ticks a second for /proc's CPU times (100 on Linux's usual builds).</summary>
    const double TicksPerSecond = 100;

    static int FindDescendant(int root, string name)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            var stat = Stat(pid);
            if (stat == null || stat.Value.Comm != name) continue;
            // Walk up the parents to our script.
            for (int q = pid, hops = 0; q > 1 && hops < 16; hops++)
            {
                var s = Stat(q);
                if (s == null) break;
                if (s.Value.Parent == root) return pid;
                q = s.Value.Parent;
            }
        }
        return -1;
    }

    static (string Comm, int Parent, long Ticks)? Stat(int pid, bool thread = false)
    {
        try
        {
            var text = File.ReadAllText(thread ? $"/proc/{pid}/task/{pid}/stat" : $"/proc/{pid}/stat");
            int open = text.IndexOf('('), close = text.LastIndexOf(')');
            if (open < 0 || close < open) return null;
            var f = text[(close + 2)..].Split(' ');
            // After the name: state, ppid, ..., utime is field 14 and stime 15 of the whole line (11 and 12 here).
            return (text[(open + 1)..close], int.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return null; }
    }

    static long CpuTicks(int pid, bool thread = false) => Stat(pid, thread)?.Ticks ?? -1;

    static void Print(string key, double value) => LoadBench.Print(key, value);

    static double PeakMb() => LoadBench.PeakMb();
}
