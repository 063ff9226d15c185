/*
 * Checks that keyboard and gamepad input reaches the menu and the bound screen controls, and that
 * script lines are parsed and acted on. Keys go straight into the game's InputState, while gamepad
 * readings first pass through GamepadKeys.Apply, which turns stick, trigger and button values into
 * held keys in that same state. The game then has to run frames before a test reads the outcome,
 * because menu moves and control callbacks are looked for only after a frame. The script tests
 * parse lines with ScriptAction.ParseLine and, for taps, let a ScriptDriver play them in a
 * headless game.
 */
using Downhill.App;
using Downhill.Content.Menu;
using Downhill.Frontend;
using Downhill.Tests.Support;

namespace Downhill.Tests.Frontend;

public class KeyboardAndGamepadTests
{
    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so two calls in a row count as two
    /// separate presses. Each call advances the game by two frames.
    /// </summary>
    static void Key(TestGame g, Key k)
    {
        g.Runtime.Input.KeyDown(k);
        g.Frame();
        g.Runtime.Input.KeyUp(k);
        g.Frame();
    }

    [Fact]
    public void The_menu_is_played_with_the_keyboard_alone()
    {
        using var g = new TestGame();
        g.Scene("menu", s => MenuScene.Build(s, MenuRig.Shipped)).Load("menu");
        g.Frames(2);
        var nav = Component.FindObjectOfType<MenuNavigation>()!;
        Assert.Equal("play", nav.current!.name);
        Key(g, Downhill.Host.Key.Enter);
        // The extra 0.3 seconds lets the camera flight end before its position is compared with
        // the wall view.
        g.Seconds(MenuScene.FlightSeconds + 0.3f);
        Assert.True(Vec3.Distance(MenuScene.WallView, Camera.main!.gameObject.position) < 0.01f);

        // On the wall: the highlight starts on the first course; right twice reaches the next arrow.
        g.Frame();
        var first = nav.current!.name;
        Assert.Equal(MenuCourses.Page(MenuCourses.From(MenuRig.Shipped), 1)[0].Name, first);
        // Only the end point is checked: after all six presses the highlight has to be on the
        // arrow, so surplus presses must not leave it elsewhere.
        for (int i = 0; i < 6; i++) Key(g, Downhill.Host.Key.Right);
        Assert.Equal("next", nav.current!.name);
        Assert.True(SceneObject.Find("highlight")!.activeSelf);
        Key(g, Downhill.Host.Key.Enter);
        g.Frame();
        Assert.Equal(2, levelnumbers.pagenumber);

        // Down to the toggles: the direction toggle flips with Enter.
        for (int i = 0; i < 3; i++) Key(g, Downhill.Host.Key.Down);
        // Stops as soon as the toggle is highlighted, since one more press could move past it. The
        // limit of six keeps a broken layout from looping forever, and the assert after the loop
        // reports it.
        for (int i = 0; i < 6 && nav.current!.name != "reverseselect"; i++) Key(g, Downhill.Host.Key.Left);
        Assert.Equal("reverseselect", nav.current!.name);
        Key(g, Downhill.Host.Key.Enter);
        g.Frame();
        Assert.True(reverseselect.reverse);

        // Escape is the back button.
        Key(g, Downhill.Host.Key.Escape);
        g.Seconds(MenuScene.FlightSeconds + 0.3f);
        Assert.True(Vec3.Distance(MenuScene.TitleView, Camera.main!.gameObject.position) < 0.01f);
    }

    [Theory]
    // stick x, stick y, left trigger, confirm, back, the inputs held
    [InlineData(-0.9f, 0f, 0f, false, false, "Pad.StickLeft")]
    [InlineData(0.4f, 0f, 0f, false, false, "")]            // inside the dead zone
    [InlineData(0f, 0.8f, 0.9f, false, false, "Pad.StickDown Pad.LT")]
    [InlineData(0f, -0.7f, 0f, true, false, "Pad.StickUp Pad.A")]
    [InlineData(0f, 0f, 0f, false, true, "Pad.B")]
    public void A_gamepad_holds_its_own_inputs(float x, float y, float trigger, bool confirm, bool back, string held)
    {
        var input = new InputState();
        var pad = new GamepadKeys();
        pad.Apply(new GamepadState { connected = true, stickX = x, stickY = y, leftTrigger = trigger, confirm = confirm, back = back }, input);
        var keys = Enum.GetValues<Key>().Where(InputNames.IsPad).ToArray();
        // Names are joined in the order of the enum's values, so a row with two inputs must list
        // them that way. Positive y is down: 0.8 with a trigger of 0.9 gives "Pad.StickDown
        // Pad.LT".
        Assert.Equal(held, string.Join(" ", keys.Where(input.IsHeld).Select(InputNames.Name)));
        pad.Apply(new GamepadState { connected = false }, input);
        Assert.DoesNotContain(keys, input.IsHeld);
    }

    [Fact]
    public void The_stick_lets_go_only_well_inside_its_press_point()
    {
        // The same pad and input state go through all four readings, because the answer depends on
        // what was held before. At -0.6 the key goes down and at -0.4 it stays down; -0.3 releases
        // it, and -0.45 does not press it again although the weaker -0.4 was enough to keep it
        // held.
        var input = new InputState();
        var pad = new GamepadKeys();
        foreach (var (x, held) in new[] { (-0.6f, true), (-0.4f, true), (-0.3f, false), (-0.45f, false) })
        {
            pad.Apply(new GamepadState { connected = true, stickX = x }, input);
            Assert.Equal(held, input.IsHeld(Downhill.Host.Key.PadStickLeft));
        }
    }

    [Fact]
    public void A_control_held_by_a_key_and_the_pad_lets_go_when_the_last_one_does()
    {
        using var g = TestGame.With(_ => { });
        int pressed = 0, released = 0;
        new SceneObject("right").AddComponent(new ScreenImage()).Bind(InputBindings.Right, () => pressed++, () => released++);
        var input = g.Runtime.Input;
        input.KeyDown(Downhill.Host.Key.Right);
        g.Frame();
        // The arrow key is still down here, so the D-pad must neither press the control a second
        // time nor, on its own release, let it go.
        input.KeyDown(Downhill.Host.Key.PadDpadRight);
        g.Frame();
        input.KeyUp(Downhill.Host.Key.PadDpadRight);
        g.Frame();
        Assert.Equal((1, 0), (pressed, released));
        input.KeyUp(Downhill.Host.Key.Right);
        g.Frame();
        Assert.Equal((1, 1), (pressed, released));
    }

    [Fact]
    public void The_triggers_press_the_race_brake_control()
    {
        using var g = TestGame.With(_ => { });
        int pressed = 0, released = 0;
        new SceneObject("brake").AddComponent(new ScreenImage()).Bind(InputBindings.Brake, () => pressed++, () => released++);
        var pad = new GamepadKeys();
        // The trigger is fed before each frame and drops to zero once the frame count reaches 3,
        // so the five frames cover both the press and the release.
        g.Runtime.BeforeFrame += () => pad.Apply(new GamepadState { connected = true, rightTrigger = g.Runtime.FrameCount < 3 ? 1f : 0f }, g.Runtime.Input);
        g.Frames(5);
        Assert.Equal((1, 1), (pressed, released));
    }

    [Theory]
    [InlineData("1.5 click 640 360", 640f, 360f)]
    [InlineData("2 click 12.5   700", 12.5f, 700f)]
    public void Script_clicks_are_window_pixels(string line, float x, float y)
    {
        var a = ScriptAction.ParseLine(line);
        Assert.Equal(ScriptVerb.Click, a.Verb);
        Assert.Equal(new Vec2(x, y), a.Point);
    }

    [Theory]
    [InlineData("1 click 640")]
    [InlineData("1 click here there")]
    [InlineData("1 click 1 2 3")]
    public void A_click_without_two_numbers_is_refused(string line) =>
        Assert.Throws<FormatException>(() => ScriptAction.ParseLine(line));

    [Fact]
    public void A_tap_of_a_hidden_or_off_screen_object_is_refused()
    {
        var lines = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) lines.Add(m); }
        // Log.Written outlives this test, so the handler is removed in the finally block;
        // otherwise it would go on collecting errors from later tests.
        Log.Written += Listen;
        try
        {
            using var g = new TestGame();
            g.Scene("rig", _ =>
            {
                new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
                var hidden = MenuRig.Box("hidden", 0);
                hidden.SetActive(false);
                MenuRig.Box("behind", 0).position = new Vec3(0, 0, -5);
                MenuRig.Box("aside", 0).position = new Vec3(40, 0, 5);
                MenuRig.Box("shown", 0).AddComponent<Receiver>();
                new SceneObject("Main Camera").AddComponent<onmousedownmobile>();
            }).Load("rig");
            // All five taps are due at time 0. The one that can succeed comes last, which shows
            // that a refused tap is logged as an error with its reason and does not stop the rest
            // of the script.
            var script = new[] { "0 tap hidden", "0 tap behind", "0 tap aside", "0 tap nothing", "0 tap shown" }.Select(ScriptAction.ParseLine).ToList();
            new ScriptDriver(g.Runtime, script, headless: true).Attach();
            SceneObject.Find("Main Camera")!.AddComponent<onmousedownmobile>();
            g.Frames(2);
            Assert.Contains("script: cannot tap 'hidden': it is hidden", lines);
            Assert.Contains("script: cannot tap 'behind': it is off the screen", lines);
            Assert.Contains("script: cannot tap 'aside': it is off the screen", lines);
            Assert.Contains("script: cannot tap 'nothing': no such object", lines);
            Assert.Equal(1, SceneObject.Find("shown")!.GetComponent<Receiver>()!.presses);
        }
        finally { Log.Written -= Listen; }
    }

    sealed class Receiver : Component
    {
        public int presses;
        protected internal override void onPressed() => presses++;
    }
}
