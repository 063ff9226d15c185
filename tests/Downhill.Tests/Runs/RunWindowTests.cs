using Downhill.Runs;
using Downhill.Tests.Support;

namespace Downhill.Tests.Runs;

/// <summary>Runs driven in a real window, on the wall clock, re-driven headless.</summary>
public class RunWindowTests
{
    /// <summary>
    /// The frame cap off, a pause, two deliberately slow frames and key presses on top of the built-in driver:
    /// the window's frame times are uneven, and the headless re-drive still reaches the finish time to the bit.
    /// </summary>
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_window_run_with_uneven_frames_re_drives_to_the_same_finish_time(int stage)
    {
        Skip.IfNot(Exe.CanOpenWindow, "no display and no xvfb-run");
        using var dir = new TempDir();
        string scene = RunFixtures.AddSprint(dir, stage);
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "frameCap": 0, "vsync": false }""");
        var script = Path.Combine(dir, "drive.txt");
        File.WriteAllText(script, "2 stall 150\n6.5 down Escape\n6.6 up Escape\n7.4 stall 120\n7.5 down Escape\n7.6 up Escape\n8 down Left\n8.2 up Left\n");
        var r = Exe.Run(true, Exe.BakeEnv, "--scene", scene, "--autopilot", "--seconds", "24", "--script", script, "--profile", dir);
        Assert.True(r.Code == 0, r.Stderr);

        var best = Assert.Single(RunFixtures.Runs(dir, "*.best.run"));
        var run = RunFixtures.Read(best);
        Assert.Equal(RunState.Finished, run.Result.State);
        var times = RunFixtures.FrameTimes(run);
        Assert.Equal(run.Frames, times.Count);
        Assert.Contains(times, t => t >= 0.11f);                   // the stalls
        Assert.True(times.Distinct().Count() > 5, "the frame times are even");

        var (code, json, stdout, stderr) = RunFixtures.Verify(best, dir);
        Assert.True(code == 0, stdout + stderr);
        Assert.True(json.GetProperty("matches").GetBoolean());
        Assert.Equal("finished", json.GetProperty("state").GetString());
        Assert.Equal(BitConverter.SingleToInt32Bits(run.Result.Time), BitConverter.SingleToInt32Bits(json.GetProperty("time").GetSingle()));
    }

    /// <summary>
    /// The player's way in: from the menu by the keyboard to the first course, quit mid-race. The run is kept
    /// as it stood and re-drives headless to its clock, to the bit, though the window's first course frames
    /// came after a menu and a load.
    /// </summary>
    [SkippableFact]
    public void A_race_started_from_the_menu_and_quit_midway_re_drives_to_its_clock()
    {
        Skip.IfNot(Exe.CanOpenWindow, "no display and no xvfb-run");
        using var dir = new TempDir();
        var script = Path.Combine(dir, "menu.txt");
        File.WriteAllText(script, "1 down Enter\n1.1 up Enter\n4 down Enter\n4.1 up Enter\n");
        var report = Path.Combine(dir, "report.json");
        var r = Exe.Run(true, Exe.BakeEnv, "--autopilot", "--seconds", "20", "--script", script, "--profile", dir, "--report", report);
        Assert.True(r.Code == 0, r.Stderr);
        var race = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.Equal("racing", race.GetProperty("race").GetProperty("state").GetString());

        var file = Assert.Single(RunFixtures.Runs(dir));
        Assert.Equal(file, race.GetProperty("run").GetProperty("file").GetString());
        var run = RunFixtures.Read(file);
        Assert.Equal(RunState.Racing, run.Result.State);
        var (code, json, stdout, stderr) = RunFixtures.Verify(file, dir);
        Assert.True(code == 0, stdout + stderr);
        Assert.Equal(BitConverter.SingleToInt32Bits(run.Result.Time), BitConverter.SingleToInt32Bits(json.GetProperty("time").GetSingle()));
    }
}
