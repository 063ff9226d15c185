using System.Diagnostics;

namespace Downhill.Host;

public sealed partial class Runtime
{
    readonly List<SceneObject> _objects = new();
    readonly List<Component> _all = new();
    readonly List<Component> _frame = new();
    readonly List<Component> _late = new();
    readonly List<Component> _physics = new();
    readonly List<Component> _pendingFirst = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    readonly List<(string? Name, int Index)> _loadRequests = new();
    bool _building;
    bool _compactNeeded;

    /// <summary>Every object in the loaded scenes (keep-alive ones included), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;
    public Scene? ActiveScene { get; private set; }
    /// <summary>The scene that was active before the current one (null for the first).</summary>
    public Scene? PreviousScene { get; private set; }

    internal void Register(SceneObject o)
    {
        o.Scene = ActiveScene;
        _objects.Add(o);
    }

    long _sequence;

    /// <summary>Backend-facing: the live lists of the components that backends read.</summary>
    internal LiveComponents Live { get; } = new();
    RenderView? _view;
    /// <summary>Backend-facing: what the renderer draws from (live lists, frame rate, editor drawing).</summary>
    internal RenderView View => _view ??= new RenderView { Live = Live };
    /// <summary>Frame times, triangles and draw calls, and the last load's time.</summary>
    public FrameStats Stats => View.Stats;
    // The wall clock from the first scene load on: loads count in the run's time.
    readonly Stopwatch _wall = new();
    long _loadStarted;
    bool _loadFrame;

    internal void OnComponentAdded(Component c)
    {
        c.Hooks = HookTable.For(c.GetType());
        c.Sequence = _sequence++;
        _all.Add(c);
        if (!_building && c.gameObject.activeInHierarchy) Create(c);
    }

    void Create(Component c)
    {
        if (c.Created || c.Destroyed) return;
        c.Created = true;
        if ((c.Hooks & HookMask.Frame) != 0) _frame.Add(c);
        if ((c.Hooks & HookMask.LateFrame) != 0) _late.Add(c);
        if ((c.Hooks & HookMask.PhysicsStep) != 0) _physics.Add(c);
        c.Live = true;
        if (c.enabled) SetLive(c, true);
        if ((c.Hooks & HookMask.Created) != 0) Guard(c, "onCreated", static x => x.onCreated());
        _pendingFirst.Add(c);
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        if (_building) return;
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c.Destroyed) continue;
            if (active)
            {
                if (!c.Created) Create(c);
                else if (c.enabled) SetLive(c, true);
            }
            else if (c.Created)
            {
                if (c.enabled) SetLive(c, false);
                Routines.StopAll(c);
            }
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.Created && c.enabled && c.gameObject.activeInHierarchy) SetLive(c, false);
        c.Destroyed = true;
        Routines.StopAll(c);
        if (c.Created) Guard(c, "onDestroyed", static x => x.onDestroyed());
        _componentDestroyQueue.Add(c);
        _compactNeeded = true;
    }

    /// <summary>A created component goes live (enabled on an active object) or stops being live.</summary>
    internal void SetLive(Component c, bool live)
    {
        if (live)
        {
            Live.Add(c);
            Guard(c, "Activated", static x => x.Activated());
        }
        else
        {
            Live.Remove(c);
            Guard(c, "Deactivated", static x => x.Deactivated());
        }
    }

    // ---- physics event delivery (backend-facing) -------------------------------------------------------

    Contact? _deliverContact;
    Collider? _deliverOther;
    static readonly Action<Component> BeginCall = static c => c.onContactBegin(c.gameObject.RuntimeRef._deliverContact!);
    static readonly Action<Component> EndCall = static c => c.onContactEnd(c.gameObject.RuntimeRef._deliverContact!);
    static readonly Action<Component> ZoneCall = static c => c.onZoneEntered(c.gameObject.RuntimeRef._deliverOther!);

    /// <summary>Backend-facing: a contact of this object began; every enabled behaviour of it hears, in creation order.</summary>
    internal void DeliverContactBegin(SceneObject o, Contact contact) { _deliverContact = contact; CallBehaviours(o, "onContactBegin", BeginCall); _deliverContact = null; }
    /// <summary>Backend-facing: a contact of this object ended.</summary>
    internal void DeliverContactEnd(SceneObject o, Contact contact) { _deliverContact = contact; CallBehaviours(o, "onContactEnd", EndCall); _deliverContact = null; }
    /// <summary>Backend-facing: another collider entered this object's trigger volume.</summary>
    internal void DeliverZoneEntered(SceneObject o, Collider other) { _deliverOther = other; CallBehaviours(o, "onZoneEntered", ZoneCall); _deliverOther = null; }

    void CallBehaviours(SceneObject o, string hook, Action<Component> call)
    {
        if (!o.activeInHierarchy) return;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Destroyed || !c.enabled || c is Collider || c is Body) continue;
            Guard(c, hook, call);
        }
    }

    internal void MarkForDestroy(SceneObject o)
    {
        if (o.MarkedForDestroy || o.Destroyed) return;
        o.MarkedForDestroy = true;
        _destroyQueue.Add(o);
    }

    void DestroyNow(SceneObject o)
    {
        if (o.Destroyed) return;
        foreach (var child in o.ChildList.ToArray()) DestroyNow(child);
        foreach (var c in o.ComponentList.ToArray()) DestroyComponent(c);
        o.Destroyed = true;
        o.ClearParentLink();
        _compactNeeded = true;
    }

    void Compact()
    {
        if (!_compactNeeded) return;
        _compactNeeded = false;
        _objects.RemoveAll(static o => o.Destroyed);
        _all.RemoveAll(static c => c.Destroyed);
        _frame.RemoveAll(static c => c.Destroyed);
        _late.RemoveAll(static c => c.Destroyed);
        _physics.RemoveAll(static c => c.Destroyed);
        _pendingFirst.RemoveAll(static c => c.Destroyed);
        foreach (var c in _componentDestroyQueue) c.ObjectOrNull?.DetachComponent(c);
        _componentDestroyQueue.Clear();
    }
}
