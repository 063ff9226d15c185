/*
 * Runs real sessions between several runtimes in one process and checks what each side ends up
 * holding. Tests create rigs through Device, then alternate between making one rig current and
 * pumping frames of the rigs involved until a condition holds or a time limit passes. Scene
 * lookups act on the current runtime, so a rig has to be made current before its objects are
 * searched. Car templates are registered statically, so they are added before each test and
 * removed after it.
 */
using Downhill.Net;

namespace Downhill.Tests.Net;

/// <summary>Two and three devices in one process over loopback: joining, kept spawns, state sync, calls, cleanup, the clock.</summary>
public sealed class NetSessionTests : IDisposable
{
    readonly List<NetRig> _rigs = new();

    /// <summary>
    /// Tracks the rig before returning it, so Dispose tears it down even when an assertion fails
    /// halfway through a test.
    /// </summary>
    NetRig Device()
    {
        var rig = new NetRig(Scene);
        _rigs.Add(rig);
        return rig;
    }

    // A course-less two-player scene: the call target, a hook probe and both spawners side by side.
    static void Scene(Scene s)
    {
        // Each device builds this same scene, so view 1 exists on both sides and a call sent
        // through it finds its counterpart.
        var caller = new SceneObject("caller");
        caller.AddComponent(new NetView { viewId = 1 });
        caller.AddComponent<CallTarget>();
        var probe = new SceneObject("probe").AddComponent<HookProbe>();
        // The two spawners differ in x so that a car's position shows which one made it: the
        // host's is expected at -3.
        var sp1 = new SceneObject("spawner1") { position = new Vec3(-3, 0, 0) };
        sp1.AddComponent(new Instantiate { ae86 = "ae86", evo = "evo" });
        var sp2 = new SceneObject("spawner2") { position = new Vec3(3, 0, 0) };
        sp2.AddComponent(new Instantiate2 { ae86 = "ae86", evo = "evo" });
    }

    /// <summary>
    /// Builds a car without view id, owner or template; a template that is set later is how Cars
    /// recognises a spawned one. Gravity is off so that a car stays exactly where a test puts it.
    /// </summary>
    static SceneObject TestCar(string name)
    {
        var o = new SceneObject("car " + name);
        var body = o.AddComponent(new Body { useGravity = false });
        var sync = o.AddComponent<NetworkRigidbody>();
        o.AddComponent(new NetView { observed = sync });
        return o;
    }

    /// <summary>
    /// xUnit creates a new instance for each test case, so this and Dispose run around every case.
    /// The factories build a new object at each spawn.
    /// </summary>
    public NetSessionTests()
    {
        Network.RegisterTemplate("ae86", () => TestCar("ae86"));
        Network.RegisterTemplate("evo", () => TestCar("evo"));
    }

    public void Dispose()
    {
        foreach (var r in _rigs) r.Dispose();
        NetSession.Templates.Remove("ae86");
        NetSession.Templates.Remove("evo");
    }

    /// <summary>
    /// Leaves r as the current rig. The template check drops the scene's own view with id 1, which
    /// was not spawned.
    /// </summary>
    static List<NetView> Cars(NetRig r) { r.Use(); return Component.FindObjectsOfType<NetView>().Where(v => v.template != null).ToList(); }
    /// <summary>
    /// Returns the probe's live list, not a snapshot.
    /// </summary>
    static List<string> Hooks(NetRig r) { r.Use(); return Component.FindObjectOfType<HookProbe>()!.into; }

    /// <summary>
    /// Follows one host through three stages: a joiner receives the car spawned before it came, the
    /// copies track their owner, and after the joiner leaves a third device gets only what is left.
    /// </summary>
    [Fact]
    public void Late_joiner_gets_the_kept_car_copies_follow_their_owners_and_a_leaver_takes_its_car_along()
    {
        var lines = new List<string>();
        Log.Written += (_, m) => { lock (lines) lines.Add(m); };
        var host = Device();
        networkconnnect.choice = "ae86";
        // Port 0 lets the system choose a free port, which is why joiners read it back from
        // host.Net.Port.
        Assert.True(host.Net.BeginHosting(1, 0, useNat: true));
        Assert.Contains(lines, l => l.Contains("NAT traversal is not used"));
        host.Frame();
        Assert.Equal(["hostStarted"], Hooks(host));
        var hostCar = Assert.Single(Cars(host));
        Assert.True(hostCar.isMine);
        Assert.Equal(new Vec3(-3, 0, 0), hostCar.gameObject.position);

        // The host's car was spawned before anyone joined; the joiner still receives it.
        var joiner = Device();
        networkconnnect.choice = "evo";
        Assert.True(joiner.Net.Connect("127.0.0.1", host.Net.Port));
        // Connect returns before the handshake is done; it completes only while both rigs run
        // frames.
        Assert.Equal(PeerState.Connecting, joiner.Net.State);
        Assert.True(NetRig.Until(() => Cars(joiner).Count == 2 && Cars(host).Count == 2, 5, host, joiner));
        Assert.Equal(PeerState.Client, joiner.Net.State);
        Assert.Equal(["joinedHost"], Hooks(joiner));
        // Sorting by view id puts the host's earlier car first. Ownership must be mirrored: each
        // car is owned on one device and a copy on the other.
        Assert.Equal(new[] { ("ae86", false), ("evo", true) }, Cars(joiner).OrderBy(v => v.viewId).Select(v => (v.template!, v.isMine)));
        Assert.Equal(new[] { ("ae86", true), ("evo", false) }, Cars(host).OrderBy(v => v.viewId).Select(v => (v.template!, v.isMine)));

        // The owner drives; the copy on the other device follows within a few centimetres once the car stops.
        host.Use();
        // Only the owner's object is moved, so the copy can reach z 40 through received states
        // alone.
        hostCar.gameObject.position = new Vec3(-3, 0, 40);
        var copy = Cars(joiner).Single(v => v.template == "ae86");
        Assert.True(NetRig.Until(() => Vec3.Distance(copy.gameObject.position, new Vec3(-3, 0, 40)) < 0.05f, 5, host, joiner));
        Assert.True(joiner.Net.StatesReceived > 0 && host.Net.StatesSent > 0);
        // The body state takes 52 bytes by itself, so a limit of 64 leaves little room for
        // anything around it.
        Assert.InRange(host.Net.LastStateBytes, 1, 64);

        // The joiner leaves: the host removes its car and does not send it to the next joiner.
        joiner.Use();
        joiner.Net.Disconnect(200);
        // Only the host runs here, so it has to remove the car by itself.
        Assert.True(NetRig.Until(() => Cars(host).Count == 1, 5, host));
        Assert.Contains("peerLeft 2", Hooks(host));
        Assert.Equal("ae86", Cars(host).Single().template);
        var third = Device();
        networkconnnect.choice = "car"; // picks nothing: only the kept cars arrive
        third.Use();
        Assert.True(third.Net.Connect("127.0.0.1", host.Net.Port));
        Assert.True(NetRig.Until(() => Cars(third).Count >= 1, 5, host, third));
        // The wait above ends at the first car. These extra frames give a wrongly kept second car
        // time to arrive before Single checks for it.
        NetRig.For(0.3, host, third);
        Assert.Equal("ae86", Cars(third).Single().template);
        Assert.Empty(host.Net.RefusedByReason);
    }

    [Fact]
    public void Remote_calls_reach_marked_operations_here_and_there_and_unmarked_ones_nowhere_remote()
    {
        var host = Device();
        Assert.True(host.Net.BeginHosting(1, 0, false));
        var joiner = Device();
        joiner.Use();
        Assert.True(joiner.Net.Connect("127.0.0.1", host.Net.Port));
        Assert.True(NetRig.Until(() => joiner.Net.State == PeerState.Client, 5, host, joiner));

        CallTarget Target(NetRig r) { r.Use(); return Component.FindObjectOfType<CallTarget>()!; }
        host.Use();
        Target(host).GetComponent<NetView>()!.RPC("Marked", RpcTarget.All);
        // No frame has run since the call, so the local part of RpcTarget.All is immediate.
        Assert.Equal(["Marked"], Target(host).calls); // this device at once
        joiner.Use();
        Target(joiner).GetComponent<NetView>()!.RPC("WithArgs", RpcTarget.Others, false, 7, "seven");
        Target(joiner).GetComponent<NetView>()!.RPC("Unmarked", RpcTarget.Others);
        // Waits for the refusal as well, so a missing "Unmarked" means it arrived and was turned
        // down, not that it is still on its way. The host's two calls are its own "Marked" and the
        // joiner's "WithArgs".
        Assert.True(NetRig.Until(() => Target(joiner).calls.Count == 1 && Target(host).calls.Count == 2 && host.Net.Refused == 1, 5, host, joiner));
        Assert.Equal(["Marked"], Target(joiner).calls);
        Assert.Equal(["Marked", "WithArgs 7 seven"], Target(host).calls);
        Assert.Equal(1, host.Net.RefusedByReason["not remote-callable"]);
    }

    [Fact]
    public void The_joiner_keeps_the_hosts_clock()
    {
        var host = Device();
        Assert.True(host.Net.BeginHosting(1, 0, false));
        NetRig.For(0.3, host); // the two clocks start apart
        var joiner = Device();
        joiner.Use();
        Assert.True(joiner.Net.Connect("127.0.0.1", host.Net.Port));
        Assert.True(NetRig.Until(() => joiner.Net.State == PeerState.Client, 5, host, joiner));
        // Gives the offset time to settle. The host ran about 0.3 s alone, so the joiner's offset
        // should exceed 0.2.
        NetRig.For(0.5, host, joiner);
        Assert.True(joiner.Net.Offset > 0.2, $"offset {joiner.Net.Offset}");
        Assert.InRange(joiner.Net.Time - host.Net.Time, -0.02, 0.02);
        // A pause does not stop the network clock.
        joiner.Use();
        Clock.timeScale = 0;
        double before = joiner.Net.Time;
        // Only the joiner runs, with game time stopped; 0.1 s of real time must still show up,
        // less 10 ms of slack.
        NetRig.For(0.1, joiner);
        Assert.True(joiner.Net.Time - before >= 0.09);
    }

    /// <summary>
    /// The general .NET address parser also accepts forms such as "127.1" and "::1", so these cases
    /// pin down a stricter check. A refused address must make Connect return false and leave the
    /// session disconnected.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData(" 127.0.0.1", false)]
    [InlineData("localhost", false)]
    [InlineData("127.1", false)]
    [InlineData("300.1.1.1", false)]
    [InlineData("::1", false)]
    [InlineData("", false)]
    public void Connect_takes_only_dotted_IPv4_addresses_as_typed(string address, bool ok)
    {
        Assert.Equal(ok, NetSession.IsDottedIPv4(address));
        var rig = Device();
        rig.Use();
        // A real address would start connecting; here port 9 on loopback with nobody on it.
        Assert.Equal(ok, rig.Net.Connect(address, 9));
        Assert.Equal(ok ? PeerState.Connecting : PeerState.Disconnected, rig.Net.State);
        rig.Net.Disconnect(0);
    }
}
