namespace Downhill.Host;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>. The runtime calls the hooks; a hook that
/// a class does not override costs nothing per frame.
/// </summary>
public abstract class Component
{
    internal SceneObject? _object;
    internal bool _enabled = true;

    internal bool Created;
    internal bool FirstFrameDone;
    internal bool Destroyed;
    internal bool Live;          // registered with the runtime's hook lists
    internal HookMask Hooks;
    /// <summary>Creation order across the runtime; live lists keep it.</summary>
    internal long Sequence;

    /// <summary>Ready for frame hooks: first frame done, enabled, alive and on an active object.</summary>
    internal bool ReadyForFrame => FirstFrameDone && _enabled && !Destroyed && _object!.ActiveInHierarchy;
    internal bool ReadyForStep => _enabled && !Destroyed && _object!.ActiveInHierarchy;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject gameObject => _object ?? throw new InvalidOperationException("component is not attached");
    internal SceneObject? ObjectOrNull => _object;
    /// <summary>True once the component is on an object (a component made in code is not until it is added).</summary>
    public bool isAttached => _object != null;
    internal void Attach(SceneObject o) => _object = o;

    /// <summary>A disabled component gets no frame or step hooks.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object != null && Created && _object.activeInHierarchy) _object.RuntimeRef.SetLive(this, value);
        }
    }

    /// <summary>True once the component has been destroyed (it no longer gets hooks).</summary>
    public bool isDestroyed => Destroyed;

    /// <summary>True when the component is enabled, not destroyed, and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !Destroyed && _object != null && _object.activeInHierarchy;

    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public Vec3 position { get => gameObject.position; set => gameObject.position = value; }
    public Quat rotation { get => gameObject.rotation; set => gameObject.rotation = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    // Hooks, named as the game's design names them. Among components, every walk goes in creation order
    // (the order of AddComponent calls); a component added during a walk waits for the next frame's walk.

    /// <summary>Once, when the component is created: after its whole scene is built (in creation order), at once when added to an active object later, or when an object inactive at load is first activated. Runs before <see cref="onFirstFrame"/>.</summary>
    protected internal virtual void onCreated() { }
    /// <summary>Once, before the component's first <see cref="onPhysicsStep"/> or <see cref="onFrame"/>: at the start of the next frame after creation (just after input), or in the frame pass if it was created during the fixed steps; only while enabled on an active object.</summary>
    protected internal virtual void onFirstFrame() { }
    /// <summary>Every frame, after input and the fixed steps; not while disabled or inactive.</summary>
    protected internal virtual void onFrame() { }
    /// <summary>Every frame, after every <see cref="onFrame"/> and the due routines, before audio and drawing.</summary>
    protected internal virtual void onLateFrame() { }
    /// <summary>Every fixed step (zero, one or several a frame, none at time scale 0), before the physics world steps.</summary>
    protected internal virtual void onPhysicsStep() { }
    /// <summary>After a fixed step's world step: another collider entered this object's trigger volume.</summary>
    protected internal virtual void onZoneEntered(Collider other) { }
    /// <summary>After a fixed step's world step: a contact with this object's collider (or its body's) began.</summary>
    protected internal virtual void onContactBegin(Contact contact) { }
    /// <summary>After a fixed step's world step: a contact with this object's collider (or its body's) ended.</summary>
    protected internal virtual void onContactEnd(Contact contact) { }
    /// <summary>In the frame a touch began on this object, delivered by the press relay during its <see cref="onFrame"/>.</summary>
    protected internal virtual void onPressed() { }
    /// <summary>Editor views only: each frame before drawing, for debug lines and spheres.</summary>
    protected internal virtual void onEditorDraw(EditorDraw draw) { }
    /// <summary>In the frame input begins dragging a scroll view on this object, before the frame hooks.</summary>
    protected internal virtual void onDragBegin() { }
    /// <summary>In the frame input ends dragging a scroll view on this object, before the frame hooks.</summary>
    protected internal virtual void onDragEnd() { }
    /// <summary>When this device has finished starting a host; network events arrive after input, before the fixed steps.</summary>
    protected internal virtual void onHostStarted() { }
    /// <summary>When this device has finished connecting to a host; delivered with the network events of a frame.</summary>
    protected internal virtual void onJoinedHost() { }
    /// <summary>On the hosting device, when a connected peer disconnected; receives the peer's id.</summary>
    protected internal virtual void onPeerLeft(int peerId) { }
    /// <summary>On the object's components right after it was spawned over the network on this device (after their <see cref="onCreated"/>).</summary>
    protected internal virtual void onNetworkSpawned() { }
    /// <summary>When a state update of this synchronised object is written (owner, at the send rate) or read (others, on arrival).</summary>
    protected internal virtual void onSyncState(SyncStream stream, NetMessageInfo info) { }
    /// <summary>Once, when the component or its object is destroyed at the end of a frame, or its scene unloads; after it left the live lists.</summary>
    protected internal virtual void onDestroyed() { }

    /// <summary>Engine facilities (bodies, colliders, sound sources) join and leave their worlds here.</summary>
    internal virtual void Activated() { }
    internal virtual void Deactivated() { }

    // Routines and delayed calls.
    public Routine StartRoutine(IEnumerator<object?> routine) => Runtime.Current.Routines.Start(this, routine);
    public void StopRoutine(Routine? handle) { if (handle != null) Runtime.Current.Routines.Stop(handle); }
    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>Runs the named operation of this component once, after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string operation, float delaySeconds) => Runtime.Current.Routines.Invoke(this, operation, delaySeconds);
    public void CancelInvoke(string? operation = null) => Runtime.Current.Routines.CancelInvoke(this, operation);

    public static void Destroy(Component c) => c.gameObject.RemoveComponent(c);
    public static void Destroy(SceneObject o) => o.Destroy();

    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.FindComponent<T>();
    public static List<T> FindObjectsOfType<T>() where T : class => Runtime.Current.FindComponents<T>();

    public override string ToString() => $"{GetType().Name} on {(_object?.name ?? "(detached)")}";
}

[Flags]
internal enum HookMask
{
    None = 0,
    Created = 1,
    FirstFrame = 2,
    Frame = 4,
    LateFrame = 8,
    PhysicsStep = 16,
}

internal static class HookTable
{
    static readonly Dictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var m)) return m;
            m = HookMask.None;
            if (Overrides(t, nameof(Component.onCreated))) m |= HookMask.Created;
            if (Overrides(t, nameof(Component.onFirstFrame))) m |= HookMask.FirstFrame;
            if (Overrides(t, nameof(Component.onFrame))) m |= HookMask.Frame;
            if (Overrides(t, nameof(Component.onLateFrame))) m |= HookMask.LateFrame;
            if (Overrides(t, nameof(Component.onPhysicsStep))) m |= HookMask.PhysicsStep;
            Cache[t] = m;
            return m;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                   System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}
