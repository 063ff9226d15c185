namespace Downhill.Race;

/// <summary>The best line at the finish: the best time stored before this race.</summary>
public class printbesttime : Component
{
    public void Printbesttime() => GetComponent<ScreenText>()!.text = endtimer.BestLine(endtimer.bestTime);
}
