namespace Downhill.Race;

/// <summary>The start line: the race clock runs from its zone to the finish's. The session keeps the clock.</summary>
public class timer : Component
{
    /// <summary>Race time in seconds of game time; published by the race session.</summary>
    public static float totalTime;
    /// <summary>The clock is running; published by the race session.</summary>
    public static bool startTime;

    RaceSession? _session;

    protected override void onCreated() => _session = RaceSession.Of(1);

    // Crossing the start again keeps the clock running; it never resets it.
    protected override void onZoneEntered(Collider other)
    {
        if (other.gameObject.tag == "Player") (_session ??= RaceSession.Of(1)).StartLine();
    }
}
