using System.Globalization;

namespace Downhill.Race;

/// <summary>Race times as every line of the game writes them: minutes, seconds and hundredths, "2:14.31".</summary>
public static class RaceTimes
{
    /// <summary>
    /// Cut (not rounded) to the hundredth, as the running clock shows it, so the result line and the clock
    /// that stopped beside it read the same.
    /// </summary>
    public static int Hundredths(float seconds) =>
        float.IsFinite(seconds) ? (int)MathF.Floor(Math.Clamp(seconds, 0f, 1e6f) * 100f) : 0;

    public static string Clock(float seconds)
    {
        int c = Hundredths(seconds), s = c / 100;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}.{c % 100:00}");
    }
}
