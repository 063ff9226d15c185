using Downhill.Content.Art;
using Downhill.Content.Cars;
using Downhill.Content.Courses;
using Downhill.Net;
using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Content.Scenes;

/// <summary>
/// The two-player scenes of a stage-2 course: the course as its one-player scenes have it (land, rails that
/// carry both meters, the two meter pictures), the stage-2 lobby, two spawners side by side before the start
/// line, the follow camera, and the six hover-car templates with their forward, back, left and right controls.
/// </summary>
public static class Stage2MultiplayerScene
{
    /// <summary>Listen port of the stage-2 two-player scenes.</summary>
    public const int Port = 25000;

    public static void Build(BakedCourse baked, CourseVariant variant, GameOptions options)
    {
        var course = baked.Course;
        var route = variant.Reverse ? baked.CentreLine.Reverse().ToArray() : baked.CentreLine;
        var along = CourseScene.Cumulative(route);
        float length = along[^1];
        float startAt = variant.Reverse ? -course.finish.at : course.start.at;
        float finishAt = variant.Reverse ? length - course.start.at : length + course.finish.at;
        if (!variant.Reverse && course.finish.at >= 0) finishAt = course.finish.at;
        int grip = course.GripIndex;

        Seasons.Lighting(grip, variant.Night);
        var terrainObj = new SceneObject("Terrain") { layer = Layers.NameToLayer("Terrain") };
        var terrain = terrainObj.AddComponent<Terrain>();
        terrain.terrainData = baked.CreateTerrainData();
        var road = new SceneObject("Road") { layer = Layers.NameToLayer("Road") };
        road.position = new Vec3(0, 0.02f, 0);
        road.AddComponent(new MeshRenderer { mesh = baked.Road, material = new Material(Color.White, CourseScene.RoadTexture()) });
        road.AddComponent(new MeshCollider { mesh = baked.Road, friction = 0.6f });
        float spacing = terrain.terrainData.size.X / terrain.terrainData.heightmapResolution;
        float halfWidth = course.road.pathWidth * spacing * 0.5f;
        Landscape.Dress(terrain, baked, route, along, halfWidth, course, variant);

        // Screen first: the lobby and the race components look their elements up by name when created.
        MultiplayerScene.Lobby(stage2: true);
        var white = new Color(1f, 0.97f, 0.9f);
        ScreenImage Image(string name, Texture tex, Rect r, float anchor, int order = 0) =>
            new SceneObject(name).AddComponent(new ScreenImage { texture = tex, rect = r, anchorX = anchor, order = order });
        // The meters take the right-hand column below the pause control, as in the one-player scenes, so
        // the go button moves to the left, under the times and above the joiner's keyboard.
        if (SceneObject.Find("go")?.GetComponent<ScreenImage>() is { } go) { go.rect = new Rect(24, 150, 260, 98); go.anchorX = 0f; }
        Image("health", HudArt.Tofu(0), new Rect(1280 - 24 - 150, 130, 150, 150), 1f);
        Image("water", HudArt.WaterCup(0), new Rect(1280 - 24 - 150, 290, 150, 150), 1f);
        Image("waterspill", HudArt.SpillNotice, new Rect(384, 180, 512, 128), 0.5f, 5);
        foreach (var look in MultiplayerHoverCars.Looks) LobbyArt.HoverCar(look.Name);

        var (gridPos, gridFwd) = CourseScene.PointAt(route, along, MathF.Max(2f, startAt - 10f));
        var heading = MathUtil.LookRotation(new Vec3(gridFwd.X, 0, gridFwd.Z));
        var side = Vec3.Transform(MathUtil.Right, heading);
        // The hover car's origin is its hover points' height, about a metre over the road.
        var lift = new Vec3(0, 1.1f, 0);
        var hostSpawner = new SceneObject("spawner1") { position = gridPos - side * 2.8f + lift, rotation = heading };
        hostSpawner.AddComponent(new InstantiateStage2 { ae86 = "ae86", rx7fc = "rx7fc", rx7fd = "rx7fd", skyline = "skyline", sil80 = "sil80", evo = "evo" });
        var joinSpawner = new SceneObject("spawner2") { position = gridPos + side * 2.8f + lift, rotation = heading };
        joinSpawner.AddComponent(new Instantiate2Stage2 { rx7fc = "rx7fc", rx7fd = "rx7fd", skyline = "skyline", ae86 = "ae86", sil80 = "sil80", evo = "evo" });
        MultiplayerHoverCars.Register(variant.Night, grip, Controls);

        CourseScene.Gate("timer", route, along, startAt, course.road.pathWidth, start: true).AddComponent<timer>();
        CourseScene.Gate("endtimer", route, along, finishAt, course.road.pathWidth, start: false).AddComponent<endtimerstage2multiplayer>();
        foreach (var ob in course.obstacles)
        {
            if ((uint)ob.node >= (uint)course.road.nodes.Count) { Log.Warn($"{course.name}: obstacle at node {ob.node} is off the road"); continue; }
            var cell = course.road.nodes[ob.node];
            CourseScene.Guards(route, along, new Vec3(cell[0] * spacing, 0, cell[1] * spacing), ob, halfWidth, Meters);
        }

        // The follow rig stands where this device's car will be; the chase camera rides on the car's camera mount.
        var follow = new SceneObject("camerafollow") { position = hostSpawner.position, rotation = heading };
        var rig = follow.AddComponent<cameracontrolmultiplayer>();
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.position = gridPos + new Vec3(0, 3, 0) - gridFwd * 7;
        camObj.LookAt(gridPos);
        var cam = camObj.AddComponent(new Camera { farClip = 1400f, fieldOfView = 68f, clearColor = RenderSettings.skyHorizon });
        cam.layerCullDistances[Layers.NameToLayer("Scenery")] = 450f;
        camObj.AddComponent(new CameraController { target = follow });
        RaceViewSettings.Add(camObj);
        camObj.AddComponent(new ChaseOwnCar { rig = rig, mount = HoverCarTemplate.CameraMountName });
        new SceneObject("warmup").AddComponent<ShaderWarmup>();

        // The lobby, with its scene identity: the same on both devices, so the start call finds it. It tests
        // its own pause, menu and retry presses.
        var lobbyObj = new SceneObject("lobby");
        lobbyObj.AddComponent(new NetView { viewId = 1 });
        lobbyObj.AddComponent(new networkconnnectstage2 { listenPort = options.Port ?? Port });

        if (options.Autopilot)
            new SceneObject("autopilot").AddComponent(new MultiplayerHoverAutopilot { route = route, rig = rig, grip = HoverAutopilot.GripFor(grip) });
    }

    static void Meters(SceneObject rail)
    {
        rail.AddComponent(new penaltytimerstage2
        {
            tofu = HudArt.Tofu(0), tofu1 = HudArt.Tofu(1), tofu2 = HudArt.Tofu(2), tofu3 = HudArt.Tofu(3),
            tofu4 = HudArt.Tofu(4), tofu5 = HudArt.Tofu(5), tofu6 = HudArt.Tofu(6), twoPlayer = true,
        });
        rail.AddComponent(new penaltytimerwaterstage2
        {
            water_4 = HudArt.WaterCup(-4), water_3 = HudArt.WaterCup(-3), water_2 = HudArt.WaterCup(-2), water_1 = HudArt.WaterCup(-1),
            water = HudArt.WaterCup(0),
            water1 = HudArt.WaterCup(1), water2 = HudArt.WaterCup(2), water3 = HudArt.WaterCup(3), water4 = HudArt.WaterCup(4),
            twoPlayer = true,
        });
    }

    /// <summary>A spawned hover car's own controls, in the stage-2 HUD's places.</summary>
    static MultiplayerHoverCars.ControlSet Controls()
    {
        var root = new SceneObject("Controls");
        ScreenImage Image(string name, Texture tex, Rect r, float anchor) =>
            new SceneObject(name, root).AddComponent(new ScreenImage { texture = tex, rect = r, anchorX = anchor });
        var left = Image("left", HudArt.ArrowLeft, new Rect(24, 560, 140, 140), 0f);
        var right = Image("right", HudArt.ArrowRight, new Rect(184, 560, 140, 140), 0f);
        var forward = Image("forward", HudArt.ArrowUp, new Rect(1280 - 24 - 140 - 160, 560, 140, 140), 1f);
        var back = Image("back", HudArt.ArrowDown, new Rect(1280 - 24 - 140, 560, 140, 140), 1f);
        return new MultiplayerHoverCars.ControlSet(root, left, right, forward, back);
    }
}
