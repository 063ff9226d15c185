using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Downhill.Engine.Physics;

// Building Jitter shapes from colliders. Happens when something is added or changes, never in a steady step.
public sealed partial class JitterWorld
{
    readonly List<RigidBodyShape> _build = new();

    void BuildStatic(ColliderEntry ce)
    {
        if (ce.StaticBody == null && Adopt(ce)) return;
        var o = ce.Collider.gameObject;
        var p = o.position; var q = o.rotation;
        if (ce.StaticBody == null)
        {
            var rb = _world.CreateRigidBody();
            rb.MotionType = MotionType.Static;
            rb.Tag = ce;
            ce.StaticBody = rb;
        }
        else
        {
            SuspendPairsOf(ce);
            ce.StaticBody.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        ce.Shapes.Clear();
        var frame = Frame(p, q);
        _build.Clear();
        AddShapes(ce, frame, Vec3.Zero, allowTriangles: true, _build);
        var srb = ce.StaticBody;
        srb.Friction = Friction(ce.Collider);
        srb.Restitution = Bounce(ce.Collider);
        // Placed before its shapes go in: moving a body moves each of its shapes in the tree, and a terrain
        // tile has hundreds.
        if (MathUtil.IsFinite(p)) { srb.Position = JitterWorld.ToJ(p); srb.Orientation = JitterWorld.ToJ(q); }
        if (_build.Count > 0) srb.AddShapes(_build, MassInertiaUpdateMode.Preserve);
        Rest(ce);
        ce.Version = o.PlacementVersion;
        ce.Scale = o.lossyScale;
        _build.Clear();
    }

    // ---- static meshes kept across a reload ------------------------------------------------------------

    /// <summary>A static mesh body whose collider went with its scene, kept until the next scene is ready.</summary>
    sealed class ParkedStatic(RigidBody body, RigidBodyShape[] shapes, int meshVersion, Matrix4x4 world)
    {
        public readonly RigidBody Body = body;
        public readonly RigidBodyShape[] Shapes = shapes;
        public readonly int MeshVersion = meshVersion;
        public readonly Matrix4x4 World = world;
    }

    readonly Dictionary<Mesh, List<ParkedStatic>> _parked = new(ReferenceEqualityComparer.Instance);
    int _parkedCount;

    /// <summary>
    /// A static triangle mesh leaving the world stays in Jitter's tree, inert, so that a retry of the same
    /// course, which brings the same mesh at the same place, takes it up again instead of building it anew.
    /// </summary>
    bool Park(ColliderEntry ce)
    {
        if (ce.StaticBody == null || ce.Collider is not MeshCollider { convex: false, isTrigger: false, mesh: { } mesh } || ce.Shapes.Count == 0) return false;
        if (!ReferenceEquals(ce.MeshRef, mesh) || ce.MeshVersion != mesh.Version) return false;
        var rb = ce.StaticBody;
        var parked = new ParkedStatic(rb, ce.Shapes.ToArray(), mesh.Version, ce.Collider.gameObject.localToWorld);
        rb.Tag = parked;
        if (!_parked.TryGetValue(mesh, out var list)) _parked[mesh] = list = new List<ParkedStatic>();
        list.Add(parked);
        _parkedCount++;
        _statics.Remove(ce);
        _dirtyStatics.Remove(ce);
        ce.StaticBody = null;
        ce.Shapes.Clear();
        return true;
    }

    public bool HoldsStatic(Mesh mesh) => _parked.TryGetValue(mesh, out var list) && list.Count > 0 && list[0].MeshVersion == mesh.Version;

    bool Adopt(ColliderEntry ce)
    {
        if (_parkedCount == 0 || ce.Collider is not MeshCollider { convex: false, isTrigger: false, mesh: { } mesh } mc) return false;
        if (!_parked.TryGetValue(mesh, out var list)) return false;
        var o = mc.gameObject;
        var world = o.localToWorld;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.MeshVersion != mesh.Version || p.World != world) continue;
            list.RemoveAt(i);
            if (list.Count == 0) _parked.Remove(mesh);
            _parkedCount--;
            ce.StaticBody = p.Body;
            p.Body.Tag = ce;
            ce.Shapes.Clear();
            ce.Shapes.AddRange(p.Shapes);
            ce.Trigger = false;
            ce.MeshRef = mesh;
            ce.MeshVersion = mesh.Version;
            p.Body.Friction = Friction(mc);
            p.Body.Restitution = Bounce(mc);
            ce.Version = o.PlacementVersion;
            ce.Scale = o.lossyScale;
            return true;
        }
        return false;
    }

    void PurgeParked()
    {
        if (_parkedCount == 0) return;
        foreach (var list in _parked.Values)
            foreach (var p in list) _world.Remove(p.Body);
        _parked.Clear();
        _parkedCount = 0;
    }

    void BuildBody(BodyEntry e)
    {
        var b = e.Host;
        var o = b.gameObject;
        var rb = e.Rb;
        var p = o.position; var q = o.rotation;
        SuspendPairsOf(e);
        rb.ClearShapes(MassInertiaUpdateMode.Preserve);
        var frame = Frame(p, q);
        bool dynamic = !b.isKinematic;

        // The shapes about the object's origin give their own centre of mass (triggers carry none); when the
        // body's centre is elsewhere they are built again about it.
        Vec3 shapeCom = Vec3.Zero;
        float total = 0;
        _build.Clear();
        foreach (var ce in e.Colliders) AddShapes(ce, frame, Vec3.Zero, !dynamic, _build);
        foreach (var ce in e.Colliders)
        {
            if (ce.Trigger) continue;
            foreach (var s in ce.Shapes)
            {
                if (s is TriangleShape) continue;
                try
                {
                    s.CalculateMassInertia(out _, out var c, out var m);
                    if (m > 0 && float.IsFinite(m) && float.IsFinite(c.X + c.Y + c.Z)) { shapeCom += FromJ(c) * m; total += m; }
                }
                catch (Exception) { /* a shape without volume adds no mass */ }
            }
        }
        if (total > 0) shapeCom /= total;
        var com = b.centerOfMass ?? shapeCom;
        if (!MathUtil.IsFinite(com)) com = shapeCom;
        if (com.LengthSquared() > 1e-12f)
        {
            _build.Clear();
            _quiet = true;
            try { foreach (var ce in e.Colliders) AddShapes(ce, frame, com, !dynamic, _build); }
            finally { _quiet = false; }
        }
        e.HasTrigger = false;
        e.HasTriangles = false;
        foreach (var ce in e.Colliders) e.HasTrigger |= ce.Trigger;
        foreach (var s in _build) if (s is TriangleShape) { e.HasTriangles = true; break; }
        if (_build.Count > 0) rb.AddShapes(_build, MassInertiaUpdateMode.Preserve);
        _build.Clear();

        // The body takes the friction and bounciness of its first solid collider.
        foreach (var ce in e.Colliders)
            if (!ce.Trigger) { rb.Friction = Friction(ce.Collider); rb.Restitution = Bounce(ce.Collider); break; }

        e.Com = com;
        e.ComSetting = b.centerOfMass;
        b.ShapeCenter = shapeCom;
        e.Kinematic = b.isKinematic;
        rb.MotionType = e.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplyMass(e);
        e.Constraints = b.constraints;
        rb.AllowedMotion = ToAxes(e.Constraints);
        e.Gravity = b.useGravity;
        rb.AffectedByGravity = e.Gravity;
        if (MathUtil.IsFinite(p))
        {
            rb.Position = ToJ(p + Vec3.Transform(com, q));
            rb.Orientation = ToJ(q);
        }
        if (b.TakeStateDirty())
        {
            rb.Velocity = ToJ(Mask(b.Velocity, e.Constraints >> 1));
            rb.AngularVelocity = ToJ(Mask(b.AngularVelocity, e.Constraints >> 4));
        }
        rb.SetActivationState(true);
        e.Version = o.PlacementVersion;
        e.Scale = o.lossyScale;
        foreach (var ce in e.Colliders) ce.Version = ce.Collider.gameObject.PlacementVersion;
    }

    /// <summary>
    /// Static shapes never move by themselves; kept out of the tree's moving set, a large road or terrain mesh
    /// costs nothing per step. Moving bodies still find them.
    /// </summary>
    void Rest(ColliderEntry ce)
    {
        var tree = _world.DynamicTree;
        var shapes = ce.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (tree.IsActive(shapes[i])) tree.DeactivateProxy(shapes[i]);
    }

    static float Friction(Collider c) => float.IsFinite(c.friction) ? Math.Max(0, c.friction) : 0.6f;
    static float Bounce(Collider c) => float.IsFinite(c.bounciness) ? Math.Clamp(c.bounciness, 0, 1) : 0f;

    static Matrix4x4 Frame(Vec3 p, Quat q) => Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);

    /// <summary>
    /// Adds the shapes of one collider, placed in a frame (a body's or a static collider's own, without scale)
    /// and shifted so that <paramref name="origin"/> of the frame becomes the shapes' origin.
    /// </summary>
    void AddShapes(ColliderEntry ce, Matrix4x4 frame, Vec3 origin, bool allowTriangles, List<RigidBodyShape> into)
    {
        var c = ce.Collider;
        ce.Shapes.Clear();
        ce.Trigger = c.isTrigger;
        ce.MeshRef = (c as MeshCollider)?.mesh;
        ce.MeshVersion = ce.MeshRef?.Version ?? 0;
        if (!Matrix4x4.Invert(frame, out var inv)) return;
        // Collider frame (scale included) to the body frame, then shifted to the body's origin.
        var rel = c.gameObject.localToWorld * inv * Matrix4x4.CreateTranslation(-origin);
        int before = into.Count;
        try
        {
            switch (c)
            {
                case BoxCollider box:
                {
                    var size = Abs(box.size);
                    if (!Valid(size) || !MathUtil.IsFinite(box.center)) { Refuse(ce, "a box needs a finite positive size"); return; }
                    into.Add(Placed(new BoxShape(ToJ(size)), Vec3.Transform(box.center, rel), rel, keepScale: true));
                    break;
                }
                case SphereCollider sph:
                {
                    float r = sph.radius * MaxScale(rel);
                    if (!(r > 0) || !float.IsFinite(r) || !MathUtil.IsFinite(sph.center)) { Refuse(ce, "a sphere needs a finite positive radius"); return; }
                    into.Add(Placed(new SphereShape(r), Vec3.Transform(sph.center, rel), rel, keepScale: false));
                    break;
                }
                case CapsuleCollider cap:
                {
                    var sx = new Vec3(rel.M11, rel.M12, rel.M13).Length();
                    var sy = new Vec3(rel.M21, rel.M22, rel.M23).Length();
                    var sz = new Vec3(rel.M31, rel.M32, rel.M33).Length();
                    float r = cap.radius * Math.Max(sx, sz);
                    float len = Math.Max(0, cap.height * sy - 2 * r);
                    if (!(r > 0) || !float.IsFinite(r) || !float.IsFinite(len) || !MathUtil.IsFinite(cap.center)) { Refuse(ce, "a capsule needs a finite positive radius and height"); return; }
                    RigidBodyShape s = len > 0 ? new CapsuleShape(r, len) : new SphereShape(r);
                    into.Add(Placed(s, Vec3.Transform(cap.center, rel), rel, keepScale: false));
                    break;
                }
                case MeshCollider mc:
                {
                    var mesh = mc.mesh;
                    if (!CheckMesh(ce, mesh)) return;
                    bool convex = mc.convex;
                    if (!convex && !allowTriangles)
                    {
                        if (!_quiet) Log.Warn($"physics: mesh collider on '{c.gameObject.name}' moves with a body, so it is used as its convex hull");
                        convex = true;
                    }
                    if (convex) AddHull(ce, mesh!, rel, into);
                    else AddTriangles(ce, mesh!.vertices, mesh.triangles, rel, into);
                    break;
                }
                case TerrainCollider tc:
                {
                    var mesh = tc.BuildMesh();
                    if (mesh == null || !CheckMesh(ce, mesh)) { if (mesh == null) Refuse(ce, "a terrain needs at least 2 x 2 heights"); return; }
                    if (!allowTriangles) { Refuse(ce, "a terrain cannot move with a body"); return; }
                    AddTriangles(ce, mesh.vertices, mesh.triangles, rel, into);
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or ArithmeticException or IndexOutOfRangeException)
        {
            into.RemoveRange(before, into.Count - before);
            Refuse(ce, ex.Message);
            return;
        }
        for (int i = before; i < into.Count; i++) ce.Shapes.Add(into[i]);
    }

    static bool Valid(Vec3 s) => MathUtil.IsFinite(s) && s.X > 0 && s.Y > 0 && s.Z > 0;
    static Vec3 Abs(Vec3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    static float MaxScale(Matrix4x4 m) =>
        MathF.Max(new Vec3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vec3(m.M21, m.M22, m.M23).Length(), new Vec3(m.M31, m.M32, m.M33).Length()));

    /// <summary>A shape at a place in the body frame; wrapped only when it is not already at the origin unrotated.</summary>
    static RigidBodyShape Placed(RigidBodyShape s, Vec3 at, Matrix4x4 rel, bool keepScale)
    {
        // Row-vector matrices: rows are the images of the axes.
        var ax = new Vec3(rel.M11, rel.M12, rel.M13);
        var ay = new Vec3(rel.M21, rel.M22, rel.M23);
        var az = new Vec3(rel.M31, rel.M32, rel.M33);
        if (!keepScale)
        {
            ax = Vec3.Normalize(ax); ay = Vec3.Normalize(ay); az = Vec3.Normalize(az);
        }
        bool axisAligned = Math.Abs(ax.Y) + Math.Abs(ax.Z) + Math.Abs(ay.X) + Math.Abs(ay.Z) + Math.Abs(az.X) + Math.Abs(az.Y) < 1e-6f
                           && ax.X > 0 && ay.Y > 0 && az.Z > 0;
        if (axisAligned && s is BoxShape box)
        {
            var sz = box.Size;
            s = new BoxShape(new JVector(sz.X * ax.X, sz.Y * ay.Y, sz.Z * az.Z));
            ax = Vec3.UnitX; ay = Vec3.UnitY; az = Vec3.UnitZ;
        }
        bool identity = axisAligned && MathF.Abs(ax.X - 1) < 1e-6f && MathF.Abs(ay.Y - 1) < 1e-6f && MathF.Abs(az.Z - 1) < 1e-6f;
        if (identity && at.LengthSquared() < 1e-12f) return s;
        if (identity) return new TransformedShape(s, ToJ(at));
        // Jitter multiplies column vectors: its matrix is the transpose of ours.
        var m = new JMatrix(ax.X, ay.X, az.X, ax.Y, ay.Y, az.Y, ax.Z, ay.Z, az.Z);
        return new TransformedShape(s, ToJ(at), m);
    }

    bool CheckMesh(ColliderEntry ce, Mesh? mesh)
    {
        if (mesh == null) { Refuse(ce, "it has no mesh"); return false; }
        if (mesh.triangles.Length < 3 || mesh.triangles.Length % 3 != 0) { Refuse(ce, $"mesh '{mesh.name}' has no triangles"); return false; }
        foreach (var v in mesh.vertices)
            if (!MathUtil.IsFinite(v)) { Refuse(ce, $"mesh '{mesh.name}' has vertices that are not finite"); return false; }
        foreach (var i in mesh.triangles)
            if ((uint)i >= (uint)mesh.vertices.Length) { Refuse(ce, $"mesh '{mesh.name}' has a triangle index out of range"); return false; }
        return true;
    }

    /// <summary>Triangle shapes made ahead for static meshes, by mesh, with the mesh version they were made from.</summary>
    readonly Dictionary<Mesh, (int Version, TriangleShape[] Shapes)> _prepared = new(ReferenceEqualityComparer.Instance);

    /// <summary>Static meshes whose shapes are made and not taken up yet (for tests).</summary>
    public int PreparedStaticCount => _prepared.Count;

    public void PrepareStatic(IReadOnlyList<Mesh> meshes)
    {
        var todo = new List<Mesh>(meshes.Count);
        foreach (var m in meshes)
            if (m.triangles.Length >= 3 && m.triangles.Length % 3 == 0 && !_prepared.ContainsKey(m)) todo.Add(m);
        // The meshes' triangle data on all cores; the shapes themselves one after another in list order,
        // since each takes the next id from the solver's count and the race depends on their order.
        var built = new TriangleMesh?[todo.Count];
        Parallel.For(0, todo.Count, i =>
        {
            var m = todo[i];
            var v = new JVector[m.vertices.Length];
            for (int k = 0; k < v.Length; k++)
            {
                if (!MathUtil.IsFinite(m.vertices[k])) return;
                v[k] = ToJ(m.vertices[k]);
            }
            foreach (var t in m.triangles) if ((uint)t >= (uint)v.Length) return;
            try { built[i] = new TriangleMesh(v, m.triangles, true); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        });
        int coming = 0;
        for (int i = 0; i < todo.Count; i++)
            if (built[i] is { } tm)
            {
                var shapes = TriangleShape.CreateAllShapes(tm).ToArray();
                _prepared[todo[i]] = (todo[i].Version, shapes);
                coming += shapes.Length;
            }
        // The tree's node array doubles as it fills, each time a copy of tens of megabytes in one step: it
        // is made big enough for everything coming now, with the load (a leaf and a branch per shape).
        var tree = _world.DynamicTree;
        long need = 2L * (tree.Proxies.Count + coming) + 64;
        if (tree.Nodes.Length >= need || need > 1 << 28) return;
        try
        {
            ref var nodes = ref TreeNodes(tree);
            Array.Resize(ref nodes, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)need));
        }
        // Another version of the library keeps its nodes elsewhere: it grows them itself, a little less smoothly.
        catch (MissingFieldException) { }
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "nodes")]
    static extern ref Jitter2.Collision.DynamicTree.Node[] TreeNodes(Jitter2.Collision.DynamicTree tree);

    void AddTriangles(ColliderEntry ce, Vec3[] vertices, int[] triangles, Matrix4x4 rel, List<RigidBodyShape> into)
    {
        if (ce.MeshRef is { } made && _prepared.Remove(made, out var ahead) && ahead.Version == made.Version && rel == Matrix4x4.Identity
            && ReferenceEquals(made.vertices, vertices))
        {
            into.AddRange(ahead.Shapes);
            if (ahead.Shapes.Length == 0) Refuse(ce, "every triangle of its mesh is degenerate");
            return;
        }
        var v = new JVector[vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = ToJ(Vec3.Transform(vertices[i], rel));
        var mesh = new TriangleMesh(v, triangles, true);
        var shapes = TriangleShape.CreateAllShapes(mesh);
        int n = 0;
        foreach (var s in shapes) { into.Add(s); n++; }
        if (n == 0) Refuse(ce, "every triangle of its mesh is degenerate");
    }

    void AddHull(ColliderEntry ce, Mesh mesh, Matrix4x4 rel, List<RigidBodyShape> into)
    {
        var pts = new List<JVector>(mesh.vertices.Length);
        var used = new bool[mesh.vertices.Length];
        foreach (var i in mesh.triangles)
        {
            if (used[i]) continue;
            used[i] = true;
            pts.Add(ToJ(Vec3.Transform(mesh.vertices[i], rel)));
        }
        var min = new Vec3(float.MaxValue); var max = new Vec3(float.MinValue);
        foreach (var p in pts) { min = Vec3.Min(min, FromJ(p)); max = Vec3.Max(max, FromJ(p)); }
        var ext = max - min;
        if (pts.Count < 4 || ext.X <= 1e-6f || ext.Y <= 1e-6f || ext.Z <= 1e-6f)
        {
            Refuse(ce, $"mesh '{mesh.name}' encloses no volume, so it has no convex hull");
            return;
        }
        // Support queries walk every point; a sampled hull keeps them cheap for detailed meshes.
        if (pts.Count > 64) pts = ShapeHelper.SampleHull(pts, 3);
        into.Add(new PointCloudShape(pts));
    }

    bool _quiet;

    void Refuse(ColliderEntry ce, string why)
    {
        if (_quiet) return;
        Log.Error($"physics: collider {ce.Collider.GetType().Name} on '{ce.Collider.gameObject.name}' refused: {why}");
    }
}
