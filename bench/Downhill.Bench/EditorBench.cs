using System.Diagnostics;
using Downhill.Content;
using Downhill.Content.Courses;
using Downhill.Content.Editor;
using Downhill.Engine;
using Downhill.Engine.Raylib;

namespace Downhill.Bench;

/// <summary>
/// The course editor, headless, on a 1025² land with a 200-node road: the worst frame while nodes are dragged
/// (each drag's end starts a fit of the land on the worker, which is put in place when ready), against the worst
/// frame of the editor standing idle; and the time from "drive" to the countdown's first frame, with the
/// land's fit ready and with a change just made (the bake then runs in the drive's load).
/// With "window" (run it under Xvfb) the same road is then opened in a real 1280x720 window and its nodes are
/// dragged with the pointer: the worst and the 99th-percentile drawn frame while dragging, against the same
/// window standing idle between the drags (the baseline, measured in turns with the drags so a loaded
/// machine weighs on both alike), the idle window without the lines and handles drawn over the land (what
/// they cost), the worst frame that put a new fit of the land in place, and the garbage collector's pauses
/// meanwhile (the worker's fits allocate whole lands).
/// </summary>
public static class EditorBench
{
    const float Dt = 1f / 60f;

    public static CourseFile Course()
    {
        var c = CourseTemplates.New("benchcourse", stage: 2, size: 2);
        c.road.nodes = [];
        // A serpentine down the land: 200 nodes, 12 cells (24 m) apart, some 5.5 km of road (under the course
        // rules' limit of five times the land's side).
        for (int i = 0; i < 200; i++)
        {
            int lap = i / 25, k = i % 25;
            int col = lap % 2 == 0 ? 300 + k * 12 : 300 + (24 - k) * 12;
            c.road.nodes.Add([col, 900 - lap * 100 - (int)(20 * MathF.Sin(k * 0.5f))]);
        }
        return c;
    }

    /// <summary>The editor on the 200-node road, after its first frame (its fit running on the worker).</summary>
    static (CourseEditorView View, CourseFile Course) Open(Runtime rt, GameOptions options)
    {
        Content.Scenes.CourseScenes.Register(rt.SceneList, options);
        EditorScenes.Register(rt.SceneList, options);
        var session = EditorSession.OpenNew(options.Catalogue);
        var course = Course();
        session.Draft.Do("bench", c => { c.terrain = course.terrain; c.road = course.road; });
        rt.LoadNow(EditorSession.SceneName);
        rt.Frame(Dt);
        return (Component.FindObjectOfType<CourseEditorView>()!, course);
    }

    public static int Run(bool window = false)
    {
        var report = Headless();
        if (report == null) return 1;
        if (window && !Windowed(report)) return 2;
        return report.Print();
    }

    static Report? Headless()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-bench-editor-").FullName;
        try
        {
            AppState.Reset();
            var options = new GameOptions { Catalogue = CourseCatalogue.Load(CourseCatalogue.ShippedDir, Path.Combine(dir, "courses")) };
            using var rt = new Runtime(EngineBackends.Headless());
            var (v, course) = Open(rt, options);
            var fit = Stopwatch.StartNew();
            v.WaitForFit();
            double fitSeconds = fit.Elapsed.TotalSeconds;
            if (CourseRules.Check(v.session.Draft.Course) is { } bad) { Console.Error.WriteLine($"bench course broken: {bad.Line}"); return null; }

            double Frame()
            {
                long t0 = Stopwatch.GetTimestamp();
                rt.Frame(Dt);
                return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            for (int i = 0; i < 30; i++) Frame();
            double idle = 0;
            for (int i = 0; i < 120; i++) idle = Math.Max(idle, Frame());

            var cam = Camera.main!;
            var input = rt.Input;
            double worst = 0;
            int drags = 0, fitsShown = 0, stepsBefore = v.session.Draft.Step;
            string lastKey = v.session.FitViewKey ?? "";
            for (int n = 10; n < 200; n += 19)
            {
                var cell = v.session.Draft.Course.road.nodes[n];
                var p = cam.WorldToScreenPoint(v.World(new Vec2(cell[0], cell[1])));
                var at = new Vec2(p.X, p.Y);
                input.SetTouches([new Touch(0, at, TouchPhase.Began)]);
                worst = Math.Max(worst, Frame());
                for (int k = 1; k <= 20; k++)
                {
                    input.SetTouches([new Touch(0, at + new Vec2(k * 0.6f, k * 0.4f), TouchPhase.Moved)]);
                    worst = Math.Max(worst, Frame());
                }
                input.SetTouches([new Touch(0, at + new Vec2(12, 8), TouchPhase.Ended)]);
                worst = Math.Max(worst, Frame());
                input.ClearTouches();
                drags++;
                // Frames go on while the worker fits the land; the new land is put in place within one of them.
                // Every other drag waits (at about 60 frames a second) for its fit to be put in place; the others are
                // followed at once by the next drag, which cancels the fit running.
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed.TotalSeconds < (drags % 2 == 0 ? 5 : 0.05))
                {
                    worst = Math.Max(worst, Frame());
                    if (v.session.FitViewKey != lastKey) { fitsShown++; lastKey = v.session.FitViewKey ?? ""; if (!v.Fitting) break; }
                    Thread.Sleep(12);
                }
            }
            // Every fit asked for shown, the worst of those frames too.
            while (v.Fitting) { worst = Math.Max(worst, Frame()); Thread.Sleep(5); }
            for (int k = 0; k < 5; k++) worst = Math.Max(worst, Frame());
            if (v.session.FitViewKey != lastKey) fitsShown++;
            int moved = v.session.Draft.Step - stepsBefore;

            double Drive()
            {
                var t = Stopwatch.StartNew();
                v.Drive(fromNode: false);
                while (Scenes.activeName != EditorSession.DriveScene) rt.Frame(Dt);
                double s = t.Elapsed.TotalSeconds;
                input.KeyDown(Key.Escape); rt.Frame(Dt); input.KeyUp(Key.Escape);
                while (Scenes.activeName != EditorSession.SceneName) rt.Frame(Dt);
                rt.Frame(Dt);
                v = Component.FindObjectOfType<CourseEditorView>()!;
                return s;
            }
            v.WaitForFit();
            double warm = Drive();
            v.Act("width", c => c.road.pathWidth++);
            double cold = Drive();

            return new Report("editor")
                .Add("land", $"{course.terrain.resolution}x{course.terrain.resolution}")
                .Add("nodes", course.road.nodes.Count)
                .Add("fit_s", fitSeconds)
                .Add("idle_frame_max_ms", idle)
                .Add("drag_frame_max_ms", worst)
                .Add("drag_vs_idle", worst / Math.Max(idle, 1e-3))
                .Add("drags", drags)
                .Add("drags_moved", moved)
                .Add("fits_shown", fitsShown)
                .Add("drive_now_s", warm)
                .Add("drive_now_after_change_s", cold);
        }
        finally
        {
            EditorSession.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The 200-node road in a real window: ten drags of 60 frames each, every one after 60 idle frames (the
    /// baseline) and followed by the frames until the worker's fit is put in place, and 30 more. False without
    /// a window.
    /// </summary>
    static bool Windowed(Report report)
    {
        var dir = Directory.CreateTempSubdirectory("downhill-bench-editor-window-").FullName;
        var backends = EngineBackends.Headless();
        try
        {
            AppState.Reset();
            Log.ConsoleLevel = LogLevel.Warning;
            RaylibWindow window;
            try { window = new RaylibWindow(1280, 720); }
            catch (InvalidOperationException e) { Console.Error.WriteLine($"editor window: {e.Message}; run under xvfb-run"); return false; }
            backends.Renderer = window;
            backends.Input = window;
            var options = new GameOptions { Catalogue = CourseCatalogue.Load(CourseCatalogue.ShippedDir, Path.Combine(dir, "courses")) };
            using var rt = new Runtime(backends);
            // As fast as it goes: the frame is what is measured, not the cap.
            rt.Settings.InForce.FrameCap = 0;
            var (v, _) = Open(rt, options);
            v.WaitForFit();
            for (int i = 0; i < 60; i++) rt.Frame(Dt);

            double Frame()
            {
                long t0 = Stopwatch.GetTimestamp();
                rt.Frame(Dt);
                return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            var cam = Camera.main!;
            var idle = new List<double>();
            var drag = new List<double>();
            var bare = new List<double>();
            double swap = 0;
            int drags = 0, swaps = 0, stepsBefore = v.session.Draft.Step;
            // The worker's fits allocate whole lands: their collections can stop the drawing thread too.
            var pausedBefore = GC.GetTotalPauseDuration();
            int fullBefore = GC.CollectionCount(2);
            for (int n = 10; n < 200; n += 19)
            {
                for (int i = 0; i < 60; i++) idle.Add(Frame());
                // The land and the road alone, without the lines and handles drawn over them.
                rt.EditorDrawing = false;
                for (int i = 0; i < 60; i++) bare.Add(Frame());
                rt.EditorDrawing = true;
                var cell = v.session.Draft.Course.road.nodes[n];
                var p = cam.WorldToScreenPoint(v.World(new Vec2(cell[0], cell[1])));
                var at = new Vec2(p.X, p.Y);
                string keyBefore = v.session.FitViewKey ?? "";
                Input.QueueTouch(new Touch(0, at, TouchPhase.Began));
                drag.Add(Frame());
                for (int k = 1; k <= 60; k++)
                {
                    Input.QueueTouch(new Touch(0, at + new Vec2(k * 0.5f, k * 0.3f), TouchPhase.Moved));
                    drag.Add(Frame());
                }
                Input.QueueTouch(new Touch(0, at + new Vec2(30, 18), TouchPhase.Ended));
                drag.Add(Frame());
                drags++;
                // The fit runs on the worker; the frames that put it in place (and draw the new land the first
                // times) are timed on their own.
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed.TotalSeconds < 10)
                {
                    double ms = Frame();
                    if (v.session.FitViewKey != keyBefore && !v.Fitting) { swap = Math.Max(swap, ms); swaps++; break; }
                }
                for (int i = 0; i < 30; i++) swap = Math.Max(swap, Frame());
            }
            for (int i = 0; i < 5; i++) Frame();
            double pausedMs = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
            int fullCollections = GC.CollectionCount(2) - fullBefore;
            int moved = v.session.Draft.Step - stepsBefore;
            double idleP99 = RenderBench.Percentile([.. idle], 0.99), dragP99 = RenderBench.Percentile([.. drag], 0.99);
            report.Add("window", "1280x720")
                .Add("window_idle_frame_max_ms", idle.Max())
                .Add("window_idle_frame_p99_ms", idleP99)
                .Add("window_drag_frame_max_ms", drag.Max())
                .Add("window_drag_frame_p99_ms", dragP99)
                .Add("window_drag_vs_idle_p99", dragP99 / Math.Max(idleP99, 1e-3))
                .Add("window_no_overlay_frame_p99_ms", RenderBench.Percentile([.. bare], 0.99))
                .Add("window_fit_shown_frame_max_ms", swap)
                .Add("window_gc_pause_ms", pausedMs)
                .Add("window_gc_full", fullCollections)
                .Add("window_triangles_max", rt.Stats.MaxTriangles)
                .Add("window_draw_calls_max", rt.Stats.MaxDrawCalls)
                .Add("window_drags", drags)
                .Add("window_drags_moved", moved)
                .Add("window_fits_shown", swaps);
            return true;
        }
        finally
        {
            EditorSession.Close();
            EngineBackends.Close(backends);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
