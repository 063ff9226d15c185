/*
 * Answers ray queries by testing the registered colliders one after another, with no spatial index
 * and no simulation. The scene-wide Raycast filters colliders and calls the single-collider
 * overload, which picks a shape test. Boxes and meshes are tested in the object's local space and
 * the result is carried back to world space, while spheres are tested in world space directly.
 */
namespace Downhill.Host;

/// <summary>
/// A world without dynamics: it only answers rays against box, sphere and mesh colliders. It serves runtimes
/// that have no physics engine wired in (the real one lives in Downhill.Engine).
/// </summary>
public sealed class SimplePhysicsWorld : IPhysicsWorld
{
    readonly List<Collider> _colliders = new();
    /// <summary>
    /// Terrain meshes built by the first ray that reaches each collider; a null result is stored
    /// too, so a failed build is not repeated.
    /// </summary>
    readonly Dictionary<TerrainCollider, Mesh?> _terrain = new();

    public void Attach(Runtime rt) { }
    public void Detach() { _colliders.Clear(); _terrain.Clear(); }
    public void SceneUnloaded() { }
    public void Step(float dt) { }
    public void DeliverEvents() { }
    public void AddCollider(Collider c) => _colliders.Add(c);
    public void RemoveCollider(Collider c)
    {
        _colliders.Remove(c);
        if (c is TerrainCollider t) _terrain.Remove(t);
    }
    public void AddBody(Body b) { }
    public void RemoveBody(Body b) { }

    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (var c in _colliders)
        {
            if (c.isTrigger || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            // Passing the best distance so far as the limit makes each later hit at least as near,
            // so the last one kept is the nearest.
            if (Raycast(c, ray, best, out var h)) { hit = h; best = h.distance; found = true; }
        }
        return found;
    }

    /// <summary>
    /// Ignores trigger flag and layer; only the scene-wide overload filters on them.
    /// </summary>
    public bool Raycast(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var o = c.gameObject;
        var m = o.localToWorld;
        // A matrix flattened by a zero scale has no inverse, so such an object is never hit.
        if (!System.Numerics.Matrix4x4.Invert(m, out var inv)) return false;
        var lo = Vec3.Transform(ray.origin, inv);
        var ld = Vec3.TransformNormal(ray.direction, inv);
        float t; Vec3 ln;
        switch (c)
        {
            case BoxCollider b:
                if (!RayBox(lo - b.center, ld, b.size * 0.5f, out t, out ln)) return false;
                break;
            case SphereCollider s:
            {
                var scale = o.lossyScale;
                // The largest axis scale sets the radius, so the shape stays a sphere: radius 1
                // under scale (1, 3, 2) gives 3.
                float r = s.radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                var wc = o.TransformPoint(s.center);
                if (!RaySphere(ray.origin - wc, ray.direction, r, out float wt)) return false;
                if (wt > maxDistance) return false;
                var p = ray.GetPoint(wt);
                hit = new RaycastHit { distance = wt, point = p, normal = Vec3.Normalize(p - wc), collider = c, gameObject = BodyObject(c), body = c.attachedBody };
                return true;
            }
            case MeshCollider mc when mc.mesh != null:
                if (!RayMesh(lo, ld, mc.mesh, out t, out ln)) return false;
                break;
            case TerrainCollider tc:
            {
                if (!_terrain.TryGetValue(tc, out var tm)) _terrain[tc] = tm = tc.BuildMesh();
                if (tm == null || !RayMesh(lo, ld, tm, out t, out ln)) return false;
                break;
            }
            default:
                return false;
        }
        // The local direction is not normalised, so t is no local length; distance is measured
        // again between world points.
        var lp = lo + ld * t;
        var wp = Vec3.Transform(lp, m);
        float dist = Vec3.Distance(ray.origin, wp);
        if (dist > maxDistance) return false;
        // The inverse transpose keeps the normal perpendicular to the surface under uneven scale.
        var wn = Vec3.Normalize(Vec3.TransformNormal(ln, System.Numerics.Matrix4x4.Transpose(inv)));
        hit = new RaycastHit { distance = dist, point = wp, normal = wn, collider = c, gameObject = BodyObject(c), body = c.attachedBody };
        return true;
    }

    static SceneObject BodyObject(Collider c) => c.attachedBody?.gameObject ?? c.gameObject;

    /// <summary>
    /// Slab test on a box centred at the origin with half size h. With h.X 1, o.X -3 and d.X 1, the
    /// X slab spans t 2 to 4 and the entry normal is -X.
    /// </summary>
    static bool RayBox(Vec3 o, Vec3 d, Vec3 h, out float t, out Vec3 n)
    {
        t = 0; n = default;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = 0; float sign = 1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z, hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to this slab misses if it starts outside; otherwise the axis sets no
            // limit.
            if (MathF.Abs(di) < 1e-12f) { if (oi < -hi || oi > hi) return false; continue; }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        if (tmax < 0) return false;
        // An origin inside the box hits at 0.
        t = tmin >= 0 ? tmin : 0;
        n = axis == 0 ? new Vec3(sign, 0, 0) : axis == 1 ? new Vec3(0, sign, 0) : new Vec3(0, 0, sign);
        return true;
    }

    /// <summary>
    /// Solves the quadratic with a leading factor of 1, so d must have unit length.
    /// </summary>
    static bool RaySphere(Vec3 o, Vec3 d, float r, out float t)
    {
        t = 0;
        float b = Vec3.Dot(o, d), c = o.LengthSquared() - r * r;
        float disc = b * b - c;
        if (disc < 0) return false;
        float s = MathF.Sqrt(disc);
        t = -b - s;
        // From inside the sphere the near root is negative, so the exit point counts.
        if (t < 0) t = -b + s;
        return t >= 0;
    }

    static bool RayMesh(Vec3 o, Vec3 d, Mesh mesh, out float best, out Vec3 n)
    {
        best = float.PositiveInfinity; n = default;
        var v = mesh.vertices; var tri = mesh.triangles;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            // The unsigned cast turns negative indices into huge ones, so one comparison skips
            // both kinds of bad index.
            if ((uint)tri[i] >= v.Length || (uint)tri[i + 1] >= v.Length || (uint)tri[i + 2] >= v.Length) continue;
            Vec3 a = v[tri[i]], b = v[tri[i + 1]], c = v[tri[i + 2]];
            float t = MathUtil.RayTriangle(o, d, a, b, c);
            if (t < best)
            {
                best = t;
                n = Vec3.Normalize(Vec3.Cross(b - a, c - a));
                // Turns the normal against the ray, so both sides of a triangle can be hit.
                if (Vec3.Dot(n, d) > 0) n = -n;
            }
        }
        return best < float.PositiveInfinity;
    }
}
