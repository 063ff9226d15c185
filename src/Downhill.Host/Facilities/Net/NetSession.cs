using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;

namespace Downhill.Host;

/// <summary>
/// The network game of one runtime: peer state, the shared clock, view identities, remote calls, kept spawns
/// and state updates, on top of a datagram transport. Everything runs on the main thread, in <see cref="Update"/>
/// (once a frame, after input) and in the calls of the components.
/// Every message from the network is treated as hostile: it is length-checked, must name a known view, a
/// registered template or a remote-callable operation, must come from the owner of what it changes, and may
/// carry only finite, sensible numbers. A refused message changes nothing and is counted by reason.
/// </summary>
public sealed class NetSession : INetTransportEvents, IDisposable
{
    /// <summary>Templates the network may spawn, by name.</summary>
    internal static readonly Dictionary<string, Func<SceneObject>> Templates = new(StringComparer.Ordinal);

    const byte MsgWelcome = 1, MsgTimeRequest = 2, MsgTimeReply = 3, MsgRpc = 4, MsgSpawn = 5, MsgDestroy = 6, MsgState = 7;
    const int HostActor = 1, ViewsPerActor = 1000, MaxName = 64, MaxArgs = 4;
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

    readonly byte[] _out = new byte[NetSettings.MaxMessage];
    int _outLen;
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
            Begin(MsgState);
            PutVarint(v.viewId);
            PutDouble(now);
            PutBytes(_stream.Written);
            SendToAll(false);
            StatesSent++;
            LastStateBytes = _outLen;
        }
    }

    void RequestTime()
    {
        _nextTimeRequest = LocalNow + 1.0;
        Begin(MsgTimeRequest);
        PutDouble(LocalNow);
        SendTo(_hostPeer, true);
    }

    // ---- spawning ---------------------------------------------------------------------------------------------

    public SceneObject? Spawn(string template, Vec3 position, Quat rotation, int group)
    {
        if (!Templates.ContainsKey(template)) { Log.Error($"network: '{Printable(template)}' is not a template that can be spawned"); return null; }
        if (!FinitePlacement(position, rotation)) { Log.Error($"network: refused to spawn '{template}' at a placement that is not finite"); return null; }
        if ((uint)group > 255) group = 0;
        int id = AllocateViewId();
        var obj = Instantiate(template, id, 0, position, rotation);
        if (obj == null) return null;
        if (State is PeerState.Host or PeerState.Client)
        {
            Begin(MsgSpawn);
            PutInt(_myActor);
            PutVarint(id);
            PutString(template);
            PutVec3(position);
            PutQuat(rotation);
            PutByte((byte)group);
            if (State == PeerState.Host) _kept.Add(new Kept(_myActor, group, _out.AsSpan(0, _outLen).ToArray()));
            SendToAll(true);
        }
        return obj;
    }

    int AllocateViewId()
    {
        for (int k = 0; k < ViewsPerActor - 1; k++)
        {
            _nextSpawn = _nextSpawn % (ViewsPerActor - 1) + 1;
            int id = _myActor * ViewsPerActor + _nextSpawn;
            if (!_views.ContainsKey(id)) return id;
        }
        throw new InvalidOperationException("no free network identities");
    }

    SceneObject? Instantiate(string template, int viewId, int owner, Vec3 position, Quat rotation)
    {
        var rt = Runtime.Current;
        SceneObject obj;
        NetView? view = null;
        try
        {
            obj = rt.BuildDeferred(Templates[template], o =>
            {
                view = o.GetComponent<NetView>();
                if (view == null) return;
                view.viewId = viewId;
                view.ownerId = owner;
                view.template = template;
                o.position = position;
                o.rotation = Quat.Normalize(rotation);
            });
        }
        catch (Exception e) { Log.Error($"network: template '{template}' failed to build: {e.GetType().Name}: {e.Message}"); return null; }
        if (view == null) { Log.Error($"network: template '{template}' has no NetView"); obj.Destroy(); return null; }
        foreach (var c in obj.GetComponentsInChildren<Component>()) rt.Guard(c, "onNetworkSpawned", static x => x.onNetworkSpawned());
        return obj;
    }

    public void RemoveKept(int peerId, int group) => _kept.RemoveAll(k => k.Origin == peerId && k.Group == group);

    public void DestroyPeerObjects(int peerId)
    {
        if (peerId == 0 || peerId == _myActor) return;
        foreach (var v in _views.Values.ToArray())
            if (v.ownerId == peerId && v.template != null) v.gameObject.Destroy();
    }

    // ---- remote calls -------------------------------------------------------------------------------------------

    public void Rpc(NetView view, string operation, RpcTarget target, bool keep, object[] args)
    {
        if (args.Length > MaxArgs) throw new ArgumentException($"at most {MaxArgs} arguments", nameof(args));
        if (target == RpcTarget.All) InvokeLocal(view, operation, args, fromNetwork: false);
        if (State is not (PeerState.Host or PeerState.Client)) return;
        Begin(MsgRpc);
        PutVarint(view.viewId);
        PutString(operation);
        PutByte((byte)target);
        PutByte((byte)args.Length);
        foreach (var a in args)
        {
            switch (a)
            {
                case int i: PutByte(1); PutInt(i); break;
                case float f: PutByte(2); PutFloat(f); break;
                case string s: PutByte(3); PutString(s); break;
                default: throw new ArgumentException($"a remote call cannot carry {a?.GetType().Name ?? "null"}");
            }
        }
        if (keep && State == PeerState.Host) _kept.Add(new Kept(_myActor, 0, _out.AsSpan(0, _outLen).ToArray()));
        SendToAll(true);
    }

    static readonly Dictionary<(Type, string), MethodInfo?> CallableCache = new();

    static MethodInfo? Callable(Type t, string name)
    {
        lock (CallableCache)
        {
            if (CallableCache.TryGetValue((t, name), out var m)) return m;
            m = null;
            foreach (var mi in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (mi.Name == name && mi.GetCustomAttribute<RemoteCallableAttribute>() != null) { m = mi; break; }
            return CallableCache[(t, name)] = m;
        }
    }

    /// <returns>false when no component of the view's object has a remote-callable operation of that name and these arguments.</returns>
    bool InvokeLocal(NetView view, string operation, object[] args, bool fromNetwork)
    {
        if (view.isDestroyed || !view.gameObject.activeInHierarchy) return !fromNetwork;
        bool any = false;
        var rt = Runtime.Current;
        foreach (var c in view.gameObject.components.ToArray())
        {
            if (c.isDestroyed || !c.enabled) continue;
            var m = Callable(c.GetType(), operation);
            if (m == null || !ArgsFit(m, args)) continue;
            any = true;
            rt.Guard(c, () => m.Invoke(c, args.Length == 0 ? null : args));
        }
        if (!any && !fromNetwork) Log.Warn($"network: '{view.gameObject.name}' has no remote-callable {operation}");
        return any;
    }

    static bool ArgsFit(MethodInfo m, object[] args)
    {
        var ps = m.GetParameters();
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++) if (ps[i].ParameterType != args[i].GetType()) return false;
        return true;
    }

    // ---- transport events ---------------------------------------------------------------------------------------

    void INetTransportEvents.PeerConnected(int peer)
    {
        if (State == PeerState.Connecting) { _hostPeer = peer; return; }
        if (State != PeerState.Host) return;
        int actor = _nextActor++;
        _actorOfPeer[peer] = actor;
        Begin(MsgWelcome);
        PutInt(actor);
        PutDouble(Time);
        SendTo(peer, true);
        // Kept spawns and calls, in the order they were made, so a late joiner sees the cars already there.
        foreach (var k in _kept) { _transport.Send(peer, k.Data, true); MessagesSent++; }
        Log.Info($"network: peer {actor} joined");
    }

    void INetTransportEvents.PeerDisconnected(int peer)
    {
        if (State == PeerState.Host)
        {
            if (!_actorOfPeer.Remove(peer, out int actor)) return;
            Log.Info($"network: peer {actor} left");
            _peerLeftPending.Add(actor);
            return;
        }
        if (State is PeerState.Connecting or PeerState.Client)
        {
            Log.Info(State == PeerState.Connecting ? "network: could not connect to the host" : "network: the host has gone");
            State = PeerState.Disconnected;
            _transport.Disconnect(0);
            ResetSession();
        }
    }

    void INetTransportEvents.Refused(string reason) => Refuse(reason, "connection");

    void INetTransportEvents.HostFound(string address, int port)
    {
        var h = new FoundHost(address, port);
        if (_found.Count < 8 && !_found.Contains(h)) _found.Add(h);
    }

    void INetTransportEvents.Received(int peer, ReadOnlySpan<byte> data)
    {
        MessagesReceived++;
        if (data.Length == 0) { Refuse("truncated", "empty message"); return; }
        if (data.Length > NetSettings.MaxMessage) { Refuse("oversized", $"{data.Length} bytes"); return; }
        int actor;
        if (State == PeerState.Host) { if (!_actorOfPeer.TryGetValue(peer, out actor)) { Refuse("unknown peer", "message"); return; } }
        else if (State is PeerState.Client or PeerState.Connecting) actor = HostActor;
        else return;
        try { Handle(actor, peer, data); }
        catch (NetRefusedException e) { Refuse(e.Reason, MessageName(data[0])); }
    }

    static string MessageName(byte type) => type switch
    {
        MsgWelcome => "welcome", MsgTimeRequest => "time request", MsgTimeReply => "time reply", MsgRpc => "remote call",
        MsgSpawn => "spawn", MsgDestroy => "destroy", MsgState => "state update", _ => $"message type {type}",
    };

    void Handle(int actor, int peer, ReadOnlySpan<byte> data)
    {
        var r = new Reader(data);
        byte type = r.Byte();
        switch (type)
        {
            case MsgWelcome:
            {
                int me = r.Int();
                double hostTime = r.Double();
                r.End();
                if (State != PeerState.Connecting || me < 2 || me > 1_000_000 || !double.IsFinite(hostTime)) throw new NetRefusedException("unexpected");
                _myActor = me;
                _hostPeer = peer;
                Offset = hostTime - LocalNow;
                State = PeerState.Client;
                _joinedPending = true;
                RequestTime();
                Log.Info($"network: joined the host as peer {me}");
                break;
            }
            case MsgTimeRequest:
            {
                double t0 = r.Double();
                r.End();
                if (State != PeerState.Host || !double.IsFinite(t0)) throw new NetRefusedException("unexpected");
                Begin(MsgTimeReply);
                PutDouble(t0);
                PutDouble(Time);
                SendTo(peer, true);
                break;
            }
            case MsgTimeReply:
            {
                double t0 = r.Double(), hostTime = r.Double();
                r.End();
                double now = LocalNow, rtt = now - t0;
                if (State != PeerState.Client || !double.IsFinite(hostTime) || !(rtt >= 0 && rtt < 10)) throw new NetRefusedException("unexpected");
                // The reply with the shortest round trip says most about the offset; the host's clock was read halfway.
                if (rtt <= _bestRoundTrip * 1.25 || rtt < 0.002)
                {
                    _bestRoundTrip = Math.Min(_bestRoundTrip, rtt);
                    Offset = hostTime + rtt / 2 - now;
                }
                break;
            }
            case MsgRpc:
            {
                int viewId = r.Varint();
                string name = r.String();
                byte target = r.Byte();
                int argc = r.Byte();
                if (argc > MaxArgs || target > 1) throw new NetRefusedException("malformed");
                var args = argc == 0 ? Array.Empty<object>() : new object[argc];
                for (int i = 0; i < argc; i++)
                {
                    args[i] = r.Byte() switch
                    {
                        1 => r.Int(),
                        2 => r.Float(),
                        3 => r.String(),
                        _ => throw new NetRefusedException("malformed"),
                    };
                }
                r.End();
                if (!_views.TryGetValue(viewId, out var view)) throw new NetRefusedException("unknown view");
                if (!InvokeLocal(view, name, args, fromNetwork: true)) throw new NetRefusedException("not remote-callable");
                break;
            }
            case MsgSpawn:
            {
                int owner = r.Int();
                int viewId = r.Varint();
                string template = r.String();
                var pos = r.Vec3();
                var rot = r.Quat();
                int group = r.Byte();
                r.End();
                if (owner != actor || viewId / ViewsPerActor != actor || viewId % ViewsPerActor == 0) throw new NetRefusedException("not owner");
                if (!Templates.ContainsKey(template)) throw new NetRefusedException("not a template");
                if (!FinitePlacement(pos, rot)) throw new NetRefusedException("bad value");
                if (_views.ContainsKey(viewId)) throw new NetRefusedException("view taken");
                if (State == PeerState.Host) _kept.Add(new Kept(actor, group, data.ToArray()));
                Instantiate(template, viewId, actor, pos, rot);
                break;
            }
            case MsgDestroy:
            {
                int viewId = r.Varint();
                r.End();
                if (!_views.TryGetValue(viewId, out var view)) throw new NetRefusedException("unknown view");
                if (view.ownerId != actor || view.template == null) throw new NetRefusedException("not owner");
                view.gameObject.Destroy();
                break;
            }
            case MsgState:
            {
                int viewId = r.Varint();
                double stamp = r.Double();
                var payload = r.Rest();
                if (!double.IsFinite(stamp) || Math.Abs(stamp) > 1e9) throw new NetRefusedException("bad value");
                if (!_views.TryGetValue(viewId, out var view)) throw new NetRefusedException("unknown view");
                if (view.ownerId != actor || view.isMine) throw new NetRefusedException("not owner");
                if (view.observed == null || !view.isActiveAndEnabled) throw new NetRefusedException("not synchronised");
                _stream.BeginRead(payload);
                try { view.observed.onSyncState(_stream, new NetMessageInfo(actor, stamp)); }
                catch (NetRefusedException) { throw; }
                catch (Exception e) { Runtime.Current.Report(view.observed, "onSyncState", e); }
                StatesReceived++;
                break;
            }
            default:
                throw new NetRefusedException("unknown");
        }
    }

    static bool FinitePlacement(Vec3 p, Quat q)
    {
        if (!MathUtil.IsFinite(p) || MathF.Abs(p.X) > MaxCoordinate || MathF.Abs(p.Y) > MaxCoordinate || MathF.Abs(p.Z) > MaxCoordinate) return false;
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) return false;
        float l = q.LengthSquared();
        return l > 0.25f && l < 4f;
    }

    // ---- refusals ---------------------------------------------------------------------------------------------

    readonly Dictionary<string, (double At, long Quiet)> _lastRefusalLog = new();

    /// <summary>Counts a refused message; one log line per reason at most every two seconds, so a flood cannot fill the log.</summary>
    void Refuse(string reason, string what)
    {
        RefusedByReason[reason] = RefusedByReason.GetValueOrDefault(reason) + 1;
        double now = _wall.Elapsed.TotalSeconds;
        if (_lastRefusalLog.TryGetValue(reason, out var last) && now - last.At < 2.0)
        {
            _lastRefusalLog[reason] = (last.At, last.Quiet + 1);
            return;
        }
        long quiet = _lastRefusalLog.TryGetValue(reason, out last) ? last.Quiet : 0;
        _lastRefusalLog[reason] = (now, 0);
        Log.Warn($"network: refused a {what} ({reason})" + (quiet > 0 ? $"; {quiet} more refused for this reason since the last line" : ""));
    }

    static string Printable(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s.Length > 40 ? s[..40] : s) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    // ---- writing ----------------------------------------------------------------------------------------------

    void Begin(byte type) { _outLen = 0; PutByte(type); }
    void PutByte(byte b) { Room(1); _out[_outLen++] = b; }
    void PutInt(int v) { Room(4); BinaryPrimitives.WriteInt32LittleEndian(_out.AsSpan(_outLen), v); _outLen += 4; }
    void PutFloat(float v) { Room(4); BinaryPrimitives.WriteSingleLittleEndian(_out.AsSpan(_outLen), v); _outLen += 4; }
    void PutDouble(double v) { Room(8); BinaryPrimitives.WriteDoubleLittleEndian(_out.AsSpan(_outLen), v); _outLen += 8; }
    void PutVec3(Vec3 v) { PutFloat(v.X); PutFloat(v.Y); PutFloat(v.Z); }
    void PutQuat(Quat q) { PutFloat(q.X); PutFloat(q.Y); PutFloat(q.Z); PutFloat(q.W); }
    void PutBytes(ReadOnlySpan<byte> b) { Room(b.Length); b.CopyTo(_out.AsSpan(_outLen)); _outLen += b.Length; }

    void PutVarint(int v)
    {
        uint u = (uint)v;
        while (u >= 0x80) { PutByte((byte)(u | 0x80)); u >>= 7; }
        PutByte((byte)u);
    }

    void PutString(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > MaxName) throw new ArgumentException($"a name on the network has at most {MaxName} bytes");
        PutByte((byte)n);
        Room(n);
        _outLen += Encoding.UTF8.GetBytes(s, _out.AsSpan(_outLen));
    }

    void Room(int n)
    {
        if (_outLen + n > _out.Length) throw new InvalidOperationException("network message too long");
    }

    void SendToAll(bool reliable)
    {
        var data = _out.AsSpan(0, _outLen);
        if (State == PeerState.Client) { SendTo(_hostPeer, reliable); return; }
        foreach (var peer in _actorOfPeer.Keys) { _transport.Send(peer, data, reliable); MessagesSent++; }
    }

    void SendTo(int peer, bool reliable)
    {
        if (peer < 0) return;
        _transport.Send(peer, _out.AsSpan(0, _outLen), reliable);
        MessagesSent++;
    }

    /// <summary>Reads a message; running past its end or leaving bytes over refuses it.</summary>
    ref struct Reader
    {
        readonly ReadOnlySpan<byte> _d;
        int _p;
        public Reader(ReadOnlySpan<byte> d) { _d = d; _p = 0; }

        ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _p + n > _d.Length) throw new NetRefusedException("truncated");
            var s = _d.Slice(_p, n);
            _p += n;
            return s;
        }

        public byte Byte() => Take(1)[0];
        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        public Vec3 Vec3() => new(Float(), Float(), Float());
        public Quat Quat() => new(Float(), Float(), Float(), Float());

        public int Varint()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                v |= (uint)(b & 0x7f) << shift;
                if ((b & 0x80) == 0) return v > int.MaxValue ? throw new NetRefusedException("malformed") : (int)v;
            }
            throw new NetRefusedException("malformed");
        }

        public string String()
        {
            int n = Byte();
            if (n > MaxName) throw new NetRefusedException("malformed");
            var bytes = Take(n);
            try { return new UTF8Encoding(false, true).GetString(bytes); }
            catch (ArgumentException) { throw new NetRefusedException("malformed"); }
        }

        public ReadOnlySpan<byte> Rest() => Take(_d.Length - _p);

        public void End()
        {
            if (_p != _d.Length) throw new NetRefusedException("malformed");
        }
    }
}
