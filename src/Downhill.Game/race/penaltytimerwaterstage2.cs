using Downhill.Vehicle;

namespace Downhill.Race;

/// <summary>Stage-2 water meter on an obstacle: the player's car touching it spills the water.</summary>
public class penaltytimerwaterstage2 : Component
{
    /// <summary>Seconds of counting contact; 0.01 spills the water.</summary>
    public static float penaltyTimer;

    public float waterlevel;
    public bool IncreaseTime;
    public ScreenImage? waterhealth;
    public Texture? water;
    public Texture? water_1, water_2, water_3, water_4;
    public Texture? water1, water2, water3, water4;
    public SceneObject? menubutton;
    public SceneObject? retrybutton;
    public SceneObject? waterspill;
    /// <summary>In a two-player scene the meter reads this device's own hover car, and a spill stops it.</summary>
    public bool twoPlayer;

    protected override void onFirstFrame()
    {
        penaltyTimer = 0;
        menubutton = SceneObject.Find("Menu");
        retrybutton = SceneObject.Find("Retry");
        waterspill = SceneObject.Find("waterspill");
        waterhealth = SceneObject.Find("water")?.GetComponent<ScreenImage>();
        if (waterhealth == null) Log.Warn($"penaltytimerwaterstage2 on '{name}': no active 'water' picture");
        RaceLookup.Show(waterspill, false);
        RaceLookup.Show(menubutton, false);
        RaceLookup.Show(retrybutton, false);
    }

    protected override void onContactBegin(Contact c)
    {
        if (c.other.CompareTag("Player")) IncreaseTime = true;
    }

    protected override void onContactEnd(Contact c)
    {
        if (c.other.CompareTag("Player")) IncreaseTime = false;
    }

    protected override void onFrame()
    {
        if (IncreaseTime) penaltyTimer += Clock.frameTime;
        if (penaltyTimer >= penaltytimerwater.SpillAt - CargoMeter.SecondsTolerance)
        {
            Stage2CarControl.go = false;
            if (twoPlayer) TwoPlayerMeters.Stop(this);
            RaceLookup.Show(menubutton, true);
            RaceLookup.Show(retrybutton, true);
            RaceLookup.Show(waterspill, true);
        }
        waterlevel = twoPlayer ? Stage2CarControlMultiplayer.sidespeed : Stage2CarControl.sidespeed;
        int band = WaterBands.Band(waterlevel, WaterBands.Stage2Edges);
        if (band >= 0 && waterhealth != null) waterhealth.texture = Picture(band);
    }

    internal Texture? Picture(int band) => band switch
    {
        0 => water_4, 1 => water_3, 2 => water_2, 3 => water_1, 4 => water,
        5 => water1, 6 => water2, 7 => water3, _ => water4,
    };
}
