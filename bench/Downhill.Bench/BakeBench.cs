using System.Diagnostics;
using Downhill.Content.Courses;

namespace Downhill.Bench;

/// <summary>Bakes a 513 x 513 terrain with a 40-node winding road; the baseline is generating that terrain alone.</summary>
public static class BakeBench
{
    public static CourseFile Course()
    {
        var c = new CourseFile { name = "bench", terrain = new CourseTerrain { seed = 99, resolution = 513 } };
        c.road.pathWidth = 5;
        c.road.nodes = new List<int[]>();
        for (int i = 0; i < 40; i++)
        {
            // Down the map in a slalom of 40 nodes.
            int row = 480 - i * 11;
            int col = 256 + (int)(150 * Math.Sin(i * 0.7));
            c.road.nodes.Add([col, row]);
        }
        return c;
    }

    public static int Run()
    {
        var course = Course();
        if (course.Validate() is { } bad) { Console.WriteLine($"bench course invalid: {bad.field}: {bad.problem}"); return 1; }
        Host.Log.ConsoleLevel = Host.LogLevel.Warning;
        // Warm-up on a small terrain so the JIT is out of the measurement.
        var warm = Course(); warm.terrain.resolution = 129;
        for (int i = 0; i < warm.road.nodes.Count; i++) warm.road.nodes[i] = [warm.road.nodes[i][0] / 4, warm.road.nodes[i][1] / 4];
        CourseBaker.Bake(warm);

        var sw = Stopwatch.StartNew();
        CourseBaker.MakeTerrainData(course);
        double baseline = sw.Elapsed.TotalSeconds;

        GC.Collect();
        long alloc0 = GC.GetTotalAllocatedBytes(true);
        sw.Restart();
        var baked = CourseBaker.Bake(course, null);
        double seconds = sw.Elapsed.TotalSeconds;
        long alloc = GC.GetTotalAllocatedBytes(true) - alloc0;
        double peak = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        Console.WriteLine($"bake: 513 x 513 terrain, 40 nodes, road {baked.RoadLength:F0} m: {seconds:F2} s (terrain generation alone {baseline:F2} s, ratio {seconds / baseline:F1})");
        Console.WriteLine($"allocated {alloc / 1048576.0:F1} MB, peak working set {peak:F0} MB; target under 10 s");
        Console.WriteLine($"{{\"bench\":\"bake\",\"seconds\":{seconds:F3},\"baseline_seconds\":{baseline:F3},\"ratio\":{seconds / baseline:F2},\"peak_mb\":{peak:F1},\"alloc_mb\":{alloc / 1048576.0:F1}}}");
        return seconds < 10 ? 0 : 1;
    }
}
