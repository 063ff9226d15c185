namespace Downhill.Race;

/// <summary>
/// Stage-2 cargo meter: the "health" picture of the summed horizontal force of the knocks against the guard
/// rails, which report them to the session (<see cref="GuardRail"/>).
/// </summary>
public class penaltytimerstage2 : CargoMeterBase
{
    /// <summary>Summed horizontal contact force in this race; published by the race session.</summary>
    public static float penaltyTimer;
    /// <summary>A two-player scene: a full meter stops this device's own hover car and shows the lobby's menu and retry.</summary>
    public bool twoPlayer;

    protected override void onCreated() => session = RaceSession.Of(2, twoPlayer);

    protected override void onFirstFrame()
    {
        tofuhealth = SceneObject.Find("health")?.GetComponent<ScreenImage>();
        if (tofuhealth == null) Log.Warn($"penaltytimerstage2 on '{name}': no active 'health' picture");
        ShowState();
    }

    protected override void onPhysicsStep() => ShowState();
}
