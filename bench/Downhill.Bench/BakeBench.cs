using System.Diagnostics;
using Downhill.Content.Courses;

namespace Downhill.Bench;

/// <summary>Bakes a course (ridgeline at 2049 x 2049 unless told); the baseline is generating that terrain alone.</summary>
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

    /// <summary>A shipped course blown up to <paramref name="resolution"/> cells a side: the same land, nodes and road width in metres.</summary>
    public static CourseFile Scaled(string name, int resolution)
    {
        var file = Path.Combine(CourseCatalogue.ShippedDir, name + ".json");
        var (c, error) = CourseBaker.ReadCourse(file);
        if (c == null) throw new InvalidOperationException(error);
        int from = c.terrain.resolution;
        double k = (resolution - 1) / (double)(from - 1);
        c.terrain.resolution = resolution;
        c.terrain.alphamapResolution = resolution - 1;
        // Nodes are grid cells; a path's width is in metres already, so it stays as it is.
        foreach (var road in c.paths.Prepend(c.road))
            road.nodes = road.nodes.Select(n => new[] { (int)Math.Round(n[0] * k), (int)Math.Round(n[1] * k) }).ToList();
        return c;
    }

    /// <summary>`bake [COURSE|bench] [RESOLUTION]`: ridgeline at 2049 unless told; "bench" is the synthetic slalom (513 unless told).</summary>
    public static int Run(string name, int resolution)
    {
        CourseFile course;
        if (name == "bench")
        {
            course = Course();
            if (resolution != 513)
            {
                double k = (resolution - 1) / 512.0;
                course.terrain.resolution = resolution;
                course.road.nodes = course.road.nodes.Select(n => new[] { (int)Math.Round(n[0] * k), (int)Math.Round(n[1] * k) }).ToList();
            }
        }
        else course = Scaled(name, resolution);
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
        // Where the time goes: the moment each stage of the path builder starts.
        string lastStage = "";
        var baked = CourseBaker.Bake(course, (_, stage) =>
        {
            if (stage == lastStage || stage.StartsWith("node", StringComparison.Ordinal)) return;
            Console.WriteLine($"  {sw.Elapsed.TotalSeconds,6:F2} s  {stage}");
            lastStage = stage;
        });
        double seconds = sw.Elapsed.TotalSeconds;
        long alloc = GC.GetTotalAllocatedBytes(true) - alloc0;
        double peak = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        Console.WriteLine($"bake: {name}, {resolution} x {resolution} terrain, {course.road.nodes.Count} nodes, road {baked.RoadLength:F0} m: {seconds:F2} s (terrain generation alone {baseline:F2} s, ratio {seconds / baseline:F1})");
        Console.WriteLine($"allocated {alloc / 1048576.0:F1} MB, peak working set {peak:F0} MB; target under 10 s and 500 MB");
        Console.WriteLine($"{{\"bench\":\"bake\",\"course\":\"{name}\",\"resolution\":{resolution},\"cores\":{Environment.ProcessorCount},\"seconds\":{seconds:F3},\"baseline_seconds\":{baseline:F3},\"ratio\":{seconds / baseline:F2},\"peak_mb\":{peak:F1},\"alloc_mb\":{alloc / 1048576.0:F1}}}");
        return seconds < 10 && peak < 500 ? 0 : 1;
    }
}
