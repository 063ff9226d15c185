namespace Downhill.Vehicle;

/// <summary>Two-player hover car: only the owner hears its engine; no chime.</summary>
public class carsoundsstage2Multiplayer : Component
{
    public SoundSource? motor;
    public float speed;
    /// <summary>Car speed at which the engine reaches pitch 1.</summary>
    public int audioClipSpeed = 35;

    Body? _body;

    protected internal override void onFirstFrame()
    {
        _body = CarAudio.Body(this);
        motor = CarAudio.Source(this, 0, "engine");
        if (motor == null) return;
        CarAudio.Switch(motor, CarAudio.Owns(this));
    }

    protected internal override void onFrame()
    {
        if (motor == null || _body == null) return;
        speed = _body.velocity.Length();
        motor.pitch = CarAudio.Pitch(speed, audioClipSpeed);
    }
}
