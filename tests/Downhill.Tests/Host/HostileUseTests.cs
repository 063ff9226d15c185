/*
 * Puts the program through bad starts and awkward moments, then checks the exit code and the exact
 * lines a user would read. Command-line cases go through Exe.Run or through RunInProcess, which
 * calls Cli.Run inside the test process and captures its console. The other tests build a TestGame
 * and step its frames directly. Console, AppState, SoundBank, Clock, Prefs and Log.Written are
 * reached statically, so what one test leaves changed there can reach the next. That is why
 * console redirection and log handlers are undone in finally blocks.
 */
using Downhill.App;
using Downhill.Engine.Files;
using Downhill.Race;
using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

/// <summary>What a newcomer or a hostile user meets: each gets one clear line and the right exit code.</summary>
public class HostileUseTests
{
    /// <summary>
    /// Console.Out and Console.Error belong to the whole process, so the old writers are kept and
    /// put back even when the run throws.
    /// </summary>
    static (int Code, string Out, string Err) RunInProcess(params string[] args)
    {
        var oldOut = Console.Out; var oldErr = Console.Error;
        var o = new StringWriter(); var e = new StringWriter();
        Console.SetOut(o); Console.SetError(e);
        // Tuple elements are evaluated left to right, so Cli.Run has ended before either writer is
        // read. Moving it behind the reads would return empty text.
        try { return (Cli.Run(args), o.ToString(), e.ToString()); }
        // The run pointed the sound cache into its profile, which the test removes.
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); AppState.Reset(); Downhill.Content.Sound.SoundBank.Reset(); }
    }

    /// <summary>
    /// Output ends in a newline, and without RemoveEmptyEntries that would add an empty last entry
    /// and break each Assert.Single that expects one line.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// An empty DISPLAY and one naming a display that nothing should be serving must fail with
    /// different reasons in the same single line.
    /// </summary>
    [Theory]
    [InlineData("", "there is no display")]
    [InlineData(":987", "refused the connection")]
    public void Without_a_display_the_window_run_ends_with_one_line_and_exit_2(string display, string says)
    {
        using var dir = new TempDir();
        // WAYLAND_DISPLAY is emptied as well, so a developer's own desktop session is not picked
        // up and the run really has no display.
        var r = Exe.Run(false, new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" },
            "--frames", "5", "--profile", dir);
        Assert.Equal(2, r.Code);
        var line = Assert.Single(Lines(r.Stderr));
        Assert.Contains("cannot open a window", line);
        Assert.Contains(says, line);
        Assert.Contains("--headless", line);
        Assert.Equal("", r.Stdout);
    }

    [SkippableFact]
    public void A_window_start_says_at_most_one_line_about_the_sound_device()
    {
        Skip.IfNot(Exe.CanOpenWindow, "no display and no xvfb-run");
        using var dir = new TempDir();
        var r = Exe.Run(true, "--scene", "testcard", "--frames", "3", "--profile", dir);
        Assert.True(r.Code == 0, r.Stderr);
        Assert.DoesNotContain("ALSA lib", r.Stderr);
        Assert.DoesNotContain("AUDIO:", r.Stdout);
        // At most one, not exactly one: a machine with a working sound device may have nothing to
        // say.
        Assert.True(Lines(r.Stderr).Count(l => l.Contains("sound")) <= 1, r.Stderr);
    }

    /// <summary>
    /// The first two values lie below the 0.001 s minimum and the last two above the 0.2 s maximum,
    /// so both ends of the range are tried.
    /// </summary>
    [Theory]
    [InlineData("1e-30")]
    [InlineData("0.0001")]
    [InlineData("0.25")]
    [InlineData("10")]
    public void A_frame_time_outside_the_same_race_range_is_refused_saying_the_range(string dt)
    {
        var (code, _, err) = RunInProcess("--headless", "--dt", dt, "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("from 0.001 to 0.2 s", Assert.Single(Lines(err)));
    }

    [Fact]
    public void The_refusals_of_every_kind_of_start_are_in_the_log_too()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "courses"));
        // The course file is reported by its file name, which is what the filter below looks for
        // in the starts that read the courses.
        File.WriteAllText(Path.Combine(dir, "courses", "broken.json"), "{ \"name\": \"broken\", \"stage\": 7 }");
        string log = Path.Combine(dir, "downhill.log");
        foreach (var args in new[] { new[] { "--list-scenes" }, ["--headless", "--frames", "1"], ["--headless", "--scene", "nosuchcourse"] })
        {
            // Each start must log its own refusals; a line left from the round before would let a
            // silent start pass. Deleting a file that is not there yet does nothing.
            File.Delete(log);
            var (_, _, err) = RunInProcess([.. args, "--profile", dir]);
            var refused = Lines(err).Where(l => l.Contains("broken.json") || l.Contains("nosuchcourse")).ToList();
            Assert.NotEmpty(refused);
            var logged = File.ReadAllText(log);
            // Only the message is compared, since the prefixes may differ between stderr and the
            // log. Splitting into at most three parts turns "a: b: c: d" into "c: d", so a colon
            // inside the message survives.
            foreach (var line in refused) Assert.Contains(line.Split(": ", 3)[^1], logged);
        }
    }

    /// <summary>
    /// The upper end belongs to the range: 0.2 runs, while 0.25 is refused in the test above.
    /// </summary>
    [Fact]
    public void The_longest_frame_in_the_range_is_accepted()
    {
        using var dir = new TempDir();
        var (code, _, err) = RunInProcess("--headless", "--dt", "0.2", "--frames", "3", "--profile", dir);
        Assert.True(code == 0, err);
    }

    [Fact]
    public void A_report_that_cannot_be_written_exits_1_with_one_line()
    {
        using var dir = new TempDir();
        // The report path is an existing directory, which cannot be opened as a file for writing.
        var (code, _, err) = RunInProcess("--headless", "--frames", "2", "--report", dir.Path, "--profile", dir);
        Assert.Equal(1, code);
        // Info lines may come beside the error, so they are filtered out before exactly one line
        // is demanded.
        Assert.Contains("cannot write report", Assert.Single(Lines(err), l => !l.Contains(": info: ")));
    }

    [Fact]
    public void Screenshots_into_a_missing_directory_are_refused_at_start_from_the_flag_and_the_script()
    {
        using var dir = new TempDir();
        string missing = Path.Combine(dir, "no-such-dir", "shot.png");
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllText(script, $"0.1 screenshot {missing}\n");
        // The same missing path arrives once as a flag and once inside a script, and both must be
        // refused with exit 2.
        foreach (var args in new[] { new[] { "--screenshot", missing }, new[] { "--script", script } })
        {
            var (code, _, err) = RunInProcess([.. args, "--frames", "2", "--profile", dir]);
            Assert.Equal(2, code);
            Assert.Contains("does not exist", Assert.Single(Lines(err)));
            // The refusal must not create the directory as a side effect.
            Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));
        }
    }

    [Fact]
    public void Changes_that_cannot_be_saved_by_exit_are_named_in_the_log_and_exit_1()
    {
        using var dir = new TempDir();
        // A damaged store whose good entry must be written back, and a lock that can never be taken.
        File.WriteAllText(Path.Combine(dir, FilePrefsStorage.FileName), "{\"ridgeline\": 61.25, \"lakeside\": \"fast\"}");
        // A directory holds the lock file's name, so no attempt to open it as a file can succeed.
        Directory.CreateDirectory(Path.Combine(dir, FilePrefsStorage.FileName + ".lock"));
        var (code, _, err) = RunInProcess("--headless", "--frames", "2", "--profile", dir);
        Assert.Equal(1, code);
        // The unsaved value is spelled out with its key, so the player can still recover it from
        // the output.
        Assert.Contains(Lines(err), l => l.Contains("not saved at exit: ridgeline = 61.25"));
        Assert.Contains(Lines(err), l => l.Contains("lock file") && l.Contains("is a directory"));
    }

    [Fact]
    public void Seconds_count_frames_run_even_while_paused()
    {
        using var game = TestGame.With(_ => { });
        Clock.timeScale = 0;
        // One second in steps of 0.1 s is 10 frames. With the time scale at 0, a limit counted in
        // game time would never be reached and the run would not end.
        game.Runtime.Run(new RunLimits(null, 1.0, 0.1f));
        Assert.Equal(10, game.Runtime.FrameCount);
        Assert.Equal(0, game.Runtime.GameTime);
    }

    [Fact]
    public void A_race_whose_physics_fell_behind_stores_no_best_time()
    {
        var log = new List<string>();
        // The handler is kept in a variable so that the finally block removes the same delegate it
        // added.
        Action<LogLevel, string> watch = (_, m) => log.Add(m);
        Log.Written += watch;
        try
        {
            using var game = new TestGame();
            game.Scene("course", _ => { }).Load("course");
            Clock.timeScale = 20;
            game.Frame(0.2f);                          // 4 s of game time, and 0.2 s of physics
            // 4 s of game time less 0.2 s of physics leaves 3.8 s dropped; the threshold sits a
            // little lower to leave room for rounding.
            Assert.True(Clock.droppedPhysicsTime > 3.7);
            var session = RaceSession.Of(1);
            session.RunClockFor(50f);
            session.Finish();
            Assert.False(session.end!.Value.newBest);
            // Best times are stored under the scene's name, so a missing "course" key shows that
            // nothing was written.
            Assert.False(Prefs.HasKey("course"));
            Assert.Contains(log, m => m.Contains("could not keep up") && m.Contains("not stored"));

            // The next race starts with a clean slate.
            Clock.timeScale = 1;
            // Loading the course again must clear the dropped time. Otherwise the earlier 3.8 s
            // would also keep this honest race from being stored.
            game.Load("course");
            game.Frames(3, 0.2f);
            Assert.Equal(0, Clock.droppedPhysicsTime);
            session = RaceSession.Of(1);
            session.RunClockFor(50f);
            session.Finish();
            // No earlier time was stored, so 50 s is the first and becomes the best.
            Assert.Equal(50f, Prefs.GetFloat("course"));
        }
        finally { Log.Written -= watch; }
    }

    [Fact]
    public void A_scripted_tap_on_a_hidden_object_is_logged()
    {
        var log = new List<string>();
        Action<LogLevel, string> watch = (_, m) => log.Add(m);
        Log.Written += watch;
        try
        {
            using var game = TestGame.With(_ =>
            {
                var shown = new SceneObject("shown").AddComponent<ScreenImage>();
                var hidden = new SceneObject("hidden").AddComponent<ScreenImage>();
                // There are two ways to be out of sight: here the whole object is inactive, below
                // only its image component is disabled. Both must give the same message.
                hidden.gameObject.SetActive(false);
                var off = new SceneObject("switched off").AddComponent<ScreenImage>();
                off.enabled = false;
            });
            // All four taps are due at time 0, and "nowhere" names an object the scene never
            // creates.
            var actions = new[] { "shown", "hidden", "switched off", "nowhere" }.Select(n => new ScriptAction(0, ScriptVerb.Tap, n)).ToList();
            new ScriptDriver(game.Runtime, actions, headless: true).Attach();
            game.Frames(2);
            // The quotes are part of the match, so only a message naming this very object counts.
            Assert.DoesNotContain(log, m => m.Contains("'shown'"));
            Assert.Contains(log, m => m.Contains("cannot tap 'hidden': it is hidden"));
            Assert.Contains(log, m => m.Contains("cannot tap 'switched off': it is hidden"));
            Assert.Contains(log, m => m.Contains("cannot tap 'nowhere': no such object"));
        }
        finally { Log.Written -= watch; }
    }
}
