namespace Downhill.Race;

/// <summary>Controller of the single-player stage-1 car; also holds the pause, menu and retry operations.</summary>
public partial class carcontrol : Component
{
    /// <summary>Turning rate in degrees per second at full steering.</summary>
    public float turnspeed = 150;
    /// <summary>-1 left, 0 straight, 1 right.</summary>
    public float turndirection = 0;
    public float topspeed = 20;
    /// <summary>Drag factor while the brake is held.</summary>
    public float brake = 50;
    /// <summary>1 while the brake is held.</summary>
    public float brakeson = 0;
    /// <summary>Race-running flag: thrust and new turns only while set; published by the race session.</summary>
    public static bool go;
    public SceneObject? pausebutton;
    public SceneObject? retrybutton;
    public SceneObject? menubutton;

    /// <summary>Push along the car's forward axis while racing.</summary>
    internal const float Thrust = 20f;
    /// <summary>Pitch and roll stay frozen; the car turns only about its up axis.</summary>
    internal const int Upright = Body.FreezeRotationX | Body.FreezeRotationZ;

    Body? _body;

    protected override void onCreated()
    {
        Platform.listenerVolume = 1;
        _body = GetComponent<Body>();
        if (_body == null) Log.Warn($"carcontrol on '{name}': the car has no Body; it will turn but not drive");
    }

    protected override void onFirstFrame()
    {
        menubutton!.SetActive(false);
        retrybutton!.SetActive(false);
    }

    protected override void onPhysicsStep()
    {
        float dt = Clock.frameTime;
        Turn(gameObject, turndirection, turnspeed, dt);
        if (_body == null) return;
        HoldUpright(_body, brakeson, brake, dt);
        if (go) _body.AddRelativeForce(new Vec3(0, 0, Thrust));
        LimitSpeed(_body, topspeed);
    }

    // Bound to the on-screen driving controls.
    public void Stage1TurnLeft() { if (go) turndirection = -1; }
    public void Stage1TurnRight() { if (go) turndirection = 1; }
    public void NeutralSteering() => turndirection = 0;
    public void Stage1BrakesOn() => brakeson = 1;
    public void Stage1BrakesOff() => brakeson = 0;

    // Bound to the pause, menu and retry controls.
    public void pause() => TogglePause(menubutton, retrybutton);
    public void menu() => Scenes.Load("menu");
    public void retry() => Scenes.Load(Scenes.activeIndex);

    /// <summary>A direct turn of the object about its up axis (not a torque).</summary>
    internal static void Turn(SceneObject car, float direction, float rate, float dt) =>
        car.Rotate(new Vec3(0, direction * rate * dt, 0));

    /// <summary>Brake drag (overwriting any configured drag) and the upright constraint.</summary>
    internal static void HoldUpright(Body body, float brakeson, float brake, float dt)
    {
        body.drag = brakeson * brake * dt;
        body.constraints = Upright;
    }

    /// <summary>Cuts the whole velocity, vertical part included, to <paramref name="topspeed"/>.</summary>
    internal static void LimitSpeed(Body body, float topspeed)
    {
        var v = body.velocity;
        float speed = v.Length();
        if (speed > topspeed) body.velocity = v * (topspeed / speed);
    }

    /// <summary>
    /// Running and paused alternate through the time scale; the menu and retry controls show while paused.
    /// </summary>
    internal static void TogglePause(SceneObject? menubutton, SceneObject? retrybutton)
    {
        if (FlipPause() is not bool paused) return;
        menubutton?.SetActive(paused);
        retrybutton?.SetActive(paused);
    }

    /// <summary>
    /// The pause flip every scene shares: time scale and listener volume go from 1 to 0 or back. Returns
    /// whether the game is now paused, or null when the time scale was neither exactly 0 nor 1: it belongs
    /// to someone else and is left alone.
    /// </summary>
    internal static bool? FlipPause()
    {
        if (Clock.timeScale == 1)
        {
            Clock.timeScale = 0;
            Platform.listenerVolume = 0;
            return true;
        }
        if (Clock.timeScale == 0)
        {
            Clock.timeScale = 1;
            Platform.listenerVolume = 1;
            return false;
        }
        return null;
    }
}
