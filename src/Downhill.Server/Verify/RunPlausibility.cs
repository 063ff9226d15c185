using Downhill.Runs;

namespace Downhill.Server.Verify;

/// <summary>
/// Whether a run's inputs are ones the game makes for a person: frame times inside what the frame loop
/// produces, no more keys changed at once or in a second than hands can, the game's own physics step, a race
/// no longer than the longest the server re-drives. Read from the run file alone, before any re-drive.
/// </summary>
public static class RunPlausibility
{
    /// <summary>The longest frame the loop hands the game (ten physics steps; a longer stall slows the game instead).</summary>
    public const float MaxFrameTime = 0.2f;
    public const int MaxKeyChangesInFrame = 12, MaxKeyChangesInSecond = 60;

    public static string? Check(RunRecord run, double longestRaceSeconds)
    {
        if (BitConverter.SingleToInt32Bits(run.Header.FixedStep) != BitConverter.SingleToInt32Bits(0.02f))
            return $"it was driven with a physics step of {run.Header.FixedStep * 1000:0.###} ms, which the game does not use";
        RunTapeReader tape;
        try { tape = new RunTapeReader(run.Tape); }
        catch (FormatException e) { return $"its frames are damaged: {e.Message}"; }
        double t = 0;
        var recent = new Queue<double>();
        try
        {
            while (tape.Next())
            {
                float dt = tape.Dt;
                if (!float.IsFinite(dt) || dt < 0 || dt > MaxFrameTime)
                    return $"frame {tape.Frame} lasts {dt * 1000:0.###} ms, which the game never makes (0 to {MaxFrameTime * 1000:0} ms)";
                t += dt;
                if (t > longestRaceSeconds) return $"it runs longer than {longestRaceSeconds / 60:0} minutes, the longest race this server re-drives";
                int changes = tape.KeyChanges.Count;
                if (changes > MaxKeyChangesInFrame) return $"frame {tape.Frame} changes {changes} keys at once, more than hands can";
                for (int i = 0; i < changes; i++) recent.Enqueue(t);
                while (recent.Count > 0 && recent.Peek() <= t - 1) recent.Dequeue();
                if (recent.Count > MaxKeyChangesInSecond) return $"it changes {recent.Count} keys within a second around {t:0.0} s, faster than a person can";
            }
        }
        catch (FormatException e) { return $"its frames are damaged: {e.Message}"; }
        if (tape.Frame + 1 != run.Frames) return $"it says {run.Frames} frames but holds {tape.Frame + 1}";
        return null;
    }
}
