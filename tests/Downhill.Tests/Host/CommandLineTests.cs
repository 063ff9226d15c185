/*
 * Runs the command line with given arguments and checks its exit code, its console output and the
 * report it writes. Most tests call Cli.Run inside the test process with the console redirected,
 * which is quick but touches process-wide state that has to be put back; the last one starts the
 * real executable. Tests that write files work in a temporary folder, which also serves as the
 * run's profile.
 */
using System.Text.Json;
using Downhill.App;
using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

public class CommandLineTests
{
    /// <summary>
    /// Captures both console streams for one run. The tuple is evaluated from left to right, so the
    /// run has ended before the writers are read, and the finally block restores the console and
    /// the static state even when the run throws.
    /// </summary>
    static (int Code, string Out, string Err) RunInProcess(params string[] args)
    {
        var oldOut = Console.Out; var oldErr = Console.Error;
        var o = new StringWriter(); var e = new StringWriter();
        Console.SetOut(o); Console.SetError(e);
        try { return (Cli.Run(args), o.ToString(), e.ToString()); }
        // The run pointed the sound cache into its profile, which the test removes.
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); AppState.Reset(); Downhill.Content.Sound.SoundBank.Reset(); }
    }

    [Theory]
    [InlineData("unknown flag --no-such-flag", "--no-such-flag")]
    [InlineData("unknown scene 'nowhere'", "--headless", "--scene", "nowhere")]
    [InlineData("--frames needs", "--frames", "many")]
    [InlineData("--dt needs", "--dt", "-1")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("cannot read script", "--headless", "--script", "/no/such/script.txt")]
    [InlineData("unexpected argument", "menu")]
    [InlineData("does not exist", "--headless", "--report", "/no/such/dir/r.json")]
    [InlineData("--profile needs a file or folder name", "--headless", "--profile", "")]
    [InlineData("--report needs a file or folder name", "--headless", "--report", "")]
    [InlineData("longer than 1 MB", "--headless", "--script", "/dev/zero")]
    public void Mistakes_exit_2_with_one_line(string expected, params string[] args)
    {
        var (code, _, err) = RunInProcess(args);
        Assert.Equal(2, code);
        // Blank lines are dropped before counting, so the message must be the one line with text
        // on the error stream.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line);
        // This is how a stack trace line begins, so a mistake has to end in a message and not in
        // an exception dump.
        Assert.DoesNotContain("   at ", err);
    }

    [Theory]
    [InlineData("1 jump Cube", "unknown action")]
    [InlineData("soon tap Cube", "not a time")]
    [InlineData("1 down Hyperspace", "unknown key")]
    [InlineData("1 tap", "expected")]
    public void Bad_script_lines_name_the_line(string line, string expected)
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllText(script, "# a comment\n0.5 tap Cube\n" + line + "\n");
        var (code, _, err) = RunInProcess("--headless", "--script", script, "--profile", dir);
        Assert.Equal(2, code);
        Assert.Contains("s.txt:3:", err);
        Assert.Contains(expected, err);
    }

    [Fact]
    public void Headless_run_writes_the_report()
    {
        using var dir = new TempDir();
        var report = Path.Combine(dir, "out.json");
        var (code, _, err) = RunInProcess("--headless", "--scene", "menu", "--frames", "120", "--report", report, "--profile", dir);
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal("menu", root.GetProperty("scene").GetString());
        Assert.Equal(120, root.GetProperty("frames").GetInt32());
        // 120 frames in 2.0 seconds of game time means a default step of 1/60 second, compared to
        // three decimals.
        Assert.Equal(2.0, root.GetProperty("gameTime").GetDouble(), 3);
        Assert.True(root.GetProperty("wallTime").GetDouble() >= 0);
        // The load counts in the run's time, and the frame figures cover the frames after it.
        double load = root.GetProperty("loadSeconds").GetDouble();
        Assert.True(load > 0 && load <= root.GetProperty("wallTime").GetDouble(), $"load {load}");
        var render = root.GetProperty("render");
        // One fewer than the 120 frames run, because the frame that carries the load is left out
        // of the figures.
        Assert.Equal(119, render.GetProperty("frames").GetInt32());
        Assert.True(render.GetProperty("frameMsP99").GetDouble() >= render.GetProperty("frameMsMedian").GetDouble());
        Assert.Equal(0, render.GetProperty("trianglesMax").GetInt32()); // headless: nothing drawn
        Assert.True(File.Exists(Path.Combine(dir, "downhill.log")));
    }

    [Fact]
    public void Seconds_limit_and_scripted_tap_headless()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir, "s.txt");
        // Both taps fall inside the 1.5 seconds of the run, so the script is played before the
        // limit ends it.
        File.WriteAllText(script, "0.5 tap Cube\n0.7 tap Cube\n");
        var report = Path.Combine(dir, "out.json");
        var (code, _, err) = RunInProcess("--headless", "--seconds", "1.5", "--dt", "0.05", "--script", script, "--report", report, "--profile", dir);
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // 1.5 seconds at 0.05 a frame is 30 frames; the limit counts game time, not the clock on
        // the wall.
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void List_scenes_prints_index_and_name()
    {
        var (code, output, _) = RunInProcess("--list-scenes");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("0 menu", lines[0]);
        // Every line must start with its own position in the list, so the indices run from 0
        // without gaps.
        Assert.All(lines.Select((l, i) => (l, i)), x => Assert.StartsWith($"{x.i} ", x.l));
    }

    [Fact]
    public void The_executable_refuses_an_unknown_flag()
    {
        // Unlike the in-process runs, this goes through the program's real entry, and the whole
        // error text must match once the line end is trimmed.
        var r = Exe.Run(false, "--no-such-flag");
        Assert.Equal(2, r.Code);
        Assert.Equal("downhill: unknown flag --no-such-flag (see --help)", r.Stderr.Trim());
    }
}
