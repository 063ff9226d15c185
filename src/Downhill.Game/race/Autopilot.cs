using static Downhill.Host.MathUtil;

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

    int _steer;        // -1 left, 0 straight, 1 right
    bool _braking;
    Body? _body;
    RouteTrack? _track;

    public int routeIndex => _track?.index ?? 0;
    /// <summary>Distance of the car from the centre line in the last frame.</summary>
    public float offset => _track?.offset ?? 0;
    /// <summary>The largest distance from the centre line so far while the clock ran: the margin left on the worst bend.</summary>
    public float maxOffset { get; private set; }

    protected override void onFirstFrame()
    {
        _body = car?.GetComponent<Body>();
        _track = new RouteTrack(route);
    }

    protected override void onFrame()
    {
        if (car == null || route.Length < 2 || _track is not { } track || track.route != route) return;
        var pos = car.position;
        float s = track.Locate(pos);
        if (timer.startTime && offset > maxOffset) maxOffset = offset;
        var vel = _body != null ? Flat(_body.velocity) : Vec3.Zero;
        float speed = vel.Length();

        var target = track.PointAt(s + 3f + speed * 0.3f);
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

        float limit = SpeedLimit(track, s, speed);
        if (offset > 1.5f) limit = MathF.Min(limit, 8f);
        bool wantBrake = speed > limit + 0.3f;
        if (wantBrake != _braking)
        {
            _braking = wantBrake;
            if (wantBrake) brake?.Press(); else brake?.Release();
        }
    }

    /// <summary>The fastest speed at which the bends of the next stretch can be taken.</summary>
    float SpeedLimit(RouteTrack track, float s, float speed)
    {
        float limit = maxSpeed;
        float reach = 12f + speed * 2.5f;   // braking by drag needs a few seconds of road
        for (float d = 0f; d <= reach; d += 3f)
        {
            var a = Flat(track.PointAt(s + d) - track.PointAt(s + d - 6f));
            var b = Flat(track.PointAt(s + d + 6f) - track.PointAt(s + d));
            float k = MathF.Abs(SignedAngle(a, b)) * MathUtil.Deg2Rad / 6f;
            if (k < 1e-4f) continue;
            // The bend's own speed, plus what the brake can take off on the way there.
            float v = MathF.Sqrt(grip / k) + d * 0.12f;
            limit = MathF.Min(limit, v);
        }
        return MathF.Max(limit, 6f);
    }

    void Let(int steer)
    {
        if (steer < 0) left?.Release();
        else if (steer > 0) right?.Release();
    }

    protected override void onDestroyed()
    {
        Let(_steer);
        if (_braking) brake?.Release();
    }
}
