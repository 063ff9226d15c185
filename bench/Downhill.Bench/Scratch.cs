/*
 * Prints how long the stages of bringing up the "ridgeline" terrain take. Scratch goes through the
 * engine, from the baked course to the first frames; Scratch2 turns the same height data into
 * triangles and feeds them to Jitter2 itself, which splits the collision cost into its parts. In
 * both, a local T prints the time since the previous call, so the order of the calls decides what
 * each label covers.
 */
using System.Diagnostics;
using Downhill.App;
using Downhill.Content;
using Downhill.Content.Courses;
using Downhill.Content.Scenes;
using Downhill.Engine;
namespace Downhill.Bench;
public static class Scratch
{
    public static int Run()
    {
        GameStatics.Register(); AppState.Reset();
        var rt = new Runtime(EngineBackends.Headless());
        var sw = Stopwatch.StartNew();
        // Restarts after writing, so the console output is not charged to the next stage.
        void T(string w) { Console.WriteLine($"{w}: {sw.Elapsed.TotalMilliseconds:F0} ms"); sw.Restart(); }
        var file = Path.Combine(CourseScene.CoursesDir, "ridgeline.json");
        var b = BakedCourse.LoadOrBake(file, CourseScene.ShippedBakeDir); T("load bake");
        // Repeats the call to show what it costs once the first has done its work.
        b = BakedCourse.LoadOrBake(file, CourseScene.ShippedBakeDir); T("load bake again");
        var d = b!.CreateTerrainData(); T("terrain data");
        rt.SceneList.Add("x", s => {
            var o = new SceneObject("Terrain");
            var t = o.AddComponent<Terrain>(); t.terrainData = d;
        });
        rt.LoadNow("x"); T("terrain create (meshes+splat+colliders queued)");
        var splat = TerrainSplat.BakeSplat(d, 2048); T("splat again");
        rt.Frame(1/60f); T("first frame (physics flush)");
        rt.Frame(1/60f); T("second frame");
        // The process's peak so far, not its present use; 1048576 bytes make a megabyte.
        Console.WriteLine($"mem {Process.GetCurrentProcess().PeakWorkingSet64/1048576} MB");
        return 0;
    }
}
public static class Scratch2
{
    public static int Run()
    {
        var file = Path.Combine(CourseScene.CoursesDir, "ridgeline.json");
        var rt = new Runtime(EngineBackends.Headless());
        var b = BakedCourse.LoadOrBake(file, CourseScene.ShippedBakeDir)!;
        var d = b.CreateTerrainData();
        int R = d.heightmapResolution;
        var v = new Jitter2.LinearMath.JVector[R * R];
        var sp = d.SampleSpacing;
        // Row-major, one vertex per height sample; raw heights are scaled by the terrain's
        // vertical size.
        for (int y = 0; y < R; y++) for (int x = 0; x < R; x++) v[y * R + x] = new(x * sp.X, d.RawHeights[y * R + x] * d.size.Y, y * sp.Y);
        var tris = new List<int>();
        // Two upward-facing triangles per cell, sharing the diagonal a-e. With R = 3 the first
        // cell gives (0, 3, 4) and (0, 4, 1).
        for (int y = 0; y < R - 1; y++) for (int x = 0; x < R - 1; x++) { int a = y * R + x, bb = a + 1, c = a + R, e = c + 1; tris.AddRange(new[] { a, c, e, a, e, bb }); }
        var sw = Stopwatch.StartNew();
        void T(string w) { Console.WriteLine($"{w}: {sw.Elapsed.TotalMilliseconds:F0} ms"); sw.Restart(); }
        var tm = new Jitter2.Collision.Shapes.TriangleMesh(v, tris.ToArray(), true); T("TriangleMesh");
        // ToList makes the shapes once, inside this stage, so the later passes reuse the same
        // objects.
        var shapes = Jitter2.Collision.Shapes.TriangleShape.CreateAllShapes(tm).ToList(); T($"CreateAllShapes {shapes.Count}");
        var w = new Jitter2.World();
        var rb = w.CreateRigidBody(); rb.MotionType = Jitter2.Dynamics.MotionType.Static;
        rb.AddShapes(shapes, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve); T("AddShapes");
        foreach (var s in shapes) w.DynamicTree.DeactivateProxy(s); T("deactivate");
        w.Step(0.02f); T("step");
        w.Step(0.02f); T("step2");
        Console.WriteLine($"mem {Process.GetCurrentProcess().PeakWorkingSet64/1048576} MB");
        return 0;
    }
}
