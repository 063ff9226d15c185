using Downhill.Race;

namespace Downhill.Chase;

/// <summary>
/// Plays a finished run again from its recording: the chase camera, and cameras beside the road that take
/// over as the car passes them. A timeline under it seeks (click or drag), space pauses, comma and period step
/// one physics step back or on, up and down pick the speed (0.25x to 4x), left and right the direction
/// (holding one runs four times as fast that way), Escape goes back to the results. The input overlay shows
/// the steering, throttle and brake the car read at each moment. It moves only a car to look at and the
/// camera: no stored time or setting changes.
/// </summary>
public sealed class ChaseReplay : Component
{
    /// <summary>The opaque copy of the car that drives the recording.</summary>
    public GhostCar? car;
    /// <summary>What the chase view follows on the replay car (the car, or its camera mount).</summary>
    public SceneObject? chaseTarget;
    /// <summary>The race's car: hidden while its replay copy drives.</summary>
    public SceneObject? playerCar;
    public SceneObject? cameraObject;
    public CameraController? chase;
    /// <summary>HUD objects put away during the replay (the pause control among them: Escape is the replay's).</summary>
    public SceneObject?[] hide = [];
    public ScreenText? info;
    /// <summary>The race clock: it shows the replayed moment while the replay plays.</summary>
    public RaceClockDisplay? clock;
    /// <summary>The timeline: its bar (which takes clicks and drags), the played part and the knob.</summary>
    public ScreenImage? timeline, timelineFill, timelineKnob;
    /// <summary>Marks of the sector lines on the timeline, placed when a replay starts.</summary>
    public ScreenImage?[] sectorMarks = [];
    /// <summary>The race's sector lines in metres along the road (the race hands them over); none: the road's quarters.</summary>
    public float[]? sectorAt;
    public InputOverlay? overlay;

    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    const int NormalSpeed = 2;

    /// <summary>Shares of the road's length where the roadside cameras stand.</summary>
    public static readonly float[] CameraPlaces = [0.3f, 0.55f, 0.8f];
    public const float FastForward = 4f;
    /// <summary>A roadside camera has the car from this far before it until this far past it.</summary>
    public const float CameraBefore = 50f, CameraAfter = 20f;
    public const float HoldAtEnd = 2f;

    /// <summary>Showing a shipped run on the title's behalf: the keys are attract mode's, and the line is its own.</summary>
    public bool attract;
    public bool playing { get; private set; }
    public bool paused { get; private set; }
    public bool backwards { get; private set; }
    /// <summary>The speed picked with up and down (holding left or right runs at 4x regardless).</summary>
    public float speed => Speeds[_speed];
    int _speed = NormalSpeed;
    int _dragFinger = int.MinValue;
    public float time { get; private set; }
    /// <summary>-1 for the chase view, else the roadside camera in use.</summary>
    public int view { get; private set; } = -1;

    GhostRun? _run;
    RoadProgress? _road;
    Action? _done;
    readonly Vec3[] _cams = new Vec3[3];
    readonly float[] _camAt = new float[3];
    int _segment = -1;
    float _endHeld;
    bool[] _wasActive = [];
    MeshRenderer[] _playerRenderers = [];
    Camera? _camera;
    float _fov = 60f;

    protected override void onCreated()
    {
        car?.Show(false);
        if (info != null) info.enabled = false;
        ShowTimeline(false, null);
        // Asleep until a replay: a racing frame does not call it.
        enabled = false;
    }

    public void Play(GhostRun run, RoadProgress road, Action? done)
    {
        if (car == null || run.count == 0) { done?.Invoke(); return; }
        _run = run; _road = road; _done = done;
        time = 0; paused = false; backwards = false; _speed = NormalSpeed; _endHeld = 0; _segment = -1; view = -1;
        _dragFinger = int.MinValue;
        PlaceCameras(road);
        _wasActive = new bool[hide.Length];
        for (int i = 0; i < hide.Length; i++) { _wasActive[i] = hide[i]?.activeSelf ?? false; hide[i]?.SetActive(false); }
        _playerRenderers = playerCar?.GetComponentsInChildren<MeshRenderer>().ToArray() ?? [];
        foreach (var r in _playerRenderers) r.visible = false;
        if (chase != null) chase.enabled = false;
        _camera = cameraObject?.GetComponent<Camera>();
        if (_camera != null) _fov = _camera.fieldOfView;
        car.Show(true);
        car.Pose(run, 0);
        if (cameraObject != null) cameraObject.rotation = Level(car.gameObject.rotation);
        if (info != null) info.enabled = true;
        clock?.Hold(0);
        // Attract mode shows the run and one line, no tools.
        ShowTimeline(!attract, road);
        if (overlay != null) { overlay.replaying = true; overlay.Show(!attract); overlay.Set(run.InputsAt(0)); }
        playing = true;
        enabled = true;
        UpdateInfo();
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        enabled = false;
        car?.Show(false);
        foreach (var r in _playerRenderers) r.visible = true;
        for (int i = 0; i < hide.Length; i++) hide[i]?.SetActive(_wasActive[i]);
        if (chase != null) chase.enabled = true;
        if (_camera != null) _camera.fieldOfView = _fov;
        if (info != null) info.enabled = false;
        ShowTimeline(false, null);
        if (overlay != null) { overlay.Show(false); overlay.replaying = false; }
        clock?.Release();
        var done = _done;
        _done = null;
        done?.Invoke();
    }

    void PlaceCameras(RoadProgress road)
    {
        var terrain = FindObjectOfType<Terrain>();
        for (int i = 0; i < 3; i++)
        {
            float s = CameraPlaces[i] * road.Length;
            var (p, f) = road.PointAt(s);
            var right = Vec3.Normalize(new Vec3(f.Z, 0, -f.X));
            // Alternate sides, a little ahead of the place, so the car comes toward the camera and passes it.
            var at = p + right * (i % 2 == 0 ? 9f : -9f) + f * 6f;
            float ground = terrain != null ? terrain.SampleHeight(at) + terrain.gameObject.position.Y : at.Y;
            at.Y = MathF.Max(ground, p.Y) + 4f;
            _cams[i] = at;
            _camAt[i] = s;
        }
    }

    protected override void onFrame()
    {
        if (!playing || _run == null) return;
        float end = End;
        bool stepped = false, dragging = false;
        if (!attract)
        {
            if (Input.GetKeyDown(Key.Escape)) { Stop(); return; }
            if (Input.GetKeyDown(Key.Space)) paused = !paused;
            if (Input.GetKeyDown(Key.Up)) _speed = Math.Min(_speed + 1, Speeds.Length - 1);
            if (Input.GetKeyDown(Key.Down)) _speed = Math.Max(_speed - 1, 0);
            if (Input.GetKeyDown(Key.Left)) backwards = true;
            if (Input.GetKeyDown(Key.Right)) backwards = false;
            if (Input.GetKeyDown(Key.Period)) { Step(1); stepped = true; }
            if (Input.GetKeyDown(Key.Comma)) { Step(-1); stepped = true; }
            dragging = Drag(end);
        }
        if (!stepped && !dragging && !paused)
        {
            float rate = !attract && (Input.GetKey(Key.Right) || Input.GetKey(Key.Left)) ? FastForward : speed;
            time = Math.Clamp(time + Clock.unscaledFrameTime * rate * (backwards ? -1 : 1), 0, end);
            if (time >= end && !backwards)
            {
                _endHeld += Clock.unscaledFrameTime;
                if (_endHeld > HoldAtEnd) { Stop(); return; }
            }
            else _endHeld = 0;
        }
        ShowMoment();
    }

    float End => _run == null ? 0 : _run.finishTime > 0 ? _run.finishTime : _run.Duration;

    /// <summary>Puts the replay at a race time (the timeline does this), paused where it was paused.</summary>
    public void Seek(float at)
    {
        if (!playing || _run == null) return;
        time = Math.Clamp(at, 0, End);
        _endHeld = 0;
        ShowMoment();
    }

    /// <summary>One physics step on or back, from the step at or nearest the moment shown; the replay pauses.</summary>
    public void Step(int steps)
    {
        if (_run == null) return;
        paused = true;
        int i = _run.StepAt(time);
        float t = _run.TimeOf(i);
        // A moment between two steps goes to the next one that way first.
        if (steps > 0 && t > time) steps--;
        if (steps < 0 && t < time) steps++;
        time = Math.Clamp(_run.TimeOf(Math.Clamp(i + steps, 0, _run.count - 1)), 0, End);
        _endHeld = 0;
    }

    /// <summary>A click or drag on the timeline seeks; true while a finger holds it.</summary>
    bool Drag(float end)
    {
        if (timeline == null) return false;
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.phase == TouchPhase.Began && _dragFinger == int.MinValue && timeline.HitTest(t.position)) _dragFinger = t.fingerId;
            if (t.fingerId != _dragFinger) continue;
            var r = timeline.screenRect;
            float k = r.Width > 0 ? Math.Clamp((t.position.X - r.X) / r.Width, 0, 1) : 0;
            time = k * end;
            _endHeld = 0;
            if (t.phase == TouchPhase.Ended) { _dragFinger = int.MinValue; return false; }
            return true;
        }
        // The finger went without an end (the window lost it).
        _dragFinger = int.MinValue;
        return false;
    }

    void ShowMoment()
    {
        car!.Pose(_run!, time);
        clock?.Hold(time);
        overlay?.Set(_run!.InputsAt(time));
        float end = End;
        if (timeline != null && timelineFill != null)
        {
            var bar = timeline.rect;
            float k = end > 0 ? time / end : 0;
            timelineFill.rect = bar with { Width = MathF.Max(1, bar.Width * k) };
            if (timelineKnob != null) timelineKnob.rect = timelineKnob.rect with { X = bar.X + bar.Width * k - timelineKnob.rect.Width / 2 };
        }
        UpdateInfo();
    }

    void ShowTimeline(bool on, RoadProgress? road)
    {
        foreach (var i in (ReadOnlySpan<ScreenImage?>)[timeline, timelineFill, timelineKnob]) if (i != null) i.enabled = on;
        for (int m = 0; m < sectorMarks.Length; m++)
        {
            var mark = sectorMarks[m];
            if (mark == null) continue;
            mark.enabled = on && _run != null && timeline != null && m < ChaseRace.SectorLines.Length;
            if (!mark.enabled || road == null) continue;
            // Where the run first crossed the line, as a share of its time.
            var pass = new PassingTimes();
            pass.Build(_run!, road);
            float at = pass.TimeAt(sectorAt is { Length: > 0 } lines && m < lines.Length ? lines[m] : ChaseRace.SectorLines[m] * road.Length);
            var bar = timeline!.rect;
            float k = End > 0 ? Math.Clamp(at / End, 0, 1) : 0;
            mark.rect = mark.rect with { X = bar.X + bar.Width * k - mark.rect.Width / 2 };
        }
    }

    protected override void onLateFrame()
    {
        if (!playing || car == null || cameraObject == null || _road == null) return;
        var target = car.gameObject.position;
        float s = _road.Project(target, ref _segment);
        int was = view;
        view = -1;
        for (int i = 0; i < 3; i++)
            if (s >= _camAt[i] - CameraBefore && s <= _camAt[i] + CameraAfter) view = i;
        if (view >= 0)
        {
            cameraObject.position = _cams[view];
            cameraObject.LookAt(target + new Vec3(0, 0.8f, 0));
            // A roadside camera zooms in on the car, so it fills the same share of the picture near or far.
            if (_camera != null) _camera.fieldOfView = Math.Clamp(2f * MathF.Atan2(5f, Vec3.Distance(_cams[view], target)) * MathUtil.Rad2Deg, 12f, _fov);
            return;
        }
        if (_camera != null) _camera.fieldOfView = _fov;
        // The chase view: the race camera's rule, on the replay car.
        var follow = chaseTarget ?? car.gameObject;
        float k = MathF.Min(CameraController.TurnRate * Clock.unscaledFrameTime * (paused ? 0 : 1), 1f);
        var level = Level(follow.rotation);
        // Coming from a roadside camera, the chase view starts behind the car at once.
        var current = was >= 0 ? level : cameraObject.rotation;
        cameraObject.position = follow.position;
        cameraObject.rotation = Quat.Lerp(current, level, k);
        cameraObject.Translate(CameraController.Offset);
    }

    static Quat Level(Quat q) => MathUtil.Euler(0, MathUtil.ToEuler(q).Y, 0);

    void UpdateInfo()
    {
        if (info == null || attract) return;
        bool fast = Input.GetKey(Key.Right) || Input.GetKey(Key.Left);
        info.text = paused ? InfoPaused : Info[(fast ? Speeds.Length - 1 : _speed) * 2 + (backwards ? 1 : 0)];
    }

    const string Keys = "   space: pause   , .: step   up/down: speed   left/right: direction   esc: back";
    const string InfoPaused = "REPLAY  paused" + Keys;
    // One line per speed and direction, made once: a replay frame allocates nothing.
    static string X(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "x";
    static readonly string[] Info = Speeds.SelectMany(v => new[] { "REPLAY  " + X(v) + Keys, "REPLAY  " + X(v) + " back" + Keys }).ToArray();
}
