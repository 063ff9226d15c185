using Downhill.Content.Scenes;
using Downhill.Net;
using Downhill.Race;

namespace Downhill.Tests.Net;

/// <summary>The two-player start on the shared clock, the finish times both ways, and the other player leaving.</summary>
public sealed class RaceStartAndResultTests : IDisposable
{
    readonly List<NetRig> _rigs = new();

    static void Build(Scene s)
    {
        var ui = CourseScreens.Lobby();
        new SceneObject("timer").AddComponent<timer>();
        var lobbyObj = new SceneObject("lobby");
        lobbyObj.AddComponent(new NetView { viewId = 1 });
        var lobby = lobbyObj.AddComponent(new networkconnnect { listenPort = 0, menubutton = ui.Menu.gameObject, retrybutton = ui.Retry.gameObject });
        ui.Pause.Bind(lobby.pausemultiplayer);
    }

    NetRig Rig()
    {
        var r = new NetRig(Build, "lobbytest");
        _rigs.Add(r);
        return r;
    }

    public void Dispose() { foreach (var r in _rigs) r.Dispose(); }

    static networkconnnect Lobby(NetRig r) { r.Use(); return Component.FindObjectOfType<networkconnnect>()!; }

    static void Tap(NetRig r, string name) => r.Tap(name);

    (NetRig Host, NetRig Joiner) Connected() => NetRig.Connected(Rig);

    /// <summary>This device's car crosses the finish after <paramref name="seconds"/> on its clock.</summary>
    static void Finish(NetRig r, float seconds)
    {
        r.Use();
        RaceSession.current!.RunClockFor(seconds);
        RaceSession.current!.Finish();
    }

    /// <summary>What the result line shows after the next frame.</summary>
    static string Line(NetRig r, string name) { r.Frame(); var t = r.Rt.FindAnyByName(name)!.GetComponent<ScreenText>()!; return t.enabled ? t.text : ""; }

    [Fact]
    public void The_countdown_runs_on_this_devices_frames_whatever_the_hosts_release_moment_and_the_clock_waits_for_the_start_line()
    {
        var rig = Rig();
        double now = 50;
        rig.Net.Clock = () => now;
        rig.Frame();
        var lobby = Lobby(rig);
        lobby.Racestartsat(55f);
        lobby.Readytorace();
        // The shared clock races ahead; the count follows this device's own scaled frames.
        now = 52.5; rig.Rt.Frame(0.25f);
        Assert.Equal(4.75f, lobby.countdown);
        Clock.timeScale = 0; // a pause holds it where it stood
        now = 55.01; rig.Rt.Frame(2f);
        Assert.Equal(4.75f, lobby.countdown);
        Assert.False(carcontrolmultiplayer.go);
        Clock.timeScale = 1;
        for (int i = 0; i < 19; i++) rig.Rt.Frame(0.25f);
        Assert.True(carcontrolmultiplayer.go);
        Assert.Equal(RacePhase.Racing, RaceSession.current!.phase);
        // Released, but the clock waits for the car at the start line.
        rig.Rt.Frame(0.25f);
        Assert.False(timer.startTime);
        Assert.Equal(0f, timer.totalTime);
        Assert.True(double.IsNaN(lobby.clockStartedAt));
        RaceSession.current!.StartLine();
        rig.Rt.Frame(0.25f);
        Assert.Equal(0.25f, timer.totalTime);
        Assert.Equal(55.01, lobby.clockStartedAt, 6);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(500f)] // far from the shared clock
    public void A_start_time_that_is_not_near_the_shared_clock_is_ignored(float at)
    {
        var rig = Rig();
        double now = 50;
        rig.Net.Clock = () => now;
        rig.Frame();
        var lobby = Lobby(rig);
        lobby.Racestartsat(at);
        lobby.Readytorace();
        // Without a start time it counts its own five seconds of frames.
        now = 70; rig.Frame();
        Assert.False(carcontrolmultiplayer.go);
        for (int i = 0; i < 300; i++) rig.Frame();
        Assert.True(carcontrolmultiplayer.go);
    }

    [Theory]
    // own time, other's time, headline, times line, winner (seen from the host)
    [InlineData(null, 71.25f, "the other player finished in 1:11.25", "", null)]
    [InlineData(65.5f, null, "", "waiting for the other player", null)]
    [InlineData(65.5f, -1f, "", "", null)] // -1: the other player left before finishing
    [InlineData(65.5f, 71.25f, "you win by 5.75 s", "you 1:05.50   other 1:11.25", "host")]
    [InlineData(80f, 71.25f, "you lose by 8.75 s", "you 1:20.00   other 1:11.25", "joiner")]
    [InlineData(70.001f, 70.004f, "dead heat", "you 1:10.00   other 1:10.00", null)] // the same to the hundredth
    public void The_result_lines_say_who_won_and_by_how_much(float? own, float? other, string headline, string times, string? winner)
    {
        bool left = other < 0;
        var r = new RaceResult { isHost = true, own = own, other = left ? null : other, otherLeft = left };
        Assert.Equal(headline, r.Headline());
        Assert.Equal(times, r.Times());
        Assert.Equal(winner, r.winner);
        Assert.Equal((own, left ? null : other), (r.hostTime, r.joinerTime));
    }

    [Fact]
    public void Finish_times_cross_to_the_other_device_and_bad_ones_are_ignored()
    {
        var (host, joiner) = Connected();

        // A peer's nonsense changes nothing and throws nothing.
        foreach (var bad in new[] { float.NaN, -1f, 1e9f }) Lobby(joiner).Racefinished(bad);
        Assert.Null(Lobby(joiner).result.other);

        Finish(host, 65.5f);
        Assert.Equal("waiting for the other player", Line(host, "netresulttimes"));
        Assert.True(NetRig.Until(() => Lobby(joiner).result.other != null, 5, host, joiner));
        Assert.Equal("the other player finished in 1:05.50", Line(joiner, "netresult"));
        Finish(joiner, 71.25f);
        Assert.True(NetRig.Until(() => Lobby(host).result.other != null, 5, host, joiner));
        Assert.Equal("you win by 5.75 s", Line(host, "netresult"));
        Assert.Equal("you lose by 5.75 s", Line(joiner, "netresult"));
        Assert.Equal("you 1:11.25   other 1:05.50", Line(joiner, "netresulttimes"));
        Assert.All(new[] { host, joiner }, r => Assert.Equal("host", Lobby(r).result.winner));
        // The pause screen has the middle to itself.
        host.Use();
        Clock.timeScale = 0;
        Assert.Equal("", Line(host, "netresult"));
        Clock.timeScale = 1;
        Assert.Equal("you win by 5.75 s", Line(host, "netresult"));

        // A second call is not a second finish.
        Lobby(joiner).Racefinished(10f);
        Assert.Equal(65.5f, Lobby(joiner).result.other);
    }

    [Theory]
    [InlineData("joiner")]
    [InlineData("host")]
    public void The_one_who_stays_is_told_that_the_other_player_left(string leaver)
    {
        var (host, joiner) = Connected();
        NetRig.For(0.2, host, joiner);
        Assert.Equal("", Notice.text);

        var (gone, stays) = leaver == "host" ? (host, joiner) : (joiner, host);
        Lobby(gone).retrymultiplayer();
        gone.Frame();
        gone.Frame();
        Assert.Equal("", Notice.text); // not on the screen of the one who left
        Assert.True(NetRig.Until(() => Notice.text.Length > 0, 5, stays));
        Assert.Equal("the other player left", Notice.text);
        stays.Use();
        Assert.True(Notice.isShown);
    }
}
