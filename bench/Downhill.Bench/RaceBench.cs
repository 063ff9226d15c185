using System.Diagnostics;
using Downhill.App;
using Downhill.Content;
using Downhill.Content.Scenes;
using Downhill.Engine;

namespace Downhill.Bench;

/// <summary>
/// A headless autopilot race over a whole course: how many seconds of game time run per second of wall
/// time, and what a racing frame allocates. A whole race takes about a second of wall time, so the first
/// one mostly measures the runtime compiling its hot paths; it is driven unmeasured, and the retry is timed.
/// </summary>
public static class RaceBench
{
    public static int Run(string course = "lakeside")
    {
        AppState.Reset();
        Log.ConsoleLevel = LogLevel.Warning;
        using var rt = new Runtime(EngineBackends.Headless());
        GameScenes.Register(rt.SceneList, new GameOptions { Autopilot = true });
        var load = Stopwatch.StartNew();
        rt.LoadNow(course);
        load.Stop();
        const float dt = 1f / 60f;
        double end = rt.GameTime + 600;
        while (RaceReport.State is not ("finished" or "stopped") && rt.GameTime < end) rt.Frame(dt);
        rt.RequestLoad(course);
        rt.Frame(dt);
        // Countdown and start: not measured.
        while (!Race.timer.startTime && rt.GameTime < end + 30) rt.Frame(dt);
        int frames = 0;
        var sw = Stopwatch.StartNew();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        double t0 = rt.GameTime;
        long finishAlloc = 0;
        while (RaceReport.State == "racing" && rt.GameTime < 600)
        {
            long f0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Frame(dt);
            frames++;
            // The finish itself (texts, the advert card) allocates once; the steady state must not.
            if (RaceReport.State != "racing") finishAlloc = GC.GetAllocatedBytesForCurrentThread() - f0;
        }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - a0 - finishAlloc;
        double game = rt.GameTime - t0;
        return new Report("race")
            .Add("course", course)
            .Add("stage", rt.FindAnyByName("car")?.GetComponent<Vehicle.Stage2CarControl>() != null ? 2 : 1)
            .Add("finished", RaceReport.State == "finished")
            .Add("race_time", Race.timer.totalTime)
            .Add("load_seconds", load.Elapsed.TotalSeconds)
            .Add("racing_frames", frames)
            .Add("game_seconds_per_wall_second", game / sw.Elapsed.TotalSeconds)
            .Add("us_per_frame", sw.Elapsed.TotalSeconds / Math.Max(1, frames) * 1e6)
            .Add("alloc_bytes_per_frame", (double)alloc / Math.Max(1, frames))
            .Print();
    }
}
