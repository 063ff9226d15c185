/*
 * Runs the real executable in a process of its own, destroys its window with xdotool and checks
 * that the game still ends with exit code 0 and writes its report. The order matters: the window
 * must be found and given time to draw before it is destroyed, and the error text is read only
 * once the process has ended.
 */
using System.Diagnostics;
using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

/// <summary>A window destroyed from outside (not asked to close) ends the run the usual way.</summary>
public class WindowDestroyedTests
{
    /// <summary>
    /// Returns what the tool printed and ignores its exit code, so a search that finds nothing
    /// gives an empty string and the caller can simply try again.
    /// </summary>
    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [SkippableFact]
    public void A_destroyed_window_is_a_closed_window_the_report_is_written_and_no_X_error_aborts()
    {
        Skip.IfNot(Exe.HasDisplay && File.Exists("/usr/bin/xdotool"), "needs a display (run under xvfb-run) and xdotool");
        using var dir = new TempDir();
        string report = Path.Combine(dir, "report.json");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Exe.Path, "--scene", "testcard", "--profile", dir, "--report", report }) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var game = Process.Start(psi)!;
        // Both streams are drained while the game runs, since a full pipe would block it and it
        // would never quit.
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            string window = "";
            var watch = Stopwatch.StartNew();
            // Polls until a window id is printed, for at most 60 seconds, and gives up early if
            // the game has already exited.
            while (window.Length == 0 && watch.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                window = Xdotool("search", "--pid", game.Id.ToString(), "--name", "Downhill").Split('\n')[0].Trim();
                if (window.Length == 0) Thread.Sleep(200);
            }
            Assert.True(window.Length > 0, "the window did not appear");
            Thread.Sleep(1000);                                  // a few frames drawn
            // Unlike a polite request to close, windowclose destroys the window without asking the
            // program.
            Xdotool("windowclose", window);
            Assert.True(game.WaitForExit(30_000), "the game did not quit");
        }
        finally { if (!game.HasExited) game.Kill(true); }
        string err = stderr.Result;
        Assert.True(game.ExitCode == 0, err);
        Assert.DoesNotContain("X Error", err);
        Assert.Contains("destroyed from outside", err);
        Assert.Contains("\"scene\": \"testcard\"", File.ReadAllText(report));
        _ = stdout.Result;
    }
}
