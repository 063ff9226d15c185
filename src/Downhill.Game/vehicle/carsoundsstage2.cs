namespace Downhill.Vehicle;

/// <summary>Stage-2 hover car: engine pitch up to 35 units per second, chime from 30.</summary>
public class carsoundsstage2() : EngineNote(ChimeSpeed)
{
    public const float ChimeSpeed = 30f;
    /// <summary>The car's speed in the last frame; not reset per scene.</summary>
    public static float speed;
    public int audioClipSpeed = 35;

    protected override float clipSpeed => audioClipSpeed;
    protected override void Store(float v) => speed = v;
}
