namespace Downhill.Vehicle;

/// <summary>Stage-1 car: smoke and skid while sliding, steering and spinning wheels; publishes the slide for the water cup.</summary>
public class tyresmoke() : SkidAndWheels(audioClipSpeed: 20, steerFactor: 3f, rearFactor: 1f, smokes: true, ownerSkids: false)
{
    /// <summary>Sideways speed of the car in its own frame in the last physics step (+ toward its right); not reset per scene.</summary>
    public static float sidespeed;
    /// <summary>Front-wheel steering angle in degrees, from the previous step's slide.</summary>
    public static float steerangle;

    protected override ref float sidespeedOfClass => ref sidespeed;
    protected override ref float steerangleOfClass => ref steerangle;
}
