/*
 * Drives a course to its finish in process, then operates the replay by key presses and compares
 * the on-screen clock with the replay's own time. The finish time, the stored best and the stored
 * ghost are read before the replay starts and compared again after it closes, which shows that
 * watching changes none of them.
 */
using Downhill.Chase;
using Downhill.Content;
using Downhill.Race;
using Downhill.Tests.Support;

namespace Downhill.Tests.Chase;

/// <summary>The replay of a finished run, played in the course scene after an autopilot finish.</summary>
public class ChaseReplayTests
{
    const string Course = "cedarfall";

    /// <summary>
    /// Holds the key for one frame and releases it in the next, so each tap also moves the game on
    /// by two frames.
    /// </summary>
    static void Tap(TestGame g, Key key)
    {
        g.Runtime.Input.KeyDown(key);
        g.Frame();
        g.Runtime.Input.KeyUp(key);
        g.Frame();
    }

    static string ClockText() => SceneObject.Find("clock")!.GetComponent<ScreenText>()!.text + SceneObject.Find("clock hundredths")!.GetComponent<ScreenText>()!.text;

    /// <summary>
    /// Builds the expected clock text from whole hundredths: 8345 gives 83 s, so 1 minute, 23
    /// seconds and 45 hundredths, \"1:23.45\".
    /// </summary>
    static string Shown(float seconds)
    {
        int c = RaceTimes.Hundredths(seconds);
        return $"{c / 100 / 60}:{c / 100 % 60:00}.{c % 100:00}";
    }

    [Fact]
    public void The_clock_follows_the_replay_and_shows_the_finish_time_again_after_it_with_no_time_changed()
    {
        using var g = new TestGame();
        GameScenes.Register(g.Runtime.SceneList, new GameOptions { Autopilot = true });
        g.Load(Course);
        var race = SceneObject.Find("chase")!.GetComponent<ChaseRace>()!;
        while (!race.finished && g.Runtime.GameTime < 120) g.Frame();
        Assert.True(race.finished, "the autopilot never finished");
        g.Frames(3);

        // Taken before the replay as the reference for the checks at the end.
        float total = timer.totalTime;
        float best = Prefs.GetFloat(Course);
        var ghost = ChaseStore.ReadGhost(Course);
        Assert.NotNull(ghost);
        Assert.Equal(BitConverter.SingleToInt32Bits(total), BitConverter.SingleToInt32Bits(best));
        Assert.Equal(Shown(total), ClockText());

        Tap(g, Key.V);
        var replay = race.replay!;
        Assert.True(replay.playing);
        g.Seconds(5);
        Assert.InRange(replay.time, 4.9f, 5.1f);
        Assert.Equal(Shown(replay.time), ClockText());

        // Paused, the clock stands with the car; a replay frame allocates nothing.
        Tap(g, Key.Space);
        float at = replay.time;
        // Counts this thread's allocations only; ClockText joins strings, so it must stay outside
        // the measured frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(at, replay.time);
        Assert.Equal(Shown(at), ClockText());
        Tap(g, Key.Space);

        // Held at 4x the clock runs four times as fast.
        g.Runtime.Input.KeyDown(Key.Right);
        g.Seconds(2);
        g.Runtime.Input.KeyUp(Key.Right);
        g.Frame();
        // Two seconds at 4x add 8 s; the slack covers the frames spent on the key taps and the
        // release.
        Assert.InRange(replay.time, at + 7.9f, at + 8.2f);
        Assert.Equal(Shown(replay.time), ClockText());

        Tap(g, Key.Escape);
        Assert.False(replay.playing);
        Assert.True(race.results!.shown);
        Assert.Equal(Shown(total), ClockText());
        Assert.Equal(BitConverter.SingleToInt32Bits(total), BitConverter.SingleToInt32Bits(timer.totalTime));
        Assert.Equal(BitConverter.SingleToInt32Bits(best), BitConverter.SingleToInt32Bits(Prefs.GetFloat(Course)));
        Assert.Equal(ghost, ChaseStore.ReadGhost(Course));
    }
}
