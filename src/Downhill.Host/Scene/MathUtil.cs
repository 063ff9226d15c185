using System.Numerics;

namespace Downhill.Host;

/// <summary>Small helpers over System.Numerics in the game's left-handed frame (x right, y up, z forward).</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vec3 Right = new(1, 0, 0);
    public static readonly Vec3 Up = new(0, 1, 0);
    public static readonly Vec3 Forward = new(0, 0, 1);

    /// <summary>Rotation from angles in degrees, applied z, then x, then y (roll, pitch, yaw).</summary>
    public static Quat Euler(float x, float y, float z) =>
        Quat.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Distance along the ray (origin <paramref name="o"/>, direction <paramref name="d"/>) to the triangle
    /// a, b, c, either face (Moller-Trumbore); infinity when the ray misses it or it lies behind.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float RayTriangle(Vec3 o, Vec3 d, Vec3 a, Vec3 b, Vec3 c)
    {
        var e1 = b - a; var e2 = c - a;
        var p = Vec3.Cross(d, e2);
        float det = Vec3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return float.PositiveInfinity;
        float inv = 1f / det;
        var s = o - a;
        float u = Vec3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return float.PositiveInfinity;
        var q = Vec3.Cross(s, e1);
        float w = Vec3.Dot(d, q) * inv;
        if (w < 0 || u + w > 1) return float.PositiveInfinity;
        float t = Vec3.Dot(e2, q) * inv;
        return t >= 0 ? t : float.PositiveInfinity;
    }

    /// <summary>Angles in degrees (x pitch, y yaw, z roll) of a rotation, each in [0, 360).</summary>
    public static Vec3 ToEuler(Quat q)
    {
        q = Quat.Normalize(q);
        // Inverse of CreateFromYawPitchRoll (yaw about y, pitch about x, roll about z).
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vec3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    public static Quat AngleAxis(float degrees, Vec3 axis) =>
        Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>A rotation whose forward (+z) points along <paramref name="forward"/> with +y as near to <paramref name="up"/> as possible.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quat.Identity;
        var f = Vec3.Normalize(forward);
        var r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vec3.Cross(MathF.Abs(f.Y) < 0.99f ? Up : Right, f);
        r = Vec3.Normalize(r);
        var u = Vec3.Cross(f, r);
        // Columns r, u, f are the rotated x, y and z axes.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Up);

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));

    /// <summary>Degrees between two directions, 0 to 180.</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(Vec3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    public static Vec3 ClampMagnitude(Vec3 v, float max)
    {
        float l2 = v.LengthSquared();
        return l2 > max * max ? v * (max / MathF.Sqrt(l2)) : v;
    }

    public static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static Vec3 Rotate(this Quat q, Vec3 v) => Vec3.Transform(v, q);

    /// <summary>
    /// The point and direction of a polyline at distance <paramref name="s"/> along it, given each point's distance
    /// from the first (clamped to its ends). The course builder, the autopilots and the chase all walk roads with it.
    /// </summary>
    public static (Vec3 Point, Vec3 Forward) PointAlong(Vec3[] route, float[] along, float s)
    {
        if (route.Length == 0) return (Vec3.Zero, Forward);
        if (route.Length == 1) return (route[0], Forward);
        s = Math.Clamp(s, 0, along[^1]);
        int i = Array.BinarySearch(along, s);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, route.Length - 1);
        float segLen = along[i] - along[i - 1];
        float t = segLen > 0 ? (s - along[i - 1]) / segLen : 0;
        var f = route[i] - route[i - 1];
        return (Vec3.Lerp(route[i - 1], route[i], t), f.LengthSquared() > 0 ? Vec3.Normalize(f) : Forward);
    }

    /// <summary>The direction on the ground: the height taken out.</summary>
    public static Vec3 Flat(Vec3 v) => new(v.X, 0, v.Z);

    /// <summary>Turns a direction about the up axis by <paramref name="degrees"/>; positive turns toward the right.</summary>
    public static Vec3 Rotate(Vec3 v, float degrees) => Vec3.Transform(v, Euler(0, degrees, 0));

    /// <summary>Degrees from a to b about the up axis, -180 to 180; positive turns toward the right. 0 for a zero direction.</summary>
    public static float SignedAngle(Vec3 a, Vec3 b)
    {
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f) return 0;
        float cross = a.Z * b.X - a.X * b.Z;
        float dot = a.X * b.X + a.Z * b.Z;
        return MathF.Atan2(cross, dot) * Rad2Deg;
    }
}

/// <summary>An RGBA colour with components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public uint ToRgba32()
    {
        static uint To8(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return To8(R) | To8(G) << 8 | To8(B) << 16 | To8(A) << 24;
    }
}

/// <summary>An axis-aligned rectangle; on screen, x right and y down from the top-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vec2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vec2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
