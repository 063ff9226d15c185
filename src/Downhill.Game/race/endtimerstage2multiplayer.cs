namespace Downhill.Race;

/// <summary>The finish line of stage-2 two-player scenes: the controls are the lobby's pictures, and no advert.</summary>
public class endtimerstage2multiplayer : FinishLine
{
    public ScreenImage? menubutton;
    public ScreenImage? retrybutton;
    public static float bestTime;
    public static bool checkpoint;

    protected override int stage => 2;
    protected override bool twoPlayer => true;
    protected override bool advert => false;

    protected override void FindControls()
    {
        menubutton = RaceLookup.Find<ScreenImage>(this, "menu");
        retrybutton = RaceLookup.Find<ScreenImage>(this, "retry");
    }

    protected override void PrintBest() => RaceLookup.Find<printbesttimestage2multiplayer>(this, "guiTimerBest")?.Printbesttimestage2multiplayer();
}
