using static Downhill.Host.MathUtil;

namespace Downhill.Race;

/// <summary>
/// Where a driver stands along the road's centre line: distances along it on the ground, the nearest stretch
/// searched forward from the last one, and points at a distance (straight on past the end).
/// </summary>
internal sealed class RouteTrack
{
    public readonly Vec3[] route;
    readonly float[] _along;

    /// <summary>The stretch the car was last found on.</summary>
    public int index { get; private set; }
    /// <summary>Distance of the car from the centre line when last located.</summary>
    public float offset { get; private set; }

    public RouteTrack(Vec3[] route)
    {
        this.route = route;
        _along = new float[route.Length];
        for (int i = 1; i < route.Length; i++) _along[i] = _along[i - 1] + Flat(route[i] - route[i - 1]).Length();
    }

    /// <summary>The car's distance along the route, searched from a little behind the last stretch to 30 ahead.</summary>
    public float Locate(Vec3 pos)
    {
        float best = float.MaxValue; int bi = index;
        int to = Math.Min(route.Length - 2, index + 30);
        float bestS = _along[index];
        var p = Flat(pos);
        for (int i = Math.Max(0, index - 2); i <= to; i++)
        {
            var a = Flat(route[i]); var b = Flat(route[i + 1]);
            var ab = b - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vec3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            float d = Vec3.DistanceSquared(p, a + ab * t);
            if (d < best) { best = d; bi = i; bestS = _along[i] + ab.Length() * t; }
        }
        index = bi;
        offset = MathF.Sqrt(best);
        return bestS;
    }

    public Vec3 PointAt(float s)
    {
        if (s <= 0) return route[0];
        if (s >= _along[^1])
        {
            var dir = Flat(route[^1] - route[^2]);
            return route[^1] + (dir.LengthSquared() > 0 ? Vec3.Normalize(dir) : Forward) * (s - _along[^1]);
        }
        return PointAlong(route, _along, s).Point;
    }
}
