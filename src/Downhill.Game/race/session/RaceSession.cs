using Downhill.Vehicle;

namespace Downhill.Race;

/// <summary>
/// One race in one course scene: its phase, the release, the clock from the start line, the cargo and water
/// meters' values, the finish and the best time. The race's class-wide values that components and stored data
/// know by name (<c>carcontrol.go</c>, <c>timer.totalTime</c>, the meters' <c>penaltyTimer</c>s, the finish
/// lines' <c>bestTime</c>s...) are copies the session publishes; nothing else writes them. Countdowns, lobbies,
/// the start and finish lines, meters and guard rails tell the session what happened; the chase, the lobby and
/// the report listen to <see cref="Ended"/> or read the phase.
/// </summary>
public sealed class RaceSession : Component
{
    /// <summary>The stage's rules.</summary>
    public StageRules rules = StageRules.Stage1;
    /// <summary>A two-player scene: the lobby releases, and the two-player flags and controls are this device's.</summary>
    public bool twoPlayer;
    /// <summary>
    /// False for a practice drive (the course editor's): its finish stores no best time, ghost, leaderboard
    /// line or online run, so one draft's drive never stands for another's.
    /// </summary>
    public bool keepsRecords = true;

    /// <summary>Told once when a meter stops the drive, and once at the finish; the best is stored after it.</summary>
    public event Action<RaceEnd>? Ended;
    /// <summary>Told when two players race again on the same connection (<see cref="Rematch"/>).</summary>
    public event Action? Rematched;

    public RacePhase phase { get; private set; }
    public StopCause cause { get; private set; }
    /// <summary>The clock runs: the car crossed the start line and has not finished.</summary>
    public bool clockRunning { get; private set; }
    public float time { get; private set; }
    /// <summary>Cargo: seconds of contact (stage 1) or summed horizontal force (stage 2).</summary>
    public float cargo { get; private set; }
    /// <summary>Water: seconds of contact; the cup spills at the rules' limit.</summary>
    public float water { get; private set; }
    public float bestBefore { get; private set; } = BestTimes.None;
    public bool hadBest { get; private set; }
    public string scene { get; private set; } = "";
    /// <summary>The last end told, or null while the race is on.</summary>
    public RaceEnd? end { get; private set; }

    /// <summary>The car is released and its drive has not ended.</summary>
    public bool driving => phase == RacePhase.Racing;
    public bool crushed => rules.Crushed(cargo);
    public bool spilled => rules.Spilled(water);

    static RaceSession? _current;
    // Tests run two devices' runtimes in one process: a session belongs to the runtime it was made in.
    Runtime? _runtime;
    SceneObject? _menu, _retry;
    int _touches;
    bool _bestRead;

    /// <summary>Told between the writes at a finish (tests put a simulated kill there).</summary>
    internal static FinishWrites? writes;

    /// <summary>The active scene's session, or null when the scene has none.</summary>
    public static RaceSession? current =>
        _current is { isDestroyed: false } s && !s.gameObject.isDestroyed && s._runtime == Runtime.Current ? s : (_current = FindObjectOfType<RaceSession>());

    /// <summary>
    /// The scene's session; a scene built without one (a test's, the practice lot) gets one of the asker's kind.
    /// </summary>
    public static RaceSession Of(int stage, bool twoPlayer = false)
    {
        if (current is { } s)
        {
            // A scene's two-player parts know it is one; a shared finish line does not.
            if (twoPlayer && !s.twoPlayer) { s.twoPlayer = true; s.FindControls(); s.Publish(); }
            return s;
        }
        return new SceneObject("race session").AddComponent(new RaceSession { rules = StageRules.For(stage), twoPlayer = twoPlayer });
    }

    /// <summary>Names a step of the finish's writes; a test's fault hook may end the finish there.</summary>
    internal static void Wrote(string step) => writes?.After(step);

    /// <summary>Tests: a clock that has run this long since the start line.</summary>
    internal void RunClockFor(float seconds)
    {
        clockRunning = true;
        timer.startTime = true;
        time = seconds;
        timer.totalTime = seconds;
    }

    internal static void Forget() { _current = null; writes = null; }

    protected override void onCreated()
    {
        _current = this;
        _runtime = Runtime.Current;
        scene = Scenes.activeName;
        FindControls();
        Publish();
        PublishMeters();
        timer.totalTime = 0;
        timer.startTime = false;
    }

    protected override void onDestroyed()
    {
        if (_current != this) return;
        _current = null;
        // The race is over with its scene: no car of the next scene starts out released.
        carcontrol.go = carcontrolmultiplayer.go = Stage2CarControl.go = Stage2CarControlMultiplayer.go = false;
    }

    // The controls are found while the scene still shows them: the car and the lobby hide them at set-up.
    void FindControls()
    {
        var (menu, retry) = rules.Controls(twoPlayer);
        _menu = SceneObject.Find(menu) ?? _menu;
        _retry = SceneObject.Find(retry) ?? _retry;
    }

    protected override void onFirstFrame()
    {
        ReadBest();
        // Menu and retry show while paused and once the drive has ended, not before.
        if (phase is not (RacePhase.Stopped or RacePhase.Finished)) ShowControls(false);
    }

    void ReadBest()
    {
        if (_bestRead) return;
        _bestRead = true;
        scene = Scenes.activeName;
        bestBefore = BestTimes.Read(scene, out bool has);
        hadBest = has;
        if (!has && Prefs.HasKey(scene))
            Log.Warn($"the best time stored for '{scene}' ({Prefs.GetFloat(scene)}) is not a race time; it counts as none and the next finish replaces it");
        PublishBest();
    }

    protected override void onFrame()
    {
        if (clockRunning)
        {
            time += Clock.frameTime;
            timer.totalTime = time;
        }
        if (_touches > 0 && phase != RacePhase.Finished)
        {
            // Each rail in contact adds the frame's time, as each used to carry its own meter.
            for (int i = 0; i < _touches; i++) water += Clock.frameTime;
            PublishMeters();
            if (spilled) Stop(StopCause.Spilled);
        }
    }

    protected override void onLateFrame()
    {
        // A stopped drive keeps its way out: a pause toggled twice does not leave the player without menu and retry.
        if (phase == RacePhase.Stopped) ShowControls();
    }

    /// <summary>The countdown begins (a one-player scene's set-up, or the lobby's start call).</summary>
    public void BeginCountdown()
    {
        if (phase != RacePhase.Waiting) return;
        phase = RacePhase.Counting;
        Publish();
    }

    /// <summary>The countdown has run out: the car goes.</summary>
    public void Release()
    {
        if (phase is not (RacePhase.Waiting or RacePhase.Counting)) return;
        phase = RacePhase.Racing;
        Publish();
    }

    /// <summary>The player's car entered the start line's zone: the clock runs. Crossing it again changes nothing.</summary>
    public void StartLine()
    {
        if (clockRunning || phase == RacePhase.Finished) return;
        clockRunning = true;
        timer.startTime = true;
    }

    /// <summary>
    /// Two players agreed to race again on one connection: the race goes back to waiting for the start call,
    /// with the clock, the meters and the end cleared, the best read again (this race may have stored one)
    /// and menu and retry hidden.
    /// </summary>
    public void Rematch()
    {
        if (!twoPlayer) return;
        phase = RacePhase.Waiting;
        cause = default;
        end = null;
        clockRunning = false;
        time = cargo = water = 0;
        _touches = 0;
        timer.totalTime = 0;
        timer.startTime = false;
        _bestRead = false;
        ReadBest();
        Publish();
        PublishMeters();
        ShowControls(false);
        Rematched?.Invoke();
    }

    /// <summary>Stage 1: seconds of contact with a guard.</summary>
    public void AddCargo(float amount)
    {
        if (phase == RacePhase.Finished || amount == 0) return;
        cargo += amount;
        PublishMeters();
        if (crushed) Stop(StopCause.Crushed);
    }

    /// <summary>Stage 1's water meter: seconds of contact with a guard.</summary>
    public void AddWater(float seconds)
    {
        if (phase == RacePhase.Finished || seconds == 0) return;
        water += seconds;
        PublishMeters();
        if (spilled) Stop(StopCause.Spilled);
    }

    /// <summary>A guard rail knocked (stage 2): the impulse's horizontal force over one step adds to the cargo; a blow from above does not count.</summary>
    public void Knock(Vec3 impulse)
    {
        var force = impulse / Clock.fixedStep;
        AddCargo(MathF.Abs(force.X) + MathF.Abs(force.Z));
    }

    /// <summary>A guard rail's contact with the player's car began or ended (stage 2): while it lasts the water runs out.</summary>
    public void Touch(bool begins) => _touches = Math.Max(0, _touches + (begins ? 1 : -1));

    /// <summary>A full meter ends the drive: the car stops, menu and retry show; the clock runs on and the finish stays armed.</summary>
    public void Stop(StopCause why)
    {
        if (phase is RacePhase.Stopped or RacePhase.Finished) return;
        phase = RacePhase.Stopped;
        cause = why;
        Publish();
        ShowControls();
        Tell(new RaceEnd { scene = scene, state = phase, cause = why, time = time, bestBefore = bestBefore, hadBest = hadBest, skipped = Clock.droppedPhysicsTime });
    }

    /// <summary>
    /// The player's car entered the finish: the clock stops and the car with it, the listeners record the run
    /// (the chase's ghost and leaderboard line, the lobby's finish call), and then a better time is stored, last,
    /// so a run that is cut short leaves no best without its ghost.
    /// </summary>
    public void Finish()
    {
        if (phase == RacePhase.Finished) return;
        ReadBest();
        phase = RacePhase.Finished;
        clockRunning = false;
        timer.startTime = false;
        Publish();
        double skipped = Clock.droppedPhysicsTime;
        bool beats = BestTimes.Beats(time, BestTimes.Has(scene), bestBefore);
        if (beats && skipped > 0)
            Log.Warn($"the physics could not keep up during this race ({skipped:0.###} s of it skipped); {time:0.00} s is not stored as a best time");
        var e = new RaceEnd { scene = scene, state = phase, cause = cause, time = time, bestBefore = bestBefore, hadBest = hadBest, newBest = beats && skipped <= 0 && keepsRecords, skipped = skipped };
        ShowControls();
        Tell(e);
        Wrote("listeners");
        if (e.newBest) BestTimes.Store(scene, time);
    }

    void Tell(RaceEnd e)
    {
        end = e;
        Ended?.Invoke(e);
    }

    void ShowControls(bool shown = true)
    {
        Show(_menu, shown);
        Show(_retry, shown);
    }

    void Show(SceneObject? o, bool shown)
    {
        if (o == null) return;
        // The stage-2 lobby's controls are pictures switched on and off; the others are whole objects.
        if (twoPlayer && rules.stage == 2) { if (o.GetComponent<ScreenImage>() is { } image) image.enabled = shown; }
        else o.SetActive(shown);
    }

    /// <summary>The race-running flags: this kind's is set while the car drives, every other one is clear.</summary>
    void Publish()
    {
        bool go = phase == RacePhase.Racing;
        bool stage2 = rules.stage == 2;
        carcontrol.go = go && !stage2 && !twoPlayer;
        carcontrolmultiplayer.go = go && !stage2 && twoPlayer;
        Stage2CarControl.go = go && stage2 && !twoPlayer;
        Stage2CarControlMultiplayer.go = go && stage2 && twoPlayer;
    }

    void PublishMeters()
    {
        if (rules.stage == 2) { penaltytimerstage2.penaltyTimer = cargo; penaltytimerwaterstage2.penaltyTimer = water; }
        else { penaltytimer.penaltyTimer = cargo; penaltytimerwater.penaltyTimer = water; }
    }

    void PublishBest()
    {
        endtimer.bestStored = hadBest;
        if (rules.stage == 1) endtimer.bestTime = bestBefore;
        else if (twoPlayer) endtimerstage2multiplayer.bestTime = bestBefore;
        else endtimerstage2.bestTime = bestBefore;
    }
}

/// <summary>A watcher of the finish's writes: ghost, then leaderboard line, then best time.</summary>
internal class FinishWrites
{
    public virtual void After(string step) { }
}
