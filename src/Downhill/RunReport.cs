using System.Diagnostics;
using System.Text.Json;
using Downhill.Runs;

namespace Downhill.App;

/// <summary>
/// The run section of the --report summary: the run file the race left, its size and frames, and (with
/// --verify-run) whether a re-drive in a child process reached its result to the bit.
/// </summary>
public static class RunReport
{
    /// <summary>Set by --verify-run: the report re-drives the stored run before it is written.</summary>
    public static bool VerifyAtExit;
    public static string? ProfileDir;

    static RunReport() => AppState.OnReset(() => { VerifyAtExit = false; ProfileDir = null; });

    public static void Register()
    {
        if (Cli.ReportSections.Any(s => s.Name == "run")) return;
        Cli.ReportSections.Add(("run", _ => RunRecorder.LastFile is { } file
            ? new Dictionary<string, object?>
            {
                ["file"] = file,
                ["bytes"] = RunRecorder.LastBytes,
                ["frames"] = RunRecorder.LastFrames,
                ["verified"] = VerifyAtExit && File.Exists(file) ? Verify(file) : null,
            }
            : null));
    }

    static bool? Verify(string file)
    {
        var args = new List<string> { "verify", file };
        if (ProfileDir != null) { args.Add("--profile"); args.Add(ProfileDir); }
        try
        {
            using var p = Process.Start(RunGhost.Self(args))!;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); return null; }
            var last = output.Result.TrimEnd().Split('\n')[^1];
            return p.ExitCode == 0 && JsonDocument.Parse(last).RootElement.GetProperty("matches").GetBoolean();
        }
        catch (Exception e) when (e is IOException or JsonException or System.ComponentModel.Win32Exception or InvalidOperationException or KeyNotFoundException)
        {
            Log.Warn($"run: cannot verify {file}: {e.Message}");
            return null;
        }
    }
}
