/*
 * Gives the shared finish line its stage number, its menu and retry objects and the text that
 * prints the best time.
 */
namespace Downhill.Race;

/// <summary>The finish line of stage-2 single-player scenes.</summary>
public class endtimerstage2 : FinishLine
{
    public SceneObject? menubutton;
    public SceneObject? retrybutton;
    /// <summary>
    /// RaceSession sets this from the stored best, or to 500 when none is usable.
    /// </summary>
    public static float bestTime;
    public static bool checkpoint;

    protected override int stage => 2;

    protected override void FindControls()
    {
        menubutton = RaceLookup.Find(this, "Menu");
        retrybutton = RaceLookup.Find(this, "Retry");
    }

    protected override void PrintBest() => RaceLookup.Find<printbesttimestage2>(this, "guiTimerBest")?.Printbesttimestage2();
}
