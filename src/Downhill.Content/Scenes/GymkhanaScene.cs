using Downhill.Content.Art;
using Downhill.Content.Cars;
using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Content.Scenes;

/// <summary>
/// "gymkhana": an open tarmac lot ringed by grass, with lines of cones to weave through and a ring to
/// circle, for free driving with the stage-1 car. No clock; pause offers menu and retry.
/// </summary>
public static class GymkhanaScene
{
    public const float LotSize = 140f;

    public static void Build(Scene scene)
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
        var lot = new SceneObject("lot") { layer = Math.Max(0, Layers.NameToLayer("Road")) };
        lot.AddComponent(new MeshRenderer { mesh = Primitives.Plane(LotSize, 14), material = new Material(Color.White, Textures.Asphalt) });

        Markings();
        Cones();
        Barriers();

        var hud = Hud();
        var car = CarTemplate.Build("car", new Color(0.95f, 0.95f, 0.93f));
        car.position = new Vec3(0, 0.15f, -LotSize / 2 + 12);
        var control = (carcontrol)CarKit.Assemble(car, new CarOrder(Stage2: false, TwoPlayer: false, Pause: hud.Pause, Menu: hud.Menu, Retry: hud.Retry),
            hud.Drive);
        hud.Pause.Bind(InputBindings.Pause, control.pause);
        hud.Menu.Bind(InputBindings.Menu, control.menu);
        hud.Retry.Bind(InputBindings.Retry, control.retry);

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.position = car.position + new Vec3(0, 2, -5);
        camObj.LookAt(car.position);
        camObj.AddComponent(new Camera { farClip = 900f, fieldOfView = 68f, clearColor = RenderSettings.skyHorizon });
        camObj.AddComponent(new CameraController { target = car });
        RaceViewSettings.Add(camObj);
        new SceneObject("racecamera").AddComponent<cameracontrol>();
        new SceneObject("countdown").AddComponent<countdown>();
    }

    /// <summary>A slalom line, a ring to circle and a gate box, each cone a light body the car can knock over.</summary>
    static void Cones()
    {
        var mesh = Primitives.Cylinder(0.25f, 0.8f, 10);
        var paint = new Material(new Color(1f, 0.45f, 0.1f));
        void Cone(float x, float z)
        {
            var c = new SceneObject("cone");
            c.position = new Vec3(x, 0.4f, z);
            c.AddComponent(new MeshRenderer { mesh = mesh, material = paint });
            c.AddComponent(new BoxCollider { size = new Vec3(0.5f, 0.8f, 0.5f), friction = 0.5f });
            c.AddComponent(new Body { mass = 0.05f });
        }
        for (int i = 0; i < 8; i++) Cone(0, -40 + i * 9);
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.Tau;
            Cone(35 + MathF.Cos(a) * 12, 20 + MathF.Sin(a) * 12);
        }
        for (int i = 0; i < 6; i++) { Cone(-40 + i * 5, 38); Cone(-40 + i * 5, 46); }
    }

    /// <summary>Painted lines: the lot's edge, the start box and the lanes to the slalom and the ring.</summary>
    static void Markings()
    {
        var paint = new Material(new Color(0.92f, 0.92f, 0.88f));
        var yellow = new Material(new Color(0.95f, 0.78f, 0.2f));
        void Line(float x, float z, float w, float l, Material m)
        {
            var o = new SceneObject("marking");
            o.position = new Vec3(x, 0.012f, z);
            o.AddComponent(new MeshRenderer { mesh = Primitives.Box(new Vec3(w, 0.01f, l)), material = m });
        }
        float h = LotSize / 2 - 2;
        Line(0, h, 2 * h, 0.4f, paint); Line(0, -h, 2 * h, 0.4f, paint);
        Line(h, 0, 0.4f, 2 * h, paint); Line(-h, 0, 0.4f, 2 * h, paint);
        // The start box round the car, and dashes up to the slalom.
        Line(-3, -LotSize / 2 + 12, 0.3f, 8, yellow); Line(3, -LotSize / 2 + 12, 0.3f, 8, yellow);
        Line(0, -LotSize / 2 + 16, 6.3f, 0.3f, yellow);
        for (int i = 0; i < 4; i++) Line(0, -LotSize / 2 + 20 + i * 4, 0.25f, 2, paint);
    }

    /// <summary>Low walls round the lot, so the car stays near the cones.</summary>
    static void Barriers()
    {
        var mat = new Material(new Color(0.8f, 0.8f, 0.82f));
        float h = LotSize / 2 + 6;
        foreach (var (pos, size) in new[]
        {
            (new Vec3(0, 0.5f, h), new Vec3(2 * h, 1, 0.6f)), (new Vec3(0, 0.5f, -h), new Vec3(2 * h, 1, 0.6f)),
            (new Vec3(h, 0.5f, 0), new Vec3(0.6f, 1, 2 * h)), (new Vec3(-h, 0.5f, 0), new Vec3(0.6f, 1, 2 * h)),
        })
        {
            var wall = new SceneObject("barrier");
            wall.position = pos;
            wall.AddComponent(new MeshRenderer { mesh = Primitives.Box(size), material = mat });
            wall.AddComponent(new BoxCollider { size = size, friction = 0.2f });
        }
    }

    sealed record HudParts(DriveControls Drive, ScreenImage Pause, ScreenImage Menu, ScreenImage Retry);

    static HudParts Hud()
    {
        ScreenImage Image(string name, Texture tex, Rect r, float anchor, int order = 0) =>
            new SceneObject(name).AddComponent(new ScreenImage { texture = tex, rect = r, anchorX = anchor, order = order });
        new SceneObject("counter").AddComponent(new ScreenText { rect = new Rect(0, 250, 1280, 140), fontSize = 120, align = TextAlign.Center, color = new Color(1f, 0.85f, 0.3f) });
        new SceneObject("lotname").AddComponent(new ScreenText { text = "gymkhana", rect = new Rect(24, 16, 420, 50), fontSize = 40, anchorX = 0, color = new Color(1f, 0.97f, 0.9f) });
        // The courses' stage-1 driving controls, in their places.
        var drive = CourseScreens.Drive(stage2: false);
        var pause = Image("pause", HudArt.Pause, new Rect(1280 - 24 - 96, 16, 96, 96), 1f);
        var menu = Image("menu", HudArt.MenuButton, new Rect(640 - 270, 420, 256, 96), 0.5f, 6);
        var retry = Image("retry", HudArt.RetryButton, new Rect(640 + 14, 420, 256, 96), 0.5f, 6);
        PauseLayer.Add(pause, menu, retry);
        return new HudParts(drive, pause, menu, retry);
    }
}
