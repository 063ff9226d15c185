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
        var runs = Runs(g, course);
        Assert.Equal(runs[0], runs[1]);
        Assert.Equal(runs[0], runs[2]);
        Assert.Equal(runs[0], runs[3]);
    }

    /// <summary>
    /// The same on a land four times as fine as the shipped ones (ridgeline at 1025 samples over the same 1024 m),
    /// whose ground is made only round the car: a retry builds it anew, as the first load does.
    /// </summary>
    [Fact]
    public void A_retry_on_a_fine_land_drives_the_same_race_as_the_first_load()
    {
        using var dir = new TempDir();
        var (c, error) = Downhill.Content.Courses.CourseBaker.ReadCourse(Path.Combine(Downhill.Content.Courses.CourseCatalogue.ShippedDir, "ridgeline.json"));
        Assert.True(c != null, error);
        c.name = "ridgefine";
        c.terrain.resolution = 1025;
        c.terrain.alphamapResolution = 1024;
        foreach (var n in c.road.nodes) { n[0] *= 2; n[1] *= 2; }
        c.road.pathWidth *= 2;
        File.WriteAllText(Path.Combine(dir, "ridgefine.json"), c.ToJson());
        var catalogue = Downhill.Content.Courses.CourseCatalogue.Load(Downhill.Content.Courses.CourseCatalogue.ShippedDir, dir);
        catalogue.WorkingCacheDir = Path.Combine(dir, "cache");
        using var g = new TestGame();
        GameScenes.Register(g.Runtime.SceneList, new GameOptions { Autopilot = true, Catalogue = catalogue });
        var runs = Runs(g, "ridgefine");
        Assert.True(Component.FindObjectOfType<Terrain>()!.ColliderNearBodiesOnly);
        Assert.Equal(runs[0], runs[1]);
        Assert.Equal(runs[0], runs[2]);
        Assert.Equal(runs[0], runs[3]);
    }

    /// <summary>Ten seconds of the course after a first load, two retries and a load from the menu.</summary>
    static List<string> Runs(TestGame g, string course)
    {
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
        return runs;
    }
}
