namespace Downhill.Race;

/// <summary>Stage-1 cargo meter on the car: seconds of contact with "sprinter" guards crush the tofu.</summary>
public class penaltytimer : Component
{
    /// <summary>Seconds of counting contact in this race; read by the penalty line.</summary>
    public static float penaltyTimer;

    public bool IncreaseTime;
    public ScreenImage? tofuhealth;
    public Texture? tofu, tofu1, tofu2, tofu3, tofu4, tofu5, tofu6;
    public SceneObject? menubutton;
    public SceneObject? retrybutton;

    protected override void onCreated()
    {
        penaltyTimer = 0;
        // The car controller hides these at its first frame; look them up while they still show.
        menubutton = RaceLookup.Find(this, "menu");
        retrybutton = RaceLookup.Find(this, "retry");
        if (tofuhealth == null) Log.Warn($"penaltytimer on '{name}': no cargo picture configured");
    }

    protected override void onContactBegin(Contact c)
    {
        if (c.other.name == "sprinter") IncreaseTime = true;
    }

    protected override void onContactEnd(Contact c)
    {
        if (c.other.name == "sprinter") IncreaseTime = false;
    }

    protected override void onPhysicsStep()
    {
        if (IncreaseTime) penaltyTimer += Clock.frameTime;
        int state = CargoMeter.State(penaltyTimer, CargoMeter.Stage1Thresholds, CargoMeter.SecondsTolerance);
        if (state >= 0 && tofuhealth != null) tofuhealth.texture = Picture(state);
        if (state == 6)
        {
            carcontrol.go = false;
            RaceLookup.Show(menubutton, true);
            RaceLookup.Show(retrybutton, true);
        }
    }

    internal Texture? Picture(int state) => state switch
    {
        0 => tofu, 1 => tofu1, 2 => tofu2, 3 => tofu3, 4 => tofu4, 5 => tofu5, _ => tofu6,
    };
}
