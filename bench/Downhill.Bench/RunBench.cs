using System.Diagnostics;
using Downhill.App;
using Downhill.Content;
using Downhill.Engine;
using Downhill.Runs;

namespace Downhill.Bench;

/// <summary>
/// Run files: their size in bytes per second at 60 and 120 frames a second and uncapped (frame times drawn
/// around each rate with a seeded jitter, through the wall clock's millisecond quantum, as a window's are),
/// the speed of a re-drive as a multiple of real time, and what recording costs a racing frame in time
/// (recording on against off, alternating, the first races unmeasured) and in allocations.
/// </summary>
public static class RunBench
{
    public static int Run(string course = "lakeside")
    {
        Log.ConsoleLevel = LogLevel.Warning;
        var report = new Report("runs").Add("course", course);
        byte[]? sixty = null;
        foreach (var (label, frameMs, jitterMs) in new[] { ("60", 1000.0 / 60, 0.4), ("120", 1000.0 / 120, 0.4), ("uncapped", 4.0, 1.5) })
        {
            var (bytes, seconds, frames) = Record(course, frameMs, jitterMs);
            if (label == "60") sixty = bytes;
            report.Add($"bytes_per_second_{label}", bytes.Length / seconds).Add($"frames_{label}", frames).Add($"bytes_{label}", bytes.Length);
        }

        RunFile.Decode(sixty!, out var run, out _);
        var catalogue = new GameOptions().Catalogue;
        VerifyCommand.Drive(run!, catalogue); // warm
        var sw = Stopwatch.StartNew();
        var verdict = VerifyCommand.Drive(run!, catalogue);
        sw.Stop();
        double recorded = RecordedSeconds(run!);
        report.Add("redrive_matches", verdict.Matches).Add("redrive_seconds", sw.Elapsed.TotalSeconds)
            .Add("redrive_times_real_time", recorded / sw.Elapsed.TotalSeconds);

        // A ghost from the run in a child process, as the game makes one: start, load, re-drive, write.
        var tmp = Path.Combine(Path.GetTempPath(), $"downhill-bench-run-{Environment.ProcessId}.run");
        File.WriteAllBytes(tmp, sixty!);
        var g = Stopwatch.StartNew();
        var ghost = RunGhost.MakeInChild(tmp, Path.Combine(Path.GetTempPath(), "downhill-bench-profile"), TimeSpan.FromSeconds(120));
        g.Stop();
        File.Delete(tmp);
        report.Add("ghost_from_run_child_seconds", g.Elapsed.TotalSeconds).Add("ghost_bytes", ghost?.Length ?? 0);

        double on = 0, off = 0;
        long onAlloc = 0, onFrames = 0, offAlloc = 0, offFrames = 0;
        Race(course, true); Race(course, false);
        for (int i = 0; i < 5; i++)
        {
            var (t1, a1, f1) = Race(course, true);
            var (t0, a0, f0) = Race(course, false);
            on += t1; off += t0; onAlloc += a1; onFrames += f1; offAlloc += a0; offFrames += f0;
        }
        return report.Add("recording_time_ratio", on / off).Add("recording_alloc_bytes_per_frame", (double)onAlloc / Math.Max(1, onFrames))
            .Add("no_recording_alloc_bytes_per_frame", (double)offAlloc / Math.Max(1, offFrames)).Print();
    }

    static double RecordedSeconds(RunRecord run)
    {
        var tape = new RunTapeReader(run.Tape);
        double s = 0;
        while (tape.Next()) s += tape.Dt;
        return s;
    }

    /// <summary>A whole autopilot race on jittered wall-clock frame times; the run file and its seconds.</summary>
    static (byte[] Bytes, double Seconds, int Frames) Record(string course, double frameMs, double jitterMs)
    {
        AppState.Reset();
        using var rt = new Runtime(EngineBackends.Headless());
        GameScenes.Register(rt.SceneList, new GameOptions { Autopilot = true });
        var runs = (MemoryRunStorage)rt.Backends.Runs;
        rt.LoadNow(course);
        var random = new Random(7);
        double carry = 0, seconds = 0;
        while (runs.Recent.Count == 0 && rt.GameTime < 600)
        {
            // A sum of uniforms: roughly normal, never far out.
            double j = (random.NextDouble() + random.NextDouble() + random.NextDouble() - 1.5) * 2 * jitterMs;
            float dt = Runtime.QuantizeWallTime(Math.Max(0.5, frameMs + j) / 1000, ref carry);
            rt.Frame(dt);
            seconds += dt;
        }
        var bytes = runs.Recent[^1].Bytes;
        RunFile.Decode(bytes, out var run, out _);
        return (bytes, RecordedSeconds(run!), run!.Frames);
    }

    /// <summary>Racing frames of one race at 60 a second: wall seconds, bytes allocated and frames.</summary>
    static (double Seconds, long Alloc, long Frames) Race(string course, bool recording)
    {
        AppState.Reset();
        RunRecorder.Enabled = recording;
        using var rt = new Runtime(EngineBackends.Headless());
        GameScenes.Register(rt.SceneList, new GameOptions { Autopilot = true });
        rt.LoadNow(course);
        const float dt = 1f / 60f;
        while (!Downhill.Race.timer.startTime && rt.GameTime < 60) rt.Frame(dt);
        long frames = 0, alloc = 0;
        var sw = Stopwatch.StartNew();
        while (RaceReport.State == "racing" && rt.GameTime < 600)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            rt.Frame(dt);
            // The finish (texts, the stored run) allocates once; the steady state must not.
            if (RaceReport.State == "racing") { alloc += GC.GetAllocatedBytesForCurrentThread() - a; frames++; }
        }
        sw.Stop();
        RunRecorder.Enabled = true;
        return (sw.Elapsed.TotalSeconds, alloc, frames);
    }
}
