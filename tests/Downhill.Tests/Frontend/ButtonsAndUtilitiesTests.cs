/*
 * Presses the menu's buttons and runs its small helper components in headless scenes, checking
 * what they leave behind. The tests build a scene in a callback, run frames so the components
 * start and, where a button is involved, send touches through the rig or the input state before
 * reading the objects. Time scale and sound volume are static, so one test sets them by hand to
 * see them restored when the scene loads.
 */
using Downhill.Content.Menu;
using Downhill.Frontend;
using Downhill.Tests.Support;

namespace Downhill.Tests.Frontend;

public class ButtonsAndUtilitiesTests
{
    sealed class Receiver : Component
    {
        public int presses;
        protected internal override void onPressed() => presses++;
    }

    sealed class Scenery : Component { }

    [Fact]
    public void The_relay_tells_every_receiver_of_the_hit_object_once_per_touch()
    {
        Receiver a = null!, b = null!, onBody = null!;
        using var rig = new MenuRig(_ =>
        {
            var button = MenuRig.Box("button", 0);
            a = button.AddComponent<Receiver>();
            b = button.AddComponent<Receiver>();
            button.AddComponent<Scenery>();
            // A collider on a child of a body: the body's object hears it.
            var car = new SceneObject("car");
            car.position = new Vec3(2.5f, 0, 5);
            car.AddComponent(new Body { isKinematic = true, useGravity = false });
            onBody = car.AddComponent<Receiver>();
            var part = new SceneObject("part", car);
            part.AddComponent(new BoxCollider { size = Vec3.One });
            MenuRig.Box("rock", -2.5f).AddComponent<Scenery>();
            SceneObject.Find("Main Camera")!.AddComponent<onmousedownmobile>();
        });
        rig.Game.Frame();
        var button = SceneObject.Find("button")!;
        // Two touches in one frame on a button with two receivers: each receiver hears both, so
        // each counts 2 and not 1 or 4.
        rig.Press(button, button);
        Assert.Equal((2, 2), (a.presses, b.presses));
        // Only a touch that has just begun is a press; a finger resting on the button must leave
        // the counts alone.
        rig.PressAt(button.position, TouchPhase.Stationary);
        Assert.Equal(2, a.presses);
        rig.PressAt(new Vec3(2.5f, 0, 5));
        Assert.Equal(1, onBody.presses);
        rig.PressAt(new Vec3(-2.5f, 0, 5));
        Assert.Contains(rig.Lines(LogLevel.Info), l => l.Contains("onPressed has no receiver on 'rock'"));
        Assert.Equal((2, 2), (a.presses, b.presses));
    }

    /// <summary>
    /// Builds a camera path with a 2 s clip from x 0 to x 10, and a play and a back button that
    /// share it. The animation goes through a local because a lambda cannot capture an out
    /// parameter; the rig has run the callback by the time its constructor returns.
    /// </summary>
    static MenuRig PathRig(out Animation anim)
    {
        Animation made = null!;
        var rig = new MenuRig(_ =>
        {
            var path = new SceneObject("camerapath");
            made = path.AddComponent<Animation>();
            made.AddClip(new AnimationClip("camerastart", new Keyframe(0, new Vec3(0, 0, 0), Quat.Identity), new Keyframe(2, new Vec3(10, 0, 0), Quat.Identity)), "camerastart");
            MenuRig.Box("play", -1).AddComponent(new playbutton { camerapath = path });
            MenuRig.Box("back", 1).AddComponent(new backbutton { camerapath = path });
        });
        anim = made;
        return rig;
    }

    [Fact]
    public void Play_flies_the_path_forward_and_back_jumps_to_its_end_and_flies_back()
    {
        using var rig = PathRig(out var anim);
        var path = anim.gameObject;
        var st = anim["camerastart"]!;
        rig.Game.Frame();
        Assert.Equal(120, Clock.targetFrameRate);
        rig.Press(SceneObject.Find("play")!, SceneObject.Find("play")!); // twice in one frame: still one flight
        rig.Game.Seconds(0.5f);
        // The upper bound leaves room for the frames the press itself takes. At 0.5 to 0.6 s of 2
        // s the path is still in its first half, hence x below 5.
        Assert.InRange(st.time, 0.5f, 0.6f);
        Assert.True(path.position.X is > 0 and < 5);
        rig.Press(SceneObject.Find("back")!);
        Assert.Equal(-1, st.speed);
        // Back does not turn round from where the flight had got to: it starts from the end of the
        // clip, less at most 0.02 of 2 s, or 0.04 s, already flown.
        Assert.InRange(st.normalizedTime, 0.98f, 1f);
        rig.Game.Seconds(2.2f);
        Assert.False(anim.isPlaying);
        Assert.Equal(0, st.time);
        Assert.Equal(Vec3.Zero, path.position);
        rig.Press(SceneObject.Find("play")!);
        rig.Game.Seconds(2.2f);
        Assert.Equal(new Vec3(10, 0, 0), path.position);
    }

    [Fact]
    public void Entering_the_menu_from_a_paused_race_restores_time_and_sound()
    {
        using var rig = PathRig(out _);
        // These are the values a paused race leaves behind. Loading the scene with its play and
        // back buttons again has to bring both to 1, or the menu would stand still and silent.
        Clock.timeScale = 0;
        Platform.listenerVolume = 0;
        rig.Game.Runtime.LoadNow("rig");
        Assert.Equal(1f, Clock.timeScale);
        Assert.Equal(1f, Platform.listenerVolume);
    }

    [Fact]
    public void Menu_race_menu_leaves_one_music_object_playing_on()
    {
        using var g = new TestGame();
        g.Scene("menu", s => MenuScene.Build(s, MenuRig.Shipped)).Scene("race", _ => new SceneObject("Main Camera").AddComponent<Camera>()).Load("menu");
        g.Frames(3);
        var first = SceneObject.FindWithTag("MusicPlayer")!;
        var music = first.GetComponent<SoundSource>()!;
        Assert.True(music.isPlaying);
        g.Runtime.LoadNow("race");
        g.Frames(3);
        // The same reference shows that the object was carried through the load, not built again.
        // The race scene has no music object of its own.
        Assert.Same(first, SceneObject.FindWithTag("MusicPlayer"));
        double before = music.Cursor;
        g.Runtime.LoadNow("menu");
        g.Frames(3);
        var all = SceneObject.FindAllWithTag("MusicPlayer");
        Assert.Single(all);
        Assert.Same(first, all[0]);
        Assert.True(music.isPlaying);
        Assert.True(music.Cursor > before); // no restart
        Assert.Equal(1, g.Runtime.Objects.Count(o => o.CompareTag("MusicPlayer") && !o.isDestroyed));
    }

    /// <summary>
    /// Each letter counts 20 units, so "hello" is 100 wide and its end lies at -200, twice its
    /// width left of zero; an empty text ends at 0.
    /// </summary>
    [Theory]
    [InlineData("", 0f)]
    [InlineData("hello", -200f)]
    public void The_header_runs_left_to_its_end_and_starts_again(string text, float endX)
    {
        moveAnimation header = null!;
        SceneObject target2 = null!, target1 = null!;
        using var rig = new MenuRig(_ =>
        {
            target2 = new SceneObject("start"); target2.position = new Vec3(1280, 6, 0); target2.AddComponent<UIRect>();
            target1 = new SceneObject("end");
            var h = new SceneObject("header"); h.position = target2.position;
            var t = new SceneObject("textObj", h);
            var st = t.AddComponent(new ScreenText { text = text });
            t.AddComponent(new UIRect { pivot = Vec2.Zero });
            header = h.AddComponent(new moveAnimation { headerText = st, target1 = target1, target2 = target2 });
        });
        rig.Game.Frame();
        Assert.Equal(new Vec3(endX, 6, 0), target1.position);
        Assert.Equal(new Vec2(20 * text.Length, 43), SceneObject.Find("textObj")!.GetComponent<UIRect>()!.size);
        float lastBefore = float.NaN; bool restarted = false;
        // The cap of 480 frames is above the longest run: 1280 down to -200 is 1480 units, or 296
        // frames at 5 a frame. A header that never restarts then fails the check instead of
        // hanging the test.
        for (int i = 0; i < 60 * 8; i++)
        {
            float before = header.gameObject.position.X;
            rig.Game.Frame();
            if (header.gameObject.position.X > before) { restarted = true; lastBefore = before; break; }
        }
        Assert.True(restarted);
        // It jumps back in the frame that brings it within 5 of the end: one frame's run (5) plus 5 short of it.
        Assert.InRange(lastBefore, endX + 5, endX + 10.01f);
        Assert.Equal(target2.position, header.gameObject.position);
    }

    /// <summary>
    /// Stores nothing and starts with unsaved changes, as after a save that was put off. Save
    /// clears that flag, so a caller that asks before saving does it once.
    /// </summary>
    sealed class CountingPrefs : IPrefsStorage
    {
        public int saves;
        public bool pending = true;
        public bool HasKey(string key) => false;
        public float GetFloat(string key, float fallback = 0) => fallback;
        public bool SetFloat(string key, float value) => true;
        public bool Save() { saves++; pending = false; return true; }
        public IReadOnlyList<KeyValuePair<string, float>> Entries => [];
        public bool HasUnsavedChanges => pending;
    }

    [Fact]
    public void Exit_quits_after_finishing_a_save_that_was_put_off()
    {
        var prefs = new CountingPrefs();
        var b = Downhill.Engine.EngineBackends.Headless();
        b.Prefs = prefs;
        using var g = new TestGame(backends: b);
        g.Scene("rig", _ =>
        {
            new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            MenuRig.Box("exit", 0).AddComponent<exitapp>();
        }).Load("rig");
        g.Frame();
        // A new touch begins before each frame, so exit may be pressed more than once before the
        // run ends; the save must still happen once.
        g.Runtime.BeforeFrame += () => g.Runtime.Input.AddTouch(new Touch(1, MenuRig.PointOf(new Vec3(0, 0, 5)), TouchPhase.Began));
        g.Runtime.Run(new RunLimits(100, null, 1f / 60f));
        Assert.True(g.Runtime.QuitRequested);
        // Well under the limit of 100 frames, which shows that the quit request ended the run and
        // not the limit.
        Assert.True(g.Runtime.FrameCount < 5);
        Assert.Equal(1, prefs.saves);
    }

    [Theory]
    [InlineData("https://store.example.com/downhill", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not an address", false)]
    public void The_store_button_opens_only_web_addresses(string address, bool opened)
    {
        var platform = new LoggingPlatform();
        var b = Downhill.Engine.EngineBackends.Headless();
        b.Platform = platform;
        using var g = new TestGame(backends: b);
        g.Scene("rig", _ =>
        {
            var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.AddComponent<onmousedownmobile>();
            MenuRig.Box("store", 0).AddComponent(new demo { address = address });
        }).Load("rig");
        g.Frame();
        g.Runtime.Input.AddTouch(new Touch(1, MenuRig.PointOf(new Vec3(0, 0, 5)), TouchPhase.Began));
        g.Frame();
        // Opened holds the addresses that reached the platform; a refused one must leave it empty.
        Assert.Equal(opened ? 1 : 0, platform.Opened.Count);
    }

    [Fact]
    public void Utilities_set_the_volume_and_the_near_layer()
    {
        Camera cam = null!;
        using var rig = new MenuRig(_ =>
        {
            cam = SceneObject.Find("Main Camera")!.GetComponent<Camera>()!;
            cam.gameObject.AddComponent<cullingdistances>();
            new SceneObject("volume").AddComponent<setvolume>();
        });
        rig.Game.Frame();
        Assert.Equal(0.1f, Platform.listenerVolume, 5);
        Assert.Equal(200f, cam.layerCullDistances[10]);
        // Entry 10 is the one layer given a distance; the other 31 stay at 0.
        Assert.Equal(31, cam.layerCullDistances.Count(d => d == 0));
        Assert.Equal(2, (int)setweather.Weather.Winter);
    }
}
