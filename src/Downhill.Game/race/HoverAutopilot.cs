using Downhill.Vehicle;
using static Downhill.Host.MathUtil;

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

    int _steer, _throttle; // steer -1/0/1; throttle -1 back, 0 off, 1 forward
    Body? _body;
    RouteTrack? _track;
    float _lastHeading;
    bool _hasHeading;

    public int routeIndex => _track?.index ?? 0;
    public float offset => _track?.offset ?? 0;
    /// <summary>The farthest the car strayed from the centre line while the clock ran.</summary>
    public float maxOffset { get; private set; }

    /// <summary>The cornering grip the driver counts on for grip type 0, 1 or 2.</summary>
    public static float GripFor(int gripType) => gripType switch { 1 => 7f, 2 => 4.5f, _ => 9f };

    protected override void onFirstFrame()
    {
        _body = car?.GetComponent<Body>();
        _track = new RouteTrack(route);
    }

    protected override void onFrame()
    {
        if (car == null || route.Length < 2 || _track is not { } track || track.route != route) return;
        float dt = Clock.frameTime;
        if (dt <= 0) return;
        var pos = car.position;
        float s = track.Locate(pos);
        if (timer.startTime && offset > maxOffset) maxOffset = offset;
        var vel = _body != null ? Flat(_body.velocity) : Vec3.Zero;
        float speed = vel.Length();
        var fwd = Flat(car.forward);
        float heading = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg;
        float rate = _hasHeading ? Wrap(heading - _lastHeading) / dt : 0;
        _lastHeading = heading; _hasHeading = true;

        var target = track.PointAt(s + reach + speed * reachPerSpeed);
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

        float limit = SpeedLimit(track, s, speed);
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

    /// <summary>The fastest speed at which the bends of the next stretch can be taken on this grip.</summary>
    float SpeedLimit(RouteTrack track, float s, float speed)
    {
        float limit = maxSpeed;
        float reach = 15f + speed * 3f;
        for (float d = 0f; d <= reach; d += 3f)
        {
            var a = Flat(track.PointAt(s + d) - track.PointAt(s + d - 6f));
            var b = Flat(track.PointAt(s + d + 6f) - track.PointAt(s + d));
            float k = MathF.Abs(SignedAngle(a, b)) * MathUtil.Deg2Rad / 6f;
            if (k < 1e-4f) continue;
            float v = MathF.Sqrt(grip / k) + d * grip * 0.03f;
            limit = MathF.Min(limit, v);
        }
        return MathF.Max(limit, 5f);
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

    protected override void onDestroyed()
    {
        Let(_steer);
        if (_throttle > 0) forward?.Release(); else if (_throttle < 0) back?.Release();
    }
}
