using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Downhill.Host;

/// <summary>
/// The engine model that drives every component: objects, hook lists, the clock, scene loading, routines and
/// the frame loop. One runtime is current at a time (the game has one; each test makes its own).
/// </summary>
public sealed class Runtime : IDisposable
{
    static Runtime? _current;

    /// <summary>The running runtime. Creating a runtime makes it current.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("no runtime is running");
    public static bool HasCurrent => _current != null;

    public Runtime(Backends? backends = null)
    {
        _current = this;
        Backends = backends ?? Backends.Headless();
        Routines = new RoutineRunner(this);
        Backends.Physics.Attach(this);
        Backends.Audio.Attach(this);
    }

    public void Dispose()
    {
        UnloadAll();
        Backends.Physics.Detach();
        Backends.Audio.Detach();
        Backends.Net.Dispose();
        _profile?.DeleteIfTemporary();
        if (_current == this) _current = null;
    }

    /// <summary>Makes this runtime current again after a tool ran a private one (a course bake inside the game).</summary>
    public void MakeCurrent() => _current = this;

    public Backends Backends { get; }
    public SceneList SceneList { get; } = new();
    internal RoutineRunner Routines { get; }
    public InputState Input { get; } = new();

    // ---- clock ----------------------------------------------------------------------------------------
    internal float FrameTime;
    internal float UnscaledFrameTime;
    internal float FixedStep = 0.02f;
    internal float TimeScale = 1f;
    internal double GameTime;
    internal double UnscaledTime;
    internal int FrameCount;
    internal int TargetFrameRate = 60;
    internal bool InPhysicsStep;
    /// <summary>True while a frame runs; between frames <see cref="FrameCount"/> is the index of the next frame.</summary>
    internal bool InFrame;
    double _accumulator;
    public const int MaxStepsPerFrame = 10;
    /// <summary>The longest frame whose game time the physics steps through in full at the default step (10 x 0.02 s).</summary>
    public const float MaxFullFrame = 0.2f;
    /// <summary>Game time the physics skipped because a frame held more steps than it may run.</summary>
    internal double DroppedPhysicsTime, DroppedAtLoad;

    /// <summary>Where preferences, caches and the log live; a temporary one unless the app sets its own.</summary>
    public Profile Profile
    {
        get => _profile ??= Profile.Temporary();
        set => _profile = value;
    }
    Profile? _profile;

    /// <summary>Global listener volume, 0 silent to 1 full.</summary>
    public float ListenerVolume = 1f;

    /// <summary>Set by <see cref="Platform.Quit"/> or a closed window; the host loop stops after this frame.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Editor drawing is collected only where an editor view shows it.</summary>
    public bool EditorDrawing;
    public EditorDraw EditorDraw { get; } = new();

    // ---- objects and hook lists -----------------------------------------------------------------------
    readonly List<SceneObject> _objects = new();
    readonly List<Component> _all = new();
    readonly List<Component> _frame = new();
    readonly List<Component> _late = new();
    readonly List<Component> _physics = new();
    readonly List<Component> _pendingFirst = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    readonly List<(string? Name, int Index)> _loadRequests = new();
    bool _building;
    bool _compactNeeded;

    /// <summary>Every object in the loaded scenes (keep-alive ones included), in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;
    public Scene? ActiveScene { get; private set; }

    internal void Register(SceneObject o)
    {
        o.Scene = ActiveScene;
        _objects.Add(o);
    }

    long _sequence;

    /// <summary>Backend-facing: the live lists of the components that backends read.</summary>
    public LiveComponents Live { get; } = new();
    RenderView? _view;
    /// <summary>Backend-facing: what the renderer draws from (live lists, frame rate, editor drawing).</summary>
    public RenderView View => _view ??= new RenderView { Live = Live };
    /// <summary>Frame times, triangles and draw calls, and the last load's time.</summary>
    public FrameStats Stats => View.Stats;
    // The wall clock from the first scene load on: loads count in the run's time.
    readonly Stopwatch _wall = new();
    long _loadStarted;
    bool _loadFrame;

    internal void OnComponentAdded(Component c)
    {
        c.Hooks = HookTable.For(c.GetType());
        c.Sequence = _sequence++;
        _all.Add(c);
        if (!_building && c.gameObject.activeInHierarchy) Create(c);
    }

    void Create(Component c)
    {
        if (c.Created || c.Destroyed) return;
        c.Created = true;
        if ((c.Hooks & HookMask.Frame) != 0) _frame.Add(c);
        if ((c.Hooks & HookMask.LateFrame) != 0) _late.Add(c);
        if ((c.Hooks & HookMask.PhysicsStep) != 0) _physics.Add(c);
        c.Live = true;
        if (c.enabled) SetLive(c, true);
        if ((c.Hooks & HookMask.Created) != 0) Guard(c, "onCreated", static x => x.onCreated());
        _pendingFirst.Add(c);
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        if (_building) return;
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c.Destroyed) continue;
            if (active)
            {
                if (!c.Created) Create(c);
                else if (c.enabled) SetLive(c, true);
            }
            else if (c.Created)
            {
                if (c.enabled) SetLive(c, false);
                Routines.StopAll(c);
            }
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.Created && c.enabled && c.gameObject.activeInHierarchy) SetLive(c, false);
        c.Destroyed = true;
        Routines.StopAll(c);
        if (c.Created) Guard(c, "onDestroyed", static x => x.onDestroyed());
        _componentDestroyQueue.Add(c);
        _compactNeeded = true;
    }

    /// <summary>A created component goes live (enabled on an active object) or stops being live.</summary>
    internal void SetLive(Component c, bool live)
    {
        if (live)
        {
            Live.Add(c);
            Guard(c, "Activated", static x => x.Activated());
        }
        else
        {
            Live.Remove(c);
            Guard(c, "Deactivated", static x => x.Deactivated());
        }
    }

    // ---- physics event delivery (backend-facing) -------------------------------------------------------

    Contact? _deliverContact;
    Collider? _deliverOther;
    static readonly Action<Component> BeginCall = static c => c.onContactBegin(c.gameObject.RuntimeRef._deliverContact!);
    static readonly Action<Component> EndCall = static c => c.onContactEnd(c.gameObject.RuntimeRef._deliverContact!);
    static readonly Action<Component> ZoneCall = static c => c.onZoneEntered(c.gameObject.RuntimeRef._deliverOther!);

    /// <summary>Backend-facing: a contact of this object began; every enabled behaviour of it hears, in creation order.</summary>
    public void DeliverContactBegin(SceneObject o, Contact contact) { _deliverContact = contact; CallBehaviours(o, "onContactBegin", BeginCall); _deliverContact = null; }
    /// <summary>Backend-facing: a contact of this object ended.</summary>
    public void DeliverContactEnd(SceneObject o, Contact contact) { _deliverContact = contact; CallBehaviours(o, "onContactEnd", EndCall); _deliverContact = null; }
    /// <summary>Backend-facing: another collider entered this object's trigger volume.</summary>
    public void DeliverZoneEntered(SceneObject o, Collider other) { _deliverOther = other; CallBehaviours(o, "onZoneEntered", ZoneCall); _deliverOther = null; }

    void CallBehaviours(SceneObject o, string hook, Action<Component> call)
    {
        if (!o.activeInHierarchy) return;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Destroyed || !c.enabled || c is Collider || c is Body) continue;
            Guard(c, hook, call);
        }
    }

    internal void MarkForDestroy(SceneObject o)
    {
        if (o.MarkedForDestroy || o.Destroyed) return;
        o.MarkedForDestroy = true;
        _destroyQueue.Add(o);
    }

    void DestroyNow(SceneObject o)
    {
        if (o.Destroyed) return;
        foreach (var child in o.ChildList.ToArray()) DestroyNow(child);
        foreach (var c in o.ComponentList.ToArray()) DestroyComponent(c);
        o.Destroyed = true;
        o.ClearParentLink();
        _compactNeeded = true;
    }

    void Compact()
    {
        if (!_compactNeeded) return;
        _compactNeeded = false;
        _objects.RemoveAll(static o => o.Destroyed);
        _all.RemoveAll(static c => c.Destroyed);
        _frame.RemoveAll(static c => c.Destroyed);
        _late.RemoveAll(static c => c.Destroyed);
        _physics.RemoveAll(static c => c.Destroyed);
        _pendingFirst.RemoveAll(static c => c.Destroyed);
        foreach (var c in _componentDestroyQueue) c.ObjectOrNull?.DetachComponent(c);
        _componentDestroyQueue.Clear();
    }

    // ---- lookups --------------------------------------------------------------------------------------

    internal SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (o.name == name && o.activeInHierarchy && !o.MarkedForDestroy) return o;
        return null;
    }

    internal SceneObject? FindByTag(string tag)
    {
        foreach (var o in _objects)
            if (o.tag == tag && o.activeInHierarchy && !o.MarkedForDestroy) return o;
        return null;
    }

    internal List<SceneObject> FindAllByTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
            if (o.tag == tag && o.activeInHierarchy && !o.MarkedForDestroy) list.Add(o);
        return list;
    }

    /// <summary>Finds an object by name whether it is active or not (tools and scripts, not components).</summary>
    public SceneObject? FindAnyByName(string name)
    {
        foreach (var o in _objects) if (o.name == name && !o.isDestroyed) return o;
        return null;
    }

    internal T? FindComponent<T>() where T : class
    {
        foreach (var c in _all)
            if (c is T t && c.isActiveAndEnabled) return t;
        return null;
    }

    internal List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _all)
            if (c is T t && c.isActiveAndEnabled) list.Add(t);
        return list;
    }

    /// <summary>Live components of a type, without allocation, for the backends' per-frame walks.</summary>
    public void CollectComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _all)
            if (c is T t && c.isActiveAndEnabled) into.Add(t);
    }

    // ---- scenes ---------------------------------------------------------------------------------------

    /// <summary>Asks for a scene load at the end of the frame; the last valid request of a frame wins.</summary>
    public void RequestLoad(string name) => _loadRequests.Add((name, -1));
    public void RequestLoad(int index) => _loadRequests.Add((null, index));

    /// <summary>Loads a scene at once: everything but keep-alive objects goes, the scene is built and created.</summary>
    public void LoadNow(string name)
    {
        var def = SceneList.Find(name) ?? throw new ArgumentException($"unknown scene '{name}'", nameof(name));
        LoadNow(def);
    }

    void LoadNow(SceneDefinition def)
    {
        if (!_wall.IsRunning) _wall.Start();
        _loadStarted = Stopwatch.GetTimestamp();
        _loadFrame = true;
        // A scene change is a moment to write what an earlier save could not.
        if (ActiveScene != null && Backends.Prefs.HasUnsavedChanges) Backends.Prefs.Save();
        if (ActiveScene != null && Backends.Chase.Unsaved.Count > 0) Backends.Chase.RetryUnsaved();
        if (def.Prepare != null)
        {
            try { def.Prepare(); }
            catch (Exception e) { Log.Error($"scene '{def.Name}' failed to prepare: {e.GetType().Name}: {e.Message}"); }
            // A preparation may have run a private runtime (a course bake); this one is current again.
            MakeCurrent();
        }
        foreach (var o in _objects.ToArray())
            if (!o.KeepAlive && o.parent == null) DestroyNow(o);
        Compact();
        _loadRequests.Clear();
        DroppedAtLoad = DroppedPhysicsTime;
        Backends.Physics.SceneUnloaded();
        var scene = new Scene(def.Name, def.Index);
        ActiveScene = scene;
        foreach (var o in _objects) if (o.KeepAlive) o.Scene ??= scene;
        int first = _objects.Count;
        _building = true;
        try { def.Build(scene); }
        catch (Exception e) { Log.Error($"scene '{def.Name}' failed to build: {e.GetType().Name}: {e.Message}"); }
        finally { _building = false; }
        for (int i = first; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.ComponentList.ToArray()) Create(c);
        }
        // Shapes are built now rather than at the first step, so the first racing frames do not stall.
        Backends.Physics.Prepare();
        Stats.Reset();
        Log.Info($"scene '{def.Name}' loaded ({_objects.Count - first} objects)");
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>
    /// Builds objects into the loaded scene with their components not yet created, so the caller can set them up
    /// (a network spawn's identity and placement) before any <see cref="Component.onCreated"/> runs.
    /// </summary>
    internal SceneObject BuildDeferred(Func<SceneObject> build, Action<SceneObject> prepare)
    {
        bool was = _building;
        int first = _objects.Count;
        SceneObject root;
        _building = true;
        try { root = build(); }
        finally { _building = was; }
        prepare(root);
        if (was) return root;
        for (int i = first; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.ComponentList.ToArray()) Create(c);
        }
        return root;
    }

    /// <summary>Raised after a scene has been built and its components created.</summary>
    public event Action<Scene>? SceneLoaded;

    void UnloadAll()
    {
        foreach (var o in _objects.ToArray()) if (o.parent == null) DestroyNow(o);
        Compact();
        Live.Clear();
    }

    bool CarryOutLoads()
    {
        if (_loadRequests.Count == 0) return false;
        SceneDefinition? chosen = null;
        foreach (var (name, index) in _loadRequests)
        {
            var def = name != null ? SceneList.Find(name) : SceneList.At(index);
            if (def == null) Log.Error(name != null ? $"cannot load scene '{name}': no such scene" : $"cannot load scene {index}: no such index");
            else chosen = def;
        }
        _loadRequests.Clear();
        if (chosen != null) { LoadNow(chosen); return true; }
        // Nothing loads: the scene stays usable, the spinner a launcher started goes, and the player is told.
        Busy.Stop();
        Notice.Show("course not available");
        return false;
    }

    // ---- the frame ------------------------------------------------------------------------------------

    /// <summary>Runs one frame whose real duration was <paramref name="realDt"/> seconds.</summary>
    public void Frame(float realDt)
    {
        if (!float.IsFinite(realDt) || realDt < 0) realDt = 0;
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
        if (Input.WasPressed(Key.F3)) Stats.OverlayVisible = !Stats.OverlayVisible;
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
        Backends.Audio.Update(Live, UnscaledFrameTime, ListenerVolume);

        // 6. draw
        if (EditorDrawing) CollectEditorDrawing();
        var view = View;
        view.TargetFrameRate = TargetFrameRate;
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

    // ---- failures -------------------------------------------------------------------------------------

    readonly HashSet<(Component, string)> _reported = new();

    /// <summary>Calls a hook, catching and logging what it throws so that only this call ends.</summary>
    public void Guard(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Report(c, hook, e); }
    }

    internal void Guard(Component c, Action call)
    {
        try { call(); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null) { Report(c, "message", e.InnerException); }
        catch (Exception e) { Report(c, "message", e); }
    }

    internal void Report(Component c, string hook, Exception e)
    {
        if (!_reported.Add((c, hook))) return;
        string obj = c.ObjectOrNull?.name ?? "(detached)";
        Log.Error($"{c.GetType().Name} on '{obj}' threw in {hook}: {e.GetType().Name}: {e.Message}");
        HookFailed?.Invoke(c, hook, e);
    }

    /// <summary>Raised for each reported hook failure (tests use it).</summary>
    public event Action<Component, string, Exception>? HookFailed;

    // ---- running ----------------------------------------------------------------------------------------

    /// <summary>Runs frames until the limits are met, the app quits or the window closes.</summary>
    public void Run(RunLimits limits)
    {
        var sw = Stopwatch.StartNew();
        if (!_wall.IsRunning) _wall.Start();
        double last = 0, lag = 0;
        while (!QuitRequested)
        {
            if (limits.Frames is int f && FrameCount >= f) break;
            // Counted in frames run, paused or not: a paused game still ends.
            if (limits.Seconds is double s && UnscaledTime >= s - 1e-9) break;
            float dt;
            if (limits.FixedDt is float fixedDt) dt = fixedDt;
            else
            {
                double now = sw.Elapsed.TotalSeconds;
                // A stall longer than the physics can catch up with slows the game instead of skipping physics.
                dt = (float)Math.Min(now - last, MaxStepsPerFrame * FixedStep);
                last = now;
                if (FrameCount == 0) dt = 1f / 60f;
            }
            Frame(dt);
            if (Backends.Renderer.CloseRequested) QuitRequested = true;
            // Paced to the wall clock: the network's peers live in real time. A slow frame (the first ones build
            // the scene's meshes) is not made up by running fast afterwards; the pace just starts again from there.
            if (limits.Realtime && limits.FixedDt != null)
            {
                double ahead = UnscaledTime + lag - sw.Elapsed.TotalSeconds;
                if (ahead < -0.25) lag -= ahead;
                else if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.25)));
            }
        }
        WallTime = _wall.Elapsed.TotalSeconds;
        FinishPendingSaves();
    }

    /// <summary>
    /// A save that was put off (the store was busy) gets its last, longer try before the app ends; false when
    /// changes are left unsaved, which the log then names one by one.
    /// </summary>
    public bool FinishPendingSaves()
    {
        bool chase = FinishChaseWrites();
        var prefs = Backends.Prefs;
        if (!prefs.HasUnsavedChanges) return chase;
        if (_exitSaveFailed) return false;
        if (prefs.SaveBeforeExit()) return chase;
        _exitSaveFailed = true;
        var lost = string.Join(", ", prefs.Unsaved.Select(kv => $"{kv.Key} = {kv.Value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}"));
        Log.Error($"preferences: not saved at exit: {lost}");
        return false;
    }

    bool _exitSaveFailed;
    bool _chaseExitFailed;

    /// <summary>Ghosts and leaderboard writes that are still waiting get their last try; the log names what is lost.</summary>
    bool FinishChaseWrites()
    {
        var chase = Backends.Chase;
        if (chase.Unsaved.Count == 0) return true;
        if (_chaseExitFailed) return false;
        if (chase.RetryUnsaved()) return true;
        _chaseExitFailed = true;
        Log.Error($"chase files: not saved at exit: {string.Join(", ", chase.Unsaved)}");
        return false;
    }

    /// <summary>Seconds of wall time from the first scene load (or the start of the run) to its end.</summary>
    public double WallTime { get; private set; }

    internal static void Rethrow(Exception e) => ExceptionDispatchInfo.Capture(e).Throw();
}

public readonly record struct RunLimits(int? Frames, double? Seconds, float? FixedDt, bool Realtime = false);
