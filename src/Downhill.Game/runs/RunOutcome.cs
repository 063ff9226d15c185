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
/// The one place a run reads the race's result from today's class-wide race values: the clock, whether it
/// started, and the meters of the car's stage. When the race gets an owner of its own that announces its end,
/// this is what changes.
/// </summary>
public static class RunOutcome
{
    public static RunResult Read(CarKind car)
    {
        bool hover = car == CarKind.Hover;
        float cargo = hover ? penaltytimerstage2.penaltyTimer : penaltytimer.penaltyTimer;
        float water = hover ? penaltytimerwaterstage2.penaltyTimer : penaltytimerwater.penaltyTimer;
        RunState state;
        if (timer.startTime)
        {
            bool over = CargoMeter.State(cargo, hover ? CargoMeter.Stage2Thresholds : CargoMeter.Stage1Thresholds, hover ? 0 : CargoMeter.SecondsTolerance)
                    >= (hover ? CargoMeter.Stage2Thresholds.Length : CargoMeter.Stage1Thresholds.Length)
                || water >= penaltytimerwater.SpillAt - CargoMeter.SecondsTolerance;
            state = over ? RunState.Stopped : RunState.Racing;
        }
        else state = timer.totalTime > 0 ? RunState.Finished : RunState.Waiting;
        return new RunResult(timer.totalTime, state, cargo, water);
    }
}
