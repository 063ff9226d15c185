using Downhill.Vehicle;
using Downhill.Race;

namespace Downhill.Net;

/// <summary>The chase camera of a two-player scene chases whatever "camerafollow" follows: this device's own car once spawned.</summary>
public class ChaseOwnCar : Component
{
    public cameracontrolmultiplayer? rig;
    /// <summary>A child of the car that the camera chases instead of the car's origin, when it has one.</summary>
    public string? mount;
    CameraController? _chase;
    SceneObject? _followed, _target;

    protected internal override void onCreated() => _chase = GetComponent<CameraController>();

    protected internal override void onFrame()
    {
        if (_chase == null || rig == null) return;
        var car = rig.follow != null && !rig.follow.isDestroyed ? rig.follow : null;
        if (car != _followed || _target == null)
        {
            _followed = car;
            _target = car == null ? rig.gameObject : (mount != null ? car.FindChild(mount) : null) ?? car;
        }
        if (_chase.target != _target) _chase.target = _target;
    }
}

/// <summary>
/// The other player's copy on this device: not this device's "Player", so it cannot start or stop this
/// device's clock when it crosses a line; and kinematic, so the received states place it and a bump from
/// this device's car cannot knock it off them.
/// </summary>
public class RemoteCopy : Component
{
    protected internal override void onNetworkSpawned()
    {
        var view = GetComponent<NetView>();
        if (view == null || view.isMine) return;
        gameObject.tag = "Untagged";
        if (GetComponent<Body>() is { } body) body.isKinematic = true;
    }
}

/// <summary>With --autopilot, the built-in driver takes this device's own car once the race has been released.</summary>
public class MultiplayerAutopilot : Component
{
    public Vec3[] route = Array.Empty<Vec3>();
    public cameracontrolmultiplayer? rig;
    public Autopilot? pilot { get; private set; }

    protected internal override void onFrame()
    {
        if (pilot != null || rig?.follow == null || rig.follow.isDestroyed || !carcontrolmultiplayer.go) return;
        var car = rig.follow;
        var controls = car.FindChild("Controls");
        pilot = gameObject.AddComponent(new Autopilot
        {
            route = route,
            car = car,
            left = controls?.FindChild("left")?.GetComponent<ScreenImage>(),
            right = controls?.FindChild("right")?.GetComponent<ScreenImage>(),
            brake = controls?.FindChild("brake")?.GetComponent<ScreenImage>(),
        });
    }
}

/// <summary>With --autopilot, the hover driver takes this device's own hover car once the race has been released.</summary>
public class MultiplayerHoverAutopilot : Component
{
    public Vec3[] route = Array.Empty<Vec3>();
    public cameracontrolmultiplayer? rig;
    /// <summary>The cornering grip the driver counts on, from the course's grip type.</summary>
    public float grip = 9f;
    public HoverAutopilot? pilot { get; private set; }

    protected internal override void onFrame()
    {
        if (pilot != null || rig?.follow == null || rig.follow.isDestroyed || !Stage2CarControlMultiplayer.go) return;
        var car = rig.follow;
        var controls = car.FindChild("Controls");
        ScreenImage? Control(string name) => controls?.FindChild(name)?.GetComponent<ScreenImage>();
        pilot = gameObject.AddComponent(new HoverAutopilot
        {
            route = route,
            car = car,
            grip = grip,
            twoPlayer = true,
            left = Control("left"),
            right = Control("right"),
            forward = Control("forward"),
            back = Control("back"),
        });
    }
}
