namespace Downhill.Vehicle;

/// <summary>Stage-2 hover car: engine pitch up to 35 units per second, chime from 30.</summary>
public class carsoundsstage2 : Component
{
    public SoundSource? motor;
    public SoundSource? chime;
    /// <summary>The car's speed in the last frame; not reset per scene.</summary>
    public static float speed;
    /// <summary>Car speed at which the engine reaches pitch 1.</summary>
    public int audioClipSpeed = 35;

    public const float ChimeSpeed = 30f;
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
