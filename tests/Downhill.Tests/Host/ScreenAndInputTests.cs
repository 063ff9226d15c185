/*
 * Checks the layer between the window and the game: scaling of the reference layout, on-screen
 * controls, camera rays against colliders, the filter on opened addresses and the placement of
 * parented objects. Each test builds its own TestGame, either from backends it has altered first
 * or through TestGame.With, whose callback makes the scene's objects and hands them out through
 * captured variables. Touches and keys are added to the runtime's input by hand, and a frame has
 * to run before their effect can be checked.
 */
using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

public class ScreenAndInputTests
{
    /// <summary>
    /// The last three rows show how the anchor shares out spare width. At 1920 by 720 the height
    /// still gives a scale of 1, which leaves 1920 - 1280 = 640 pixels over, so x becomes 100 + 640
    /// * anchor: 100, 740 and 420.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 100, 100, 100, 100)]   // reference size: unchanged
    [InlineData(2560, 1440, 0.5f, 200, 200, 200, 200)]  // doubled
    [InlineData(1920, 720, 0f, 100, 100, 100, 100)]     // wider, kept at the left
    [InlineData(1920, 720, 1f, 740, 100, 100, 100)]     // wider, kept at the right
    [InlineData(1920, 720, 0.5f, 420, 100, 100, 100)]   // wider, centred
    public void Reference_layout_scales_to_the_window(int w, int h, float anchor, float x, float y, float rw, float rh)
    {
        // Screen.ToPixels is given no window size, so it depends on the running game's renderer.
        // That renderer must therefore be in the backends before the game is built, and the game
        // must exist before the call.
        var renderer = new NullRenderer { Size = new Vec2(w, h) };
        var b = Backends.Headless();
        b.Renderer = renderer;
        using var g = new TestGame(backends: b);
        Assert.Equal(new Rect(x, y, rw, rh), Screen.ToPixels(new Rect(100, 100, 100, 100), anchor));
    }

    [Fact]
    public void On_screen_control_is_pressed_by_touch_and_by_its_key()
    {
        var log = new List<string>();
        ScreenImage img = null!;
        using var g = TestGame.With(_ =>
        {
            img = new SceneObject("left").AddComponent(new ScreenImage { rect = new Rect(0, 600, 100, 100), anchorX = 0 });
            img.Bind(() => log.Add("press"), () => log.Add("release"), Key.Left);
        });
        var input = g.Runtime.Input;
        // The point lies inside the control, which covers x from 0 to 100 and y from 600 to 700.
        input.AddTouch(new Touch(0, new Vec2(50, 650), TouchPhase.Began));
        g.Frame();
        Assert.True(img.isHeld);
        // The same finger, id 0, slides off the control while still down. The log checked below
        // has no extra entry for this, so a held control neither releases nor presses again
        // because of a drag.
        input.AddTouch(new Touch(0, new Vec2(300, 300), TouchPhase.Moved));
        g.Frame();
        input.AddTouch(new Touch(0, new Vec2(300, 300), TouchPhase.Ended)); // released wherever the finger ends
        g.Frame();
        input.AddTouch(new Touch(1, new Vec2(500, 500), TouchPhase.Began)); // misses
        g.Frame();
        input.KeyDown(Key.Left);
        g.Frame();
        input.KeyUp(Key.Left);
        g.Frame();
        // Two pairs are expected, one from the first touch and one from the key. The touch that
        // missed adds nothing, even though it is still down while the key is used.
        Assert.Equal(new[] { "press", "release", "press", "release" }, log);

        img.enabled = false;
        input.AddTouch(new Touch(2, new Vec2(50, 650), TouchPhase.Began));
        g.Frame();
        Assert.Equal(4, log.Count); // a hidden control takes no presses
    }

    [Fact]
    public void Camera_rays_go_through_screen_points_in_the_left_handed_frame()
    {
        Camera cam = null!;
        using var g = TestGame.With(_ =>
        {
            var o = new SceneObject("cam");
            o.position = new Vec3(0, 1, -10);
            cam = o.AddComponent<Camera>();
        });
        // This is the middle of a 1280 by 720 screen, and the camera has not been turned, so the
        // ray must run straight along forward.
        var centre = cam.ScreenPointToRay(new Vec2(640, 360));
        Assert.True(Vec3.Distance(MathUtil.Forward, centre.direction) < 1e-5f);
        var right = cam.ScreenPointToRay(new Vec2(1200, 360));
        Assert.True(right.direction.X > 0.3f); // the right of the screen is +x
        var top = cam.ScreenPointToRay(new Vec2(640, 10));
        Assert.True(top.direction.Y > 0.3f);   // the top of the screen is +y

        // A round trip from world to screen and back. The ray through the projected point,
        // followed for the distance from its origin to p, must end at p again; that holds only if
        // the direction has unit length.
        var p = new Vec3(3, 2, 5);
        var sp = cam.WorldToScreenPoint(p);
        var back = cam.ScreenPointToRay(new Vec2(sp.X, sp.Y));
        var along = back.origin + back.direction * (Vec3.Distance(back.origin, p));
        Assert.True(Vec3.Distance(p, along) < 1e-3f);

        // Turning +90 degrees about y turns forward toward the right.
        cam.gameObject.rotation = MathUtil.Euler(0, 90, 0);
        Assert.True(Vec3.Distance(MathUtil.Right, cam.gameObject.forward) < 1e-5f);
    }

    [Fact]
    public void Touch_ray_hits_the_tapped_collider()
    {
        SceneObject box = null!;
        using var g = TestGame.With(_ =>
        {
            var c = new SceneObject("cam");
            c.position = new Vec3(0, 0, -10);
            c.AddComponent<Camera>();
            box = new SceneObject("box");
            box.position = new Vec3(2, 0, 0);
            box.AddComponent<BoxCollider>();
            var ignored = new SceneObject("ignored") { layer = Layers.IgnoreRaycast };
            ignored.position = new Vec3(2, 0, -5);
            ignored.AddComponent<BoxCollider>();
        });
        // The box is projected to find where a finger would tap it. It stands at x = 2, so the
        // point must fall right of the middle, 640.
        var sp = Camera.main!.WorldToScreenPoint(box.position);
        Assert.True(sp.X > 640);
        Assert.True(Physics.Raycast(Camera.main.ScreenPointToRay(new Vec2(sp.X, sp.Y)), out var hit, 1000f));
        Assert.Same(box, hit.gameObject);
        // The front face is 10 - 0.5 = 9.5 ahead of the camera in depth. The ray moves 2 sideways
        // for every 10 forward, so its length is 9.5 * sqrt(1 + 0.2 * 0.2), about 9.69.
        Assert.Equal(9.5f * MathF.Sqrt(1.04f), hit.distance, 2); // the front face, on a slanted ray
        // The same ray limited to 5 units stops short of the box at 9.69 and must report no hit.
        Assert.False(Physics.Raycast(Camera.main.ScreenPointToRay(new Vec2(sp.X, sp.Y)), out _, 5f));
    }

    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not an address", false)]
    [InlineData("ftp://example.org/", false)]
    public void Only_web_addresses_are_opened(string address, bool opened)
    {
        var platform = new LoggingPlatform();
        var b = Backends.Headless();
        b.Platform = platform;
        using var g = new TestGame(backends: b);
        // Both the answer and the platform's record are checked, so a refused address must return
        // false and also never reach the platform.
        Assert.Equal(opened, Platform.OpenUrl(address));
        Assert.Equal(opened ? 1 : 0, platform.Opened.Count);
    }

    [Fact]
    public void Placement_follows_the_parent()
    {
        using var g = TestGame.With(_ => { });
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        child.localPosition = new Vec3(0, 0, 2);
        parent.position = new Vec3(1, 0, 0);
        parent.rotation = MathUtil.Euler(0, 90, 0);
        // The quarter turn about y carries the child's offset from (0, 0, 2) to (2, 0, 0), and the
        // parent's own position adds (1, 0, 0).
        Assert.True(Vec3.Distance(new Vec3(3, 0, 0), child.position) < 1e-5f);
        // Letting go of the parent must keep the world position and facing, so the local values
        // have to be worked out anew.
        child.SetParent(null);
        Assert.True(Vec3.Distance(new Vec3(3, 0, 0), child.position) < 1e-5f);
        Assert.True(Vec3.Distance(MathUtil.Right, child.forward) < 1e-5f);
    }
}
