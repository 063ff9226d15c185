using System.Text.Json;
using Downhill.Runs;
using Downhill.Tests.Support;

namespace Downhill.Tests.Runs;

/// <summary>Short courses a window can race to the finish in seconds, and the run files of a profile.</summary>
static class RunFixtures
{
    /// <summary>A small course of the given stage in the profile's courses folder: about 150 m of gentle road.</summary>
    public static string AddSprint(string profile, int stage)
    {
        string name = $"sprint{stage}";
        var dir = Path.Combine(profile, "courses");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name + ".json"), $$"""
            { "name": "{{name}}", "title": "Sprint {{stage}}", "stage": {{stage}}, "grip": "summer",
              "terrain": { "seed": 5, "resolution": 129, "size": [256, 30, 256], "alphamapResolution": 128,
                "layers": ["grass", "dirt", "asphalt"], "slope": 0.5, "hills": 0.1, "hillSize": 120 },
              "road": { "nodes": [[20, 64], [45, 60], [70, 66], [95, 62], [115, 64]], "pathWidth": 4, "pathSmooth": 8 },
              "start": { "at": 15 }, "finish": { "at": -15 } }
            """);
        return name;
    }

    public static string[] Runs(string profile, string pattern = "*.run") =>
        Directory.Exists(Path.Combine(profile, "runs")) ? Directory.GetFiles(Path.Combine(profile, "runs"), pattern) : [];

    public static RunRecord Read(string file)
    {
        Assert.Equal(RunFile.Problem.None, RunFile.Decode(File.ReadAllBytes(file), out var run, out var reason));
        Assert.True(run != null, reason);
        return run!;
    }

    /// <summary>The frame times of a run, frame by frame.</summary>
    public static List<float> FrameTimes(RunRecord run)
    {
        var tape = new RunTapeReader(run.Tape);
        var list = new List<float>();
        while (tape.Next()) list.Add(tape.Dt);
        return list;
    }

    /// <summary>Runs <c>downhill verify</c> on a file; the exit code and the last line's JSON.</summary>
    public static (int Code, JsonElement Json, string Out, string Err) Verify(string file, string profile)
    {
        var r = Exe.Run(false, Exe.BakeEnv, "verify", file, "--profile", profile);
        var last = r.Stdout.TrimEnd().Split('\n')[^1];
        return (r.Code, JsonDocument.Parse(last).RootElement.Clone(), r.Stdout, r.Stderr);
    }
}
