namespace Downhill.Vehicle;

/// <summary>Two-player stage-2 car: skid on the owner's car only, wheels on every copy.</summary>
public class tyresmokestage2Multiplayer() : SkidAndWheels(audioClipSpeed: 35, steerFactor: 2f, rearFactor: 2f, smokes: false, ownerSkids: true)
{
    public static float sidespeed;
    public static float steerangle;

    protected override ref float sidespeedOfClass => ref sidespeed;
    protected override ref float steerangleOfClass => ref steerangle;
}
