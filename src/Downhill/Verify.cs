using System.Globalization;
using System.Text.Json;
using Downhill.Content;
using Downhill.Content.Courses;
using Downhill.Content.Editor;
using Downhill.Content.Scenes;
using Downhill.Engine;
using Downhill.Engine.Files;
using Downhill.Runs;

namespace Downhill.App;

/// <summary>
/// <c>downhill verify FILE</c>: re-drives a run file headless with the game's own simulation and says whether
/// it reaches the recorded result to the bit. Exit 0 when it does, 1 when it differs, 2 when the file is
/// refused; the last line is one JSON object. The class-wide race values are the process's own, so a running
/// game re-drives a run by starting this command, never on one of its own threads.
/// </summary>
public static class VerifyCommand
{
    public sealed record Outcome(int Code, string Line, RunVerdict? Verdict, RunRecord? Run, string? Refused);

    public static int Run(string[] args)
    {
        string? file = null, profileDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--profile" && i + 1 < args.Length) profileDir = args[++i];
            else if (file == null && !args[i].StartsWith('-')) file = args[i];
            else { Console.Error.WriteLine($"downhill: verify: unexpected argument '{args[i]}' (downhill verify FILE [--profile DIR])"); return 2; }
        }
        if (file == null) { Console.Error.WriteLine("downhill: verify needs a run file (downhill verify FILE [--profile DIR])"); return 2; }
        var profile = Profile.Resolve(profileDir);
        var o = Verify(file, profile);
        (o.Code == 2 ? Console.Error : Console.Out).WriteLine(o.Line);
        var json = new Dictionary<string, object?>
        {
            ["time"] = o.Verdict is { } v ? (double)v.Result.Time : null,
            ["state"] = o.Verdict is { } w ? RunResult.Name(w.Result.State) : null,
            ["matches"] = o.Verdict?.Matches ?? false,
        };
        if (o.Verdict is { Matches: false, Frame: int f }) json["frame"] = f;
        if (o.Verdict is { Matches: false, Differs: { } d }) json["differs"] = d;
        if (o.Run is { } r) { json["recordedTime"] = (double)r.Result.Time; json["recordedState"] = RunResult.Name(r.Result.State); }
        if (o.Refused != null) json["refused"] = o.Refused;
        Console.Out.WriteLine(JsonSerializer.Serialize(json));
        return o.Code;
    }

    /// <summary>Reads, checks and re-drives one run file; a refused file inside the profile's <c>runs/</c> is set aside.</summary>
    public static Outcome Verify(string file, Profile profile)
    {
        var (opened, catalogue, refused, unread) = Open(file, profile);
        if (refused != null || opened == null) return Refuse(file, profile, refused ?? file, setAside: !unread, run: opened);
        var run = opened;

        var verdict = Drive(run, catalogue);
        string time = verdict.Result.Time.ToString("0.00###", CultureInfo.InvariantCulture);
        string line = verdict.Matches
            ? $"{run.Header.Scene}: {RunResult.Name(verdict.Result.State)} at {time} s, as recorded"
            : $"{run.Header.Scene}: {RunResult.Name(verdict.Result.State)} at {time} s, recorded {RunResult.Name(run.Result.State)} at {run.Result.Time.ToString("0.00###", CultureInfo.InvariantCulture)} s; the runs part at frame {verdict.Frame}: {verdict.Differs} differs";
        return new Outcome(verdict.Matches ? 0 : 1, line, verdict, run, null);
    }

    /// <summary>
    /// Reads a run file and the courses it could be driven on (the shipped ones and the profile's); a refusal
    /// says why, and whether the file could not even be read.
    /// </summary>
    public static (RunRecord? Run, CourseCatalogue Catalogue, string? Refused, bool Unread) Open(string file, Profile profile)
    {
        var catalogue = CourseCatalogue.Load(CourseCatalogue.ShippedDir, Path.Combine(profile.DataDir, "courses"));
        var bytes = BoundedFile.Read(file, RunFile.MaxBytes, out var problem);
        if (bytes == null) return (null, catalogue, $"{file} {problem}", true);
        if (RunFile.Decode(bytes, out var run, out var reason) != RunFile.Problem.None || run == null) return (null, catalogue, $"{file} {reason}", false);
        // A run of a day's course is re-driven on that day's course, made again from its date.
        if (CourseScenes.Find(catalogue, run.Header.Scene) == null
            && Downhill.Frontend.CourseVariant.Parse(run.Header.Scene, n => DailyCourse.DayOf(n) != null) is { } daily && DailyCourse.DayOf(daily.Course) is DateOnly day)
            DailyCourse.Install(catalogue, Path.Combine(profile.CacheDir, "today"), day, keepOthers: true);
        var variant = CourseScenes.Find(catalogue, run.Header.Scene);
        var entry = variant is { Multiplayer: false } v ? catalogue.Find(v.Course) : null;
        if (RunFile.Check(run, entry?.Hash, out reason) != RunFile.Problem.None) return (run, catalogue, $"{file} {reason}", false);
        catalogue.WorkingCacheDir = Path.Combine(profile.CacheDir, "courses");
        return (run, catalogue, null, false);
    }

    /// <summary>
    /// Re-drives a checked run headless in a runtime of its own (this process's class-wide values are reset
    /// first); <paramref name="after"/> sees the runtime before it goes (a ghost is taken from it).
    /// </summary>
    public static RunVerdict Drive(RunRecord run, CourseCatalogue catalogue, Action<Runtime>? after = null)
    {
        AppState.Reset();
        bool console = Log.ConsoleEnabled;
        var list = new SceneList();
        GameScenes.Register(list, new GameOptions { Autopilot = run.Header.Autopilot, Catalogue = catalogue });
        using var rt = new Runtime(EngineBackends.Headless());
        foreach (var s in list.All) rt.SceneList.Add(s.Name, s.Build, s.Prepare).Background = s.Background;
        try
        {
            // The re-drive's own finish writes nothing a player keeps; its chatter is not the command's answer.
            Log.ConsoleEnabled = false;
            var verdict = RunPlayer.Drive(rt, run);
            after?.Invoke(rt);
            return verdict;
        }
        finally { Log.ConsoleEnabled = console; }
    }

    static Outcome Refuse(string file, Profile profile, string line, bool setAside = true, RunRecord? run = null)
    {
        // Only the player's own run files are moved; a file handed in from elsewhere is left where it is.
        string runs = Path.GetFullPath(Path.Combine(profile.DataDir, FileRunStorage.Folder)) + Path.DirectorySeparatorChar;
        if (setAside && Path.GetFullPath(file).StartsWith(runs, StringComparison.Ordinal))
            FileRunStorage.SetAside(Path.GetFullPath(file), "is refused");
        return new Outcome(2, $"downhill: verify: {line}", null, run, line);
    }
}
