using System.Text.Json;
using Downhill.Chase;

namespace Downhill.Tests.Runs;

/// <summary>The best sectors kept in the leaderboard file, and the gap plot of the results screen.</summary>
public class WhereTheTimeWentTests
{
    [Fact]
    public void Best_sectors_are_kept_per_quarter_beside_the_runs_and_a_file_without_them_reads_as_before()
    {
        var r = new ChaseRecords();
        r.Add("ridgeline", new RunEntry(40f, "2027-01-01 10:00", "stage-1 car"));
        Assert.Equal(0b1111, r.OfferSectors("ridgeline", [10f, 11f, 9f, 10f]));
        Assert.Equal(0b0101, r.OfferSectors("ridgeline", [9.5f, 12f, 8f, 10f]));
        Assert.Equal(0, r.OfferSectors("ridgeline", [float.NaN, 1f, 1f, 1f]));
        Assert.Equal([9.5f, 11f, 8f, 10f], r.BestSectors("ridgeline")!);
        Assert.Equal(38.5f, r.Possible("ridgeline"));

        // Round trip; the runs stay where a reader that knows only them looks.
        var bytes = r.Serialize();
        var back = ChaseRecords.Parse(bytes, out var damage);
        Assert.Empty(damage);
        Assert.Equal(r.BestSectors("ridgeline"), back.BestSectors("ridgeline"));
        using (var doc = JsonDocument.Parse(bytes))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
            Assert.Equal(40f, doc.RootElement.GetProperty("scenes").GetProperty("ridgeline")[0].GetProperty("time").GetSingle());
        }

        // An older file has no best sectors; a damaged entry of them is dropped on its own.
        var old = ChaseRecords.Parse("""{ "version": 1, "scenes": { "lakeside": [ { "time": 50, "date": "", "car": "" } ] } }"""u8.ToArray(), out damage);
        Assert.Empty(damage);
        Assert.Null(old.BestSectors("lakeside"));
        Assert.Equal(0, old.Possible("lakeside"));
        var bad = ChaseRecords.Parse("""{ "version": 1, "scenes": {}, "bestSectors": { "a": [1, 2, 3], "b": [1, 2, 3, 4] } }"""u8.ToArray(), out damage);
        Assert.Single(damage);
        Assert.Null(bad.BestSectors("a"));
        Assert.Equal(10f, bad.Possible("b"));
    }

    [Fact]
    public void The_plot_shows_time_lost_up_and_won_down_along_the_road()
    {
        // Two runs over 100 m, a metre a step (0.1 s): the second loses half a second by 40 m and wins 0.2 s back by the end.
        float[] Furthest(Func<int, float> at) => Enumerable.Range(0, 200).Select(i => MathF.Min(100, at(i))).ToArray();
        var best = new PassingTimes();
        best.Set(Furthest(i => i), 0.1f, 10f);
        var mine = new PassingTimes();
        mine.Set(Furthest(i => i <= 40 ? i : i < 45 ? 40 : i - 5 + (i - 45) * 0.04f), 0.1f, 10.3f);

        var plot = new GapPlot { bars = Enumerable.Range(0, 10).Select(_ => new ScreenImage()).ToArray(), area = new Rect(0, 0, 100, 100) };
        plot.Plot(mine, best, 100, ChaseRace.SectorLines);
        Assert.True(plot.shown);
        Assert.InRange(plot.gaps[1], -0.01f, 0.01f);           // level at 20 m
        Assert.InRange(plot.gaps[4], 0.45f, 0.55f);             // half a second lost by 50 m
        Assert.True(plot.gaps[9] < plot.gaps[4], "no time won back");
        Assert.Equal(GapPlot.Lost, plot.bars[4].color);
        Assert.True(plot.bars[4].rect.Y + plot.bars[4].rect.Height <= 50.001f, "a loss stands above the zero line");
    }
}
