/*
 * Covers what a finish time earns: a medal against three targets, and a place on a course's board
 * of ten. The medal is tested both as a plain calculation and through the menu component that
 * reads the stored best. The board is tested in memory, through a round trip of its JSON, and with
 * damaged input, where Parse keeps what it can and lists what it dropped.
 */
using System.Text;
using Downhill.Chase;
using Downhill.Tests.Support;

namespace Downhill.Tests.Chase;

public class LeaderboardTests
{
    /// <summary>
    /// Gold, silver and bronze limits in seconds, ascending; a lower time is better.
    /// </summary>
    static readonly MedalTargets Targets = new(60f, 65f, 70f);

    [Theory]
    [InlineData(59.9f, Medal.Gold)]
    [InlineData(60f, Medal.Gold)]     // at the target earns it
    [InlineData(60.01f, Medal.Silver)]
    [InlineData(65f, Medal.Silver)]
    [InlineData(69.99f, Medal.Bronze)]
    [InlineData(70.01f, Medal.None)]
    [InlineData(500f, Medal.None)]
    [InlineData(0f, Medal.None)]
    public void Medal_is_the_best_target_the_time_reaches(float time, Medal medal) => Assert.Equal(medal, Targets.For(time));

    [Theory]
    [InlineData(62f, Medal.Silver)]
    [InlineData(-3f, Medal.None)]   // a damaged store's number is no best time
    public void The_menu_shows_the_medal_of_the_stored_best(float stored, Medal medal)
    {
        Showmedal? shown = null;
        using var g = TestGame.With(_ =>
            shown = new SceneObject("medal").AddComponent(new Showmedal { scene = "lakeside", targets = Targets, silver = new Texture(1, 1) }));
        // Stored after the component is built, so the next frame has to pick it up; without a
        // medal the object must end up inactive.
        Prefs.SetFloat("lakeside", stored);
        g.Frame();
        Assert.Equal(medal, shown!.medal);
        Assert.Equal(medal != Medal.None, shown.gameObject.activeSelf);
    }

    /// <summary>
    /// Default targets are zero, which no positive time can reach.
    /// </summary>
    [Fact]
    public void A_course_without_targets_earns_none() => Assert.Equal(Medal.None, default(MedalTargets).For(1f));

    [Fact]
    public void Places_fastest_first_a_tie_goes_after_the_run_already_there_and_only_ten_stay()
    {
        var r = new ChaseRecords();
        RunEntry Run(float t, string date = "d") => new(t, date, "car");
        Assert.Equal(1, r.Add("a", Run(70)));             // the first run
        Assert.Equal(1, r.Add("a", Run(65)));
        Assert.Equal(3, r.Add("a", Run(70, "later")));    // level with the 70: after it
        Assert.Equal("d", r.Of("a")[1].date);
        // With 65, 70 and 70 already there, 80 to 86 fill the board to ten.
        for (int i = 0; i < 7; i++) r.Add("a", Run(80 + i));
        Assert.Equal(10, r.Of("a").Count);
        // Add returns a place counted from 1, and 0 when the run is not kept.
        Assert.Equal(0, r.Add("a", Run(90)));             // slower than all ten
        // 85.5 goes in behind 85 and pushes 86 off the end.
        Assert.Equal(10, r.Add("a", Run(85.5f)));
        Assert.Equal(10, r.Of("a").Count);
        Assert.Equal(85.5f, r.Of("a")[9].time);
        Assert.Empty(r.Of("b"));
        // NaN compares false with every number, so it could not be sorted; it is refused.
        Assert.Equal(0, r.Add("a", Run(float.NaN)));
    }

    [Fact]
    public void Round_trip_keeps_runs()
    {
        var r = new ChaseRecords();
        r.Add("ridgeline", new RunEntry(61.25f, "2026-12-24 12:00", "stage-1 car"));
        r.Add("ridgelinereverse", new RunEntry(63.5f, "2026-12-24 12:05", "stage-1 car"));
        var back = ChaseRecords.Parse(r.Serialize(), out var damage);
        Assert.Empty(damage);
        // The two names share a prefix, and their runs must not mix.
        Assert.Equal(r.Of("ridgeline"), back.Of("ridgeline"));
        Assert.Equal(r.Of("ridgelinereverse"), back.Of("ridgelinereverse"));
    }

    [Fact]
    public void Damaged_entries_are_dropped_one_by_one_and_the_rest_kept()
    {
        const string json = """
            { "version": 1, "scenes": {
              "lakeside": [ { "time": 70.5, "date": "x", "car": "c" }, { "time": "fast" }, { "time": -3 }, 12, { "time": 68 } ],
              "ridgeline": "not a list",
              "stonegate": [ { "time": 90 } ] } }
            """;
        var r = ChaseRecords.Parse(Encoding.UTF8.GetBytes(json), out var damage);
        // Comes back sorted although the file lists 70.5 first; the 68 is kept without a date or
        // car.
        Assert.Equal([68f, 70.5f], r.Of("lakeside").Select(e => e.time));
        Assert.Single(r.Of("stonegate"));
        Assert.Empty(r.Of("ridgeline"));
        Assert.Equal(4, damage.Count); // three runs and one scene
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"scenes\": ")]
    [InlineData("[1, 2]")]
    public void An_unreadable_file_gives_an_empty_board(string text)
    {
        var r = ChaseRecords.Parse(Encoding.UTF8.GetBytes(text), out var damage);
        Assert.Empty(r.Scenes);
        // An empty file counts as no data and reports no damage; broken JSON or a root that is not
        // an object reports one.
        Assert.Equal(text.Length == 0 ? 0 : 1, damage.Count);
    }
}
