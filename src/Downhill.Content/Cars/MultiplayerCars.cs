using Downhill.Content.Art;
using Downhill.Net;
using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Content.Cars;

/// <summary>How one of the six two-player cars looks: its paint, its body's proportions and its add-on parts.</summary>
public sealed record CarLook(string Name, Color Paint, Vec3 Proportions, Color Trim, bool PopUpLamps, bool Wing, bool BigWing, bool Scoop, bool Stripe);

/// <summary>
/// The six cars of the two-player scenes. Each is the stage-1 car with its own paint, proportions and parts,
/// plus what a network car needs: its identity, the two-player controller, the state sync, its own controls,
/// and the small parts that keep the other player's copy from taking this device's controls, camera and ears.
/// </summary>
public static class MultiplayerCars
{
    public static readonly CarLook[] Looks =
    [
        new("ae86", new Color(0.95f, 0.95f, 0.93f), new Vec3(0.95f, 1.06f, 0.93f), new Color(0.08f, 0.08f, 0.09f), PopUpLamps: true, Wing: false, BigWing: false, Scoop: false, Stripe: true),
        new("rx7fc", new Color(0.78f, 0.1f, 0.1f), new Vec3(1.0f, 0.92f, 0.98f), new Color(0.15f, 0.15f, 0.16f), PopUpLamps: true, Wing: true, BigWing: false, Scoop: false, Stripe: false),
        new("rx7fd", new Color(0.98f, 0.78f, 0.08f), new Vec3(1.07f, 0.86f, 1.0f), new Color(0.12f, 0.12f, 0.12f), PopUpLamps: false, Wing: true, BigWing: false, Scoop: false, Stripe: false),
        new("skyline", new Color(0.34f, 0.3f, 0.55f), new Vec3(1.05f, 1.0f, 1.1f), new Color(0.1f, 0.1f, 0.12f), PopUpLamps: false, Wing: true, BigWing: true, Scoop: false, Stripe: false),
        new("sil80", new Color(0.2f, 0.62f, 0.45f), new Vec3(0.98f, 0.96f, 1.04f), new Color(0.85f, 0.86f, 0.88f), PopUpLamps: false, Wing: false, BigWing: false, Scoop: false, Stripe: true),
        new("evo", new Color(0.12f, 0.35f, 0.85f), new Vec3(0.97f, 1.09f, 0.97f), new Color(0.9f, 0.9f, 0.92f), PopUpLamps: false, Wing: true, BigWing: true, Scoop: true, Stripe: false),
    ];

    public static CarLook Look(string name) => Looks.First(l => l.Name == name);

    /// <summary>Registers the six stage-1 templates with the network for the scene being built (by day or by night).</summary>
    public static void RegisterStage1(bool night, Func<ControlSet> controls)
    {
        foreach (var look in Looks)
        {
            var l = look;
            Network.RegisterTemplate(l.Name, () => BuildStage1(l, night, controls()));
        }
    }

    /// <summary>The on-screen controls a spawned car gets: left, right, brake, made in the scene's HUD layout.</summary>
    public sealed record ControlSet(SceneObject Root, ScreenImage Left, ScreenImage Right, ScreenImage Brake);

    public static SceneObject BuildStage1(CarLook look, bool night, ControlSet controls)
    {
        var car = CarTemplate.Build("car " + look.Name, look.Paint, new CarParts { headlights = night, chime = false });
        Dress(car, look);
        var body = car.GetComponent<Body>();
        if (body != null) body.mass = CarTemplate.CarMass;
        var view = car.AddComponent<NetView>();
        var control = car.AddComponent<carcontrolmultiplayer>();
        var sync = car.AddComponent<NetworkRigidbody>();
        view.observed = sync;
        car.AddComponent<tyresmokemultiplayer>();
        car.AddComponent<carsoundsmultiplayer>();
        car.AddComponent<SoundListener>();
        car.AddComponent<MultiplayerCamera>();
        car.AddComponent(new RemoveMultiplayerButtons { multiplayerButtons = controls.Root });
        car.AddComponent<removeaudiolistener>();
        car.AddComponent<RemoteCopy>();
        foreach (var w in new[] { "FLWheel", "FRWheel", "RLWheel", "RRWheel" })
            if (car.SelfAndDescendants().FirstOrDefault(o => o.name == w) is { } wheel) wheel.AddComponent<Rotation_TIRES>();

        controls.Root.SetParent(car, false);
        controls.Left.Bind(control.Stage1TurnLeftmultiplayer, control.NeutralSteeringmultiplayer, Key.Left);
        controls.Right.Bind(control.Stage1TurnRightmultiplayer, control.NeutralSteeringmultiplayer, Key.Right);
        controls.Brake.Bind(control.Stage1BrakesOnmultiplayer, control.Stage1BrakesOffmultiplayer, Key.Space, Key.Down);
        return car;
    }

    /// <summary>Proportions, a stripe, lamps, wings and scoops: enough that each car reads as itself from behind and the side.</summary>
    public static void Dress(SceneObject car, CarLook look)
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
                b.Box(look.Paint, new Vec3(s * 0.55f - 0.17f, 0.6f * sy, 1.55f * sz), new Vec3(s * 0.55f + 0.17f, 0.72f * sy, 1.85f * sz));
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
        parts.AddComponent(new MeshRenderer { mesh = b.Build(look.Name + " parts"), material = new Material(Color.White) });
    }
}
