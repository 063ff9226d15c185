using Downhill.Content.Art;
using Downhill.Content.Courses;
using Downhill.Frontend;
using Downhill.Race;

namespace Downhill.Content.Scenes;

/// <summary>
/// What the parts of one course scene share: the bake, the road as this variant drives it, the start and
/// finish on it, and the ground they stand on.
/// </summary>
public sealed class CourseSite
{
    public required BakedCourse Baked { get; init; }
    public required CourseVariant Variant { get; init; }
    public required GameOptions Options { get; init; }
    /// <summary>The road in the direction this variant drives it.</summary>
    public required CourseRoute Route { get; init; }
    public required float StartAt { get; init; }
    public required float FinishAt { get; init; }
    /// <summary>Metres between height samples, and half the road's width in metres.</summary>
    public required float Spacing { get; init; }
    public required float HalfWidth { get; init; }
    public Terrain Terrain { get; internal set; } = null!;

    public CourseFile Course => Baked.Course;
    public int Grip => Course.GripIndex;
    public bool Night => Variant.Night;

    /// <summary>Where the cars wait: a few metres before the start line, facing down the road.</summary>
    public (Vec3 Point, Vec3 Forward) Grid => Route.PointAt(MathF.Max(2f, StartAt - 10f));

    /// <summary>The heading of the road at the grid, level.</summary>
    public Quat GridHeading
    {
        get
        {
            var (_, f) = Grid;
            return MathUtil.LookRotation(new Vec3(f.X, 0, f.Z));
        }
    }
}

/// <summary>
/// The course scenes: every course of the catalogue in all eight variants, each built by one builder. The
/// builder lays the land, the road, the gates, the guards and the camera; the course's stage adds its car,
/// meters, countdown and finish, and the players part adds the HUD (one player) or the lobby and its
/// spawners (two players).
/// </summary>
public static class CourseScenes
{
    /// <summary>Guards stand this far outside the road's edge: a verge the car can run onto before it hits them.</summary>
    public const float GuardVerge = 1.5f;

    /// <summary>The builder's stage part per course stage.</summary>
    static readonly Dictionary<int, CourseStage> Stages = new() { [1] = CourseStage.One, [2] = CourseStage.Two };

    /// <summary>Adds every course of the catalogue with its eight variants to the scene list.</summary>
    public static void Register(SceneList list, GameOptions options)
    {
        var catalogue = options.Catalogue;
        foreach (var entry in catalogue.Courses) Register(list, options, entry);
    }

    /// <summary>Adds one course's eight variants (a course saved while the game runs too); false when it is left out.</summary>
    public static bool Register(SceneList list, GameOptions options, CatalogueCourse course)
    {
        var catalogue = options.Catalogue;
        if (!Stages.TryGetValue(course.Stage, out var stage))
        {
            Log.Error($"{course.File}: stage: no course scenes are made for stage {course.Stage}; this course is left out");
            return false;
        }
        var variants = CourseVariant.All(course.Name).ToArray();
        if (variants.Select(v => v.Format()).FirstOrDefault(n => list.Find(n) != null) is { } taken)
        {
            Log.Error($"{course.File}: name: the scene '{taken}' already exists; this course is left out");
            return false;
        }
        string name = course.Name;
        // The catalogue's entry as it stands at the load: a course saved again after this is read afresh.
        CatalogueCourse Now() => catalogue.Find(name) ?? course;
        foreach (var v in variants)
        {
            var variant = v;
            // The bake (if any is needed) and the HUD pictures are made before the scene build, not inside it.
            list.Add(variant.Format(), scene =>
            {
                var now = Now();
                if (Stages.TryGetValue(now.Stage, out var st)) Build(catalogue, now, variant, st, options);
                else BuildBroken(now.File);
            }, () =>
            {
                Art.HudArt.WarmRace();
                catalogue.Baked(Now());
            }).Background = BakeInBackground(catalogue, name, Now);
        }
        return true;
    }

    /// <summary>A course's first bake, run by a windowed game on a worker while the menu and its spinner go on.</summary>
    internal static BackgroundPreparation BakeInBackground(CourseCatalogue catalogue, string name, Func<CatalogueCourse> course) =>
        new($"baking {name}", () => !catalogue.IsReady(course()),
            token => catalogue.Baked(course(), (_, _) => token.ThrowIfCancellationRequested()));

    /// <summary>The variant a scene name stands for, when it is one of the catalogue's course scenes.</summary>
    public static CourseVariant? Find(CourseCatalogue catalogue, string name) =>
        CourseVariant.Parse(name, c => catalogue.Find(c) != null);

    static void Build(CourseCatalogue catalogue, CatalogueCourse entry, CourseVariant variant, CourseStage stage, GameOptions options) =>
        Build(entry.File, catalogue.Baked(entry), variant, stage, options);

    /// <summary>A course scene of a bake that is not in the catalogue (the editor's drive of the course in hand); false when it cannot be raced.</summary>
    public static bool BuildOf(string file, BakedCourse baked, CourseVariant variant, GameOptions options)
    {
        if (!Stages.TryGetValue(baked.Course.stage, out var stage)) { BuildBroken(file); return false; }
        return Build(file, baked, variant, stage, options);
    }

    static bool Build(string file, BakedCourse? baked, CourseVariant variant, CourseStage stage, GameOptions options)
    {
        var site = baked == null ? null : Site(file, baked, variant, options);
        if (site == null) { BuildBroken(file); return false; }

        Seasons.Lighting(site.Grip, variant.Night);
        var trunks = Ground(site);
        CoursePlayers players = variant.Multiplayer ? CoursePlayers.Two : CoursePlayers.One;
        // The screen first: the race components look its elements up by name when they are created. The race
        // session next, before every part that reports to it.
        var screen = players.Screen(site, stage);
        new SceneObject("race session").AddComponent(new RaceSession { rules = StageRules.For(site.Course.stage), twoPlayer = variant.Multiplayer });
        var view = players.Cars(site, stage, screen);

        Gate("timer", site, site.StartAt, start: true).AddComponent<timer>();
        stage.Finish(Gate("endtimer", site, site.FinishAt, start: false), variant.Multiplayer);
        stage.Meters(variant.Multiplayer);
        var rails = stage.Rails(variant.Multiplayer);
        // A knock on a tree counts as one on a guard rail.
        if (rails != null) foreach (var t in trunks) rails(t);
        foreach (var ob in site.Course.obstacles)
        {
            if ((uint)ob.node >= (uint)site.Course.road.nodes.Count) { Log.Warn($"{site.Course.name}: obstacle at node {ob.node} is off the road"); continue; }
            var cell = site.Course.road.nodes[ob.node];
            Guards(site.Route, new Vec3(cell[0] * site.Spacing, 0, cell[1] * site.Spacing), ob, site.HalfWidth, rails);
        }

        var camera = Camera(view);
        new SceneObject("warmup").AddComponent<ShaderWarmup>();
        var pause = players.Race(site, stage, screen, view, camera);
        // Pause, menu and retry answer the same keys in every course scene; a gamepad's back and start are Escape.
        pause.Pause.Bind(InputBindings.Pause, pause.OnPause);
        pause.Menu.Bind(InputBindings.Menu, pause.OnMenu);
        pause.Retry.Bind(InputBindings.Retry, pause.OnRetry);
        return true;
    }

    /// <summary>The road as the variant drives it, with its start and finish checked; null (logged) when the course cannot be raced.</summary>
    static CourseSite? Site(string file, BakedCourse baked, CourseVariant variant, GameOptions options)
    {
        var course = baked.Course;
        var forward = new CourseRoute(baked.CentreLine);
        // The built road can come out a little shorter than its nodes: check the places on it again.
        if (CoursePlaces.Check(course, forward.Length) is { } bad)
        {
            Log.Error($"{file}: {bad.field}: {bad.problem}");
            return null;
        }
        // Reverse runs start where the forward finish is, and finish where it starts.
        var (startAt, finishAt) = CoursePlaces.Of(course, forward.Length, variant.Reverse);
        float spacing = baked.Size.X / baked.Resolution;
        return new CourseSite
        {
            Baked = baked, Variant = variant, Options = options,
            Route = variant.Reverse ? forward.Reversed() : forward,
            StartAt = startAt, FinishAt = finishAt,
            Spacing = spacing, HalfWidth = course.road.pathWidth * spacing * 0.5f,
        };
    }

    /// <summary>The land, the road on it and the land's dressing; returns the trees' trunks. The ground's data is the bake's own, only read.</summary>
    static List<SceneObject> Ground(CourseSite site)
    {
        var baked = site.Baked;
        var terrainObj = new SceneObject("Terrain") { layer = Layers.NameToLayer("Terrain") };
        var terrain = terrainObj.AddComponent<Terrain>();
        // One terrain data per bake: a retry finds its meshes, picture and collision tiles ready.
        terrain.terrainData = baked.SharedTerrainData;
        terrain.streamCollider = true;
        terrain.colliderAround = baked.CentreLine;
        terrain.colliderStart = site.Grid.Point;
        site.Terrain = terrain;
        var road = new SceneObject("Road") { layer = Layers.NameToLayer("Road") };
        road.position = new Vec3(0, 0.02f, 0);
        var drawn = road.AddComponent(new MeshRenderer { mesh = baked.Road, material = new Material(Color.White, Textures.RoadMarked) });
        // The land under the road is hidden: there it only has to stay below it.
        terrain.coveredBy = drawn;
        road.AddComponent(new MeshCollider { mesh = baked.Road, friction = 0.6f });
        return Landscape.Dress(terrain, baked, site.HalfWidth, site.Night);
    }

    /// <summary>Where the race camera starts and what it follows; with the one-player car, or the two-player follow rig.</summary>
    internal sealed record CameraView(Vec3 Eye, Vec3 LookAt, SceneObject Target, StageCar? Car = null, cameracontrolmultiplayer? Rig = null);

    static SceneObject Camera(CameraView view)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.position = view.Eye;
        camObj.LookAt(view.LookAt);
        var cam = camObj.AddComponent(new Camera { farClip = 1400f, fieldOfView = 68f, clearColor = RenderSettings.skyHorizon });
        cam.layerCullDistances[Layers.NameToLayer("Scenery")] = 450f;
        camObj.AddComponent(new CameraController { target = view.Target });
        RaceViewSettings.Add(camObj);
        return camObj;
    }

    /// <summary>A start or finish gantry across the road, with its trigger zone.</summary>
    static SceneObject Gate(string name, CourseSite site, float at, bool start)
    {
        var (p, fwd) = site.Route.PointAt(at);
        var gate = new SceneObject(name + " line");
        gate.position = p;
        gate.rotation = MathUtil.LookRotation(new Vec3(fwd.X, 0, fwd.Z));
        float half = site.Course.road.pathWidth * 1.2f + 3f;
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

    /// <summary>Guard rails named "sprinter" along the road near a point, on the side the obstacle names; <paramref name="fit"/> adds a stage's meters.</summary>
    static void Guards(CourseRoute route, Vec3 near, CourseObstacle ob, float halfWidth, Action<SceneObject>? fit)
    {
        float centre = route.Along[route.Nearest(near)];
        // The bend's direction decides which side is outside.
        var (_, f0) = route.PointAt(centre - 15f);
        var (_, f1) = route.PointAt(centre + 15f);
        float turn = f0.Z * f1.X - f0.X * f1.Z; // > 0: the road turns right
        float side = ob.side switch
        {
            "left" => -1, "right" => 1, "inner" => turn > 0 ? 1 : -1, _ => turn > 0 ? -1 : 1,
        };
        var mat = new Material(Color.White, GuardTexture());
        const float seg = 3f;
        for (float s = centre - ob.length / 2; s < centre + ob.length / 2; s += seg)
        {
            var (a, _) = route.PointAt(s);
            var (b, _) = route.PointAt(s + seg);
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
    internal static Texture GuardTexture() => _guard ??= MakeGuard();

    static Texture MakeGuard()
    {
        var t = new Texture(64, 16, "guard");
        t.Fill((x, y) => y < 3 || y > 12 ? new Color(0.75f, 0.75f, 0.78f) : ((x / 8) % 2 == 0 ? new Color(0.85f, 0.1f, 0.1f) : Color.White));
        return t;
    }

    internal static void BuildBroken(string file)
    {
        Log.Error($"course {file} cannot be loaded; showing an empty scene");
        new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        new SceneObject("message").AddComponent(new ScreenText { text = "This course could not be loaded.", rect = new Rect(0, 320, 1280, 80), fontSize = 48, align = TextAlign.Center });
        // The menu's spinner goes: this scene is as far as the launch gets.
        Busy.Stop();
    }
}
