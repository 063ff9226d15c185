using Downhill.Vehicle;

namespace Downhill.Race;

/// <summary>
/// The built-in driver for the hover car. It works the car's four on-screen controls as a player's fingers
/// would: it aims the nose past the road's direction by as much as the car's path lags behind it (a hover car
/// goes where its thrust has pushed it, not where it points), lets off or brakes before bends it cannot take
/// at speed on this grip, and steers against its own rate of turn so it does not swing past its aim.
/// </summary>
public sealed class HoverAutopilot : Component
{
    /// <summary>The road's centre line from start to finish, in world space.</summary>
    public Vec3[] route = Array.Empty<Vec3>();
    public SceneObject? car;
    public ScreenImage? left, right, forward, back;
    /// <summary>Sideways acceleration the driver counts on in bends, in m/s²; less on slippery ground.</summary>
    public float grip = 9f;
    public float maxSpeed = 26f;
    /// <summary>How far past the wanted direction the nose is aimed, per degree of path lag.</summary>
    public float aimGain = 1.1f;
    /// <summary>Seconds of the present rate of turn counted ahead when steering.</summary>
    public float lead = 0.5f;
    public float deadband = 2f;
    /// <summary>Metres ahead of the car it steers for, and seconds of its speed added to that.</summary>
    public float reach = 8f, reachPerSpeed = 0.6f;
    /// <summary>Drives the two-player hover car, which runs on its own race flag.</summary>
    public bool twoPlayer;

    int _index, _steer, _throttle; // steer -1/0/1; throttle -1 back, 0 off, 1 forward
    Body? _body;
    float[] _along = Array.Empty<float>();
    float _lastHeading;
    bool _hasHeading;

    public int routeIndex => _index;
    public float offset { get; private set; }
    /// <summary>The farthest the car strayed from the centre line while the clock ran.</summary>
    public float maxOffset { get; private set; }

    /// <summary>The cornering grip the driver counts on for grip type 0, 1 or 2.</summary>
    public static float GripFor(int gripType) => gripType switch { 1 => 7f, 2 => 4.5f, _ => 9f };

    protected internal override void onFirstFrame()
    {
        _body = car?.GetComponent<Body>();
        _along = new float[route.Length];
        for (int i = 1; i < route.Length; i++) _along[i] = _along[i - 1] + Flat(route[i] - route[i - 1]).Length();
    }

    protected internal override void onFrame()
    {
        if (car == null || route.Length < 2 || _along.Length != route.Length) return;
        float dt = Clock.frameTime;
        if (dt <= 0) return;
        var pos = car.position;
        float s = Locate(pos);
        if (timer.startTime && offset > maxOffset) maxOffset = offset;
        var vel = _body != null ? Flat(_body.velocity) : Vec3.Zero;
        float speed = vel.Length();
        var fwd = Flat(car.forward);
        float heading = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg;
        float rate = _hasHeading ? Wrap(heading - _lastHeading) / dt : 0;
        _lastHeading = heading; _hasHeading = true;

        var target = PointAt(s + reach + speed * reachPerSpeed);
        var toTarget = Flat(target - pos);
        var path = speed > 2f ? vel : fwd;
        float lag = SignedAngle(path, toTarget);
        float aim = Math.Clamp(lag * aimGain, -50f, 50f);
        float err = SignedAngle(fwd, Rotate(toTarget, aim)) - rate * lead;
        int steer = err > deadband ? 1 : err < -deadband ? -1 : 0;
        if (!(twoPlayer ? Stage2CarControlMultiplayer.go : Stage2CarControl.go)) steer = 0;
        if (steer != _steer)
        {
            Let(_steer);
            _steer = steer;
            if (steer < 0) left?.Press(); else if (steer > 0) right?.Press();
        }

        float limit = SpeedLimit(s, speed);
        if (offset > 2.5f) limit = MathF.Min(limit, 12f);
        // A car sliding far off its nose is brought back before it is pushed on.
        if (MathF.Abs(SignedAngle(fwd, path)) > 40f) limit = MathF.Min(limit, 10f);
        int throttle = speed > limit + 2f ? -1 : speed > limit ? 0 : 1;
        if (throttle != _throttle)
        {
            if (_throttle > 0) forward?.Release(); else if (_throttle < 0) back?.Release();
            _throttle = throttle;
            if (throttle > 0) forward?.Press(); else if (throttle < 0) back?.Press();
        }
    }

    float Locate(Vec3 pos)
    {
        float best = float.MaxValue; int bi = _index;
        int to = Math.Min(route.Length - 2, _index + 30);
        float bestS = _along[_index];
        var p = Flat(pos);
        for (int i = Math.Max(0, _index - 2); i <= to; i++)
        {
            var a = Flat(route[i]); var b = Flat(route[i + 1]);
            var ab = b - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vec3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            float d = Vec3.DistanceSquared(p, a + ab * t);
            if (d < best) { best = d; bi = i; bestS = _along[i] + ab.Length() * t; }
        }
        _index = bi;
        offset = MathF.Sqrt(best);
        return bestS;
    }

    /// <summary>The fastest speed at which the bends of the next stretch can be taken on this grip.</summary>
    float SpeedLimit(float s, float speed)
    {
        float limit = maxSpeed;
        float reach = 15f + speed * 3f;
        for (float d = 0f; d <= reach; d += 3f)
        {
            var a = Flat(PointAt(s + d) - PointAt(s + d - 6f));
            var b = Flat(PointAt(s + d + 6f) - PointAt(s + d));
            float k = MathF.Abs(SignedAngle(a, b)) * MathUtil.Deg2Rad / 6f;
            if (k < 1e-4f) continue;
            float v = MathF.Sqrt(grip / k) + d * grip * 0.03f;
            limit = MathF.Min(limit, v);
        }
        return MathF.Max(limit, 5f);
    }

    Vec3 PointAt(float s)
    {
        if (s <= 0) return route[0];
        if (s >= _along[^1])
        {
            var dir = Flat(route[^1] - route[^2]);
            return route[^1] + (dir.LengthSquared() > 0 ? Vec3.Normalize(dir) : MathUtil.Forward) * (s - _along[^1]);
        }
        int i = Array.BinarySearch(_along, s);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, route.Length - 1);
        float seg = _along[i] - _along[i - 1];
        return Vec3.Lerp(route[i - 1], route[i], seg > 0 ? (s - _along[i - 1]) / seg : 0);
    }

    void Let(int steer)
    {
        if (steer < 0) left?.Release(); else if (steer > 0) right?.Release();
    }

    static float Wrap(float deg)
    {
        while (deg > 180) deg -= 360;
        while (deg < -180) deg += 360;
        return deg;
    }

    static Vec3 Flat(Vec3 v) => new(v.X, 0, v.Z);
    static Vec3 Rotate(Vec3 v, float degrees) => Vec3.Transform(v, MathUtil.Euler(0, degrees, 0));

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
        if (_throttle > 0) forward?.Release(); else if (_throttle < 0) back?.Release();
    }
}
