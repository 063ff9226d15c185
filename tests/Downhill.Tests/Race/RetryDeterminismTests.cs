using Downhill.Content;
using Downhill.Tests.Support;

namespace Downhill.Tests.Race;

public class RetryDeterminismTests
{
    /// <summary>
    /// A retry drives the same race as the first load, bit for bit, and so does coming back from the menu
    /// (the ground's collision is then made ahead with the load rather than taken up from the race before).
    /// Each run stops on a frame that leaves part of a physics step owed, as a retry in the middle of a race
    /// does; the car is sampled on frames that do not fall on a step boundary, so a race shifted by part of a
    /// step shows.
    /// </summary>
    [Theory]
    [InlineData("lakeside")]
    [InlineData("meadowrun")]
    public void A_retry_drives_the_same_race_as_the_first_load(string course)
    {
        using var g = new TestGame();
        GameScenes.Register(g.Runtime.SceneList, new GameOptions { Autopilot = true });
        var runs = new List<string>();
        for (int load = 0; load < 4; load++)
        {
            if (load == 0) g.Load(course);
            else
            {
                if (load == 3) { g.Runtime.RequestLoad("menu"); g.Frames(10); }
                g.Runtime.RequestLoad(course);
                g.Frame();
            }
            var trace = new System.Text.StringBuilder();
            for (int f = 1; f <= 60 * 10 + 1; f++)
            {
                g.Frame();
                if (f % 25 != 0) continue;
                var p = g.Runtime.FindAnyByName("car")!.position;
                trace.Append($"{f}: {p.X:R} {p.Y:R} {p.Z:R} {Downhill.Race.timer.startTime}\n");
            }
            runs.Add(trace.ToString());
        }
        Assert.True(Downhill.Race.timer.startTime, "the autopilot never crossed the start line");
        Assert.Equal(runs[0], runs[1]);
        Assert.Equal(runs[0], runs[2]);
        Assert.Equal(runs[0], runs[3]);
    }
}
