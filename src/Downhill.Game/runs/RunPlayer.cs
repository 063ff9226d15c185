using Downhill.Chase;

namespace Downhill.Runs;

/// <summary>What a re-drive found: the result it reached and, where it parted from the run, the frame and what differed.</summary>
public sealed record RunVerdict(RunResult Result, bool Matches, int? Frame, string? Differs);

/// <summary>
/// Drives the simulation from a run file: each frame gets the recorded frame time and input instead of the
/// clock's and the window's, and each recorded checkpoint is compared with the car as it is now.
/// </summary>
public sealed class RunPlayer : IFrameTap
{
    readonly RunRecord _run;
    readonly RunTapeReader _tape;
    readonly byte[] _check = new byte[RunRecorder.CheckpointBytes];
    long _stepsAtStart = -1;
    SceneObject? _car;
    bool _carLooked;

    public RunPlayer(RunRecord run)
    {
        _run = run;
        _tape = new RunTapeReader(run.Tape);
    }

    /// <summary>The first frame whose checkpoint differed, and what differed in it.</summary>
    public int? PartedAt { get; private set; }
    public string? Differs { get; private set; }
    public bool Done => _tape.Frame + 1 >= _run.Frames || _tape.AtEnd;
    public int Frame => _tape.Frame;
    /// <summary>The race's result after the last frame played.</summary>
    public RunResult Result { get; private set; }
    /// <summary>Per frame: the recorded key changes (for an input overlay and for tests).</summary>
    public RunTapeReader Tape => _tape;

    public float FrameTime(Runtime rt, float dt)
    {
        if (_stepsAtStart < 0) _stepsAtStart = rt.PhysicsSteps;
        if (!_tape.Next()) throw new InvalidOperationException("the run has no more frames");
        return _tape.Dt;
    }

    public void Input(Runtime rt, InputState input) =>
        _tape.Apply(input, size => { if (rt.Backends.Renderer is NullRenderer r) r.Size = size; });

    public void EndFrame(Runtime rt)
    {
        var cp = _tape.Checkpoint;
        if (cp.Length > 0 && PartedAt == null)
        {
            if (!_carLooked) { _car = Component.FindObjectOfType<RunRecorder>()?.car; _carLooked = true; }
            if (_car != null && cp.Length == RunRecorder.CheckpointBytes)
            {
                RunRecorder.Checkpoint(_car, _run.Header.Car, _check);
                for (int i = 0; i < 3; i++)
                    if (_check[2 * i] != cp[2 * i] || _check[2 * i + 1] != cp[2 * i + 1])
                    {
                        PartedAt = _tape.Frame;
                        Differs = RunRecorder.CheckpointParts[i];
                        break;
                    }
            }
        }
        Result = RunOutcome.Read(_run.Header.Car);
    }

    /// <summary>
    /// Re-drives a run in <paramref name="rt"/>, whose scene list has the run's scene (built with the run's
    /// autopilot choice): the run's bindings go in force, the scene loads, and every frame plays.
    /// </summary>
    public static RunVerdict Drive(Runtime rt, RunRecord run)
    {
        rt.Settings.Change(s =>
        {
            // The tape keeps the stick after shaping; the shaping goes in force too, so the run reads the same.
            s.StickDeadZone = run.Header.StickDeadZone; s.StickSensitivity = run.Header.StickSensitivity; s.StickCurve = run.Header.StickCurve;
            foreach (var (action, keys) in run.Header.Bindings)
            {
                int a = InputBindings.IndexOf(action);
                if (a < 0) continue;
                var list = s.Bindings.Of(a);
                list.Clear();
                list.AddRange(keys);
            }
        });
        Clock.fixedStep = run.Header.FixedStep;
        var player = new RunPlayer(run);
        rt.FrameTap = player;
        try
        {
            rt.LoadNow(run.Header.Scene);
            for (int f = 0; f < run.Frames; f++) rt.Frame(0);
        }
        finally { if (rt.FrameTap == player) rt.FrameTap = null; }
        var result = player.Result;
        bool matches = result.SameAs(run.Result) && player.PartedAt == null;
        string? differs = player.Differs;
        int? frame = player.PartedAt;
        if (frame == null && !result.SameAs(run.Result))
        {
            frame = run.Frames - 1;
            differs = result.State != run.Result.State ? "how the run ended" : BitConverter.SingleToInt32Bits(result.Time) != BitConverter.SingleToInt32Bits(run.Result.Time) ? "the finish time" : "the meters";
        }
        return new RunVerdict(result, matches, frame, differs);
    }
}
