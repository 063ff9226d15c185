using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Downhill.Tests.Support;

namespace Downhill.Tests.EndToEnd;

/// <summary>A run ended by a signal ends like a closed window: final save, the lost-save line, the report.</summary>
public class SignalTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)]   // SIGTERM
    [InlineData(2)]    // SIGINT
    public async Task A_signal_during_a_race_with_a_save_pending_exits_1_names_the_lost_time_and_writes_the_report(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var profile = new TempDir();
        string report = Path.Combine(profile, "report.json");
        // Another copy holds the store's lock all along: the best time waits for its save, and the exit save fails.
        using var held = new FileStream(Path.Combine(profile, "prefs.json.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        // A shell that starts the suite in the background hands it SIGINT ignored, and an ignored signal stays
        // ignored across exec: give the game the default back, as a terminal would.
        var psi = new ProcessStartInfo(Ignored(signal) ? "env" : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (psi.FileName == "env") { psi.ArgumentList.Add($"--default-signal={signal}"); psi.ArgumentList.Add("dotnet"); }
        foreach (var a in new[] { Exe.Path, "--headless", "--scene", "lakeside", "--autopilot", "--frames", "100000000", "--profile", profile, "--report", report })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in RaceEndToEndTests.BakeEnv) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var lines = new List<string>();
        try
        {
            var watch = Stopwatch.StartNew();
            string? line;
            while ((line = p.StandardError.ReadLine()) != null)
            {
                lines.Add(line);
                if (line.Contains("cannot save")) break;          // the race finished; its time waits
                Assert.True(watch.Elapsed < TimeSpan.FromMinutes(3), "the race did not finish");
            }
            Assert.NotNull(line);
            Assert.Equal(0, kill(p.Id, signal));
            var rest = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the game did not quit after the signal");
            lines.AddRange((await rest).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
        string all = string.Join('\n', lines);
        Assert.True(p.ExitCode == 1, all);
        Assert.Contains(lines, l => l.Contains("received: saving and quitting"));
        Assert.Contains(lines, l => l.Contains("not saved at exit: lakeside = "));
        var doc = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.Equal("lakeside", doc.GetProperty("scene").GetString());
        Assert.Equal("finished", doc.GetProperty("race").GetProperty("state").GetString());
        await stdout;
    }

    /// <summary>Whether this process ignores the signal (its mask in /proc, one bit per signal from 1).</summary>
    static bool Ignored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }
}
