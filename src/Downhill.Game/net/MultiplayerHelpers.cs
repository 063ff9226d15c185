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

    protected override void onCreated() => _chase = GetComponent<CameraController>();

    protected override void onFrame()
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
/// device's clock when it crosses a line; kinematic, so only the received states place it; and a ghost:
/// it touches nothing (it is shown a moment in the past, so a bump with it would be a bump that did not
/// happen on the other screen), it is drawn see-through from the moment it is spawned, so it never reads as a
/// car to dodge, and it fades out as the camera comes close, so it never fills the view.
/// </summary>
public class RemoteCopy : Component
{
    /// <summary>Camera distance (m, from the car's centre) at which the copy has faded out completely.</summary>
    public float fadeNear = 3f;
    /// <summary>Camera distance beyond which the copy is drawn at its full ghost strength.</summary>
    public float fadeFar = 8f;
    /// <summary>How much of the car's own colour the copy keeps at full strength: see-through, never solid.</summary>
    public float ghostAlpha = 0.5f;

    MeshRenderer[] _renderers = [];
    float[] _alpha = [];
    Camera? _camera;
    float _shown = 1f;

    /// <summary>How far the copy has faded in: 1 at full ghost strength, 0 gone.</summary>
    public float opacity => _shown;

    protected override void onNetworkSpawned()
    {
        var view = GetComponent<NetView>();
        if (view == null || view.isMine) return;
        gameObject.tag = "Untagged";
        if (GetComponent<Body>() is { } body) body.isKinematic = true;
        foreach (var c in gameObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.isTrigger) continue;
            c.isTrigger = true;
            c.Rebuild();
        }
        // Its own materials, so fading it leaves any material it shares alone.
        _renderers = gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        _alpha = new float[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++)
        {
            var m = _renderers[i].material;
            _renderers[i].material = new Material(m.color, m.texture)
            {
                tiling = m.tiling, unlit = m.unlit, emission = m.emission, transparent = m.transparent, doubleSided = m.doubleSided,
            };
            _alpha[i] = m.color.A;
        }
        Apply(1f);
    }

    void Apply(float a)
    {
        _shown = a;
        for (int i = 0; i < _renderers.Length; i++)
        {
            var r = _renderers[i];
            r.visible = a > 0f;
            r.material.color = r.material.color with { A = _alpha[i] * ghostAlpha * a };
            r.material.transparent = true;
        }
    }

    protected override void onLateFrame()
    {
        if (_renderers.Length == 0) return;
        if (_camera == null || _camera.isDestroyed || !_camera.isActiveAndEnabled) _camera = Camera.main;
        if (_camera == null) return;
        float d = Vec3.Distance(_camera.gameObject.position, gameObject.position);
        float a = fadeFar > fadeNear ? Math.Clamp((d - fadeNear) / (fadeFar - fadeNear), 0f, 1f) : 1f;
        // Steps of 1/50 keep the materials still while the distance barely changes.
        a = MathF.Round(a * 50f) / 50f;
        if (a != _shown) Apply(a);
    }
}

/// <summary>With --autopilot, the built-in driver takes this device's own car once the race has been released.</summary>
public class MultiplayerAutopilot : Component
{
    public Vec3[] route = Array.Empty<Vec3>();
    public cameracontrolmultiplayer? rig;
    public Autopilot? pilot { get; private set; }

    protected override void onFrame()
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

    protected override void onFrame()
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
