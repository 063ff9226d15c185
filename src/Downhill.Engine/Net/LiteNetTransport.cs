using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Downhill.Engine.Net;

/// <summary>
/// The network session's datagrams on LiteNetLib: one manager, polled on the main thread. Connection requests
/// are checked here (the key, the number of peers) before a peer exists; messages pass to the session as bytes.
/// </summary>
public sealed class LiteNetTransport : INetTransport
{
    const string FindPrefix = "find:", HerePrefix = "here:";
    const int MaxKey = 128;

    readonly EventBasedNetListener _listener = new();
    NetManager? _net;
    INetTransportEvents? _sink;
    string _key = "";
    // The key as a peer of ours sends it in its connection request: compared byte for byte, never decoded, so
    // that no peer's bytes can make the text decoder throw.
    byte[] _keyBytes = Array.Empty<byte>();
    int _maxPeers;
    bool _hosting;
    readonly Dictionary<int, NetPeer> _peers = new();

    /// <summary>
    /// Simulated one-way latency in milliseconds and loss in percent, for benchmarks and tests. LiteNetLib's own
    /// simulation is compiled out of its release package, so outgoing messages wait here instead; only
    /// unreliable ones are lost, as a lost reliable packet would only come again later.
    /// </summary>
    public int SimulatedLatencyMs, SimulatedLossPercent;
    readonly Random _lossDice = new(7);
    readonly Queue<(long Due, int Peer, byte[] Data, bool Reliable)> _delayed = new();
    readonly System.Diagnostics.Stopwatch _simClock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>Address the socket binds to; tests bind the loopback so nothing leaves the machine.</summary>
    public IPAddress BindAddress = IPAddress.Any;

    /// <summary>The library's own messages (a bad datagram, a socket hiccup) go into our log, never to stdout.</summary>
    sealed class LibraryLog : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            // A flood of bad datagrams is a line each here: debug detail. Socket errors reach us as events.
            if (!Log.Wants(LogLevel.Debug)) return;
            string text;
            try { text = args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str; }
            catch (FormatException) { text = str; }
            Log.Debug("network library: " + text);
        }
    }

    static LiteNetTransport() => NetDebug.Logger ??= new LibraryLog();

    public LiteNetTransport()
    {
        _listener.ConnectionRequestEvent += OnRequest;
        _listener.PeerConnectedEvent += p => { _peers[p.Id] = p; _sink?.PeerConnected(p.Id); };
        _listener.PeerDisconnectedEvent += (p, info) =>
        {
            bool known = _peers.Remove(p.Id);
            if (known || !_hosting) _sink?.PeerDisconnected(p.Id);
        };
        _listener.NetworkReceiveEvent += (p, reader, channel, method) =>
        {
            if (_peers.ContainsKey(p.Id)) _sink?.Received(p.Id, reader.GetRemainingBytesSpan());
        };
        _listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        _listener.NetworkErrorEvent += (ep, err) => Log.Warn($"network: socket error {err} with {ep}");
    }

    NetManager Manager()
    {
        if (_net != null) return _net;
        _net = new NetManager(_listener)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = 5000,
            MaxConnectAttempts = 10,
            ReconnectDelay = 300,
            // Our messages fit one packet; a peer must not make the library gather megabytes of fragments.
            MaxFragmentsCount = 2,
        };
        return _net;
    }

    public bool StartHost(int port, int maxPeers, string key)
    {
        Close();
        _key = key; _maxPeers = maxPeers; _hosting = true;
        var keyWriter = new NetDataWriter();
        keyWriter.Put(key);
        _keyBytes = keyWriter.CopyData();
        var net = Manager();
        net.BroadcastReceiveEnabled = true;
        bool ok;
        try { ok = net.Start(BindAddress, IPAddress.IPv6None, port); }
        catch (SocketException e) { Log.Error($"network: cannot listen on port {port}: {e.Message}"); ok = false; }
        if (!ok)
        {
            Log.Error($"network: cannot listen on port {port} (is another copy of the game hosting?)");
            Close();
        }
        return ok;
    }

    public bool Connect(string address, int port, string key)
    {
        if (!IPAddress.TryParse(address, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork) return false;
        if (_hosting) Close();
        _key = key; _hosting = false;
        var net = Manager();
        if (!net.IsRunning && !net.Start(BindAddress, IPAddress.IPv6None, 0)) { Log.Error("network: cannot open a socket"); Close(); return false; }
        var w = new NetDataWriter();
        w.Put(key);
        return net.Connect(new IPEndPoint(ip, port), w) != null;
    }

    void OnRequest(ConnectionRequest request)
    {
        if (!_hosting || _net == null) { request.RejectForce(); return; }
        var data = request.Data;
        bool keyMatches = data.AvailableBytes == _keyBytes.Length && data.GetRemainingBytesSpan().SequenceEqual(_keyBytes);
        if (!keyMatches)
        {
            request.Reject();
            _sink?.Refused("wrong key");
            return;
        }
        if (_peers.Count >= _maxPeers || _net.ConnectedPeersCount >= _maxPeers)
        {
            request.Reject();
            _sink?.Refused("full");
            return;
        }
        request.Accept();
    }

    void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (_net == null || reader.AvailableBytes > MaxKey + 16) return;
        string text;
        try { text = Encoding.UTF8.GetString(reader.GetRemainingBytesSpan()); }
        catch (ArgumentException) { return; }
        if (_hosting && text == FindPrefix + _key)
        {
            // Answer only a request that carries our key, and only to its sender.
            _net.SendUnconnectedMessage(Encoding.UTF8.GetBytes($"{HerePrefix}{_key}:{_net.LocalPort}"), from);
        }
        else if (!_hosting && text.StartsWith(HerePrefix + _key + ":", StringComparison.Ordinal) &&
                 int.TryParse(text.AsSpan(HerePrefix.Length + _key.Length + 1), out int port) && port is > 0 and < 65536 &&
                 from.AddressFamily == AddressFamily.InterNetwork)
        {
            _sink?.HostFound(from.Address.ToString(), port);
        }
    }

    public void Discover(string address, int port, string key)
    {
        if (!IPAddress.TryParse(address, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork)
        {
            Log.Warn($"network: discovery address '{address}' is not an IPv4 address");
            return;
        }
        if (_hosting) return;
        _key = key;
        var net = Manager();
        if (!net.IsRunning && !net.Start(BindAddress, IPAddress.IPv6None, 0)) { Log.Error("network: cannot open a socket"); return; }
        net.SendUnconnectedMessage(Encoding.UTF8.GetBytes(FindPrefix + key), new IPEndPoint(ip, port));
    }

    public void Disconnect(int timeoutMs)
    {
        if (_net == null) return;
        _sink = null;
        _net.DisconnectAll();
        // Give the goodbyes a moment to leave, bounded by the time-out.
        var until = DateTime.UtcNow.AddMilliseconds(Math.Min(timeoutMs, 1000));
        while (_net.ConnectedPeersCount > 0 && DateTime.UtcNow < until)
        {
            _net.PollEvents();
            Thread.Sleep(5);
        }
        Close();
    }

    void Close()
    {
        _delayed.Clear();
        _net?.Stop(true);
        _net = null;
        _peers.Clear();
        _hosting = false;
    }

    public void Poll(INetTransportEvents events)
    {
        if (_net == null) return;
        while (_delayed.Count > 0 && _delayed.Peek().Due <= _simClock.ElapsedMilliseconds)
        {
            var d = _delayed.Dequeue();
            SendNow(d.Peer, d.Data, d.Reliable);
        }
        _sink = events;
        try { _net.PollEvents(); }
        finally { _sink = null; }
    }

    public void Send(int peer, ReadOnlySpan<byte> data, bool reliable)
    {
        if (SimulatedLatencyMs > 0 || SimulatedLossPercent > 0)
        {
            if (!reliable && _lossDice.Next(100) < SimulatedLossPercent) return;
            _delayed.Enqueue((_simClock.ElapsedMilliseconds + SimulatedLatencyMs, peer, data.ToArray(), reliable));
            return;
        }
        SendNow(peer, data, reliable);
    }

    void SendNow(int peer, ReadOnlySpan<byte> data, bool reliable)
    {
        if (_peers.TryGetValue(peer, out var p))
            p.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
    }

    public int RoundTripMs(int peer) => _peers.TryGetValue(peer, out var p) ? p.RoundTripTime : 0;
    public int LocalPort => _net != null && _net.IsRunning ? _net.LocalPort : 0;

    public string OwnAddress => LocalAddress();

    /// <summary>The first up, non-loopback IPv4 address, private ranges first; the loopback when there is none.</summary>
    public static string LocalAddress()
    {
        try
        {
            IPAddress? best = null;
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var ua in ni.GetIPProperties().UnicastAddresses)
                {
                    var a = ua.Address;
                    if (a.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(a)) continue;
                    if (IsPrivate(a)) return a.ToString();
                    best ??= a;
                }
            }
            if (best != null) return best.ToString();
        }
        catch (NetworkInformationException) { }
        return "127.0.0.1";
    }

    static bool IsPrivate(IPAddress a)
    {
        var b = a.GetAddressBytes();
        return b[0] == 10 || (b[0] == 172 && b[1] >= 16 && b[1] < 32) || (b[0] == 192 && b[1] == 168);
    }

    public void Dispose() => Close();
}
