using Downhill.Content;
using Downhill.Tests.Support;

namespace Downhill.Tests.Race;

public class RaceAllocationTests
{
    [Theory]
    [InlineData("lakeside")]
    [InlineData("meadowrun")]
    public void A_racing_frame_allocates_nothing(string course)
    {
        using var g = new TestGame();
        GameScenes.Register(g.Runtime.SceneList, new GameOptions { Autopilot = true });
        g.Load(course);
        while (!Downhill.Race.timer.startTime && g.Runtime.GameTime < 30) g.Frame();
        Assert.True(Downhill.Race.timer.startTime, "the autopilot never crossed the start line");
        g.Seconds(1);

        // Our frame allocates nothing. The physics library grows its contact pools (160 bytes at a time)
        // when the car first touches new ground, a handful of times early in a drive; that is all it may do.
        const int frames = 1200;
        int allocating = 0;
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            g.Frame();
            long d = GC.GetAllocatedBytesForCurrentThread() - before;
            if (d > 0) { allocating++; total += d; }
        }

        Assert.True(Downhill.Race.carcontrol.go || Downhill.Vehicle.Stage2CarControl.go, "the race ended during the measured frames");
        Assert.True(allocating <= 12 && total <= 12 * 160, $"{allocating} of {frames} racing frames allocated, {total} bytes in all");
    }
}
