using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Downhill.Host;

/// <summary>
/// The network game of one runtime: peer state, the shared clock, view identities, remote calls, kept spawns
/// and state updates, on top of a datagram transport. Everything runs on the main thread, in <see cref="Update"/>
/// (once a frame, after input) and in the calls of the components.
/// Every message from the network is treated as hostile: it is length-checked, must name a known view, a
/// registered template or a remote-callable operation, must come from the owner of what it changes, and may
/// carry only finite, sensible numbers. A refused message changes nothing and is counted by reason.
/// </summary>
public sealed partial class NetSession : INetTransportEvents, IDisposable
{
    /// <summary>Templates the network may spawn, by name.</summary>
    internal static readonly Dictionary<string, Func<SceneObject>> Templates = new(StringComparer.Ordinal);

    const byte MsgWelcome = 1, MsgTimeRequest = 2, MsgTimeReply = 3, MsgRpc = 4, MsgSpawn = 5, MsgDestroy = 6, MsgState = 7;
    const int HostActor = 1, ViewsPerActor = 1000, MaxArgs = 4;
    /// <summary>Placements beyond this distance from the origin are not a car on a course.</summary>
    const float MaxCoordinate = 1e5f;

    readonly INetTransport _transport;
    readonly Stopwatch _wall = Stopwatch.StartNew();

    public NetSession(INetTransport transport) { _transport = transport; }

    /// <summary>The local clock in seconds; tests put their own here. The network runs on the wall clock.</summary>
    public Func<double>? Clock;

    double LocalNow => Clock != null ? Clock() : _wall.Elapsed.TotalSeconds;

    public PeerState State { get; private set; }
    /// <summary>Seconds on the host's clock: the host's own, the joiner's corrected by the estimated offset.</summary>
    public double Time => LocalNow + Offset;
    /// <summary>The joiner's estimate of host clock minus its own; 0 on the host.</summary>
    public double Offset { get; private set; }
    public string OwnAddress => _transport.OwnAddress;
    public int Port => _transport.LocalPort;
    public int ConnectedPeers => State == PeerState.Host ? _actorOfPeer.Count : State == PeerState.Client ? 1 : 0;
    /// <summary>This device's actor number: 1 for the host, the host's pick for a joiner.</summary>
    public int Actor => _myActor;

    // ---- counters (the report's net section) --------------------------------------------------------------
    public long MessagesSent, MessagesReceived, StatesSent, StatesReceived;
    public readonly SortedDictionary<string, long> RefusedByReason = new(StringComparer.Ordinal);
    public long Refused { get { long n = 0; foreach (var v in RefusedByReason.Values) n += v; return n; } }
    /// <summary>Bytes of the last state update sent (whole message).</summary>
    public int LastStateBytes { get; private set; }

    int _myActor = HostActor;
    int _nextActor = 2;
    readonly Dictionary<int, int> _actorOfPeer = new();
    int _hostPeer = -1;
    bool _hostStartedPending, _joinedPending;
    readonly List<int> _peerLeftPending = new();
    double _bestRoundTrip = double.PositiveInfinity, _nextTimeRequest;
    int _nextSpawn;

    readonly Dictionary<int, NetView> _views = new();
    readonly List<NetView> _owned = new();
    Scene? _idScene;
    int _nextSceneId;

    sealed record Kept(int Origin, int Group, byte[] Data);
    readonly List<Kept> _kept = new();

    readonly List<FoundHost> _found = new();
    public IReadOnlyList<FoundHost> Found => _found;

    readonly WireWriter _w = new(NetSettings.MaxMessage);
    readonly SyncStream _stream = new(true);

    // ---- views ------------------------------------------------------------------------------------------------

    internal void Register(NetView v)
    {
        if (v.viewId == 0)
        {
            // Scene views are numbered in creation order, which is the same on every device that builds the scene.
            var scene = Runtime.Current.ActiveScene;
            if (scene != _idScene) { _idScene = scene; _nextSceneId = 0; }
            v.viewId = ++_nextSceneId;
        }
        if (_views.TryGetValue(v.viewId, out var other) && other != v && !other.isDestroyed)
        {
            Log.Error($"network: view {v.viewId} of '{v.gameObject.name}' is taken by '{other.gameObject.name}'; it will not be synchronised");
            return;
        }
        _views[v.viewId] = v;
        v.Registered = true;
        if (v.isMine) _owned.Add(v);
    }

    internal void Unregister(NetView v)
    {
        if (!v.Registered) return;
        v.Registered = false;
        if (_views.TryGetValue(v.viewId, out var cur) && cur == v) _views.Remove(v.viewId);
        _owned.Remove(v);
    }

    public NetView? View(int id) => _views.GetValueOrDefault(id);

    // ---- hosting and joining ----------------------------------------------------------------------------------

    public bool BeginHosting(int maxPeers, int port, bool useNat)
    {
        if (State != PeerState.Disconnected) { Log.Warn($"network: cannot host while {State.ToString().ToLowerInvariant()}"); return false; }
        if (useNat) Log.Info("network: NAT traversal is not used on a local network; hosting without it");
        if (port < 0 || port > 65535) { Log.Error($"network: cannot host on port {port}"); return false; }
        if (!_transport.StartHost(port, Math.Clamp(maxPeers, 1, 8), NetSettings.connectionKey)) return false;
        ResetSession();
        State = PeerState.Host;
        _myActor = HostActor;
        _hostStartedPending = true;
        Log.Info($"network: hosting on {OwnAddress}:{Port}");
        return true;
    }

    /// <summary>Connects to a host; the address must be IPv4 in dotted form (no name lookups of typed text).</summary>
    public bool Connect(string address, int port)
    {
        if (State != PeerState.Disconnected) { Log.Warn($"network: cannot connect while {State.ToString().ToLowerInvariant()}"); return false; }
        if (!IsDottedIPv4(address)) { Log.Warn($"network: cannot connect to '{Printable(address)}': not an IPv4 address"); return false; }
        if (port <= 0 || port > 65535) { Log.Warn($"network: cannot connect to port {port}"); return false; }
        if (!_transport.Connect(address, port, NetSettings.connectionKey)) return false;
        ResetSession();
        State = PeerState.Connecting;
        Log.Info($"network: connecting to {address}:{port}");
        return true;
    }

    public static bool IsDottedIPv4(string text) =>
        text.Count(c => c == '.') == 3 && text.All(c => c == '.' || char.IsAsciiDigit(c)) &&
        IPAddress.TryParse(text, out var ip) && ip.AddressFamily == AddressFamily.InterNetwork;

    public void Disconnect(int timeoutMs)
    {
        if (State == PeerState.Disconnected && _transport.LocalPort == 0) return;
        _transport.Disconnect(Math.Max(0, timeoutMs));
        if (State != PeerState.Disconnected) Log.Info("network: left the network game");
        State = PeerState.Disconnected;
        ResetSession();
    }

    void ResetSession()
    {
        _actorOfPeer.Clear();
        _hostPeer = -1;
        _kept.Clear();
        _hostStartedPending = _joinedPending = false;
        _peerLeftPending.Clear();
        Offset = 0;
        _bestRoundTrip = double.PositiveInfinity;
        _nextTimeRequest = 0;
    }

    public void Discover(int port)
    {
        _found.Clear();
        _transport.Discover(NetSettings.discoveryAddress, port, NetSettings.connectionKey);
    }

    public void Dispose()
    {
        try { _transport.Disconnect(0); } catch (Exception e) { Log.Warn($"network: closing failed: {e.Message}"); }
        _transport.Dispose();
    }

    // ---- the frame ----------------------------------------------------------------------------------------------

    /// <summary>Once a frame, after input: network events, the hooks they raise, clock requests and state updates.</summary>
    public void Update()
    {
        if (State == PeerState.Disconnected && _transport.LocalPort == 0 && !_hostStartedPending) return;
        try { _transport.Poll(this); }
        catch (Exception e) { Log.Error($"network: polling failed: {e.GetType().Name}: {e.Message}"); }
        RaisePending();
        if (State == PeerState.Client && LocalNow >= _nextTimeRequest) RequestTime();
        SendStates();
    }

    void RaisePending()
    {
        if (_hostStartedPending) { _hostStartedPending = false; RaiseAll("onHostStarted", static c => c.onHostStarted()); }
        if (_joinedPending) { _joinedPending = false; RaiseAll("onJoinedHost", static c => c.onJoinedHost()); }
        while (_peerLeftPending.Count > 0)
        {
            int actor = _peerLeftPending[0];
            _peerLeftPending.RemoveAt(0);
            RaiseAll("onPeerLeft", c => c.onPeerLeft(actor));
        }
    }

    static void RaiseAll(string hook, Action<Component> call)
    {
        var rt = Runtime.Current;
        foreach (var c in rt.FindComponents<Component>()) rt.Guard(c, hook, call);
    }

    void SendStates()
    {
        bool anyone = State == PeerState.Client || (State == PeerState.Host && _actorOfPeer.Count > 0);
        if (!anyone || _owned.Count == 0) return;
        double now = Time;
        var rt = Runtime.Current;
        for (int i = 0; i < _owned.Count; i++)
        {
            var v = _owned[i];
            if (v.observed == null || v.template == null || !v.isActiveAndEnabled || now < v.NextSend) continue;
            double interval = 1.0 / Math.Clamp(v.sendRate, 1f, 60f);
            v.NextSend = now - v.NextSend > interval ? now + interval : v.NextSend + interval;
            _stream.BeginWrite();
            try { v.observed.onSyncState(_stream, new NetMessageInfo(0, now)); }
            catch (Exception e) { rt.Report(v.observed, "onSyncState", e); continue; }
            _w.Begin(MsgState);
            _w.PutVarint(v.viewId);
            _w.PutDouble(now);
            _w.PutBytes(_stream.Written);
            SendToAll(false);
            StatesSent++;
            LastStateBytes = _w.Length;
        }
    }

    void RequestTime()
    {
        _nextTimeRequest = LocalNow + 1.0;
        _w.Begin(MsgTimeRequest);
        _w.PutDouble(LocalNow);
        SendTo(_hostPeer, true);
    }

    void SendToAll(bool reliable)
    {
        var data = _w.Written;
        if (State == PeerState.Client) { SendTo(_hostPeer, reliable); return; }
        foreach (var peer in _actorOfPeer.Keys) { _transport.Send(peer, data, reliable); MessagesSent++; }
    }

    void SendTo(int peer, bool reliable)
    {
        if (peer < 0) return;
        _transport.Send(peer, _w.Written, reliable);
        MessagesSent++;
    }
}
