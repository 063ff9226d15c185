/*
 * Checks the attract runs that ship with the game, first as files and then as the title screen
 * shows them. The first test re-drives each catalogue course's run in this process and compares
 * the ghost file beside it. The second launches the game three times on one temporary profile,
 * reads the JSON report each launch writes, and ends by checking that the profile holds no trace
 * of the run shown.
 */
using System.Text.Json;
using Downhill.App;
using Downhill.App.Tools;
using Downhill.Chase;
using Downhill.Content.Courses;
using Downhill.Content.Scenes;
using Downhill.Runs;
using Downhill.Tests.Support;

namespace Downhill.Tests.Runs;

public class AttractTests
{
    /// <summary>Every shipped course has its attract run, which re-drives to its recorded finish, and a ghost cache that fits the course.</summary>
    [Fact]
    public void Each_shipped_attract_run_re_drives_to_its_recorded_time()
    {
        var catalogue = CourseCatalogue.Load(CourseCatalogue.ShippedDir);
        // An empty catalogue would let the loop below pass without checking anything.
        Assert.NotEmpty(catalogue.Courses);
        foreach (var c in catalogue.Courses)
        {
            var run = RunFixtures.Read(Path.Combine(AttractRuns.ShippedDir, c.Name + RunFile.Extension));
            Assert.Equal(c.Name, run.Header.Scene);
            Assert.True(run.Header.Autopilot);
            Assert.Equal(RunFile.Problem.None, RunFile.Check(run, c.Hash, out var reason));
            var verdict = VerifyCommand.Drive(run, catalogue);
            Assert.True(verdict.Matches, $"{c.Name}: {reason} parts at frame {verdict.Frame}: {verdict.Differs}");
            Assert.Equal(RunState.Finished, verdict.Result.State);

            // The course keeps its hash as hex text but the ghost decoder takes a number, so "ff"
            // would become 255.
            ulong hash = ulong.Parse(c.Hash, System.Globalization.NumberStyles.HexNumber);
            var ghost = new GhostRun(0.02f);
            var bytes = File.ReadAllBytes(Path.Combine(AttractRuns.ShippedDir, c.Name + ".ghost"));
            Assert.Equal(GhostFile.Problem.None, GhostFile.Decode(bytes, hash, c.Course.stage == 2 ? CarKind.Hover : CarKind.Stage1, ghost, out _));
            // The times must be exactly equal, with no tolerance.
            Assert.Equal(run.Result.Time, ghost.finishTime);
        }
    }

    /// <summary>
    /// Thirty seconds on the title start the first course's run (the report says "attract"); a key goes back to
    /// the title at once; nothing of the shown run is recorded or stored.
    /// </summary>
    [Fact]
    public void The_title_plays_a_shipped_run_after_thirty_idle_seconds_and_a_key_returns_to_it()
    {
        using var dir = new TempDir();
        // Each call is a new process, so its seconds count from a fresh start, but the profile
        // carries over, which lets the checks at the end cover all three launches.
        JsonElement Report(string name, params string[] extra)
        {
            var report = Path.Combine(dir, name);
            var r = Exe.Run(false, Exe.BakeEnv, [.. extra, "--headless", "--profile", dir, "--report", report]);
            Assert.True(r.Code == 0, r.Stderr);
            return JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
        }

        var early = Report("early.json", "--seconds", "29");
        Assert.Equal("menu", early.GetProperty("scene").GetString());
        Assert.Equal("title", early.GetProperty("menu").GetProperty("view").GetString());

        var playing = Report("playing.json", "--seconds", "36");
        Assert.Equal("cedarfall", playing.GetProperty("scene").GetString());
        Assert.Equal("attract", playing.GetProperty("menu").GetProperty("view").GetString());
        Assert.Equal(0, playing.GetProperty("timeScale").GetSingle());

        var script = Path.Combine(dir, "key.txt");
        // The key goes down at 35 s, while the run is showing, and the session ends at 35.1 s, so
        // the title has a tenth of a second to come back.
        File.WriteAllText(script, "35 down Enter\n35.02 up Enter\n");
        var back = Report("back.json", "--seconds", "35.1", "--script", script);
        Assert.Equal("menu", back.GetProperty("scene").GetString());
        Assert.Equal("title", back.GetProperty("menu").GetProperty("view").GetString());

        Assert.Empty(RunFixtures.Runs(dir));
        Assert.False(File.Exists(Path.Combine(dir, "times.json")), "the shown run went on the leaderboard");
        Assert.False(Directory.Exists(Path.Combine(dir, "ghosts")) && Directory.GetFiles(Path.Combine(dir, "ghosts")).Length > 0, "the shown run left a ghost");
        Assert.Empty(back.GetProperty("prefs").EnumerateObject());
    }
}
