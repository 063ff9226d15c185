using Downhill.Chase;
using Downhill.Content;
using Downhill.Tests.Support;

namespace Downhill.Tests.Runs;

/// <summary>The replay as an analysis tool: the timeline, steps, speeds and direction.</summary>
public class ReplaySeekTests
{
    static void Tap(TestGame g, Key key)
    {
        g.Runtime.Input.KeyDown(key);
        g.Frame();
        g.Runtime.Input.KeyUp(key);
        g.Frame();
    }

    /// <summary>A click on the timeline, at a share of its length, as the window's mouse gives it.</summary>
    static void Click(TestGame g, ChaseReplay replay, float share)
    {
        var r = replay.timeline!.screenRect;
        var at = new Vec2(r.X + r.Width * share, r.Y + r.Height / 2);
        g.Runtime.Input.AddTouch(new Touch(7, at, TouchPhase.Began));
        g.Frame();
        g.Runtime.Input.AddTouch(new Touch(7, at, TouchPhase.Ended));
        g.Frame();
    }

    static (Vec3, Quat, CarInputs) Pose(ChaseReplay replay, GhostRun run) =>
        (replay.car!.gameObject.position, replay.car.gameObject.rotation, run.InputsAt(replay.time));

    [Fact]
    public void Seeking_back_and_forth_lands_on_the_pose_that_playing_to_that_moment_shows()
    {
        using var g = new TestGame();
        GameScenes.Register(g.Runtime.SceneList, new GameOptions { Autopilot = true });
        g.Load("cedarfall");
        var race = SceneObject.Find("chase")!.GetComponent<ChaseRace>()!;
        while (!race.finished && g.Runtime.GameTime < 120) g.Frame();
        Assert.True(race.finished, "the autopilot never finished");
        var run = race.recording!;

        Tap(g, Key.V);
        var replay = race.replay!;
        g.Seconds(6);
        Tap(g, Key.Space);
        Assert.True(replay.paused);
        float played = replay.time;
        var atPlayed = Pose(replay, run);
        Assert.True(atPlayed.Item3.throttle > 0, "the overlay shows no throttle while the car drove");

        // Clicks far on, and back near the start, then the moment again.
        Click(g, replay, 0.9f);
        Assert.InRange(replay.time, 0.85f * run.finishTime, 0.95f * run.finishTime);
        Assert.NotEqual(atPlayed.Item1, replay.car!.gameObject.position);
        Click(g, replay, 0.05f);
        Assert.InRange(replay.time, 0, 0.1f * run.finishTime);
        replay.Seek(played);
        g.Frame();
        Assert.Equal(atPlayed, Pose(replay, run));

        // Steps land on physics steps: on and back again is where it was, and a step is one sample on.
        Tap(g, Key.Period);
        float step = replay.time;
        Assert.Equal(run.TimeOf(run.StepAt(step)), step);
        var atStep = Pose(replay, run);
        for (int i = 0; i < 5; i++) Tap(g, Key.Period);
        Assert.Equal(run.TimeOf(run.StepAt(step) + 5), replay.time);
        for (int i = 0; i < 5; i++) Tap(g, Key.Comma);
        Assert.Equal(step, replay.time);
        Assert.Equal(atStep, Pose(replay, run));

        // Backwards at a quarter speed: a second of replay takes four.
        Tap(g, Key.Down); Tap(g, Key.Down);
        Assert.Equal(0.25f, replay.speed);
        g.Runtime.Input.KeyDown(Key.Left); g.Frame(); g.Runtime.Input.KeyUp(Key.Left);
        Tap(g, Key.Space);
        Assert.True(replay.backwards && !replay.paused);
        float from = replay.time;
        g.Seconds(4);
        Assert.InRange(from - replay.time, 0.9f, 1.1f);
    }
}
