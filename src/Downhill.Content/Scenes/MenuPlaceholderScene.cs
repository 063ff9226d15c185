/*
 * Fills one small scene with fixed positions and sizes: a camera and light, a ground with a cube
 * on view, and a line of text over a banner. The build is a single pass from top to bottom. The
 * cube and the label are made along the way and handed at the end to one PlaceholderMenu
 * component, which is the only link between the two.
 */
using Downhill.Content.Art;
using Downhill.Content.Sound;
using Downhill.Frontend;

namespace Downhill.Content.Scenes;

/// <summary>The "menu" scene until the real menu is built: a cube to tap, a title and a banner.</summary>
public static class MenuPlaceholderScene
{
    public static void Build(Scene scene)
    {
        // RenderSettings is static and so outlives a scene; resetting it first keeps an earlier
        // scene's settings out of this one.
        RenderSettings.Reset();
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.position = new Vec3(0, 2.2f, -6);
        // Aim only after the position is set, since the direction runs from the camera to the
        // target.
        camObj.LookAt(new Vec3(0, 0.6f, 0));
        camObj.AddComponent<Camera>();
        camObj.AddComponent<SoundListener>();

        var sun = new SceneObject("Sun");
        sun.rotation = MathUtil.Euler(50, 30, 0);
        sun.AddComponent(new Light { kind = LightKind.Directional, color = new Color(1f, 0.96f, 0.88f), intensity = 0.9f });

        var ground = new SceneObject("Ground");
        ground.AddComponent(new MeshRenderer { mesh = Primitives.Plane(40, 10), material = new Material(Color.White, Textures.Grass) { tiling = Vec2.One } });
        // The box is 1 thick and centred at -0.5, so its top face lies at y = 0.
        ground.AddComponent(new BoxCollider { center = new Vec3(0, -0.5f, 0), size = new Vec3(40, 1, 40) });

        var cube = new SceneObject("Cube");
        cube.position = new Vec3(0, 0.8f, 0);
        cube.AddComponent(new MeshRenderer { mesh = Primitives.Cube(1.2f), material = new Material(new Color(0.95f, 0.55f, 0.15f)) });
        // The same 1.2 edge as the mesh, so the solid shape matches the visible cube, which spans
        // y 0.2 to 1.4.
        cube.AddComponent(new BoxCollider { size = new Vec3(1.2f) });

        // A marker to the right, so a glance at the screen shows which way +x points.
        var marker = new SceneObject("RightMarker");
        marker.position = new Vec3(2.5f, 0.5f, 0);
        marker.AddComponent(new MeshRenderer { mesh = Primitives.Sphere(0.5f), material = new Material(new Color(0.2f, 0.5f, 0.95f)) });

        var title = new SceneObject("Title");
        title.AddComponent(new ScreenText { text = "DOWNHILL", rect = new Rect(0, 40, 1280, 80), fontSize = 72, align = TextAlign.Center, color = new Color(1f, 0.95f, 0.85f) });

        var banner = new SceneObject("Banner");
        banner.AddComponent(new ScreenImage { texture = Textures.Panel(new Color(0.1f, 0.12f, 0.18f, 0.85f), new Color(1f, 0.7f, 0.2f)), rect = new Rect(440, 600, 400, 80), order = 0 });

        var label = new SceneObject("Label");
        var text = label.AddComponent(new ScreenText { text = "Tap the cube", rect = new Rect(440, 600, 400, 80), fontSize = 34, align = TextAlign.Center, order = 1 });
        // Half the banner's height and 20 lower, so both share the centre line y = 640.
        text.rect = new Rect(440, 620, 400, 40);

        MusicPanel.Build();

        var menu = new SceneObject("PlaceholderMenu");
        menu.AddComponent(new PlaceholderMenu { label = text, cube = cube });
    }
}
