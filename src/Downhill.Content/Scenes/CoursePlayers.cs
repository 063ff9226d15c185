using Downhill.Net;
using Downhill.Race;

namespace Downhill.Content.Scenes;

/// <summary>
/// The players' part of a course scene: one player gets the HUD and a car of the stage's; two players get the
/// lobby, the two spawners side by side before the start line, the six car templates and a follow rig.
/// </summary>
internal abstract class CoursePlayers
{
    public static readonly CoursePlayers One = new OnePlayer(), Two = new TwoPlayers();

    /// <summary>The screen, made before the race components that look its elements up.</summary>
    public abstract CourseScreen Screen(CourseSite site, CourseStage stage);
    /// <summary>The cars or their spawners; returns where the camera starts and what it follows.</summary>
    public abstract CourseScenes.CameraView Cars(CourseSite site, CourseStage stage, CourseScreen screen);
    /// <summary>What starts the race and the built-in driver; returns the pause, menu and retry controls to bind.</summary>
    public abstract PauseControls Race(CourseSite site, CourseStage stage, CourseScreen screen, CourseScenes.CameraView view, SceneObject camera);
}

sealed class OnePlayer : CoursePlayers
{
    public override CourseScreen Screen(CourseSite site, CourseStage stage) => CourseScreens.Hud(stage.IsStage2);

    public override CourseScenes.CameraView Cars(CourseSite site, CourseStage stage, CourseScreen screen)
    {
        var (at, _) = site.Grid;
        // Made before the car, so the stick's steering is in place before the car's own physics step.
        var stick = new SceneObject("sticksteering").AddComponent<Downhill.Vehicle.StickSteering>();
        var made = stage.Car(site, screen, at + new Vec3(0, stage.Lift, 0), site.GridHeading);
        stick.car = made.Car;
        var car = made.Car;
        return new CourseScenes.CameraView(car.position + new Vec3(0, 2, 0) - car.forward * 5, car.position, made.CameraTarget, Car: made);
    }

    public override PauseControls Race(CourseSite site, CourseStage stage, CourseScreen screen, CourseScenes.CameraView view, SceneObject camera)
    {
        var car = view.Car!;
        // Follows the car and, being the race camera, stops the spinner the menu started.
        new SceneObject("racecamera").AddComponent<cameracontrol>();
        stage.Countdown();
        RoadReturn.Attach(site, stage, car.Car);
        var chase = ChaseHud.Attach(site, screen, car.Car, camera, parts => stage.Look(site, parts));
        // The run file of the race: the course's content hash says which version of the course it was driven on.
        var entry = site.Options.Catalogue.Courses.FirstOrDefault(c => ReferenceEquals(c.Course, site.Course));
        var recorder = new SceneObject("runrecorder").AddComponent(new Downhill.Runs.RunRecorder
        {
            car = car.Car, carKind = stage.IsStage2 ? Downhill.Chase.CarKind.Hover : Downhill.Chase.CarKind.Stage1,
            courseHash = entry?.Hash ?? "", autopilot = site.Options.Autopilot,
        });
        // Asleep unless the title sent the scene a shipped run to show.
        new SceneObject("attract").AddComponent(new Downhill.Runs.AttractDirector { race = chase, recorder = recorder });
        if (site.Options.Autopilot) stage.Autopilot(site, screen, car.Car);
        // Two players race on a shared clock, so only a one-player race pauses by itself.
        new SceneObject("pausewhenaway").AddComponent(new PauseWhenAway { pause = car.Pause, menu = screen.Menu });
        return new PauseControls(screen.Pause, car.Pause, screen.Menu, car.Menu, screen.Retry, car.Retry);
    }
}

sealed class TwoPlayers : CoursePlayers
{
    public override CourseScreen Screen(CourseSite site, CourseStage stage) => CourseScreens.Lobby(stage.IsStage2);

    public override CourseScenes.CameraView Cars(CourseSite site, CourseStage stage, CourseScreen screen)
    {
        var (grid, gridFwd) = site.Grid;
        var heading = site.GridHeading;
        var side = Vec3.Transform(MathUtil.Right, heading);
        var lift = new Vec3(0, stage.Lift, 0);
        var host = new SceneObject("spawner1") { position = grid - side * 2.8f + lift, rotation = heading };
        var joiner = new SceneObject("spawner2") { position = grid + side * 2.8f + lift, rotation = heading };
        stage.Spawners(host, joiner);
        stage.Templates(site);
        // The follow rig stands where this device's car will be; the chase camera rides on it.
        var follow = new SceneObject("camerafollow") { position = host.position, rotation = heading };
        var rig = follow.AddComponent<cameracontrolmultiplayer>();
        return new CourseScenes.CameraView(grid + new Vec3(0, 3, 0) - gridFwd * 7, grid, follow, Rig: rig);
    }

    public override PauseControls Race(CourseSite site, CourseStage stage, CourseScreen screen, CourseScenes.CameraView view, SceneObject camera)
    {
        var rig = view.Rig!;
        camera.AddComponent(new ChaseOwnCar { rig = rig, mount = stage.CameraMount });
        // The lobby, with its scene identity: the same on both devices, so the start call finds it.
        var lobbyObj = new SceneObject("lobby");
        lobbyObj.AddComponent(new NetView { viewId = 1 });
        var lobby = stage.Lobby(lobbyObj, screen);
        if (site.Options.Port is int port) lobby.listenPort = port;
        lobbyObj.AddComponent(new LobbyNavigation { lobby = lobby, controls = { screen.Menu, screen.Retry } });
        if (site.Options.Autopilot) stage.Autopilot(site, rig);
        return new PauseControls(screen.Pause, lobby.pausemultiplayer, screen.Menu, lobby.menumultiplayer, screen.Retry, lobby.retrymultiplayer);
    }
}
