using Downhill.Chase;
using Downhill.Vehicle;
using static Downhill.Host.MathUtil;

namespace Downhill.Race;

/// <summary>Water a car can end up in: a disc of the lake's radius (infinite for a lake under the whole land) and its level.</summary>
public readonly record struct WaterArea(Vec3 Centre, float Radius, float Level)
{
    public bool Holds(Vec3 p)
    {
        if (p.Y >= Level) return false;
        float dx = p.X - Centre.X, dz = p.Z - Centre.Z;
        return float.IsPositiveInfinity(Radius) || dx * dx + dz * dz < Radius * Radius;
    }
}

/// <summary>
/// Gets a one-player car out of trouble. A car off the road that has not moved on along it for a few seconds,
/// or one in water, is told how to retry or go back; the "road" action puts it on the road's centre line at
/// the last point it was on the road, facing down the road, at rest. The clock runs on and the meters keep
/// what they counted. Everything here runs in the physics steps, so a headless race stays the same race;
/// the press is only noted in the frame and carried out at the next step.
/// Also keeps what the report tells of the car: its distance from the centre line, its resets and the metres it drove.
/// </summary>
public sealed class BackOnRoad : Component
{
    /// <summary>The road's centre line in the direction this course is driven.</summary>
    public Vec3[] route = Array.Empty<Vec3>();
    /// <summary>Half the road's width: a car whose centre is farther from the centre line is off the road.</summary>
    public float halfWidth = 5f;
    /// <summary>Height of the car's origin over the road when it stands on it.</summary>
    public float lift;
    /// <summary>The hover car, which runs on its own race flag.</summary>
    public bool hover;
    public WaterArea[] water = Array.Empty<WaterArea>();
    /// <summary>What is shown while the car is stuck; a press on it does what the action does.</summary>
    public SceneObject? prompt;
    public ScreenText? promptText;

    /// <summary>Seconds off the road without moving on before the prompt shows.</summary>
    public const float StuckAfter = 3f;
    /// <summary>Metres along the road that count as moving on.</summary>
    public const float MovedOn = 1f;

    public int resets { get; private set; }
    /// <summary>Metres the car has driven, put-backs left out.</summary>
    public float travelled { get; private set; }
    /// <summary>Whether the prompt shows.</summary>
    public bool prompting { get; private set; }
    /// <summary>Where the car was last on the road, in metres along it.</summary>
    public float lastOnRoad => _lastOnRoad;

    RoadProgress? _road;
    Body? _body;
    int _segment = -1;
    float _lastOnRoad, _mark, _stuck;
    bool _requested, _hasLast;
    Vec3 _last;

    bool Racing => hover ? Stage2CarControl.go : carcontrol.go;

    protected override void onFirstFrame()
    {
        _body = GetComponent<Body>();
        if (route.Length < 2) { Log.Warn($"BackOnRoad on '{name}': no road to put the car back on"); return; }
        _road = new RoadProgress(route);
        _lastOnRoad = _mark = _road.Project(gameObject.position, ref _segment);
        if (promptText != null) promptText.text = PromptText();
        Show(false);
    }

    /// <summary>The words of the prompt, with the keys the player has bound.</summary>
    public static string PromptText() =>
        $"Stuck? {Keys("road")}: back on the road.  {Keys("retry")}: retry.";

    static string Keys(string action)
    {
        var list = Settings.Bindings.Of(action);
        Key key = Key.None, pad = Key.None;
        foreach (var k in list)
        {
            if (InputNames.IsPad(k)) { if (pad == Key.None) pad = k; }
            else if (key == Key.None) key = k;
        }
        if (key == Key.None) return pad == Key.None ? "?" : InputNames.Label(pad);
        return pad == Key.None ? InputNames.Label(key) : $"{InputNames.Label(key)} ({InputNames.Label(pad)})";
    }

    /// <summary>Asks for the car to be put back at the next physics step (the action, or a press on the prompt).</summary>
    public void Request()
    {
        if (Clock.timeScale > 0) _requested = true;
    }

    protected override void onFrame()
    {
        if (Settings.WasPressed("road")) Request();
        // The pause screen's buttons take the middle of the screen; the prompt waits behind them.
        bool shown = prompting && Clock.timeScale > 0;
        if (prompt != null && prompt.activeSelf != shown) prompt.SetActive(shown);
    }

    protected override void onPhysicsStep()
    {
        if (_road == null) return;
        var car = gameObject;
        var pos = car.position;
        if (_hasLast) travelled += Vec3.Distance(pos, _last);
        _last = pos;
        _hasLast = true;

        bool racing = Racing;
        if (_requested)
        {
            _requested = false;
            if (racing) { PutBack(); pos = car.position; }
        }

        float s = _road.Project(pos, ref _segment);
        float off = Flat(pos - _road.PointAt(s).Point).Length();
        if (off <= halfWidth)
        {
            _lastOnRoad = s;
            _mark = s;
            _stuck = 0;
        }
        else if (s > _mark + MovedOn)
        {
            _mark = s;
            _stuck = 0;
        }
        else if (racing) _stuck += Clock.frameTime;
        Show(racing && (_stuck >= StuckAfter || InWater(pos)));
    }

    bool InWater(Vec3 p)
    {
        foreach (var w in water) if (w.Holds(p)) return true;
        return false;
    }

    /// <summary>The car on the centre line where it last was on the road, level, facing down the road, at rest.</summary>
    void PutBack()
    {
        var (point, forward) = _road!.PointAt(_lastOnRoad);
        var f = Flat(forward);
        var car = gameObject;
        car.position = point + new Vec3(0, lift, 0);
        car.rotation = f.LengthSquared() > 1e-8f ? LookRotation(f) : car.rotation;
        _body?.Halt();
        _segment = -1;
        _last = car.position;
        _mark = _lastOnRoad;
        _stuck = 0;
        resets++;
    }

    /// <summary>Metres from the road's centre line where the car stands now.</summary>
    public float fromRoad
    {
        get
        {
            if (_road == null) return 0;
            var pos = gameObject.position;
            int seg = _segment;
            float s = _road.Project(pos, ref seg);
            return Flat(pos - _road.PointAt(s).Point).Length();
        }
    }

    void Show(bool on)
    {
        prompting = on;
        if (prompt != null && prompt.activeSelf != on) prompt.SetActive(on);
    }
}
