namespace Downhill.Vehicle;

/// <summary>
/// What the four tyre-smoke members share: their fields, the set-up (skid sound and wheels) and the physics
/// step (steer from the last step's slide, the new speeds in the car's frame, wheel steer and spin, then smoke
/// and skid). Each member keeps its own class-wide <c>sidespeed</c> and <c>steerangle</c> and gives its factors.
/// </summary>
public abstract class SkidAndWheels : Component
{
    public const float SlideLimit = 5f;
    public const float SmokeForwardSpeed = 3f;

    public float forwardspeed;
    public SoundSource? burnout;
    public SceneObject? leftwheel;
    public SceneObject? rightwheel;
    public SceneObject? leftrear;
    public SceneObject? rightrear;
    /// <summary>Car speed at which the skid sound reaches pitch 1.</summary>
    public int audioClipSpeed;

    readonly float _steerFactor, _rearFactor;
    readonly bool _smokes, _ownerSkids;
    Emitter? _smoke;
    Body? _body;

    /// <param name="steerFactor">Front-wheel angle per unit of the last step's slide.</param>
    /// <param name="rearFactor">Rear-wheel turn per unit of forward speed.</param>
    /// <param name="smokes">Whether this car's own emitter smokes (stage 2 leaves smoke to the hover car's dust).</param>
    /// <param name="ownerSkids">Whether only the owning device's car screeches.</param>
    protected SkidAndWheels(int audioClipSpeed, float steerFactor, float rearFactor, bool smokes, bool ownerSkids)
    {
        this.audioClipSpeed = audioClipSpeed;
        _steerFactor = steerFactor; _rearFactor = rearFactor; _smokes = smokes; _ownerSkids = ownerSkids;
    }

    /// <summary>The member's class-wide sideways speed of the car in its own frame (+ toward its right).</summary>
    protected abstract ref float sidespeedOfClass { get; }
    /// <summary>The member's class-wide front-wheel steering angle in degrees.</summary>
    protected abstract ref float steerangleOfClass { get; }

    /// <summary>A sideways speed beyond the limit either way, where a car smokes.</summary>
    public static bool Sliding(float sidespeed) => sidespeed < -SlideLimit || sidespeed > SlideLimit;

    /// <summary>Takes the skid sound and the wheels; a missing piece is logged and ends the set-up there.</summary>
    protected override void onFirstFrame()
    {
        if (_smokes) _smoke = Smoke();
        var sources = gameObject.GetComponents<SoundSource>();
        burnout = sources.Count > 1 ? sources[1] : null;
        if (burnout == null)
        {
            Log.Warn($"{GetType().Name} on '{name}': the car has no second sound source for the skid");
            return;
        }
        burnout.Stop();
        leftwheel = Wheel("FLWheel");
        rightwheel = Wheel("FRWheel");
        leftrear = Wheel("RLWheel");
        rightrear = Wheel("RRWheel");
    }

    SceneObject? Wheel(string wheel)
    {
        var w = SceneObject.Find(wheel);
        if (w == null) Log.Warn($"{GetType().Name} on '{name}': no active wheel named '{wheel}'");
        return w;
    }

    Emitter? Smoke()
    {
        var e = gameObject.GetComponentInChildren<Emitter>(true);
        if (e == null) Log.Warn($"{GetType().Name} on '{name}': the car has no smoke emitter");
        return e;
    }

    /// <summary>One step; stops at the first missing piece, as the set-up did.</summary>
    protected override void onPhysicsStep()
    {
        ref float sidespeed = ref sidespeedOfClass;
        ref float steerangle = ref steerangleOfClass;
        steerangle = sidespeed * _steerFactor;
        _body ??= gameObject.GetComponent<Body>();
        if (_body == null) return;
        var own = gameObject.InverseTransformDirection(_body.velocity);
        forwardspeed = own.Z;
        sidespeed = own.X;

        if (leftwheel == null || rightwheel == null || leftrear == null || rightrear == null) return;
        var steer = MathUtil.Euler(0, steerangle, 0);
        leftwheel.localRotation = steer;
        rightwheel.localRotation = steer;
        var spin = new Vec3(forwardspeed, 0, 0);
        leftrear.Rotate(spin * _rearFactor);
        rightrear.Rotate(spin * _rearFactor);
        leftwheel.Rotate(spin);
        rightwheel.Rotate(spin);

        if (burnout == null) return;
        if (!Sliding(sidespeed))
        {
            if (_smoke != null) _smoke.emitting = false;
            CarAudio.Switch(burnout, false);
        }
        else if (forwardspeed >= SmokeForwardSpeed)
        {
            if (_smoke != null) _smoke.emitting = true;
            if (!_ownerSkids || CarAudio.Owns(this)) CarAudio.Switch(burnout, true);
        }
        burnout.pitch = CarAudio.Pitch(_body.velocity.Length(), audioClipSpeed);
    }
}
