namespace Downhill.Race;

/// <summary>
/// A stage's race rules as data: the cargo and water limits, the water bands, the lobby's port and the names
/// of the HUD objects its scenes carry. Stage 1 counts seconds of contact with guards; stage 2 sums the
/// horizontal force of knocks against the guard rails.
/// </summary>
public sealed class StageRules
{
    public int stage { get; private init; }
    /// <summary>The cargo's six damage thresholds; the last one crushes it.</summary>
    public float[] cargoThresholds { get; private init; } = [];
    /// <summary>Slack below each threshold: stage 1 sums float steps, so 0.1 s of contact can come to a hair under 0.1.</summary>
    public float cargoTolerance { get; private init; }
    /// <summary>Seconds of contact that spill the water, and the slack below it.</summary>
    public float spillAt { get; private init; } = penaltytimerwater.SpillAt;
    public float spillTolerance { get; private init; } = CargoMeter.SecondsTolerance;
    /// <summary>The water cup's band edges by sideways speed (see <see cref="WaterBands"/>).</summary>
    public float[] waterEdges { get; private init; } = [];
    /// <summary>The port a two-player scene hosts and connects on unless told otherwise.</summary>
    public int port { get; private init; }
    /// <summary>The one-player HUD's menu and retry objects.</summary>
    public string menuName { get; private init; } = "menu";
    public string retryName { get; private init; } = "retry";
    /// <summary>The HUD's cargo, water and spill pictures.</summary>
    public string cargoName { get; private init; } = "health";
    public string waterName { get; private init; } = "water";
    public string spillName { get; private init; } = "waterspill";

    public static readonly StageRules Stage1 = new()
    {
        stage = 1, cargoThresholds = CargoMeter.Stage1Thresholds, cargoTolerance = CargoMeter.SecondsTolerance,
        waterEdges = WaterBands.Stage1Edges, port = 25007,
    };

    public static readonly StageRules Stage2 = new()
    {
        stage = 2, cargoThresholds = CargoMeter.Stage2Thresholds, cargoTolerance = 0,
        waterEdges = WaterBands.Stage2Edges, port = 25000, menuName = "Menu", retryName = "Retry",
    };

    public static StageRules For(int stage) => stage == 2 ? Stage2 : Stage1;

    /// <summary>The cargo picture (0 whole .. 6 crushed) for <paramref name="v"/>, or -1 to keep the picture.</summary>
    public int CargoState(float v) => CargoMeter.State(v, cargoThresholds, cargoTolerance);

    public bool Crushed(float v) => CargoState(v) == cargoThresholds.Length;

    public bool Spilled(float v) => v >= spillAt - spillTolerance;

    /// <summary>The water picture's band for a sideways speed, or -1 beyond the outer bands.</summary>
    public int WaterBand(float sidespeed) => WaterBands.Band(sidespeed, waterEdges);

    /// <summary>The menu and retry objects a scene of this stage shows: two-player scenes use the lobby's "menu" and "retry".</summary>
    public (string Menu, string Retry) Controls(bool twoPlayer) => twoPlayer ? ("menu", "retry") : (menuName, retryName);
}
