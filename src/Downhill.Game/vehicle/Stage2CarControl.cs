namespace Downhill.Vehicle;

/// <summary>
/// The single-player stage-2 hover car. It floats on spring-like hover points, levels itself where a point
/// finds no ground, and drives by thrust and a speed-scaled turning torque. Its only input path is
/// <see cref="HoverCarControl.Accelerate"/> and <see cref="HoverCarControl.Steer"/>, bound to the on-screen
/// driving controls. Its grounded points throw up dust while it slides.
/// </summary>
public partial class Stage2CarControl : HoverCarControl
{
    /// <summary>Race-running flag of the hover car.</summary>
    public static bool go;
    /// <summary>Sideways speed of the car in its own frame, published every physics step; not reset per scene.</summary>
    public static float sidespeed;

    public Stage2CarControl() : base(trails: 4) { }

    protected override bool raceGo => go;
    protected override float slide { get => sidespeed; set => sidespeed = value; }
    protected override bool raisesDust => true;
}
