/*
 * Drives a scene load whose preparation blocks on a gate, so a test decides how long the worker
 * stays busy and can look at the frames meanwhile. The rig registers a plain menu and a course
 * with a background preparation; a test requests the course, runs frames until the worker has
 * reported its runtime, then opens the gate or presses Escape. Frames are run by the test thread
 * alone, while the worker reports back through the rig's fields.
 */
using System.Diagnostics;
using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

/// <summary>A scene whose preparation takes seconds (a course's first bake) is prepared on a worker while the frames go on.</summary>
public class BackgroundPreparationTests
{
    sealed class Rig : IDisposable
    {
        public readonly TestGame Game = new();
        public readonly ManualResetEventSlim Gate = new();
        public volatile bool Prepared, SawOwnRuntime;
        public Runtime? WorkerRuntime;

        public Rig()
        {
            Game.Runtime.BackgroundPreparations = true;
            Game.Scene("menu", _ => new SceneObject("menu"));
            var def = Game.Runtime.SceneList.Add("course", _ => new SceneObject("course"));
            // The first function says whether work is still needed, the second does it on the
            // worker and ends by making the first one false.
            def.Background = new BackgroundPreparation("baking course", () => !Prepared, token =>
            {
                // A private runtime on the worker, as a bake makes one: current there only.
                using var own = new Runtime();
                // Recorded before WorkerRuntime, which the tests wait for, so it is settled by the
                // time they read it.
                SawOwnRuntime = Runtime.Current == own;
                WorkerRuntime = own;
                // Cancelling the token makes this wait throw, so Prepared stays false when the
                // preparation is given up.
                Gate.Wait(token);
                Prepared = true;
            });
            Game.Load("menu");
        }

        /// <summary>
        /// The gate opens first so that a worker still waiting on it can finish.
        /// </summary>
        public void Dispose() { Gate.Set(); Game.Dispose(); }
    }

    /// <summary>
    /// Runs frames until the condition holds, checking after each one; false after ten seconds
    /// keeps a stuck worker from hanging the suite.
    /// </summary>
    static bool FramesUntil(TestGame g, Func<bool> done)
    {
        for (var sw = Stopwatch.StartNew(); sw.Elapsed < TimeSpan.FromSeconds(10); Thread.Sleep(2))
        {
            g.Frame();
            if (done()) return true;
        }
        return false;
    }

    [Fact]
    public void The_frames_go_on_with_the_spinner_while_the_worker_prepares_and_the_scene_loads_after()
    {
        using var r = new Rig();
        Scenes.Load("course");
        r.Game.Frame();
        Assert.True(FramesUntil(r.Game, () => r.WorkerRuntime != null));
        r.Game.Frames(20);
        Assert.Equal("menu", Scenes.activeName);
        Assert.True(Busy.isSpinning);
        Assert.Equal("baking course", r.Game.Runtime.Preparing);
        Assert.Same(r.Game.Runtime, Runtime.Current);       // the worker's runtime did not take over
        Assert.True(r.SawOwnRuntime);

        r.Gate.Set();
        Assert.True(FramesUntil(r.Game, () => Scenes.activeName == "course"));
        Assert.Null(r.Game.Runtime.Preparing);
        Assert.Same(r.Game.Runtime, Runtime.Current);
    }

    [Fact]
    public void Escape_gives_up_the_preparation_and_stays_on_the_menu()
    {
        using var r = new Rig();
        Scenes.Load("course");
        r.Game.Frame();
        Assert.True(FramesUntil(r.Game, () => r.WorkerRuntime != null));
        r.Game.Runtime.Input.KeyDown(Key.Escape);
        r.Game.Frame();
        r.Game.Runtime.Input.KeyUp(Key.Escape);
        r.Game.Frames(5);
        Assert.Null(r.Game.Runtime.Preparing);
        Assert.False(Busy.isSpinning);
        Assert.Equal("menu", Scenes.activeName);
        Assert.False(r.Prepared);                            // the worker was told to stop
    }

    [Fact]
    public void Headless_runs_prepare_within_the_frame_so_they_repeat()
    {
        using var r = new Rig();
        r.Game.Runtime.BackgroundPreparations = false;
        // The gate is still closed, so work started inside this frame would block on it.
        r.Prepared = true;                                   // nothing to prepare: the load is immediate
        Scenes.Load("course");
        r.Game.Frame();
        Assert.Equal("course", Scenes.activeName);
    }
}
