using Downhill.Content.Art;
using Downhill.Content.Cars;
using Downhill.Net;
using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Content.Scenes;

/// <summary>A one-player car as its stage builds it: the car, what the camera follows, and the pause, menu and retry operations.</summary>
internal sealed record StageCar(SceneObject Car, SceneObject CameraTarget, Action Pause, Action Menu, Action Retry);

/// <summary>
/// A stage's part of a course scene: its car, its meters, its countdown and its finish line, for one player
/// and for two. The course scene builder asks for these in its own order.
/// </summary>
internal abstract class CourseStage
{
    public static readonly CourseStage One = new Stage1(), Two = new Stage2();

    /// <summary>Whether the screens are the stage-2 ones (forward and back controls, stage-2 best times).</summary>
    public abstract bool IsStage2 { get; }
    /// <summary>Height of a car's origin over the road at its start.</summary>
    public abstract float Lift { get; }
    /// <summary>The child of a car the chase camera rides on, or null for the car itself.</summary>
    public abstract string? CameraMount { get; }

    /// <summary>The stage's one-player car as it looks, with the given parts and nothing else (the chase's copies use it too).</summary>
    public abstract SceneObject Look(CourseSite site, CarParts parts);
    /// <summary>The one-player car at <paramref name="at"/>, with its components, bound to the HUD's driving controls.</summary>
    public abstract StageCar Car(CourseSite site, CourseScreen hud, Vec3 at, Quat heading);
    /// <summary>The countdown that releases the one-player car.</summary>
    public abstract void Countdown();
    /// <summary>The one-player built-in driver.</summary>
    public abstract void Autopilot(CourseSite site, CourseScreen hud, SceneObject car);

    /// <summary>The finish line's component on its trigger zone.</summary>
    public abstract void Finish(SceneObject zone, bool twoPlayer);
    /// <summary>What a guard rail carries besides its name, or null.</summary>
    public abstract Action<SceneObject>? Rails(bool twoPlayer);
    /// <summary>The meters that are not on the car: their pictures on the HUD.</summary>
    public virtual void Meters(bool twoPlayer) { }

    /// <summary>The stage's two spawners, the host's and the joiner's, each given the roster's six templates under the cars' names.</summary>
    public void Spawners(SceneObject host, SceneObject joiner)
    {
        CarSpawner h = IsStage2 ? host.AddComponent<InstantiateStage2>() : host.AddComponent<Instantiate>();
        CarSpawner j = IsStage2 ? joiner.AddComponent<Instantiate2Stage2>() : joiner.AddComponent<Instantiate2>();
        foreach (var car in CarRoster.All)
        {
            h.Template(car.Name, out _) = car.Name;
            j.Template(car.Name, out _) = car.Name;
        }
    }
    /// <summary>The stage's lobby component on its object; it listens on the stage's own port unless told otherwise.</summary>
    public abstract LobbyFlow Lobby(SceneObject lobby, CourseScreen screen);
    /// <summary>The two-player built-in driver, which drives this device's car once it exists.</summary>
    public abstract void Autopilot(CourseSite site, cameracontrolmultiplayer rig);

    /// <summary>The six cars' templates, each spawned car with its own set of the stage's driving controls.</summary>
    public void Templates(CourseSite site) =>
        CarKit.RegisterTemplates(IsStage2, site.Night, site.Grip, () => CourseScreens.Drive(IsStage2, new SceneObject("Controls")));
}

/// <summary>Stage 1: the pushed car with its brake, the time-based meters on the car, and the stage-1 lobby.</summary>
sealed class Stage1 : CourseStage
{
    public override bool IsStage2 => false;
    public override float Lift => 0.15f;
    public override string? CameraMount => null;

    public override SceneObject Look(CourseSite site, CarParts parts) =>
        CarTemplate.Build("car", site.Night ? new Color(0.92f, 0.92f, 0.9f) : new Color(0.95f, 0.95f, 0.93f), parts);

    public override StageCar Car(CourseSite site, CourseScreen hud, Vec3 at, Quat heading)
    {
        var car = Look(site, new CarParts { headlights = site.Night });
        car.position = at;
        car.rotation = heading;
        var control = (carcontrol)CarKit.Assemble(car, new CarOrder(Stage2: false, TwoPlayer: false, Pause: hud.Pause, Menu: hud.Menu, Retry: hud.Retry), hud.Drive!, Meters);
        return new StageCar(car, car, control.pause, control.menu, control.retry);

        // Stage 1's meters ride on the car.
        void Meters(SceneObject car)
        {
            car.AddComponent(new penaltytimer
            {
                tofuhealth = hud.Tofu,
                tofu = HudArt.Tofu(0), tofu1 = HudArt.Tofu(1), tofu2 = HudArt.Tofu(2), tofu3 = HudArt.Tofu(3),
                tofu4 = HudArt.Tofu(4), tofu5 = HudArt.Tofu(5), tofu6 = HudArt.Tofu(6),
            });
            car.AddComponent(new penaltytimerwater
            {
                waterhealth = hud.Water,
                water_4 = HudArt.WaterCup(-4), water_3 = HudArt.WaterCup(-3), water_2 = HudArt.WaterCup(-2), water_1 = HudArt.WaterCup(-1),
                water = HudArt.WaterCup(0),
                water1 = HudArt.WaterCup(1), water2 = HudArt.WaterCup(2), water3 = HudArt.WaterCup(3), water4 = HudArt.WaterCup(4),
                waterspilled = HudArt.WaterSpilled,
            });
        }
    }

    public override void Countdown() => new SceneObject("countdown").AddComponent<countdown>();

    public override void Autopilot(CourseSite site, CourseScreen hud, SceneObject car)
    {
        var pilot = new SceneObject("autopilot").AddComponent<Race.Autopilot>();
        pilot.route = site.Route.Points;
        pilot.car = car;
        pilot.left = hud.Drive!.Left; pilot.right = hud.Drive.Right; pilot.brake = hud.Drive.Brake;
    }

    public override void Finish(SceneObject zone, bool twoPlayer) => zone.AddComponent<endtimer>();

    // Stage 1's meters ride on the car and count contact with anything named "sprinter".
    public override Action<SceneObject>? Rails(bool twoPlayer) => null;

    public override LobbyFlow Lobby(SceneObject lobbyObj, CourseScreen screen) =>
        lobbyObj.AddComponent(new networkconnnect { menubutton = screen.Menu.gameObject, retrybutton = screen.Retry.gameObject });

    public override void Autopilot(CourseSite site, cameracontrolmultiplayer rig) =>
        new SceneObject("autopilot").AddComponent(new MultiplayerAutopilot { route = site.Route.Points, rig = rig });
}

/// <summary>Stage 2: the hover car on the course's grip, meters carried by the guard rails, and the stage-2 lobby.</summary>
sealed class Stage2 : CourseStage
{
    /// <summary>Paint of the single-player hover car per grip type, so the car matches its land.</summary>
    static readonly Color[] Paint = [new(0.9f, 0.22f, 0.16f), new(0.12f, 0.45f, 0.75f), new(0.95f, 0.62f, 0.1f)];
    static readonly HoverShape[] Shapes = [HoverShape.Dart, HoverShape.Sled, HoverShape.Wedge];

    public override bool IsStage2 => true;
    // The hover car's origin is its hover points' height, about a metre over the road.
    public override float Lift => 1.1f;
    public override string? CameraMount => HoverCarTemplate.CameraMountName;

    // Each course has its own hull, so the courses' cars differ as their lands do.
    public override SceneObject Look(CourseSite site, CarParts parts) =>
        HoverCarTemplate.Build("car", Paint[site.Grip], Shapes[(int)((uint)site.Course.terrain.seed % Shapes.Length)], parts);

    public override StageCar Car(CourseSite site, CourseScreen hud, Vec3 at, Quat heading)
    {
        int grip = site.Grip;
        var car = Look(site, new CarParts { headlights = site.Night });
        car.position = at;
        car.rotation = heading;
        CarKit.Assemble(car, new CarOrder(Stage2: true, TwoPlayer: false, grip), hud.Drive!);
        var buttons = new SceneObject("pausebuttons").AddComponent(new pausebuttonsstage2
        {
            pausebutton = hud.Pause.gameObject, menubutton = hud.Menu.gameObject, retrybutton = hud.Retry.gameObject,
        });
        return new StageCar(car, car.FindChild(HoverCarTemplate.CameraMountName) ?? car, buttons.pause, buttons.menu, buttons.retry);
    }

    public override void Countdown() => new SceneObject("countdown").AddComponent<countdownstage2>();

    public override void Autopilot(CourseSite site, CourseScreen hud, SceneObject car)
    {
        var pilot = new SceneObject("autopilot").AddComponent(new HoverAutopilot { route = site.Route.Points, car = car });
        pilot.left = hud.Drive!.Left; pilot.right = hud.Drive.Right; pilot.forward = hud.Drive.Forward; pilot.back = hud.Drive.Brake;
        pilot.grip = HoverAutopilot.GripFor(site.Grip);
    }

    public override void Finish(SceneObject zone, bool twoPlayer)
    {
        if (twoPlayer) zone.AddComponent<endtimerstage2multiplayer>();
        else zone.AddComponent<endtimerstage2>();
    }

    // The guard rails report their knocks and touches to the race session, which keeps the two meters.
    public override Action<SceneObject>? Rails(bool twoPlayer) => rail => rail.AddComponent<GuardRail>();

    // One picture each on the HUD shows the session's meters.
    public override void Meters(bool twoPlayer)
    {
        var meters = new SceneObject("meters");
        meters.AddComponent(new penaltytimerstage2
        {
            tofu = HudArt.Tofu(0), tofu1 = HudArt.Tofu(1), tofu2 = HudArt.Tofu(2), tofu3 = HudArt.Tofu(3),
            tofu4 = HudArt.Tofu(4), tofu5 = HudArt.Tofu(5), tofu6 = HudArt.Tofu(6), twoPlayer = twoPlayer,
        });
        meters.AddComponent(new penaltytimerwaterstage2
        {
            water_4 = HudArt.WaterCup(-4), water_3 = HudArt.WaterCup(-3), water_2 = HudArt.WaterCup(-2), water_1 = HudArt.WaterCup(-1),
            water = HudArt.WaterCup(0),
            water1 = HudArt.WaterCup(1), water2 = HudArt.WaterCup(2), water3 = HudArt.WaterCup(3), water4 = HudArt.WaterCup(4),
            twoPlayer = twoPlayer,
        });
    }

    // This lobby finds its pause, menu and retry pictures by name.
    public override LobbyFlow Lobby(SceneObject lobbyObj, CourseScreen screen) => lobbyObj.AddComponent<networkconnnectstage2>();

    public override void Autopilot(CourseSite site, cameracontrolmultiplayer rig) =>
        new SceneObject("autopilot").AddComponent(new MultiplayerHoverAutopilot { route = site.Route.Points, rig = rig, grip = HoverAutopilot.GripFor(site.Grip) });
}
