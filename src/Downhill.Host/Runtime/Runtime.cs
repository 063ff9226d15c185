namespace Downhill.Host;

/// <summary>
/// The engine model that drives every component: objects, hook lists, the clock, scene loading, routines and
/// the frame loop. One runtime is current at a time (the game has one; each test makes its own).
/// </summary>
public sealed partial class Runtime : IDisposable
{
    static Runtime? _current;
    // A worker thread's own private runtime (a course baked while the game's frames go on): made and made
    // current there, it never takes the place of the game's runtime on the main thread.
    [ThreadStatic] static Runtime? _workerCurrent;
    [ThreadStatic] static bool _onWorker;

    /// <summary>The running runtime. Creating a runtime makes it current.</summary>
    public static Runtime Current => (_onWorker ? _workerCurrent : _current) ?? throw new InvalidOperationException("no runtime is running");
    public static bool HasCurrent => (_onWorker ? _workerCurrent : _current) != null;

    static void SetCurrent(Runtime? r)
    {
        if (_onWorker) _workerCurrent = r; else _current = r;
    }

    /// <summary>
    /// Runs work on this (worker) thread with runtimes of its own: those it makes or makes current are current
    /// on this thread only, and the game's runtime stays current everywhere else.
    /// </summary>
    public static void OnWorkerThread(Action work)
    {
        bool was = _onWorker;
        var before = _workerCurrent;
        _onWorker = true;
        try { work(); }
        finally { _onWorker = was; _workerCurrent = before; }
    }

    public Runtime(Backends? backends = null)
    {
        SetCurrent(this);
        Backends = backends ?? Backends.Headless();
        Routines = new RoutineRunner(this);
        Backends.Physics.Attach(this);
        Backends.Audio.Attach(this);
    }

    public void Dispose()
    {
        _pending?.Cancel.Cancel();
        UnloadAll();
        Backends.Physics.Detach();
        Backends.Audio.Detach();
        Backends.Net.Dispose();
        _profile?.DeleteIfTemporary();
        if ((_onWorker ? _workerCurrent : _current) == this) SetCurrent(null);
    }

    /// <summary>Makes this runtime current again after a tool ran a private one (a course bake inside the game).</summary>
    public void MakeCurrent() => SetCurrent(this);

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
    /// <summary>Fixed steps run since the runtime was made.</summary>
    public long PhysicsSteps { get; private set; }
    /// <summary>
    /// The recorder or player of a run: it sees (and may replace) each frame's time and input, and is told when
    /// the frame's simulation is done. Null when no run is being recorded or re-driven.
    /// </summary>
    public IFrameTap? FrameTap;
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

    /// <summary>The player's settings: stored, and in force for this run.</summary>
    public SettingsState Settings { get; set; } = new();
    /// <summary>The board server, when one is set; null keeps the game offline.</summary>
    public IOnlineBoard? Online { get; set; }
    readonly SettingsDriver _settingsDriver = new();

    /// <summary>Set by <see cref="Platform.Quit"/> or a closed window; the host loop stops after this frame.</summary>
    public bool QuitRequested { get => _quitRequested; internal set => _quitRequested = value; }
    volatile bool _quitRequested;

    /// <summary>A private runtime (a course bake) whose scene loads are debug detail, not news for the console.</summary>
    public bool QuietLoads;

    /// <summary>Asks the loop to stop after the current frame, from any thread (a signal handler does).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Editor drawing is collected only where an editor view shows it.</summary>
    public bool EditorDrawing;
    public EditorDraw EditorDraw { get; } = new();
}
