using System.Diagnostics;
using Downhill.Chase;
using Downhill.Content.Courses;
using Downhill.Engine.Files;
using Downhill.Runs;

namespace Downhill.App;

/// <summary>
/// A ghost from a run file: the run is re-driven headless and the car's poses along it become a ghost file,
/// the cache a race reads. <c>downhill ghost RUN OUT</c> does it in a process of its own, as the class-wide race
/// values are the process's: a running game starts the executable (<see cref="MakeInChild"/>) rather than
/// re-driving on one of its threads.
/// </summary>
public static class RunGhost
{
    /// <summary>A ghost is a few kilobytes a minute; the child's answer is read no further than this.</summary>
    const int MaxGhostBytes = 8 << 20;

    public static int Run(string[] args)
    {
        string? runFile = null, outFile = null, profileDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--profile" && i + 1 < args.Length) profileDir = args[++i];
            else if (runFile == null && !args[i].StartsWith('-')) runFile = args[i];
            else if (outFile == null && !args[i].StartsWith('-')) outFile = args[i];
            else { Console.Error.WriteLine($"downhill: ghost: unexpected argument '{args[i]}' (downhill ghost RUN OUT [--profile DIR])"); return 2; }
        }
        if (runFile == null || outFile == null) { Console.Error.WriteLine("downhill: ghost needs a run file and where to write the ghost (downhill ghost RUN OUT [--profile DIR])"); return 2; }
        var (code, line) = Make(runFile, outFile, Profile.Resolve(profileDir));
        (code == 0 ? Console.Out : Console.Error).WriteLine(line);
        return code;
    }

    /// <summary>Re-drives <paramref name="runFile"/> here and writes its ghost; 0 when written, 1 when the re-drive parted from the run, 2 when refused.</summary>
    public static (int Code, string Line) Make(string runFile, string outFile, Profile profile)
    {
        var (run, catalogue, refused, _) = VerifyCommand.Open(runFile, profile);
        if (refused != null || run == null) return (2, $"downhill: ghost: {refused}");
        byte[]? ghost = null;
        int samples = 0;
        var verdict = VerifyCommand.Drive(run, catalogue, rt =>
        {
            if (Component.FindObjectOfType<ChaseRace>()?.recording is { count: > 0 } poses)
            {
                poses.finishTime = run.Result.Time;
                ghost = GhostFile.Encode(poses);
                samples = poses.count;
            }
        });
        if (!verdict.Matches) return (1, $"downhill: ghost: {runFile} re-drives to another result (it parts at frame {verdict.Frame}: {verdict.Differs} differs); no ghost is made");
        if (ghost == null) return (2, $"downhill: ghost: {runFile} never crossed the start line; there is nothing to chase");
        try { AtomicFile.Write(Path.GetFullPath(outFile), ghost); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (2, $"downhill: ghost: cannot write {outFile}: {e.Message}"); }
        return (0, $"ghost of {run.Header.Scene}: {samples} poses, {ghost.Length} bytes, from a run {RunResult.Name(run.Result.State)} at {run.Result.Time:0.00} s");
    }

    /// <summary>
    /// This executable with <paramref name="args"/>: the game's own executable when that is what runs; else
    /// (dotnet downhill.dll, a tool or a test that hosts the game's code) the game's assembly through dotnet.
    /// </summary>
    public static ProcessStartInfo Self(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string? exe = Environment.ProcessPath;
        if (exe != null && Path.GetFileNameWithoutExtension(exe) == "downhill") psi.FileName = exe;
        else
        {
            psi.FileName = exe != null && Path.GetFileNameWithoutExtension(exe) == "dotnet" ? exe : "dotnet";
            psi.ArgumentList.Add(typeof(RunGhost).Assembly.Location);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// The ghost of a run made by this executable in a child process; null (and the child's line in the log)
    /// when it could not be made.
    /// </summary>
    public static byte[]? MakeInChild(string runFile, string? profileDir, TimeSpan timeout)
    {
        string outFile = Path.Combine(Path.GetTempPath(), $"downhill-ghost-{Environment.ProcessId}-{Guid.NewGuid():N}.ghost");
        var args = new List<string> { "ghost", runFile, outFile };
        if (profileDir != null) { args.Add("--profile"); args.Add(profileDir); }
        var psi = Self(args);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeout)) { p.Kill(true); Log.Warn($"ghost from {runFile}: the re-drive took longer than {timeout.TotalSeconds:0} s"); return null; }
            if (p.ExitCode != 0) { Log.Warn(err.Result.Trim()); return null; }
            return BoundedFile.Read(outFile, MaxGhostBytes, out _);
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"ghost from {runFile}: cannot start the re-drive: {e.Message}");
            return null;
        }
        finally { AtomicFile.TryDelete(outFile); }
    }
}
