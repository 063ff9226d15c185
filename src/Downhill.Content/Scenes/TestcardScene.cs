namespace Downhill.Content.Scenes;

/// <summary>
/// A calibration picture: the camera at the origin looks along +z at a red block placed at +x, under a line
/// of white text. Whoever sees the block on the left knows the renderer's mirror is broken.
/// </summary>
public static class TestcardScene
{
    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent(new Camera { clearColor = new Color(0.1f, 0.1f, 0.12f), drawSky = false });

        var sun = new SceneObject("Sun");
        sun.rotation = MathUtil.Euler(40, 20, 0);
        sun.AddComponent(new Light { kind = LightKind.Directional, intensity = 0.8f });

        var block = new SceneObject("PlusX");
        block.position = new Vec3(3, 0, 10);
        block.AddComponent(new MeshRenderer { mesh = Primitives.Cube(2f), material = new Material(new Color(0.9f, 0.1f, 0.1f)) { unlit = true } });
        block.AddComponent(new BoxCollider { size = new Vec3(2f) });

        var label = new SceneObject("Caption");
        label.AddComponent(new ScreenText { text = "+X IS RIGHT", rect = new Rect(0, 40, 1280, 80), fontSize = 64, align = TextAlign.Center, color = Color.White, outline = false });
    }
}
