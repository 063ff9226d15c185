using Downhill.Chase;
using Downhill.Race;

namespace Downhill.Runs;

/// <summary>How a run ended, as its file keeps it.</summary>
public enum RunState : byte { Waiting = 0, Racing = 1, Stopped = 2, Finished = 3 }

/// <summary>A run's result: the race clock, how it ended and the two meters.</summary>
public readonly record struct RunResult(float Time, RunState State, float Cargo, float Water)
{
    public static string Name(RunState s) => s switch
    {
        RunState.Finished => "finished", RunState.Stopped => "stopped", RunState.Racing => "racing", _ => "waiting",
    };

    /// <summary>Equal to the bit, so a re-drive that lands a hair off is a different result.</summary>
    public bool SameAs(RunResult o) =>
        BitConverter.SingleToInt32Bits(Time) == BitConverter.SingleToInt32Bits(o.Time) && State == o.State
        && BitConverter.SingleToInt32Bits(Cargo) == BitConverter.SingleToInt32Bits(o.Cargo)
        && BitConverter.SingleToInt32Bits(Water) == BitConverter.SingleToInt32Bits(o.Water);
}

/// <summary>
/// The one place a run reads the race's result: the race session's clock, phase and meters (a scene built
/// without a session, as some tests build one, reads as a race that has not started).
/// </summary>
public static class RunOutcome
{
    public static RunResult Read(CarKind car)
    {
        if (RaceSession.current is not { } s) return new RunResult(timer.totalTime, RunState.Waiting, 0, 0);
        var state = s.phase switch
        {
            RacePhase.Finished => RunState.Finished,
            RacePhase.Stopped => s.clockRunning ? RunState.Stopped : RunState.Waiting,
            RacePhase.Racing => s.clockRunning ? RunState.Racing : RunState.Waiting,
            _ => RunState.Waiting,
        };
        return new RunResult(s.time, state, s.cargo, s.water);
    }
}
