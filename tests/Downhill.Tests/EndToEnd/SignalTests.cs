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

    [Fact]
    public async Task A_signal_during_the_first_bake_stops_it_and_the_run_ends_with_its_report()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var profile = new TempDir();
        string report = Path.Combine(profile, "report.json");
        // An added course with a long, wide painted path: its first bake takes many seconds.
        Directory.CreateDirectory(Path.Combine(profile, "courses"));
        var course = new Downhill.Content.Courses.CourseFile
        {
            name = "slowbake", title = "Slow", terrain = new Downhill.Content.Courses.CourseTerrain { seed = 11, resolution = 2049, size = [4096, 300, 4096] },
        };
        course.road.nodes = [[1000, 100], [1000, 1500]];
        course.paths = [new Downhill.Content.Courses.CourseRoad { nodes = [.. Enumerable.Range(0, 120).Select(i => new[] { 300 + (i % 2 == 0 ? -20 : 20), 40 + i * 9 })], pathWidth = 60, pathSmooth = 60, isRoad = false, pathTexture = 0 }];
        Assert.Null(course.Validate());
        File.WriteAllText(Path.Combine(profile, "courses", "slowbake.json"), course.ToJson());

        var psi = new ProcessStartInfo(Ignored(15) ? "env" : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (psi.FileName == "env") { psi.ArgumentList.Add("--default-signal=15"); psi.ArgumentList.Add("dotnet"); }
        foreach (var a in new[] { Exe.Path, "--headless", "--scene", "slowbake", "--frames", "5", "--profile", profile, "--report", report })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // Well into the bake: the start before it takes a fraction of a second, the bake many seconds.
            await Task.Delay(3000);
            if (p.HasExited) Assert.Fail($"the game ended before the signal: {await stderr}");
            int sent = kill(p.Id, 15);
            Assert.True(sent == 0, $"kill: {Marshal.GetLastPInvokeError()}; exited {p.HasExited}");
            Assert.True(p.WaitForExit(15_000), "the game did not stop its bake after the signal");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
        string err = await stderr;
        Assert.True(p.ExitCode == 0, err);
        Assert.True(err.Contains("SIGTERM received: saving and quitting"), err);
        Assert.Contains("its preparation was stopped", err);
        Assert.True(File.Exists(report), err);
        Assert.Contains("SIGTERM received", File.ReadAllText(Path.Combine(profile, "downhill.log")));
        // The bake stopped: nothing half-made is cached.
        Assert.Empty(Directory.GetFiles(profile, "baked.bin", SearchOption.AllDirectories));
        await stdout;
    }

    /// <summary>Whether this process ignores the signal (its mask in /proc, one bit per signal from 1).</summary>
    static bool Ignored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }
}
