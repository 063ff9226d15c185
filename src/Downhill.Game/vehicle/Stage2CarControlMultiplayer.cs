namespace Downhill.Vehicle;

/// <summary>The two-player hover car (its behaviour comes with the hover-car work).</summary>
public partial class Stage2CarControlMultiplayer : Component
{
    public static bool go;
    /// <summary>Holds whichever car's step ran last.</summary>
    public static float sidespeed;
}
