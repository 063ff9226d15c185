namespace Downhill.Vehicle;

/// <summary>Two-player stage-1 car: only the owner hears its engine; no chime.</summary>
public class carsoundsmultiplayer() : EngineNote(chimeSpeed: null)
{
    public float speed;
    public float audioClipSpeed = 20f;

    protected override float clipSpeed => audioClipSpeed;
    protected override void Store(float v) => speed = v;
}
