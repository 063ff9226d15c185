namespace Downhill.Vehicle;

/// <summary>The stage-2 hover car (its behaviour comes with the hover-car work).</summary>
public partial class Stage2CarControl : Component
{
    /// <summary>Race-running flag of the hover car.</summary>
    public static bool go;
    /// <summary>Sideways speed of the car in its own frame, published every physics step; not reset per scene.</summary>
    public static float sidespeed;
}
