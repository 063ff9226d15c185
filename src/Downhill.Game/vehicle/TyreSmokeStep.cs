namespace Downhill.Vehicle;

/// <summary>The physics step shared by the tyre-smoke family; each member passes its own class-wide values.</summary>
internal static class TyreSmokeStep
{
    public const float SlideLimit = 5f;
    public const float SmokeForwardSpeed = 3f;

    /// <summary>Takes the skid sound and the wheels at the first frame; a missing piece is logged and ends the set-up there.</summary>
    public static bool Setup(Component car, out SoundSource? burnout,
        out SceneObject? leftwheel, out SceneObject? rightwheel, out SceneObject? leftrear, out SceneObject? rightrear)
    {
        leftwheel = rightwheel = leftrear = rightrear = null;
        var sources = car.gameObject.GetComponents<SoundSource>();
        burnout = sources.Count > 1 ? sources[1] : null;
        if (burnout == null)
        {
            Log.Warn($"{car.GetType().Name} on '{car.name}': the car has no second sound source for the skid");
            return false;
        }
        burnout.Stop();
        leftwheel = Wheel(car, "FLWheel");
        rightwheel = Wheel(car, "FRWheel");
        leftrear = Wheel(car, "RLWheel");
        rightrear = Wheel(car, "RRWheel");
        return true;
    }

    static SceneObject? Wheel(Component car, string name)
    {
        var w = SceneObject.Find(name);
        if (w == null) Log.Warn($"{car.GetType().Name} on '{car.name}': no active wheel named '{name}'");
        return w;
    }

    /// <summary>
    /// One step: steering from the last step's slide, the new speeds in the car's frame, wheel steer and spin,
    /// then smoke and skid. Stops at the first missing piece, as the set-up did.
    /// </summary>
    public static void Run(Component car, ref Body? body, ref float sidespeed, ref float steerangle, ref float forwardspeed,
        float steerFactor, float rearFactor, Emitter? smoke, bool ownsSkid, SoundSource? burnout,
        SceneObject? leftwheel, SceneObject? rightwheel, SceneObject? leftrear, SceneObject? rightrear, float audioClipSpeed)
    {
        steerangle = sidespeed * steerFactor;
        body ??= car.gameObject.GetComponent<Body>();
        if (body == null) return;
        var own = car.gameObject.InverseTransformDirection(body.velocity);
        forwardspeed = own.Z;
        sidespeed = own.X;

        if (leftwheel == null || rightwheel == null || leftrear == null || rightrear == null) return;
        var steer = MathUtil.Euler(0, steerangle, 0);
        leftwheel.localRotation = steer;
        rightwheel.localRotation = steer;
        var spin = new Vec3(forwardspeed, 0, 0);
        leftrear.Rotate(spin * rearFactor);
        rightrear.Rotate(spin * rearFactor);
        leftwheel.Rotate(spin);
        rightwheel.Rotate(spin);

        if (burnout == null) return;
        if (sidespeed >= -SlideLimit && sidespeed <= SlideLimit)
        {
            if (smoke != null) smoke.emitting = false;
            CarAudio.Switch(burnout, false);
        }
        else if (forwardspeed >= SmokeForwardSpeed)
        {
            if (smoke != null) smoke.emitting = true;
            if (ownsSkid) CarAudio.Switch(burnout, true);
        }
        burnout.pitch = CarAudio.Pitch(body.velocity.Length(), audioClipSpeed);
    }

    /// <summary>The car's own smoke emitter, on the car or one of its parts.</summary>
    public static Emitter? Smoke(Component car)
    {
        var e = car.gameObject.GetComponentInChildren<Emitter>(true);
        if (e == null) Log.Warn($"{car.GetType().Name} on '{car.name}': the car has no smoke emitter");
        return e;
    }
}
