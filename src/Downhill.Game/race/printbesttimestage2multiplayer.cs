namespace Downhill.Race;

/// <summary>The best line at the finish: the best time stored before this race.</summary>
public class printbesttimestage2multiplayer : Component
{
    public void Printbesttimestage2multiplayer() => GetComponent<ScreenText>()!.text = endtimer.BestLine(endtimerstage2multiplayer.bestTime);
}
