namespace Downhill.Race;

/// <summary>The start line; owns the race clock, which runs from the start zone to the finish zone.</summary>
public class timer : Component
{
    /// <summary>Race time in seconds of game time.</summary>
    public static float totalTime;
    /// <summary>The clock is running.</summary>
    public static bool startTime;

    protected override void onCreated()
    {
        totalTime = 0;
        startTime = false;
    }

    protected override void onFrame()
    {
        if (startTime) totalTime += Clock.frameTime;
    }

    // Crossing the start again keeps the clock running; it never resets it.
    protected override void onZoneEntered(Collider other)
    {
        if (other.gameObject.tag == "Player") startTime = true;
    }
}
