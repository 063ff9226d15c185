using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Downhill.Host;

public sealed partial class Runtime
{
    /// <summary>Runs frames until the limits are met, the app quits or the window closes.</summary>
    public void Run(RunLimits limits)
    {
        var sw = Stopwatch.StartNew();
        if (!_wall.IsRunning) _wall.Start();
        double last = 0, lag = 0, quantumCarry = 0;
        while (!QuitRequested)
        {
            if (limits.Frames is int f && FrameCount >= f) break;
            // Counted in frames run, paused or not: a paused game still ends.
            if (limits.Seconds is double s && UnscaledTime >= s - 1e-9) break;
            float dt;
            if (limits.FixedDt is float fixedDt) dt = fixedDt;
            else
            {
                double now = sw.Elapsed.TotalSeconds;
                // A stall longer than the physics can catch up with slows the game instead of skipping physics.
                double wallDt = Math.Min(now - last, MaxStepsPerFrame * FixedStep);
                last = now;
                dt = FrameCount == 0 ? 1f / 60f : QuantizeWallTime(wallDt, ref quantumCarry);
            }
            Frame(dt);
            if (Backends.Renderer.CloseRequested) QuitRequested = true;
            // Paced to the wall clock: the network's peers live in real time. A slow frame (the first ones build
            // the scene's meshes) is not made up by running fast afterwards; the pace just starts again from there.
            if (limits.Realtime && limits.FixedDt != null)
            {
                double ahead = UnscaledTime + lag - sw.Elapsed.TotalSeconds;
                if (ahead < -0.25) lag -= ahead;
                else if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.25)));
            }
        }
        WallTime = _wall.Elapsed.TotalSeconds;
        FinishPendingSaves();
    }

    /// <summary>
    /// A save that was put off (the store was busy) gets its last, longer try before the app ends; false when
    /// changes are left unsaved, which the log then names one by one.
    /// </summary>
    public bool FinishPendingSaves()
    {
        bool chase = FinishChaseWrites();
        var prefs = Backends.Prefs;
        if (!prefs.HasUnsavedChanges) return chase;
        if (_exitSaveFailed) return false;
        if (prefs.SaveBeforeExit()) return chase;
        _exitSaveFailed = true;
        var lost = string.Join(", ", prefs.Unsaved.Select(kv => $"{kv.Key} = {kv.Value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}"));
        Log.Error($"preferences: not saved at exit: {lost}");
        return false;
    }

    bool _exitSaveFailed;
    bool _chaseExitFailed;

    /// <summary>Ghosts and leaderboard writes that are still waiting get their last try; the log names what is lost.</summary>
    bool FinishChaseWrites()
    {
        var chase = Backends.Chase;
        if (chase.Unsaved.Count == 0) return true;
        if (_chaseExitFailed) return false;
        if (chase.RetryBeforeExit()) return true;
        _chaseExitFailed = true;
        Log.Error($"chase files: not saved at exit: {string.Join(", ", chase.Unsaved)}");
        return false;
    }

    /// <summary>
    /// Wall-clock frame times are whole milliseconds, so a run file keeps one in a few bits; the carry keeps
    /// game time with the wall clock, and the physics steps 20 ms at a time anyway.
    /// </summary>
    public const int WallTimeUnitsPerSecond = 1000;

    /// <summary>
    /// A wall-clock frame time in whole quanta; what rounding leaves over is carried into the next frame, so
    /// game time keeps up with the wall clock.
    /// </summary>
    public static float QuantizeWallTime(double wallDt, ref double carry)
    {
        double want = Math.Max(0, wallDt + carry);
        int units = (int)Math.Round(want * WallTimeUnitsPerSecond);
        carry = want - (double)units / WallTimeUnitsPerSecond;
        return units / (float)WallTimeUnitsPerSecond;
    }

    /// <summary>Seconds of wall time from the first scene load (or the start of the run) to its end.</summary>
    public double WallTime { get; private set; }

    internal static void Rethrow(Exception e) => ExceptionDispatchInfo.Capture(e).Throw();
}

public readonly record struct RunLimits(int? Frames, double? Seconds, float? FixedDt, bool Realtime = false);
