using Downhill.App;
using Downhill.Content;
using Downhill.Frontend;
using Downhill.Net;
using Downhill.Chase;
using Downhill.Race;
using Downhill.Tests.Support;

namespace Downhill.Tests.Race;

/// <summary>The race session in the four kinds of course scene: stage 1 or 2, one player or two.</summary>
public class RaceSessionTests
{
    static readonly GameOptions Shared = new();
    /// <summary>A frame the physics steps through in full, and a countdown step the figures use.</summary>
    const float Dt = 0.25f, FullStep = 0.125f;

    static TestGame Course(string scene, float dt = Dt)
    {
        var g = new TestGame(dt);
        GameScenes.Register(g.Runtime.SceneList, Shared);
        g.Load(scene);
        return g;
    }

    static bool TwoPlayer(string scene) => scene.EndsWith("multiplayer");
    static bool Stage2(string scene) => scene.StartsWith("cedarfall");

    /// <summary>A stand-in for the player's car at the start, finish and rails.</summary>
    static Collider Player() => new SceneObject("stand-in") { tag = "Player" }.AddComponent<BoxCollider>();

    /// <summary>The countdown's seconds left, wherever the scene kind keeps them.</summary>
    static float Count(TestGame g) =>
        Component.FindObjectOfType<LobbyFlow>()?.countdown
        ?? Component.FindObjectOfType<countdown>()?.countingdown
        ?? Component.FindObjectOfType<countdownstage2>()?.countdown
        ?? 0;

    static void BeginCountdown(string scene)
    {
        if (TwoPlayer(scene)) Component.FindObjectOfType<LobbyFlow>()!.Readytorace();
    }

    static bool RaceGo(string scene) => (Stage2(scene), TwoPlayer(scene)) switch
    {
        (false, false) => carcontrol.go,
        (false, true) => carcontrolmultiplayer.go,
        (true, false) => Downhill.Vehicle.Stage2CarControl.go,
        (true, true) => Downhill.Vehicle.Stage2CarControlMultiplayer.go,
    };

    /// <summary>Menu and retry show: whole objects, or in the stage-2 lobby its pictures.</summary>
    static bool WayOut(TestGame g, string scene)
    {
        var (menu, retry) = Stage2(scene) && !TwoPlayer(scene) ? ("Menu", "Retry") : ("menu", "retry");
        bool Shown(string n)
        {
            var o = g.Runtime.FindAnyByName(n)!;
            return Stage2(scene) && TwoPlayer(scene) ? o.GetComponent<ScreenImage>()!.enabled : o.activeSelf;
        }
        return Shown(menu) && Shown(retry);
    }

    public static TheoryData<string> Kinds => new() { "lakeside", "lakesidemultiplayer", "cedarfall", "cedarfallmultiplayer" };

    [Theory, MemberData(nameof(Kinds))]
    public void The_countdown_runs_on_the_devices_own_scaled_frames_a_pause_holds_it_and_the_clock_waits_for_the_start_line(string scene)
    {
        using var g = Course(scene);
        var session = RaceSession.current!;
        Assert.Equal(TwoPlayer(scene) ? RacePhase.Waiting : RacePhase.Counting, session.phase);
        BeginCountdown(scene);
        g.Frame();
        Assert.Equal(4.75f, Count(g));
        Assert.Equal(RacePhase.Counting, session.phase);

        Clock.timeScale = 0;
        g.Frame(2f);
        Assert.Equal(4.75f, Count(g));
        Clock.timeScale = 1;

        g.Frames(18);
        Assert.False(RaceGo(scene));
        g.Frame();                                     // the twentieth frame of 0.25 s
        Assert.Equal(RacePhase.Racing, session.phase);
        Assert.True(RaceGo(scene));
        Assert.Equal("racing", RaceReport.State);

        // Released, but the clock starts at the start line, in two-player races too.
        g.Frames(4);
        Assert.Equal(0f, timer.totalTime);
        Assert.False(timer.startTime);
        var start = g.Runtime.FindComponents<timer>().Single();
        start.onZoneEntered(Player());
        g.Frames(2);
        Assert.Equal(0.5f, timer.totalTime);

        // The session is the one writer of the flag: the end of its scene clears it.
        Assert.True(RaceGo(scene));
        g.Runtime.SceneList.Add("elsewhere", _ => new SceneObject("nothing"));
        g.Load("elsewhere");
        Assert.False(RaceGo(scene));
    }

    public static TheoryData<string, string> Ends()
    {
        var d = new TheoryData<string, string>();
        foreach (var k in new[] { "lakeside", "lakesidemultiplayer", "cedarfall", "cedarfallmultiplayer" })
            foreach (var how in new[] { "finish", "crushed", "spilled" }) d.Add(k, how);
        return d;
    }

    [Theory, MemberData(nameof(Ends))]
    public void A_drive_ends_in_its_phase_tells_Ended_once_and_shows_menu_and_retry(string scene, string how)
    {
        using var g = Course(scene, FullStep);
        var session = RaceSession.current!;
        BeginCountdown(scene);
        g.Frames(41);
        Assert.Equal(RacePhase.Racing, session.phase);
        Assert.False(WayOut(g, scene));
        var player = Player();
        g.Runtime.FindComponents<timer>().Single().onZoneEntered(player);
        g.Frames(8);
        var ends = new List<RaceEnd>();
        session.Ended += ends.Add;

        // Stage 2's rails report the knock or touch; the last rail, not the first, so no meter is special.
        var rail = g.Runtime.FindComponents<GuardRail>().LastOrDefault();
        var hit = new Contact { other = player.gameObject, impulse = new Vec3(30000 * Clock.fixedStep, 0, 0) };
        var touch = new Contact { other = player.gameObject };
        switch (how)
        {
            case "finish": g.Runtime.FindComponents<FinishLine>().Single().onZoneEntered(player); break;
            case "crushed" when rail != null: rail.onContactBegin(hit); rail.onContactEnd(hit); break;
            case "crushed": session.AddCargo(0.1f); break;
            case "spilled" when rail != null: rail.onContactBegin(touch); g.Frame(); rail.onContactEnd(touch); break;
            case "spilled": session.AddWater(0.01f); break;
        }
        g.Frame();

        var (phase, cause, state) = how switch
        {
            "finish" => (RacePhase.Finished, StopCause.None, "finished"),
            "crushed" => (RacePhase.Stopped, StopCause.Crushed, "stopped"),
            _ => (RacePhase.Stopped, StopCause.Spilled, "stopped"),
        };
        Assert.Equal((phase, cause), (session.phase, session.cause));
        var end = Assert.Single(ends);
        Assert.Equal((phase, cause), (end.state, end.cause));
        Assert.True(end.time >= 1f, $"{end.time}");
        Assert.False(RaceGo(scene));
        Assert.True(WayOut(g, scene));
        Assert.Equal(state, RaceReport.State);
        // A stopped drive's clock runs on; a finished one's has stopped.
        Assert.Equal(how != "finish", timer.startTime);
    }

    public static TheoryData<float, float, bool, bool, float> BestRule => new()
    {
        // stored (NaN: none), race time, usable best?, stored after the finish?, merged
        { float.NaN, 70f, false, true, 70f },
        { -3f, 70f, false, true, 70f },               // damaged: no best, no mark, the finish replaces it
        { 0f, 70f, false, true, 70f },
        { 80f, 70f, true, true, 70f },                // better
        { 70f, 70f, true, false, 70f },               // equal: the stored best (and its ghost) stay
        { 60f, 70f, true, false, 60f },               // worse
    };

    [Theory, MemberData(nameof(BestRule))]
    public void One_best_time_rule_for_the_finish_the_menus_mark_and_the_merge(float stored, float time, bool usable, bool replaced, float merged)
    {
        SceneObject mark = null!;
        using var g = new TestGame(FullStep);
        g.Scene("course", _ =>
        {
            mark = new SceneObject("course");
            mark.AddComponent<Showlevelcomplete>();
        });
        if (!float.IsNaN(stored)) g.Runtime.Backends.Prefs.SetFloat("course", stored);
        g.Load("course");
        g.Frame();

        Assert.Equal(usable, BestTimes.Has("course"));
        Assert.Equal(usable, mark.activeSelf);
        Assert.Equal(merged, BestTimes.Merge(time, float.IsNaN(stored) ? float.NaN : stored));

        var session = RaceSession.Of(1);
        session.RunClockFor(time);
        session.Finish();
        Assert.Equal(replaced, session.end!.Value.newBest);
        Assert.Equal(replaced ? time : stored, Prefs.GetFloat("course", float.NaN));
    }

    /// <summary>A test's kill: the finish stops at the named write.</summary>
    sealed class KillAt(string step) : FinishWrites
    {
        public override void After(string s) { if (s == step) throw new Killed(); }
    }

    sealed class Killed : Exception;

    /// <summary>cedarfall from its start line to a finish after <paramref name="frames"/> frames of 0.125 s.</summary>
    static (TestGame G, Collider Player) Raced(int frames)
    {
        var g = Course("cedarfall", FullStep);
        g.Frames(41);
        var player = Player();
        g.Runtime.FindComponents<timer>().Single().onZoneEntered(player);
        DownTheRoad(g, frames);
        return (g, player);
    }

    /// <summary>
    /// Carries the car down the road for a few frames, so the ghost it leaves is a drive along the road (one
    /// that stands still is set aside at the next load as no drive at all).
    /// </summary>
    static void DownTheRoad(TestGame g, int frames)
    {
        var chase = g.Runtime.FindComponents<ChaseRace>().Single();
        var road = new RoadProgress(chase.route);
        for (int i = 0; i < frames; i++)
        {
            chase.car!.position = road.PointAt(5 + 3 * i).Point + new Vec3(0, 1, 0);
            g.Frame();
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("ghost")]
    [InlineData("leaderboard")]
    [InlineData("listeners")]
    public void A_finish_cut_short_between_its_writes_never_leaves_a_best_without_its_ghost(string? killedAfter)
    {
        var (g, player) = Raced(16);
        using var _ = g;
        RaceSession.writes = killedAfter == null ? null : new KillAt(killedAfter);
        try { g.Runtime.FindComponents<FinishLine>().Single().onZoneEntered(player); }
        catch (Killed) { }
        RaceSession.writes = null;

        bool ghost = ChaseStore.ReadGhost("cedarfall") != null;
        bool board = ChaseStore.ReadTimes() != null;
        bool best = Prefs.HasKey("cedarfall");
        // Ghost first, leaderboard line next, the best time last.
        Assert.Equal(killedAfter switch
        {
            null => (true, true, true),
            "ghost" => (true, false, false),
            _ => (true, true, false),
        }, (ghost, board, best));
    }

    [Fact]
    public void A_tie_with_the_best_keeps_the_stored_best_and_its_ghost()
    {
        var (g, player) = Raced(16);
        using var _ = g;
        g.Runtime.FindComponents<FinishLine>().Single().onZoneEntered(player);
        float best = Prefs.GetFloat("cedarfall");
        var ghost = ChaseStore.ReadGhost("cedarfall");
        Assert.Equal(2f, best);
        Assert.NotNull(ghost);
        int saves = ((MemoryPrefsStorage)g.Runtime.Backends.Prefs).SaveCount;

        // The same race again, to the bit.
        g.Load("cedarfall");
        g.Frames(41);
        g.Runtime.FindComponents<timer>().Single().onZoneEntered(player = Player());
        DownTheRoad(g, 16);
        g.Runtime.FindComponents<FinishLine>().Single().onZoneEntered(player);
        Assert.Equal(2f, RaceSession.current!.time);
        Assert.False(RaceSession.current!.end!.Value.newBest);
        Assert.Same(ghost, ChaseStore.ReadGhost("cedarfall"));
        Assert.Equal(saves, ((MemoryPrefsStorage)g.Runtime.Backends.Prefs).SaveCount);
    }
}
