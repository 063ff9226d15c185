using Downhill.App;
using Downhill.Tests.Support;

namespace Downhill.Tests.Runs;

public class RunGhostTests
{
    /// <summary>
    /// The report names the run file the race left and that it re-drives; the ghost re-driven from it in a
    /// child process is the very ghost the race itself stored.
    /// </summary>
    [Fact]
    public void A_ghost_made_from_a_run_file_is_the_ghost_the_race_stored()
    {
        using var dir = new TempDir();
        string scene = RunFixtures.AddSprint(dir, 2);
        var report = Path.Combine(dir, "report.json");
        var r = Exe.Run(false, Exe.BakeEnv, "--headless", "--scene", scene, "--autopilot", "--seconds", "30", "--profile", dir, "--report", report, "--verify-run");
        Assert.True(r.Code == 0, r.Stderr);
        var stored = File.ReadAllBytes(Path.Combine(dir, "ghosts", scene + ".ghost"));
        var best = Assert.Single(RunFixtures.Runs(dir, "*.best.run"));
        var run = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("run");
        Assert.Equal(best, run.GetProperty("file").GetString());
        Assert.Equal(new FileInfo(best).Length, run.GetProperty("bytes").GetInt64());
        Assert.Equal(RunFixtures.Read(best).Frames, run.GetProperty("frames").GetInt32());
        Assert.True(run.GetProperty("verified").GetBoolean());

        var made = RunGhost.MakeInChild(best, dir, TimeSpan.FromSeconds(60));
        Assert.NotNull(made);
        Assert.Equal(stored, made);

        // A run that is refused makes no ghost, and says why.
        var spoilt = Path.Combine(dir, "spoilt.run");
        File.WriteAllBytes(spoilt, File.ReadAllBytes(best)[..40]);
        var g = Exe.Run(false, Exe.BakeEnv, "ghost", spoilt, Path.Combine(dir, "x.ghost"), "--profile", dir);
        Assert.Equal(2, g.Code);
        Assert.Contains("checksum", g.Stderr);
        Assert.False(File.Exists(Path.Combine(dir, "x.ghost")));
    }
}
