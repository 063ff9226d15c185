/*
 * Records a real race in a child process, then spoils its file in different ways and checks how
 * verification answers. A flipped input leaves a readable file, so it is driven and ends with exit
 * code 1 and the frame where it parts; a file that cannot be driven ends with 2 and is moved
 * aside. The refusal tests draw on one recording, made when Shared first needs it and copied into
 * each test's own profile.
 */
using Downhill.App;
using Downhill.Runs;
using Downhill.Tests.Support;

namespace Downhill.Tests.Runs;

/// <summary>Re-driving run files: a changed input parts the runs at a frame, and files that cannot be re-driven are refused.</summary>
public class RunVerifyTests
{
    /// <summary>A headless run of the stage-1 sprint by the built-in driver, who brakes once after the start.</summary>
    static string RecordBrakedRun(string profile)
    {
        string scene = RunFixtures.AddSprint(profile, 1);
        var script = Path.Combine(profile, "brake.txt");
        // Space is held from 8 s to 8.5 s, which puts a press on the tape for the flip test to
        // find.
        File.WriteAllText(script, "8 down Space\n8.5 up Space\n");
        var r = Exe.Run(false, Exe.BakeEnv, "--headless", "--scene", scene, "--autopilot", "--seconds", "30", "--script", script, "--profile", profile);
        Assert.True(r.Code == 0, r.Stderr);
        return Assert.Single(RunFixtures.Runs(profile, "*.best.run"));
    }

    [Fact]
    public void A_run_with_one_input_flipped_re_drives_to_another_result_and_verify_names_the_frame()
    {
        using var dir = new TempDir();
        var file = RecordBrakedRun(dir);
        var run = RunFixtures.Read(file);
        Assert.Equal(RunState.Finished, run.Result.State);
        var same = RunFixtures.Verify(file, dir);
        Assert.True(same.Code == 0, same.Out + same.Err);

        // The brake press becomes a press of a key bound to nothing.
        var tape = new RunTapeReader(run.Tape);
        int flipped = -1;
        // Next runs before the test of flipped, so the reader steps one frame past the match
        // before the loop ends; flipped still holds the frame of the press.
        while (tape.Next() && flipped < 0)
            for (int i = 0; i < tape.KeyChanges.Count; i++)
                if (tape.KeyChanges[i] is { Key: Key.Space } k && (k.Flags & RunTapeReader.Pressed) != 0)
                {
                    int at = tape.KeyChangeOffsets[i];
                    Assert.Equal((byte)((int)Key.Space << 3 | k.Flags), run.Tape[at]);
                    // The key sits above the three flag bits, as the assertion before confirms.
                    // Changing one byte in place and keeping the flags leaves the tape's length
                    // and later offsets as they were.
                    run.Tape[at] = (byte)((int)Key.F << 3 | k.Flags);
                    flipped = tape.Frame;
                }
        Assert.True(flipped > 0, "no brake press in the run");
        var other = Path.Combine(dir, "flipped.run");
        // The old result is encoded with the changed tape, so verification has a recorded outcome
        // to disagree with.
        File.WriteAllBytes(other, RunFile.Encode(run.Header, run.Tape, run.Frames, run.Result));

        var (code, json, stdout, stderr) = RunFixtures.Verify(other, dir);
        Assert.True(code == 1, stdout + stderr);
        Assert.False(json.GetProperty("matches").GetBoolean());
        // Without the brake the driver finishes sooner.
        Assert.Equal("finished", json.GetProperty("state").GetString());
        Assert.True(json.GetProperty("time").GetSingle() < run.Result.Time, $"{json.GetProperty("time")} against {run.Result.Time}");
        int frame = json.GetProperty("frame").GetInt32();
        // The first checkpoint after the flip catches it: within one checkpoint's worth of steps (25 at 0.02 s, 30 frames at 60).
        Assert.InRange(frame, flipped, flipped + 31);
        Assert.Contains($"frame {frame}", stdout);
        Assert.Contains(" differs", stdout);
    }

    /// <summary>
    /// Each row holds a kind, a way to spoil the good file and a part of the expected line. Rows
    /// that change the record encode it again, so the file gets past the checksum to the later
    /// check they aim at. The format row changes byte 4 without a new checksum, yet expects the
    /// version to be named, so the version has to be checked first.
    /// </summary>
    public static TheoryData<string, Func<byte[], RunRecord, byte[]>, string> Refusals => new()
    {
        { "damaged", (bytes, _) => { var b = (byte[])bytes.Clone(); b[b.Length / 2] ^= 0x5A; return b; }, "fails its checksum" },
        { "truncated", (bytes, _) => bytes[..(bytes.Length * 2 / 3)], "fails its checksum" },
        { "not a run", (_, _) => "{ \"not\": \"a run\" }"u8.ToArray(), "is not a run file" },
        { "other format", (bytes, _) => { var b = (byte[])bytes.Clone(); b[4] = 99; return b; }, "format version 99" },
        { "other simulation", (_, run) => { run.Header.SimulationVersion = RunFile.SimulationVersion + 1; return RunFile.Encode(run.Header, run.Tape, run.Frames, run.Result); }, "simulation version" },
        { "other course", (_, run) => { run.Header.CourseHash = "0123456789abcdef"; return RunFile.Encode(run.Header, run.Tape, run.Frames, run.Result); }, "another version of sprint1" },
        { "frames missing", (_, run) => RunFile.Encode(run.Header, run.Tape.AsSpan(0, run.Tape.Length / 2), run.Frames, run.Result), "is damaged" },
        { "unknown scene", (_, run) => { run.Header.Scene = "nowhere"; return RunFile.Encode(run.Header, run.Tape, run.Frames, run.Result); }, "a scene this game does not have" },
    };

    /// <summary>Each is refused with its own line and set aside in runs/ under a new name; nothing is deleted.</summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_that_cannot_be_re_driven_is_refused_with_its_line_and_set_aside(string kind, Func<byte[], RunRecord, byte[]> spoil, string line)
    {
        using var dir = new TempDir();
        // The run was recorded in another profile, so its course must be written here too, or each
        // row would be refused for lacking it.
        RunFixtures.AddSprint(dir, 1);
        var good = Shared(dir);
        var bytes = spoil(File.ReadAllBytes(good), RunFixtures.Read(good));
        var file = Path.Combine(dir, "runs", $"spoilt-{kind.Replace(' ', '-')}.run");
        File.WriteAllBytes(file, bytes);

        var o = VerifyCommand.Verify(file, new Profile(dir.Path, dir.Path));
        Assert.Equal(2, o.Code);
        Assert.Contains(line, o.Line);
        Assert.False(File.Exists(file), "the refused file was left in place");
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(dir, "runs"), Path.GetFileName(file) + ".refused-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_file_whose_frames_unpack_past_any_race_is_refused_before_they_are_unpacked()
    {
        using var dir = new TempDir();
        RunFixtures.AddSprint(dir, 1);
        var run = RunFixtures.Read(Shared(dir));
        // 17 MB of frames (they pack small): more than any race makes, so the file is damaged, not a run.
        var tape = new byte[17 << 20];
        for (int i = 0; i < tape.Length; i++) tape[i] = (byte)(i % 7);
        var bytes = RunFile.Encode(run.Header, tape, run.Frames, run.Result);
        // The file itself is under the size limit, so the refusal has to come from what it unpacks
        // to: 17 << 20 is 17,825,792 bytes.
        Assert.True(bytes.Length < RunFile.MaxBytes);
        Assert.Equal(RunFile.Problem.Damaged, RunFile.Decode(bytes, out _, out var reason));
        Assert.False(string.IsNullOrEmpty(reason));
    }

    /// <summary>One recorded run, copied into each test's profile (recording it once keeps the table quick).</summary>
    static string Shared(string profile)
    {
        lock (Lock)
        {
            // The field starts null in each process, so a braked.run left by an earlier one is
            // recorded anew; the file check covers a copy deleted since.
            if (_shared == null || !File.Exists(_shared))
            {
                var keep = Path.Combine(Path.GetTempPath(), "downhill-test-runs");
                Directory.CreateDirectory(keep);
                // A new folder gives the recording an empty profile, so RecordBrakedRun finds
                // exactly one best run.
                var d = Path.Combine(keep, Guid.NewGuid().ToString("N")[..8]);
                Directory.CreateDirectory(d);
                var made = RecordBrakedRun(d);
                _shared = Path.Combine(keep, "braked.run");
                File.Copy(made, _shared, overwrite: true);
                Directory.Delete(d, true);
            }
            // AddSprint makes only the courses folder, so runs may not exist yet.
            Directory.CreateDirectory(Path.Combine(profile, "runs"));
            var copy = Path.Combine(profile, "runs", "good.run");
            File.Copy(_shared, copy, overwrite: true);
            return copy;
        }
    }

    static readonly object Lock = new();
    static string? _shared;
}
