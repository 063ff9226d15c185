namespace Downhill.Host;

/// <summary>What a transport tells the session, on the main thread, while it is polled.</summary>
public interface INetTransportEvents
{
    /// <summary>A connection came up: on the host a joined peer, on a joiner the host.</summary>
    void PeerConnected(int peer);
    void PeerDisconnected(int peer);
    void Received(int peer, ReadOnlySpan<byte> data);
    /// <summary>A connection attempt or a packet was refused before it became a message (wrong key, full, ...).</summary>
    void Refused(string reason);
    /// <summary>A host answered a discovery request.</summary>
    void HostFound(string address, int port);
}

/// <summary>
/// The datagram layer under the network session: a listening host or a connecting joiner, with a connection
/// key checked on every connection request. Backends implement it (LiteNetLib); nothing here is a game type.
/// </summary>
public interface INetTransport : IDisposable
{
    /// <summary>Listens on <paramref name="port"/> (0: any free port); refuses peers without <paramref name="key"/> and beyond <paramref name="maxPeers"/>.</summary>
    bool StartHost(int port, int maxPeers, string key);
    /// <summary>Starts connecting to an IPv4 address; false when the address cannot be used.</summary>
    bool Connect(string address, int port, string key);
    /// <summary>Tells the peers that this device leaves, within the time-out, and closes the socket.</summary>
    void Disconnect(int timeoutMs);
    void Poll(INetTransportEvents events);
    /// <summary>Reliable ordered, or unreliable sequenced when <paramref name="reliable"/> is false.</summary>
    void Send(int peer, ReadOnlySpan<byte> data, bool reliable);
    /// <summary>Round-trip time to a peer in milliseconds, as the transport measures it.</summary>
    int RoundTripMs(int peer);
    /// <summary>The port the socket listens on, 0 when closed.</summary>
    int LocalPort { get; }
    /// <summary>This device's local-network IPv4 address.</summary>
    string OwnAddress { get; }
    /// <summary>Sends one discovery request to <paramref name="address"/> (a setting: the broadcast address, or loopback in tests).</summary>
    void Discover(string address, int port, string key);
}

/// <summary>No network: hosting and connecting fail with a log line (a bare headless runtime).</summary>
public sealed class NullTransport : INetTransport
{
    public bool StartHost(int port, int maxPeers, string key) { Log.Warn("network: this build has no network backend"); return false; }
    public bool Connect(string address, int port, string key) { Log.Warn("network: this build has no network backend"); return false; }
    public void Disconnect(int timeoutMs) { }
    public void Poll(INetTransportEvents events) { }
    public void Send(int peer, ReadOnlySpan<byte> data, bool reliable) { }
    public int RoundTripMs(int peer) => 0;
    public int LocalPort => 0;
    public string OwnAddress => "127.0.0.1";
    public void Discover(string address, int port, string key) { }
    public void Dispose() { }
}
