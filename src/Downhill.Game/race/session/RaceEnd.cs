namespace Downhill.Race;

/// <summary>Where a race stands: the session's phase.</summary>
public enum RacePhase
{
    /// <summary>Nothing counts down yet (a two-player scene's lobby).</summary>
    Waiting,
    /// <summary>The start countdown runs.</summary>
    Counting,
    /// <summary>The car is released; the clock runs from the start line.</summary>
    Racing,
    /// <summary>A crushed cargo or a spilled cup ended the drive; the clock runs on and the finish stays armed.</summary>
    Stopped,
    /// <summary>The car crossed the finish; the clock has stopped.</summary>
    Finished,
}

/// <summary>What ended a drive before the finish.</summary>
public enum StopCause { None, Crushed, Spilled }

/// <summary>
/// How a race ended, as the session's <see cref="RaceSession.Ended"/> tells it: once when a meter stops the
/// drive, and once at the finish.
/// </summary>
public readonly struct RaceEnd
{
    public string scene { get; init; }
    public RacePhase state { get; init; }
    public StopCause cause { get; init; }
    /// <summary>The race clock when it ended.</summary>
    public float time { get; init; }
    /// <summary>The best stored before this race, or <see cref="BestTimes.None"/>.</summary>
    public float bestBefore { get; init; }
    public bool hadBest { get; init; }
    /// <summary>The time is the course's new best; it is stored once the listeners have run.</summary>
    public bool newBest { get; init; }
    /// <summary>Seconds of physics the race skipped because it fell behind; such a race stores nothing.</summary>
    public double skipped { get; init; }

    public bool finished => state == RacePhase.Finished;
    public bool physicsSkipped => skipped > 0;
}
