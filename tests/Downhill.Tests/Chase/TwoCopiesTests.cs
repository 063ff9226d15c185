using System.Diagnostics;
using System.Text.Json;
using Downhill.Tests.Support;

namespace Downhill.Tests.Chase;

/// <summary>Two copies of the game on one profile, each finishing its own course at about the same moment.</summary>
public class TwoCopiesTests
{
    [Fact]
    public async Task Two_copies_finishing_two_courses_keep_both_runs_on_the_board_and_both_best_times()
    {
        using var profile = new TempDir();
        string[] courses = ["cedarfall", "meadowrun"];
        // Both have read the board before either finishes: each finish must merge into what the other wrote.
        var runs = courses.Select(c => Task.Run(() => Exe.Run(false, Exe.BakeEnv,
            "--headless", "--scene", c, "--autopilot", "--seconds", "130", "--profile", profile, "--report", Path.Combine(profile, c + ".json")))).ToArray();
        foreach (var r in await Task.WhenAll(runs)) Assert.True(r.Code == 0, r.Stderr);

        foreach (var c in courses)
            Assert.Equal("finished", JsonDocument.Parse(File.ReadAllText(Path.Combine(profile, c + ".json"))).RootElement.GetProperty("race").GetProperty("state").GetString());
        var scenes = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(profile, "times.json"))).RootElement.GetProperty("scenes");
        foreach (var c in courses) Assert.Single(scenes.GetProperty(c).EnumerateArray());
        var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(profile, "prefs.json"))).RootElement;
        foreach (var c in courses) Assert.True(prefs.TryGetProperty(c, out _), c);
        Assert.Empty(Directory.GetFiles(profile, "*.tmp-*"));
    }
}
