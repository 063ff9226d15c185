namespace Downhill.Vehicle;

/// <summary>Stage-1 car: engine pitch rises with speed; a chime sounds from 15 units per second.</summary>
public class carsounds : Component
{
    public SoundSource? motor;
    public SoundSource? chime;
    public float speed;
    /// <summary>Car speed at which the engine reaches pitch 1.</summary>
    public int audioClipSpeed = 20;

    public const float ChimeSpeed = 15f;
    Body? _body;

    protected internal override void onFirstFrame()
    {
        _body = CarAudio.Body(this);
        motor = CarAudio.Source(this, 0, "engine");
        if (motor == null) return;
        motor.Play();
        chime = CarAudio.Source(this, 2, "chime");
        chime?.Stop();
    }

    protected internal override void onFrame()
    {
        if (motor == null || _body == null) return;
        float v = _body.velocity.Length();
        motor.pitch = CarAudio.Pitch(v, audioClipSpeed);
        speed = v;
        if (chime != null) CarAudio.Switch(chime, speed >= ChimeSpeed);
    }
}
