namespace Downhill.Race;

/// <summary>
/// A built-in driver for demos, tests and benchmarks: it follows the course's road by pressing and
/// releasing the car's on-screen controls, exactly as a player's fingers would.
/// The stage-1 car steers by turning its body; its push then bends the path, so the driver aims the nose
/// past the road's direction by as much as the car's path lags behind it, and brakes before tight bends.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>The road's centre line from start to finish, in world space.</summary>
    public Vec3[] route = Array.Empty<Vec3>();
    public SceneObject? car;
    public ScreenImage? left, right, brake;
    /// <summary>Heading error in degrees within which the wheel stays straight.</summary>
    public float deadband = 1.5f;
    /// <summary>Sideways grip the driver counts on when choosing a bend's speed, in m/s²: set low, so the car keeps well inside the road on the tightest hairpins.</summary>
    public float grip = 1.8f;
    public float maxSpeed = 15f;
    /// <summary>How far past the wanted direction the nose is aimed, per degree of path lag.</summary>
    public float aimGain = 0.3f;

    int _index;
    int _steer;        // -1 left, 0 straight, 1 right
    bool _braking;
    Body? _body;
    float[] _along = Array.Empty<float>();

    public int routeIndex => _index;
    /// <summary>Distance of the car from the centre line in the last frame.</summary>
    public float offset { get; private set; }
    /// <summary>The largest distance from the centre line so far while the clock ran: the margin left on the worst bend.</summary>
    public float maxOffset { get; private set; }

    protected internal override void onFirstFrame()
    {
        _body = car?.GetComponent<Body>();
        _along = new float[route.Length];
        for (int i = 1; i < route.Length; i++) _along[i] = _along[i - 1] + Flat(route[i] - route[i - 1]).Length();
    }

    protected internal override void onFrame()
    {
        if (car == null || route.Length < 2 || _along.Length != route.Length) return;
        var pos = car.position;
        float s = Locate(pos);
        var vel = _body != null ? Flat(_body.velocity) : Vec3.Zero;
        float speed = vel.Length();

        var target = PointAt(s + 3f + speed * 0.3f);
        var toTarget = Flat(target - pos);
        var fwd = Flat(car.forward);
        var path = speed > 2f ? vel : fwd;
        // Aim the nose past the wanted direction by the path's lag, so the push swings the path round.
        float lag = SignedAngle(path, toTarget);
        float aim = Math.Clamp(lag * aimGain, -30f, 30f);
        float err = SignedAngle(fwd, Rotate(toTarget, aim));

        int want = err > deadband ? 1 : err < -deadband ? -1 : 0;
        if (want != _steer)
        {
            Let(_steer);
            _steer = want;
            if (want < 0) left?.Press();
            else if (want > 0) right?.Press();
        }

        float limit = SpeedLimit(s, speed);
        if (offset > 1.5f) limit = MathF.Min(limit, 8f);
        bool wantBrake = speed > limit + 0.3f;
        if (wantBrake != _braking)
        {
            _braking = wantBrake;
            if (wantBrake) brake?.Press(); else brake?.Release();
        }
    }

    /// <summary>The car's distance along the route, searched forward from the last one.</summary>
    float Locate(Vec3 pos)
    {
        float best = float.MaxValue; int bi = _index;
        int to = Math.Min(route.Length - 2, _index + 30);
        float bestS = _along[_index];
        for (int i = Math.Max(0, _index - 2); i <= to; i++)
        {
            var a = Flat(route[i]); var b = Flat(route[i + 1]); var p = Flat(pos);
            var ab = b - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vec3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            float d = Vec3.DistanceSquared(p, a + ab * t);
            if (d < best) { best = d; bi = i; bestS = _along[i] + ab.Length() * t; }
        }
        _index = bi;
        offset = MathF.Sqrt(best);
        if (timer.startTime && offset > maxOffset) maxOffset = offset;
        return bestS;
    }

    /// <summary>The fastest speed at which the bends of the next stretch can be taken.</summary>
    float SpeedLimit(float s, float speed)
    {
        float limit = maxSpeed;
        float reach = 12f + speed * 2.5f;   // braking by drag needs a few seconds of road
        for (float d = 0f; d <= reach; d += 3f)
        {
            var a = Flat(PointAt(s + d) - PointAt(s + d - 6f));
            var b = Flat(PointAt(s + d + 6f) - PointAt(s + d));
            float k = MathF.Abs(SignedAngle(a, b)) * MathUtil.Deg2Rad / 6f;
            if (k < 1e-4f) continue;
            // The bend's own speed, plus what the brake can take off on the way there.
            float v = MathF.Sqrt(grip / k) + d * 0.12f;
            limit = MathF.Min(limit, v);
        }
        return MathF.Max(limit, 6f);
    }

    Vec3 PointAt(float s)
    {
        if (s <= 0) return route[0];
        if (s >= _along[^1])
        {
            var end = route[^1];
            var dir = Flat(route[^1] - route[^2]);
            return end + (dir.LengthSquared() > 0 ? Vec3.Normalize(dir) : MathUtil.Forward) * (s - _along[^1]);
        }
        int i = Array.BinarySearch(_along, s);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, route.Length - 1);
        float seg = _along[i] - _along[i - 1];
        return Vec3.Lerp(route[i - 1], route[i], seg > 0 ? (s - _along[i - 1]) / seg : 0);
    }

    void Let(int steer)
    {
        if (steer < 0) left?.Release();
        else if (steer > 0) right?.Release();
    }

    static Vec3 Flat(Vec3 v) => new(v.X, 0, v.Z);

    static Vec3 Rotate(Vec3 v, float degrees) => Vec3.Transform(v, MathUtil.Euler(0, degrees, 0));

    /// <summary>Degrees from a to b about the up axis; positive turns toward the right.</summary>
    static float SignedAngle(Vec3 a, Vec3 b)
    {
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f) return 0;
        float cross = a.Z * b.X - a.X * b.Z;
        float dot = a.X * b.X + a.Z * b.Z;
        return MathF.Atan2(cross, dot) * MathUtil.Rad2Deg;
    }

    protected internal override void onDestroyed()
    {
        Let(_steer);
        if (_braking) brake?.Release();
    }
}
