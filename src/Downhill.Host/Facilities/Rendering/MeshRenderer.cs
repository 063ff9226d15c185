using System.Numerics;

namespace Downhill.Host;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vec3 Min, Vec3 Max)
{
    public Vec3 Center => (Min + Max) * 0.5f;
    public Vec3 Extents => (Max - Min) * 0.5f;

    /// <summary>The box around a local box carried by a transform (row-vector matrices).</summary>
    public static Bounds Transform(Vec3 min, Vec3 max, in Matrix4x4 m)
    {
        var c = Vec3.Transform((min + max) * 0.5f, m);
        var e = (max - min) * 0.5f;
        // Each world extent is the sum of the local extents along the absolute matrix rows.
        var w = new Vec3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - w, c + w);
    }

    /// <summary>Distance from a point to the nearest point of the box (0 inside).</summary>
    public float DistanceTo(Vec3 p) => Vec3.Distance(p, Vec3.Clamp(p, Min, Max));
}

/// <summary>
/// The six planes of a perspective camera's view volume, inward-facing. Built once per frame; testing a box
/// is a few dot products and allocates nothing.
/// </summary>
public readonly struct Frustum
{
    readonly Vec3 _eye, _fwd, _left, _right, _top, _bottom;
    readonly float _near, _far;

    public Frustum(Vec3 eye, Quat rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        _eye = eye;
        var f = Vec3.Transform(MathUtil.Forward, rotation);
        var r = Vec3.Transform(MathUtil.Right, rotation);
        var u = Vec3.Transform(MathUtil.Up, rotation);
        float tv = MathF.Tan(verticalFovDegrees * 0.5f * MathUtil.Deg2Rad), th = tv * aspect;
        _fwd = f;
        // A point at local (x, y, z) is inside while |x| <= z tan(h) and |y| <= z tan(v).
        _left = r + f * th;
        _right = -r + f * th;
        _bottom = u + f * tv;
        _top = -u + f * tv;
        _near = near;
        _far = far;
    }

    public static Frustum Of(Camera cam, float aspect) =>
        new(cam.gameObject.position, cam.gameObject.rotation, cam.fieldOfView, aspect, Math.Max(0.01f, cam.nearClip), Math.Max(cam.nearClip + 1, cam.farClip));

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds b)
    {
        var c = b.Center - _eye;
        var e = b.Extents;
        return Inside(_fwd, c, e, -_near) && Inside(-_fwd, c, e, _far)
            && Inside(_left, c, e, 0) && Inside(_right, c, e, 0) && Inside(_bottom, c, e, 0) && Inside(_top, c, e, 0);
    }

    static bool Inside(Vec3 n, Vec3 c, Vec3 e, float offset) =>
        Vec3.Dot(n, c) + MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z + offset >= 0;
}

/// <summary>Draws a mesh at its object's placement, with the distance and view culling the renderer applies.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material material = new(Color.White);
    public bool visible = true;

    /// <summary>
    /// Coarser stand-ins for distance: <c>lods[i]</c> is drawn once the camera is at least
    /// <c>lodDistances[i]</c> from the renderer's bounds (ascending). Beyond <see cref="drawDistance"/>, nothing.
    /// </summary>
    public Mesh[]? lods;
    public float[]? lodDistances;
    /// <summary>When above 0, the renderer is not drawn farther than this from the camera.</summary>
    public float drawDistance;

    Bounds _bounds;
    int _boundsPlacement = -1, _boundsMesh = -1;
    Mesh? _boundsOf;

    /// <summary>The mesh's box in world space; kept until the object moves or the mesh changes.</summary>
    public Bounds worldBounds
    {
        get
        {
            var m = mesh;
            if (m == null) return new Bounds(gameObject.position, gameObject.position);
            var o = gameObject;
            if (_boundsPlacement != o.PlacementVersion || _boundsMesh != m.Version || !ReferenceEquals(_boundsOf, m))
            {
                _bounds = Bounds.Transform(m.boundsMin, m.boundsMax, o.localToWorld);
                _boundsPlacement = o.PlacementVersion;
                _boundsMesh = m.Version;
                _boundsOf = m;
            }
            return _bounds;
        }
    }

    /// <summary>The mesh to draw at a distance from the camera, or null when it is too far to draw.</summary>
    public Mesh? MeshAt(float distance)
    {
        if (drawDistance > 0 && distance > drawDistance) return null;
        var l = lods; var d = lodDistances;
        if (l == null || d == null) return mesh;
        Mesh? chosen = mesh;
        int n = Math.Min(l.Length, d.Length);
        for (int i = 0; i < n; i++)
        {
            if (distance < d[i]) break;
            chosen = l[i] ?? chosen;
        }
        return chosen;
    }
}
