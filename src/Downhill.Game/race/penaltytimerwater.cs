using Downhill.Vehicle;

namespace Downhill.Race;

/// <summary>Stage-1 water meter on the car: the cup sloshes with the slide; touching a "sprinter" spills it.</summary>
public class penaltytimerwater : Component
{
    /// <summary>Seconds of counting contact; 0.01 spills the water.</summary>
    public static float penaltyTimer;
    public const float SpillAt = 0.01f;

    public float waterlevel;
    public bool IncreaseTime;
    public ScreenImage? waterhealth;
    public Texture? water;
    public Texture? water_1, water_2, water_3, water_4;
    public Texture? water1, water2, water3, water4;
    public Texture? waterspilled;
    public SceneObject? menubutton;
    public SceneObject? retrybutton;
    public ScreenImage? waterspill;

    protected override void onCreated()
    {
        penaltyTimer = 0;
        menubutton = RaceLookup.Find(this, "menu");
        retrybutton = RaceLookup.Find(this, "retry");
        waterspill = RaceLookup.Find<ScreenImage>(this, "waterspill");
        if (waterspill != null) waterspill.enabled = false;
        if (waterhealth == null) Log.Warn($"penaltytimerwater on '{name}': no water picture configured");
    }

    protected override void onContactBegin(Contact c)
    {
        if (c.other.name == "sprinter") IncreaseTime = true;
    }

    protected override void onContactEnd(Contact c)
    {
        if (c.other.name == "sprinter") IncreaseTime = false;
    }

    protected override void onFrame()
    {
        if (IncreaseTime) penaltyTimer += Clock.frameTime;
        if (penaltyTimer >= SpillAt - CargoMeter.SecondsTolerance)
        {
            if (waterhealth != null) waterhealth.texture = waterspilled;
            carcontrol.go = false;
            RaceLookup.Show(menubutton, true);
            RaceLookup.Show(retrybutton, true);
            if (waterspill != null) waterspill.enabled = true;
        }
        waterlevel = tyresmoke.sidespeed;
        int band = WaterBands.Band(waterlevel, WaterBands.Stage1Edges);
        if (band >= 0 && waterhealth != null) waterhealth.texture = Picture(band);
    }

    internal Texture? Picture(int band) => band switch
    {
        0 => water_4, 1 => water_3, 2 => water_2, 3 => water_1, 4 => water,
        5 => water1, 6 => water2, 7 => water3, _ => water4,
    };
}
