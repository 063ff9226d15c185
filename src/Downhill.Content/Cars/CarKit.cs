using Downhill.Content.Scenes;
using Downhill.Net;
using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Content.Cars;

/// <summary>What a car is made for: its stage, one player or two, the course's grip (stage 2) and, for a one-player stage-1 car, the HUD's pause, menu and retry.</summary>
internal sealed record CarOrder(bool Stage2, bool TwoPlayer, int Grip = 0, ScreenImage? Pause = null, ScreenImage? Menu = null, ScreenImage? Retry = null);

/// <summary>
/// Makes a driveable car out of a car's look, for a stage and a player count: its controller, sounds, tyre
/// smoke, listener, wheel spin, and for two players its network identity, state sync and the parts that keep
/// the other player's copy from taking this device's controls, camera and ears; then binds its driving
/// controls by action name. Every driveable car is made here, so one car differs from another only in its look.
/// </summary>
internal static class CarKit
{
    static readonly string[] Wheels = ["FLWheel", "FRWheel", "RLWheel", "RRWheel"];

    /// <summary>
    /// Fits out <paramref name="car"/> and returns its controller (<c>carcontrol</c>, <c>carcontrolmultiplayer</c>,
    /// <c>Stage2CarControl</c> or <c>Stage2CarControlMultiplayer</c>). <paramref name="fittings"/> adds what the
    /// stage puts on the car itself (stage 1's meters), after the listener, where the components' order has
    /// always had them.
    /// </summary>
    public static Component Assemble(SceneObject car, CarOrder order, DriveControls drive, Action<SceneObject>? fittings = null)
    {
        bool two = order.TwoPlayer;
        if (!order.Stage2 && car.GetComponent<Body>() is { } body) body.mass = CarTemplate.CarMass;
        var view = two ? car.AddComponent<NetView>() : null;
        Component control = (order.Stage2, two) switch
        {
            (false, false) => car.AddComponent(new carcontrol { menubutton = order.Menu?.gameObject, retrybutton = order.Retry?.gameObject, pausebutton = order.Pause?.gameObject }),
            (false, true) => car.AddComponent<carcontrolmultiplayer>(),
            (true, false) => car.AddComponent(new Stage2CarControl { defaultGripType = (HoverCarControl.GripType)order.Grip, m_hoverPoints = HoverCarTemplate.HoverPoints(car), dustTrails = Scenes.Seasons.Dust(HoverCarTemplate.DustTrails(car), order.Grip) }),
            (true, true) => car.AddComponent(new Stage2CarControlMultiplayer { defaultGripType = (HoverCarControl.GripType)order.Grip, m_hoverPoints = HoverCarTemplate.HoverPoints(car), dustTrails = Scenes.Seasons.Dust(HoverCarTemplate.DustTrails(car), order.Grip) }),
        };
        if (view != null) view.observed = car.AddComponent<NetworkRigidbody>();
        // The hover car's dust does its smoke, so stage 2 carries no tyre smoke.
        if (!order.Stage2)
        {
            if (two) car.AddComponent<tyresmokemultiplayer>();
            else car.AddComponent<tyresmoke>();
        }
        switch (order.Stage2, two)
        {
            case (false, false): car.AddComponent<carsounds>(); break;
            case (false, true): car.AddComponent<carsoundsmultiplayer>(); break;
            case (true, false): car.AddComponent<carsoundsstage2>(); break;
            case (true, true): car.AddComponent<carsoundsstage2Multiplayer>(); break;
        }
        car.AddComponent<SoundListener>();
        fittings?.Invoke(car);
        if (two)
        {
            car.AddComponent<MultiplayerCamera>();
            car.AddComponent(new RemoveMultiplayerButtons { multiplayerButtons = drive.Root });
            car.AddComponent<removeaudiolistener>();
            car.AddComponent<RemoteCopy>();
        }
        if (!order.Stage2)
            foreach (var w in Wheels)
                if (car.SelfAndDescendants().FirstOrDefault(o => o.name == w) is { } wheel) wheel.AddComponent<Rotation_TIRES>();
        // A spawned car carries its own set of controls.
        if (two) drive.Root?.SetParent(car, false);
        Bind(drive, control);
        return control;
    }

    /// <summary>The driving controls, each bound by the name of the action whose keys press it.</summary>
    static void Bind(DriveControls drive, Component control)
    {
        switch (control)
        {
            case carcontrol c:
                drive.Left.Bind(InputBindings.Left, c.Stage1TurnLeft, c.NeutralSteering);
                drive.Right.Bind(InputBindings.Right, c.Stage1TurnRight, c.NeutralSteering);
                drive.Brake.Bind(InputBindings.Brake, c.Stage1BrakesOn, c.Stage1BrakesOff);
                break;
            case carcontrolmultiplayer c:
                drive.Left.Bind(InputBindings.Left, c.Stage1TurnLeftmultiplayer, c.NeutralSteeringmultiplayer);
                drive.Right.Bind(InputBindings.Right, c.Stage1TurnRightmultiplayer, c.NeutralSteeringmultiplayer);
                drive.Brake.Bind(InputBindings.Brake, c.Stage1BrakesOnmultiplayer, c.Stage1BrakesOffmultiplayer);
                break;
            case HoverCarControl h:
                // Each control passes its value on press; a release lets go only of what that control set, so a
                // player who rolls from one key to the other keeps the second.
                drive.Left.Bind(InputBindings.Left, () => h.Steer(-1), () => { if (h.steeraxis < 0) h.Steer(0); });
                drive.Right.Bind(InputBindings.Right, () => h.Steer(1), () => { if (h.steeraxis > 0) h.Steer(0); });
                if (drive.Forward == null) Log.Warn($"hover car '{h.name}': its controls have no forward control");
                drive.Forward?.Bind(InputBindings.Accelerate, () => h.Accelerate(1), () => { if (h.accelaxis > 0) h.Accelerate(0); });
                drive.Brake.Bind(InputBindings.Reverse, () => h.Accelerate(-1), () => { if (h.accelaxis < 0) h.Accelerate(0); });
                break;
        }
    }

    /// <summary>
    /// Registers the six two-player templates with the network for the scene being built, under the roster's
    /// names; each spawned car gets its own set of controls from <paramref name="controls"/>.
    /// </summary>
    public static void RegisterTemplates(bool stage2, bool night, int grip, Func<DriveControls> controls)
    {
        foreach (var entry in CarRoster.All)
        {
            var c = entry;
            Network.RegisterTemplate(c.Name, () => TwoPlayerCar(c, stage2, night, grip, controls()));
        }
    }

    /// <summary>One of the six as a two-player car of the stage, with the given controls.</summary>
    public static SceneObject TwoPlayerCar(RosterCar c, bool stage2, bool night, int grip, DriveControls controls)
    {
        var parts = new CarParts { headlights = night, chime = false };
        SceneObject car;
        if (stage2) car = HoverCarTemplate.Build("car " + c.Name, c.Paint, c.Hover.Shape, parts, c.Hover.Glow);
        else
        {
            car = CarTemplate.Build("car " + c.Name, c.Paint, parts);
            Dress(car, c.Name, c.Paint, c.Look);
        }
        Assemble(car, new CarOrder(stage2, TwoPlayer: true, grip), controls);
        return car;
    }

    /// <summary>Proportions, a stripe, lamps, wings and scoops: enough that each car reads as itself from behind and the side.</summary>
    public static void Dress(SceneObject car, string name, Color paint, CarLook look)
    {
        int layer = car.layer;
        if (car.FindChild("Shell") is { } shell) shell.localScale = look.Proportions;
        var b = new LowPolyBuilder();
        float sy = look.Proportions.Y, sz = look.Proportions.Z, sx = look.Proportions.X;
        if (look.Stripe)
        {
            // A band along the flanks: the two-tone of the light coupe, the side trim of the other.
            foreach (float s in new[] { -1f, 1f })
            {
                float x = s * 0.905f * sx;
                b.Box(look.Trim, new Vec3(Math.Min(x, x + s * 0.02f), 0.32f * sy, -1.9f * sz), new Vec3(Math.Max(x, x + s * 0.02f), 0.5f * sy, 1.8f * sz));
            }
        }
        if (look.PopUpLamps)
            foreach (float s in new[] { -1f, 1f })
                b.Box(paint, new Vec3(s * 0.55f - 0.17f, 0.6f * sy, 1.55f * sz), new Vec3(s * 0.55f + 0.17f, 0.72f * sy, 1.85f * sz));
        if (look.Wing)
        {
            float h = look.BigWing ? 1.12f : 0.92f;
            float w = look.BigWing ? 0.86f : 0.74f;
            b.Box(look.Trim, new Vec3(-w * sx, h * sy, -2.15f * sz), new Vec3(w * sx, (h + 0.06f) * sy, -1.8f * sz));
            foreach (float s in new[] { -1f, 1f })
                b.Box(look.Trim, new Vec3(s * 0.55f * sx - 0.04f, 0.8f * sy, -2.05f * sz), new Vec3(s * 0.55f * sx + 0.04f, h * sy, -1.9f * sz));
        }
        if (look.Scoop)
            b.Box(new Color(0.05f, 0.05f, 0.06f), new Vec3(-0.25f, 0.76f * sy, 1.0f * sz), new Vec3(0.25f, 0.86f * sy, 1.45f * sz));
        var parts = new SceneObject("Parts", car) { layer = layer };
        parts.AddComponent(new MeshRenderer { mesh = b.Build(name + " parts"), material = new Material(Color.White) });
    }
}
