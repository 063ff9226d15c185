namespace Downhill.Race;

/// <summary>The best line at the finish: the best time stored before this race.</summary>
public class printbesttimestage2 : Component
{
    public void Printbesttimestage2() => GetComponent<ScreenText>()!.text = endtimer.BestLine(endtimerstage2.bestTime);
}
