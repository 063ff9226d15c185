using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Chase;

/// <summary>
/// Chasing your best in a one-player race: records the car at every physics step from the start of the
/// clock, drives the ghost of the stored best run, keeps the live gap to it and the four sector times, and
/// and when the session tells the finish stores a new best run as the scene's ghost (before the session stores
/// the best time beside it), enters the run on the local leaderboard and fills the results screen. R restarts
/// the run at once and G shows or hides the ghost. It only reads the race: the ghost touches nothing.
/// </summary>
public sealed class ChaseRace : Component
{
    // Configured by the scene.
    public SceneObject? car;
    public Vec3[] route = [];
    public ulong courseHash;
    public CarKind carKind = CarKind.Stage1;
    /// <summary>The car's name on the leaderboard.</summary>
    public string carName = "car";
    public MedalTargets medals;
    public GhostCar? ghost;
    public ChaseReplay? replay;
    public ResultsPanel? results;
    /// <summary>Where the time went: the gap to the best along the road, on the results screen.</summary>
    public GapPlot? plot;
    public ScreenText? gapWhole, gapHundredths;
    public ScreenText? splitLabel, splitWhole, splitHundredths, splitGapWhole, splitGapHundredths;
    public SceneObject? raceGhostButton, replayButton;
    /// <summary>The retry control: while it shows (paused, finished) its own R binding restarts.</summary>
    public SceneObject? retrybutton;
    /// <summary>The race camera: the ghost fades as it comes close.</summary>
    public SceneObject? cameraObject;

    public const float SplitSeconds = 2f;
    /// <summary>Sector lines as shares of the road's length; the fourth sector ends at the finish.</summary>
    public static readonly float[] SectorLines = [0.25f, 0.5f, 0.75f];
    /// <summary>Where the race starts and finishes along <see cref="route"/>, in metres (not a number: the road's ends).</summary>
    public float startAt = float.NaN, finishAt = float.NaN;

    /// <summary>
    /// A ghost file of another player's run to race instead of one's own best (the board server's record, or
    /// the time just above one's own), named SCENE.ghost; null, or another scene's, races one's own.
    /// </summary>
    public static string? RivalGhostFile;
    static ChaseRace() => AppState.OnReset(() => RivalGhostFile = null);

    // What the race shows and the report tells.
    public GhostRun? recording;
    public GhostRun? ghostRun;
    public bool ghostLoaded;
    public int ghostBytes;
    public float gap;
    public bool hasGap;
    public readonly float[] splits = new float[4];
    public int splitCount;
    public readonly float[] ghostSplits = new float[4];
    public bool finished, newBest;
    public Medal medal;
    public int place;
    public ChaseRecords records = new();

    string _scene = "";
    RaceSession? _session;
    /// <summary>Where the car is along the road (the replay and attract mode use it).</summary>
    public RoadProgress? road => _road;
    RoadProgress? _road;
    readonly PassingTimes _ghostPass = new();
    readonly PassingTimes _myPass = new();
    bool _plotted;
    bool _resultsUp, _resultsPaused;
    readonly float[] _lines = new float[3], _lineShares = new float[3];
    int _segment = -1;
    float _furthest, _lastS;
    float _lastSplitTime;
    float _splitShownFor;
    int _gapShown = int.MinValue;
    bool _racing;
    SceneObject? _rearWheel;
    float _lastWheelAngle, _spin;
    bool _wheelSeen;

    protected override void onCreated()
    {
        _scene = Scenes.activeName;
        _session = RaceSession.Of(carKind == CarKind.Hover ? 2 : 1);
        _session.Ended += OnEnded;
        recording = new GhostRun(Clock.fixedStep) { car = carKind, courseHash = courseHash };
        ghostRun = new GhostRun(Clock.fixedStep);
        _road = new RoadProgress(route);
        PlaceSectorLines(_road.Length, startAt, finishAt, _lines);
        for (int i = 0; i < 3; i++) _lineShares[i] = _road.Length > 0 ? _lines[i] / _road.Length : SectorLines[i];
        if (replay != null) replay.sectorAt = _lines;
        // The results controls are hidden first: whatever the stored files hold, they never sit over the race.
        ShowGap(false);
        ShowSplit(false);
        RaceLookup.Show(raceGhostButton, false);
        RaceLookup.Show(replayButton, false);
        records = ChaseRecords.Load(_scene);
        LoadGhost();
        ghost?.Show(ghostLoaded && Settings.Current.Ghost);
    }

    protected override void onFirstFrame()
    {
        _rearWheel = car?.FindChild("RLWheel");
        if (ghostLoaded && ghost != null && ghostRun != null) ghost.Pose(ghostRun, 0);
    }

    void LoadGhost()
    {
        // The rival's file is named by its scene: another course raced later has its own ghost again.
        var rival = RivalGhostFile is { } f && Path.GetFileNameWithoutExtension(f) == _scene ? f : null;
        var bytes = rival != null ? ReadRival(rival) : ChaseStore.ReadGhost(_scene);
        if (bytes == null || ghostRun == null || _road == null) return;
        var problem = GhostFile.Decode(bytes, courseHash, carKind, ghostRun, out string reason);
        // The file names its course's content, not the direction: a forward ghost under a reverse name is caught by its road.
        if (problem == GhostFile.Problem.None) problem = GhostFile.Fits(ghostRun, _road, out reason);
        if (problem != GhostFile.Problem.None)
        {
            // The store says so in one line: what, why and where it is kept. A downloaded ghost is no file of the player's.
            if (rival != null) Log.Warn($"the downloaded ghost for {_scene} {reason}; it is not raced");
            else ChaseStore.SetAsideGhost(_scene, reason + "; it is not raced");
            ghostRun.Clear();
            return;
        }
        ghostLoaded = true;
        ghostBytes = bytes.Length;
        _ghostPass.Build(ghostRun, _road);
        SectorTimes(_ghostPass, _lines, ghostRun.finishTime, ghostSplits);
    }

    static byte[]? ReadRival(string file)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"the downloaded ghost {file}: {e.Message}; it is not raced"); return null; }
    }

    /// <summary>A run's four sector times from when it first passed each line.</summary>
    /// <summary>
    /// The three sector lines in metres along a road of <paramref name="length"/>: its quarters, which every
    /// stored best sector was timed on, while the race crosses them all; a race that does not (a finish moved
    /// well up the road) is cut into quarters of its own, or its first sectors would read nothing.
    /// </summary>
    internal static void PlaceSectorLines(float length, float start, float finish, float[] into)
    {
        if (!float.IsFinite(start)) start = 0;
        if (!float.IsFinite(finish)) finish = length;
        bool crossed = true;
        for (int i = 0; i < 3; i++)
        {
            into[i] = SectorLines[i] * length;
            if (!(into[i] > start && into[i] < finish)) crossed = false;
        }
        if (crossed || !(finish > start)) return;
        for (int i = 0; i < 3; i++) into[i] = start + SectorLines[i] * (finish - start);
    }

    internal static void SectorTimes(PassingTimes pass, float[] lines, float finish, float[] into)
    {
        float prev = 0;
        for (int i = 0; i < 3; i++)
        {
            float t = pass.TimeAt(lines[i]);
            into[i] = t - prev;
            prev = t;
        }
        into[3] = finish - prev;
    }

    protected override void onPhysicsStep()
    {
        if (finished || !timer.startTime || car == null || recording == null || _road == null) return;
        _racing = true;
        if (!recording.Add(car.position, car.rotation, carKind == CarKind.Stage1 ? tyresmoke.steerangle : 0, WheelSpin())) return;
        var read = CarInputs.Read(car, carKind);
        recording.SetInputs(read.steer, read.throttle, read.brake);
        float now = (recording.count - 1) * recording.step;
        float s = _road.Project(car.position, ref _segment);
        if (recording.count == 1) { _furthest = _lastS = s; _lastSplitTime = 0; }
        if (s > _furthest)
        {
            // A sector line crossed since the last step: its time is interpolated between the two steps.
            while (splitCount < 3 && s >= _lines[splitCount])
            {
                float k = s > _furthest ? (_lines[splitCount] - _furthest) / (s - _furthest) : 1;
                float at = now - recording.step * (1 - Math.Clamp(k, 0, 1));
                Split(at);
            }
            _furthest = s;
        }
        _lastS = s;
        if (ghostLoaded)
        {
            gap = now - _ghostPass.TimeAt(s);
            hasGap = true;
        }
    }

    /// <summary>The rear wheel's turn about its axle, unwrapped into a running angle.</summary>
    float WheelSpin()
    {
        if (_rearWheel == null) return 0;
        var q = _rearWheel.localRotation;
        float angle = 2f * MathF.Atan2(q.X, q.W) * MathUtil.Rad2Deg;
        if (_wheelSeen)
        {
            float d = angle - _lastWheelAngle;
            d -= 360f * MathF.Round(d / 360f);
            _spin += d;
        }
        else _spin = angle;
        _wheelSeen = true;
        _lastWheelAngle = angle;
        return _spin;
    }

    void Split(float at)
    {
        int i = splitCount;
        splits[i] = at - _lastSplitTime;
        _lastSplitTime = at;
        splitCount++;
        ShowSplitOf(i);
    }

    void ShowSplitOf(int i)
    {
        if (splitLabel != null) splitLabel.text = ChaseTexts.Sector(i);
        ChaseTexts.Time(splitWhole, splitHundredths, splits[i]);
        if (ghostLoaded) ChaseTexts.Gap(splitGapWhole, splitGapHundredths, splits[i] - ghostSplits[i]);
        ShowSplit(true);
        _splitShownFor = 0;
    }

    protected override void onFrame()
    {
        if (!finished)
        {
            if (Input.GetKeyDown(Key.G)) ToggleGhost();
            // Restarts at once (R, the pad's X, or whatever retry is bound to); while the retry control shows,
            // its own binding does it.
            if (Settings.WasPressed("retry") && !(retrybutton?.activeInHierarchy ?? false)) Scenes.Load(Scenes.activeIndex);
        }

        if (ghostLoaded && ghost != null && ghostRun != null && !(replay?.playing ?? false))
        {
            if (ghost.shown) ghost.Pose(ghostRun, timer.totalTime);
            if (cameraObject != null) ghost.Fade(cameraObject.position);
        }

        if (hasGap)
        {
            int c = ChaseTexts.Centis(gap);
            if (c != _gapShown)
            {
                _gapShown = c;
                ChaseTexts.Gap(gapWhole, gapHundredths, gap);
                ShowGap(true);
            }
        }

        // Paused over the results, the veil and "paused" would lie under the panel's words: the panel steps
        // aside for the pause's menu and retry until the race goes on.
        if (_resultsUp && !(replay?.playing ?? false) && (Clock.timeScale == 0) != _resultsPaused)
        {
            _resultsPaused = !_resultsPaused;
            if (_resultsPaused) HideResults();
            else BackFromReplay();
        }

        if (_splitShownFor >= 0)
        {
            _splitShownFor += Clock.frameTime;
            if (_splitShownFor > SplitSeconds && !finished) { ShowSplit(false); _splitShownFor = -1; }
        }
    }

    public void ToggleGhost()
    {
        Settings.Change(s => s.Ghost = !s.Ghost);
        Settings.Save();
        ghost?.Show(ghostLoaded && Settings.Current.Ghost);
    }

    /// <summary>Retry against the ghost just stored (one's own, not a downloaded rival's), with the ghost shown.</summary>
    public void RaceGhost()
    {
        RivalGhostFile = null;
        if (!Settings.Current.Ghost) { Settings.Change(s => s.Ghost = true); Settings.Save(); }
        Scenes.Load(Scenes.activeIndex);
    }

    public void Replay()
    {
        if (replay == null || recording == null || _road == null || recording.count == 0) return;
        HideResults();
        ghost?.Show(false);
        replay.Play(recording, _road, BackFromReplay);
    }

    void HideResults()
    {
        results?.Show(false);
        plot?.Show(false);
        RaceLookup.Show(raceGhostButton, false);
        RaceLookup.Show(replayButton, false);
    }

    void BackFromReplay()
    {
        results?.Show(true);
        plot?.Show(_plotted);
        RaceLookup.Show(raceGhostButton, true);
        RaceLookup.Show(replayButton, true);
    }

    void OnEnded(RaceEnd e)
    {
        // A drive a meter stopped goes on to the finish, or to a retry: only the finish is a run.
        if (!e.finished || finished || !_racing) return;
        Finish(e);
    }

    void Finish(RaceEnd e)
    {
        finished = true;
        float total = e.time;
        if (recording != null) recording.finishTime = total;
        // Sector lines the run never crossed (it cut a corner past one) share the time left.
        while (splitCount < 3) Split(_lastSplitTime);
        splits[3] = total - _lastSplitTime;
        splitCount = 4;
        if (ghostLoaded && ghostRun != null) { gap = total - ghostRun.finishTime; hasGap = true; }

        // The ghost goes first; the session stores the best time after the listeners, so no best outlives its ghost.
        newBest = e.newBest;
        if (newBest && recording != null && recording.count > 0)
        {
            var bytes = GhostFile.Encode(recording);
            ChaseStore.WriteGhost(_scene, bytes);
            ghostBytes = bytes.Length;
            Log.Info($"ghost of {_scene}: {recording.count} samples, {bytes.Length} bytes ({bytes.Length / MathF.Max(0.01f, total):0} bytes a second)");
        }
        RaceSession.Wrote("ghost");
        medal = medals.For(total);
        // A run whose physics skipped time is not entered, as it is not stored as a best.
        if (!e.physicsSkipped && _session is not { keepsRecords: false })
        {
            place = records.Add(_scene, new RunEntry(total, ChaseRecords.Today(DateTime.UtcNow), carName));
            records.OfferSectors(_scene, splits);
            records.Save();
        }
        RaceSession.Wrote("leaderboard");
        ShowResults(total, e.bestBefore, e.hadBest);
        // The gap to the best along the road: this run's passing times against the ghost's.
        if (plot != null && ghostLoaded && recording is { count: > 1 } && _road != null)
        {
            _myPass.Build(recording, _road);
            plot.Plot(_myPass, _ghostPass, _road.Length, _lineShares);
            _plotted = true;
        }
        RaceLookup.Show(raceGhostButton, true);
        RaceLookup.Show(replayButton, true);
        ShowSplit(false);
        _resultsUp = true;
    }

    void ShowResults(float total, float _bestBefore, bool hadBest)
    {
        if (results == null) return;
        ResultsPanel.Set(results.time, ChaseTexts.FormatTime(total));
        if (!hadBest) ResultsPanel.Set(results.verdict, newBest ? "new best - first finish" : "no best time yet", ChaseTexts.Green);
        else if (newBest) ResultsPanel.Set(results.verdict, $"new best  {ChaseTexts.FormatGap(total - _bestBefore)} on {ChaseTexts.FormatTime(_bestBefore)}", ChaseTexts.Green);
        else ResultsPanel.Set(results.verdict, $"{ChaseTexts.FormatGap(total - _bestBefore)} on your best {ChaseTexts.FormatTime(_bestBefore)}", total == _bestBefore ? ChaseTexts.Level : ChaseTexts.Red);
        for (int i = 0; i < results.sectors.Length && i < 4; i++)
        {
            // Two spaces apart: a slow run's line ("1:05.12  +34.56  best 1:02.00") still ends short of the ten best.
            string line = $"sector {i + 1}  {ChaseTexts.FormatTime(splits[i])}";
            if (ghostLoaded) line += $"  {ChaseTexts.FormatGap(splits[i] - ghostSplits[i])}";
            if (records.BestSectors(_scene) is { } bestSectors) line += $"  best {ChaseTexts.FormatTime(bestSectors[i])}";
            ResultsPanel.Set(results.sectors[i], line, ghostLoaded ? ChaseTexts.GapColor(splits[i] - ghostSplits[i]) : ChaseTexts.Level);
        }
        ResultsPanel.Set(results.meters, MetersLine());
        float possible = records.Possible(_scene);
        ResultsPanel.Set(results.possible, possible > 0 ? $"possible {ChaseTexts.FormatTime(possible)}" : "");
        if (medals.Any)
        {
            var next = medal switch { Medal.None => ("bronze", medals.bronze), Medal.Bronze => ("silver", medals.silver), Medal.Silver => ("gold", medals.gold), _ => ("", 0f) };
            string text = medal == Medal.None ? "no medal" : $"{MedalTargets.Name(medal)} medal";
            if (next.Item2 > 0) text += $"  ({next.Item1} at {ChaseTexts.FormatTime(next.Item2)})";
            ResultsPanel.Set(results.medal, text, MedalColor(medal));
        }
        else ResultsPanel.Set(results.medal, "");
        // Every run of a course is driven in the course's car, so the list leaves the car out.
        var board = records.Of(_scene);
        ResultsPanel.Set(results.place, place > 0 ? $"place {place} of {board.Count} on this course" : "not in this course's ten best");
        for (int i = 0; i < results.board.Length; i++)
        {
            if (i < board.Count)
            {
                var e = board[i];
                ResultsPanel.Set(results.board[i], $"{i + 1,2}. {ChaseTexts.FormatTime(e.time),8}   {e.date}", i + 1 == place ? new Color(1f, 0.9f, 0.4f) : ChaseTexts.Level);
            }
            else ResultsPanel.Set(results.board[i], "");
        }
        results.Show(true);
    }

    string MetersLine()
    {
        if (_session is not { } s) return "";
        int n = s.rules.cargoThresholds.Length;
        // A knock below the first threshold leaves the picture whole.
        int state = Math.Max(0, s.rules.CargoState(s.cargo));
        string tofu = state == 0 ? "tofu whole" : state >= n ? "tofu crushed" : $"tofu damaged {state} of {n}";
        return $"{tofu}    water {(s.spilled ? "spilled" : "in the cup")}";
    }

    public static Color MedalColor(Medal m) => m switch
    {
        Medal.Gold => new Color(1f, 0.82f, 0.2f),
        Medal.Silver => new Color(0.85f, 0.88f, 0.92f),
        Medal.Bronze => new Color(0.86f, 0.55f, 0.3f),
        _ => new Color(0.75f, 0.78f, 0.85f),
    };

    // Hidden texts are emptied rather than disabled: the screen layer's lists then stay as they are in a race.
    void ShowGap(bool on)
    {
        if (on) return;
        if (gapWhole != null) gapWhole.text = "";
        if (gapHundredths != null) gapHundredths.text = "";
    }

    void ShowSplit(bool on)
    {
        if (!on)
        {
            foreach (var t in (ReadOnlySpan<ScreenText?>)[splitLabel, splitWhole, splitHundredths, splitGapWhole, splitGapHundredths])
                if (t != null) t.text = "";
            return;
        }
        if (!ghostLoaded)
        {
            if (splitGapWhole != null) splitGapWhole.text = "";
            if (splitGapHundredths != null) splitGapHundredths.text = "";
        }
    }
}
