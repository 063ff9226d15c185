/*
 * Puts a hosting session under bad input over the loopback: broken connection keys, random bytes,
 * crafted messages and a flood of datagrams. The constructor starts a host with one car template
 * and one target for remote calls, Client opens raw connections to it, and Pump runs clients and
 * host in turn on the test thread, so a test has to pump before it can expect an answer. The small
 * writers from Msg to State build messages byte by byte, which allows values and lengths a normal
 * sender would not produce. Results are read from the host's refusal counts, its peer state and
 * its scene.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using Downhill.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Downhill.Tests.Net;

/// <summary>
/// A raw LiteNetLib client that does not run the game sends garbage and crafted messages to a hosting device;
/// the host refuses each, counts it by reason, keeps running and its race stays as it was.
/// </summary>
public sealed class HostileInputTests : IDisposable
{
    readonly NetRig _host;
    /// <summary>
    /// Each client is kept here so that Pump polls it and Dispose stops it.
    /// </summary>
    readonly List<NetManager> _clients = new();

    public HostileInputTests()
    {
        Network.RegisterTemplate("ae86", () =>
        {
            var o = new SceneObject("car ae86");
            // Without gravity the host's car stays at exactly (5, 0, 5), which the last assertions
            // of the crafted-message test compare against.
            o.AddComponent(new Body { useGravity = false });
            var sync = o.AddComponent<NetworkRigidbody>();
            o.AddComponent(new NetView { observed = sync });
            return o;
        });
        _host = new NetRig(s =>
        {
            var caller = new SceneObject("caller");
            // View 1 is the one the two crafted remote calls address; CallTarget's list of calls
            // then shows whether either got through.
            caller.AddComponent(new NetView { viewId = 1 });
            caller.AddComponent<CallTarget>();
        });
        Assert.True(_host.Net.BeginHosting(1, 0, false));
        _host.Frame();
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Stop();
        _host.Dispose();
        // The template table is static and outlives the rig, so the entry is taken out before
        // other tests run.
        NetSession.Templates.Remove("ae86");
    }

    (NetManager Net, EventBasedNetListener Events) Client(string key, out Func<NetPeer?> peer)
    {
        // Encodes the key as LiteNetLib's writer encodes a string, then passes the plain bytes to
        // the overload below.
        var w = new NetDataWriter();
        w.Put(key);
        return Client(w.CopyData(), out peer);
    }

    /// <summary>A client whose connection request carries exactly these bytes.</summary>
    (NetManager Net, EventBasedNetListener Events) Client(byte[] request, out Func<NetPeer?> peer)
    {
        var events = new EventBasedNetListener();
        var net = new NetManager(events) { DisconnectTimeout = 5000 };
        Assert.True(net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        _clients.Add(net);
        var p = net.Connect(new IPEndPoint(IPAddress.Loopback, _host.Net.Port), request);
        // Connecting takes several rounds of pumping, so the caller gets a function to ask again:
        // it returns null until the handshake is done, and also after a refusal or a disconnect.
        peer = () => p != null && p.ConnectionState == ConnectionState.Connected ? p : null;
        return (net, events);
    }

    /// <summary>
    /// Polls the clients and runs a host frame until the condition holds or the time is up. Running
    /// out of time raises nothing, so callers have to assert the outcome themselves.
    /// </summary>
    void Pump(double seconds, Func<bool>? until = null)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var c in _clients) c.PollEvents();
            _host.Frame();
            if (until != null && until()) return;
            Thread.Sleep(2);
        }
    }

    // Wire messages as a peer could craft them.
    static byte[] Msg(byte type, Action<List<byte>> body)
    {
        // The first byte of a message is its type; the body follows with no overall length.
        var b = new List<byte> { type };
        body(b);
        return b.ToArray();
    }
    static void Int(List<byte> b, int v) { var s = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(s, v); b.AddRange(s); }
    static void Float(List<byte> b, float v) { var s = new byte[4]; BinaryPrimitives.WriteSingleLittleEndian(s, v); b.AddRange(s); }
    static void Double(List<byte> b, double v) { var s = new byte[8]; BinaryPrimitives.WriteDoubleLittleEndian(s, v); b.AddRange(s); }
    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set on each byte except the last.
    /// For 2001 that is 0xD1, then 2001 &gt;&gt; 7 = 15, or 0x0F. The cast to uint makes a negative
    /// value end after five bytes.
    /// </summary>
    static void Varint(List<byte> b, int v) { uint u = (uint)v; while (u >= 0x80) { b.Add((byte)(u | 0x80)); u >>= 7; } b.Add((byte)u); }
    /// <summary>
    /// The length takes one byte and counts UTF-8 bytes, not characters, so the text has to be
    /// short.
    /// </summary>
    static void Str(List<byte> b, string s) { var u = Encoding.UTF8.GetBytes(s); b.Add((byte)u.Length); b.AddRange(u); }
    static void Floats(List<byte> b, params float[] v) { foreach (var f in v) Float(b, f); }

    /// <summary>
    /// The seven floats are the position and then the rotation with w last, here the identity
    /// turned nowhere and moved by x.
    /// </summary>
    static byte[] Spawn(int actor, int view, string template, float x) => Msg(5, b => { Int(b, actor); Varint(b, view); Str(b, template); Floats(b, x, 0, 0, 0, 0, 0, 1); b.Add(0); });
    /// <summary>
    /// A full state has thirteen values; passing fewer makes a message that ends too early.
    /// </summary>
    static byte[] State(int view, params float[] values) => Msg(7, b => { Varint(b, view); Double(b, 1.0); Floats(b, values); });
    /// <summary>
    /// The first three values are the position, read back later as (1, 2, 3). The tenth is the 1
    /// that makes the rotation valid: the same list with zeros throughout is refused.
    /// </summary>
    static readonly float[] GoodState = [1, 2, 3, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0];

    [Fact]
    public void Garbage_and_crafted_messages_are_refused_counted_and_change_nothing()
    {
        _host.Use();
        int refusalLines = 0;
        // Interlocked keeps the count right whichever thread writes the log line.
        Action<LogLevel, string> count = (_, m) => { if (m.StartsWith("network: refused")) Interlocked.Increment(ref refusalLines); };
        Log.Written += count;
        var hostCar = Network.Spawn("ae86", new Vec3(5, 0, 5), Quat.Identity, 0)!;
        var caller = Component.FindObjectOfType<CallTarget>()!;

        Client(NetSettings.connectionKey, out var peer);
        Pump(5, () => peer() != null);
        var p = peer() ?? throw new Xunit.Sdk.XunitException("the raw client did not connect");
        Pump(0.2);

        // The fixed seed repeats the same 300 messages on each run. Lengths run from 0 to 299, so
        // an empty message is possible too.
        var rng = new Random(1234);
        for (int i = 0; i < 300; i++)
        {
            var junk = new byte[rng.Next(0, 300)];
            rng.NextBytes(junk);
            p.Send(junk, DeliveryMethod.ReliableOrdered);
        }
        var crafted = new[]
        {
            Msg(7, b => b.Add(3)),                                                // truncated state update
            new byte[700],                                                         // oversized
            Msg(99, b => Int(b, 1)),                                              // unknown type
            Msg(4, b => { Varint(b, 1); Str(b, "Unmarked"); b.Add(0); b.Add(0); }), // an operation not marked remote-callable
            Msg(4, b => { Varint(b, 1); Str(b, "Marked"); b.Add(0); b.Add(0); b.Add(9); }), // trailing byte
            State(hostCar.GetComponent<NetView>()!.viewId, GoodState),            // another's car
            Spawn(2, 2001, "trojan", 0),                                           // not a car template
            Spawn(1, 1500, "ae86", 0),                                             // in the host's name
            Msg(5, b => { Int(b, 2); Varint(b, 2002); Str(b, "ae86"); Floats(b, float.NaN, 0, 0, 0, 0, 0, 1); b.Add(0); }), // NaN placement
            Spawn(2, 2001, "ae86", 1),                                             // a fair spawn of its own car
        };
        foreach (var m in crafted) p.Send(m, DeliveryMethod.ReliableOrdered);
        // Delivery is reliable and ordered, so once the fair spawn at the end of the list shows
        // up, the messages sent before it have been delivered as well.
        Pump(5, () => Component.FindObjectsOfType<NetView>().Any(v => v.viewId == 2001));
        var own = Component.FindObjectsOfType<NetView>().Single(v => v.viewId == 2001);
        var sync = own.GetComponent<NetworkRigidbody>()!;
        Assert.Equal(0, sync.m_TimestampCount);

        // Its own car's states: NaN, infinite or absurd ones are refused; a fair one is taken.
        p.Send(State(2001, [float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0]), DeliveryMethod.ReliableOrdered);
        p.Send(State(2001, [0, 0, 0, float.PositiveInfinity, 0, 0, 0, 0, 0, 1, 0, 0, 0]), DeliveryMethod.ReliableOrdered);
        p.Send(State(2001, [1e9f, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0]), DeliveryMethod.ReliableOrdered);
        p.Send(State(2001, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]), DeliveryMethod.ReliableOrdered); // no rotation
        p.Send(State(2001, GoodState[..7]), DeliveryMethod.ReliableOrdered);                           // cut short
        p.Send(State(2001, GoodState), DeliveryMethod.ReliableOrdered);
        Pump(5, () => sync.m_TimestampCount == 1);
        // Runs on after the first accepted state, so that a second one taken by mistake would
        // still show in the count below.
        Pump(0.3);

        var refused = _host.Net.RefusedByReason;
        Assert.Equal(1, sync.m_TimestampCount);
        Assert.Equal(new Vec3(1, 2, 3), sync.m_BufferedState[0].pos);
        // Only the presence of each reason is checked, because the random messages can fall under
        // the same reasons and raise the counts.
        foreach (var reason in new[] { "truncated", "oversized", "unknown", "not remote-callable", "malformed", "not owner", "not a template", "bad value" })
            Assert.True(refused.ContainsKey(reason), $"nothing refused as {reason}: {string.Join(", ", refused)}");
        // Five are certain: the NaN spawn and the four states with NaN, infinity, 1e9 and no
        // rotation. The state cut to seven values is not among them, as it is too short rather
        // than wrong in value.
        Assert.True(refused["bad value"] >= 5);
        // 314 bad messages were sent: 300 random ones, nine crafted ones and five states.
        Assert.True(_host.Net.Refused >= 300, $"{_host.Net.Refused} refused");
        // The call to "Marked" was valid up to its extra last byte, so the whole message has to be
        // checked before anything is invoked.
        Assert.Empty(caller.calls);
        Log.Written -= count;
        Assert.InRange(refusalLines, 1, 20); // one line per reason at most every two seconds, however many arrive

        // The host runs on: hosting, its own car where it was, only the two fair cars in the scene.
        Assert.Equal(PeerState.Host, _host.Net.State);
        Assert.Equal(new Vec3(5, 0, 5), hostCar.position);
        // The caller's view came with the scene and has no template, so it is left out of the
        // count.
        Assert.Equal(2, Component.FindObjectsOfType<NetView>().Count(v => v.template != null));
    }

    [Fact]
    public void A_peer_without_the_key_is_refused_and_so_is_a_third_connection()
    {
        var (_, _) = Client("some-other-game", out var stranger);
        var (_, _) = Client(NetSettings.connectionKey, out var first);
        // The first client must be connected before the second asks; otherwise timing would decide
        // which of them gets the only place.
        Pump(5, () => first() != null);
        var (_, _) = Client(NetSettings.connectionKey, out var second);
        Pump(5, () => _host.Net.RefusedByReason.ContainsKey("wrong key") && _host.Net.RefusedByReason.ContainsKey("full"));
        Assert.Null(stranger());
        Assert.NotNull(first());
        Assert.Null(second());
        // The stranger's refused request did not use up the place, since the first client still
        // got it.
        Assert.Equal(1, _host.Net.ConnectedPeers);
        Assert.Equal(PeerState.Host, _host.Net.State);
    }

    [Fact]
    public void A_key_that_is_not_utf8_is_refused_by_reason_and_the_next_good_connect_is_answered()
    {
        var errors = new List<string>();
        // The lock keeps the list intact if lines are logged from more than one thread.
        Action<LogLevel, string> watch = (l, m) => { if (l >= LogLevel.Error) lock (errors) errors.Add(m); };
        Log.Written += watch;
        // Log.Written is static, so the handler has to come off even when an assertion fails.
        try
        {
            // The game's own key as the library writes it, with bytes that no UTF-8 decoder takes.
            var w = new NetDataWriter();
            w.Put(NetSettings.connectionKey);
            var bad = w.CopyData();
            // Neither 0xFF nor 0xC0 occurs in valid UTF-8. Overwriting two bytes keeps the request
            // as long as a good one, so only its content can give it away.
            bad[2] = 0xFF; bad[3] = 0xC0;
            var (_, _) = Client(bad, out var stranger);
            var (_, _) = Client([0xFF, 0xFF, 0xC3], out var truncated);    // a length past the end, then half a character
            Pump(5, () => _host.Net.RefusedByReason.TryGetValue("wrong key", out var n) && n >= 2);
            Assert.Equal(2, _host.Net.RefusedByReason["wrong key"]);

            var (_, _) = Client(NetSettings.connectionKey, out var good);
            Pump(5, () => good() != null);
            Assert.NotNull(good());
            Assert.Null(stranger());
            Assert.Null(truncated());
            // A refused key is an ordinary event, so it must not leave an error in the log.
            Assert.Empty(errors);
        }
        finally { Log.Written -= watch; }
    }

    [Fact]
    public void After_a_flood_of_50000_datagrams_the_next_connect_is_answered()
    {
        // Garbage and unconnected messages, to the loopback only, as fast as one socket sends them.
        using (var raw = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var to = new IPEndPoint(IPAddress.Loopback, _host.Net.Port);
            var dice = new Random(21);
            var buffer = new byte[64];
            for (int i = 0; i < 50_000; i++)
            {
                dice.NextBytes(buffer);
                // Lengths cycle from 1 to 64: i = 0 sends one byte, i = 63 sends 64, and i = 64
                // starts again at one.
                raw.Send(buffer, 1 + i % buffer.Length, to);
                // 100 host frames are spread over the flood, so the host has to handle part of it
                // while more arrives.
                if (i % 500 == 0) _host.Frame();
            }
        }
        var (_, _) = Client(NetSettings.connectionKey, out var good);
        // Waits twice as long as the other tests, since the host may still have datagrams to work
        // through.
        Pump(10, () => good() != null);
        Assert.NotNull(good());
        Assert.Equal(PeerState.Host, _host.Net.State);
    }
}
