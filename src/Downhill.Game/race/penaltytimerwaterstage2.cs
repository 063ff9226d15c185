using Downhill.Vehicle;

namespace Downhill.Race;

/// <summary>Stage-2 water meter: the "water" picture follows the hover car's slide; a guard rail's touch spills it.</summary>
public class penaltytimerwaterstage2 : WaterMeterBase
{
    /// <summary>Seconds of counting contact; published by the race session. 0.01 spills the water.</summary>
    public static float penaltyTimer;

    public SceneObject? waterspill;
    /// <summary>In a two-player scene the meter reads this device's own hover car.</summary>
    public bool twoPlayer;

    protected override float sidespeed => twoPlayer ? Stage2CarControlMultiplayer.sidespeed : Stage2CarControl.sidespeed;

    protected override void onCreated() => session = RaceSession.Of(2, twoPlayer);

    protected override void onFirstFrame()
    {
        waterspill = SceneObject.Find("waterspill");
        waterhealth = SceneObject.Find("water")?.GetComponent<ScreenImage>();
        if (waterhealth == null) Log.Warn($"penaltytimerwaterstage2 on '{name}': no active 'water' picture");
        RaceLookup.Show(waterspill, false);
    }

    // After the frame's onFrame calls, in which the session runs the water out.
    protected override void onLateFrame() => ShowLevel();

    protected override void ShowSpill() => RaceLookup.Show(waterspill, true);
}
