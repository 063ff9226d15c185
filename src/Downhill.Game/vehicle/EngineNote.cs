namespace Downhill.Vehicle;

/// <summary>
/// What the four car-sound members share: the engine takes the car's first sound source and its pitch follows
/// the car's speed every frame; a one-player car's chime (third source) sounds from its chime speed, and a
/// two-player car's engine is heard only on the device that owns it. Each member keeps its own
/// <c>speed</c> and <c>audioClipSpeed</c>, with the types and defaults stored scenes know.
/// </summary>
public abstract class EngineNote : Component
{
    public SoundSource? motor;
    /// <summary>The chime, one-player cars only; a two-player car takes no third source.</summary>
    public SoundSource? chime;

    readonly float _chimeSpeed;
    readonly bool _twoPlayer;
    Body? _body;

    /// <param name="chimeSpeed">Speed from which the chime sounds; null for a car without one (two-player cars).</param>
    protected EngineNote(float? chimeSpeed)
    {
        _chimeSpeed = chimeSpeed ?? float.PositiveInfinity;
        _twoPlayer = chimeSpeed == null;
    }

    /// <summary>Car speed at which the engine reaches pitch 1.</summary>
    protected abstract float clipSpeed { get; }
    /// <summary>Where the member keeps the car's speed of the last frame.</summary>
    protected abstract void Store(float speed);

    protected override void onFirstFrame()
    {
        _body = CarAudio.Body(this);
        motor = CarAudio.Source(this, 0, "engine");
        if (motor == null) return;
        if (_twoPlayer) { CarAudio.Switch(motor, CarAudio.Owns(this)); return; }
        motor.Play();
        chime = CarAudio.Source(this, 2, "chime");
        chime?.Stop();
    }

    protected override void onFrame()
    {
        if (motor == null || _body == null) return;
        float v = _body.velocity.Length();
        motor.pitch = CarAudio.Pitch(v, clipSpeed);
        Store(v);
        if (chime != null) CarAudio.Switch(chime, v >= _chimeSpeed);
    }
}
