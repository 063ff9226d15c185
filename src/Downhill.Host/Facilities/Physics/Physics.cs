namespace Downhill.Host;

/// <summary>The 32 layers. Layer 2 holds objects that rays ignore by default.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    /// <summary>Every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    static readonly string[] Names = new string[32];

    static Layers() => ResetNames();

    public static void ResetNames()
    {
        Array.Fill(Names, "");
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
        Names[8] = "Car"; Names[9] = "Road"; Names[10] = "Terrain"; Names[11] = "Zone"; Names[12] = "Scenery";
        // The hover car lives here; its ground rays skip this layer.
        Names[13] = "Characters";
    }

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : "";

    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }

    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public float distance;
    public Vec3 point;
    public Vec3 normal;
    public Collider collider;
    /// <summary>The collider's object, or the body's object for a compound collider.</summary>
    public SceneObject gameObject;
    public Body? body;
}

/// <summary>A contact between two colliders, as seen from one side. Valid during the hook call only: the world reuses it.</summary>
public sealed class Contact
{
    /// <summary>The other object (its name and tag).</summary>
    public SceneObject other = null!;
    public Collider otherCollider = null!;
    public Collider thisCollider = null!;
    /// <summary>Total impulse of the contact in world space (newton seconds).</summary>
    public Vec3 impulse;
    public Vec3 point;
    public Vec3 normal;
    public Vec3 relativeVelocity;

    /// <summary>A copy to keep beyond the hook call.</summary>
    public Contact Copy() => (Contact)MemberwiseClone();
}

/// <summary>Ray casts and layer lookups as the components see them.</summary>
public static class Physics
{
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask)
    {
        hit = default;
        if (!MathUtil.IsFinite(origin) || !MathUtil.IsFinite(direction) || direction.LengthSquared() < 1e-20f) return false;
        return Runtime.Current.Backends.Physics.Raycast(new Ray(origin, Vec3.Normalize(direction)), maxDistance, layerMask, out hit);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    public static int NameToLayer(string name) => Layers.NameToLayer(name);

    // Declared before gravity: static fields start in the order they are written.
    static readonly Vec3 DefaultGravity = new(0, -9.81f, 0);
    public static Vec3 gravity = DefaultGravity;
    internal static void ResetGravity() => gravity = DefaultGravity;
}

/// <summary>Base of every collider. Friction and bounciness are per collider.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public float friction = 0.6f;
    public float bounciness;
    /// <summary>Backend handle; owned by the physics world.</summary>
    internal object? BackendData;
    internal bool InWorld;

    /// <summary>The body this collider belongs to (on its object or an ancestor), if any.</summary>
    public Body? attachedBody => gameObject.GetComponentInParent<Body>();

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) =>
        Runtime.Current.Backends.Physics.Raycast(this, ray, maxDistance, out hit);

    internal override void Activated()
    {
        if (InWorld) return;
        InWorld = true;
        Runtime.Current.Backends.Physics.AddCollider(this);
    }

    internal override void Deactivated()
    {
        if (!InWorld) return;
        InWorld = false;
        Runtime.Current.Backends.Physics.RemoveCollider(this);
    }

    /// <summary>Rebuilds the collider in the world after its shape changed.</summary>
    public void Rebuild()
    {
        if (!InWorld) return;
        var w = Runtime.Current.Backends.Physics;
        w.RemoveCollider(this);
        w.AddCollider(this);
    }
}

public sealed class BoxCollider : Collider
{
    public Vec3 center;
    public Vec3 size = Vec3.One;
}

public sealed class SphereCollider : Collider
{
    public Vec3 center;
    public float radius = 0.5f;
}

/// <summary>A capsule along the object's y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vec3 center;
    public float radius = 0.5f;
    public float height = 2f;
}

/// <summary>A triangle mesh: static when <see cref="convex"/> is off, a convex hull of its vertices when on.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Rebuilt in the world when the mesh changes (its <see cref="Mesh.Version"/>) or is replaced.</summary>
    public Mesh? mesh;
    public bool convex;
    internal int BuiltVersion = -1;
}

/// <summary>
/// A height field collider. Heights are rows along z and columns along x, normalised 0..1; the field spans
/// <see cref="size"/> (x and z world size, y the height of 1) from the object's origin. Call
/// <see cref="Collider.Rebuild"/> after changing the heights.
/// </summary>
public sealed class TerrainCollider : Collider
{
    public float[,] heights = new float[0, 0];
    public Vec3 size = new(100, 20, 100);

    /// <summary>The field as a triangle mesh in the object's frame (front faces up); null when it has fewer than 2 x 2 samples.</summary>
    public Mesh? BuildMesh()
    {
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        if (rows < 2 || cols < 2) return null;
        var v = new Vec3[rows * cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                v[r * cols + c] = new Vec3(c * size.X / (cols - 1), heights[r, c] * size.Y, r * size.Z / (rows - 1));
        var t = new int[(rows - 1) * (cols - 1) * 6];
        int k = 0;
        for (int r = 0; r + 1 < rows; r++)
            for (int c = 0; c + 1 < cols; c++)
            {
                int a = r * cols + c, x = a + 1, z = a + cols, xz = z + 1;
                // (b - a) x (c - a) points up for a, a+z, a+x.
                t[k++] = a; t[k++] = z; t[k++] = x;
                t[k++] = x; t[k++] = z; t[k++] = xz;
            }
        var m = new Mesh { name = "terrain", vertices = v, triangles = t };
        m.MarkChanged();
        return m;
    }

    /// <summary>Height of the field at a world point (bilinear), or null outside it.</summary>
    public float? SampleHeight(Vec3 world)
    {
        int rows = heights.GetLength(0), cols = heights.GetLength(1);
        if (rows < 2 || cols < 2 || size.X <= 0 || size.Z <= 0) return null;
        var p = world - gameObject.position;
        float fx = p.X / size.X * (cols - 1), fz = p.Z / size.Z * (rows - 1);
        if (!(fx >= 0 && fz >= 0 && fx <= cols - 1 && fz <= rows - 1)) return null;
        int c0 = Math.Min((int)fx, cols - 2), r0 = Math.Min((int)fz, rows - 2);
        float tx = fx - c0, tz = fz - r0;
        float h = (heights[r0, c0] * (1 - tx) + heights[r0, c0 + 1] * tx) * (1 - tz) +
                  (heights[r0 + 1, c0] * (1 - tx) + heights[r0 + 1, c0 + 1] * tx) * tz;
        return gameObject.position.Y + h * size.Y;
    }
}

/// <summary>
/// A rigid body on its object; the object's placement follows it after each physics step.
/// Forces are continuous (mass-dependent, integrated over the step) and cleared after each step.
/// </summary>
public sealed class Body : Component
{
    public const int FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8;
    public const int FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64;

    float _mass = 1f;
    internal object? BackendData;
    internal bool InWorld;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) { Log.Error($"Body on '{ObjectOrNull?.name}': refused mass {value}; a mass must be positive"); return; }
            _mass = value;
        }
    }

    /// <summary>Each step the velocity is scaled by 1/(1 + drag x dt).</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Bit set of frozen axes (position x 2, y 4, z 8; rotation x 16, y 32, z 64).</summary>
    public int constraints;
    /// <summary>Centre of mass in the body's own frame; null uses the shapes' centre.</summary>
    public Vec3? centerOfMass;

    // State the backend keeps; components set it through the properties so the world hears of it.
    /// <summary>Backend-facing: the simulated velocities as the physics world last wrote them (world frame). Components use <see cref="velocity"/>.</summary>
    internal Vec3 Velocity, AngularVelocity;
    /// <summary>Backend-facing: the force and torque gathered since the last step; the physics world applies and clears them.</summary>
    internal Vec3 Force, Torque;
    /// <summary>Backend-facing: a component set the velocity since the world last read it.</summary>
    internal bool StateDirty;

    public Vec3 velocity { get => Velocity; set { if (Check(value, "velocity", 1)) { Velocity = value; StateDirty = true; } } }
    /// <summary>Radians per second about the world axes.</summary>
    public Vec3 angularVelocity { get => AngularVelocity; set { if (Check(value, "angular velocity", 2)) { AngularVelocity = value; StateDirty = true; } } }

    /// <summary>A force in world space through the centre of mass.</summary>
    public void AddForce(Vec3 force) { if (Check(force, "force", 4)) Force += force; }

    /// <summary>A force in the body's own frame through the centre of mass.</summary>
    public void AddRelativeForce(Vec3 force) { if (Check(force, "force", 4)) Force += Vec3.Transform(force, gameObject.rotation); }

    /// <summary>A world force at a world point: a force through the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 point)
    {
        if (!Check(force, "force", 4) || !Check(point, "point", 8)) return;
        Force += force;
        Torque += Vec3.Cross(point - worldCenterOfMass, force);
    }

    /// <summary>A torque in world space.</summary>
    public void AddTorque(Vec3 torque) { if (Check(torque, "torque", 16)) Torque += torque; }

    /// <summary>A torque in the body's own frame.</summary>
    public void AddRelativeTorque(Vec3 torque) { if (Check(torque, "torque", 16)) Torque += Vec3.Transform(torque, gameObject.rotation); }

    /// <summary>The centre of mass in world space (the body's frame has no scale).</summary>
    public Vec3 worldCenterOfMass => gameObject.position + Vec3.Transform(centerOfMass ?? ShapeCenter, gameObject.rotation);

    /// <summary>The shapes' own centre of mass in the body's frame; backend-facing setter, kept by the physics world.</summary>
    public Vec3 ShapeCenter { get; internal set; }

    /// <summary>Velocity of a world point of the body.</summary>
    public Vec3 GetPointVelocity(Vec3 point) => Velocity + Vec3.Cross(AngularVelocity, point - worldCenterOfMass);

    public void MovePosition(Vec3 p) => gameObject.position = p;
    public void MoveRotation(Quat q) => gameObject.rotation = q;

    int _refusedKinds;

    // One log line per body and kind of value, so a component that feeds NaN every step cannot flood the log.
    bool Check(Vec3 v, string what, int bit)
    {
        if (MathUtil.IsFinite(v)) return true;
        if ((_refusedKinds & bit) == 0)
        {
            _refusedKinds |= bit;
            Log.Error($"Body on '{ObjectOrNull?.name}': refused a {what} that is not finite");
        }
        return false;
    }

    internal override void Activated()
    {
        if (InWorld) return;
        InWorld = true;
        Runtime.Current.Backends.Physics.AddBody(this);
    }

    internal override void Deactivated()
    {
        if (!InWorld) return;
        InWorld = false;
        Runtime.Current.Backends.Physics.RemoveBody(this);
    }

    /// <summary>Stops the body where it stands: no velocity, no spin and nothing pushed on it this step (a car put back on the road).</summary>
    public void Halt()
    {
        velocity = Vec3.Zero;
        angularVelocity = Vec3.Zero;
        ClearForces();
    }

    // For backends.
    internal Vec3 PendingForce => Force;
    internal Vec3 PendingTorque => Torque;
    internal void ClearForces() { Force = Vec3.Zero; Torque = Vec3.Zero; }
    internal bool TakeStateDirty() { bool d = StateDirty; StateDirty = false; return d; }
    internal void SetStateFromWorld(Vec3 v, Vec3 w) { Velocity = v; AngularVelocity = w; }
}
