namespace Downhill.Race;

/// <summary>
/// The finish line of stage-1 scenes (one and two players): stops the clock and the cars, shows the time and
/// the best time stored before this race, stores a better time under the scene's name and puts up an advert.
/// </summary>
public class endtimer : FinishLine
{
    public SceneObject? menubutton;
    public SceneObject? retrybutton;
    /// <summary>Best time of this course as read at the scene's first frame; 500 when none is stored.</summary>
    public static float bestTime;
    public static bool checkpoint;
    /// <summary>Whether the active course had a best time stored when its race began.</summary>
    public static bool bestStored;

    protected override int stage => 1;

    protected override void FindControls()
    {
        menubutton = RaceLookup.Find(this, "menu");
        retrybutton = RaceLookup.Find(this, "retry");
    }

    protected override void PrintBest() => RaceLookup.Find<printbesttime>(this, "guiTimerBest")?.Printbesttime();

    /// <summary>The finish's best line: the best read at the start, or dashes when there was none.</summary>
    internal static string BestLine(float best) => bestStored ? "Best: " + RaceTimes.Seconds(best) : "Best: --";
}
