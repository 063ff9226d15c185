using Downhill.Race;

namespace Downhill.Vehicle;

/// <summary>
/// Steering in proportion from the pad's stick (shaped by the controls settings), for both cars: while the
/// stick is pushed it sets the car's steering to its amount at every physics step, ahead of the car's own
/// step; let go, it centres the steering once. Keys and the on-screen arrows steer as before.
/// </summary>
public sealed class StickSteering : Component
{
    public SceneObject? car;
    carcontrol? _stage1;
    HoverCarControl? _hover;
    bool _active;

    protected override void onFirstFrame()
    {
        _stage1 = car?.GetComponent<carcontrol>();
        _hover = car?.GetComponent<HoverCarControl>();
    }

    protected override void onPhysicsStep()
    {
        float s = Input.stickSteer;
        if (s != 0)
        {
            // The stage-1 car takes a new turn only while the race runs, as its arrows do.
            if (_stage1 != null && carcontrol.go) _stage1.turndirection = s;
            _hover?.Steer(s);
            _active = true;
        }
        else if (_active)
        {
            _stage1?.NeutralSteering();
            _hover?.Steer(0);
            _active = false;
        }
    }
}
