namespace Downhill.Vehicle;

/// <summary>Two-player hover car: only the owner hears its engine; no chime.</summary>
public class carsoundsstage2Multiplayer() : EngineNote(chimeSpeed: null)
{
    public float speed;
    public int audioClipSpeed = 35;

    protected override float clipSpeed => audioClipSpeed;
    protected override void Store(float v) => speed = v;
}
