using System.Globalization;

namespace Downhill.Chase;

/// <summary>
/// Times and gaps as two texts each, a whole part and hundredths, from strings made once: the HUD changes
/// them every frame of a race without allocating.
/// </summary>
public static class ChaseTexts
{
    const int MaxWhole = 900;
    const int MaxGap = 99;
    static readonly string[] Wholes = Enumerable.Range(0, MaxWhole).Select(s => s < 60 ? s.ToString(CultureInfo.InvariantCulture) : $"{s / 60}:{s % 60:00}").ToArray();
    static readonly string[] Hundredths = Enumerable.Range(0, 100).Select(i => "." + i.ToString("00", CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] Ahead = Enumerable.Range(0, MaxGap + 1).Select(i => "-" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] Behind = Enumerable.Range(0, MaxGap + 1).Select(i => "+" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] Sectors = ["S1", "S2", "S3", "S4"];

    public static readonly Color Red = new(1f, 0.36f, 0.3f), Green = new(0.35f, 1f, 0.45f), Level = new(1f, 0.97f, 0.9f);

    /// <summary>A race time, "12" ".34" or "1:05" ".42" (0 to 15 minutes).</summary>
    public static void Time(ScreenText? whole, ScreenText? hundredths, float seconds)
    {
        // Rounded as the race clock rounds, so a split and the clock agree.
        int centis = Math.Min(Race.RaceTimes.Hundredths(seconds), MaxWhole * 100 - 1);
        if (whole != null) whole.text = Wholes[centis / 100];
        if (hundredths != null) hundredths.text = Hundredths[centis % 100];
    }

    /// <summary>A gap, "+0" ".42" (behind, red) or "-0" ".31" (ahead, green); level shows "+0" ".00" in white.</summary>
    public static void Gap(ScreenText? whole, ScreenText? hundredths, float gap)
    {
        int centis = (int)MathF.Round(Math.Clamp(MathF.Abs(gap), 0f, MaxGap + 0.99f) * 100f);
        bool ahead = gap < 0 && centis > 0;
        var color = centis == 0 ? Level : ahead ? Green : Red;
        if (whole != null) { whole.text = (ahead ? Ahead : Behind)[Math.Min(centis / 100, MaxGap)]; whole.color = color; }
        if (hundredths != null) { hundredths.text = Hundredths[centis % 100]; hundredths.color = color; }
    }

    public static string Sector(int i) => Sectors[Math.Clamp(i, 0, 3)];

    /// <summary>The gap in hundredths as shown: what the HUD rounds it to.</summary>
    public static int Centis(float gap) => (int)MathF.Round(gap * 100f);

    // Formatting for the results screen and the report, made once at the finish.
    public static string FormatTime(float s)
    {
        if (!float.IsFinite(s) || s < 0) return "--";
        int centis = Race.RaceTimes.Hundredths(s);
        int whole = centis / 100;
        return (whole < 60 ? whole.ToString(CultureInfo.InvariantCulture) : $"{whole / 60}:{whole % 60:00}") + "." + (centis % 100).ToString("00", CultureInfo.InvariantCulture);
    }

    public static string FormatGap(float gap)
    {
        int centis = (int)MathF.Round(MathF.Abs(gap) * 100f);
        string sign = gap < 0 && centis > 0 ? "-" : "+";
        return sign + (centis / 100).ToString(CultureInfo.InvariantCulture) + "." + (centis % 100).ToString("00", CultureInfo.InvariantCulture);
    }

    public static Color GapColor(float gap)
    {
        int c = Centis(gap);
        return c == 0 ? Level : c < 0 ? Green : Red;
    }
}
