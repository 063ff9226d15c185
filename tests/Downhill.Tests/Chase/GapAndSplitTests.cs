using Downhill.Chase;

namespace Downhill.Tests.Chase;

/// <summary>The live gap: when the ghost first reached the player's distance, against the player's time now.</summary>
public class GapAndSplitTests
{
    /// <summary>A ghost that drives 10 m/s from 0 m, 50 steps a second, finishing at 100 m after 10 s.</summary>
    static PassingTimes Ghost()
    {
        var furthest = Enumerable.Range(0, 501).Select(i => i * 0.2f).ToArray();
        var g = new PassingTimes();
        g.Set(furthest, 0.02f, 10f);
        return g;
    }

    [Theory]
    // now, player's distance, gap
    [InlineData(0f, 0f, 0f)]        // at the start, level
    [InlineData(5f, 50f, 0f)]       // level half way
    [InlineData(5f, 40f, 1f)]       // behind: the ghost was at 40 m a second ago
    [InlineData(5f, 60f, -1f)]      // ahead: the ghost reaches 60 m a second later
    [InlineData(10f, 100f, 0f)]     // level at the finish
    [InlineData(9.5f, 100f, -0.5f)] // at the finish before the ghost
    [InlineData(12f, 120f, 2f)]     // past the ghost's last sample: against its finish time
    public void Gap_is_the_time_now_less_the_ghosts_time_at_that_distance(float now, float distance, float gap)
    {
        Assert.Equal(gap, now - Ghost().TimeAt(distance), 3);
    }

    [Fact]
    public void A_ghost_that_backed_up_keeps_the_first_time_it_reached_a_distance()
    {
        // Forward to 20 m, back to 10 m, then on: the furthest distance stays at 20 while it backs up.
        var run = new GhostRun(1f);
        foreach (float z in new[] { 0f, 10f, 20f, 15f, 10f, 20f, 30f }) run.Add(new Vec3(0, 0, z), Quat.Identity, 0, 0);
        run.finishTime = 6;
        var road = new RoadProgress([new Vec3(0, 0, 0), new Vec3(0, 0, 50)]);
        var pass = new PassingTimes();
        pass.Build(run, road);
        Assert.Equal(2f, pass.TimeAt(20f), 3);
        Assert.Equal(5.5f, pass.TimeAt(25f), 3);
    }

    [Fact]
    public void Road_progress_follows_a_hairpin_without_jumping_to_the_other_leg()
    {
        // Up one leg, round a bend, down the other leg 4 m away.
        var route = new List<Vec3>();
        for (int i = 0; i <= 50; i++) route.Add(new Vec3(0, 0, i * 2));
        for (int i = 1; i <= 50; i++) route.Add(new Vec3(4, 0, 100 - i * 2));
        var road = new RoadProgress(route.ToArray());
        int seg = -1;
        float s = 0;
        for (float z = 0; z <= 100; z += 1) s = road.Project(new Vec3(0.5f, 0, z), ref seg);
        Assert.InRange(s, 99f, 101f);
        for (float z = 99; z >= 60; z -= 1) s = road.Project(new Vec3(3.5f, 0, z), ref seg);
        // Down the second leg, 40 m past the bend: never back on the first leg's 60 m.
        Assert.InRange(s, 140f, 146f);
    }

    [Fact]
    public void Sector_times_add_up_to_the_finish_time()
    {
        var g = Ghost();
        var into = new float[4];
        ChaseRace.SectorTimes(g, [25f, 50f, 75f], 10f, into);
        Assert.Equal([2.5f, 2.5f, 2.5f, 2.5f], into.Select(t => MathF.Round(t, 3)).ToArray());
    }

    [Theory]
    // road length, start, finish, the three lines in metres
    [InlineData(2000f, 20f, 1975f, 500f, 1000f, 1500f)]     // a shipped course's places: the road's quarters, as stored bests were timed
    [InlineData(1000f, float.NaN, float.NaN, 250f, 500f, 750f)]
    [InlineData(1000f, 20f, 170f, 57.5f, 95f, 132.5f)]      // the finish moved up the road: quarters of the race
    [InlineData(1000f, 300f, 975f, 468.75f, 637.5f, 806.25f)] // the start moved past the first quarter
    public void Sector_lines_are_the_roads_quarters_while_the_race_crosses_them_all_else_the_races_own(
        float length, float start, float finish, float a, float b, float c)
    {
        var lines = new float[3];
        ChaseRace.PlaceSectorLines(length, start, finish, lines);
        Assert.Equal([a, b, c], lines);
        // Every sector of such a race is timed: none reads nothing.
        var g = Ghost();
        var into = new float[4];
        ChaseRace.PlaceSectorLines(100f, 5f, 40f, lines);
        ChaseRace.SectorTimes(g, lines, 4f, into);
        Assert.All(into, t => Assert.True(t > 0.5f, $"{t}"));
    }

    [Theory]
    [InlineData(0.42f, "+0", ".42", true)]
    [InlineData(-0.31f, "-0", ".31", false)]
    [InlineData(0f, "+0", ".00", false)]
    [InlineData(-12.346f, "-12", ".35", false)]
    [InlineData(250f, "+99", ".99", true)]
    public void Gap_texts_are_red_behind_green_ahead(float gap, string whole, string hundredths, bool red)
    {
        var w = new ScreenText();
        var h = new ScreenText();
        ChaseTexts.Gap(w, h, gap);
        Assert.Equal(whole, w.text);
        Assert.Equal(hundredths, h.text);
        Assert.Equal(red, w.color == ChaseTexts.Red);
        if (gap < 0) Assert.Equal(ChaseTexts.Green, h.color);
    }
}
