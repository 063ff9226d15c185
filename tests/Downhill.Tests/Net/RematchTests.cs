using Downhill.Content.Cars;
using Downhill.Content.Scenes;
using Downhill.Net;
using Downhill.Race;

namespace Downhill.Tests.Net;

/// <summary>Retry after a two-player race: it asks the other player, and both agreeing, both race again on the same connection.</summary>
public sealed class RematchTests : IDisposable
{
    static readonly Quat Road = MathUtil.Euler(0, 40, 0);
    static readonly Vec3 HostStart = new(-2.8f, 0.15f, 0);
    readonly List<NetRig> _rigs = new();

    static void Build(Scene s)
    {
        var ui = CourseScreens.Lobby();
        new SceneObject("ground") { position = new Vec3(0, -0.5f, 0), localScale = new Vec3(200, 1, 200) }.AddComponent(new BoxCollider());
        new SceneObject("camerafollow").AddComponent<cameracontrolmultiplayer>();
        new SceneObject("spawner1") { position = HostStart, rotation = Road }.AddComponent(NetRig.Spawner<Instantiate>());
        new SceneObject("spawner2") { position = -HostStart, rotation = Road }.AddComponent(NetRig.Spawner<Instantiate2>());
        CarKit.RegisterTemplates(stage2: false, night: false, grip: 0, () =>
        {
            var root = new SceneObject("Controls");
            ScreenImage B(string n) => new SceneObject(n, root).AddComponent(new ScreenImage());
            return new DriveControls(root, B("left"), B("right"), B("brake"), null);
        });
        new SceneObject("endtimer").AddComponent<endtimer>();
        NetRig.Lobby(ui);
    }

    public void Dispose() { foreach (var r in _rigs) r.Dispose(); }

    NetRig Rig() { var r = new NetRig(Build, "rematchtest"); _rigs.Add(r); return r; }
    static networkconnnect Lobby(NetRig r) { r.Use(); return Component.FindObjectOfType<networkconnnect>()!; }
    static RaceSession Session(NetRig r) { r.Use(); return RaceSession.current!; }
    static string Line(NetRig r, string name) { r.Use(); var t = r.Rt.FindAnyByName(name)!.GetComponent<ScreenText>()!; return t.enabled ? t.text : ""; }
    static bool Shown(NetRig r, string name) { r.Use(); return r.Rt.FindAnyByName(name)!.GetComponent<ScreenElement>()!.shown; }
    static SceneObject OwnCar(NetRig r) { r.Use(); return Component.FindObjectsOfType<NetView>().Single(v => v.isMine && v.template != null).gameObject; }

    static void Tap(NetRig r, string name) => r.Tap(name);

    /// <summary>Go, the count on both devices, and the release.</summary>
    static void Released(NetRig host, NetRig joiner) =>
        Assert.True(NetRig.Until(() => Session(host).driving && Session(joiner).driving, 20, host, joiner));

    /// <summary>This device's car crosses its finish line <paramref name="seconds"/> after its start line.</summary>
    static void Finish(NetRig r, float seconds)
    {
        r.Use();
        Session(r).RunClockFor(seconds);
        var player = new SceneObject("stand-in") { tag = "Player" }.AddComponent<BoxCollider>();
        r.Rt.FindComponents<endtimer>().Single().onZoneEntered(player);
    }

    [Fact]
    public void Retry_asks_the_other_player_and_both_agreeing_both_race_again_on_the_same_connection()
    {
        var (host, joiner) = NetRig.Connected(Rig);
        Assert.True(NetRig.Until(() => { joiner.Use(); return Component.FindObjectsOfType<NetView>().Count(v => v.template != null) == 2; }, 5, host, joiner));
        Tap(host, "go");
        Released(host, joiner);

        // The first race: the host's car drives off and both finish.
        OwnCar(host).position += new Vec3(30, 0, 60);
        Finish(host, 65.5f);
        Finish(joiner, 71.25f);
        Assert.True(NetRig.Until(() => Lobby(host).result.winner != null && Lobby(joiner).result.winner != null, 5, host, joiner));
        Assert.True(Shown(joiner, "retry"), $"joiner {Session(joiner).phase}");
        Assert.True(Shown(host, "retry"), $"host {Session(host).phase}");

        // The joiner's retry asks; the host is asked, and nothing else moves yet.
        Tap(joiner, "retry");
        Assert.Equal("rematch? waiting for the other player", Line(joiner, "netrematch"));
        Assert.True(NetRig.Until(() => Line(host, "netrematch").Length > 0, 5, host, joiner));
        Assert.Equal("the other player wants a rematch: retry to race again", Line(host, "netrematch"));
        Assert.Equal(RacePhase.Finished, Session(host).phase);
        Assert.Equal("rematchtest", Scenes.activeName);

        // The host agrees: both count down again, from the start line, with the results cleared.
        Tap(host, "retry");
        Assert.True(NetRig.Until(() => Session(joiner).phase == RacePhase.Counting, 5, host, joiner));
        foreach (var r in new[] { host, joiner })
        {
            Assert.Equal(RacePhase.Counting, Session(r).phase);
            Assert.Equal(0f, Session(r).time);
            Assert.Null(Lobby(r).result.own);
            Assert.Null(Lobby(r).result.other);
            Assert.False(Shown(r, "retry") || Shown(r, "netrematch") || Shown(r, "netresult"));
            Assert.True(Shown(r, "counter"));
        }
        var car = OwnCar(host);
        // Back on its start place (it has settled onto the ground since), at rest, facing the road.
        Assert.True(Vec3.Distance(HostStart with { Y = 0 }, car.position with { Y = 0 }) < 0.01f && MathF.Abs(car.position.Y - HostStart.Y) < 0.2f, $"{car.position}");
        Assert.True(Quat.Dot(Road, car.rotation) is > 0.9999f or < -0.9999f, $"{MathUtil.ToEuler(car.rotation)}");
        Assert.True((car.GetComponent<Body>()!.velocity with { Y = 0 }).Length() < 0.01f, $"{car.GetComponent<Body>()!.velocity}");

        // The second race runs to its finish on the same connection: nobody left, nothing reloaded.
        Released(host, joiner);
        Finish(host, 62f);
        Finish(joiner, 60f);
        Assert.True(NetRig.Until(() => Lobby(host).result.winner != null && Lobby(joiner).result.winner != null, 5, host, joiner));
        Assert.Equal("joiner", Lobby(host).result.winner);
        Assert.Equal("you lose by 2.00 s", Line(host, "netresult"));
        host.Use();
        Assert.Equal(1, Network.connections);
        Assert.False(Lobby(host).result.otherLeft || Lobby(joiner).result.otherLeft);
        Assert.Equal("", Notice.text);
    }

    [Fact]
    public void Retry_before_the_race_or_alone_leaves_as_before_and_a_rematch_nobody_agreed_to_is_ignored()
    {
        var host = Rig();
        Tap(host, "player1");
        Tap(host, "ae86");
        // Nobody asked: a stray rematch call changes nothing.
        Lobby(host).Rematch();
        Assert.Equal(RacePhase.Waiting, Session(host).phase);
        Lobby(host).Rematchasked(); // before any race: nothing to race again
        Assert.Equal((false, false), Lobby(host).rematch);
        // Retry before the race starts the lobby again, as it always has.
        Lobby(host).retrymultiplayer();
        host.Frame();
        Assert.Equal(PeerState.Disconnected, Network.peerState);
        Assert.Equal("none", Lobby(host).player);
    }
}
