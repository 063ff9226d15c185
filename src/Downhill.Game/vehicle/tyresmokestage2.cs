namespace Downhill.Vehicle;

/// <summary>Stage-2 car: skid and wheels only; the hover car's dust trails do the smoke.</summary>
public class tyresmokestage2() : SkidAndWheels(audioClipSpeed: 35, steerFactor: 3f, rearFactor: 2f, smokes: false, ownerSkids: false)
{
    public static float sidespeed;
    public static float steerangle;

    protected override ref float sidespeedOfClass => ref sidespeed;
    protected override ref float steerangleOfClass => ref steerangle;
}
