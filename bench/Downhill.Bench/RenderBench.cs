using System.Diagnostics;
using Downhill.App;
using Downhill.Content;
using Downhill.Content.Courses;
using Downhill.Content.Scenes;
using Downhill.Engine;
using Downhill.Engine.Raylib;
using Downhill.Race;

namespace Downhill.Bench;

/// <summary>
/// The window at 1280x720 (run it under Xvfb): a fixed camera flight along a course's road, the same path
/// every run, drawn by our renderer; and for each of its frames, a bare Raylib loop that draws exactly the
/// meshes our renderer chose, with the same shader and camera. Frames alternate between the two. Before the
/// flight, the countdown after coming from the menu is timed frame by frame against the racing frames that
/// follow it (HUD and chase camera on, the autopilot driving), as a player sees both.
/// </summary>
public static class RenderBench
{
    const int Frames = 600;

    public static int Run(string course = "ridgeline")
    {
        AppState.Reset();
        Log.ConsoleLevel = LogLevel.Warning;
        var profile = Profile.Temporary();
        try
        {
            var backends = EngineBackends.Headless();
            RaylibWindow window;
            try { window = new RaylibWindow(1280, 720); }
            catch (InvalidOperationException e) { Console.Error.WriteLine($"render: {e.Message}; run under xvfb-run"); return 2; }
            backends.Renderer = window;
            backends.Input = window;
            using var rt = new Runtime(backends) { Profile = profile };
            var options = new GameOptions { Autopilot = true };
            GameScenes.Register(rt.SceneList, options);
            const float dt = 1f / 60f;
            // No frame cap on either side: the runtime hands the player's cap to the window every frame, so
            // it is set there (0 is as fast as it goes), and the bare loop shares the window's setting.
            rt.Settings.InForce.FrameCap = 0;
            // As a player comes to a course: from the menu. The first frame after the load ends the wait for
            // the first picture (the load's own cost, as the load benchmark counts it); the three seconds of
            // countdown that follow it are timed frame by frame, then three seconds of racing.
            rt.LoadNow("menu");
            for (int f = 0; f < 30; f++) rt.Frame(dt);
            rt.LoadNow(course);
            double firstFrame = Timed(rt, dt);
            var afterLoad = new double[180];
            for (int f = 0; f < afterLoad.Length; f++) afterLoad[f] = Timed(rt, dt);
            var racing = new double[180];
            for (int f = 0; f < racing.Length; f++) racing[f] = Timed(rt, dt);
            var baked = options.Catalogue.Baked(options.Catalogue.Find(course)!)!;
            var route = baked.CentreLine;
            var along = new float[route.Length];
            for (int i = 1; i < route.Length; i++) along[i] = along[i - 1] + Vec3.Distance(route[i - 1], route[i]);

            // The scene without its HUD and without the chase camera: only the flight moves the view.
            foreach (var e in rt.Live.ScreenElements.ToList()) e.gameObject.SetActive(false);
            var camObj = rt.FindAnyByName("Main Camera")!;
            if (camObj.GetComponent<CameraController>() is { } cc) cc.enabled = false;
            var cam = camObj.GetComponent<Camera>()!;

            var subs = new List<RaylibWindow.Submission>();
            var ours = new double[Frames];
            var bare = new double[Frames];
            for (int pass = 0; pass < 2; pass++)
            {
                // The first pass uploads and warms; the second is measured.
                if (pass == 1) rt.Stats.Reset();
                for (int f = 0; f < Frames; f++)
                {
                    Place(camObj, route, along, along[^1] * f / Frames);
                    window.RecordSubmissions = subs;
                    long t0 = Stopwatch.GetTimestamp();
                    rt.Frame(dt);
                    ours[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (pass == 1) NoteWorst(subs, f);
                    window.RecordSubmissions = null;
                    t0 = Stopwatch.GetTimestamp();
                    window.DrawBare(subs, cam);
                    bare[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
            }
            if (rt.View.TargetFrameRate != 0) { Console.Error.WriteLine($"render: the window still aims at {rt.View.TargetFrameRate} frames a second"); return 1; }
            Console.WriteLine($"most triangles at frame {_worstFrame}: {_worst}; by mesh:");
            foreach (var (name, tris) in _worstByMesh.OrderByDescending(kv => kv.Value).Take(8)) Console.WriteLine($"  {tris,8} {name}");
            double p50 = Percentile(ours, 0.5), p99 = Percentile(ours, 0.99), bareP50 = Percentile(bare, 0.5);
            var report = new Report("render")
                .Add("course", course)
                .Add("frames", Frames)
                .Add("triangles_max", rt.Stats.MaxTriangles)
                .Add("draw_calls_max", rt.Stats.MaxDrawCalls)
                .Add("frame_ms_p50", p50)
                .Add("frame_ms_p99", p99)
                .Add("bare_ms_p50", bareP50)
                .Add("bare_ms_p99", Percentile(bare, 0.99))
                .Add("ratio", p50 / bareP50)
                .Add("first_frame_ms", firstFrame)
                .Add("after_load_ms_mean", afterLoad.Average())
                .Add("after_load_ms_max", afterLoad.Max())
                .Add("racing_ms_p50", Percentile(racing, 0.5))
                .Add("after_load_max_over_racing", afterLoad.Max() / Percentile(racing, 0.5));
            Console.WriteLine($"after the load, frame by frame (ms): {string.Join(' ', afterLoad.Take(48).Select(v => v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))} ...");
            EngineBackends.Close(backends);
            return report.Print();
        }
        finally
        {
            try { Directory.Delete(profile.DataDir, true); } catch (IOException) { }
        }
    }

    static int _worst = -1, _worstFrame;
    static Dictionary<string, int> _worstByMesh = new();

    /// <summary>Keeps where the triangles of the heaviest frame came from, by mesh name.</summary>
    static void NoteWorst(List<RaylibWindow.Submission> subs, int frame)
    {
        int total = 0;
        foreach (var s in subs) total += s.Mesh.triangles.Length / 3;
        if (total <= _worst) return;
        _worst = total; _worstFrame = frame;
        _worstByMesh = new Dictionary<string, int>();
        foreach (var s in subs) _worstByMesh[s.Mesh.name] = _worstByMesh.GetValueOrDefault(s.Mesh.name) + s.Mesh.triangles.Length / 3;
    }

    /// <summary>Three metres over the road, looking twenty metres ahead along it.</summary>
    static void Place(SceneObject cam, Vec3[] route, float[] along, float at)
    {
        var p = At(route, along, at);
        var ahead = At(route, along, at + 20f);
        cam.position = p + new Vec3(0, 3f, 0);
        cam.LookAt(ahead + new Vec3(0, 1f, 0));
    }

    static Vec3 At(Vec3[] route, float[] along, float at)
    {
        at = Math.Clamp(at, 0, along[^1]);
        int i = Array.BinarySearch(along, at);
        if (i >= 0) return route[i];
        i = ~i;
        if (i <= 0) return route[0];
        if (i >= route.Length) return route[^1];
        float t = (at - along[i - 1]) / Math.Max(1e-6f, along[i] - along[i - 1]);
        return Vec3.Lerp(route[i - 1], route[i], t);
    }

    static double Timed(Runtime rt, float dt)
    {
        long t = Stopwatch.GetTimestamp();
        rt.Frame(dt);
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    internal static double Percentile(double[] v, double q)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
    }
}
