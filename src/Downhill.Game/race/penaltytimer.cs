namespace Downhill.Race;

/// <summary>Stage-1 cargo meter on the car: seconds of contact with "sprinter" guards crush the tofu.</summary>
public class penaltytimer : CargoMeterBase
{
    /// <summary>Seconds of counting contact in this race; published by the race session, read by the penalty line.</summary>
    public static float penaltyTimer;

    protected override void onCreated()
    {
        SetUpOnCar();
        if (tofuhealth == null) Log.Warn($"penaltytimer on '{name}': no cargo picture configured");
    }

    protected override void onPhysicsStep()
    {
        if (IncreaseTime) session?.AddCargo(Clock.frameTime);
        ShowState();
    }
}
