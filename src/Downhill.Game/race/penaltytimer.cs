namespace Downhill.Race;

/// <summary>Stage-1 cargo meter on the car: seconds of contact with "sprinter" guards crush the tofu.</summary>
public class penaltytimer : CargoMeterBase
{
    /// <summary>Seconds of counting contact in this race; published by the race session, read by the penalty line.</summary>
    public static float penaltyTimer;

    protected internal override void onCreated()
    {
        session = RaceSession.Of(1);
        // The car controller hides these at its first frame; look them up while they still show.
        menubutton = RaceLookup.Find(this, "menu");
        retrybutton = RaceLookup.Find(this, "retry");
        if (tofuhealth == null) Log.Warn($"penaltytimer on '{name}': no cargo picture configured");
    }

    protected internal override void onContactBegin(Contact c)
    {
        if (c.other.name == "sprinter") IncreaseTime = true;
    }

    protected internal override void onContactEnd(Contact c)
    {
        if (c.other.name == "sprinter") IncreaseTime = false;
    }

    protected internal override void onPhysicsStep()
    {
        if (IncreaseTime) session?.AddCargo(Clock.frameTime);
        ShowState();
    }
}
