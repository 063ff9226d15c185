/*
 * Starts the real executable headless with the autopilot driving, then judges it by the files it
 * leaves in a temporary profile: the report, the ghost, the times board and the log. Run builds
 * the command line, insists on exit code 0 and returns the parsed report. One test finishes twice
 * in a single process to race its own ghost. The other plants damaged copies of a stored ghost and
 * expects the race to go on without them.
 */
using System.Globalization;
using System.Text.Json;
using Downhill.Chase;
using Downhill.Tests.Support;

namespace Downhill.Tests.Chase;

/// <summary>Races through the executable that store a ghost, race it, and refuse ghosts that cannot be raced.</summary>
public class ChaseEndToEndTests
{
    /// <summary>The shortest course: a hover car's minute through the autumn woods.</summary>
    const string Course = "cedarfall";

    /// <summary>
    /// Seconds are written with the invariant culture, so a decimal comma never reaches the command
    /// line. The report gets a fresh name each time, so runs sharing a profile cannot read each
    /// other's.
    /// </summary>
    static JsonElement Run(string profile, double seconds, string? script = null, params string[] more)
    {
        Directory.CreateDirectory(profile);
        var report = Path.Combine(profile, $"report-{Guid.NewGuid():N}.json");
        var args = new List<string> { "--headless", "--scene", Course, "--autopilot", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--profile", profile, "--report", report };
        if (script != null)
        {
            var path = Path.Combine(profile, "script.txt");
            File.WriteAllText(path, script);
            args.AddRange(["--script", path]);
        }
        args.AddRange(more);
        var r = Exe.Run(false, Exe.BakeEnv, [.. args]);
        Assert.True(r.Code == 0, r.Stderr);
        // Clone makes the element independent of the document it was parsed from.
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
    }

    [Fact]
    public void A_run_that_finishes_twice_stores_the_ghost_then_races_it_to_the_same_time_bit_for_bit()
    {
        using var profile = new TempDir();
        // The first finish comes near 70 s; G at the results is "race ghost".
        var report = Run(profile, 150, "76 down G\n76.1 up G\n");
        var race = report.GetProperty("race");
        Assert.Equal("finished", race.GetProperty("state").GetString());

        var ghost = report.GetProperty("ghost");
        Assert.True(ghost.GetProperty("loaded").GetBoolean());
        int samples = ghost.GetProperty("samples").GetInt32();
        Assert.InRange(samples, 2500, 4000);
        Assert.Equal(samples, ghost.GetProperty("recorded").GetInt32());
        // The same driver on the same course: level with its ghost all the way.
        Assert.Equal(0, ghost.GetProperty("gap").GetDouble());
        var splits = report.GetProperty("splits").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.Equal(4, splits.Length);
        Assert.All(splits, s => Assert.InRange(s, 5, 40));
        // The sum is compared to two decimals, since adding four rounded values need not give the
        // total exactly.
        Assert.Equal(race.GetProperty("totalTime").GetDouble(), splits.Sum(), 2);
        Assert.Equal("silver", report.GetProperty("medal").GetString());

        var file = Path.Combine(profile, "ghosts", Course + ".ghost");
        long bytes = new FileInfo(file).Length;
        Assert.Equal(bytes, ghost.GetProperty("bytes").GetInt64());
        // Keeps the ghost small: under 100 bytes per second of race, so below about 7,000 bytes
        // for 70 s.
        Assert.True(bytes / race.GetProperty("totalTime").GetDouble() < 100, $"{bytes} bytes");

        // Both finishes are on the board, the one with the ghost to the bit the one without.
        var board = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(profile, "times.json"))).RootElement.GetProperty("scenes").GetProperty(Course);
        var times = board.EnumerateArray().Select(e => e.GetProperty("time").GetSingle()).ToArray();
        Assert.Equal(2, times.Length);
        // Comparing bit patterns allows no tolerance, so a drift in the last bit between the two
        // races fails here.
        Assert.Equal(BitConverter.SingleToInt32Bits(times[0]), BitConverter.SingleToInt32Bits(times[1]));
        Assert.Equal(BitConverter.SingleToInt32Bits(times[0]), BitConverter.SingleToInt32Bits(report.GetProperty("prefs").GetProperty(Course).GetSingle()));
    }

    /// <summary>
    /// Drives once and shares the bytes among the damage cases. The 80 s go past the finish near 70
    /// s, without which no ghost would be stored, and the file is read before its temporary profile
    /// is disposed.
    /// </summary>
    static readonly Lazy<byte[]> StoredGhost = new(() =>
    {
        using var profile = new TempDir();
        Run(profile, 80);
        return File.ReadAllBytes(Path.Combine(profile, "ghosts", Course + ".ghost"));
    });

    [Theory]
    [InlineData(GhostFileTests.Damage.Corrupt)]
    [InlineData(GhostFileTests.Damage.Truncated)]
    [InlineData(GhostFileTests.Damage.WrongVersion)]
    [InlineData(GhostFileTests.Damage.WrongCourse)]
    public void A_ghost_that_cannot_be_raced_is_set_aside_and_the_race_runs(GhostFileTests.Damage damage)
    {
        using var profile = new TempDir();
        var dir = Path.Combine(profile, "ghosts");
        Directory.CreateDirectory(dir);
        var bad = GhostFileTests.Damaged(StoredGhost.Value, damage);
        // The damaged ghost must lie under the name the game loads before the executable starts.
        File.WriteAllBytes(Path.Combine(dir, Course + ".ghost"), bad);

        // 20 s is too short to finish, so no new ghost can take the rejected one's place and the
        // check for a missing file below holds.
        var report = Run(profile, 20);
        Assert.Equal("racing", report.GetProperty("race").GetProperty("state").GetString());
        Assert.False(report.GetProperty("ghost").GetProperty("loaded").GetBoolean());
        Assert.False(File.Exists(Path.Combine(dir, Course + ".ghost")));
        var kept = Assert.Single(Directory.GetFiles(dir, Course + ".ghost.rejected-*"));
        // Setting the ghost aside must keep its content byte for byte.
        Assert.Equal(bad, File.ReadAllBytes(kept));
        // One line for the rejected file: the store's, naming it, why, and where it is kept.
        Assert.Single(File.ReadAllLines(Path.Combine(profile, "downhill.log")), l => l.Contains($"{Course}.ghost"));
        Assert.Contains(File.ReadAllLines(Path.Combine(profile, "downhill.log")), l => l.Contains($"{Course}.ghost") && l.Contains("set aside as"));
    }
}
