using Downhill.Chase;
using Downhill.Content;
using Downhill.Content.Courses;
using Downhill.Engine;
using Downhill.Engine.Files;
using Downhill.Runs;

namespace Downhill.App.Tools;

/// <summary>
/// The shipped runs the title's attract mode plays: one per shipped course (the built-in driver, forward, by
/// day), in <c>attract/</c> beside the game as <c>COURSE.run</c> with its pose ghost <c>COURSE.ghost</c> as the
/// cache of it. <c>downhill make-attract DIR</c> drives and writes them.
/// </summary>
public static class AttractRuns
{
    public static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "attract");
    const int MaxBytes = 8 << 20;

    public static int Make(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("downhill: make-attract needs the folder to write the runs into"); return 2; }
        string dir = args[0];
        Directory.CreateDirectory(dir);
        Log.ConsoleLevel = LogLevel.Warning;
        var catalogue = CourseCatalogue.Load(CourseCatalogue.ShippedDir);
        foreach (var c in catalogue.Courses)
        {
            AppState.Reset();
            var list = new SceneList();
            GameScenes.Register(list, new GameOptions { Autopilot = true, Catalogue = catalogue });
            using var rt = new Runtime(EngineBackends.Headless());
            foreach (var s in list.All) rt.SceneList.Add(s.Name, s.Build, s.Prepare).Background = s.Background;
            rt.LoadNow(c.Name);
            var runs = (MemoryRunStorage)rt.Backends.Runs;
            while (runs.Recent.Count == 0 && rt.GameTime < GhostRun.MaxSeconds) rt.Frame(1f / 60f);
            var race = Component.FindObjectOfType<ChaseRace>();
            if (runs.Recent.Count == 0 || race?.recording is not { count: > 1 } poses || !race.finished)
            {
                Console.Error.WriteLine($"downhill: make-attract: the built-in driver did not finish {c.Name}; no run is made for it");
                return 1;
            }
            var run = runs.Recent[^1].Bytes;
            var ghost = GhostFile.Encode(poses);
            AtomicFile.Write(Path.Combine(dir, c.Name + RunFile.Extension), run);
            AtomicFile.Write(Path.Combine(dir, c.Name + ".ghost"), ghost);
            Console.WriteLine($"{c.Name}: finished at {race.recording.finishTime:0.00} s, run {run.Length} bytes, ghost {ghost.Length} bytes");
        }
        return 0;
    }

    /// <summary>Tells attract mode which courses have a shipped run and how to get its poses.</summary>
    public static void Register(CourseCatalogue catalogue, string? profileDir)
    {
        string dir = ShippedDir;
        AttractMode.Courses = catalogue.Courses.Where(c => !c.Added && File.Exists(Path.Combine(dir, c.Name + RunFile.Extension))).Select(c => c.Name).ToList();
        AttractMode.Source = course => Poses(catalogue, dir, course, profileDir);
    }

    /// <summary>The poses of a course's shipped run: the cached ghost when it fits the course, else re-driven from the run.</summary>
    static GhostRun? Poses(CourseCatalogue catalogue, string dir, string course, string? profileDir)
    {
        var entry = catalogue.Find(course);
        if (entry == null) return null;
        ulong hash = ulong.TryParse(entry.Hash, System.Globalization.NumberStyles.HexNumber, null, out var h) ? h : 0;
        var kind = entry.Course.stage == 2 ? CarKind.Hover : CarKind.Stage1;
        var run = new GhostRun(0.02f);
        var cached = BoundedFile.Read(Path.Combine(dir, course + ".ghost"), MaxBytes, out _);
        if (cached != null && GhostFile.Decode(cached, hash, kind, run, out _) == GhostFile.Problem.None) return run;
        Log.Info($"attract: the shipped ghost of {course} does not fit the course; it is made again from its run");
        var made = RunGhost.MakeInChild(Path.Combine(dir, course + RunFile.Extension), profileDir, TimeSpan.FromSeconds(20));
        return made != null && GhostFile.Decode(made, hash, kind, run, out _) == GhostFile.Problem.None ? run : null;
    }
}
