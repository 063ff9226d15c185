using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Downhill.Bench;

/// <summary>
/// Start-up: wall time from starting the game's process until it has drawn its first menu frame, against a
/// bare Raylib-cs program that opens a window of the same size and draws one frame; both
/// started the same way (dotnet and the dll) in the same run, under the same display (run it under Xvfb).
/// Most of the game's start is compiling its code on first use, so the game is also published ahead of
/// time (ReadyToRun, as a release would ship it) and timed again.
/// </summary>
public static class StartupBench
{
    const int Runs = 5;

    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup needs a display: run it under xvfb-run");
            return 2;
        }
        string dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, "downhill.dll");
        string bench = Path.Combine(dir, "Downhill.Bench.dll");
        string profile = Path.Combine(Path.GetTempPath(), "downhill-bench-startup-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The first start makes the caches (sounds, course pictures); it is reported on its own.
            double cold = Time(game, "--frames", "1", "--profile", profile);
            Time(bench, "bare-window");
            var ours = new List<double>(); var bare = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                bare.Add(Time(bench, "bare-window"));
                ours.Add(Time(game, "--frames", "1", "--profile", profile));
            }
            double o = Median(ours), b = Median(bare);
            double? published = Published(dir, profile);
            var report = new Report("startup")
                .Add("seconds", Math.Round(o, 3))
                .Add("baseline_seconds", Math.Round(b, 3))
                .Add("ratio", Math.Round(o / b, 2));
            if (published is double pub)
                report.Add("published_seconds", Math.Round(pub, 3)).Add("published_ratio", Math.Round(pub / b, 2));
            return report
                .Add("first_start_seconds", Math.Round(cold, 3))
                .Add("runs", Runs)
                .Add("target_ratio", 2)
                .Print();
        }
        finally
        {
            try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }

    /// <summary>The median start of the game published ahead of time into a temporary folder; null when publishing fails.</summary>
    static double? Published(string benchDir, string profile)
    {
        string project = Path.GetFullPath(Path.Combine(benchDir, "..", "..", "..", "..", "..", "src", "Downhill", "Downhill.csproj"));
        string outDir = Path.Combine(Path.GetTempPath(), "downhill-bench-published-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            if (!File.Exists(project)) { Console.Error.WriteLine($"startup: no project at {project}; the published start is left out"); return null; }
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "publish", project, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
                         "--self-contained", "false", "-p:PublishReadyToRun=true", "-p:SkipCourseBake=true", "-o", outDir })
                psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                var so = p.StandardOutput.ReadToEndAsync(); var se = p.StandardError.ReadToEndAsync();
                p.WaitForExit();
                if (p.ExitCode != 0) { Console.Error.WriteLine($"startup: publishing failed: {so.Result}{se.Result}"); return null; }
            }
            // The course files and their bakes come from the build next to this benchmark.
            CopyDir(Path.Combine(benchDir, "courses"), Path.Combine(outDir, "courses"));
            string game = Path.Combine(outDir, "downhill.dll");
            Time(game, "--frames", "1", "--profile", profile);
            var runs = new List<double>();
            for (int i = 0; i < Runs; i++) runs.Add(Time(game, "--frames", "1", "--profile", profile));
            return Median(runs);
        }
        finally
        {
            try { if (Directory.Exists(outDir)) Directory.Delete(outDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void CopyDir(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to), true);
    }

    public const string Marker = "first frame drawn";

    /// <summary>Seconds from starting the process until it says it has drawn its first frame.</summary>
    static double Time(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOWNHILL_MARK_FIRST_FRAME"] = "1";
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        double t = double.NaN;
        for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
            if (double.IsNaN(t) && line.Trim() == Marker) t = sw.Elapsed.TotalSeconds;
        p.WaitForExit();
        if (p.ExitCode != 0 || double.IsNaN(t)) throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}");
        return t;
    }

    /// <summary>The baseline program: a window of the game's size, one cleared frame, closed.</summary>
    public static int BareWindow()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(1280, 720, "bare");
        if (!RL.IsWindowReady()) return 1;
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.SkyBlue);
        RL.DrawText("bare", 20, 20, 40, Raylib_cs.Color.White);
        RL.EndDrawing();
        Console.Out.WriteLine(Marker);
        Console.Out.Flush();
        RL.CloseWindow();
        return 0;
    }
}
