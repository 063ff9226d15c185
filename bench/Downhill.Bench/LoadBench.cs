using System.Diagnostics;
using Downhill.App;
using Downhill.Content;
using Downhill.Content.Scenes;
using Downhill.Engine;

namespace Downhill.Bench;

/// <summary>
/// Scene loads headless, each from the request to the end of its first frame, in the order a player meets
/// them: the menu at start, a course from the menu, then a retry of that course. The menu is the baseline.
/// </summary>
public static class LoadBench
{
    /// <summary>
    /// Peak memory of a headless race on its own, as a player's `--headless --autopilot --scene COURSE` runs it:
    /// the game as a child process, its high-water mark read from /proc until it ends. -1 where that cannot be read.
    /// </summary>
    static double RacePeakMb(string course, string profileDir)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "downhill.dll");
        if (!File.Exists(dll) || !OperatingSystem.IsLinux()) return -1;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--headless", "--autopilot", "--scene", course, "--seconds", "60", "--profile", profileDir }) psi.ArgumentList.Add(a);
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
                    if (line.StartsWith("VmHWM:")) peakKb = Math.Max(peakKb, double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]));
            }
            catch (IOException) { }
        }
        return peakKb < 0 ? -1 : peakKb / 1024.0;
    }

    public static int Run(string course = "ridgeline")
    {
        AppState.Reset();
        Log.ConsoleLevel = LogLevel.Warning;
        var profile = Profile.Temporary();
        try
        {
            using var rt = new Runtime(EngineBackends.Headless()) { Profile = profile };
            var options = new GameOptions { Autopilot = true };
            GameScenes.Register(rt.SceneList, options);
            const float dt = 1f / 60f;

            double Load(string scene)
            {
                var sw = Stopwatch.StartNew();
                rt.RequestLoad(scene);
                if (rt.FrameCount == 0) rt.LoadNow(scene);
                else rt.Frame(dt);
                rt.Frame(dt);
                return sw.Elapsed.TotalSeconds;
            }

            double menu = Load("menu");
            for (int i = 0; i < 30; i++) rt.Frame(dt);
            double first = Load(course);
            // A few seconds of the countdown and the start: the racing frames after a load must not hitch.
            double worstFrame = 0;
            for (int i = 0; i < 300; i++)
            {
                var f = Stopwatch.StartNew();
                rt.Frame(dt);
                worstFrame = Math.Max(worstFrame, f.Elapsed.TotalSeconds);
            }
            double retry = Load(course);
            for (int i = 0; i < 60; i++) rt.Frame(dt);
            double runPeak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
            double racePeak = RacePeakMb(course, profile.DataDir);
            return new Report("load")
                .Add("course", course)
                .Add("menu_s", menu)
                .Add("course_s", first)
                .Add("retry_s", retry)
                .Add("worst_frame_after_load_ms", worstFrame * 1000)
                .Add("course_over_menu", first / menu)
                .Add("retry_over_menu", retry / menu)
                .Add("peak_mb", racePeak)
                .Add("run_peak_mb", runPeak)
                .Print();
        }
        finally
        {
            try { Directory.Delete(profile.DataDir, true); } catch (IOException) { }
        }
    }
}
