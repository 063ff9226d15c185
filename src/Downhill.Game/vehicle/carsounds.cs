namespace Downhill.Vehicle;

/// <summary>Stage-1 car: engine pitch rises with speed; a chime sounds from 15 units per second.</summary>
public class carsounds() : EngineNote(ChimeSpeed)
{
    public const float ChimeSpeed = 15f;
    public float speed;
    /// <summary>Car speed at which the engine reaches pitch 1.</summary>
    public int audioClipSpeed = 20;

    protected override float clipSpeed => audioClipSpeed;
    protected override void Store(float v) => speed = v;
}
