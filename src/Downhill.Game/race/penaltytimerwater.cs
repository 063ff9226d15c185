using Downhill.Vehicle;

namespace Downhill.Race;

/// <summary>Stage-1 water meter on the car: the cup sloshes with the slide; touching a "sprinter" spills it.</summary>
public class penaltytimerwater : WaterMeterBase
{
    /// <summary>Seconds of counting contact; published by the race session. 0.01 spills the water.</summary>
    public static float penaltyTimer;
    /// <summary>
    /// A single contact frame of 0.016 s already passes this. The stage-2 water meter tests against
    /// the same constant, so a change here moves both.
    /// </summary>
    public const float SpillAt = 0.01f;

    public Texture? waterspilled;
    public ScreenImage? waterspill;

    protected override float sidespeed => tyresmoke.sidespeed;

    protected override void onCreated()
    {
        SetUpOnCar();
        waterspill = RaceLookup.Find<ScreenImage>(this, "waterspill");
        if (waterspill != null) waterspill.enabled = false;
        if (waterhealth == null) Log.Warn($"penaltytimerwater on '{name}': no water picture configured");
    }

    protected override void onFrame()
    {
        if (IncreaseTime) session?.AddWater(Clock.frameTime);
        ShowLevel();
    }

    protected override void ShowSpill()
    {
        if (waterhealth != null) waterhealth.texture = waterspilled;
        if (waterspill != null) waterspill.enabled = true;
    }
}
