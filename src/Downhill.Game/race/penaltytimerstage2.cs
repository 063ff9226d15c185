using Downhill.Vehicle;

namespace Downhill.Race;

/// <summary>
/// Stage-2 cargo meter on an obstacle: the horizontal force of each hit by the player's car adds to one meter
/// shared by every obstacle that carries it.
/// </summary>
public class penaltytimerstage2 : Component
{
    /// <summary>Summed horizontal contact force in this race.</summary>
    public static float penaltyTimer;

    public bool IncreaseTime;
    public ScreenImage? tofuhealth;
    public Texture? tofu, tofu1, tofu2, tofu3, tofu4, tofu5, tofu6;
    public SceneObject? menubutton;
    public SceneObject? retrybutton;
    /// <summary>In a two-player scene a full meter stops this device's own hover car and shows the lobby's menu and retry.</summary>
    public bool twoPlayer;

    protected override void onFirstFrame()
    {
        penaltyTimer = 0;
        // Only the first meter to set up finds the controls (it hides them); the others cannot show them.
        menubutton = SceneObject.Find("Menu");
        retrybutton = SceneObject.Find("Retry");
        tofuhealth = SceneObject.Find("health")?.GetComponent<ScreenImage>();
        if (tofuhealth == null) Log.Warn($"penaltytimerstage2 on '{name}': no active 'health' picture");
        RaceLookup.Show(menubutton, false);
        RaceLookup.Show(retrybutton, false);
    }

    protected override void onContactBegin(Contact c)
    {
        if (!c.other.CompareTag("Player")) return;
        // The impulse spans one physics step; a blow from above does not count.
        var force = c.impulse / Clock.fixedStep;
        penaltyTimer += MathF.Abs(force.X) + MathF.Abs(force.Z);
    }

    protected override void onPhysicsStep()
    {
        int state = CargoMeter.State(penaltyTimer, CargoMeter.Stage2Thresholds);
        if (state >= 0 && tofuhealth != null) tofuhealth.texture = Picture(state);
        if (state == 6)
        {
            carcontrol.go = false;
            RaceLookup.Show(menubutton, true);
            RaceLookup.Show(retrybutton, true);
            Stage2CarControl.go = false;
            if (twoPlayer) TwoPlayerMeters.Stop(this);
        }
    }

    internal Texture? Picture(int state) => state switch
    {
        0 => tofu, 1 => tofu1, 2 => tofu2, 3 => tofu3, 4 => tofu4, 5 => tofu5, _ => tofu6,
    };
}
