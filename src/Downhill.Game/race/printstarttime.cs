namespace Downhill.Race;

/// <summary>The time line at the finish.</summary>
public class printstarttime : Component
{
    public void Printstarttime() => GetComponent<ScreenText>()!.text = "Time: " + RaceTimes.Seconds(timer.totalTime);
}
