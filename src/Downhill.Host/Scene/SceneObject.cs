/*
 * Keeps a tree of named objects, each with a local placement and a list of components, and
 * delivers messages to those components by method name. World position, rotation and scale are
 * derived from the parent chain; only the world matrix is cached, and a placement change marks it
 * stale down the whole subtree. Activity works the other way round: each object stores its
 * effective flag, which is pushed down the tree when its own switch or its parent changes.
 * Registration, activity changes, component creation and destruction are handed to the runtime
 * captured at construction, so a current runtime must exist before an object is made.
 */
using System.Numerics;
using System.Reflection;

namespace Downhill.Host;

/// <summary>
/// An object of a loaded scene: name, tag, layer, active flag, a place in the hierarchy, a placement and
/// components. Creating one adds it to the scene that is loading (or the active scene).
/// </summary>
public sealed class SceneObject
{
    public string name;
    public string tag = "Untagged";
    int _layer;

    bool _activeSelf = true;
    /// <summary>
    /// Effective activity: this object's own switch combined with the parent's effective flag.
    /// RefreshActive keeps it current, so reading it needs no walk up the tree.
    /// </summary>
    internal bool ActiveInHierarchy = true;
    SceneObject? _parent;
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();

    Vec3 _localPosition;
    Quat _localRotation = Quat.Identity;
    Vec3 _localScale = Vec3.One;
    /// <summary>
    /// Cached local-to-world matrix, valid only while _worldDirty is false. Computing it also
    /// brings the ancestors' matrices up to date, so a clean object never sits below a stale one.
    /// </summary>
    Matrix4x4 _world = Matrix4x4.Identity;
    bool _worldDirty = true;

    internal Scene? Scene;
    internal bool MarkedForDestroy;
    internal bool Destroyed;
    internal bool KeepAlive;
    internal Runtime RuntimeRef;

    /// <summary>Backend-facing: bumped whenever the placement changes, so physics notices a moved object.</summary>
    internal int PlacementVersion { get; private set; }

    public SceneObject(string name, SceneObject? parent = null)
    {
        this.name = name;
        RuntimeRef = Runtime.Current;
        // RuntimeRef has to be set and the object registered before SetParent, because joining an
        // inactive parent reports an activity change to the runtime. With keepWorld false the new
        // object starts at its parent's own placement.
        RuntimeRef.Register(this);
        if (parent != null) SetParent(parent, false);
    }

    public override string ToString() => name;

    // ---- identity -------------------------------------------------------------------------------------

    /// <summary>Layer 0..31; see <see cref="Layers"/>.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            // The unsigned cast lets one comparison reject both ends: -1 becomes 4294967295, which
            // is above 31 just as 32 is.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            _layer = value;
        }
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Survive the loading of other scenes, with components and state, until destroyed.</summary>
    public void KeepAliveAcrossLoads()
    {
        // The flag is set from the topmost ancestor down, so calling this on a child keeps its
        // parents and siblings as well.
        var root = this;
        while (root._parent != null) root = root._parent;
        root.SetKeepAlive();
    }

    void SetKeepAlive()
    {
        KeepAlive = true;
        foreach (var c in _children) c.SetKeepAlive();
    }

    public bool isKeptAlive => KeepAlive;
    /// <summary>
    /// True from the moment destruction is requested, whereas activeInHierarchy looks only at
    /// Destroyed; a merely marked object can therefore still count as active.
    /// </summary>
    public bool isDestroyed => Destroyed || MarkedForDestroy;

    // ---- activation -----------------------------------------------------------------------------------

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => ActiveInHierarchy && !Destroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    void RefreshActive()
    {
        // A child switched on under an inactive parent stays inactive until the parent is
        // activated.
        bool now = _activeSelf && (_parent == null || _parent.ActiveInHierarchy);
        // Stopping here is enough for the whole subtree, since descendants depend on this object
        // only through the effective flag, which has not changed.
        if (now == ActiveInHierarchy) return;
        // The flag is stored before the runtime is told and before the children refresh, because
        // both children and callbacks read it.
        ActiveInHierarchy = now;
        RuntimeRef.OnActiveChanged(this, now);
        // Walks a copy so that a child list changed during an activity callback does not break the
        // loop.
        foreach (var c in _children.ToArray()) c.RefreshActive();
    }

    // ---- hierarchy ------------------------------------------------------------------------------------

    public SceneObject? parent => _parent;
    public IReadOnlyList<SceneObject> children => _children;
    public int childCount => _children.Count;
    public SceneObject GetChild(int i) => _children[i];

    /// <summary>
    /// Looks at direct children only, active or not, and returns the earliest added when names
    /// repeat.
    /// </summary>
    public SceneObject? FindChild(string childName)
    {
        foreach (var c in _children) if (c.name == childName) return c;
        return null;
    }

    /// <summary>Re-parents, keeping the world placement when <paramref name="keepWorld"/> is set.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorld = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        // The world placement must be read before the links change, as these getters go through
        // the old parent.
        Vec3 wp = position; Quat wr = rotation; Vec3 ws = lossyScale;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        // Keep-alive spreads to a subtree that joins a kept parent. Moving out again does not
        // clear it.
        if (newParent != null && newParent.KeepAlive) SetKeepAlive();
        if (keepWorld)
        {
            // These setters convert through the new parent, so _parent must already be switched.
            position = wp; rotation = wr;
            var ps = newParent?.lossyScale ?? Vec3.One;
            // Local scale is the old world scale divided per axis by the new parent's: a world
            // scale of 2 under a parent of scale 4 gives 0.5.
            localScale = new Vec3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Needed when keepWorld is false: the local values stay the same, but the world placement
        // now follows another parent.
        MarkDirty();
        RefreshActive();
    }

    /// <summary>
    /// A parent axis of scale zero yields 0 instead of infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// Parents come before their children, in child-list order. The walk is lazy over the live
    /// lists, so adding or removing children on a list being walked makes the next step throw.
    /// </summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    // ---- placement ------------------------------------------------------------------------------------

    public Vec3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalised on every write, so repeated turns do not let rounding errors build up in the
    /// length.
    /// </summary>
    public Quat localRotation { get => _localRotation; set { _localRotation = Quat.Normalize(value); MarkDirty(); } }
    public Vec3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>
    /// Angles are recomputed from the quaternion, so they may read back in another form: a yaw set
    /// to -90 returns as about 270.
    /// </summary>
    public Vec3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Vec3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    void MarkDirty()
    {
        PlacementVersion++;
        // An already stale object still passes the change on, because each descendant's
        // PlacementVersion must rise for every move, not only for the first since the matrix was
        // last read.
        if (_worldDirty) { foreach (var c in _children) c.MarkDirty(); return; }
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    /// <summary>Local-to-world transform (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 localToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // With row vectors the leftmost factor acts first: scale, then rotation, then
                // translation, then the parent. A point at x = 1 with scale 2 and local position x
                // = 1 lands at 3 in the parent's frame.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent == null ? local : local * _parent.localToWorld;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vec3 position
    {
        get => _parent == null ? _localPosition : Vec3.Transform(_localPosition, _parent.localToWorld);
        set
        {
            if (_parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(_parent.localToWorld, out var inv);
            localPosition = Vec3.Transform(value, inv);
        }
    }

    public Quat rotation
    {
        get => _parent == null ? _localRotation : Quat.Normalize(_parent.rotation * _localRotation);
        // World rotation is parent times local, so the parent's inverse is multiplied on the left
        // to get the local part back.
        set => localRotation = _parent == null ? value : Quat.Inverse(_parent.rotation) * value;
    }

    /// <summary>
    /// Multiplies scales per axis up the chain and ignores rotation, so it cannot express the skew
    /// that an unevenly scaled parent gives a rotated child.
    /// </summary>
    public Vec3 lossyScale => _parent == null ? _localScale : _localScale * _parent.lossyScale;

    public Vec3 forward => Vec3.Transform(MathUtil.Forward, rotation);
    public Vec3 right => Vec3.Transform(MathUtil.Right, rotation);
    public Vec3 up => Vec3.Transform(MathUtil.Up, rotation);

    /// <summary>Turns the object by angles in degrees about its own axes.</summary>
    public void Rotate(Vec3 eulerDegrees) => localRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>Turns the object by angles in degrees about the world axes.</summary>
    public void RotateWorld(Vec3 eulerDegrees) => rotation = MathUtil.Euler(eulerDegrees) * rotation;

    /// <summary>
    /// The delta follows the object's own axes but is measured in world units, unaffected by scale:
    /// after a yaw of 90, (0, 0, 1) moves it one unit toward +x.
    /// </summary>
    public void Translate(Vec3 localDelta) => position += Vec3.Transform(localDelta, rotation);

    /// <summary>
    /// A target practically at the object's position gives no direction, and the world rotation
    /// becomes identity.
    /// </summary>
    public void LookAt(Vec3 target) => rotation = MathUtil.LookRotation(target - position, MathUtil.Up);

    /// <summary>A point in this object's frame (scale included) to world space.</summary>
    public Vec3 TransformPoint(Vec3 p) => Vec3.Transform(p, localToWorld);
    /// <summary>
    /// Undoes scale as well as rotation and position: for an unrotated root at x = 10 with scale 2,
    /// world x = 14 becomes 2.
    /// </summary>
    public Vec3 InverseTransformPoint(Vec3 p)
    {
        Matrix4x4.Invert(localToWorld, out var inv);
        return Vec3.Transform(p, inv);
    }

    /// <summary>A direction from this object's frame to world space (rotation only).</summary>
    public Vec3 TransformDirection(Vec3 d) => Vec3.Transform(d, rotation);
    public Vec3 InverseTransformDirection(Vec3 d) => Vec3.Transform(d, Quat.Inverse(rotation));

    // ---- components -----------------------------------------------------------------------------------

    public IReadOnlyList<Component> components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.ObjectOrNull != null) throw new InvalidOperationException("component is attached already");
        // Attached and listed before the runtime is notified, so the component can already reach
        // its object and siblings when the runtime handles it.
        component.Attach(this);
        _components.Add(component);
        RuntimeRef.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Destroyed components stay in the list until they are detached, so they are skipped here.
        // The earliest added match wins, and T may be an interface.
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler; component is null whenever the method
        // returns false.
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (!c.Destroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>
    /// The search includes this object and tries it first, then goes depth first.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants())
            if (includeInactive || o.activeInHierarchy) list.AddRange(o.GetComponents<T>());
        return list;
    }

    /// <summary>
    /// Starts at this object and climbs to the root, taking inactive objects into account too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes a component: its hooks stop at once, and it leaves the object at the end of the frame.</summary>
    public void RemoveComponent(Component c)
    {
        if (c.ObjectOrNull != this || c.Destroyed) return;
        RuntimeRef.DestroyComponent(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    /// <summary>Marks this object and its descendants for destruction at the end of the frame.</summary>
    public void Destroy() => RuntimeRef.MarkForDestroy(this);

    internal List<Component> ComponentList => _components;
    internal List<SceneObject> ChildList => _children;
    /// <summary>
    /// Cuts the link without the work of SetParent: the cached matrix, placement version and active
    /// flag keep their values.
    /// </summary>
    internal void ClearParentLink() { _parent?._children.Remove(this); _parent = null; }

    // ---- lookups --------------------------------------------------------------------------------------

    /// <summary>The first active object with that name in any loaded scene, or null.</summary>
    public static SceneObject? Find(string name) => Runtime.Current.FindByName(name);

    /// <summary>The first active object with that tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Current.FindByTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => Runtime.Current.FindAllByTag(tag);

    // ---- named messages -------------------------------------------------------------------------------

    /// <summary>Calls the operation of that name on every enabled component of this object.</summary>
    public void SendMessage(string operation, object? argument = null, bool requireReceiver = false)
    {
        if (!Messages.Deliver(this, operation, argument) && requireReceiver)
            Log.Error($"SendMessage {operation} has no receiver on '{name}'");
    }

    /// <summary>Calls the operation on this object and every ancestor.</summary>
    public void SendMessageUpwards(string operation, object? argument = null, bool requireReceiver = false)
    {
        bool any = false;
        // The compound assignment does not short-circuit, so every ancestor is called even after
        // one has answered.
        for (var o = this; o != null; o = o._parent) any |= Messages.Deliver(o, operation, argument);
        if (!any && requireReceiver) Log.Error($"SendMessageUpwards {operation} has no receiver on '{name}'");
    }

    /// <summary>Calls the operation on this object and every active descendant.</summary>
    public void BroadcastMessage(string operation, object? argument = null, bool requireReceiver = false)
    {
        bool any = false;
        foreach (var o in SelfAndDescendants())
            if (o.activeInHierarchy) any |= Messages.Deliver(o, operation, argument);
        if (!any && requireReceiver) Log.Error($"BroadcastMessage {operation} has no receiver on '{name}'");
    }
}

/// <summary>Delivery of named messages to components by method name.</summary>
internal static class Messages
{
    /// <summary>
    /// Per type and name, a pair: index 0 holds the method without parameters, index 1 the one with
    /// a single parameter. Either may be null, and misses are cached too.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?[]> Cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <returns>true when at least one component had an operation of that name.</returns>
    public static bool Deliver(SceneObject o, string operation, object? argument)
    {
        if (!o.activeInHierarchy) return false;
        bool any = false;
        // A copy, because a called operation may add components to this object; those do not get
        // the current message.
        foreach (var c in o.components.ToArray())
        {
            if (c.Destroyed || !c.enabled) continue;
            var m = Lookup(c.GetType(), operation);
            // A non-null argument prefers the one-parameter method, otherwise the parameterless
            // one is preferred. Each stands in for the other: with only a parameterless method the
            // argument is dropped, and with only a one-parameter method null is passed.
            MethodInfo? target = argument != null && m[1] != null ? m[1] : m[0] ?? m[1];
            if (target == null) continue;
            // Counted before the call, so finding a receiver does not depend on how the operation
            // ends.
            any = true;
            object?[] args = target.GetParameters().Length == 0 ? Array.Empty<object?>() : new[] { argument };
            Runtime.Current.Guard(c, () => target.Invoke(c, args));
        }
        return any;
    }

    static MethodInfo?[] Lookup(Type t, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((t, name), out var m)) return m;
            MethodInfo? none = null, one = null;
            // Climbs from the most derived type one level at a time, which also finds private
            // methods of base classes that a single lookup on the derived type would leave out.
            // Since ??= keeps the first hit, derived methods win.
            for (var ty = t; ty != null && ty != typeof(object); ty = ty.BaseType)
            {
                foreach (var mi in ty.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (mi.Name != name || mi.IsGenericMethodDefinition) continue;
                    var ps = mi.GetParameters();
                    // Matching goes by parameter count, not type, so operations meant for messages
                    // should not have several one-parameter overloads in a class.
                    if (ps.Length == 0) none ??= mi;
                    else if (ps.Length == 1) one ??= mi;
                }
            }
            return Cache[(t, name)] = new[] { none, one };
        }
    }
}
