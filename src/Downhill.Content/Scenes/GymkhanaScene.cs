using Downhill.Content.Art;
using Downhill.Content.Cars;
using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Content.Scenes;

/// <summary>
/// "gymkhana": the practice ground, two lots side by side. On the left a tarmac slope for the stage-1 car: it
/// starts on a level deck at the top, runs down the slope through a slalom and gates between guard rails, and
/// out onto a flat run-off with a ring of cones and a wall at its end. On the right a flat lot for the hover
/// car, with its own slalom, ring and gates. "gymkhana" puts the stage-1 car on its slope,
/// "gymkhanahover" the hover car on its lot; C changes over. No clock: R starts again at once, and pause
/// offers menu and retry.
/// </summary>
public static class GymkhanaScene
{
    /// <summary>The scene with the hover car on its lot; the menu's button opens the stage-1 car's.</summary>
    public const string HoverName = Frontend.gymkhana.HoverSceneName;

    // The stage-1 lot: a deck, the slope down from it and the run-off, all along +z.
    public const float SlopeX = -45f, SlopeWidth = 36f;
    public const float DeckFrom = -130f, SlopeTop = -105f, SlopeBottom = 15f, RunOffEnd = 100f;
    /// <summary>Height of the deck over the land: a fall of one in ten down the slope.</summary>
    public const float DeckHeight = 12f;
    // The hover car's lot.
    public const float HoverX = 45f, HoverWidth = 70f;

    public static void Build(Scene scene) => Build(hover: false);
    public static void BuildHover(Scene scene) => Build(hover: true);

    static void Build(bool hover)
    {
        RenderSettings.Reset();
        RenderSettings.ambient = new Color(0.44f, 0.46f, 0.52f);
        RenderSettings.fogDensity = 0.002f;
        var sun = new SceneObject("Sun");
        sun.rotation = MathUtil.Euler(45, 30, 0);
        sun.AddComponent(new Light { kind = LightKind.Directional, color = new Color(1f, 0.95f, 0.86f), intensity = 0.9f });

        var grass = new SceneObject("grass");
        grass.position = new Vec3(0, -0.03f, 0);
        grass.AddComponent(new MeshRenderer { mesh = Primitives.Plane(600, 80), material = new Material(Color.White, Textures.Grass) });
        grass.AddComponent(new BoxCollider { center = new Vec3(0, -0.5f, 0), size = new Vec3(600, 1, 600), friction = 0.6f });

        SlopeLot();
        HoverLot();

        var hud = Hud(hover);
        SceneObject car, chase;
        if (hover)
        {
            car = HoverCarTemplate.Build("car", new Color(0.9f, 0.22f, 0.16f), HoverShape.Dart);
            car.position = new Vec3(HoverX, 1.1f, DeckFrom + 30);
            CarKit.Assemble(car, new CarOrder(Stage2: true, TwoPlayer: false, Grip: (int)HoverCarControl.GripType.Summer), hud.Drive);
            var buttons = new SceneObject("pausebuttons").AddComponent(new pausebuttonsstage2
            {
                pausebutton = hud.Pause.gameObject, menubutton = hud.Menu.gameObject, retrybutton = hud.Retry.gameObject,
            });
            hud.Pause.Bind(InputBindings.Pause, buttons.pause);
            hud.Menu.Bind(InputBindings.Menu, buttons.menu);
            hud.Retry.Bind(InputBindings.Retry, buttons.retry);
            // No meter here hides them, as the courses' do: they wait for the pause.
            hud.Menu.gameObject.SetActive(false);
            hud.Retry.gameObject.SetActive(false);
            chase = car.FindChild(HoverCarTemplate.CameraMountName) ?? car;
            new SceneObject("countdown").AddComponent<countdownstage2>();
        }
        else
        {
            car = CarTemplate.Build("car", new Color(0.95f, 0.95f, 0.93f));
            car.position = new Vec3(SlopeX, DeckHeight + 0.15f, DeckFrom + 12);
            var control = (carcontrol)CarKit.Assemble(car, new CarOrder(Stage2: false, TwoPlayer: false, Pause: hud.Pause, Menu: hud.Menu, Retry: hud.Retry),
                hud.Drive);
            hud.Pause.Bind(InputBindings.Pause, control.pause);
            hud.Menu.Bind(InputBindings.Menu, control.menu);
            hud.Retry.Bind(InputBindings.Retry, control.retry);
            chase = car;
            new SceneObject("countdown").AddComponent<countdown>();
        }
        // R (or what retry is bound to) starts again at once, paused or not; C changes car and lot.
        new SceneObject("practice").AddComponent(new PracticeLot { retrybutton = hud.Retry.gameObject });
        hud.Switch.Bind(() => Host.Scenes.Load(hover ? Frontend.gymkhana.SceneName : HoverName), null, Key.C);

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.position = car.position + new Vec3(0, 2, -5);
        camObj.LookAt(car.position);
        camObj.AddComponent(new Camera { farClip = 900f, fieldOfView = 68f, clearColor = RenderSettings.skyHorizon });
        camObj.AddComponent(new CameraController { target = chase });
        RaceViewSettings.Add(camObj);
        new SceneObject("racecamera").AddComponent<cameracontrol>();
    }

    // ---- the stage-1 slope -------------------------------------------------------------------------------------

    /// <summary>Height of the slope's tarmac at <paramref name="z"/>: the deck's height at its top, the land's at its foot.</summary>
    public static float SlopeHeight(float z) =>
        z <= SlopeTop ? DeckHeight : z >= SlopeBottom ? 0 : DeckHeight * (SlopeBottom - z) / (SlopeBottom - SlopeTop);

    static readonly Vec3 DownSlope = Vec3.Normalize(new Vec3(0, -DeckHeight, SlopeBottom - SlopeTop));
    static Quat SlopeTilt => MathUtil.LookRotation(DownSlope);
    static float SlopeLength => new Vec2(DeckHeight, SlopeBottom - SlopeTop).Length();

    static void SlopeLot()
    {
        var tarmac = new Material(Color.White, Textures.Asphalt) { tiling = new Vec2(SlopeWidth / 8, 4) };
        var concrete = new Color(0.62f, 0.61f, 0.58f);
        // The deck: a level block the car starts on.
        float deckLength = SlopeTop - DeckFrom;
        Slab("deck", new Vec3(SlopeX, DeckHeight / 2, (DeckFrom + SlopeTop) / 2), Quat.Identity, new Vec3(SlopeWidth, DeckHeight, deckLength), tarmac);
        // The slope: a tilted slab whose top runs from the deck's edge to the land.
        var normal = Vec3.Transform(MathUtil.Up, SlopeTilt);
        var mid = new Vec3(SlopeX, DeckHeight / 2, (SlopeTop + SlopeBottom) / 2) - normal * 0.5f;
        Slab("slope", mid, SlopeTilt, new Vec3(SlopeWidth, 1, SlopeLength + 0.6f), tarmac);
        // Its sides down to the land, so the slope reads as built ground rather than a floating board.
        var sides = new LowPolyBuilder();
        foreach (float sx in new[] { -1f, 1f })
        {
            float x = SlopeX + sx * SlopeWidth / 2;
            sides.Face(concrete, new Vec3(SlopeX, 1, (SlopeTop + SlopeBottom) / 2),
                new Vec3(x, 0, SlopeTop), new Vec3(x, DeckHeight, SlopeTop), new Vec3(x, 0, SlopeBottom));
        }
        var sideObj = new SceneObject("slope sides");
        sideObj.AddComponent(new MeshRenderer { mesh = sides.Build("slope sides"), material = new Material(Color.White) { doubleSided = true } });
        // The run-off on the level, to a wall at its end.
        Slab("run-off", new Vec3(SlopeX, -0.08f, (SlopeBottom + RunOffEnd) / 2), Quat.Identity, new Vec3(SlopeWidth, 0.2f, RunOffEnd - SlopeBottom),
            new Material(Color.White, Textures.Asphalt) { tiling = new Vec2(SlopeWidth / 8, 10) });

        // Rails down both sides, along the deck's back and across the run-off's end.
        float half = SlopeWidth / 2 + 0.2f;
        foreach (float sx in new[] { -1f, 1f })
        {
            float x = SlopeX + sx * half;
            Rail(new Vec3(x, DeckHeight + 0.5f, (DeckFrom + SlopeTop) / 2), Quat.Identity, deckLength);
            Rail(new Vec3(x, DeckHeight / 2, (SlopeTop + SlopeBottom) / 2) + normal * 0.5f, SlopeTilt, SlopeLength);
            Rail(new Vec3(x, 0.5f, (SlopeBottom + RunOffEnd) / 2), Quat.Identity, RunOffEnd - SlopeBottom);
        }
        Rail(new Vec3(SlopeX, DeckHeight + 0.5f, DeckFrom), MathUtil.LookRotation(MathUtil.Right), SlopeWidth);
        Slab("end wall", new Vec3(SlopeX, 0.75f, RunOffEnd + 0.5f), Quat.Identity, new Vec3(SlopeWidth + 1, 1.5f, 1f), new Material(new Color(0.8f, 0.8f, 0.82f)));

        // A slalom down the middle of the slope, gates to pass between, then a ring on the run-off.
        for (float z = SlopeTop + 14; z < SlopeBottom - 6; z += 14) SlopeCone(SlopeX, z);
        foreach (float z in new[] { SlopeTop + 21f, SlopeTop + 63f, SlopeTop + 105f })
        {
            SlopeCone(SlopeX - 9, z); SlopeCone(SlopeX - 5, z);
            SlopeCone(SlopeX + 5, z + 21); SlopeCone(SlopeX + 9, z + 21);
        }
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau;
            Cone(new Vec3(SlopeX + MathF.Cos(a) * 9, 0.4f, 60 + MathF.Sin(a) * 9), Quat.Identity);
        }
        // Lines: the start box on the deck and the foot of the slope.
        var yellow = new Material(new Color(0.95f, 0.78f, 0.2f));
        Marking(new Vec3(SlopeX - 3, DeckHeight + 0.012f, DeckFrom + 12), 0.3f, 8, yellow);
        Marking(new Vec3(SlopeX + 3, DeckHeight + 0.012f, DeckFrom + 12), 0.3f, 8, yellow);
        Marking(new Vec3(SlopeX, DeckHeight + 0.012f, DeckFrom + 16), 6.3f, 0.3f, yellow);
        Marking(new Vec3(SlopeX, 0.03f, SlopeBottom + 2), SlopeWidth - 2, 0.4f, new Material(new Color(0.92f, 0.92f, 0.88f)));
    }

    /// <summary>A cone standing on the slope, leaning with it.</summary>
    static void SlopeCone(float x, float z) =>
        Cone(new Vec3(x, SlopeHeight(z), z) + Vec3.Transform(new Vec3(0, 0.4f, 0), SlopeTilt), SlopeTilt);

    // ---- the hover car's lot -----------------------------------------------------------------------------------

    static void HoverLot()
    {
        float from = DeckFrom + 10, to = RunOffEnd, length = to - from, midZ = (from + to) / 2;
        Slab("hover lot", new Vec3(HoverX, -0.08f, midZ), Quat.Identity, new Vec3(HoverWidth, 0.2f, length),
            new Material(Color.White, Textures.Asphalt) { tiling = new Vec2(HoverWidth / 8, length / 8) });
        var paint = new Material(new Color(0.92f, 0.92f, 0.88f));
        Marking(new Vec3(HoverX - HoverWidth / 2 + 1, 0.03f, midZ), 0.4f, length - 2, paint);
        Marking(new Vec3(HoverX + HoverWidth / 2 - 1, 0.03f, midZ), 0.4f, length - 2, paint);
        // Low walls all round.
        var wall = new Material(new Color(0.8f, 0.8f, 0.82f));
        foreach (var (pos, size) in new[]
        {
            (new Vec3(HoverX, 0.5f, from - 0.3f), new Vec3(HoverWidth, 1, 0.6f)), (new Vec3(HoverX, 0.5f, to + 0.3f), new Vec3(HoverWidth, 1, 0.6f)),
            (new Vec3(HoverX - HoverWidth / 2 - 0.3f, 0.5f, midZ), new Vec3(0.6f, 1, length)), (new Vec3(HoverX + HoverWidth / 2 + 0.3f, 0.5f, midZ), new Vec3(0.6f, 1, length)),
        })
            Slab("barrier", pos, Quat.Identity, size, wall);
        // A slalom up the middle, a ring to circle and a box of gates.
        for (int i = 0; i < 9; i++) Cone(new Vec3(HoverX, 0.4f, from + 40 + i * 10), Quat.Identity);
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.Tau;
            Cone(new Vec3(HoverX + 18 + MathF.Cos(a) * 11, 0.4f, 55 + MathF.Sin(a) * 11), Quat.Identity);
        }
        for (int i = 0; i < 6; i++) { Cone(new Vec3(HoverX - 25 + i * 5, 0.4f, 40), Quat.Identity); Cone(new Vec3(HoverX - 25 + i * 5, 0.4f, 48), Quat.Identity); }
    }

    // ---- pieces ------------------------------------------------------------------------------------------------

    static Mesh? _coneMesh;
    static Material? _conePaint;

    /// <summary>A cone: a light body the car can knock over.</summary>
    static void Cone(Vec3 at, Quat lean)
    {
        var c = new SceneObject("cone") { position = at, rotation = lean };
        c.AddComponent(new MeshRenderer { mesh = _coneMesh ??= Primitives.Cylinder(0.25f, 0.8f, 10), material = _conePaint ??= new Material(new Color(1f, 0.45f, 0.1f)) });
        c.AddComponent(new BoxCollider { size = new Vec3(0.5f, 0.8f, 0.5f), friction = 0.5f });
        c.AddComponent(new Body { mass = 0.05f });
    }

    /// <summary>A guard rail of <paramref name="length"/> metres along its own z axis.</summary>
    static void Rail(Vec3 at, Quat rotation, float length)
    {
        var o = new SceneObject("rail") { position = at, rotation = rotation, layer = Math.Max(0, Layers.NameToLayer("Scenery")) };
        o.AddComponent(new MeshRenderer
        {
            mesh = Primitives.Box(new Vec3(0.25f, 0.9f, length)),
            // The paint repeats every 3 m, as on the courses' rails.
            material = new Material(Color.White, CourseScenes.GuardTexture()) { tiling = new Vec2(length / 3f, 1) },
        });
        o.AddComponent(new BoxCollider { size = new Vec3(0.3f, 1.2f, length), friction = 0.2f });
    }

    static void Slab(string name, Vec3 at, Quat rotation, Vec3 size, Material material)
    {
        var o = new SceneObject(name) { position = at, rotation = rotation, layer = Math.Max(0, Layers.NameToLayer("Road")) };
        o.AddComponent(new MeshRenderer { mesh = Primitives.Box(size), material = material });
        o.AddComponent(new BoxCollider { size = size, friction = 0.6f });
    }

    static void Marking(Vec3 at, float width, float length, Material m)
    {
        var o = new SceneObject("marking") { position = at };
        o.AddComponent(new MeshRenderer { mesh = Primitives.Box(new Vec3(width, 0.01f, length)), material = m });
    }

    sealed record HudParts(DriveControls Drive, ScreenImage Pause, ScreenImage Menu, ScreenImage Retry, ScreenImage Switch);

    static HudParts Hud(bool hover)
    {
        ScreenImage Image(string name, Texture tex, Rect r, float anchor, int order = 0) =>
            new SceneObject(name).AddComponent(new ScreenImage { texture = tex, rect = r, anchorX = anchor, order = order });
        var light = new Color(1f, 0.97f, 0.9f);
        new SceneObject("counter").AddComponent(new ScreenText { rect = new Rect(0, 250, 1280, 140), fontSize = 120, align = TextAlign.Center, color = new Color(1f, 0.85f, 0.3f) });
        new SceneObject("lotname").AddComponent(new ScreenText { text = hover ? "gymkhana: hover car" : "gymkhana", rect = new Rect(24, 16, 520, 50), fontSize = 40, anchorX = 0, color = light });
        new SceneObject("lothelp").AddComponent(new ScreenText
        {
            text = "R starts again", rect = new Rect(24, 64, 520, 30), fontSize = 24, anchorX = 0, color = new Color(0.85f, 0.9f, 1f),
        });
        var drive = CourseScreens.Drive(hover);
        var pause = Image("pause", HudArt.Pause, new Rect(1280 - 24 - 96, 16, 96, 96), 1f);
        var menu = Image("menu", HudArt.MenuButton, new Rect(640 - 270, 420, 256, 96), 0.5f, 6);
        var retry = Image("retry", HudArt.RetryButton, new Rect(640 + 14, 420, 256, 96), 0.5f, 6);
        // The other car and lot, under the lot's name.
        var switchRect = new Rect(24, 102, 300, 56);
        var change = Image("switchcar", Textures.Panel(new Color(0.1f, 0.16f, 0.26f, 0.85f), new Color(0.85f, 0.9f, 1f), 300, 56, 14), switchRect, 0f, 2);
        new SceneObject("switchcar caption", change.gameObject).AddComponent(new ScreenText
        {
            text = hover ? "C: stage-1 car" : "C: hover car", rect = new Rect(switchRect.X, switchRect.Y + 14, switchRect.Width, 28), fontSize = 26,
            align = TextAlign.Center, anchorX = 0f, color = light, order = 3,
        });
        PauseLayer.Add(pause, menu, retry);
        return new HudParts(drive, pause, menu, retry, change);
    }
}
