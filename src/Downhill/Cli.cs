using Downhill.Engine.Files;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Downhill.Content;
using Downhill.Content.Scenes;
using Downhill.Content.Sound;
using Downhill.Engine;
using Downhill.Engine.Audio;

namespace Downhill.App;

/// <summary>A command-line mistake: reported as one line on stderr, exit code 2.</summary>
public sealed class CliError(string message) : Exception(message);

/// <summary>What the command line asked for.</summary>
public sealed class Options
{
    public string? Scene;
    public bool ListScenes, Headless, Help, Autopilot, VerifyRun;
    /// <summary>Headless frames paced to the wall clock: null lets the scene decide (two-player scenes are).</summary>
    public bool? Realtime;
    public int? Port;
    public float Dt = 1f / 60f;
    /// <summary>--dt was given: a window then runs on that fixed frame time too (scripted screenshots).</summary>
    public bool FixedDt;
    public int? Frames;
    public double? Seconds;
    public string? ScriptPath, ScreenshotPath, ProfileDir, ReportPath;
    public List<ScriptAction> Script = new();
    public string? AudioOutPath;
    public string? CoursePath;
    /// <summary>The board server for this run only (the settings keep theirs).</summary>
    public string? Server;
    /// <summary>Race another player's ghost from the board server: "record" or "above" (the time above one's own).</summary>
    public string? Race;
    /// <summary>The window's mode and size for this run only (not saved).</summary>
    public WindowMode? WindowMode;
    public (int Width, int Height)? Size;
}

public static class Cli
{
    public const string Usage = """
        usage: downhill [options]
          --scene NAME        start in that scene (default: menu)
          --list-scenes       print the scene list: index and name, one per line
          --headless          no window and no audio device; fixed frame time
          --dt S              fixed frame time in seconds (headless default 1/60; a window: its real
                              frame time unless given, for scripted screenshots; 0.001 to 0.2,
                              the range in which the physics steps through every frame in full)
          --frames N          quit after N frames run, paused or not
          --seconds S         quit after S seconds of frames run, paused or not (headless: frames x dt)
          --script FILE       timed input, one action per line:
                                SECONDS tap OBJECTNAME | SECONDS click X Y (window pixels)
                                SECONDS drag X Y X2 Y2 (over half a second)
                                SECONDS press X Y | SECONDS release X Y (a button held)
                                SECONDS down KEY | SECONDS up KEY
                                SECONDS type TEXT | SECONDS screenshot FILE
                                SECONDS stall MS (hold that frame up, for uneven frame times)
                                SECONDS stick X (the pad's stick across, -1 to 1)
          --autopilot         a built-in driver works the car's controls along the course
          --realtime          pace headless frames to the wall clock (two-player scenes do unless
                              --no-realtime is given: the network runs in real time)
          --port N            listen and connect port of the two-player scenes (default 25007, stage 2 25000)
          --screenshot FILE   save the last drawn frame as PNG (needs a window)
          --profile DIR       where preferences and the log live
                              (default: $XDG_DATA_HOME/downhill and $XDG_STATE_HOME/downhill)
          --report FILE       at exit, write a JSON summary of the run
          --verify-run        the report's run section re-drives the race's run file (a child process)
          --fullscreen, --windowed, --size WxH
                              the window's mode and size for this run (the settings keep theirs)
          --audio-out FILE    write what the game plays to a WAV file (headless too)
          --course FILE       the course file the editor scene edits (--scene editor)
          --server URL        the board server for this run (the settings' "server" otherwise)
          --race record|above race the board's record, or the time just above yours, as the ghost
          --help              show this help
        downhill verify FILE [--profile DIR]
                              re-drive a run file headless; exit 0 when it reaches its recorded
                              result to the bit, 1 when it differs, 2 when the file is refused
        downhill ghost RUN OUT [--profile DIR]
                              re-drive a run file headless and write the ghost of it to OUT
        downhill make-attract DIR
                              drive every shipped course with the built-in driver and write the
                              runs (and their ghosts) the title's attract mode plays
        downhill bake COURSE.json OUTDIR
                              bake a course file headless into OUTDIR (height map, weight maps, road mesh)
        downhill bake-shipped [DIR]
                              bake every shipped course into the cache the game looks in first
                              (the build does this, so courses load fast from the first start)
        downhill submit FILE [--server URL] [--profile DIR] [--wait S]
                              send a run file to the board server and wait for its verdict:
                              exit 0 verified, 1 refused, 3 not reached (it waits in the outbox)
        """;

    /// <summary>Extra sections of the report, added by the game's subsystems: name and a value made at exit.</summary>
    public static readonly List<(string Name, Func<Runtime, object?> Make)> ReportSections = new();

    /// <summary>
    /// Most of a start is compiling our code on first use. The runtime records which methods a start compiled
    /// and, on the next start, compiles them on other cores ahead of the main thread. One record per way of
    /// starting, in the cache; a missing or stale one only costs that start its head start.
    /// </summary>
    static void StartJitProfile(Profile profile, string sceneName, bool headless)
    {
        try
        {
            string dir = Path.Combine(profile.CacheDir, "jit");
            Directory.CreateDirectory(dir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile((headless ? "headless-" : "window-") + (sceneName == "menu" ? "menu" : "scene") + ".jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Debug($"no start-up compile record: {e.Message}"); }
    }

    public static int Run(string[] args)
    {
        // Subcommand: course baking runs without a window or runtime of its own.
        if (args.Length > 0 && args[0] == "bake") return Tools.BakeCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "bake-shipped") return Tools.BakeCommand.BakeShipped(args[1..]);
        if (args.Length > 0 && args[0] == "daily") return Tools.DailyCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "verify") return VerifyCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "ghost") return RunGhost.Run(args[1..]);
        if (args.Length > 0 && args[0] == "make-attract") return Tools.AttractRuns.Make(args[1..]);
        if (args.Length > 0 && args[0] == "submit") return SubmitCommand.Run(args[1..]);

        Options o;
        try { o = Parse(args); }
        catch (CliError e) { return Fail(e.Message); }
        if (o.Help) { Console.WriteLine(Usage); return 0; }

        // Signals are handled from the first moment: one during the first course's bake ends the run like a
        // closed window (the bake stops, the report is written), not with the default kill.
        using var stopOnSignal = StopOnSignals();
        var startup = new StartupTimes();
        AppState.Reset();
        RaceReport.Register();
        ChaseReport.Register();
        MenuReport.Register();
        MusicReport.Register();
        RunReport.Register();
        RunReport.VerifyAtExit = o.VerifyRun;
        RunReport.ProfileDir = o.ProfileDir;
        var list = new SceneList();
        var gameOptions = new GameOptions { Autopilot = o.Autopilot, Port = o.Port };
        // Courses the player adds live in the data directory, beside the music: an update leaves them be.
        var profile = Profile.Resolve(o.ProfileDir);
        string addedCourses = Path.Combine(profile.DataDir, "courses");
        string sceneName = o.Scene ?? "menu";
        // The log opens before the course files are read, so every start's refusals are in it, not only on stderr.
        try { profile.Create(); Directory.CreateDirectory(addedCourses); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail($"cannot use profile directory {profile.DataDir}: {e.Message}"); }
        Log.OpenFile(profile.LogFile);
        void RegisterScenes()
        {
            gameOptions.Catalogue = Downhill.Content.Courses.CourseCatalogue.Load(Downhill.Content.Courses.CourseCatalogue.ShippedDir, addedCourses);
            // Today's course stands on the menu beside the others; it is made again each day, so it lives with the caches.
            Downhill.Content.Editor.DailyCourse.Install(gameOptions.Catalogue, Path.Combine(profile.CacheDir, "today"), Downhill.Content.Editor.DailyCourse.Today);
            gameOptions.Catalogue.Stopping = Stopping.Token;
            GameScenes.Register(list, gameOptions);
            Downhill.Content.Editor.EditorScenes.OpenAtStart = o.CoursePath;
        }
        // The menu is always there: reading the course files and registering the scenes can go beside the
        // opening of the window. Any other start checks its scene name first.
        bool beside = sceneName == "menu" && !o.ListScenes && !o.Headless;
        Task? registering = null;
        if (!beside)
        {
            RegisterScenes();
            startup.Mark("catalogue");
        }

        if (o.ListScenes)
        {
            foreach (var s in list.All) Console.WriteLine($"{s.Index} {s.Name}");
            Log.CloseFile();
            return 0;
        }

        if (!beside && list.Find(sceneName) == null) return Fail($"unknown scene '{sceneName}' (see --list-scenes)");
        try
        {
            if (o.ScriptPath != null) o.Script = ScriptAction.ParseFile(o.ScriptPath);
            CheckWritable(o.ScreenshotPath, "--screenshot");
            foreach (var a in o.Script)
                if (a.Verb == ScriptVerb.Screenshot) CheckWritable(a.Argument, $"{o.ScriptPath}: screenshot");
            CheckWritable(o.ReportPath, "--report");
            if (o.ScreenshotPath != null && o.Headless) throw new CliError("--screenshot needs a window; leave out --headless (run under xvfb-run on a machine without a display)");
        }
        catch (CliError e) { return Fail(e.Message); }

        StartJitProfile(profile, sceneName, o.Headless);
        SoundBank.Register(Path.Combine(profile.CacheDir, "sound"));
        Downhill.Content.Art.HudArt.CacheDirectory = Path.Combine(profile.CacheDir, "pictures");
        UserMusic.Register(Path.Combine(profile.DataDir, "music"), new Downhill.Engine.Audio.RaylibAudioDecoder());
        // A new shuffle each time the game is played; headless runs keep the seeded one, so they repeat.
        if (!o.Headless) Downhill.MusicPlayer.YonderlyMusicManager.shuffleRandom = new Random();

        // The WAV file is opened before anything else starts, so a path that cannot be written is refused at once.
        WavFileOutput? wav = null;
        if (o.AudioOutPath != null && (wav = AudioOut.OpenWav(o.AudioOutPath, out var wavError)) == null) return Fail(wavError!);

        // The player's settings, beside the best times; the command line's display choice is for this run only.
        // Decided from the environment alone, so a headless run stores the same default a window would.
        GameSettings.MsaaDefault = Downhill.Engine.Raylib.RaylibWindow.MultisampleByDefault;
        var settings = new SettingsState();
        settings.Load(new FileSettingsStorage(profile.DataDir));
        settings.Override(o.WindowMode, o.Size?.Width, o.Size?.Height);

        startup.Mark("setup");
        if (beside) registering = Task.Run(() => startup.Time("catalogue", RegisterScenes));
        Backends backends;
        try { backends = o.Headless ? EngineBackends.Headless() : EngineBackends.Window(settings.InForce, startup.Mark); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            wav?.Dispose();
            return Fail($"cannot open a window: {e.Message}; run with --headless, or under xvfb-run (xvfb-run -a dotnet run -c Release --project src/Downhill)");
        }
        // Best times live in the profile; a damaged file is moved aside there and the game starts empty.
        // The store holds best times: when two copies of the game both beat a course, the faster usable time stays.
        backends.Prefs = new FilePrefsStorage(profile.DataDir) { resolveConflict = static (_, ours, theirs) => Downhill.Race.BestTimes.Merge(ours, theirs) };
        backends.Chase = new FileChaseStorage(profile.DataDir);
        backends.Runs = new FileRunStorage(profile.DataDir);
        if (wav != null) AudioOut.MixerOf(backends).AddOutput(wav);

        if (registering != null)
        {
            registering.GetAwaiter().GetResult();
            startup.Mark("catalogue wait");
        }
        gameOptions.Catalogue.WorkingCacheDir = Path.Combine(profile.CacheDir, "courses");
        Tools.AttractRuns.Register(gameOptions.Catalogue, o.ProfileDir);

        int code = 0;
        // Online work runs on its own task; a run only hands it finished runs.
        using var online = OnlineLink.Open(profile, settings.InForce, o.Server);
        // The course editor shares by code through the same server.
        if (online != null) Downhill.Content.Editor.EditorSession.Board = CourseShare.For(online.Server, profile, settings.InForce.PlayerName);
        if (online != null)
            online.CourseHashOf = OnlineLink.HashesOf(gameOptions.Catalogue);
        if (o.Race != null)
        {
            if (online == null) return Fail("--race needs a board server (--server URL, or \"server\" in settings.json)");
            var raced = CourseScenes.Find(gameOptions.Catalogue, sceneName);
            var course = raced is { Multiplayer: false } v ? gameOptions.Catalogue.Find(v.Course) : null;
            if (course == null) return Fail($"--race needs a one-player course scene, not '{sceneName}'");
            Downhill.Chase.ChaseRace.RivalGhostFile = online.RivalFile(course.Hash, sceneName, o.Race);
        }
        using (var rt = new Runtime(backends))
        {
            Running = rt;
            if (Stopping.IsCancellationRequested) rt.RequestQuit();
            rt.Profile = profile;
            rt.Online = online;
            // With a window, a course's first bake runs beside the frames; headless runs keep it in the frame.
            rt.BackgroundPreparations = !o.Headless;
            rt.Settings = settings;
            // The menu's course setup as the player left it at the last start.
            Downhill.Frontend.ModeToggles.Restore(settings.InForce);
            foreach (var s in list.All) rt.SceneList.Add(s.Name, s.Build, s.Prepare).Background = s.Background;
            if (o.Script.Count > 0) new ScriptDriver(rt, o.Script, o.Headless).Attach();
            startup.Mark("backends");
            rt.LoadNow(sceneName);
            startup.Mark(sceneName);
            rt.AfterDraw += startup.FirstFrame;
            // The start-up benchmark times the first picture, not the whole run.
            if (Environment.GetEnvironmentVariable("DOWNHILL_MARK_FIRST_FRAME") == "1")
            {
                bool marked = false;
                rt.AfterDraw += () => { if (!marked) { marked = true; Console.Out.WriteLine("first frame drawn"); Console.Out.Flush(); } };
            }
            try
            {
                bool realtime = o.Realtime ?? CourseScenes.Find(gameOptions.Catalogue, sceneName)?.Multiplayer ?? false;
                rt.Run(new RunLimits(o.Frames, o.Seconds, o.Headless || o.FixedDt ? o.Dt : null, realtime));
            }
            catch (Exception e)
            {
                Log.Error($"the game stopped: {e.GetType().Name}: {e.Message}");
                code = 1;
            }
            // The race under way when the game quits is kept as it stands.
            (rt.FrameTap as Downhill.Runs.RunRecorder)?.End();
            if (o.ScreenshotPath != null && !backends.Renderer.SaveScreenshot(o.ScreenshotPath))
            {
                Console.Error.WriteLine($"downhill: could not write screenshot {o.ScreenshotPath}");
                code = code == 0 ? 1 : code;
            }
            // The window is where the player left it at the next start.
            if (backends.Renderer is IDisplay { WindowRect: { } win }) settings.RememberWindow(win.Width, win.Height, win.X, win.Y);
            settings.Save();
            // Also after a run that stopped on an error: what the run stored gets its last try.
            if (!rt.FinishPendingSaves()) code = code == 0 ? 1 : code;
            // A send under way gets a moment to end; what is not sent stays in the outbox for the next start.
            online?.Sender.Settle(TimeSpan.FromSeconds(3));
            if (o.ReportPath != null && !WriteReport(rt, o.ReportPath, gameOptions.Catalogue)) code = code == 0 ? 1 : code;
            EngineBackends.Close(backends);
            // A recording that could not be written is a failed run, whatever else went well.
            wav?.Dispose();
            if (wav is { Failed: true }) code = code == 0 ? 1 : code;
            Running = null;
        }
        Log.CloseFile();
        return code;
    }

    /// <summary>Set by the first signal: a bake in progress stops at its next step.</summary>
    static CancellationTokenSource Stopping = new();
    /// <summary>The run the signals stop, once there is one.</summary>
    static volatile Runtime? Running;

    /// <summary>
    /// A terminal's Ctrl+C, a session's SIGTERM or a closed terminal's SIGHUP ends the run like a closed window:
    /// the loop stops after its frame (or a first bake at its next step) and the final save and the report
    /// follow. A second signal ends it at once.
    /// </summary>
    static IDisposable StopOnSignals()
    {
        Stopping = new CancellationTokenSource();
        Running = null;
        var registrations = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    if (Stopping.IsCancellationRequested) return;   // asked twice: the default action ends the process
                    ctx.Cancel = true;
                    Log.Warn($"{ctx.Signal} received: saving and quitting");
                    Running?.RequestQuit();
                    Stopping.Cancel();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    sealed class Registrations(List<IDisposable> all) : IDisposable
    {
        public void Dispose() { foreach (var r in all) r.Dispose(); }
    }

    static int Fail(string message)
    {
        // In the log too, when it is open: a start that was refused is found there later.
        Log.ToFile(LogLevel.Error, message);
        Log.CloseFile();
        Console.Error.WriteLine($"downhill: {message}");
        return 2;
    }

    static void CheckWritable(string? path, string flag)
    {
        if (path == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null && !Directory.Exists(dir)) throw new CliError($"{flag}: directory {dir} does not exist");
    }

    /// <summary>The shortest headless frame: below it a run crawls (and far below it game time stops adding up).</summary>
    public const float MinDt = 0.001f;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length) throw new CliError($"{a} needs a value");
                return args[++i];
            }
            string PathValue()
            {
                string v = Next();
                if (string.IsNullOrWhiteSpace(v)) throw new CliError($"{a} needs a file or folder name, not an empty one");
                if (v.Contains('\0')) throw new CliError($"{a}: a file name cannot hold a NUL character");
                return v;
            }
            switch (a)
            {
                case "--scene": o.Scene = Next(); break;
                case "--list-scenes": o.ListScenes = true; break;
                case "--headless": o.Headless = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--verify-run": o.VerifyRun = true; break;
                case "--realtime": o.Realtime = true; break;
                case "--no-realtime": o.Realtime = false; break;
                case "--port":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int port) || port <= 0 || port > 65535)
                        throw new CliError("--port needs a port number, 1 to 65535");
                    o.Port = port;
                    break;
                case "--help" or "-h": o.Help = true; break;
                case "--dt":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.Dt) || !(o.Dt >= MinDt) || o.Dt > Runtime.MaxFullFrame)
                        throw new CliError($"--dt needs a frame time from {MinDt} to {Runtime.MaxFullFrame} s: a longer frame skips physics (at most {Runtime.MaxStepsPerFrame} steps of 0.02 s a frame) and changes the race, a shorter one makes no progress");
                    o.FixedDt = true;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) || f < 0)
                        throw new CliError("--frames needs a whole number of frames, 0 or more");
                    o.Frames = f;
                    break;
                case "--seconds":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s >= 0) || double.IsInfinity(s))
                        throw new CliError("--seconds needs a number of seconds, 0 or more");
                    o.Seconds = s;
                    break;
                case "--script": o.ScriptPath = PathValue(); break;
                case "--screenshot": o.ScreenshotPath = PathValue(); break;
                case "--profile": o.ProfileDir = PathValue(); break;
                case "--report": o.ReportPath = PathValue(); break;
                case "--audio-out": o.AudioOutPath = PathValue(); break;
                case "--course": o.CoursePath = PathValue(); break;
                case "--race":
                {
                    string v = Next();
                    o.Race = v is "record" or "above" ? v : throw new CliError($"--race takes record or above, not '{v}'");
                    break;
                }
                case "--server":
                {
                    string v = Next();
                    o.Server = GameSettings.ServerAddress(v) ?? throw new CliError("--server needs an http or https address without a user or password");
                    break;
                }
                case "--fullscreen": o.WindowMode = WindowMode.Fullscreen; break;
                case "--windowed": o.WindowMode = WindowMode.Windowed; break;
                case "--size": o.Size = ParseSize(Next()); break;
                default:
                    throw new CliError(a.StartsWith('-') ? $"unknown flag {a} (see --help)" : $"unexpected argument '{a}' (see --help)");
            }
        }
        return o;
    }

    static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w >= GameSettings.MinWidth && w <= GameSettings.MaxSize
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h >= GameSettings.MinHeight && h <= GameSettings.MaxSize)
            return (w, h);
        throw new CliError($"--size needs WIDTHxHEIGHT in pixels, from {GameSettings.MinWidth}x{GameSettings.MinHeight} to {GameSettings.MaxSize}x{GameSettings.MaxSize} (e.g. 1600x900), not '{text}'");
    }

    /// <summary>The most memory the process has held at once: the peak resident size on Linux, the peak working set elsewhere.</summary>
    static long PeakMemory()
    {
        try
        {
            if (OperatingSystem.IsLinux())
                foreach (var line in File.ReadLines("/proc/self/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { }
        return System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;
    }

    static bool WriteReport(Runtime rt, string path, Downhill.Content.Courses.CourseCatalogue catalogue)
    {
        var variant = rt.ActiveScene?.name is { } scene ? CourseScenes.Find(catalogue, scene) : null;
        var report = new Dictionary<string, object?>
        {
            ["scene"] = rt.ActiveScene?.name,
            ["course"] = variant is { } v ? new Dictionary<string, object>
            {
                ["name"] = v.Course, ["reverse"] = v.Reverse, ["night"] = v.Night, ["multiplayer"] = v.Multiplayer,
            } : null,
            ["sceneIndex"] = rt.ActiveScene?.buildIndex,
            ["frames"] = rt.FrameCount,
            ["gameTime"] = Math.Round(rt.GameTime, 6),
            ["wallTime"] = Math.Round(rt.WallTime, 6),
            ["timeScale"] = Clock.timeScale,
            ["loadSeconds"] = Math.Round(rt.Stats.LoadSeconds, 4),
            ["peakMemoryBytes"] = PeakMemory(),
            ["render"] = new Dictionary<string, object>
            {
                ["frames"] = rt.Stats.Frames,
                ["frameMsMedian"] = Math.Round(rt.Stats.MedianFrameMs, 2),
                ["frameMsP99"] = Math.Round(rt.Stats.P99FrameMs, 2),
                ["trianglesMax"] = rt.Stats.MaxTriangles,
                ["drawCallsMax"] = rt.Stats.MaxDrawCalls,
                ["triangles"] = rt.Stats.LastTriangles,
                ["drawCalls"] = rt.Stats.LastDrawCalls,
            },
        };
        report["settings"] = rt.Settings.InForce.ToReport();
        if (rt.Online is OnlineLink link) report["online"] = link.ToReport();
        foreach (var (name, make) in ReportSections)
        {
            // A section with nothing to say (no music manager, say) is left out.
            try { if (make(rt) is { } section) report[name] = section; }
            catch (Exception e) { Log.Error($"report section {name} failed: {e.Message}"); }
        }
        try
        {
            File.WriteAllText(path, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"downhill: cannot write report {path}: {e.Message}");
            return false;
        }
    }
}
