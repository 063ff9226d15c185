namespace Downhill.Race;

/// <summary>
/// The running race clock at the top of the screen, so the driver sees the time while racing. Minutes and
/// seconds ("1:05") and hundredths (".42") are two texts whose strings are made once and reused, so the
/// clock allocates nothing while it runs. A replay holds it to the replayed moment instead of the race's time,
/// which it never writes: the finish and the report read that.
/// </summary>
public sealed class RaceClockDisplay : Component
{
    public ScreenText? whole;
    public ScreenText? hundredths;

    const int MaxSeconds = 100 * 60;
    static readonly string?[] Wholes = new string?[MaxSeconds];
    // Races are minutes long: their strings are made up front; longer times are made as they come.
    static RaceClockDisplay() { for (int s = 0; s < 15 * 60; s++) Wholes[s] = Whole(s); }
    static string Whole(int s) => $"{s / 60}:{s % 60:00}";
    static readonly string[] Hundredths = Enumerable.Range(0, 100).Select(i => "." + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    int _shown = -1;
    float? _held;

    /// <summary>The time shown while a replay plays, in place of the race's own.</summary>
    public void Hold(float seconds)
    {
        _held = seconds;
        Show(seconds);
    }

    /// <summary>Back to the race's time (the finish time once the race is over).</summary>
    public void Release()
    {
        _held = null;
        Show(timer.totalTime);
    }

    protected override void onFrame() => Show(_held ?? timer.totalTime);

    void Show(float seconds)
    {
        int centis = Math.Clamp(RaceTimes.Hundredths(seconds), 0, MaxSeconds * 100 - 1);
        if (centis == _shown) return;
        _shown = centis;
        int s = centis / 100;
        if (whole != null) whole.text = Wholes[s] ??= Whole(s);
        if (hundredths != null) hundredths.text = Hundredths[centis % 100];
    }
}
