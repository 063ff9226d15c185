using Downhill.Race;

namespace Downhill.Chase;

/// <summary>
/// Plays a finished run again from its recording: the chase camera, and cameras beside the road that take
/// over as the car passes them. Space pauses, holding Right runs it four times as fast, Escape goes back to
/// the results. It moves only a car to look at and the camera: no stored time or setting changes.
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

    /// <summary>Shares of the road's length where the roadside cameras stand.</summary>
    public static readonly float[] CameraPlaces = [0.3f, 0.55f, 0.8f];
    public const float FastForward = 4f;
    /// <summary>A roadside camera has the car from this far before it until this far past it.</summary>
    public const float CameraBefore = 50f, CameraAfter = 20f;
    public const float HoldAtEnd = 2f;

    public bool playing { get; private set; }
    public bool paused { get; private set; }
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
        // Asleep until a replay: a racing frame does not call it.
        enabled = false;
    }

    public void Play(GhostRun run, RoadProgress road, Action? done)
    {
        if (car == null || run.count == 0) { done?.Invoke(); return; }
        _run = run; _road = road; _done = done;
        time = 0; paused = false; _endHeld = 0; _segment = -1; view = -1;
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
        if (Input.GetKeyDown(Key.Escape)) { Stop(); return; }
        if (Input.GetKeyDown(Key.Space)) paused = !paused;
        float speed = paused ? 0 : Input.GetKey(Key.Right) ? FastForward : 1;
        float end = _run.finishTime > 0 ? _run.finishTime : _run.Duration;
        time = MathF.Min(end, time + Clock.unscaledFrameTime * speed);
        if (time >= end && !paused)
        {
            _endHeld += Clock.unscaledFrameTime;
            if (_endHeld > HoldAtEnd) { Stop(); return; }
        }
        car!.Pose(_run, time);
        clock?.Hold(time);
        UpdateInfo();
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
        if (info == null) return;
        string state = paused ? "paused" : Input.GetKey(Key.Right) ? "4x" : "1x";
        info.text = state switch
        {
            "paused" => InfoPaused,
            "4x" => InfoFast,
            _ => InfoPlay,
        };
    }

    const string Keys = "   space: pause   hold right: 4x   esc: back";
    const string InfoPlay = "REPLAY  1x" + Keys, InfoFast = "REPLAY  4x" + Keys, InfoPaused = "REPLAY  paused" + Keys;
}
