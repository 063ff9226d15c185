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

    /// <summary>"host" or "joiner" once both have finished; null before, and for a dead heat.</summary>
    public string? winner
    {
        get
        {
            if (hostTime is not float h || joinerTime is not float j || h == j) return null;
            return h < j ? "host" : "joiner";
        }
    }

    public static bool IsRaceTime(float seconds) => float.IsFinite(seconds) && seconds >= 0 && seconds <= MaxTime;

    /// <summary>The headline: empty until the other player has finished.</summary>
    public string Headline()
    {
        if (other is not float o) return "";
        if (own is not float m) return "the other player finished in " + Clock(o);
        if (m == o) return "dead heat";
        return (m < o ? "you win by " : "you lose by ") + Math.Abs(o - m).ToString("0.00", CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Both times once both are in; while only this device has finished, that it waits for the other.</summary>
    public string Times()
    {
        if (own is float m && other is float o) return "you " + Clock(m) + "   other " + Clock(o);
        if (own != null && !otherLeft) return "waiting for the other player";
        return "";
    }

    /// <summary>Minutes, seconds and hundredths, as the race clock shows them.</summary>
    public static string Clock(float seconds) => Race.RaceTimes.Clock(seconds);
}
