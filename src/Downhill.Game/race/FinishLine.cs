namespace Downhill.Race;

/// <summary>
/// What every finish line does: hides the time and best lines at set-up, and when the player's car enters its
/// zone tells the session (which stops the clock and the car, shows menu and retry and stores a better time),
/// writes and shows the two lines, puts up the advert where the stage has one, and goes, so the finish reacts
/// once per scene load. Each stage's finish is a short adapter with its own class-wide best.
/// </summary>
public abstract class FinishLine : Component
{
    public SceneObject? stop;
    public ScreenText? score;
    public ScreenText? best;
    /// <summary>The active scene's name: the key of the course's best time.</summary>
    public string levelname = "";

    RaceSession? _session;

    protected abstract int stage { get; }
    protected virtual bool twoPlayer => false;
    protected virtual bool advert => true;
    /// <summary>Looks up the menu and retry controls where the stage keeps them.</summary>
    protected abstract void FindControls();
    /// <summary>Writes the best line through the stage's best-time display.</summary>
    protected abstract void PrintBest();

    protected override void onCreated()
    {
        _session = RaceSession.Of(stage, twoPlayer);
        FindControls();
        score = HideText(this, "guiTimer");
        best = HideText(this, "guiTimerBest");
        _session.Rematched += OnRematch;
    }

    void OnRematch()
    {
        if (score != null) score.enabled = false;
        if (best != null) best.enabled = false;
    }

    protected override void onFirstFrame() => levelname = Scenes.activeName;

    protected override void onZoneEntered(Collider other)
    {
        if (other.gameObject.tag != "Player") return;
        var session = _session ??= RaceSession.Of(stage, twoPlayer);
        // Two players may race again on one connection, so their finish stays and waits for the next race.
        // (The session knows: stage 1's two-player scenes share the one-player finish.)
        bool again = session.twoPlayer;
        if (again && session.phase == RacePhase.Finished) return;
        // The lines come up before the session tells the finish, so a results panel shown on it covers them.
        RecordBestTime();
        if (score != null) score.enabled = true;
        if (best != null) best.enabled = true;
        session.Finish();
        if (advert) Adverts.Show();
        if (!again) Destroy(this);
    }

    /// <summary>The time and the best before this race; the session stores a better time after its listeners.</summary>
    public void RecordBestTime()
    {
        RaceLookup.Find<printstarttime>(this, "guiTimer")?.Printstarttime();
        PrintBest();
    }

    /// <summary>The texts stay active (the finish looks them up again); only the text is hidden.</summary>
    static ScreenText? HideText(Component who, string name)
    {
        var t = RaceLookup.Find<ScreenText>(who, name);
        if (t != null) t.enabled = false;
        return t;
    }
}
