namespace Downhill.Chase;

/// <summary>
/// Where the time went: on the results screen, the gap to the best run (its ghost) along the road, one bar a
/// column from a zero line (up and red where time was lost, down and green where it was won), with the sector
/// lines marked and the scale written beside it.
/// </summary>
public sealed class GapPlot : Component
{
    public ScreenImage[] bars = [];
    public ScreenImage?[] sectorLines = [];
    public ScreenImage? backdrop, zero;
    public ScreenText? title, scale;
    /// <summary>Where the bars stand: the plot's area in the layout.</summary>
    public Rect area;

    public static readonly Color Lost = new(0.95f, 0.35f, 0.3f), Won = new(0.35f, 0.9f, 0.45f);

    public bool shown { get; private set; }
    /// <summary>The gap each column shows, in seconds (the report and tests read it).</summary>
    public float[] gaps = [];

    protected override void onCreated() => Show(false);

    public void Show(bool on)
    {
        shown = on;
        foreach (var b in bars) b.enabled = on;
        foreach (var l in sectorLines) if (l != null) l.enabled = on;
        foreach (var e in (ReadOnlySpan<ScreenElement?>)[backdrop, zero, title, scale]) if (e != null) e.enabled = on;
    }

    /// <summary>Plots this run against the best along a road of <paramref name="length"/> metres.</summary>
    public void Plot(PassingTimes mine, PassingTimes best, float length, IReadOnlyList<float> lines)
    {
        int n = bars.Length;
        if (n == 0 || length <= 0) return;
        gaps = new float[n];
        float most = 0.1f;
        for (int i = 0; i < n; i++)
        {
            float s = (i + 1) * length / n;
            gaps[i] = mine.TimeAt(s) - best.TimeAt(s);
            most = MathF.Max(most, MathF.Abs(gaps[i]));
        }
        // A round scale a little past the largest gap.
        float top = most <= 0.5f ? 0.5f : most <= 1 ? 1 : most <= 2 ? 2 : most <= 5 ? 5 : MathF.Ceiling(most / 10) * 10;
        float mid = area.Y + area.Height / 2, half = area.Height / 2, w = area.Width / n;
        for (int i = 0; i < n; i++)
        {
            float h = MathF.Max(1, MathF.Abs(gaps[i]) / top * half);
            bars[i].rect = new Rect(area.X + i * w, gaps[i] > 0 ? mid - h : mid, MathF.Max(1, w - 1), h);
            bars[i].color = gaps[i] > 0 ? Lost : Won;
        }
        for (int i = 0; i < sectorLines.Length && i < lines.Count; i++)
            if (sectorLines[i] is { } l) l.rect = l.rect with { X = area.X + area.Width * lines[i] - l.rect.Width / 2 };
        if (scale != null) scale.text = $"up: time lost, down: won (full height {RaceTimesText(top)} s)";
        Show(true);
    }

    static string RaceTimesText(float v) => v.ToString(v < 1 ? "0.0" : "0", System.Globalization.CultureInfo.InvariantCulture);
}
