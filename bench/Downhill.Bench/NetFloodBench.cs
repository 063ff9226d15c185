using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Downhill.Engine;
using Downhill.Engine.Net;

namespace Downhill.Bench;

/// <summary>
/// A host on the loopback takes 50,000 datagrams of garbage (seeded, from one socket, as fast as it sends) and
/// then a joiner's connect: how long the host takes to answer it, against the same connect to a host that was
/// left alone, in the same run. Nothing leaves the machine.
/// </summary>
public static class NetFloodBench
{
    const int Datagrams = 50_000;

    public static int Run()
    {
        AppState.Reset();
        Log.ConsoleLevel = LogLevel.Error;

        Runtime Device()
        {
            var b = EngineBackends.Headless();
            b.Net = new NetSession(new LiteNetTransport { BindAddress = IPAddress.Loopback });
            var rt = new Runtime(b);
            rt.SceneList.Add("net", _ => { });
            rt.LoadNow("net");
            return rt;
        }
        static void Frame(Runtime rt) { rt.MakeCurrent(); rt.Frame(1f / 60f); }

        // Hosts and joiners frame at the game's pace: a frame, then the rest of its 1/60 s asleep.
        double ConnectMs(Runtime host, int port)
        {
            var joiner = Device();
            joiner.MakeCurrent();
            Network.Connect("127.0.0.1", port);
            var sw = Stopwatch.StartNew();
            while (joiner.Backends.Net.State != PeerState.Client && sw.Elapsed.TotalSeconds < 10)
            {
                Frame(host); Frame(joiner);
                Thread.Sleep(16);
            }
            double ms = joiner.Backends.Net.State == PeerState.Client ? sw.Elapsed.TotalMilliseconds : double.NaN;
            joiner.MakeCurrent();
            Network.Disconnect(200);
            joiner.Dispose();
            for (int i = 0; i < 10; i++) { Frame(host); Thread.Sleep(16); }     // the host sees the joiner go
            return ms;
        }

        var host = Device();
        host.MakeCurrent();
        if (!Network.BeginHosting(1, 0, false)) { Console.Error.WriteLine("net-flood benchmark: cannot host"); return 1; }
        int port = host.Backends.Net.Port;
        for (int i = 0; i < 10; i++) Frame(host);

        double baseline = ConnectMs(host, port);

        // Half garbage, a quarter discovery asks with a foreign key, a quarter connection requests whose key is
        // not even UTF-8, replayed from 64 sockets so that each looks like a new peer.
        byte[] request = CapturedRequest([0x04, 0x00, 0xFF, 0xC0, 0xFE]);
        byte[] find = CapturedUnconnected("find:some-other-game"u8.ToArray());
        var flood = Stopwatch.StartNew();
        var sockets = Enumerable.Range(0, 64).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))).ToArray();
        try
        {
            var to = new IPEndPoint(IPAddress.Loopback, port);
            var dice = new Random(21);
            var buffer = new byte[64];
            for (int i = 0; i < Datagrams; i++)
            {
                var socket = sockets[i % sockets.Length];
                switch (i % 4)
                {
                    case 0: socket.Send(request, request.Length, to); break;
                    case 1: socket.Send(find, find.Length, to); break;
                    default: dice.NextBytes(buffer); socket.Send(buffer, 1 + i % buffer.Length, to); break;
                }
                if (i % 1000 == 0) Frame(host);
            }
        }
        finally { foreach (var u in sockets) u.Dispose(); }
        double floodMs = flood.Elapsed.TotalMilliseconds;
        double afterFlood = ConnectMs(host, port);

        var refused = host.Backends.Net.RefusedByReason.GetValueOrDefault("wrong key");
        var report = new Report("net-flood")
            .Add("datagrams", Datagrams)
            .Add("flood_ms", Math.Round(floodMs, 1))
            .Add("connect_answered_ms_baseline", Math.Round(baseline, 1))
            .Add("connect_answered_ms_after_flood", Math.Round(afterFlood, 1))
            .Add("ratio", Math.Round(afterFlood / baseline, 3))
            .Add("requests_refused_wrong_key", refused)
            .Add("within_target", afterFlood < 1000);
        host.MakeCurrent(); host.Dispose();
        return report.Print();
    }

    /// <summary>The first datagram a LiteNetLib client sends to a loopback socket of ours when it connects with these bytes.</summary>
    static byte[] CapturedRequest(byte[] key) => Capture((client, at) => client.Connect(at, key));

    /// <summary>The datagram of an unconnected message as LiteNetLib sends it.</summary>
    static byte[] CapturedUnconnected(byte[] text) => Capture((client, at) => client.SendUnconnectedMessage(text, at));

    static byte[] Capture(Action<LiteNetLib.NetManager, IPEndPoint> send)
    {
        using var trap = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        trap.Client.ReceiveTimeout = 5000;
        var client = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener()) { UnconnectedMessagesEnabled = true };
        client.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        try
        {
            send(client, (IPEndPoint)trap.Client.LocalEndPoint!);
            IPEndPoint? from = null;
            return trap.Receive(ref from);
        }
        finally { client.Stop(); }
    }
}
