using System.Diagnostics;

namespace Downhill.Host;

public sealed partial class Runtime
{
    /// <summary>Runs one frame whose real duration was <paramref name="realDt"/> seconds.</summary>
    public void Frame(float realDt)
    {
        if (!float.IsFinite(realDt) || realDt < 0) realDt = 0;
        // A run being recorded or re-driven owns the frame time: what the simulation uses is what it keeps.
        var tap = FrameTap;
        if (tap != null && !(float.IsFinite(realDt = tap.FrameTime(this, realDt)) && realDt >= 0)) realDt = 0;
        long frameStart = Stopwatch.GetTimestamp();
        bool loadFrame = _loadFrame;
        InFrame = true;
        UnscaledFrameTime = realDt;
        FrameTime = realDt * TimeScale;
        UnscaledTime += realDt;
        GameTime += FrameTime;

        // 1. input
        Backends.Input.Poll(Input);
        Input.AddQueuedTouches();
        BeforeFrame?.Invoke();
        Input.StickSteer = Settings.InForce.ShapeStick(Input.StickX);
        // Everything the window, the pad and a script gave this frame is in the input state now.
        tap?.Input(this, Input);
        if (Input.WasPressed(Key.F3)) Stats.OverlayVisible = !Stats.OverlayVisible;
        _settingsDriver.AfterInput(this);
        Backends.Net.Update();
        Input.DispatchControls(this);

        // 2. fixed steps
        RunFirstFrames();
        if (TimeScale > 0)
        {
            _accumulator += FrameTime;
            int steps = 0;
            while (_accumulator >= FixedStep - 1e-7 && steps < MaxStepsPerFrame)
            {
                _accumulator -= FixedStep;
                steps++;
                PhysicsSteps++;
                InPhysicsStep = true;
                RunHooks(_physics, Hook.PhysicsStep);
                InPhysicsStep = false;
                Backends.Physics.Step(FixedStep);
                Backends.Physics.DeliverEvents();
            }
            if (steps == MaxStepsPerFrame && _accumulator > FixedStep)
            {
                // The physics cannot keep up: the time is dropped rather than owed, and the race knows.
                DroppedPhysicsTime += _accumulator;
                _accumulator = 0;
            }
        }

        // 3. frame hooks
        RunFirstFrames();
        RunHooks(_frame, Hook.Frame);

        // 4. routines
        Routines.Update();

        // 5. late frame
        RunHooks(_late, Hook.LateFrame);
        _settingsDriver.Mix(this);
        tap?.EndFrame(this);

        // 6. draw
        if (EditorDrawing) CollectEditorDrawing();
        var view = View;
        // The player's frame cap stands in for the scene's target.
        view.TargetFrameRate = Settings.InForce.FrameCap;
        view.CullScale = Settings.InForce.CullScale;
        view.EditorDraw = EditorDrawing ? EditorDraw : null;
        view.Stats.BeginFrame();
        Backends.Renderer.Render(view);
        AfterDraw?.Invoke();
        if (loadFrame)
        {
            Stats.LoadSeconds = Stopwatch.GetElapsedTime(_loadStarted).TotalSeconds;
            _loadFrame = false;
        }

        // 7. end of frame
        if (_destroyQueue.Count > 0)
        {
            foreach (var o in _destroyQueue) DestroyNow(o);
            _destroyQueue.Clear();
        }
        Compact();
        bool loaded = CarryOutLoads();
        Input.EndFrame();
        FrameCount++;
        InFrame = false;
        // The frame that carried out a load, and the first one after it, are the load's cost.
        Stats.Record(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, counts: !loadFrame && !loaded);
    }

    /// <summary>Runs after input is read and before the hooks; the scripted driver uses it.</summary>
    public event Action? BeforeFrame;
    /// <summary>Runs after the frame is drawn (screenshots are taken here).</summary>
    public event Action? AfterDraw;

    enum Hook { PhysicsStep, Frame, LateFrame }

    /// <summary>
    /// Calls one hook on every ready component of a list. The try block sits outside the loop so the loop
    /// stays tight; after a failure the walk resumes with the next component.
    /// </summary>
    void RunHooks(List<Component> list, Hook hook)
    {
        // Components added during the walk wait for the next frame.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int i = 0;
        while (i < span.Length)
        {
            try
            {
                switch (hook)
                {
                    case Hook.Frame:
                        for (; i < span.Length; i++) { var c = span[i]; if (c.ReadyForFrame) c.onFrame(); }
                        break;
                    case Hook.LateFrame:
                        for (; i < span.Length; i++) { var c = span[i]; if (c.ReadyForFrame) c.onLateFrame(); }
                        break;
                    default:
                        for (; i < span.Length; i++) { var c = span[i]; if (c.ReadyForStep) c.onPhysicsStep(); }
                        break;
                }
            }
            catch (Exception e)
            {
                Report(span[i], hook == Hook.Frame ? "onFrame" : hook == Hook.LateFrame ? "onLateFrame" : "onPhysicsStep", e);
                i++;
            }
        }
    }

    void RunFirstFrames()
    {
        if (_pendingFirst.Count == 0) return;
        // Components created by a first-frame hook get theirs in the same pass.
        for (int i = 0; i < _pendingFirst.Count; i++)
        {
            var c = _pendingFirst[i];
            if (c.Destroyed || c.FirstFrameDone) continue;
            if (!c.enabled || !c.gameObject.activeInHierarchy) continue;
            c.FirstFrameDone = true;
            if ((c.Hooks & HookMask.FirstFrame) != 0) Guard(c, "onFirstFrame", static x => x.onFirstFrame());
        }
        _pendingFirst.RemoveAll(static c => c.FirstFrameDone || c.Destroyed);
    }

    void CollectEditorDrawing()
    {
        EditorDraw.Clear();
        foreach (var c in _all)
            if (c.isActiveAndEnabled) Guard(c, "onEditorDraw", x => x.onEditorDraw(EditorDraw));
    }
}
