using Downhill.Content.Art;
using Downhill.Content.Cars;
using Downhill.Content.Courses;
using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Content.Scenes;

/// <summary>
/// Builds a stage-2 course scene: the baked land dressed for its season, the hover car on the course's grip
/// type, start and finish lines, guard rails that carry both stage-2 meters, the HUD with forward, back, left
/// and right controls, the chase camera and the stage-2 countdown.
/// </summary>
public static class Stage2CourseScene
{
    /// <summary>Paint of the single-player hover car per grip type, so the car matches its land.</summary>
    static readonly Color[] Paint = [new(0.9f, 0.22f, 0.16f), new(0.12f, 0.45f, 0.75f), new(0.95f, 0.62f, 0.1f)];

    static readonly HoverShape[] Shapes = [HoverShape.Dart, HoverShape.Sled, HoverShape.Wedge];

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

        var hud = CourseScene.Hud(variant.Night, stage2: true);
        var forward = SceneObject.Find("forward")!.GetComponent<ScreenImage>()!;

        var (carPos, carFwd) = CourseScene.PointAt(route, along, MathF.Max(2f, startAt - 10f));
        // Each course has its own hull, so the courses' cars differ as their lands do.
        var shape = Shapes[(int)((uint)course.terrain.seed % Shapes.Length)];
        var car = HoverCarTemplate.Build("car", Paint[grip], shape, new CarParts { headlights = variant.Night });
        car.position = carPos + new Vec3(0, 1.1f, 0);
        car.rotation = MathUtil.LookRotation(new Vec3(carFwd.X, 0, carFwd.Z));
        var control = car.AddComponent(new Stage2CarControl
        {
            defaultGripType = (Stage2CarControl.GripType)grip,
            m_hoverPoints = HoverCarTemplate.HoverPoints(car),
            dustTrails = HoverCarTemplate.DustTrails(car),
        });
        car.AddComponent<carsoundsstage2>();
        car.AddComponent<SoundListener>();

        // Each control passes its value on press; a release lets go only of what that control set, so a
        // player who rolls from one key to the other keeps the second.
        hud.Left.Bind(() => control.Steer(-1), () => { if (control.steeraxis < 0) control.Steer(0); }, Key.Left, Key.A);
        hud.Right.Bind(() => control.Steer(1), () => { if (control.steeraxis > 0) control.Steer(0); }, Key.Right, Key.D);
        forward.Bind(() => control.Accelerate(1), () => { if (control.accelaxis > 0) control.Accelerate(0); }, Key.Up, Key.W);
        hud.Brake.Bind(() => control.Accelerate(-1), () => { if (control.accelaxis < 0) control.Accelerate(0); }, Key.Down, Key.S, Key.Space);
        var buttons = new SceneObject("pausebuttons").AddComponent(new pausebuttonsstage2
        {
            pausebutton = hud.Pause.gameObject, menubutton = hud.Menu.gameObject, retrybutton = hud.Retry.gameObject,
        });
        hud.Pause.Bind(buttons.pause, null, Key.Escape, Key.P);
        hud.Menu.Bind(buttons.menu, null, Key.M);
        hud.Retry.Bind(buttons.retry, null, Key.R);

        CourseScene.Gate("timer", route, along, startAt, course.road.pathWidth, start: true).AddComponent<timer>();
        CourseScene.Gate("endtimer", route, along, finishAt, course.road.pathWidth, start: false).AddComponent<endtimerstage2>();

        // The guard rails carry the meters: a knock adds its force to the cargo, and any touch spills the water.
        foreach (var ob in course.obstacles)
        {
            if ((uint)ob.node >= (uint)course.road.nodes.Count) { Log.Warn($"{course.name}: obstacle at node {ob.node} is off the road"); continue; }
            var cell = course.road.nodes[ob.node];
            CourseScene.Guards(route, along, new Vec3(cell[0] * spacing, 0, cell[1] * spacing), ob, halfWidth, Meters);
        }

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.position = car.position + new Vec3(0, 2, 0) - car.forward * 5;
        camObj.LookAt(car.position);
        var cam = camObj.AddComponent(new Camera { farClip = 1400f, fieldOfView = 68f, clearColor = RenderSettings.skyHorizon });
        cam.layerCullDistances[Layers.NameToLayer("Scenery")] = 450f;
        camObj.AddComponent(new CameraController { target = car.FindChild(HoverCarTemplate.CameraMountName) ?? car });
        new SceneObject("countdown").AddComponent<countdownstage2>();
        ChaseHud.Attach(options, course, variant, car, route, hud, camObj, parts => HoverCarTemplate.Build("car", Paint[grip], shape, parts));

        if (options.Autopilot)
        {
            var pilot = new SceneObject("autopilot").AddComponent(new HoverAutopilot { route = route, car = car });
            pilot.left = hud.Left; pilot.right = hud.Right; pilot.forward = forward; pilot.back = hud.Brake;
            pilot.grip = HoverAutopilot.GripFor(grip);
        }
    }

    static void Meters(SceneObject rail)
    {
        rail.AddComponent(new penaltytimerstage2
        {
            tofu = HudArt.Tofu(0), tofu1 = HudArt.Tofu(1), tofu2 = HudArt.Tofu(2), tofu3 = HudArt.Tofu(3),
            tofu4 = HudArt.Tofu(4), tofu5 = HudArt.Tofu(5), tofu6 = HudArt.Tofu(6),
        });
        rail.AddComponent(new penaltytimerwaterstage2
        {
            water_4 = HudArt.WaterCup(-4), water_3 = HudArt.WaterCup(-3), water_2 = HudArt.WaterCup(-2), water_1 = HudArt.WaterCup(-1),
            water = HudArt.WaterCup(0),
            water1 = HudArt.WaterCup(1), water2 = HudArt.WaterCup(2), water3 = HudArt.WaterCup(3), water4 = HudArt.WaterCup(4),
        });
    }
}
