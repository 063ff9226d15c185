/*
 * Registers and builds the two-player version of a course from its baked data. Register stores a
 * callback per variant, and Build runs when that callback is invoked, turning the baked centre
 * line into a route in the direction of travel. Distances along that route then place the start
 * grid, both gates and the camera. Lobby creates the screen elements before the components that
 * look them up by name, and returns the three buttons that Build binds once the network lobby
 * object exists. Controls is handed on as a callback for the cars.
 */
using Downhill.Content.Art;
using Downhill.Content.Cars;
using Downhill.Content.Courses;
using Downhill.Net;
using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Content.Scenes;

/// <summary>
/// The two-player scenes of a course (stage 2 builds its own, with the hover cars): the course itself, the lobby with its role, car and go buttons,
/// two spawners side by side before the start line, the follow camera, and the six car templates.
/// </summary>
public static class MultiplayerScene
{
    /// <summary>Listen port of the stage-1 two-player scenes.</summary>
    public const int Port = 25007;

    /// <summary>
    /// Adds four scenes for the course, one per combination of the variant's two flags. The scene
    /// name is the course name, the variant's suffix and "multiplayer" run together, so code that
    /// loads a scene must compose it the same way. Nothing is built here: both callbacks fetch the
    /// baked course when they are called.
    /// </summary>
    public static void Register(SceneList list, CourseCatalogue catalogue, CatalogueCourse course, GameOptions options)
    {
        foreach (var v in new[] { new CourseVariant(false, false), new CourseVariant(true, false), new CourseVariant(false, true), new CourseVariant(true, true) })
        {
            var variant = v;
            list.Add(course.Name + v.Suffix + "multiplayer", scene => Build(scene, catalogue, course, variant, options), () => catalogue.Baked(course));
        }
    }

    /// <summary>
    /// The order of steps matters: screen elements come before the components that search for them,
    /// the spawners before the follow rig that copies a position from them, and the lobby component
    /// before the buttons are bound to its methods.
    /// </summary>
    public static void Build(Scene scene, CourseCatalogue catalogue, CatalogueCourse entry, CourseVariant variant, GameOptions options)
    {
        var baked = catalogue.Baked(entry);
        // With no baked data there is nothing to place, so a substitute scene naming the course
        // file is built and the rest is skipped.
        if (baked == null) { CourseScene.BuildBroken(entry.File); return; }
        var course = baked.Course;
        if (course.stage == 2) { Stage2MultiplayerScene.Build(baked, variant, options); return; }
        // The reversed route is a new array, so the baked centre line keeps its own order for
        // other variants.
        var route = variant.Reverse ? baked.CentreLine.Reverse().ToArray() : baked.CentreLine;
        // Running distance at each route point; the last entry is the whole length, so the route
        // must not be empty.
        var along = CourseScene.Cumulative(route);
        float length = along[^1];
        // Start and finish are distances along the route as driven. A negative finish counts back
        // from the end: with length 3000, start 50 and finish -100, the forward race runs from 50
        // to 2900 and the reversed one from 100 to 2950.
        float startAt = variant.Reverse ? -course.finish.at : course.start.at;
        float finishAt = variant.Reverse ? length - course.start.at : length + course.finish.at;
        // A finish of zero or more is already measured from the route's beginning, so 2800 stays
        // 2800 instead of being added to the length.
        if (!variant.Reverse && course.finish.at >= 0) finishAt = course.finish.at;

        Seasons.Lighting(course.GripIndex, variant.Night);
        var terrainObj = new SceneObject("Terrain") { layer = Layers.NameToLayer("Terrain") };
        var terrain = terrainObj.AddComponent<Terrain>();
        terrain.terrainData = baked.CreateTerrainData();
        var road = new SceneObject("Road") { layer = Layers.NameToLayer("Road") };
        // Lifted slightly so the road surface does not coincide with the terrain; the mesh and its
        // collider move together.
        road.position = new Vec3(0, 0.02f, 0);
        road.AddComponent(new MeshRenderer { mesh = baked.Road, material = new Material(Color.White, CourseScene.RoadTexture()) });
        road.AddComponent(new MeshCollider { mesh = baked.Road, friction = 0.6f });
        // World units per heightmap cell. Road nodes and path width are multiplied by it: a size
        // of 1000 over 500 cells gives 2, so a path width of 6 becomes a half width of 6 units.
        var spacing = terrain.terrainData.size.X / terrain.terrainData.heightmapResolution;
        // The same land as the one-player scenes of the course.
        Landscape.Dress(terrain, baked, route, along, course.road.pathWidth * spacing * 0.5f, course, variant);

        // Screen first: the lobby and the race components look their elements up by name when created.
        var ui = Lobby();

        // The two start places, side by side a little before the start line, facing down the road.
        var (gridPos, gridFwd) = CourseScene.PointAt(route, along, MathF.Max(2f, startAt - 10f));
        // The slope is dropped from the direction, so the cars start level and only turn about the
        // vertical axis.
        var heading = MathUtil.LookRotation(new Vec3(gridFwd.X, 0, gridFwd.Z));
        var side = Vec3.Transform(MathUtil.Right, heading);
        var hostSpawner = new SceneObject("spawner1");
        // The host stands 2.8 to the left of the centre line and the joining player 2.8 to the
        // right, leaving 5.6 between them; both are raised 0.15 above the route point.
        hostSpawner.position = gridPos - side * 2.8f + new Vec3(0, 0.15f, 0);
        hostSpawner.rotation = heading;
        hostSpawner.AddComponent(new Instantiate { ae86 = "ae86", rx7fc = "rx7fc", rx7fd = "rx7fd", skyline = "skyline", sil80 = "sil80", evo = "evo" });
        var joinSpawner = new SceneObject("spawner2");
        joinSpawner.position = gridPos + side * 2.8f + new Vec3(0, 0.15f, 0);
        joinSpawner.rotation = heading;
        joinSpawner.AddComponent(new Instantiate2 { ae86 = "ae86", rx7fc = "rx7fc", rx7fd = "rx7fd", skyline = "skyline", sil80 = "sil80", evo = "evo" });

        bool night = variant.Night;
        // Controls is passed as a method, not called, so a set of buttons is made only when the
        // callback runs.
        MultiplayerCars.RegisterStage1(night, Controls);
        foreach (var look in MultiplayerCars.Looks) LobbyArt.Car(look.Name);

        CourseScene.Gate("timer", route, along, startAt, course.road.pathWidth, start: true).AddComponent<timer>();
        CourseScene.Gate("endtimer", route, along, finishAt, course.road.pathWidth, start: false).AddComponent<endtimer>();
        foreach (var ob in course.obstacles)
        {
            // The cast turns a negative index into a huge one, so a single comparison rejects both
            // ends of the range; such an obstacle is skipped.
            if ((uint)ob.node >= (uint)course.road.nodes.Count) continue;
            var cell = course.road.nodes[ob.node];
            // A node holds cell coordinates, x then z: cell (120, 45) with a spacing of 2 becomes
            // (240, 0, 90).
            CourseScene.Guards(route, along, new Vec3(cell[0] * spacing, 0, cell[1] * spacing), ob, course.road.pathWidth * spacing * 0.5f);
        }

        // The follow rig stands where this device's car will be; the chase camera rides on it.
        var follow = new SceneObject("camerafollow");
        follow.position = hostSpawner.position;
        follow.rotation = heading;
        var rig = follow.AddComponent<cameracontrolmultiplayer>();
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        // Starts 7 behind the middle of the grid and 3 above it, so both start places lie ahead.
        camObj.position = gridPos + new Vec3(0, 3, 0) - gridFwd * 7;
        camObj.LookAt(gridPos);
        // The clear colour is copied here once, so whatever sets the horizon colour has to run
        // earlier.
        var cam = camObj.AddComponent(new Camera { farClip = 1400f, fieldOfView = 68f, clearColor = RenderSettings.skyHorizon });
        // Scenery stops being drawn at 450, well inside the 1400 far clip that applies to other
        // layers.
        cam.layerCullDistances[Layers.NameToLayer("Scenery")] = 450f;
        camObj.AddComponent(new CameraController { target = follow });
        RaceViewSettings.Add(camObj);
        camObj.AddComponent(new ChaseOwnCar { rig = rig });
        new SceneObject("warmup").AddComponent<ShaderWarmup>();

        // The lobby, with its scene identity: the same on both devices, so the start call finds it.
        var lobbyObj = new SceneObject("lobby");
        lobbyObj.AddComponent(new NetView { viewId = 1 });
        // A port given in the options wins over the constant; both devices need to agree on it to
        // meet.
        var lobby = lobbyObj.AddComponent(new networkconnnect { listenPort = options.Port ?? Port, menubutton = ui.Menu.gameObject, retrybutton = ui.Retry.gameObject });
        ui.Pause.Bind(lobby.pausemultiplayer, null, Key.Escape, Key.P);
        ui.Menu.Bind(lobby.menumultiplayer, null, Key.M);
        ui.Retry.Bind(lobby.retrymultiplayer, null, Key.R);

        if (options.Autopilot) new SceneObject("autopilot").AddComponent(new MultiplayerAutopilot { route = route, rig = rig });
    }

    internal sealed record LobbyParts(ScreenImage Pause, ScreenImage Menu, ScreenImage Retry);

    /// <summary>
    /// Creates the lobby and race display and returns just the buttons that need binding. The
    /// object names are part of the contract, because other components find these elements by name.
    /// The stage2 flag changes the best-time component and the car pictures, while the layout stays
    /// the same.
    /// </summary>
    internal static LobbyParts Lobby(bool stage2 = false)
    {
        ScreenImage Image(string name, Texture tex, Rect r, float anchor = 0.5f, int order = 0) =>
            new SceneObject(name).AddComponent(new ScreenImage { texture = tex, rect = r, anchorX = anchor, order = order });
        ScreenText Text(string name, string text, Rect r, float size, Color color, float anchor = 0.5f) =>
            new SceneObject(name).AddComponent(new ScreenText { text = text, rect = r, fontSize = size, align = TextAlign.Center, anchorX = anchor, color = color });

        var white = new Color(1f, 0.97f, 0.9f);
        Text("counter", "ready", new Rect(0, 230, 1280, 140), 120, new Color(1f, 0.85f, 0.3f));
        new SceneObject("guiTimer").AddComponent(new ScreenText { rect = new Rect(24, 16, 420, 50), fontSize = 40, color = white }).gameObject.AddComponent<printstarttime>();
        var bestLine = new SceneObject("guiTimerBest").AddComponent(new ScreenText { rect = new Rect(24, 64, 420, 40), fontSize = 30, color = new Color(0.85f, 0.9f, 1f) }).gameObject;
        if (stage2) bestLine.AddComponent<printbesttimestage2multiplayer>();
        else bestLine.AddComponent<printbesttime>();
        // Right-aligned text ending at x = 654, with the hundredths starting at 656, so the whole
        // part grows to the left and the join stays put.
        var clockWhole = new SceneObject("clock").AddComponent(new ScreenText { rect = new Rect(440, 14, 214, 64), fontSize = 54, align = TextAlign.Right, color = white });
        var clockFraction = new SceneObject("clock hundredths").AddComponent(new ScreenText { rect = new Rect(656, 30, 120, 44), fontSize = 36, color = white });
        clockWhole.gameObject.AddComponent(new RaceClockDisplay { whole = clockWhole, hundredths = clockFraction });

        Image("player1", LobbyArt.Player1, new Rect(640 - 340, 300, 320, 120));
        Image("player2", LobbyArt.Player2, new Rect(640 + 20, 300, 320, 120));
        // The six cars in two rows, in the buttons' own order.
        string[] cars = ["ae86", "rx7fc", "rx7fd", "skyline", "sil80", "evo"];
        for (int i = 0; i < cars.Length; i++)
        {
            // Three to a row: index 4, "sil80", gives column 1 and row 1, which puts its picture
            // at x = 510, y = 380.
            int col = i % 3, row = i / 3;
            Image(cars[i], stage2 ? LobbyArt.HoverCar(cars[i]) : LobbyArt.Car(cars[i]), new Rect(640 - 420 + col * 290, 190 + row * 190, 256, 160));
        }
        Image("go", LobbyArt.Go, new Rect(1280 - 24 - 260, 150, 260, 98), 1f, 2);
        Text("ipnumber", "", new Rect(0, 110, 1280, 60), 44, white);

        var pause = Image("pause", HudArt.Pause, new Rect(1280 - 24 - 96, 16, 96, 96), 1f);
        // Menu and retry share screen space with the second row of cars, so their order of 6 puts
        // them above the cars' 0. They sit 14 either side of the centre, x = 640.
        var menu = Image("menu", HudArt.MenuButton, new Rect(640 - 270, 420, 256, 96), 0.5f, 6);
        var retry = Image("retry", HudArt.RetryButton, new Rect(640 + 14, 420, 256, 96), 0.5f, 6);
        return new LobbyParts(pause, menu, retry);
    }

    /// <summary>A spawned car's own controls, in the HUD's places.</summary>
    static MultiplayerCars.ControlSet Controls()
    {
        // A common parent for the three buttons, returned with them so that the set can be handled
        // as one.
        var root = new SceneObject("Controls");
        ScreenImage Image(string name, Texture tex, Rect r, float anchor) =>
            new SceneObject(name, root).AddComponent(new ScreenImage { texture = tex, rect = r, anchorX = anchor });
        var left = Image("left", HudArt.ArrowLeft, new Rect(24, 560, 140, 140), 0f);
        var right = Image("right", HudArt.ArrowRight, new Rect(184, 560, 140, 140), 0f);
        // Anchored to the right edge while the steering arrows are anchored to the left, so on
        // other screen widths the two groups stay at their own sides.
        var brake = Image("brake", HudArt.Brake, new Rect(1280 - 24 - 150, 550, 150, 150), 1f);
        return new MultiplayerCars.ControlSet(root, left, right, brake);
    }
}
