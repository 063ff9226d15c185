using Downhill.Vehicle;

namespace Downhill.Race;

/// <summary>The finish line of stage-2 two-player scenes: the controls are shown by their images, and no advert.</summary>
public class endtimerstage2multiplayer : Component
{
    public SceneObject? stop;
    public ScreenImage? menubutton;
    public ScreenImage? retrybutton;
    public ScreenText? score;
    public ScreenText? best;
    public static float bestTime;
    public string levelname = "";
    public static bool checkpoint;

    protected override void onCreated()
    {
        menubutton = RaceLookup.Find<ScreenImage>(this, "menu");
        retrybutton = RaceLookup.Find<ScreenImage>(this, "retry");
        score = endtimer.HideText(this, "guiTimer");
        best = endtimer.HideText(this, "guiTimerBest");
    }

    protected override void onFirstFrame() => bestTime = endtimer.ReadBest(out levelname);

    protected override void onZoneEntered(Collider other)
    {
        if (other.gameObject.tag != "Player") return;
        timer.startTime = false;
        Stage2CarControlMultiplayer.go = false;
        carcontrolmultiplayer.go = false;
        RecordBestTime();
        // In a two-player race the time also goes to the other player.
        Net.LobbyFlow.Finished(timer.totalTime);
        if (menubutton != null) menubutton.enabled = true;
        if (retrybutton != null) retrybutton.enabled = true;
        endtimer.ShowTexts(score, best);
        Destroy(this);
    }

    public void RecordBestTime()
    {
        RaceLookup.Find<printstarttime>(this, "guiTimer")?.Printstarttime();
        RaceLookup.Find<printbesttimestage2multiplayer>(this, "guiTimerBest")?.Printbesttimestage2multiplayer();
        endtimer.StoreIfBetter(levelname, bestTime);
    }
}
