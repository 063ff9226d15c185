/*
 * Handles what the transport reports: peers coming and going, hosts found, and messages. Received
 * checks size and sender, turns the transport's peer into an actor number and passes the bytes to
 * Handle, which parses one message by its type byte and acts on it. A message that breaks a rule
 * throws NetRefusedException, which Received turns into a count and a throttled log line through
 * Refuse. A joiner stays in Connecting until the host's welcome gives it its actor number and
 * first clock offset.
 */
using System.Text;

namespace Downhill.Host;

public sealed partial class NetSession
{
    /// <summary>
    /// A joiner only notes the host's peer here; the welcome message makes it a client. A host
    /// assigns the next actor number and sends the welcome ahead of the kept messages, so the
    /// joiner has its number before the replay begins.
    /// </summary>
    void INetTransportEvents.PeerConnected(int peer)
    {
        if (State == PeerState.Connecting) { _hostPeer = peer; return; }
        if (State != PeerState.Host) return;
        int actor = _nextActor++;
        _actorOfPeer[peer] = actor;
        _w.Begin(MsgWelcome);
        _w.PutInt(actor);
        _w.PutDouble(Time);
        SendTo(peer, true);
        // Kept spawns and calls, in the order they were made, so a late joiner sees the cars already there.
        foreach (var k in _kept) { _transport.Send(peer, k.Data, true); MessagesSent++; }
        Log.Info($"network: peer {actor} joined");
    }

    void INetTransportEvents.PeerDisconnected(int peer)
    {
        if (State == PeerState.Host)
        {
            // A peer that was never given an actor number is ignored; for others the actor is
            // queued in _peerLeftPending.
            if (!_actorOfPeer.Remove(peer, out int actor)) return;
            Log.Info($"network: peer {actor} left");
            _peerLeftPending.Add(actor);
            return;
        }
        if (State is PeerState.Connecting or PeerState.Client)
        {
            Log.Info(State == PeerState.Connecting ? "network: could not connect to the host" : "network: the host has gone");
            // Set before the transport is closed, so a disconnect event raised by that call
            // matches neither branch and cannot reset the session twice.
            State = PeerState.Disconnected;
            _transport.Disconnect(0);
            ResetSession();
        }
    }

    void INetTransportEvents.Refused(string reason) => Refuse(reason, "connection");

    void INetTransportEvents.HostFound(string address, int port)
    {
        var h = new FoundHost(address, port);
        // Keeps at most 8 distinct hosts; FoundHost compares by value, so a repeated answer from
        // the same address and port adds nothing.
        if (_found.Count < 8 && !_found.Contains(h)) _found.Add(h);
    }

    void INetTransportEvents.Received(int peer, ReadOnlySpan<byte> data)
    {
        MessagesReceived++;
        // The empty check must precede Handle, because the catch below reads data[0] to name the
        // message.
        if (data.Length == 0) { Refuse("truncated", "empty message"); return; }
        if (data.Length > NetSettings.MaxMessage) { Refuse("oversized", $"{data.Length} bytes"); return; }
        int actor;
        // Only a host looks up the sender. On a client or joiner every message counts as the
        // host's, and in other states it is dropped without being counted as refused.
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

    /// <summary>
    /// Each case reads its fields and checks them before it changes session state, so a refused
    /// message leaves the session as it was. The actor comes from the connection, not from the
    /// message, which is why ownership is checked against it.
    /// </summary>
    void Handle(int actor, int peer, ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        byte type = r.Byte();
        switch (type)
        {
            case MsgWelcome:
            {
                int me = r.Int();
                double hostTime = r.Double();
                r.End();
                // Requiring Connecting means a second welcome cannot renumber a client that has
                // already joined.
                if (State != PeerState.Connecting || me < 2 || me > 1_000_000 || !double.IsFinite(hostTime)) throw new NetRefusedException("unexpected");
                _myActor = me;
                _hostPeer = peer;
                // Host clock minus local clock, still late by the welcome's travel time;
                // RequestTime starts the exchange that refines it.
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
                _w.Begin(MsgTimeReply);
                // The requester's own time is echoed back, so it can work out the round trip
                // without remembering the request.
                _w.PutDouble(t0);
                _w.PutDouble(Time);
                SendTo(peer, true);
                break;
            }
            case MsgTimeReply:
            {
                double t0 = r.Double(), hostTime = r.Double();
                r.End();
                double now = LocalNow, rtt = now - t0;
                // Written as a negated range so that a NaN round trip, from a NaN t0, is refused
                // as well.
                if (State != PeerState.Client || !double.IsFinite(hostTime) || !(rtt >= 0 && rtt < 10)) throw new NetRefusedException("unexpected");
                // The reply with the shortest round trip says most about the offset; the host's clock was read halfway.
                if (rtt <= _bestRoundTrip * 1.25 || rtt < 0.002)
                {
                    // Replies up to 25% slower than the best are accepted: with a best of 0.040 s,
                    // anything up to 0.050 s. The best only ever shrinks here, so accepting a
                    // slower reply does not loosen the limit.
                    _bestRoundTrip = Math.Min(_bestRoundTrip, rtt);
                    // Sent at 10.00, back at 10.04 with host time 70.00: the round trip is 0.04,
                    // so the offset is 70.00 + 0.02 - 10.04 = 59.98.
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
                    // The tags mirror those Rpc writes, and each value is boxed as exactly the
                    // type ArgsFit compares.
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
                // An actor may spawn only for itself and within its own block of view ids. If
                // ViewsPerActor were 1000, actor 2 could use 2001 to 2999; 2000 is refused for its
                // zero remainder.
                if (owner != actor || viewId / ViewsPerActor != actor || viewId % ViewsPerActor == 0) throw new NetRefusedException("not owner");
                if (!Templates.ContainsKey(template)) throw new NetRefusedException("not a template");
                if (!FinitePlacement(pos, rot)) throw new NetRefusedException("bad value");
                if (_views.ContainsKey(viewId)) throw new NetRefusedException("view taken");
                // The span is copied because it cannot outlive this call; the copy is replayed to
                // peers that join later.
                if (State == PeerState.Host) _kept.Add(new Kept(actor, group, data.ToArray()));
                Instantiate(template, viewId, actor, pos, rot);
                break;
            }
            case MsgDestroy:
            {
                int viewId = r.Varint();
                r.End();
                if (!_views.TryGetValue(viewId, out var view)) throw new NetRefusedException("unknown view");
                // A null template marks an object that no network spawn created, so scene objects
                // cannot be destroyed this way even by their owner.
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
                // A refusal by the component passes on to Received to be counted. Other exceptions
                // are reported against the component, and the update still counts as received.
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
        // The squared length bounds the length to between 0.5 and 2, so an all-zero rotation is
        // refused.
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
            // The time of the last printed line is kept, not moved forward; otherwise a steady
            // flood would silence its reason for good.
            _lastRefusalLog[reason] = (last.At, last.Quiet + 1);
            return;
        }
        // Refusals for one reason at 0, 0.5, 1.9 and 2.1 s print at 0 and 2.1, the second line
        // reporting 2 more.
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
}
