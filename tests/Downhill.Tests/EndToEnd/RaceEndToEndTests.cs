/*
 * Runs the game executable headless with the autopilot and judges each race by the JSON report it
 * writes. Race starts one process and returns the report's root; the tests then check the finish,
 * penalties, times and stored bests of courses and their reverse and night variants. Each test has
 * its own profile folder, while all races share the bake environment. The last test only reads the
 * list of scenes.
 */
using System.Text.Json;
using Downhill.Tests.Support;

namespace Downhill.Tests.EndToEnd;

/// <summary>Whole races through the executable: the autopilot drives each shipped stage-1 course to its finish.</summary>
public class RaceEndToEndTests
{
    internal static readonly Dictionary<string, string> BakeEnv = Exe.BakeEnv;

    /// <summary>
    /// Runs one scene to the end of its time limit and returns the report. The profile folder is
    /// created if missing and otherwise kept, so a second call with the same folder sees the times
    /// stored by the first.
    /// </summary>
    static JsonElement Race(string scene, string profile, double seconds)
    {
        Directory.CreateDirectory(profile);
        // A fresh name for each run keeps a second race in the same profile from overwriting the
        // first report.
        var report = Path.Combine(profile, $"report-{Guid.NewGuid():N}.json");
        // The invariant culture keeps the decimal separator a point whatever the machine's locale.
        var r = Exe.Run(false, BakeEnv,
            "--headless", "--scene", scene, "--autopilot", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--profile", profile, "--report", report);
        Assert.True(r.Code == 0, r.Stderr);
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // the document.
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
    }

    [Theory]
    [InlineData("ridgeline", 300)]
    [InlineData("lakeside", 220)]
    public void Autopilot_finishes_and_the_next_run_shows_the_stored_time_as_best(string course, double seconds)
    {
        // Both runs use this one profile; the second finds its best time only because of that.
        using var profile = new TempDir();
        var first = Race(course, profile, seconds);
        var race = first.GetProperty("race");
        Assert.Equal("finished", race.GetProperty("state").GetString());
        float time = race.GetProperty("totalTime").GetSingle();
        // The race must end within the run's own limit, and a time under 30 seconds would mean the
        // road was not really driven.
        Assert.InRange(time, 30f, seconds);
        Assert.Equal(0, race.GetProperty("cargo").GetDouble());
        Assert.Equal(0, race.GetProperty("water").GetDouble());
        Assert.False(race.GetProperty("go").GetBoolean());
        Assert.Equal("Best: --", race.GetProperty("bestLine").GetString()); // nothing was stored before
        float stored = first.GetProperty("prefs").GetProperty(course).GetSingle();
        Assert.True(MathF.Abs(time - stored) < 0.001f, $"{time} against {stored}"); // the report rounds to four places
        // The car drove the whole road, never needed putting back, and ended on the road.
        var car = first.GetProperty("car");
        Assert.Equal(0, car.GetProperty("resets").GetInt32());
        Assert.InRange(car.GetProperty("fromRoad").GetDouble(), 0, 5);
        Assert.InRange(car.GetProperty("travelled").GetDouble(), 1000, 5000);

        var second = Race(course, profile, seconds);
        var race2 = second.GetProperty("race");
        Assert.Equal("finished", race2.GetProperty("state").GetString());
        // Compared to three decimals, because the report rounds its times.
        Assert.Equal(stored, race2.GetProperty("bestTime").GetSingle(), 3);
        Assert.Equal("Best: " + Downhill.Race.RaceTimes.Seconds(stored), race2.GetProperty("bestLine").GetString());
        // The store keeps the better of the two.
        float best = second.GetProperty("prefs").GetProperty(course).GetSingle();
        // The second run may be faster or slower, so the expected value is the smaller of the two
        // times.
        Assert.Equal(Math.Min(stored, race2.GetProperty("totalTime").GetSingle()), best, 3);
    }

    /// <summary>The catalogue: three stage-1 courses and five hover-car courses on all three grips.</summary>
    static readonly (string Name, int Stage, string? Grip)[] Catalogue =
    [
        ("cedarfall", 2, "Autumn"), ("copperwood", 2, "Autumn"), ("frostpeak", 2, "Winter"), ("icefall", 2, "Winter"),
        ("lakeside", 1, null), ("meadowrun", 2, "Summer"), ("ridgeline", 1, null), ("stonegate", 1, null),
    ];

    [Fact]
    public void Autopilot_drives_every_course_both_ways_to_the_finish_without_penalty_and_stores_the_time()
    {
        var profile = Exe.TempDir();
        try
        {
            // The forward runs bake what the cache lacks, each course once; the reverse runs then find every bake.
            var results = new Dictionary<string, JsonElement>();
            foreach (var suffix in new[] { "", "reverse" })
            {
                // Eight courses in two directions give 16 reports, keyed by scene name such as
                // "lakesidereverse".
                var runs = Catalogue.Select(c => c.Name + suffix).ToArray();
                var reports = new JsonElement[runs.Length];
                // Each run has its own profile folder and writes only its own array slot, so no
                // lock is needed. Parallel.For returns when all eight are done, which is what
                // keeps the reverse runs behind the forward ones.
                Parallel.For(0, runs.Length, i => reports[i] = Race(runs[i], Path.Combine(profile, runs[i]), 290));
                for (int i = 0; i < runs.Length; i++) results[runs[i]] = reports[i];
            }
            foreach (var (name, stage, grip) in Catalogue)
                foreach (var scene in new[] { name, name + "reverse" })
                {
                    var report = results[scene];
                    var race = report.GetProperty("race");
                    string at = $"{scene}: {race}";
                    Assert.True(race.GetProperty("state").GetString() == "finished", at);
                    Assert.True(race.GetProperty("cargo").GetDouble() == 0 && race.GetProperty("water").GetDouble() == 0, at);
                    Assert.Equal(stage, race.GetProperty("stage").GetInt32());
                    // Stage-1 courses expect null here: the report must contain the grip property
                    // with a JSON null, as a missing property would throw.
                    Assert.Equal(grip, race.GetProperty("grip").GetString());
                    float time = race.GetProperty("totalTime").GetSingle();
                    // A drive of one to four minutes.
                    Assert.True(time is >= 55 and <= 240, at);
                    Assert.True(MathF.Abs(time - report.GetProperty("prefs").GetProperty(scene).GetSingle()) < 0.001f, at);
                }
        }
        finally { Directory.Delete(profile, true); }
    }

    /// <summary>The autopilot's times as recorded before the race session took the race over: they must not move a bit.</summary>
    [Theory]
    [InlineData("ridgeline", 209.04308f)]
    [InlineData("lakeside", 134.31133f)]
    [InlineData("stonegate", 190.93083f)]
    [InlineData("meadowrun", 115.743576f)]
    [InlineData("cedarfall", 63.7492f)]
    [InlineData("copperwood", 111.259285f)]
    [InlineData("frostpeak", 127.07933f)]
    [InlineData("icefall", 125.529f)]
    public void The_autopilot_drives_each_course_in_its_recorded_time_to_the_bit(string course, float time)
    {
        using var profile = new TempDir();
        // The limit of 240 seconds leaves room above the slowest recorded time, about 209.
        var report = Race(course, profile, 240);
        Assert.Equal("finished", report.GetProperty("race").GetProperty("state").GetString());
        // Narrowed to float and compared without a tolerance: a change in the driving that shifts
        // a time by its last bit fails here.
        Assert.Equal(time, (float)report.GetProperty("prefs").GetProperty(course).GetDouble());
    }

    /// <summary>The car's centre may stray this far from the road's centre line: half the 10 m road, kept in hand.</summary>
    const double WorstBendOffset = 2.5;

    [Fact]
    public async Task The_autopilot_drives_every_variant_to_the_finish_with_no_penalty_and_room_to_spare()
    {
        using var dir = new TempDir();
        // Two courses with four suffixes make eight scenes, from "ridgeline" to
        // "lakesidereversenight".
        var variants = new[] { "ridgeline", "lakeside" }.SelectMany(c => new[] { "", "reverse", "night", "reversenight" }.Select(v => c + v)).ToArray();
        // Race blocks until its process ends, so each call gets its own task. WhenAll returns
        // results in the order of its inputs, so reports[i] belongs to variants[i].
        var reports = await Task.WhenAll(variants.Select(v => Task.Run(() => Race(v, Path.Combine(dir, v), 300))));
        for (int i = 0; i < variants.Length; i++)
        {
            var race = reports[i].GetProperty("race");
            string what = $"{variants[i]}: {race}";
            Assert.True(race.GetProperty("state").GetString() == "finished", what);
            Assert.True(race.GetProperty("cargo").GetDouble() == 0 && race.GetProperty("water").GetDouble() == 0, what);
            double offset = reports[i].GetProperty("autopilot").GetProperty("maxOffset").GetDouble();
            // The largest offset of the whole run counts, and exactly 2.5 m already fails. On a 10
            // m road, a centre 2.5 m off the line still has 2.5 m to the edge.
            Assert.True(offset < WorstBendOffset, $"{variants[i]}: {offset} m from the centre line on its worst bend");
        }
    }

    [Fact]
    public void Course_variants_are_in_the_scene_list()
    {
        var r = Exe.Run(false, "--list-scenes");
        Assert.Equal(0, r.Code);
        // Each line is cut at its first space and the second part is the scene name; a line
        // without a space would throw.
        var names = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', 2)[1].Trim()).ToHashSet();
        foreach (var (b, _, _) in Catalogue)
            foreach (var suffix in new[] { "", "reverse", "night", "reversenight" })
                Assert.Contains(b + suffix, names);
    }
}
