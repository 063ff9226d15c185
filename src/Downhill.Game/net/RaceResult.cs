using System.Globalization;

namespace Downhill.Net;

/// <summary>
/// Both players' finish times as this device knows them, and the lines that tell the player how the race
/// went: the other player's time once they are in, and who won by how much once both are.
/// </summary>
public sealed class RaceResult
{
    /// <summary>Longest time a finish call may carry; anything else is not a race time.</summary>
    public const float MaxTime = 100 * 60;

    /// <summary>This device's role: true on the host.</summary>
    public bool isHost;
    /// <summary>Finish times in seconds; null until known.</summary>
    public float? own, other;
    /// <summary>The other player has gone: no time of theirs is coming any more.</summary>
    public bool otherLeft;

    public float? hostTime => isHost ? own : other;
    public float? joinerTime => isHost ? other : own;

    /// <summary>"host" or "joiner" once both have finished; null before, and for a dead heat (to the hundredth, as shown).</summary>
    public string? winner
    {
        get
        {
            if (hostTime is not float h || joinerTime is not float j) return null;
            int a = Race.RaceTimes.Hundredths(h), b = Race.RaceTimes.Hundredths(j);
            return a == b ? null : a < b ? "host" : "joiner";
        }
    }

    public static bool IsRaceTime(float seconds) => float.IsFinite(seconds) && seconds >= 0 && seconds <= MaxTime;

    /// <summary>The headline: empty until the other player has finished.</summary>
    public string Headline()
    {
        if (other is not float o) return "";
        if (own is not float m) return "the other player finished in " + Race.RaceTimes.Clock(o);
        // Judged on the hundredths the clocks show, so the gap is the difference of the two times read.
        int gap = Race.RaceTimes.Hundredths(o) - Race.RaceTimes.Hundredths(m);
        if (gap == 0) return "dead heat";
        return (gap > 0 ? "you win by " : "you lose by ") + (Math.Abs(gap) / 100f).ToString("0.00", CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Both times once both are in; while only this device has finished, that it waits for the other.</summary>
    public string Times()
    {
        if (own is float m && other is float o) return "you " + Race.RaceTimes.Clock(m) + "   other " + Race.RaceTimes.Clock(o);
        if (own != null && !otherLeft) return "waiting for the other player";
        return "";
    }
}
