using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Downhill.Engine.Physics;

/// <summary>
/// The physics world on Jitter2. Each host <see cref="Body"/> is one Jitter body whose origin is its centre of
/// mass; every collider on the body's object or its descendants is a shape of it. A collider with no body
/// above it gets a static Jitter body of its own. The step is allocation-free in steady state: events are
/// collected into reused lists and delivered after the step.
/// </summary>
public sealed partial class JitterWorld : IPhysicsWorld, INarrowPhaseFilter
{
    World _world = null!;
    INarrowPhaseFilter? _innerFilter;
    Runtime? _rt;
    float _dt = 0.02f;
    int _nextId = 1;

    readonly List<BodyEntry> _bodies = new();
    readonly List<ColliderEntry> _statics = new();
    readonly List<ColliderEntry> _colliders = new();
    readonly List<ColliderEntry> _dirtyStatics = new();
    readonly List<BodyEntry> _dirtyBodies = new();
    bool _anyDirty;

    /// <summary>The Jitter world (benchmarks and tests look inside).</summary>
    public World World => _world;

    public JitterWorld() => CreateWorld();

    void CreateWorld()
    {
        // The regular solver's contact order differs from one process to the next, and with it the race:
        // the same inputs must give the same race, so contacts are solved in a repeatable order.
        _world = new World { SubstepCount = 1, SolveMode = SolveMode.Deterministic };
        _innerFilter = _world.NarrowPhaseFilter;
        _world.NarrowPhaseFilter = this;
        _world.DynamicTree.Filter = TreeFilter;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>
    /// Two static shapes never touch each other: terrain tiles and the road overlap all along the course, and
    /// every such pair the tree kept would be walked and pruned again each step for seconds after a load.
    /// </summary>
    static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ra = sa.RigidBody; var rb = sb.RigidBody;
        // Every moving body (kinematic ones too) is tagged with its entry; static colliders are not.
        return ra != rb && (ra.Tag is BodyEntry || rb.Tag is BodyEntry);
    }

    public void Attach(Runtime rt) => _rt = rt;

    public void Detach()
    {
        _parked.Clear(); _parkedCount = 0;
        _world.Dispose();
        _bodies.Clear(); _statics.Clear(); _colliders.Clear(); _dirtyStatics.Clear(); _dirtyBodies.Clear();
        _pairs.Clear(); _inside.Clear(); _pending.Clear(); _begun.Clear(); _prepared.Clear();
        _rt = null;
        CreateWorld();
    }

    public void SceneUnloaded()
    {
        // The old scene's objects are gone; what they still had queued goes with them.
        _pending.Clear();
        _begun.Clear();
        _prepared.Clear();
    }

    // ---- membership ---------------------------------------------------------------------------------

    public void AddCollider(Collider c)
    {
        if (c.BackendData is ColliderEntry) return;
        var e = new ColliderEntry(_nextId++, c);
        c.BackendData = e;
        _colliders.Add(e);
        Home(e, NearestBody(c));
    }

    public void RemoveCollider(Collider c)
    {
        if (c.BackendData is not ColliderEntry e) return;
        c.BackendData = null;
        EndPairsOf(e);
        _colliders.Remove(e);
        if (e.Owner != null)
        {
            e.Owner.Colliders.Remove(e);
            MarkDirty(e.Owner);
            e.Owner = null;
        }
        else if (!Park(e)) DropStatic(e);
    }

    public void AddBody(Body b)
    {
        if (b.BackendData is BodyEntry) return;
        var rb = _world.CreateRigidBody();
        var e = new BodyEntry(b, rb);
        rb.Tag = e;
        rb.Damping = (0f, 0f);
        rb.BeginCollide += e.OnBegin = arb => OnBegin(e, arb);
        rb.EndCollide += e.OnEnd = arb => OnEnd(e, arb);
        b.BackendData = e;
        _bodies.Add(e);
        // Colliders already in the world below this body now belong to it.
        foreach (var ce in _colliders)
            if (ce.Owner != e && NearestBody(ce.Collider) == e) Home(ce, e);
        MarkDirty(e);
    }

    public void RemoveBody(Body b)
    {
        if (b.BackendData is not BodyEntry e) return;
        b.BackendData = null;
        _bodies.Remove(e);
        _dirtyBodies.Remove(e);
        SuspendPairsOf(e);
        var list = e.Colliders.ToArray();
        e.Colliders.Clear();
        foreach (var ce in list) { ce.Owner = null; Home(ce, NearestBody(ce.Collider)); }
        e.Rb.BeginCollide -= e.OnBegin;
        e.Rb.EndCollide -= e.OnEnd;
        _world.Remove(e.Rb);
    }

    static BodyEntry? NearestBody(Collider c)
    {
        for (var o = c.gameObject; o != null; o = o.parent)
        {
            var list = o.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Body b && !b.isDestroyed && b.BackendData is BodyEntry be) return be;
        }
        return null;
    }

    void Home(ColliderEntry ce, BodyEntry? owner)
    {
        if (ce.Owner != null)
        {
            ce.Owner.Colliders.Remove(ce);
            MarkDirty(ce.Owner);
        }
        else if (ce.StaticBody != null) { SuspendPairsOf(ce); DropStatic(ce); }
        ce.Owner = owner;
        if (owner != null) { owner.Colliders.Add(ce); MarkDirty(owner); }
        else { _statics.Add(ce); MarkDirty(ce); }
    }

    void DropStatic(ColliderEntry ce)
    {
        _statics.Remove(ce);
        _dirtyStatics.Remove(ce);
        if (ce.StaticBody != null) { _world.Remove(ce.StaticBody); ce.StaticBody = null; }
        ce.Shapes.Clear();
    }

    void MarkDirty(BodyEntry e)
    {
        if (e.Dirty) return;
        e.Dirty = true; _dirtyBodies.Add(e); _anyDirty = true;
    }

    void MarkDirty(ColliderEntry e)
    {
        if (e.Dirty) return;
        e.Dirty = true; _dirtyStatics.Add(e); _anyDirty = true;
    }

    /// <summary>Builds the shapes of everything added or changed since the last step (fields set after adding count).</summary>
    void Flush()
    {
        if (!_anyDirty) return;
        _anyDirty = false;
        for (int i = 0; i < _dirtyStatics.Count; i++)
        {
            var ce = _dirtyStatics[i];
            ce.Dirty = false;
            if (ce.Owner == null && ce.Collider.BackendData == ce) BuildStatic(ce);
        }
        _dirtyStatics.Clear();
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var be = _dirtyBodies[i];
            be.Dirty = false;
            if (be.Host.BackendData == be) BuildBody(be);
        }
        _dirtyBodies.Clear();
    }

    /// <summary>
    /// Builds the static shapes added so far (the big terrain and road meshes). Bodies wait for the step, so
    /// settings made in their first-frame hooks still count.
    /// </summary>
    public void Prepare()
    {
        // The first scene with moving bodies (a race, not the menu) pays for compiling the step here.
        if (!_warmed && _dirtyBodies.Count > 0) WarmUpOnce();
        PrepareStatics();
        // What the new scene did not take up again goes now.
        PurgeParked();
    }

    void PrepareStatics()
    {
        for (int i = 0; i < _dirtyStatics.Count; i++)
        {
            var ce = _dirtyStatics[i];
            ce.Dirty = false;
            if (ce.Owner == null && ce.Collider.BackendData == ce) BuildStatic(ce);
        }
        _dirtyStatics.Clear();
        _anyDirty = _dirtyBodies.Count > 0;
    }

    // ---- the step -----------------------------------------------------------------------------------

    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        _dt = dt;
        Flush();
        if (_parkedCount > 0) PurgeParked();
        var g = ToJ(Downhill.Host.Physics.gravity);
        if (MathUtil.IsFinite(Downhill.Host.Physics.gravity) && _world.Gravity != g) _world.Gravity = g;

        for (int i = 0; i < _statics.Count; i++) SyncStatic(_statics[i]);
        for (int i = 0; i < _bodies.Count; i++) PreStep(_bodies[i], dt);
        if (_anyDirty) Flush();

        _seen.Clear();
        try { _world.Step(dt, false); }
        catch (Exception ex)
        {
            if (!_stepFailed) Log.Error($"physics step failed: {ex.GetType().Name}: {ex.Message}");
            _stepFailed = true;
        }

        CollectBegun();
        ResolveSuspended();
        ResolveZones();
        for (int i = 0; i < _bodies.Count; i++) PostStep(_bodies[i]);
    }

    bool _stepFailed;

    void SyncStatic(ColliderEntry ce)
    {
        var o = ce.Collider.gameObject;
        if (ce.Collider is MeshCollider mc && (mc.mesh != ce.MeshRef || (mc.mesh != null && mc.mesh.Version != ce.MeshVersion)))
        {
            MarkDirty(ce);
            return;
        }
        if (o.PlacementVersion == ce.Version || ce.StaticBody == null) return;
        ce.Version = o.PlacementVersion;
        if (o.lossyScale != ce.Scale) { MarkDirty(ce); return; }
        var p = o.position; var q = o.rotation;
        if (!MathUtil.IsFinite(p)) return;
        ce.StaticBody.Position = ToJ(p);
        ce.StaticBody.Orientation = ToJ(q);
        Rest(ce);
    }

    void PreStep(BodyEntry e, float dt)
    {
        var b = e.Host;
        var rb = e.Rb;
        var o = b.gameObject;

        if (b.centerOfMass != e.ComSetting) { MarkDirty(e); return; }
        for (int i = 0; i < e.Colliders.Count; i++)
        {
            var ce = e.Colliders[i];
            var co = ce.Collider.gameObject;
            if ((co != o && co.PlacementVersion != ce.Version) ||
                (ce.Collider is MeshCollider mc && (mc.mesh != ce.MeshRef || (mc.mesh != null && mc.mesh.Version != ce.MeshVersion))))
            {
                MarkDirty(e);
                return;
            }
        }
        if (b.isKinematic != e.Kinematic)
        {
            e.Kinematic = b.isKinematic;
            rb.MotionType = e.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!e.Kinematic) ApplyMass(e);
        }
        if (b.mass != e.Mass && !e.Kinematic) ApplyMass(e);
        if (b.constraints != e.Constraints)
        {
            e.Constraints = b.constraints;
            rb.AllowedMotion = ToAxes(e.Constraints);
        }
        if (b.useGravity != e.Gravity) { e.Gravity = b.useGravity; rb.AffectedByGravity = e.Gravity; }

        if (o.PlacementVersion != e.Version)
        {
            if (o.lossyScale != e.Scale) { MarkDirty(e); return; }
            var p = o.position;
            if (MathUtil.IsFinite(p))
            {
                var q = o.rotation;
                rb.Position = ToJ(p + Vec3.Transform(e.Com, q));
                rb.Orientation = ToJ(q);
            }
            e.Version = o.PlacementVersion;
        }

        // A kinematic body goes where its object is put; velocities set on it are not simulated.
        if (b.TakeStateDirty() && !e.Kinematic)
        {
            rb.Velocity = ToJ(Mask(b.Velocity, e.Constraints >> 1));
            rb.AngularVelocity = ToJ(Mask(b.AngularVelocity, e.Constraints >> 4));
            if (!rb.IsActive) rb.SetActivationState(true);
        }

        var f = b.PendingForce;
        var t = b.PendingTorque;
        if (!e.Kinematic && (f != Vec3.Zero || t != Vec3.Zero))
        {
            // Integrated here rather than through Jitter's force accumulator, which would act a step late.
            ref var d = ref rb.Data;
            var dv = Mask(f * (dt / e.Mass), e.Constraints >> 1);
            var q = FromJ(d.Orientation);
            var tl = Vec3.Transform(t * dt, Quat.Conjugate(q));
            var inv = rb.InverseInertia;
            var wl = new Vec3(inv.M11 * tl.X + inv.M12 * tl.Y + inv.M13 * tl.Z,
                              inv.M21 * tl.X + inv.M22 * tl.Y + inv.M23 * tl.Z,
                              inv.M31 * tl.X + inv.M32 * tl.Y + inv.M33 * tl.Z);
            var dw = Mask(Vec3.Transform(wl, q), e.Constraints >> 4);
            d.Velocity += ToJ(dv);
            d.AngularVelocity += ToJ(dw);
            if (!rb.IsActive) rb.SetActivationState(true);
        }
        b.ClearForces();

        if (!e.Kinematic && rb.IsActive)
        {
            float drag = b.drag, adrag = b.angularDrag;
            ref var d = ref rb.Data;
            if (drag > 0 && float.IsFinite(drag)) d.Velocity *= 1f / (1f + drag * dt);
            if (adrag > 0 && float.IsFinite(adrag)) d.AngularVelocity *= 1f / (1f + adrag * dt);
        }
        e.PreVelocity = FromJ(rb.Velocity);
    }

    void PostStep(BodyEntry e)
    {
        var b = e.Host;
        var rb = e.Rb;
        if (e.Kinematic) { b.SetStateFromWorld(Vec3.Zero, Vec3.Zero); return; }
        if (!rb.IsActive) { b.SetStateFromWorld(Vec3.Zero, Vec3.Zero); return; }
        ref var d = ref rb.Data;
        var p = FromJ(d.Position);
        var q = FromJ(d.Orientation);
        var v = FromJ(d.Velocity);
        var w = FromJ(d.AngularVelocity);
        var o = b.gameObject;
        if (!MathUtil.IsFinite(p) || !MathUtil.IsFinite(v) || !MathUtil.IsFinite(w) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
        {
            // Put the body back where its object is, at rest, rather than spreading NaN through the scene.
            Log.Error($"physics: body on '{o.name}' lost its state (not finite); reset to its object's placement");
            d.Velocity = JVector.Zero; d.AngularVelocity = JVector.Zero;
            rb.Position = ToJ(o.position + Vec3.Transform(e.Com, o.rotation));
            rb.Orientation = ToJ(o.rotation);
            b.SetStateFromWorld(Vec3.Zero, Vec3.Zero);
            return;
        }
        o.rotation = q;
        o.position = p - Vec3.Transform(e.Com, q);
        e.Version = o.PlacementVersion;
        var cs = e.Colliders;
        for (int i = 0; i < cs.Count; i++) cs[i].Version = cs[i].Collider.gameObject.PlacementVersion;
        b.SetStateFromWorld(v, w);
    }

    void ApplyMass(BodyEntry e)
    {
        float m = e.Host.mass;
        e.Mass = m;
        if (e.Kinematic) return;
        try
        {
            if (e.HasTriangles || e.Rb.Shapes.Count == 0) e.Rb.SetMassInertia(ScaledIdentity(m * 0.1f), m);
            else e.Rb.SetMassInertia(m);
        }
        catch (Exception ex)
        {
            Log.Error($"physics: body on '{e.Host.gameObject.name}' has no usable inertia ({ex.Message}); using a plain one");
            e.Rb.SetMassInertia(ScaledIdentity(m * 0.1f), m);
        }
    }

    static JSymmetricMatrix ScaledIdentity(float v)
    {
        var s = JSymmetricMatrix.Identity;
        s.M11 = v; s.M22 = v; s.M33 = v;
        return s;
    }

    static MotionAxes ToAxes(int c)
    {
        var a = MotionAxes.All;
        if ((c & Body.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & Body.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & Body.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & Body.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & Body.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & Body.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    /// <summary>Zeroes the components whose bit (x 1, y 2, z 4) is set.</summary>
    static Vec3 Mask(Vec3 v, int bits) =>
        (bits & 7) == 0 ? v : new Vec3((bits & 1) != 0 ? 0 : v.X, (bits & 2) != 0 ? 0 : v.Y, (bits & 4) != 0 ? 0 : v.Z);

    // ---- conversions --------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JVector ToJ(Vec3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vec3 FromJ(JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JQuaternion ToJ(Quat q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Quat FromJ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>What the world keeps for one host body.</summary>
sealed class BodyEntry
{
    public readonly Body Host;
    public readonly RigidBody Rb;
    public readonly List<ColliderEntry> Colliders = new();
    public Action<Arbiter> OnBegin = null!, OnEnd = null!;
    public bool Dirty;
    public bool HasTrigger, HasTriangles;
    public Vec3 Com;
    public Vec3? ComSetting;
    public float Mass = -1;
    public int Constraints;
    public bool Kinematic, Gravity = true;
    public int Version = -1;
    public Vec3 Scale;
    public Vec3 PreVelocity;

    public BodyEntry(Body host, RigidBody rb) { Host = host; Rb = rb; }
}

/// <summary>What the world keeps for one collider.</summary>
sealed class ColliderEntry
{
    public readonly int Id;
    public readonly Collider Collider;
    public BodyEntry? Owner;
    public RigidBody? StaticBody;
    public readonly List<RigidBodyShape> Shapes = new();
    public bool Dirty;
    public bool Trigger;
    public int Version = -1;
    public Vec3 Scale;
    public Mesh? MeshRef;
    public int MeshVersion;

    public ColliderEntry(int id, Collider c) { Id = id; Collider = c; }

    public RigidBody? Rb => Owner?.Rb ?? StaticBody;

    /// <summary>The object that stands for this collider in hits and contacts: its body's, else its own.</summary>
    public SceneObject EventObject => Owner?.Host.gameObject ?? Collider.gameObject;
}
