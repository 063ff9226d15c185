namespace Downhill.Content.Courses;

/// <summary>A road's centre line with the distance along it at each point: where things go on the road.</summary>
public sealed class CourseRoute
{
    /// <summary>The centre-line points in the order they are driven.</summary>
    public Vec3[] Points { get; }
    /// <summary>Metres from the first point to each point.</summary>
    public float[] Along { get; }
    public float Length => Along.Length == 0 ? 0 : Along[^1];

    public CourseRoute(Vec3[] points)
    {
        Points = points;
        Along = Cumulative(points);
    }

    /// <summary>The same road driven from its other end.</summary>
    public CourseRoute Reversed() => new(Points.Reverse().ToArray());

    /// <summary>The point and direction at <paramref name="s"/> metres along the road (clamped to its ends).</summary>
    public (Vec3 Point, Vec3 Forward) PointAt(float s) => PointAt(Points, Along, s);

    /// <summary>The index of the route point nearest to <paramref name="p"/> across the ground (height ignored).</summary>
    public int Nearest(Vec3 p)
    {
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < Points.Length; i++)
        {
            float dx = Points[i].X - p.X, dz = Points[i].Z - p.Z, d = dx * dx + dz * dz;
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    /// <summary>Metres from the first point to each point of <paramref name="route"/>.</summary>
    public static float[] Cumulative(Vec3[] route)
    {
        var a = new float[route.Length];
        for (int i = 1; i < route.Length; i++) a[i] = a[i - 1] + Vec3.Distance(route[i - 1], route[i]);
        return a;
    }

    /// <summary>The point and direction of a route at a distance along it (clamped to its ends).</summary>
    public static (Vec3 Point, Vec3 Forward) PointAt(Vec3[] route, float[] along, float s) => MathUtil.PointAlong(route, along, s);
}
