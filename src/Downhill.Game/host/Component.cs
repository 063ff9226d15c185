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

    /// <summary>Ready for frame hooks: first frame done, enabled, alive and on an active object.</summary>
    internal bool ReadyForFrame => FirstFrameDone && _enabled && !Destroyed && _object!.ActiveInHierarchy;
    internal bool ReadyForStep => _enabled && !Destroyed && _object!.ActiveInHierarchy;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject gameObject => _object ?? throw new InvalidOperationException("component is not attached");
    internal SceneObject? ObjectOrNull => _object;
    internal void Attach(SceneObject o) => _object = o;

    /// <summary>A disabled component gets no frame or step hooks.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object != null && Created && _object.activeInHierarchy)
            {
                if (value) Activated(); else Deactivated();
            }
        }
    }

    /// <summary>True when the component is enabled, not destroyed, and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !Destroyed && _object != null && _object.activeInHierarchy;

    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public Vec3 position { get => gameObject.position; set => gameObject.position = value; }
    public Quat rotation { get => gameObject.rotation; set => gameObject.rotation = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    // Hooks, named as the game's design names them.
    protected internal virtual void onCreated() { }
    protected internal virtual void onFirstFrame() { }
    protected internal virtual void onFrame() { }
    protected internal virtual void onLateFrame() { }
    protected internal virtual void onPhysicsStep() { }
    protected internal virtual void onZoneEntered(Collider other) { }
    protected internal virtual void onContactBegin(Contact contact) { }
    protected internal virtual void onContactEnd(Contact contact) { }
    protected internal virtual void onPressed() { }
    protected internal virtual void onEditorDraw(EditorDraw draw) { }
    protected internal virtual void onDragBegin() { }
    protected internal virtual void onDragEnd() { }
    protected internal virtual void onHostStarted() { }
    protected internal virtual void onJoinedHost() { }
    protected internal virtual void onPeerLeft(int peerId) { }
    protected internal virtual void onNetworkSpawned() { }
    protected internal virtual void onSyncState(SyncStream stream, NetMessageInfo info) { }
    /// <summary>Called once when the component or its object is destroyed (or its scene unloaded).</summary>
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
