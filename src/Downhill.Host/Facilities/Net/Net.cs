using System.Buffers.Binary;

namespace Downhill.Host;

/// <summary>Where this device stands in a network game.</summary>
public enum PeerState { Disconnected, Connecting, Host, Client }

/// <summary>Who a remote call goes to.</summary>
public enum RpcTarget
{
    /// <summary>Every peer and this device (this device at once).</summary>
    All,
    /// <summary>Every peer but not this device.</summary>
    Others,
}

/// <summary>An object's network identity. Until a network session exists, this device owns every object.</summary>
public sealed class NetView : Component
{
    /// <summary>Identity shared by every device that loads the scene (scene objects) or allocated by the owner (spawns); 0 takes the next scene identity at creation.</summary>
    public int viewId;
    /// <summary>The peer that owns the object; 0 is this device.</summary>
    public int ownerId;
    /// <summary>The component whose state is synchronised through <see cref="Component.onSyncState"/>.</summary>
    public Component? observed;
    /// <summary>State updates per second sent by the owner (unreliable, sequenced).</summary>
    public float sendRate = 20f;

    /// <summary>True on the device that spawned (owns) the object.</summary>
    public bool isMine => ownerId == 0;

    /// <summary>Set for objects created by a network spawn: their template name.</summary>
    public string? template { get; internal set; }
    internal bool Registered;
    internal double NextSend;

    protected internal override void onCreated() => Runtime.Current.Backends.Net.Register(this);
    protected internal override void onDestroyed() => Runtime.Current.Backends.Net.Unregister(this);

    /// <summary>Calls an operation by name on this object's components, here and/or on the peers; <paramref name="keep"/> replays it to peers that join later.</summary>
    public void RPC(string operation, RpcTarget target, bool keep = false, params object[] args) =>
        Runtime.Current.Backends.Net.Rpc(this, operation, target, keep, args);
}

/// <summary>
/// The stream of a state update: written by the owner, read by the others. Values go as little-endian 32-bit
/// numbers; a reader that runs past the end, or a number that is not finite or absurdly large, ends the read
/// with <see cref="NetRefusedException"/>, so a component that reads everything before it changes anything
/// stays untouched by a bad update.
/// </summary>
public sealed class SyncStream
{
    /// <summary>Largest magnitude a synchronised number may have; the courses are a few kilometres across.</summary>
    public const float MaxMagnitude = 1e5f;
    public const int Capacity = 256;

    readonly byte[] _buffer = new byte[Capacity];
    int _length, _read;

    public SyncStream(bool isWriting) { this.isWriting = isWriting; }
    public bool isWriting { get; private set; }
    public bool isReading => !isWriting;
    /// <summary>Bytes written (writing) or held (reading).</summary>
    public int Count => _length;
    internal ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    internal void BeginWrite() { isWriting = true; _length = 0; _read = 0; }
    internal void BeginRead(ReadOnlySpan<byte> data)
    {
        if (data.Length > Capacity) throw new NetRefusedException("oversized");
        isWriting = false;
        data.CopyTo(_buffer);
        _length = data.Length;
        _read = 0;
    }
    internal bool AllRead => _read == _length;

    public void Send(float v) { Need(4); BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), v); _length += 4; }
    public void Send(int v) { Need(4); BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), v); _length += 4; }
    public void Send(Vec3 v) { Send(v.X); Send(v.Y); Send(v.Z); }
    public void Send(Quat q) { Send(q.X); Send(q.Y); Send(q.Z); Send(q.W); }

    void Need(int n)
    {
        if (!isWriting) throw new InvalidOperationException("the stream is reading");
        if (_length + n > Capacity) throw new InvalidOperationException("state update is too large");
    }

    public float ReceiveFloat()
    {
        if (isWriting) throw new InvalidOperationException("the stream is writing");
        if (_read + 4 > _length) throw new NetRefusedException("truncated");
        float v = BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(_read));
        _read += 4;
        if (!float.IsFinite(v) || MathF.Abs(v) > MaxMagnitude) throw new NetRefusedException("bad value");
        return v;
    }

    public int ReceiveInt()
    {
        if (isWriting) throw new InvalidOperationException("the stream is writing");
        if (_read + 4 > _length) throw new NetRefusedException("truncated");
        int v = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_read));
        _read += 4;
        return v;
    }

    public Vec3 ReceiveVec3() => new(ReceiveFloat(), ReceiveFloat(), ReceiveFloat());

    /// <summary>A rotation; one far from unit length is refused.</summary>
    public Quat ReceiveQuat()
    {
        var q = new Quat(ReceiveFloat(), ReceiveFloat(), ReceiveFloat(), ReceiveFloat());
        float l = q.LengthSquared();
        if (!(l > 0.25f && l < 4f)) throw new NetRefusedException("bad value");
        return q;
    }

    public T Receive<T>()
    {
        if (typeof(T) == typeof(Vec3)) { var v = ReceiveVec3(); return System.Runtime.CompilerServices.Unsafe.As<Vec3, T>(ref v); }
        if (typeof(T) == typeof(Quat)) { var v = ReceiveQuat(); return System.Runtime.CompilerServices.Unsafe.As<Quat, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = ReceiveFloat(); return System.Runtime.CompilerServices.Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = ReceiveInt(); return System.Runtime.CompilerServices.Unsafe.As<int, T>(ref v); }
        throw new NotSupportedException($"a state update cannot carry {typeof(T).Name}");
    }
}

/// <summary>A network message that is refused; the reason is the counter it goes to.</summary>
public sealed class NetRefusedException(string reason) : Exception(reason)
{
    public string Reason { get; } = reason;
}

/// <summary>Where and when a network message came from.</summary>
public readonly record struct NetMessageInfo(int senderId, double timestamp);

/// <summary>The game's network settings.</summary>
public static class NetSettings
{
    /// <summary>The game's version: peers of another version do not speak the same messages.</summary>
    public static string version = DefaultVersion;
    /// <summary>What a peer presents to be let in; a peer without it is refused.</summary>
    public static string connectionKey = "downhill-lan-" + DefaultVersion;
    /// <summary>Where the "find" key sends its discovery request (the local network's broadcast address).</summary>
    public static string discoveryAddress = DefaultDiscoveryAddress;
    /// <summary>The host address that pre-fills the joiner's keyboard until one is typed (and none is remembered): none, so no guess is offered.</summary>
    public static string defaultHostAddress = DefaultHostAddress;
    const string DefaultVersion = "1", DefaultDiscoveryAddress = "255.255.255.255", DefaultHostAddress = "";

    internal static void Reset()
    {
        version = DefaultVersion;
        connectionKey = "downhill-lan-" + DefaultVersion;
        discoveryAddress = DefaultDiscoveryAddress;
        defaultHostAddress = DefaultHostAddress;
    }
    /// <summary>Longest message accepted, in bytes.</summary>
    public const int MaxMessage = 512;
}

/// <summary>A host that answered a discovery request.</summary>
public readonly record struct FoundHost(string address, int port);

/// <summary>The networking layer as the components see it.</summary>
public static class Network
{
    static NetSession S => Runtime.Current.Backends.Net;

    public static PeerState peerState => S.State;
    public static bool isServer => S.State == PeerState.Host;
    public static bool isClient => S.State == PeerState.Client;
    /// <summary>Seconds on the clock the peers share (the host's); runs on while the game is paused.</summary>
    public static double time => S.Time;
    /// <summary>This device's local-network IPv4 address (the loopback only when it has no other).</summary>
    public static string ownAddress => S.OwnAddress;
    public static int connections => S.ConnectedPeers;

    /// <summary>Starts hosting on <paramref name="port"/> for at most <paramref name="maxPeers"/> joined peers.</summary>
    public static bool BeginHosting(int maxPeers, int port, bool useNat) => S.BeginHosting(maxPeers, port, useNat);
    /// <summary>Connects to a host at an IPv4 address in dotted form.</summary>
    public static bool Connect(string address, int port) => S.Connect(address, port);
    /// <summary>Leaves the network game, telling the peers within the time-out.</summary>
    public static void Disconnect(int timeoutMs) => S.Disconnect(timeoutMs);

    /// <summary>Spawns a registered template here and on every peer; the host keeps the spawn for peers that join later.</summary>
    public static SceneObject? Spawn(string template, Vec3 position, Quat rotation, int group) => S.Spawn(template, position, rotation, group);
    public static void RemoveKeptCalls(int peerId, int group) => S.RemoveKept(peerId, group);
    public static void DestroyPeerObjects(int peerId) => S.DestroyPeerObjects(peerId);

    /// <summary>Registers a template that the network may spawn; nothing else can be spawned from the network.</summary>
    public static void RegisterTemplate(string name, Func<SceneObject> build) => NetSession.Templates[name] = build;

    /// <summary>Asks the local network for hosts of this game (answers arrive in <see cref="foundHosts"/>).</summary>
    public static void Discover(int port) => S.Discover(port);
    public static IReadOnlyList<FoundHost> foundHosts => S.Found;
}
