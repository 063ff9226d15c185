namespace Downhill.Race;

/// <summary>
/// The finish line of stage-1 scenes (one and two players): stops the clock and the cars, shows the time and
/// the best time stored before this race, stores a better time under the scene's name and puts up an advert.
/// </summary>
public class endtimer : Component
{
    public SceneObject? stop;
    public SceneObject? menubutton;
    public SceneObject? retrybutton;
    public ScreenText? score;
    public ScreenText? best;
    /// <summary>Best time of this course as read at the scene's first frame; 500 when none is stored.</summary>
    public static float bestTime;
    /// <summary>The active scene's name: the key of the course's best time.</summary>
    public string levelname = "";
    public static bool checkpoint;

    /// <summary>Whether the active course had a best time stored when its race began.</summary>
    public static bool bestStored;

    /// <summary>The best time of a course that has none stored: a value to compare against, never shown.</summary>
    internal const float NoBestTime = 500;

    protected override void onCreated()
    {
        menubutton = RaceLookup.Find(this, "menu");
        retrybutton = RaceLookup.Find(this, "retry");
        score = HideText(this, "guiTimer");
        best = HideText(this, "guiTimerBest");
    }

    protected override void onFirstFrame() => bestTime = ReadBest(out levelname);

    protected override void onZoneEntered(Collider other)
    {
        if (other.gameObject.tag != "Player") return;
        timer.startTime = false;
        carcontrol.go = false;
        carcontrolmultiplayer.go = false;
        RecordBestTime();
        // In a two-player race the time also goes to the other player.
        Net.LobbyFlow.Finished(timer.totalTime);
        menubutton?.SetActive(true);
        retrybutton?.SetActive(true);
        ShowTexts(score, best);
        Adverts.Show();
        // The finish reacts once per scene load.
        Destroy(this);
    }

    public void RecordBestTime()
    {
        RaceLookup.Find<printstarttime>(this, "guiTimer")?.Printstarttime();
        RaceLookup.Find<printbesttime>(this, "guiTimerBest")?.Printbesttime();
        StoreIfBetter(levelname, bestTime);
    }

    /// <summary>The texts stay active (the finish looks them up again); only the text is hidden.</summary>
    internal static ScreenText? HideText(Component who, string name)
    {
        var t = RaceLookup.Find<ScreenText>(who, name);
        if (t != null) t.enabled = false;
        return t;
    }

    internal static void ShowTexts(ScreenText? score, ScreenText? best)
    {
        if (score != null) score.enabled = true;
        if (best != null) best.enabled = true;
    }

    /// <summary>The stored best of the active scene, or 500 when none is stored.</summary>
    internal static float ReadBest(out string levelname)
    {
        levelname = Scenes.activeName;
        bestStored = HasBest(levelname);
        if (!bestStored && Prefs.HasKey(levelname))
            Log.Warn($"the best time stored for '{levelname}' ({Prefs.GetFloat(levelname)}) is not a race time; it counts as none and the next finish replaces it");
        return bestStored ? Prefs.GetFloat(levelname) : NoBestTime;
    }

    /// <summary>
    /// Whether a usable best time is stored under <paramref name="key"/>: a damaged store can hold a zero or
    /// negative number, which no race could beat.
    /// </summary>
    public static bool HasBest(string key) => Prefs.HasKey(key) && RaceTimes.IsBest(Prefs.GetFloat(key));

    /// <summary>The finish's best line: the best read at the start, or dashes when there was none.</summary>
    internal static string BestLine(float best) => bestStored ? "Best: " + RaceTimes.Seconds(best) : "Best: --";

    /// <summary>
    /// Stores the race time, and saves at once, when it is strictly below the best read at the start, or when
    /// the course has no time stored at all (a first finish of any length).
    /// </summary>
    internal static void StoreIfBetter(string levelname, float best)
    {
        if (HasBest(levelname) && !(timer.totalTime < best)) return;
        // A race whose physics skipped time is not the same race as one that ran in full.
        double dropped = Clock.droppedPhysicsTime;
        if (dropped > 0)
        {
            Log.Warn($"the physics could not keep up during this race ({dropped:0.###} s of it skipped); {timer.totalTime:0.00} s is not stored as a best time");
            return;
        }
        Prefs.SetFloat(levelname, timer.totalTime);
        Prefs.Save();
    }
}
