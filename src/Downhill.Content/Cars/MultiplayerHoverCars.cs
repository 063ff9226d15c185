using Downhill.Net;
using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Content.Cars;

/// <summary>How one of the six two-player hover cars looks: its hull, paint and the glow of its pads.</summary>
public sealed record HoverLook(string Name, HoverShape Shape, Color Paint, Color Glow);

/// <summary>
/// The six cars of the stage-2 two-player scenes, under the same network names as the stage-1 six, so a
/// pick in the lobby means the same car on either stage. Each is the hover car with its own hull, paint and
/// glow, plus its identity, the two-player hover controller, the state sync, its own four controls and the
/// small parts that keep the other player's copy from taking this device's controls, camera and ears.
/// </summary>
public static class MultiplayerHoverCars
{
    public static readonly HoverLook[] Looks =
    [
        new("ae86", HoverShape.Wedge, new Color(0.95f, 0.95f, 0.93f), new Color(0.35f, 0.85f, 1f)),
        new("rx7fc", HoverShape.Dart, new Color(0.78f, 0.1f, 0.1f), new Color(1f, 0.55f, 0.2f)),
        new("rx7fd", HoverShape.Wedge, new Color(0.98f, 0.78f, 0.08f), new Color(1f, 0.3f, 0.85f)),
        new("skyline", HoverShape.Sled, new Color(0.34f, 0.3f, 0.55f), new Color(0.55f, 1f, 0.45f)),
        new("sil80", HoverShape.Sled, new Color(0.2f, 0.62f, 0.45f), new Color(1f, 0.9f, 0.4f)),
        new("evo", HoverShape.Dart, new Color(0.12f, 0.35f, 0.85f), new Color(0.95f, 0.95f, 1f)),
    ];

    /// <summary>The on-screen controls a spawned hover car gets: left, right, forward and back.</summary>
    public sealed record ControlSet(SceneObject Root, ScreenImage Left, ScreenImage Right, ScreenImage Forward, ScreenImage Back);

    /// <summary>Registers the six hover templates with the network for the stage-2 scene being built.</summary>
    public static void Register(bool night, int grip, Func<ControlSet> controls)
    {
        foreach (var look in Looks)
        {
            var l = look;
            Network.RegisterTemplate(l.Name, () => Build(l, night, grip, controls()));
        }
    }

    public static SceneObject Build(HoverLook look, bool night, int grip, ControlSet controls)
    {
        var car = HoverCarTemplate.Build("car " + look.Name, look.Paint, look.Shape, new CarParts { headlights = night, chime = false }, look.Glow);
        var view = car.AddComponent<NetView>();
        var control = car.AddComponent(new Stage2CarControlMultiplayer
        {
            defaultGripType = (Stage2CarControlMultiplayer.GripType)grip,
            m_hoverPoints = HoverCarTemplate.HoverPoints(car),
            dustTrails = Scenes.Seasons.Dust(HoverCarTemplate.DustTrails(car), grip),
        });
        var sync = car.AddComponent<NetworkRigidbody>();
        view.observed = sync;
        car.AddComponent<carsoundsstage2Multiplayer>();
        car.AddComponent<SoundListener>();
        car.AddComponent<MultiplayerCamera>();
        car.AddComponent(new RemoveMultiplayerButtons { multiplayerButtons = controls.Root });
        car.AddComponent<removeaudiolistener>();
        car.AddComponent<RemoteCopy>();

        controls.Root.SetParent(car, false);
        // A release lets go only of what that control set, so rolling from one key to the other keeps the second.
        controls.Left.Bind(() => control.Steer(-1), () => { if (control.steeraxis < 0) control.Steer(0); }, Key.Left, Key.A);
        controls.Right.Bind(() => control.Steer(1), () => { if (control.steeraxis > 0) control.Steer(0); }, Key.Right, Key.D);
        controls.Forward.Bind(() => control.Accelerate(1), () => { if (control.accelaxis > 0) control.Accelerate(0); }, Key.Up, Key.W);
        controls.Back.Bind(() => control.Accelerate(-1), () => { if (control.accelaxis < 0) control.Accelerate(0); }, Key.Down, Key.S, Key.Space);
        return car;
    }
}
