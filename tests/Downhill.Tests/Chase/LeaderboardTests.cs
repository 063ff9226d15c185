/*
 * Tests the medal a finish time earns and the board of fastest runs kept for each scene. The medal
 * tests compare times with fixed targets, directly and through the menu object that reads the
 * stored best. The board tests go from bytes to runs and back: Parse turns stored JSON into
 * records and reports what it dropped, Serialize writes them out, and Merge adds finished runs to
 * stored bytes. Damaged input must cost only the broken entries, so the cases feed in bad values,
 * broken syntax, other encodings and repeated scenes.
 */
using System.Text;
using Downhill.Chase;
using Downhill.Tests.Support;

namespace Downhill.Tests.Chase;

public class LeaderboardTests
{
    static readonly MedalTargets Targets = new(60f, 65f, 70f);

    /// <summary>
    /// A time earns the best target it does not exceed: 60.01 misses 60 but is within 65, so
    /// silver. Zero earns nothing although it lies under all three targets.
    /// </summary>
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
        // Stored after the component is made and before the first frame, so the medal must come
        // from what the store holds when that frame runs.
        Prefs.SetFloat("lakeside", stored);
        g.Frame();
        Assert.Equal(medal, shown!.medal);
        Assert.Equal(medal != Medal.None, shown.gameObject.activeSelf);
    }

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
        // Seven runs from 80 to 86 join 65, 70 and 70 to fill the ten places.
        for (int i = 0; i < 7; i++) r.Add("a", Run(80 + i));
        Assert.Equal(10, r.Of("a").Count);
        Assert.Equal(0, r.Add("a", Run(90)));             // slower than all ten
        // 85.5 goes between 85 and 86: it takes tenth place and pushes the 86 off the board.
        Assert.Equal(10, r.Add("a", Run(85.5f)));
        Assert.Equal(10, r.Of("a").Count);
        Assert.Equal(85.5f, r.Of("a")[9].time);
        Assert.Empty(r.Of("b"));
        // NaN is neither faster nor slower than any run, so it must be refused with 0, the same
        // answer as a run too slow for the board.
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
        // The stored order is 70.5 then 68, so the runs must come back sorted as well as filtered.
        Assert.Equal([68f, 70.5f], r.Of("lakeside").Select(e => e.time));
        // A run with only a time is sound; its missing date and car do not count as damage.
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
        // Empty text reports nothing; broken JSON, or a root that is not an object, gives one
        // report.
        Assert.Equal(text.Length == 0 ? 0 : 1, damage.Count);
    }

    /// <summary>
    /// Holds three sound runs. Other tests alter this text by replacing exact pieces of it, and a
    /// Replace that finds nothing changes nothing without an error, so a change of spacing or
    /// values here must be matched there.
    /// </summary>
    const string Whole = """
        { "version": 1, "scenes": {
          "lakeside": [ { "time": 70.5, "date": "a", "car": "c" }, { "time": 68, "date": "b", "car": "c" } ],
          "ridgeline": [ { "time": 90, "date": "c", "car": "c" } ] } }
        """;

    /// <summary>Ways a hand-edited or foreign-saved file goes wrong; each keeps every sound run.</summary>
    public static TheoryData<string, string, int> Salvage => new()
    {
        { "NaN", Whole.Replace("\"time\": 90, ", "\"time\": 90, \"x\": NaN, ").Replace("[ { \"time\": 70.5", "[ { \"time\": NaN }, { \"time\": 70.5"), 2 },
        { "missing comma", Whole.Replace("\"c\" }, { \"time\": 68", "\"c\" } { \"time\": 68").Replace("],\n", "]\n"), 3 },
        { "byte-order mark", "\uFEFF" + Whole, 3 },
        { "UTF-16", "utf16:" + Whole, 3 },
    };

    [Theory]
    [MemberData(nameof(Salvage))]
    public void A_damaged_file_keeps_every_sound_run(string what, string text, int kept)
    {
        // The marker is only in the test data: its six characters are cut off and the rest is
        // encoded as UTF-16 with its byte-order mark.
        byte[] bytes = text.StartsWith("utf16:") ? [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text[6..])] : Encoding.UTF8.GetBytes(text);
        var r = ChaseRecords.Parse(bytes, out _);
        Assert.True(kept == r.Scenes.Sum(sc => r.Of(sc).Count), what);
        Assert.Equal(68f, r.Of("lakeside")[0].time);
    }

    [Fact]
    public void A_scene_listed_twice_keeps_both_lists_with_one_note()
    {
        // Renaming ridgeline gives JSON with the key lakeside twice; its lists of two runs and one
        // must come back as one sorted list of three.
        var json = Whole.Replace("\"ridgeline\"", "\"lakeside\"");
        var r = ChaseRecords.Parse(Encoding.UTF8.GetBytes(json), "lakeside", out var damage, out var notes);
        Assert.Equal([68f, 70.5f, 90f], r.Of("lakeside").Select(e => e.time));
        Assert.Empty(damage);
        Assert.Single(notes);
    }

    [Fact]
    public void A_finish_merges_its_run_and_passes_every_other_scene_through_untouched()
    {
        // Scenes this copy does not know, many of them: read only as far as skipping them.
        var others = string.Join(",\n", Enumerable.Range(0, 20_000).Select(i => $"  \"gone{i:D5}\": [ {{ \"time\": {i + 1}, \"date\": \"d\", \"car\": \"c\" }} ]"));
        var stored = Encoding.UTF8.GetBytes($"{{ \"version\": 1, \"scenes\": {{\n{others},\n  \"lakeside\": [ {{ \"time\": 70, \"date\": \"a\", \"car\": \"c\" }} ] }} }}");
        var (bytes, damage, _, _) = ChaseRecords.Merge(stored, [("lakeside", new RunEntry(65f, "b", "c"))]);
        Assert.Null(damage);
        var back = ChaseRecords.Parse(bytes, out var dropped);
        Assert.Empty(dropped);
        Assert.Equal([65f, 70f], back.Of("lakeside").Select(e => e.time));
        Assert.Equal(20_001, back.Scenes.Count());
        // Scene i is stored with time i + 1, so gone12344 must still hold 12345.
        Assert.Equal(12_345f, back.Of("gone12344")[0].time);
        // The race start reads its own scene only.
        var mine = ChaseRecords.Parse(bytes, "lakeside", out _, out _);
        Assert.Equal(["lakeside"], mine.Scenes);
    }
}
