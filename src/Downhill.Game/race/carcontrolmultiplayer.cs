namespace Downhill.Race;

/// <summary>
/// The stage-1 car controller of the two-player race; runs on both copies of a car and takes input only on
/// the copy this device owns.
/// </summary>
public partial class carcontrolmultiplayer : Component
{
    public float turnspeed = 150;
    public float turndirection = 0;
    public float topspeed = 20;
    public float brake = 50;
    public float brakeson = 0;
    public static bool go;

    NetView? _view;
    Body? _body;

    /// <summary>A car without a network identity is a local one, so this device owns it.</summary>
    bool mine => _view == null || _view.isMine;

    protected override void onCreated()
    {
        _view = GetComponent<NetView>();
        _body = GetComponent<Body>();
        Platform.listenerVolume = 1;
        // One listener per device: the one on the device's own car.
        if (!mine)
        {
            var listener = GetComponent<SoundListener>();
            if (listener != null) Destroy(listener);
        }
    }

    protected override void onPhysicsStep()
    {
        float dt = Clock.frameTime;
        if (_body != null)
        {
            if (go && mine) _body.AddRelativeForce(new Vec3(0, 0, carcontrol.Thrust));
            carcontrol.LimitSpeed(_body, topspeed);
        }
        carcontrol.Turn(gameObject, turndirection, turnspeed, dt);
        if (_body != null) carcontrol.HoldUpright(_body, brakeson, brake, dt);
    }

    public void Stage1TurnLeftmultiplayer() { if (mine && go) turndirection = -1; }
    public void Stage1TurnRightmultiplayer() { if (mine && go) turndirection = 1; }
    public void NeutralSteeringmultiplayer() { if (mine) turndirection = 0; }
    public void Stage1BrakesOnmultiplayer() { if (mine) brakeson = 1; }
    public void Stage1BrakesOffmultiplayer() { if (mine) brakeson = 0; }
}
