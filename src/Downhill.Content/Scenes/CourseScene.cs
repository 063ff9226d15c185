using Downhill.Content.Art;
using Downhill.Content.Cars;
using Downhill.Content.Courses;
using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Content.Scenes;

/// <summary>Which way and when a course is driven.</summary>
public readonly record struct CourseVariant(bool Reverse, bool Night)
{
    /// <summary>The scene-name suffix: "reverse", then "night", joined without separators.</summary>
    public string Suffix => (Reverse ? "reverse" : "") + (Night ? "night" : "");
}

/// <summary>
/// Builds a stage-1 course scene from a course file: the baked terrain and road, the car, start and finish
/// lines, the guards on the dangerous bends, both penalty meters, the HUD, the controls and the chase camera.
/// </summary>
public static class CourseScene
{
    /// <summary>Mass of the stage-1 car: sets how hard the push accelerates and how far the brake slows.</summary>
    public const float CarMass = 2.5f;

    /// <summary>Guards stand this far outside the road's edge: a verge the car can run onto before it hits them.</summary>
    public const float GuardVerge = 1.5f;

    static readonly CourseVariant[] Variants = { new(false, false), new(true, false), new(false, true), new(true, true) };

    /// <summary>Adds every course of the catalogue with its reverse and night variants to the scene list.</summary>
    public static void Register(SceneList list, GameOptions options)
    {
        var catalogue = options.Catalogue;
        foreach (var entry in catalogue.Courses)
        {
            var course = entry;
            if (Variants.Select(v => course.Name + v.Suffix).FirstOrDefault(n => list.Find(n) != null) is { } taken)
            {
                Log.Error($"{course.File}: name: the scene '{taken}' already exists; this course is left out");
                continue;
            }
            foreach (var v in Variants)
            {
                var variant = v;
                // The bake (if any is needed) runs before the scene build, not inside it.
                list.Add(course.Name + v.Suffix, scene => Build(scene, catalogue, course, variant, options), () =>
                {
                    Art.HudArt.WarmRace();
                    catalogue.Baked(course);
                });
            }
            MultiplayerScene.Register(list, catalogue, course, options);
        }
    }

    public static void Build(Scene scene, CourseCatalogue catalogue, CatalogueCourse entry, CourseVariant variant, GameOptions options)
    {
        var baked = catalogue.Baked(entry);
        if (baked == null) { BuildBroken(entry.File); return; }
        var course = baked.Course;
        if (course.stage == 2) { Stage2CourseScene.Build(baked, variant, options); return; }
        var route = variant.Reverse ? baked.CentreLine.Reverse().ToArray() : baked.CentreLine;
        var along = Cumulative(route);
        float length = along[^1];
        // The built road can come out a little shorter than its nodes: check the places on it again.
        if (CoursePlaces.Check(course, length) is { } bad)
        {
            Log.Error($"{entry.File}: {bad.field}: {bad.problem}");
            BuildBroken(entry.File);
            return;
        }
        // Reverse runs start where the forward finish is, and finish where it starts.
        var (startAt, finishAt) = CoursePlaces.Of(course, length, variant.Reverse);

        Seasons.Lighting(course.GripIndex, variant.Night);

        // Ground and road.
        var terrainObj = new SceneObject("Terrain") { layer = Layers.NameToLayer("Terrain") };
        var terrain = terrainObj.AddComponent<Terrain>();
        // One terrain data per bake: a retry finds its meshes, picture and collision tiles ready.
        terrain.terrainData = baked.SharedTerrainData;
        terrain.streamCollider = true;
        terrain.colliderAround = baked.CentreLine;
        var road = new SceneObject("Road") { layer = Layers.NameToLayer("Road") };
        road.position = new Vec3(0, 0.02f, 0);
        road.AddComponent(new MeshRenderer { mesh = baked.Road, material = new Material(Color.White, RoadTexture()) });
        road.AddComponent(new MeshCollider { mesh = baked.Road, friction = 0.6f });

        Landscape.Dress(terrain, baked, route, along, course.road.pathWidth * terrain.terrainData.size.X / terrain.terrainData.heightmapResolution * 0.5f, course, variant);

        // HUD and controls first: the race components look them up by name when they are created.
        var hud = Hud(variant.Night);

        // The car, a few metres before the start line, facing along the road.
        var (carPos, carFwd) = PointAt(route, along, MathF.Max(2f, startAt - 10f));
        var car = CarTemplate.Build("car", variant.Night ? new Color(0.92f, 0.92f, 0.9f) : new Color(0.95f, 0.95f, 0.93f), new CarParts { headlights = variant.Night });
        car.position = carPos + new Vec3(0, 0.15f, 0);
        terrain.colliderStart = carPos;
        car.rotation = MathUtil.LookRotation(new Vec3(carFwd.X, 0, carFwd.Z));
        // The push of 20 gives 8 m/s² at this mass; the brake's drag then holds the car near 8 m/s.
        if (car.GetComponent<Body>() is { } carBody) carBody.mass = CarMass;
        var control = car.AddComponent(new carcontrol { menubutton = hud.Menu.gameObject, retrybutton = hud.Retry.gameObject, pausebutton = hud.Pause.gameObject });
        car.AddComponent<tyresmoke>();
        car.AddComponent<carsounds>();
        car.AddComponent<SoundListener>();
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
        foreach (var w in new[] { "FLWheel", "FRWheel", "RLWheel", "RRWheel" })
            if (car.SelfAndDescendants().FirstOrDefault(o => o.name == w) is { } wheel) wheel.AddComponent<Rotation_TIRES>();

        hud.Left.Bind(control.Stage1TurnLeft, control.NeutralSteering, Key.Left);
        hud.Right.Bind(control.Stage1TurnRight, control.NeutralSteering, Key.Right);
        hud.Brake.Bind(control.Stage1BrakesOn, control.Stage1BrakesOff, Key.Space, Key.Down);
        hud.Pause.Bind(control.pause, null, Key.Escape, Key.P);
        hud.Menu.Bind(control.menu, null, Key.M);
        hud.Retry.Bind(control.retry, null, Key.R);

        // Start and finish lines.
        Gate("timer", route, along, startAt, course.road.pathWidth, start: true).AddComponent<timer>();
        Gate("endtimer", route, along, finishAt, course.road.pathWidth, start: false).AddComponent<endtimer>();

        // Guards on the dangerous bends.
        var spacing = terrain.terrainData.size.X / terrain.terrainData.heightmapResolution;
        foreach (var ob in course.obstacles)
        {
            if ((uint)ob.node >= (uint)course.road.nodes.Count) { Log.Warn($"{course.name}: obstacle at node {ob.node} is off the road"); continue; }
            var cell = course.road.nodes[ob.node];
            var at = new Vec3(cell[0] * spacing, 0, cell[1] * spacing);
            Guards(route, along, at, ob, course.road.pathWidth * spacing * 0.5f);
        }

        // Camera and countdown.
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.position = car.position + new Vec3(0, 2, 0) - car.forward * 5;
        camObj.LookAt(car.position);
        var cam = camObj.AddComponent(new Camera { farClip = 1400f, fieldOfView = 68f, clearColor = RenderSettings.skyHorizon });
        cam.layerCullDistances[Layers.NameToLayer("Scenery")] = 450f;
        camObj.AddComponent(new CameraController { target = car });
        // Follows the car and, being the race camera, stops the spinner the menu started.
        new SceneObject("racecamera").AddComponent<cameracontrol>();
        new SceneObject("countdown").AddComponent<countdown>();
        new SceneObject("warmup").AddComponent<ShaderWarmup>();
        ChaseHud.Attach(options, course, variant, car, route, hud, camObj, parts => CarTemplate.Build("car", variant.Night ? new Color(0.92f, 0.92f, 0.9f) : new Color(0.95f, 0.95f, 0.93f), parts));

        if (options.Autopilot)
        {
            var pilot = new SceneObject("autopilot").AddComponent<Autopilot>();
            pilot.route = route;
            pilot.car = car;
            pilot.left = hud.Left; pilot.right = hud.Right; pilot.brake = hud.Brake;
        }
    }

    internal sealed record HudParts(ScreenImage Left, ScreenImage Right, ScreenImage Brake, ScreenImage Pause, ScreenImage Menu, ScreenImage Retry,
        ScreenImage Tofu, ScreenImage Water);

    internal static HudParts Hud(bool night, bool stage2 = false)
    {
        ScreenText Text(string name, Rect r, float size, TextAlign align, float anchor, Color color)
        {
            var t = new SceneObject(name).AddComponent(new ScreenText { rect = r, fontSize = size, align = align, anchorX = anchor, color = color });
            return t;
        }
        ScreenImage Image(string name, Texture tex, Rect r, float anchor, int order = 0) =>
            new SceneObject(name).AddComponent(new ScreenImage { texture = tex, rect = r, anchorX = anchor, order = order });

        var white = new Color(1f, 0.97f, 0.9f);
        Text("counter", new Rect(0, 250, 1280, 140), 120, TextAlign.Center, 0.5f, new Color(1f, 0.85f, 0.3f)).text = "";
        Text("guiTimer", new Rect(24, 16, 420, 50), 40, TextAlign.Left, 0f, white).gameObject.AddComponent<printstarttime>();
        var bestLine = Text("guiTimerBest", new Rect(24, 64, 420, 40), 30, TextAlign.Left, 0f, new Color(0.85f, 0.9f, 1f)).gameObject;
        if (stage2) bestLine.AddComponent<printbesttimestage2>();
        else
        {
            bestLine.AddComponent<printbesttime>();
            // The penalty line reads the stage-1 meter; stage 2 shows its cargo only as the picture.
            Text("penalty", new Rect(24, 104, 420, 36), 26, TextAlign.Left, 0f, new Color(1f, 0.75f, 0.6f)).gameObject.AddComponent<printpenaltytime>();
        }
        var clockWhole = Text("clock", new Rect(440, 14, 214, 64), 54, TextAlign.Right, 0.5f, white);
        var clockFraction = Text("clock hundredths", new Rect(656, 30, 120, 44), 36, TextAlign.Left, 0.5f, white);
        clockWhole.gameObject.AddComponent(new RaceClockDisplay { whole = clockWhole, hundredths = clockFraction });

        var tofu = Image("health", HudArt.Tofu(0), new Rect(1280 - 24 - 150, 130, 150, 150), 1f);
        var water = Image("water", HudArt.WaterCup(0), new Rect(1280 - 24 - 150, 290, 150, 150), 1f);
        Image("waterspill", HudArt.SpillNotice, new Rect(384, 180, 512, 128), 0.5f, 5);

        var left = Image("left", HudArt.ArrowLeft, new Rect(24, 560, 140, 140), 0f);
        var right = Image("right", HudArt.ArrowRight, new Rect(184, 560, 140, 140), 0f);
        // Stage 2 drives with forward and back controls and names its menu and retry controls with capitals.
        var brake = stage2
            ? Image("back", HudArt.ArrowDown, new Rect(1280 - 24 - 140, 560, 140, 140), 1f)
            : Image("brake", HudArt.Brake, new Rect(1280 - 24 - 150, 550, 150, 150), 1f);
        if (stage2) Image("forward", HudArt.ArrowUp, new Rect(1280 - 24 - 140 - 160, 560, 140, 140), 1f);
        var pause = Image("pause", HudArt.Pause, new Rect(1280 - 24 - 96, 16, 96, 96), 1f);
        var menu = Image(stage2 ? "Menu" : "menu", HudArt.MenuButton, new Rect(640 - 270, 420, 256, 96), 0.5f, 6);
        var retry = Image(stage2 ? "Retry" : "retry", HudArt.RetryButton, new Rect(640 + 14, 420, 256, 96), 0.5f, 6);
        return new HudParts(left, right, brake, pause, menu, retry, tofu, water);
    }

    internal static Texture RoadTexture() => Textures.RoadMarked;

    /// <summary>A start or finish gantry across the road, with its trigger zone.</summary>
    internal static SceneObject Gate(string name, Vec3[] route, float[] along, float at, int widthCells, bool start)
    {
        var (p, fwd) = PointAt(route, along, at);
        var gate = new SceneObject(name + " line");
        gate.position = p;
        gate.rotation = MathUtil.LookRotation(new Vec3(fwd.X, 0, fwd.Z));
        float half = widthCells * 1.2f + 3f;
        var zone = new SceneObject(name, gate) { layer = Layers.NameToLayer("Zone") };
        zone.localPosition = new Vec3(0, 2f, 0);
        zone.AddComponent(new BoxCollider { isTrigger = true, size = new Vec3(half * 2, 5f, 3f) });
        var postMat = new Material(new Color(0.85f, 0.85f, 0.88f));
        foreach (float side in new[] { -half, half })
        {
            var post = new SceneObject("post", gate);
            post.localPosition = new Vec3(side, 2.5f, 0);
            post.AddComponent(new MeshRenderer { mesh = Primitives.Box(new Vec3(0.4f, 5f, 0.4f)), material = postMat });
        }
        var banner = new SceneObject("banner", gate);
        banner.localPosition = new Vec3(0, 5.2f, 0);
        var tex = start ? Textures.Checker(new Color(0.1f, 0.55f, 0.2f), Color.White, 8, 64) : Textures.Checker(Color.Black, Color.White, 8, 64);
        banner.AddComponent(new MeshRenderer { mesh = Primitives.Box(new Vec3(half * 2 + 0.4f, 1f, 0.2f)), material = new Material(Color.White, tex) { tiling = new Vec2(6, 1) } });
        var line = new SceneObject("line", gate);
        line.localPosition = new Vec3(0, 0.06f, 0);
        line.AddComponent(new MeshRenderer { mesh = Primitives.Box(new Vec3(half * 2, 0.02f, 1f)), material = new Material(Color.White, tex) { tiling = new Vec2(8, 1) } });
        return zone;
    }

    /// <summary>Guard rails named "sprinter" along the road near a node, on the side the obstacle names.</summary>
    internal static void Guards(Vec3[] route, float[] along, Vec3 near, CourseObstacle ob, float halfWidth, Action<SceneObject>? fit = null)
    {
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < route.Length; i++)
        {
            float d = (route[i].X - near.X) * (route[i].X - near.X) + (route[i].Z - near.Z) * (route[i].Z - near.Z);
            if (d < bd) { bd = d; best = i; }
        }
        float centre = along[best];
        // The bend's direction decides which side is outside.
        var (_, f0) = PointAt(route, along, centre - 15f);
        var (_, f1) = PointAt(route, along, centre + 15f);
        float turn = f0.Z * f1.X - f0.X * f1.Z; // > 0: the road turns right
        float side = ob.side switch
        {
            "left" => -1, "right" => 1, "inner" => turn > 0 ? 1 : -1, _ => turn > 0 ? -1 : 1,
        };
        var mat = new Material(Color.White, GuardTexture());
        const float seg = 3f;
        for (float s = centre - ob.length / 2; s < centre + ob.length / 2; s += seg)
        {
            var (a, _) = PointAt(route, along, s);
            var (b, _) = PointAt(route, along, s + seg);
            var dir = new Vec3(b.X - a.X, 0, b.Z - a.Z);
            if (dir.LengthSquared() < 1e-4f) continue;
            dir = Vec3.Normalize(dir);
            var rightV = new Vec3(dir.Z, 0, -dir.X);
            var mid = (a + b) * 0.5f + rightV * side * (halfWidth + GuardVerge);
            var o = new SceneObject("sprinter") { layer = Layers.NameToLayer("Scenery") };
            o.position = mid + new Vec3(0, 0.45f, 0);
            o.rotation = MathUtil.LookRotation(dir);
            float len = Vec3.Distance(a, b) + 0.1f;
            o.AddComponent(new MeshRenderer { mesh = Primitives.Box(new Vec3(0.25f, 0.9f, len)), material = mat });
            o.AddComponent(new BoxCollider { size = new Vec3(0.3f, 1.2f, len), friction = 0.2f });
            fit?.Invoke(o);
        }
    }

    static Texture? _guard;
    static Texture GuardTexture() => _guard ??= MakeGuard();

    static Texture MakeGuard()
    {
        var t = new Texture(64, 16, "guard");
        t.Fill((x, y) => y < 3 || y > 12 ? new Color(0.75f, 0.75f, 0.78f) : ((x / 8) % 2 == 0 ? new Color(0.85f, 0.1f, 0.1f) : Color.White));
        return t;
    }

    internal static float[] Cumulative(Vec3[] route)
    {
        var a = new float[route.Length];
        for (int i = 1; i < route.Length; i++) a[i] = a[i - 1] + Vec3.Distance(route[i - 1], route[i]);
        return a;
    }

    /// <summary>The point and direction of the route at a distance along it (clamped to its ends).</summary>
    internal static (Vec3 Point, Vec3 Forward) PointAt(Vec3[] route, float[] along, float s)
    {
        s = Math.Clamp(s, 0, along[^1]);
        int i = Array.BinarySearch(along, s);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, route.Length - 1);
        float segLen = along[i] - along[i - 1];
        float t = segLen > 0 ? (s - along[i - 1]) / segLen : 0;
        var p = Vec3.Lerp(route[i - 1], route[i], t);
        var f = route[i] - route[i - 1];
        return (p, f.LengthSquared() > 0 ? Vec3.Normalize(f) : MathUtil.Forward);
    }

    internal static void BuildBroken(string file)
    {
        Log.Error($"course {file} cannot be loaded; showing an empty scene");
        new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        new SceneObject("message").AddComponent(new ScreenText { text = "This course could not be loaded.", rect = new Rect(0, 320, 1280, 80), fontSize = 48, align = TextAlign.Center });
    }
}
