using Downhill.Content.Art;
using Downhill.Content.Cars;

namespace Downhill.Content.Scenes;

/// <summary>
/// A look at the stage-1 car in daylight with its lamps on, from the front three-quarters, with every HUD
/// picture laid out around it: a check of the art in one screenshot.
/// </summary>
public static class CarShowcaseScene
{
    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.position = new Vec3(-5.2f, 2.4f, 6.2f);
        cam.LookAt(new Vec3(0, 0.55f, 0.2f));
        cam.AddComponent(new Camera { fieldOfView = 45 });

        var sun = new SceneObject("Sun");
        sun.rotation = MathUtil.Euler(45, 130, 0);
        sun.AddComponent(new Light { kind = LightKind.Directional, color = new Color(1f, 0.96f, 0.88f), intensity = 0.85f });

        var ground = new SceneObject("Ground");
        ground.AddComponent(new MeshRenderer { mesh = Primitives.Plane(60, 12), material = new Material(Color.White, Textures.Grass) });
        ground.AddComponent(new BoxCollider { center = new Vec3(0, -0.5f, 0), size = new Vec3(60, 1, 60) });
        var road = new SceneObject("Road");
        road.position = new Vec3(0, 0.01f, 0);
        road.localScale = new Vec3(0.16f, 1, 1);
        road.AddComponent(new MeshRenderer { mesh = Primitives.Plane(60, 6), material = new Material(Color.White, Textures.Asphalt) { tiling = new Vec2(1, 6) } });

        CarTemplate.Build("Car", new Color(0.92f, 0.93f, 0.95f), new CarParts { headlights = true });

        // The HUD pictures: cargo and water states along the top, controls, notice, buttons and card below.
        float x = 12;
        for (int i = 0; i < HudArt.TofuStates; i++, x += 72) Image("tofu" + i, HudArt.Tofu(i), x, 8, 70, 70);
        x += 8;
        for (int i = -4; i <= 4; i++, x += 62) Image("water" + i, HudArt.WaterCup(i), x, 8, 70, 70);
        Image("waterspilled", HudArt.WaterSpilled, x, 8, 70, 70);
        Image("left", HudArt.ArrowLeft, 16, 590, 120, 120);
        Image("right", HudArt.ArrowRight, 146, 590, 120, 120);
        Image("brake", HudArt.Brake, 1144, 590, 120, 120);
        Image("pause", HudArt.Pause, 1196, 96, 72, 72);
        Image("waterspill", HudArt.SpillNotice, 380, 96, 384, 96);
        Image("menu", HudArt.MenuButton, 290, 630, 200, 75);
        Image("retry", HudArt.RetryButton, 500, 630, 200, 75);
        Image("advert", HudArt.AdvertCard, 860, 470, 256, 160);
    }

    static void Image(string name, Texture t, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.AddComponent(new ScreenImage { texture = t, rect = new Rect(x, y, w, h), anchorX = 0.5f });
    }
}
