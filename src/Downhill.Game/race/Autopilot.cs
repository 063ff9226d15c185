namespace Downhill.Race;

/// <summary>
/// A built-in driver for demos, tests and benchmarks: it follows the course's road by pressing and
/// releasing the car's on-screen controls, exactly as a player's fingers would.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>The road's centre line from start to finish, in world space.</summary>
    public Vec3[] route = Array.Empty<Vec3>();
    public SceneObject? car;
    public ScreenImage? left, right, brake;
    /// <summary>Heading error in degrees within which the wheel stays straight.</summary>
    public float deadband = 2.5f;
    public float lookAhead = 7f;

    int _index;
    int _steer;        // -1 left, 0 straight, 1 right
    bool _braking;
    Body? _body;

    public int routeIndex => _index;

    protected internal override void onFirstFrame() => _body = car?.GetComponent<Body>();

    protected internal override void onFrame()
    {
        if (car == null || route.Length < 2) return;
        var pos = car.position;
        // The nearest route point ahead of the last one; the driver never goes back along the route.
        float best = float.MaxValue;
        int from = _index, to = Math.Min(route.Length - 1, _index + 40);
        for (int i = from; i <= to; i++)
        {
            float d = Flat(route[i] - pos).LengthSquared();
            if (d < best) { best = d; _index = i; }
        }
        float speed = _body?.velocity.Length() ?? 0f;
        var target = PointAhead(_index, lookAhead + speed * 0.45f);
        var toTarget = Flat(target - pos);
        var fwd = Flat(car.forward);
        float err = SignedAngle(fwd, toTarget);

        int want = err > deadband ? 1 : err < -deadband ? -1 : 0;
        if (want != _steer)
        {
            Let(_steer);
            _steer = want;
            if (want < 0) left?.Press();
            else if (want > 0) right?.Press();
        }

        // Slow down for sharp bends ahead and when sliding far off the heading.
        float bend = MathF.Abs(SignedAngle(Flat(PointAhead(_index, 4f) - route[_index]), Flat(PointAhead(_index, 26f) - PointAhead(_index, 4f))));
        float limit = bend > 80 ? 8f : bend > 55 ? 10.5f : bend > 30 ? 14f : 99f;
        if (MathF.Abs(err) > 50) limit = MathF.Min(limit, 7f);
        bool wantBrake = speed > limit;
        if (wantBrake != _braking)
        {
            _braking = wantBrake;
            if (wantBrake) brake?.Press(); else brake?.Release();
        }
    }

    void Let(int steer)
    {
        if (steer < 0) left?.Release();
        else if (steer > 0) right?.Release();
    }

    Vec3 PointAhead(int index, float distance)
    {
        var p = route[index];
        for (int i = index + 1; i < route.Length; i++)
        {
            float seg = Vec3.Distance(route[i - 1], route[i]);
            if (seg >= distance) return Vec3.Lerp(route[i - 1], route[i], seg > 0 ? distance / seg : 0);
            distance -= seg;
            p = route[i];
        }
        return p + (route[^1] - route[^2]) * 3f; // past the finish: keep going straight
    }

    static Vec3 Flat(Vec3 v) => new(v.X, 0, v.Z);

    /// <summary>Degrees from a to b about the up axis; positive turns toward the right.</summary>
    static float SignedAngle(Vec3 a, Vec3 b)
    {
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f) return 0;
        // Left-handed: turning +z toward +x is positive, which is -(a x b).y here.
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
