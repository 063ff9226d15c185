using System.Globalization;

namespace Downhill.Race;

/// <summary>
/// Race times on screen: the clock and the course cards write minutes, seconds and hundredths ("2:14.32"); the
/// labelled result lines write seconds with two decimals ("Time: 134.32"). Both round to the same hundredth,
/// so the line and the clock that stopped beside it read the same value.
/// </summary>
public static class RaceTimes
{
    /// <summary>Rounded to the nearest hundredth, as the result lines' two decimals round.</summary>
    public static int Hundredths(float seconds) =>
        float.IsFinite(seconds) ? (int)MathF.Round(Math.Clamp(seconds, 0f, 1e6f) * 100f, MidpointRounding.AwayFromZero) : 0;

    /// <summary>A time a finished race can have: more than nothing, and within what the clock can show.</summary>
    public static bool IsBest(float seconds) => float.IsFinite(seconds) && seconds > 0 && seconds <= 1e6f;

    /// <summary>A labelled line's number: seconds with two decimals.</summary>
    public static string Seconds(float seconds) => seconds.ToString("f2", CultureInfo.InvariantCulture);

    public static string Clock(float seconds)
    {
        int c = Hundredths(seconds), s = c / 100;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}.{c % 100:00}");
    }
}
