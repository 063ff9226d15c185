/*
 * Runs named operations on the components of a networked object and packs the same call into a
 * message for the peers. Rpc makes the local call when the target is All, then builds the message
 * in the shared writer _w. InvokeLocal picks methods through Callable and ArgsFit, and also serves
 * calls arriving from the network, where its false result makes the receiver refuse the message.
 */
using System.Reflection;

namespace Downhill.Host;

public sealed partial class NetSession
{
    public void Rpc(NetView view, string operation, RpcTarget target, bool keep, object[] args)
    {
        if (args.Length > MaxArgs) throw new ArgumentException($"at most {MaxArgs} arguments", nameof(args));
        // Runs before _w.Begin, because an operation that itself makes a remote call would
        // overwrite a half-written message.
        if (target == RpcTarget.All) InvokeLocal(view, operation, args, fromNetwork: false);
        if (State is not (PeerState.Host or PeerState.Client)) return;
        _w.Begin(MsgRpc);
        _w.PutVarint(view.viewId);
        _w.PutString(operation);
        _w.PutByte((byte)target);
        _w.PutByte((byte)args.Length);
        foreach (var a in args)
        {
            switch (a)
            {
                case int i: _w.PutByte(1); _w.PutInt(i); break;
                case float f: _w.PutByte(2); _w.PutFloat(f); break;
                case string s: _w.PutByte(3); _w.PutString(s); break;
                default: throw new ArgumentException($"a remote call cannot carry {a?.GetType().Name ?? "null"}");
            }
        }
        // The bytes are copied because _w is reused; PeerConnected replays them to later joiners.
        // On a client, keep has no effect.
        if (keep && State == PeerState.Host) _kept.Add(new Kept(_myActor, 0, _w.Written.ToArray()));
        SendToAll(true);
    }

    static readonly Dictionary<(Type, string), MethodInfo?> CallableCache = new();

    static MethodInfo? Callable(Type t, string name)
    {
        lock (CallableCache)
        {
            // A miss is cached as null, so each type and name is scanned by reflection only once.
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
        // An inactive object fails a network call but lets a local one pass without a warning.
        if (view.isDestroyed || !view.gameObject.activeInHierarchy) return !fromNetwork;
        bool any = false;
        var rt = Runtime.Current;
        // Loops over a copy, so an operation may add or remove components meanwhile.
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

    /// <summary>
    /// Types must match exactly, without widening: the int 3 does not fit a float parameter.
    /// </summary>
    static bool ArgsFit(MethodInfo m, object[] args)
    {
        var ps = m.GetParameters();
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++) if (ps[i].ParameterType != args[i].GetType()) return false;
        return true;
    }
}
