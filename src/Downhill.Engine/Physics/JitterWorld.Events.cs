/*
 * Turns Jitter's contact callbacks into one begin or end event per pair of colliders, notes what
 * enters trigger zones, and answers ray queries. OnBegin and OnEnd count a pair's arbiters in
 * _pairs; once the step has solved them, CollectBegun reads the impulses and queues the begin
 * events. Filter records trigger overlaps during the narrow phase, and ResolveZones later drops
 * those no longer seen. Pairs whose shapes are rebuilt are suspended, and ResolveSuspended ends
 * the ones that did not touch again. Everything queued waits in _pending until DeliverEvents
 * passes it to the hooks.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Downhill.Engine.Physics;

// Contacts, trigger zones and rays.
public sealed partial class JitterWorld
{
    /// <summary>A touching pair of colliders; Jitter may hold several contacts (arbiters) for it.</summary>
    sealed class PairState
    {
        /// <summary>
        /// A is the collider with the lower Id, whichever body Jitter lists first, so the sides
        /// agree with Key.
        /// </summary>
        public ColliderEntry A = null!, B = null!;
        /// <summary>
        /// Arbiters now touching for this pair; OnEnd treats the pair as apart only when this falls
        /// to zero.
        /// </summary>
        public int Count;
        /// <summary>
        /// Begun stays set from the first touch until the begin event is queued, and meanwhile new
        /// arbiters still add to the impulse.
        /// </summary>
        public bool Suspended, Begun, Ended;
        /// <summary>
        /// Seen from A: the impulse that acted on A, summed over the arbiters, and a normal along
        /// the push on A. Point and normal come from the first used contact only.
        /// </summary>
        public Vec3 ImpulseA, Point, NormalA;
        public bool HasPoint;
    }

    /// <summary>
    /// Zones have an entry event only; leaving one just removes the overlap.
    /// </summary>
    enum EventKind : byte { Begin, End, Zone }

    /// <summary>
    /// Holds copies, not the PairState, because that state may be back in the pool and reused
    /// before delivery.
    /// </summary>
    struct PendingEvent
    {
        public EventKind Kind;
        public Collider A, B;
        /// <summary>
        /// ObjA and ObjB own the colliders, BodyObjA and BodyObjB come from EventObject; the two
        /// can be the same object. A zone event fills only ObjA.
        /// </summary>
        public SceneObject ObjA, ObjB, BodyObjA, BodyObjB;
        public Vec3 ImpulseA, Point, NormalA, VelA, VelB;
    }

    /// <summary>
    /// Ties an arbiter to its pair until CollectBegun can read the solved impulses, which do not
    /// exist yet when OnBegin runs.
    /// </summary>
    struct BegunContact
    {
        public PairState Pair;
        public Arbiter Arbiter;
    }

    readonly Dictionary<long, PairState> _pairs = new();
    readonly Stack<PairState> _pairPool = new();
    readonly List<PairState> _ended = new();
    // Contacts handed to the hooks are reused: a hook reads them during its call and keeps no reference.
    readonly Contact _contactA = new(), _contactB = new();
    readonly List<BegunContact> _begun = new();
    List<PendingEvent> _pending = new();
    List<PendingEvent> _delivering = new();
    /// <summary>
    /// Scratch list shared by EndPairsOf, ResolveSuspended and ResolveZones; each clears it before
    /// and after use, so they must not run inside one another.
    /// </summary>
    readonly List<long> _removeKeys = new();
    /// <summary>
    /// Spares ResolveSuspended a scan of the pairs when nothing was suspended.
    /// </summary>
    bool _anySuspended;

    // Trigger overlaps: what is inside now, and what the narrow phase saw this step.
    readonly Dictionary<long, (ColliderEntry Trigger, ColliderEntry Other)> _inside = new();
    readonly HashSet<long> _seen = new();

    /// <summary>
    /// The lower id goes in the high half, so argument order does not matter: Key(7, 3) and Key(3,
    /// 7) both give 3 * 2^32 + 7 = 12884901895. The uint cast keeps a negative id from spreading
    /// its sign over the high half.
    /// </summary>
    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
    /// <summary>
    /// Order matters here, as the two roles differ: trigger 7 with other 3 gives 30064771075, while
    /// trigger 3 with other 7 gives another key.
    /// </summary>
    static long ZoneKey(int trigger, int other) => ((long)trigger << 32) | (uint)other;

    /// <summary>The collider a shape belongs to, or null for shapes this world did not make.</summary>
    static ColliderEntry? ColliderOf(RigidBodyShape s) => s.RigidBody is { } rb ? ColliderOf(rb, s.ShapeId) : null;

    /// <summary>
    /// A body tagged with a ColliderEntry has that one collider, so the shape id is not looked at.
    /// A BodyEntry may have several, and their shapes are searched one by one.
    /// </summary>
    static ColliderEntry? ColliderOf(RigidBody rb, ulong shapeId)
    {
        var tag = rb.Tag;
        if (tag is ColliderEntry ce) return ce;
        if (tag is BodyEntry be)
        {
            var cs = be.Colliders;
            for (int i = 0; i < cs.Count; i++)
            {
                var shapes = cs[i].Shapes;
                for (int j = 0; j < shapes.Count; j++)
                    if (shapes[j].ShapeId == shapeId) return cs[i];
            }
        }
        return null;
    }

    /// <summary>
    /// Finds the colliders in body order, not id order. Each body is tried with its own key first
    /// and then with the other, in case the keys are ordered differently from the bodies. On false,
    /// a or b may be null despite its type.
    /// </summary>
    bool Resolve(Arbiter arb, out ColliderEntry a, out ColliderEntry b)
    {
        ref var d = ref arb.Handle.Data;
        var ca = ColliderOf(arb.Body1, d.Key.Key1) ?? ColliderOf(arb.Body1, d.Key.Key2);
        var cb = ColliderOf(arb.Body2, d.Key.Key2) ?? ColliderOf(arb.Body2, d.Key.Key1);
        a = ca!; b = cb!;
        return ca != null && cb != null && ca != cb;
    }

    // Both bodies of a dynamic pair raise the event; the first body handles it unless it is static.
    static bool Mine(BodyEntry self, Arbiter arb) => arb.Body1 == self.Rb || arb.Body1.Tag is not BodyEntry;

    void OnBegin(BodyEntry self, Arbiter arb)
    {
        if (!Mine(self, arb) || !Resolve(arb, out var a, out var b)) return;
        long key = Key(a.Id, b.Id);
        if (!_pairs.TryGetValue(key, out var st))
        {
            st = _pairPool.Count > 0 ? _pairPool.Pop() : new PairState();
            st.A = a.Id < b.Id ? a : b; st.B = a.Id < b.Id ? b : a;
            st.Count = 0; st.Suspended = false; st.Begun = true; st.Ended = false;
            st.ImpulseA = st.Point = st.NormalA = Vec3.Zero; st.HasPoint = false;
            _pairs[key] = st;
        }
        else if (st.Suspended)
        {
            // The same pair again after its shapes were rebuilt: it never stopped touching.
            st.Suspended = false;
            // The arbiters counted before the rebuild are gone, so the count starts again from
            // this one. Begun is left alone, so a pair already announced gets no second begin
            // event.
            st.Count = 0;
        }
        st.Count++;
        if (st.Begun) _begun.Add(new BegunContact { Pair = st, Arbiter = arb });
    }

    void OnEnd(BodyEntry self, Arbiter arb)
    {
        if (!Mine(self, arb) || !Resolve(arb, out var a, out var b)) return;
        long key = Key(a.Id, b.Id);
        // A suspended pair is left for OnBegin or ResolveSuspended to settle.
        if (!_pairs.TryGetValue(key, out var st) || st.Suspended) return;
        // CollectBegun must not read the contact data of an arbiter that has ended.
        for (int i = _begun.Count - 1; i >= 0; i--)
            if (_begun[i].Arbiter == arb) _begun.RemoveAt(i);
        // With two arbiters, the first end takes the count from 2 to 1 and the pair goes on
        // touching.
        if (--st.Count > 0) return;
        if (st.Begun) { st.Ended = true; return; }
        _pairs.Remove(key);
        QueuePair(EventKind.End, st, withImpulse: false);
        _pairPool.Push(st);
    }

    /// <summary>Reads the impulses of contacts that began in the step just run and queues their begin events.</summary>
    void CollectBegun()
    {
        if (_begun.Count == 0) return;
        for (int i = 0; i < _begun.Count; i++)
        {
            var bc = _begun[i];
            var st = bc.Pair;
            var arb = bc.Arbiter;
            ref var d = ref arb.Handle.Data;
            uint mask = d.UsageMask;
            // The solver's impulses act on the second body along the contact normal.
            var onB2 = JVector.Zero;
            Add(ref d.Contact0, mask, 0, ref onB2, st, arb);
            Add(ref d.Contact1, mask, 1, ref onB2, st, arb);
            Add(ref d.Contact2, mask, 2, ref onB2, st, arb);
            Add(ref d.Contact3, mask, 3, ref onB2, st, arb);
            // The sum acts on the second body. If A is the first body it felt the opposite: (0, 5,
            // 0) on the second becomes (0, -5, 0) on A.
            float sign = arb.Body2 == st.A.Rb ? 1f : -1f;
            st.ImpulseA += FromJ(onB2) * sign;
        }
        // A second pass, so that every arbiter of a pair has added its impulse before the event
        // copies the total.
        for (int i = 0; i < _begun.Count; i++)
        {
            var st = _begun[i].Pair;
            // A pair with several arbiters is listed several times; the first entry clears Begun
            // and the others stop here.
            if (!st.Begun) continue;
            st.Begun = false;
            QueuePair(EventKind.Begin, st, withImpulse: true);
            if (st.Ended) { _pairs.Remove(Key(st.A.Id, st.B.Id)); QueuePair(EventKind.End, st, withImpulse: false); _ended.Add(st); }
        }
        _begun.Clear();
        // Recycled only now: several arbiters of one pair can sit in the list above.
        foreach (var st in _ended) _pairPool.Push(st);
        _ended.Clear();
    }

    static void Add(ref ContactData.Contact c, uint mask, int slot, ref JVector onB2, PairState st, Arbiter arb)
    {
        // A slot is in use when either of its two mask bits, slot or slot + 4, is set; for slot 2
        // the test value is 4 + 64 = 68.
        if ((mask & ((1u << slot) | (1u << (slot + 4)))) == 0) return;
        // Both tangent terms are included, so friction counts towards the impulse as well as the
        // push along the normal.
        onB2 += c.Normal * c.Impulse + c.Tangent1 * c.TangentImpulse1 + c.Tangent2 * c.TangentImpulse2;
        if (st.HasPoint) return;
        st.HasPoint = true;
        // The contact stores an offset from the first body's position, so adding that position
        // gives the world point.
        st.Point = FromJ(arb.Body1.Position + c.RelativePosition1);
        st.NormalA = FromJ(c.Normal) * (arb.Body2 == st.A.Rb ? 1f : -1f);
    }

    /// <summary>
    /// Copies all that delivery needs, so callers may recycle the state at once. End events carry
    /// no impulse but keep the stored point and normal. A collider without an owner counts as
    /// having zero velocity.
    /// </summary>
    void QueuePair(EventKind kind, PairState st, bool withImpulse)
    {
        _pending.Add(new PendingEvent
        {
            Kind = kind,
            A = st.A.Collider, B = st.B.Collider,
            ObjA = st.A.Collider.gameObject, ObjB = st.B.Collider.gameObject,
            BodyObjA = st.A.EventObject, BodyObjB = st.B.EventObject,
            ImpulseA = withImpulse ? st.ImpulseA : Vec3.Zero,
            Point = st.Point, NormalA = st.NormalA,
            VelA = st.A.Owner?.PreVelocity ?? Vec3.Zero, VelB = st.B.Owner?.PreVelocity ?? Vec3.Zero,
        });
    }

    void SuspendPairsOf(BodyEntry e)
    {
        foreach (var ce in e.Colliders) SuspendPairsOf(ce);
    }

    /// <summary>Shapes are about to be rebuilt: Jitter drops their contacts silently, so hold the pairs for a step.</summary>
    void SuspendPairsOf(ColliderEntry ce)
    {
        if (_pairs.Count == 0) return;
        foreach (var st in _pairs.Values)
        {
            if (st.A != ce && st.B != ce) continue;
            st.Suspended = true;
            st.Count = 0;
            _anySuspended = true;
            // These entries point at arbiters that are about to vanish. A pair still waiting for
            // its begin event keeps Begun, so OnBegin lists it again if it touches.
            for (int i = _begun.Count - 1; i >= 0; i--)
                if (_begun[i].Pair == st) _begun.RemoveAt(i);
        }
    }

    /// <summary>A collider left the world: its contacts end now and its zone overlaps are forgotten.</summary>
    void EndPairsOf(ColliderEntry ce)
    {
        _removeKeys.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.A == ce || kv.Value.B == ce) _removeKeys.Add(kv.Key);
        foreach (var k in _removeKeys)
        {
            var st = _pairs[k];
            _pairs.Remove(k);
            for (int i = _begun.Count - 1; i >= 0; i--)
                if (_begun[i].Pair == st) _begun.RemoveAt(i);
            // Queued whatever the arbiter count, as the collider takes all its contacts with it.
            QueuePair(EventKind.End, st, withImpulse: false);
        }
        _removeKeys.Clear();
        foreach (var kv in _inside)
            if (kv.Value.Trigger == ce || kv.Value.Other == ce) _removeKeys.Add(kv.Key);
        foreach (var k in _removeKeys) _inside.Remove(k);
        _removeKeys.Clear();
    }

    /// <summary>
    /// Must run after a step has had the chance to call OnBegin: a pair still suspended then did
    /// not touch again, so it ends.
    /// </summary>
    void ResolveSuspended()
    {
        if (!_anySuspended) return;
        _anySuspended = false;
        _removeKeys.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.Suspended) _removeKeys.Add(kv.Key);
        foreach (var k in _removeKeys)
        {
            var st = _pairs[k];
            _pairs.Remove(k);
            QueuePair(EventKind.End, st, withImpulse: false);
        }
        _removeKeys.Clear();
    }

    // ---- trigger zones ------------------------------------------------------------------------------

    static ColliderEntry? TriggerOf(RigidBodyShape s)
    {
        var tag = s.RigidBody?.Tag;
        if (tag is ColliderEntry ce) return ce.Trigger ? ce : null;
        // HasTrigger spares bodies without a trigger the shape search.
        if (tag is BodyEntry be && be.HasTrigger)
        {
            var c = ColliderOf(s);
            return c != null && c.Trigger ? c : null;
        }
        return null;
    }

    /// <summary>Keeps trigger shapes out of the solver and notes what overlaps them; the rest goes to Jitter's own filter.</summary>
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // Parked meshes wait for the next scene and touch nothing.
        if (_parkedCount > 0 && (shapeA.RigidBody?.Tag is ParkedStatic || shapeB.RigidBody?.Tag is ParkedStatic)) return false;
        var ta = TriggerOf(shapeA);
        var tb = TriggerOf(shapeB);
        if (ta == null && tb == null)
            return _innerFilter == null || _innerFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        // Two triggers do not notice each other.
        if (ta != null && tb != null) return false;
        var trigger = ta ?? tb!;
        var other = ColliderOf(ta != null ? shapeB : shapeA);
        // Written as a negation so that a NaN penetration is refused along with a negative one.
        if (other == null || !(penetration >= 0)) return false;
        long key = ZoneKey(trigger.Id, other.Id);
        // Noted on each call, as ResolveZones keeps an overlap that was seen; the event below is
        // queued only when the overlap is new.
        _seen.Add(key);
        if (!_inside.ContainsKey(key))
        {
            _inside[key] = (trigger, other);
            _pending.Add(new PendingEvent { Kind = EventKind.Zone, A = trigger.Collider, B = other.Collider, ObjA = trigger.Collider.gameObject });
        }
        return false;
    }

    void ResolveZones()
    {
        if (_inside.Count == 0) return;
        _removeKeys.Clear();
        foreach (var kv in _inside)
        {
            if (_seen.Contains(kv.Key)) continue;
            // Sleeping bodies are not tested; they stay where they were, inside.
            var rt = kv.Value.Trigger.Rb; var ro = kv.Value.Other.Rb;
            // A missing body counts as asleep, so an unseen overlap is dropped only if at least
            // one side is active.
            bool asleep = (rt == null || !rt.IsActive) && (ro == null || !ro.IsActive);
            if (!asleep) _removeKeys.Add(kv.Key);
        }
        foreach (var k in _removeKeys) _inside.Remove(k);
        _removeKeys.Clear();
    }

    // ---- delivery -----------------------------------------------------------------------------------

    public void DeliverEvents()
    {
        // Without a runtime the events stay queued.
        if (_pending.Count == 0 || _rt == null) return;
        (_pending, _delivering) = (_delivering, _pending);
        // The lists were swapped first, so an event queued by a hook lands in the other list and
        // waits for the next call instead of changing this loop.
        for (int i = 0; i < _delivering.Count; i++)
        {
            var ev = _delivering[i];
            if (ev.Kind == EventKind.Zone)
            {
                _rt.DeliverZoneEntered(ev.ObjA, ev.B);
                continue;
            }
            bool begin = ev.Kind == EventKind.Begin;
            var ca = _contactA;
            ca.other = ev.BodyObjB; ca.otherCollider = ev.B; ca.thisCollider = ev.A;
            ca.impulse = ev.ImpulseA; ca.point = ev.Point; ca.normal = ev.NormalA; ca.relativeVelocity = ev.VelA - ev.VelB;
            Deliver(ev.ObjA, begin, ca);
            // When the collider's object is not the body's event object, both are told; when they
            // are the same, the hook runs once.
            if (ev.BodyObjA != ev.ObjA) Deliver(ev.BodyObjA, begin, ca);
            var cb = _contactB;
            cb.other = ev.BodyObjA; cb.otherCollider = ev.A; cb.thisCollider = ev.B;
            // B gets the mirror image: with velocities 3 and 1 along an axis, A sees a relative
            // velocity of 2 and B sees -2.
            cb.impulse = -ev.ImpulseA; cb.point = ev.Point; cb.normal = -ev.NormalA; cb.relativeVelocity = ev.VelB - ev.VelA;
            Deliver(ev.ObjB, begin, cb);
            if (ev.BodyObjB != ev.ObjB) Deliver(ev.BodyObjB, begin, cb);
        }
        _delivering.Clear();
    }

    void Deliver(SceneObject o, bool begin, Contact c)
    {
        if (begin) _rt!.DeliverContactBegin(o, c);
        else _rt!.DeliverContactEnd(o, c);
    }

    // ---- rays ---------------------------------------------------------------------------------------

    DynamicTree.RayCastFilterPre _rayPre = null!;
    DynamicTree.RayCastFilterPost _rayPost = null!;
    /// <summary>
    /// The pre-filter receives only the proxy, so the mask reaches it through this field and must
    /// be set before each cast.
    /// </summary>
    int _rayMask;

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        var ce = ColliderOf(s);
        // Bit n of the mask admits layer n: a collider on layer 3 needs the bit of value 8.
        return ce != null && !ce.Trigger && (_rayMask & (1 << ce.Collider.gameObject.layer)) != 0;
    }

    // A ray that starts inside a collider does not hit it.
    static bool RayPost(DynamicTree.RayCastResult r) => !(r.Lambda <= 0 && r.Normal.LengthSquared() == 0);

    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        // The negated test refuses NaN as well as zero and negative distances; positive infinity
        // passes and takes the unlimited cast below.
        if (!(maxDistance > 0) || !MathUtil.IsFinite(ray.origin) || !MathUtil.IsFinite(ray.direction)) return false;
        Flush();
        var dir = Vec3.Normalize(ray.direction);
        _rayMask = layerMask;
        IDynamicTreeProxy? proxy; JVector n; float lambda;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(ToJ(ray.origin), ToJ(dir), _rayPre, _rayPost, out proxy, out n, out lambda)
            : _world.DynamicTree.RayCast(ToJ(ray.origin), ToJ(dir), maxDistance, _rayPre, _rayPost, out proxy, out n, out lambda);
        if (!ok || proxy is not RigidBodyShape s || ColliderOf(s) is not ColliderEntry ce) return false;
        hit = MakeHit(ce, ray.origin, dir, lambda, FromJ(n));
        return true;
    }

    /// <summary>
    /// Tests one collider's own shapes directly, without the tree or a layer mask, and keeps the
    /// nearest hit.
    /// </summary>
    public bool Raycast(Collider only, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // A direction shorter than 1e-10 is refused, as it cannot be normalised reliably.
        if (!(maxDistance > 0) || !MathUtil.IsFinite(ray.origin) || !MathUtil.IsFinite(ray.direction) || ray.direction.LengthSquared() < 1e-20f) return false;
        Flush();
        if (only.BackendData is not ColliderEntry ce || ce.Trigger) return false;
        var dir = Vec3.Normalize(ray.direction);
        var o = ToJ(ray.origin); var d = ToJ(dir);
        float best = maxDistance; JVector bestN = JVector.Zero; bool found = false;
        var shapes = ce.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (!shapes[i].RayCast(o, d, out var n, out var l)) continue;
            // The same rule as RayPost: a ray starting inside a shape does not hit it.
            if (l <= 0 && n.LengthSquared() == 0) continue;
            // With a limit of 10 and shapes hit at 6 and 4, best goes from 10 to 6 to 4. The
            // comparison is strict, so a hit at exactly 10 does not count.
            if (l < best || (!found && l <= best && float.IsPositiveInfinity(best))) { best = l; bestN = n; found = true; }
        }
        if (!found) return false;
        hit = MakeHit(ce, ray.origin, dir, best, FromJ(bestN));
        return true;
    }

    /// <summary>
    /// Expects dir to have unit length, since distance is multiplied by it to find the point. The
    /// body is null for a collider without an owner.
    /// </summary>
    static RaycastHit MakeHit(ColliderEntry ce, Vec3 origin, Vec3 dir, float distance, Vec3 normal) => new()
    {
        distance = distance,
        point = origin + dir * distance,
        normal = normal,
        collider = ce.Collider,
        gameObject = ce.EventObject,
        body = ce.Owner?.Host,
    };
}
