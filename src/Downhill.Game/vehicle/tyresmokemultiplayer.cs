namespace Downhill.Vehicle;

/// <summary>Two-player stage-1 car: every copy smokes, only the owner's car screeches.</summary>
public class tyresmokemultiplayer() : SkidAndWheels(audioClipSpeed: 20, steerFactor: 3f, rearFactor: 1f, smokes: true, ownerSkids: true)
{
    public static float sidespeed;
    public static float steerangle;

    protected override ref float sidespeedOfClass => ref sidespeed;
    protected override ref float steerangleOfClass => ref steerangle;
}
