/*
 * Creates networked objects from registered templates and destroys those belonging to a given
 * peer. Spawn picks a view id, builds the object through Instantiate and, while hosting or joined,
 * sends a spawn message. A host also stores that message in _kept until RemoveKept drops it.
 * Objects spawned here carry owner 0 locally, while the message names the real actor number.
 */
namespace Downhill.Host;

public sealed partial class NetSession
{
    public SceneObject? Spawn(string template, Vec3 position, Quat rotation, int group)
    {
        if (!Templates.ContainsKey(template)) { Log.Error($"network: '{Printable(template)}' is not a template that can be spawned"); return null; }
        if (!FinitePlacement(position, rotation)) { Log.Error($"network: refused to spawn '{template}' at a placement that is not finite"); return null; }
        // The unsigned cast makes a negative group huge, so -1 and 256 both become 0 and the byte
        // cast below loses nothing.
        if ((uint)group > 255) group = 0;
        int id = AllocateViewId();
        var obj = Instantiate(template, id, 0, position, rotation);
        if (obj == null) return null;
        if (State is PeerState.Host or PeerState.Client)
        {
            _w.Begin(MsgSpawn);
            _w.PutInt(_myActor);
            _w.PutVarint(id);
            _w.PutString(template);
            _w.PutVec3(position);
            _w.PutQuat(rotation);
            _w.PutByte((byte)group);
            // The next Begin overwrites the buffer behind Written, so the kept message needs its
            // own copy.
            if (State == PeerState.Host) _kept.Add(new Kept(_myActor, group, _w.Written.ToArray()));
            SendToAll(true);
        }
        return obj;
    }

    int AllocateViewId()
    {
        // Tries each number from 1 to 999 once, going on from the last one used and wrapping;
        // actor 2 thus gets ids 2001 to 2999.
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
                // Register numbers a view whose id is still 0 as a scene view, so the id must be
                // set before it runs.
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
        // Iterates over a copy, since Unregister removes entries from _views.
        foreach (var v in _views.Values.ToArray())
            if (v.ownerId == peerId && v.template != null) v.gameObject.Destroy();
    }
}
