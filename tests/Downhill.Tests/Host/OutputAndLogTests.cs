/*
 * Runs the program, or small helper modes of the test process, and judges them by exit code,
 * stdout, stderr and the files they leave behind. The Exe.Run tests start a headless scene on a
 * temporary profile. The logging tests start child processes that write to a log path they are
 * given, wait for them to exit, and only then read the files. Each test works in its own temporary
 * directory, so logs and caches do not mix.
 */
using System.Diagnostics;
using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

/// <summary>What a run says, and where: the log keeps every line, stdout holds nothing of the libraries', errors are errors.</summary>
public class OutputAndLogTests
{
    [Fact]
    public void A_recording_that_cannot_be_written_fails_the_run()
    {
        // /dev/full is a Linux device on which every write fails as if the disk were full. Where
        // it does not exist, the test returns early and passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        using var dir = new TempDir();
        var r = Exe.Run(false, "--headless", "--scene", "menu", "--frames", "30", "--audio-out", "/dev/full", "--profile", dir);
        Assert.True(r.Code == 1, r.Stderr);
        Assert.Contains("/dev/full", r.Stderr);
        // .NET stack trace lines begin with this text, so the user must get a message and not a
        // trace.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void A_normal_start_logs_no_error_and_the_libraries_write_nothing_to_stdout()
    {
        using var dir = new TempDir();
        // A WAV in the music folder: raylib's decoder used to report it on stdout.
        Directory.CreateDirectory(Path.Combine(dir, "music"));
        // The clip is all zeros; what matters is that a readable WAV lies in the music folder when
        // the scenes start.
        Downhill.Content.Sound.SoundBank.WriteWav(Path.Combine(dir, "music", "tone.wav"), new SoundClip("t", new float[22050], 1, 22050));
        foreach (var scene in new[] { "menu", "editor" })
        {
            var r = Exe.Run(false, "--headless", "--scene", scene, "--frames", "60", "--profile", dir);
            Assert.True(r.Code == 0, r.Stderr);
            Assert.Equal("", r.Stdout);
            Assert.DoesNotContain("error:", r.Stderr);
        }
    }

    [Fact]
    public void A_start_keeps_a_record_of_what_it_compiled_and_a_damaged_record_costs_nothing()
    {
        using var dir = new TempDir();
        string record = Path.Combine(dir, "cache", "jit", "headless-menu.jitprofile");
        // The first start finds an empty profile and has to write the record itself; the second
        // start then reuses the same profile.
        var first = Exe.Run(false, "--headless", "--scene", "menu", "--frames", "2", "--profile", dir);
        Assert.True(first.Code == 0, first.Stderr);
        Assert.True(File.Exists(record) && new FileInfo(record).Length > 0, "no record of the start's compiling");

        var junk = new byte[4096];
        // The fixed seed gives the same junk bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(record, junk);
        var second = Exe.Run(false, "--headless", "--scene", "menu", "--frames", "2", "--profile", dir);
        Assert.True(second.Code == 0, second.Stderr);
        Assert.DoesNotContain("error:", second.Stderr);
        // Arrays are compared by content, so this shows that the second start replaced the junk. A
        // record that was deleted and not rewritten would make the read throw.
        Assert.NotEqual(junk, File.ReadAllBytes(record));
    }

    [Fact]
    public void Four_copies_logging_into_one_file_lose_no_line()
    {
        using var dir = new TempDir();
        string log = Path.Combine(dir, "downhill.log");
        // ToList starts all four copies at once. Select is lazy, so without it the loop below
        // would start each copy only after the one before had exited, and they would never compete
        // for the file.
        var copies = Enumerable.Range(0, 4).Select(i => ChildProcess.Start("log-writer", log, i.ToString(), "500")).ToList();
        foreach (var p in copies)
        {
            Assert.True(p.WaitForExit(60_000));
            Assert.Equal(0, p.ExitCode);
        }
        var lines = File.ReadAllLines(log);
        // 4 copies of 500 lines make 2000. The total catches lost or split lines, and the count
        // per copy below checks that each line kept its own start and end.
        Assert.Equal(2000, lines.Length);
        for (int copy = 0; copy < 4; copy++)
            Assert.Equal(500, lines.Count(l => l.Contains($" copy {copy} line ") && l.EndsWith(" end")));
    }

    [Fact]
    public void Repeated_lines_fold_into_one_with_a_count_and_a_full_log_is_rotated()
    {
        using var dir = new TempDir();
        string log = Path.Combine(dir, "downhill.log");
        // The last argument is the size limit, here 1 MiB, well under what the flood writes, so
        // the log must rotate.
        var p = ChildProcess.Start("log-flood", log, (1L << 20).ToString());
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);
        // About 4 MB went in: the file in use and the one before it hold no more than the limit and a last check's worth.
        Assert.True(File.Exists(log + ".1"));
        // The upper bound is 1 MiB plus 300 KiB of overshoot. The rotated file must also hold at
        // least the full 1 MiB, since a log is moved aside only once it is full.
        Assert.InRange(new FileInfo(log).Length, 1, (1L << 20) + (300 << 10));
        Assert.InRange(new FileInfo(log + ".1").Length, 1L << 20, (1L << 20) + (300 << 10));
        // The newest line must be in the file in use, not in the rotated one.
        Assert.Contains(" line 39999 ", File.ReadAllText(log));

        using var flood = new TempDir();
        string small = Path.Combine(flood, "downhill.log");
        // With a 64 MiB limit nothing rotates, so the folded line and its count can both be looked
        // for in one file.
        var q = ChildProcess.Start("log-flood", small, (64L << 20).ToString());
        Assert.True(q.WaitForExit(60_000));
        var lines = File.ReadAllLines(small);
        Assert.Single(lines, l => l.Contains("the same hook failed again"));
        // The line is written once and then counted: 1 + 9999 makes 10000 occurrences.
        Assert.Single(lines, l => l.Contains("the line above came 9999 more times"));
    }
}
