namespace Downhill.Chase;

/// <summary>
/// How far along the road a point is: the distance along the course's centre line to the point's foot on it.
/// A follower searches only near its last segment, so a road that doubles back on itself (a hairpin) does not
/// throw a car to the other leg, and a step costs a few dozen segment tests.
/// </summary>
public sealed class RoadProgress
{
    readonly Vec3[] _route;
    readonly float[] _along;
    /// <summary>Segments searched either side of the last one.</summary>
    public const int Window = 8;

    public RoadProgress(Vec3[] route)
    {
        _route = route.Length >= 2 ? route : [Vec3.Zero, MathUtil.Forward];
        _along = new float[_route.Length];
        for (int i = 1; i < _route.Length; i++) _along[i] = _along[i - 1] + Flat(_route[i] - _route[i - 1]).Length();
    }

    public float Length => _along[^1];
    public Vec3[] Route => _route;

    /// <summary>The distance of a point along the road; <paramref name="segment"/> is the follower's place (-1: search all).</summary>
    public float Project(Vec3 p, ref int segment)
    {
        int from = 0, to = _route.Length - 2;
        if (segment >= 0) { from = Math.Max(0, segment - Window); to = Math.Min(_route.Length - 2, segment + Window); }
        float best = float.MaxValue, at = 0;
        int bestSeg = from;
        for (int i = from; i <= to; i++)
        {
            var a = Flat(_route[i]); var b = Flat(_route[i + 1]);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vec2.Dot(Flat(p) - a, ab) / len2, 0, 1) : 0;
            float d = Vec2.DistanceSquared(Flat(p), a + ab * t);
            if (d < best) { best = d; bestSeg = i; at = _along[i] + (_along[i + 1] - _along[i]) * t; }
        }
        segment = bestSeg;
        return at;
    }

    /// <summary>The point and heading of the road at a distance along it (clamped to its ends).</summary>
    public (Vec3 Point, Vec3 Forward) PointAt(float s) => MathUtil.PointAlong(_route, _along, s);

    static Vec2 Flat(Vec3 v) => new(v.X, v.Z);
}

/// <summary>
/// When a run first reached each distance along the road: the running furthest distance of its samples, so a
/// car that backs up does not pass a point twice. Filled once per ghost, read every step without allocating.
/// </summary>
public sealed class PassingTimes
{
    float[] _furthest = [];
    int _count;
    float _step = 0.02f, _finish;

    public int Count => _count;
    public float Finish => _finish;

    /// <summary>Measures a finished run along the road.</summary>
    public void Build(GhostRun run, RoadProgress road)
    {
        if (_furthest.Length < run.count) _furthest = new float[run.count];
        _count = run.count;
        _step = run.step;
        _finish = run.finishTime > 0 ? run.finishTime : run.Duration;
        int seg = -1;
        float max = float.MinValue;
        for (int i = 0; i < run.count; i++)
        {
            max = MathF.Max(max, road.Project(run.positions[i], ref seg));
            _furthest[i] = max;
        }
    }

    /// <summary>For tests and tools: a run given as its furthest distances, one per step.</summary>
    public void Set(float[] furthest, float step, float finish)
    {
        _furthest = furthest;
        _count = furthest.Length;
        _step = step;
        _finish = finish;
    }

    /// <summary>
    /// The race time at which the run first reached distance <paramref name="s"/>: 0 before its first sample's
    /// distance, its finish time past its last one, and in between the step time, interpolated.
    /// </summary>
    public float TimeAt(float s)
    {
        if (_count == 0) return 0;
        if (s <= _furthest[0]) return 0;
        if (s > _furthest[_count - 1]) return _finish;
        // The first sample at or past s.
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_furthest[mid] >= s) hi = mid; else lo = mid + 1;
        }
        int i = lo;
        float a = _furthest[i - 1], b = _furthest[i];
        float t = b > a ? (s - a) / (b - a) : 1;
        return MathF.Min(_finish, ((i - 1) + t) * _step);
    }
}
