using System.Diagnostics;
using Downhill.App;
using Downhill.Content;
using Downhill.Content.Scenes;
using Downhill.Engine;

namespace Downhill.Bench;

/// <summary>
/// What chasing your best costs a race: the autopilot's race with no chase at all (the baseline), and the
/// same race recording its run and driving the ghost of the one before, with the live gap and splits. Runs
/// alternate so both see the same machine; the ratio of the medians is the figure.
/// </summary>
public static class ChaseBench
{
    public static int Run(string course = "lakeside")
    {
        AppState.Reset();
        Log.ConsoleLevel = LogLevel.Warning;
        using var rt = new Runtime(EngineBackends.Headless());
        GameScenes.Register(rt.SceneList, new GameOptions { Autopilot = true });
        // Warm up, and leave a ghost in the runtime's store.
        ChaseHud.Enabled = true;
        Race(rt, course);
        var bare = new List<double>();
        var chase = new List<double>();
        long chaseAlloc = 0, bareAlloc = 0;
        int frames = 0;
        bool loaded = true;
        for (int round = 0; round < Rounds; round++)
        {
            ChaseHud.Enabled = false;
            var (us, alloc, bareFrames) = Race(rt, course);
            bare.Add(us);
            if (bareFrames != frames && frames > 0) Console.WriteLine($"note: {bareFrames} racing frames without the chase, {frames} with it");
            bareAlloc = Math.Max(bareAlloc, alloc);
            ChaseHud.Enabled = true;
            (us, alloc, frames) = Race(rt, course);
            chase.Add(us);
            chaseAlloc = Math.Max(chaseAlloc, alloc);
            loaded &= Component.FindObjectOfType<Chase.ChaseRace>()?.ghostLoaded == true;
        }
        ChaseHud.Enabled = true;
        double b = Median(bare), c = Median(chase);
        Console.WriteLine($"race {course}: {b:F1} us a frame without the chase, {c:F1} us recording and racing the ghost ({c / b:F3}x)");
        return new Report("race-ghost")
            .Add("course", course)
            .Add("ghost_loaded", loaded)
            .Add("racing_frames", frames)
            .Add("baseline_us_per_frame", b)
            .Add("chase_us_per_frame", c)
            .Add("ratio", c / b)
            .Add("baseline_alloc_bytes_per_frame", (double)bareAlloc / Math.Max(1, frames))
            .Add("alloc_bytes_per_frame", (double)chaseAlloc / Math.Max(1, frames))
            .Print() | (c / b <= 1.05 && chaseAlloc == 0 && loaded ? 0 : 1);
    }

    static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("CHASE_ROUNDS"), out int r) ? r : 9;

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>One race from the start line to the finish: microseconds a racing frame, bytes allocated by them (the finish frame left out).</summary>
    static (double Us, long Alloc, int Frames) Race(Runtime rt, string course)
    {
        // Some race values carry over from one race to the next; from the app-start values every race is the same race.
        AppState.Reset();
        rt.LoadNow(course);
        const float dt = 1f / 60f;
        while (!Downhill.Race.timer.startTime && rt.GameTime < 1e6) rt.Frame(dt);
        int frames = 0;
        long alloc = 0;
        var sw = new Stopwatch();
        double limit = rt.GameTime + 600;
        while (RaceReport.State == "racing" && rt.GameTime < limit)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            rt.Frame(dt);
            sw.Stop();
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (RaceReport.State == "racing") { alloc += a; frames++; }
        }
        return (sw.Elapsed.TotalSeconds / Math.Max(1, frames) * 1e6, alloc, frames);
    }
}
