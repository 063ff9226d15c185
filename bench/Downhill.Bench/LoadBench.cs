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
            double peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
            return new Report("load")
                .Add("course", course)
                .Add("menu_s", menu)
                .Add("course_s", first)
                .Add("retry_s", retry)
                .Add("worst_frame_after_load_ms", worstFrame * 1000)
                .Add("course_over_menu", first / menu)
                .Add("retry_over_menu", retry / menu)
                .Add("peak_mb", peak)
                .Print();
        }
        finally
        {
            try { Directory.Delete(profile.DataDir, true); } catch (IOException) { }
        }
    }
}
