using System.Text.Json;
using Downhill.Tests.Support;

namespace Downhill.Tests.EndToEnd;

/// <summary>A fixed frame time and the same inputs give the same race, bit for bit.</summary>
public class SameRaceTests
{
    /// <summary>
    /// Two processes, run side by side: what differs from one process to the next (hash seeds, unseeded
    /// randomness, the wall clock, thread timing) shows only between processes.
    /// </summary>
    [Fact]
    public async Task Two_autopilot_races_of_one_course_are_identical()
    {
        using var dir = new TempDir();
        var runs = await Task.WhenAll(Enumerable.Range(0, 2).Select(i => Task.Run(() =>
        {
            string report = Path.Combine(dir.Path, $"r{i}.json");
            var r = Exe.Run(false, RaceEndToEndTests.BakeEnv, "--headless", "--scene", "lakeside", "--autopilot", "--seconds", "160",
                "--profile", Path.Combine(dir.Path, $"p{i}"), "--report", report);
            Assert.True(r.Code == 0, r.Stderr);
            return JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("race").Clone();
        })));
        Assert.Equal("finished", runs[0].GetProperty("state").GetString());
        Assert.Equal(runs[0].GetProperty("totalTime").GetDouble(), runs[1].GetProperty("totalTime").GetDouble());
        Assert.Equal(runs[0].GetProperty("car").GetRawText(), runs[1].GetProperty("car").GetRawText());
    }
}
