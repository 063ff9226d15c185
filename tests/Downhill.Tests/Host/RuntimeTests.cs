/*
 * Pins down the order and timing the game runtime promises to components: hooks, fixed physics
 * steps, routines, messages, scene loads and destruction. Most tests build a small scene with
 * TestGame.With, advance it by whole frames and compare what a helper component such as Recorder,
 * Waiter or Listener has noted. Clock, Scenes and Log are static, so each game is disposed at the
 * end of its test and log handlers are taken off in a finally block.
 */
using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

public class RuntimeTests
{
    /// <summary>
    /// Notes each hook call in one list, so tests can check both the order and the number of calls.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public bool StartRoutineAtFirstFrame;

        protected internal override void onCreated() => Calls.Add("created");
        protected internal override void onFirstFrame()
        {
            Calls.Add("first");
            if (StartRoutineAtFirstFrame) StartRoutine(Every());
        }
        protected internal override void onPhysicsStep() => Calls.Add("step");
        protected internal override void onFrame() => Calls.Add("frame");
        protected internal override void onLateFrame() => Calls.Add("late");

        /// <summary>
        /// Has no end of its own; each "routine" entry stands for one resumption.
        /// </summary>
        IEnumerator<object?> Every()
        {
            while (true) { Calls.Add("routine"); yield return null; }
        }
    }

    [Fact]
    public void Hooks_run_in_frame_order()
    {
        Recorder r = null!;
        // A frame of 0.02 s is exactly one physics step, which keeps the expected list free of
        // missing or doubled "step" entries.
        using var g = TestGame.With(_ => r = new SceneObject("a").AddComponent(new Recorder { StartRoutineAtFirstFrame = true }), dt: 0.02f);
        // onCreated has run by the time the scene is loaded, before any frame; onFirstFrame waits
        // for the first one.
        Assert.Equal(new[] { "created" }, r.Calls);
        g.Frame();
        g.Frame();
        // The routine runs at once when started, then once per frame after the frame hooks.
        Assert.Equal(new[] { "created", "first", "routine", "step", "frame", "late", "step", "frame", "routine", "late" }, r.Calls);
    }

    [Theory]
    [InlineData(0.1f, 1f, 5)]
    [InlineData(0.05f, 1f, 2)]   // 0.05 holds two 0.02 steps; the rest carries over
    [InlineData(0.1f, 0f, 0)]    // paused
    [InlineData(0.01f, 1f, 0)]   // too short for a step yet
    [InlineData(5f, 1f, Runtime.MaxStepsPerFrame)]
    public void Fixed_steps_per_frame(float dt, float scale, int expected)
    {
        Recorder r = null!;
        using var g = TestGame.With(_ => r = new SceneObject("a").AddComponent<Recorder>());
        Clock.timeScale = scale;
        // The steps are the whole multiples of 0.02 in the scaled frame time, so 0.1 gives five. A
        // frame of 5 s would need 250 and is cut at MaxStepsPerFrame.
        g.Frame(dt);
        Assert.Equal(expected, r.Calls.Count(c => c == "step"));
        if (scale == 0) Assert.Equal(0f, Clock.frameTime);
    }

    [Fact]
    public void Steps_carry_the_remainder_to_the_next_frame()
    {
        Recorder r = null!;
        using var g = TestGame.With(_ => r = new SceneObject("a").AddComponent<Recorder>());
        // The frames run one, two and one steps: 0.03 leaves 0.01, which makes 0.04 with the next
        // frame, and the third again leaves 0.01. Without the carry there would be three.
        g.Frames(3, 0.03f); // 0.09 s holds four steps of 0.02
        Assert.Equal(4, r.Calls.Count(c => c == "step"));
    }

    [Fact]
    public void Inactive_object_gets_created_and_first_frame_when_activated()
    {
        SceneObject o = null!;
        Recorder r = null!;
        using var g = TestGame.With(_ =>
        {
            o = new SceneObject("later");
            r = o.AddComponent<Recorder>();
            o.SetActive(false);
        }, dt: 0.01f);
        g.Frames(3);
        // While the object is inactive not even onCreated runs, although the component was added
        // before SetActive(false).
        Assert.Empty(r.Calls);
        o.SetActive(true);
        // onCreated runs inside SetActive itself, with no frame in between.
        Assert.Equal(new[] { "created" }, r.Calls);
        g.Frame();
        // Steps are filtered out because at 0.01 s a frame they fall in every second frame, which
        // is not what this test is about.
        Assert.Equal(new[] { "created", "first", "frame", "late" }, r.Calls.Where(c => c != "step"));
        o.SetActive(false);
        g.Frame();
        o.SetActive(true);
        g.Frame();
        // Switching off and on again must not repeat the two one-time hooks.
        Assert.Equal(1, r.Calls.Count(c => c == "created"));
        Assert.Equal(1, r.Calls.Count(c => c == "first"));
    }

    [Fact]
    public void Lookups_by_name_and_tag_see_active_objects_only()
    {
        using var g = TestGame.With(_ =>
        {
            var parent = new SceneObject("parent");
            new SceneObject("child", parent) { tag = "Player" };
            new SceneObject("hidden") { tag = "Player" }.SetActive(false);
        });
        Assert.NotNull(SceneObject.Find("child"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Single(SceneObject.FindAllWithTag("Player"));
        // The child's own active flag is untouched; an inactive parent is enough to take it out of
        // both lookups.
        SceneObject.Find("parent")!.SetActive(false);
        Assert.Null(SceneObject.Find("child"));
        Assert.Null(SceneObject.FindWithTag("Player"));
        // The runtime's own lookup, unlike SceneObject.Find, also returns inactive objects.
        Assert.NotNull(g.Runtime.FindAnyByName("hidden"));
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame()
    {
        Recorder r = null!;
        using var g = TestGame.With(_ => r = new SceneObject("doomed").AddComponent<Recorder>());
        var o = SceneObject.Find("doomed")!;
        o.Destroy();
        Assert.Null(SceneObject.Find("doomed")); // marked objects are no longer found
        // Until the frame ends the object keeps its components, so code that still holds a
        // reference can use them.
        Assert.Same(r, o.GetComponent<Recorder>());
        g.Frame();
        Assert.Contains("frame", r.Calls); // its hooks still ran in this frame
        Assert.True(o.isDestroyed);
        Assert.DoesNotContain(o, g.Runtime.Objects);
        // Counted after the object has left the runtime, so one more frame must add nothing.
        int calls = r.Calls.Count;
        g.Frame();
        Assert.Equal(calls, r.Calls.Count);
    }

    [Fact]
    public void Removed_component_stops_at_once_and_leaves_at_the_end_of_the_frame()
    {
        Recorder r = null!;
        using var g = TestGame.With(_ => r = new SceneObject("o").AddComponent<Recorder>());
        var o = SceneObject.Find("o")!;
        // Unlike a destroyed object, whose hooks still run in that frame, a destroyed component is
        // cut off from GetComponent and its hooks immediately.
        Component.Destroy(r);
        Assert.Null(o.GetComponent<Recorder>());
        g.Frame();
        Assert.DoesNotContain("frame", r.Calls);
        Assert.Empty(o.components);
    }

    [Fact]
    public void Scene_loads_wait_for_the_end_of_the_frame_and_the_last_request_wins()
    {
        // Scene indexes follow the order of registration from 0, so Load(2) below means "three".
        using var g = new TestGame();
        g.Scene("one", _ => new SceneObject("in-one"))
         .Scene("two", _ => new SceneObject("in-two"))
         .Scene("three", _ => new SceneObject("in-three"))
         .Load("one");
        var keeper = new SceneObject("keeper");
        keeper.KeepAliveAcrossLoads();
        // The child is not marked itself; it survives because its parent does.
        var child = new SceneObject("keeper-child", keeper);
        // Three requests in one frame: the unknown name in the middle must neither throw nor keep
        // the later request from winning.
        Scenes.Load("two");
        Scenes.Load("no-such-scene");
        Scenes.Load(2);
        // Nothing has been switched yet; the load is carried out when the frame ends.
        Assert.Equal("one", Scenes.activeName);
        g.Frame();
        Assert.Equal("three", Scenes.activeName);
        Assert.Equal(2, Scenes.activeIndex);
        Assert.Null(SceneObject.Find("in-one"));
        Assert.Null(SceneObject.Find("in-two"));
        Assert.NotNull(SceneObject.Find("in-three"));
        Assert.Same(keeper, SceneObject.Find("keeper"));
        Assert.Same(child, SceneObject.Find("keeper-child"));
    }

    [Fact]
    public void Keep_alive_components_keep_their_state_across_loads()
    {
        using var g = new TestGame();
        Recorder r = null!;
        g.Scene("a", _ => { var o = new SceneObject("music"); r = o.AddComponent<Recorder>(); o.KeepAliveAcrossLoads(); })
         .Scene("b", _ => { })
         .Load("a");
        g.Frame();
        Scenes.Load("b");
        g.Frame();
        g.Frame();
        Assert.Equal(1, r.Calls.Count(c => c == "created"));
        // One frame before the request, the frame that ends with the load, and one in scene "b"
        // make three: the kept component misses none.
        Assert.Equal(3, r.Calls.Count(c => c == "frame"));
    }

    /// <summary>
    /// Counts the call before throwing, so the test can see that the hook is called again after a
    /// failure.
    /// </summary>
    sealed class Thrower : Component
    {
        public int Frames;
        protected internal override void onFrame()
        {
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_hook_that_throws_ends_only_its_own_call_and_is_logged_once()
    {
        Recorder after = null!;
        Thrower t = null!;
        var lines = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) lines.Add(m); }
        Log.Written += OnLog;
        try
        {
            using var g = TestGame.With(_ =>
            {
                // The failing object is created ahead of the good one, so its exception would stop
                // the second hook if it were not caught per call.
                t = new SceneObject("bad").AddComponent<Thrower>();
                after = new SceneObject("good").AddComponent<Recorder>();
            });
            g.Frames(3);
            Assert.Equal(3, t.Frames);
            Assert.Equal(3, after.Calls.Count(c => c == "frame"));
            // Three throws must give one error line, which names the component type, the object
            // and the exception's message.
            var line = Assert.Single(lines);
            Assert.Contains("Thrower", line);
            Assert.Contains("'bad'", line);
            Assert.Contains("boom", line);
        }
        finally { Log.Written -= OnLog; }
    }

    /// <summary>
    /// Starts a one-second routine and a half-second delayed call in the same frame, so both can be
    /// measured from one starting time.
    /// </summary>
    sealed class Waiter : Component
    {
        public readonly List<double> Woke = new();
        public int Invoked;
        protected internal override void onFirstFrame()
        {
            StartRoutine(Wait());
            Invoke(nameof(Ping), 0.5f);
        }
        IEnumerator<object?> Wait()
        {
            yield return new WaitSeconds(1f);
            Woke.Add(Clock.time);
            // Yielding another routine waits for it to finish, so the second entry comes 0.5 s
            // after the first.
            yield return Inner();
            Woke.Add(Clock.time);
        }
        IEnumerator<object?> Inner()
        {
            yield return new WaitSeconds(0.5f);
        }
        void Ping() => Invoked++;
    }

    [Fact]
    public void Routines_wait_game_time_and_stand_still_while_paused()
    {
        Waiter w = null!;
        using var g = TestGame.With(_ => w = new SceneObject("w").AddComponent<Waiter>(), dt: 0.1f);
        g.Frame();            // starts at t = 0.1
        g.Frames(4);          // t = 0.5
        // At t = 0.5 only 0.4 s have passed since the start at 0.1, so the 0.5 s delay is not over
        // yet.
        Assert.Equal(0, w.Invoked);
        g.Frame();            // t = 0.6, past the 0.5 s delay
        Assert.Equal(1, w.Invoked);
        Clock.timeScale = 0;
        // Fifty frames of 0.1 s would be 5 s, far beyond the wait; at scale 0 they add no game
        // time and wake nothing.
        g.Frames(50);
        Assert.Empty(w.Woke);
        Clock.timeScale = 1;
        g.Frames(5);          // t = 1.1
        Assert.Single(w.Woke);
        // The one-second wait began at 0.1 and so ends at 1.1. Comparing to three decimals absorbs
        // the rounding from adding up 0.1.
        Assert.Equal(1.1, w.Woke[0], 3);
        g.Frames(5);
        Assert.Equal(1.6, w.Woke[1], 3);
        // A delayed call fires once and does not repeat, however long the game runs on.
        Assert.Equal(1, w.Invoked);
    }

    [Fact]
    public void Stopped_routine_does_not_resume()
    {
        var calls = 0;
        IEnumerator<object?> Loop() { while (true) { calls++; yield return null; } }
        Recorder r = null!;
        using var g = TestGame.With(_ => r = new SceneObject("o").AddComponent<Recorder>());
        var h = r.StartRoutine(Loop());
        g.Frames(2);
        r.StopRoutine(h);
        g.Frames(3);
        // One call when the routine is started and one in each of the two frames before the stop;
        // the three frames after it add none.
        Assert.Equal(3, calls);
        Assert.False(h.isRunning);
    }

    /// <summary>
    /// Its two methods are private and are found by name alone. Say takes an object and casts it,
    /// so its argument must be a string.
    /// </summary>
    sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        void Ping() => Heard.Add("ping");
        void Say(object text) => Heard.Add((string)text);
    }

    [Theory]
    [InlineData("send", new[] { "mid" })]
    [InlineData("up", new[] { "mid", "top" })]
    [InlineData("down", new[] { "mid", "leaf" })]
    public void Named_messages_reach_the_right_objects(string how, string[] reached)
    {
        var heard = new Dictionary<string, Listener>();
        using var g = TestGame.With(_ =>
        {
            var top = new SceneObject("top"); var mid = new SceneObject("mid", top); var leaf = new SceneObject("leaf", mid);
            var hiddenLeaf = new SceneObject("hidden", mid);
            foreach (var o in new[] { top, mid, leaf, hiddenLeaf }) heard[o.name] = o.AddComponent<Listener>();
            // The hidden leaf already has a listener, so if it hears nothing the reason is that it
            // is inactive, not that it lacks a receiver.
            hiddenLeaf.SetActive(false);
        });
        var m = SceneObject.Find("mid")!;
        switch (how)
        {
            case "send": m.SendMessage("Say", "hi"); break;
            case "up": m.SendMessageUpwards("Say", "hi"); break;
            default: m.BroadcastMessage("Say", "hi"); break;
        }
        // Both sides are sorted, so this checks who heard the message and not in what order. "mid"
        // is in every row because the sender's own components are included.
        Assert.Equal(reached.OrderBy(x => x), heard.Where(kv => kv.Value.Heard.Contains("hi")).Select(kv => kv.Key).OrderBy(x => x));
    }

    [Fact]
    public void A_missing_required_receiver_is_logged()
    {
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Written += OnLog;
        try
        {
            using var g = TestGame.With(_ => new SceneObject("lonely").AddComponent<Listener>());
            var o = SceneObject.Find("lonely")!;
            o.SendMessage("Ping");
            // By default a message with no receiver is dropped in silence; the error comes with
            // requireReceiver.
            o.SendMessage("Nobody");
            Assert.Empty(errors);
            o.SendMessage("Nobody", requireReceiver: true);
            Assert.Contains(errors, e => e.Contains("Nobody") && e.Contains("lonely"));
            // Exactly one entry: "Ping" arrived once, and neither call to "Nobody" reached another
            // method.
            Assert.Equal(new[] { "ping" }, o.GetComponent<Listener>()!.Heard);
        }
        finally { Log.Written -= OnLog; }
    }
}
