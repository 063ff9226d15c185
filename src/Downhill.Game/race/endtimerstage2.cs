using Downhill.Vehicle;

namespace Downhill.Race;

/// <summary>The finish line of stage-2 single-player scenes.</summary>
public class endtimerstage2 : Component
{
    public SceneObject? stop;
    public SceneObject? menubutton;
    public SceneObject? retrybutton;
    public ScreenText? score;
    public ScreenText? best;
    public static float bestTime;
    public string levelname = "";
    public static bool checkpoint;

    protected override void onCreated()
    {
        menubutton = RaceLookup.Find(this, "Menu");
        retrybutton = RaceLookup.Find(this, "Retry");
        score = endtimer.HideText(this, "guiTimer");
        best = endtimer.HideText(this, "guiTimerBest");
    }

    protected override void onFirstFrame() => bestTime = endtimer.ReadBest(out levelname);

    protected override void onZoneEntered(Collider other)
    {
        if (other.gameObject.tag != "Player") return;
        timer.startTime = false;
        Stage2CarControl.go = false;
        RecordBestTime();
        menubutton?.SetActive(true);
        retrybutton?.SetActive(true);
        endtimer.ShowTexts(score, best);
        Adverts.Show();
        Destroy(this);
    }

    public void RecordBestTime()
    {
        RaceLookup.Find<printstarttime>(this, "guiTimer")?.Printstarttime();
        RaceLookup.Find<printbesttimestage2>(this, "guiTimerBest")?.Printbesttimestage2();
        endtimer.StoreIfBetter(levelname, bestTime);
    }
}
