using Downhill.Chase;

namespace Downhill.Runs;

/// <summary>
/// Records a one-player race as a run file: from the scene's first frame to its finish (or the scene's end),
/// every frame's time and input as the simulation used them, a checkpoint of the car and the race every
/// <see cref="CheckpointSteps"/> physics steps, and the result. It stands between the outside world and the
/// simulation as the runtime's frame tap, so the window's clock and input reach the race only through it.
/// Nothing is recorded while a run is being re-driven or shown (another tap holds the frames).
/// </summary>
public sealed class RunRecorder : Component, IFrameTap
{
    // Configured by the scene.
    public SceneObject? car;
    public CarKind carKind = CarKind.Stage1;
    public string courseHash = "";
    public bool autopilot;

    /// <summary>Off builds the race without recording (the benchmark's baseline).</summary>
    public static bool Enabled = true;
    public const int CheckpointSteps = 25;
    public const int CheckpointBytes = 6;

    /// <summary>The last run this process stored, for the report.</summary>
    public static string? LastFile;
    /// <summary>The last finished run sent to the board server (its id there), or null.</summary>
    public static string? LastOnlineId;
    public static int LastBytes, LastFrames;
    /// <summary>The last run this process recorded, as its file's bytes (the course editor keeps an author's run from it).</summary>
    public static byte[]? LastRun;

    static RunRecorder() => AppState.OnReset(() => { Enabled = true; LastFile = null; LastOnlineId = null; LastRun = null; LastBytes = LastFrames = 0; });

    readonly RunTapeWriter _tape = new();
    readonly byte[] _check = new byte[CheckpointBytes];
    RunHeader _header = new();
    Runtime? _rt;
    float _dt;
    long _stepsAtStart, _lastCheck;
    RunResult _last;
    bool _recording;

    public bool recording => _recording;

    protected override void onCreated()
    {
        var rt = Runtime.Current;
        if (!Enabled || rt.FrameTap != null) return;
        _rt = rt;
        var bindings = rt.Settings.InForce.Bindings;
        _header = new RunHeader
        {
            CourseHash = courseHash, Scene = Scenes.activeName, Car = carKind, Autopilot = autopilot, FixedStep = Clock.fixedStep,
            StartedUnix = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            GameVersion = typeof(RunRecorder).Assembly.GetName().Version?.ToString() ?? "",
            StickDeadZone = rt.Settings.InForce.StickDeadZone, StickSensitivity = rt.Settings.InForce.StickSensitivity,
            StickCurve = rt.Settings.InForce.StickCurve,
        };
        for (int i = 0; i < InputBindings.Actions.Length; i++) _header.Bindings.Add((InputBindings.Actions[i], new List<Key>(bindings.Of(i))));
        _tape.Begin(rt.Input);
        _stepsAtStart = rt.PhysicsSteps;
        _lastCheck = 0;
        _recording = true;
        rt.FrameTap = this;
    }

    public float FrameTime(Runtime rt, float dt) => _dt = dt;

    public void Input(Runtime rt, InputState input) => _tape.Capture(_dt, input, rt.Backends.Renderer.Size);

    public void EndFrame(Runtime rt)
    {
        long n = (rt.PhysicsSteps - _stepsAtStart) / CheckpointSteps;
        if (n != _lastCheck && car != null)
        {
            _lastCheck = n;
            Checkpoint(car, carKind, _check);
            _tape.EndFrame(_check);
        }
        else _tape.EndFrame(default);
        _last = RunOutcome.Read(carKind);
        if (_last.State == RunState.Finished) End();
    }

    protected override void onDestroyed() => End();

    /// <summary>Stops recording and keeps nothing (the scene shows a shipped run, not a race of the player's).</summary>
    public void Discard()
    {
        if (!_recording) return;
        _recording = false;
        if (_rt != null && _rt.FrameTap == this) _rt.FrameTap = null;
    }

    /// <summary>Ends the recording of the scene's run (at the finish, when the scene goes, when the game quits) and stores it.</summary>
    public void End()
    {
        if (!_recording) return;
        _recording = false;
        if (_rt != null && _rt.FrameTap == this) _rt.FrameTap = null;
        // A run that never crossed the start line is no run.
        if (_last.State == RunState.Waiting) return;
        var bytes = RunFile.Encode(_header, _tape.Bytes, _tape.Frames, _last);
        string scene = _header.Scene;
        // A practice drive (the editor's) keeps no best run: the drafts share one scene name.
        bool records = Downhill.Race.RaceSession.current is not { keepsRecords: false };
        string? file = RunStore.StoreRecent(scene, bytes);
        if (records && _last.State == RunState.Finished && BeatsStoredBest(scene, _last.Time)) file = RunStore.StoreBest(scene, bytes) ?? file;
        LastFile = file;
        LastRun = bytes;
        LastBytes = bytes.Length;
        LastFrames = _tape.Frames;
        // With a board server set, a finished run goes to it; the results screen asks after it by this id.
        LastOnlineId = _last.State == RunState.Finished && records && _rt?.Online is { } online ? online.Submit(bytes) : null;
        Log.Info($"run of {scene}: {_tape.Frames} frames, {RunResult.Name(_last.State)} at {_last.Time:0.00} s, {bytes.Length} bytes ({bytes.Length / MathF.Max(0.01f, _last.Time):0} bytes a second)");
    }

    /// <summary>Whether a finish beats the scene's stored best run; a stored one that cannot be used is set aside.</summary>
    static bool BeatsStoredBest(string scene, float time)
    {
        var stored = RunStore.ReadBest(scene);
        if (stored == null) return true;
        if (RunFile.Decode(stored, out var best, out var reason) != RunFile.Problem.None || best == null)
        {
            Log.Warn($"best run of {scene} {reason}; it is set aside");
            RunStore.SetAsideBest(scene, reason);
            return true;
        }
        if (best.Header.SimulationVersion != RunFile.SimulationVersion)
        {
            Log.Warn($"best run of {scene} was driven on simulation version {best.Header.SimulationVersion}; it is set aside");
            RunStore.SetAsideBest(scene, "is of another simulation version");
            return true;
        }
        return best.Result.State != RunState.Finished || time < best.Result.Time;
    }

    /// <summary>
    /// What a checkpoint keeps: 16-bit hashes of the car's pose, of its motion, and of the race clock and
    /// meters, so a re-drive that parts from the run can say where and in what.
    /// </summary>
    public static void Checkpoint(SceneObject car, CarKind kind, Span<byte> into)
    {
        var p = car.position;
        var q = car.rotation;
        uint pose = Hash(Hash(Hash(Hash(Hash(Hash(Hash(2166136261u, p.X), p.Y), p.Z), q.X), q.Y), q.Z), q.W);
        uint motion = 2166136261u;
        if (car.GetComponent<Body>() is { } b)
        {
            var v = b.velocity;
            var w = b.angularVelocity;
            motion = Hash(Hash(Hash(Hash(Hash(Hash(motion, v.X), v.Y), v.Z), w.X), w.Y), w.Z);
        }
        var r = RunOutcome.Read(kind);
        uint race = Hash(Hash(Hash(Hash(2166136261u, r.Time), r.Cargo), r.Water), (float)r.State);
        Fold(pose, into[0..]);
        Fold(motion, into[2..]);
        Fold(race, into[4..]);
    }

    public static readonly string[] CheckpointParts = ["the car's position or heading", "the car's speed or spin", "the race clock or the meters"];

    static uint Hash(uint h, float f)
    {
        uint bits = (uint)BitConverter.SingleToInt32Bits(f);
        for (int i = 0; i < 4; i++) { h ^= (bits >> (8 * i)) & 0xFF; h *= 16777619u; }
        return h;
    }

    static void Fold(uint h, Span<byte> into)
    {
        uint x = (h >> 16) ^ (h & 0xFFFF);
        into[0] = (byte)x;
        into[1] = (byte)(x >> 8);
    }
}
