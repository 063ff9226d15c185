using System.Text.Json;
using Downhill.Tests.Support;

namespace Downhill.Tests.EndToEnd;

/// <summary>Whole races through the executable: the autopilot drives each shipped stage-1 course to its finish.</summary>
public class RaceEndToEndTests
{
    /// <summary>Bakes are shared between runs of the suite, so each course is baked once.</summary>
    static readonly string BakeCache = Path.Combine(Path.GetTempPath(), "downhill-test-bakes");
    internal static readonly Dictionary<string, string> BakeEnv = new() { ["DOWNHILL_BAKE_CACHE"] = BakeCache };

    static JsonElement Race(string scene, string profile, double seconds)
    {
        Directory.CreateDirectory(profile);
        var report = Path.Combine(profile, $"report-{Guid.NewGuid():N}.json");
        var r = Exe.Run(false, BakeEnv,
            "--headless", "--scene", scene, "--autopilot", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--profile", profile, "--report", report);
        Assert.True(r.Code == 0, r.Stderr);
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
    }

    [Theory]
    [InlineData("ridgeline", 300)]
    [InlineData("lakeside", 220)]
    public void Autopilot_finishes_and_the_next_run_shows_the_stored_time_as_best(string course, double seconds)
    {
        using var profile = new TempDir();
        var first = Race(course, profile, seconds);
        var race = first.GetProperty("race");
        Assert.Equal("finished", race.GetProperty("state").GetString());
        float time = race.GetProperty("totalTime").GetSingle();
        Assert.InRange(time, 30f, seconds);
        Assert.Equal(0, race.GetProperty("cargo").GetDouble());
        Assert.Equal(0, race.GetProperty("water").GetDouble());
        Assert.False(race.GetProperty("go").GetBoolean());
        Assert.Equal("Best: 500.00", race.GetProperty("bestLine").GetString()); // nothing was stored before
        float stored = first.GetProperty("prefs").GetProperty(course).GetSingle();
        Assert.Equal(time, stored, 3);

        var second = Race(course, profile, seconds);
        var race2 = second.GetProperty("race");
        Assert.Equal("finished", race2.GetProperty("state").GetString());
        Assert.Equal(stored, race2.GetProperty("bestTime").GetSingle(), 3);
        Assert.Equal($"Best: {stored.ToString("f2", System.Globalization.CultureInfo.InvariantCulture)}", race2.GetProperty("bestLine").GetString());
        // The store keeps the better of the two.
        float best = second.GetProperty("prefs").GetProperty(course).GetSingle();
        Assert.Equal(Math.Min(stored, race2.GetProperty("totalTime").GetSingle()), best, 3);
    }

    /// <summary>The car's centre may stray this far from the road's centre line: half the 10 m road, kept in hand.</summary>
    const double WorstBendOffset = 2.5;

    [Fact]
    public async Task The_autopilot_drives_every_variant_to_the_finish_with_no_penalty_and_room_to_spare()
    {
        using var dir = new TempDir();
        var variants = new[] { "ridgeline", "lakeside" }.SelectMany(c => new[] { "", "reverse", "night", "reversenight" }.Select(v => c + v)).ToArray();
        var reports = await Task.WhenAll(variants.Select(v => Task.Run(() => Race(v, Path.Combine(dir, v), 300))));
        for (int i = 0; i < variants.Length; i++)
        {
            var race = reports[i].GetProperty("race");
            string what = $"{variants[i]}: {race}";
            Assert.True(race.GetProperty("state").GetString() == "finished", what);
            Assert.True(race.GetProperty("cargo").GetDouble() == 0 && race.GetProperty("water").GetDouble() == 0, what);
            double offset = reports[i].GetProperty("autopilot").GetProperty("maxOffset").GetDouble();
            Assert.True(offset < WorstBendOffset, $"{variants[i]}: {offset} m from the centre line on its worst bend");
        }
    }

    [Fact]
    public void Course_variants_are_in_the_scene_list()
    {
        var r = Exe.Run(false, "--list-scenes");
        Assert.Equal(0, r.Code);
        var names = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', 2)[1].Trim()).ToHashSet();
        foreach (var b in new[] { "ridgeline", "lakeside" })
            foreach (var suffix in new[] { "", "reverse", "night", "reversenight" })
                Assert.Contains(b + suffix, names);
    }
}
