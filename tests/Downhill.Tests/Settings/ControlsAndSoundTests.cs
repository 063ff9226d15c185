using Downhill.Content.Menu;
using Downhill.Content.Scenes;
using Downhill.Frontend;
using Downhill.Tests.Audio;
using Downhill.Tests.Frontend;
using Downhill.Tests.Support;

namespace Downhill.Tests.Settings;

public class ControlsAndSoundTests
{
    /// <summary>
    /// The key is down for one frame and up for the next, so the game meets the press and the
    /// release separately and a second Tap of the same key counts as a new press.
    /// </summary>
    static void Tap(TestGame g, Key k)
    {
        g.Runtime.Input.KeyDown(k);
        g.Frame();
        g.Runtime.Input.KeyUp(k);
        g.Frame();
    }

    /// <summary>
    /// A misspelt input name in a test row throws here, so it shows up as a bad row and not as a
    /// wrong binding.
    /// </summary>
    static Key K(string name) => InputNames.TryParse(name, out var k) ? k : throw new ArgumentException(name);
    static string Names(InputBindings b, string action) => string.Join(" ", b.Of(action).Select(InputNames.Name));

    [Theory]
    // rebind this action to this input: its inputs after, and the other action's after
    [InlineData("pause", "M", "M Pad.Start Pad.B", "menu", "Escape P Pad.Y")]
    [InlineData("left", "Right", "Right Pad.DpadLeft Pad.StickLeft", "right", "Left A D Pad.DpadRight Pad.StickRight")]
    [InlineData("press", "Pad.B", "Enter Pad.B", "back", "Escape Backspace Pad.A Pad.Start")]
    [InlineData("road", "R", "R Pad.RB", "retry", "B Pad.X Pad.Select")]
    // The stage-1 brake and the hover car's reverse are never on screen together: no swap.
    [InlineData("brake", "S", "S Pad.LT Pad.RT Pad.DpadDown Pad.StickDown", "reverse", "Down S Space Pad.DpadDown Pad.StickDown Pad.LT Pad.RT")]
    // A menu action and a race action may share an input.
    [InlineData("up", "W", "W Pad.DpadUp Pad.StickUp", "accelerate", "Up W Pad.DpadUp Pad.StickUp")]
    public void Binding_an_input_another_action_uses_swaps_the_two(string action, string input, string after, string other, string otherAfter)
    {
        var b = new InputBindings();
        Assert.True(b.Rebind(action, K(input)));
        Assert.Equal(after, Names(b, action));
        Assert.Equal(otherAfter, Names(b, other));
        // F11 is refused as an input for an action, and Rebind reports that by returning false.
        Assert.False(b.Rebind(action, Key.F11));
        b.Reset();
        Assert.Equal(string.Join(" ", InputBindings.DefaultsOf(InputBindings.IndexOf(action)).Select(InputNames.Name)), Names(b, action));
    }

    [Fact]
    public void A_rebound_pause_key_pauses_a_headless_race_and_the_old_one_no_longer_does()
    {
        using var g = new TestGame();
        g.Scene("gymkhana", GymkhanaScene.Build).Load("gymkhana");
        g.Frames(3);
        Tap(g, Key.Escape);
        Assert.Equal(0f, Clock.timeScale);
        Tap(g, Key.Escape);
        Assert.Equal(1f, Clock.timeScale);

        // The change is made while the race is running, so it has to take effect without loading
        // the scene again.
        Downhill.Host.Settings.Change(s => s.Bindings.Rebind("pause", Key.K));
        foreach (var old in new[] { Key.Escape, Key.P })
        {
            // Pause is a toggle, so the clock is checked after each old key. Checked only after
            // both, two keys that still worked would pause and resume and go unnoticed.
            Tap(g, old);
            Assert.Equal(1f, Clock.timeScale);
        }
        Tap(g, Key.K);
        Assert.Equal(0f, Clock.timeScale);
        Assert.True(SceneObject.Find("menu")!.activeSelf);
        // The pad's start button still pauses: only the keys were rebound.
        Tap(g, Key.PadStart);
        Assert.Equal(1f, Clock.timeScale);
    }

    [Fact]
    public void The_effects_volume_at_0_silences_the_engine_and_leaves_the_music()
    {
        var engineClip = Tone.Sine(220, 2f);
        var musicClip = Tone.Sine(330, 2f);
        SoundSource engine = null!, music = null!;
        using var g = TestGame.With(_ =>
        {
            var o = new SceneObject("car");
            o.AddComponent<SoundListener>();
            engine = o.AddComponent(new SoundSource { clip = engineClip, loop = true, volume = 0.6f, group = SoundGroup.Engine });
            music = o.AddComponent(new SoundSource { clip = musicClip, loop = true, volume = 0.6f, group = SoundGroup.Music });
        });
        var capture = new CaptureOutput();
        Tone.MixerOf(g).AddOutput(capture);

        // A few frames for the gain ramps, then the level of the next ten frames.
        float Level(bool withEngine, bool withMusic, float effects)
        {
            Downhill.Host.Settings.Change(s => s.EffectsVolume = effects);
            // Each call below lets just one of the two sources play, so the level it returns
            // belongs to a single sound group.
            engine.isPlaying = withEngine;
            music.isPlaying = withMusic;
            g.Frames(5);
            // The capture keeps growing through the whole test and holds its samples in pairs.
            // Half the count marks where this measurement starts, and the same sum after ten more
            // frames gives its length, which keeps the earlier tones out.
            int from = capture.Samples.Count / 2;
            g.Frames(10);
            return capture.Rms(from, capture.Samples.Count / 2 - from);
        }

        float engineLoud = Level(true, false, 1f), engineOff = Level(true, false, 0f);
        float musicLoud = Level(false, true, 1f), musicWithEffectsOff = Level(false, true, 0f);
        Assert.True(engineLoud > 0.1f, $"the engine is heard at full effects volume ({engineLoud})");
        Assert.True(engineOff < 1e-4f, $"the engine is silent at effects volume 0 ({engineOff})");
        Assert.Equal(musicLoud, musicWithEffectsOff, 3);
        // The master volume takes everything down; the components' own volumes are left as they set them.
        float musicHalf = Level(false, true, 0f);
        // Level sets only the effects volume, so this master volume stays in force during the next
        // call. The reading before it used the same arguments, which leaves the master volume as
        // the one difference.
        Downhill.Host.Settings.Change(s => s.MasterVolume = 0.5f);
        float halved = Level(false, true, 0f);
        Assert.Equal(musicHalf * 0.5f, halved, 3);
        Assert.Equal((0.6f, 0.6f), (engine.volume, music.volume));
    }

    [Fact]
    public void The_settings_view_opens_from_the_title_view_with_the_keyboard_and_rebinds_pause_with_the_pad()
    {
        using var g = new TestGame();
        g.Scene("menu", s => MenuScene.Build(s, MenuRig.Shipped)).Load("menu");
        g.Frames(2);
        var nav = Component.FindObjectOfType<MenuNavigation>()!;
        // The first press moves from play to the settings button, which Enter then opens; the last
        // lines of the test make the same step backwards.
        Tap(g, Key.Down);
        Assert.Equal("settingsbutton", nav.current!.name);
        Tap(g, Key.Enter);
        g.Frame();
        var view = Component.FindObjectOfType<SettingsView>()!;
        Assert.True(view.isOpen);

        // The pad alone: up to the tabs, right twice to the controls, down to pause, A to listen, then K.
        Tap(g, Key.PadDpadUp);
        Tap(g, Key.PadDpadRight);
        Tap(g, Key.PadDpadRight);
        Assert.Equal(2, view.tab);
        for (int i = 0; i < 6; i++) Tap(g, Key.PadDpadDown);
        Tap(g, Key.PadA);
        // While the view waits for an input, listening holds the index of the action being
        // rebound; -1 means it is not waiting.
        Assert.Equal(InputBindings.IndexOf("pause"), view.listening);
        Tap(g, Key.K);
        Assert.Equal(-1, view.listening);
        Assert.Equal("K Pad.Start Pad.B", Names(Downhill.Host.Settings.Bindings, "pause"));

        // Back leaves the view and saves; the menu's keys work again.
        var store = new MemorySettingsStorage();
        // Loading puts the contents of this empty store in force, so pause is bound to K once
        // more. That also gives the save something to write, as unchanged settings are not
        // written.
        g.Runtime.Settings.Load(store);
        Downhill.Host.Settings.Change(s => s.Bindings.Rebind("pause", Key.K));
        Tap(g, Key.PadB);
        Assert.False(view.isOpen);
        Assert.Contains("\"K\"", store.Text);
        Tap(g, Key.Up);
        Assert.Equal("play", nav.current!.name);
    }

    /// <summary>
    /// The click is fed in as touch 0, which begins in one frame and ends at the same point in the
    /// next.
    /// </summary>
    static void Click(TestGame g, float x, float y)
    {
        g.Runtime.Input.QueueTouch(new Touch(0, new Vec2(x, y), TouchPhase.Began));
        g.Frame();
        g.Runtime.Input.QueueTouch(new Touch(0, new Vec2(x, y), TouchPhase.Ended));
        g.Frame();
    }

    [Fact]
    public void With_the_mouse_a_tab_and_a_slider_take_their_clicks_and_nothing_behind_the_view_is_pressed()
    {
        using var g = new TestGame();
        g.Scene("menu", s => MenuScene.Build(s, MenuRig.Shipped)).Load("menu");
        g.Frames(2);
        var view = Component.FindObjectOfType<SettingsView>()!;
        view.Open();
        g.Frame();
        // The camera's position is the witness that play was not pressed: it must be unchanged
        // half a second after the click.
        var camera = Camera.main!.gameObject.position;
        // An empty spot of the panel over the title view's play button.
        Click(g, 640, 338);
        g.Seconds(0.5f);
        Assert.Equal(camera, Camera.main!.gameObject.position);
        Click(g, 352, 127); // the sound tab
        Assert.Equal(1, view.tab);
        Click(g, 420, 269); // a tenth of the way along the effects slider
        // The volume comes from a pixel position along the slider, so it is compared to two
        // decimals only.
        Assert.Equal(0.1f, Downhill.Host.Settings.Current.EffectsVolume, 2);
    }

    [Theory]
    [InlineData(true, false, true)]   // asked to mute, the window is away: silent
    [InlineData(true, true, false)]   // asked to mute, the window has the focus
    [InlineData(false, false, false)] // not asked
    public void The_game_is_silent_while_away_only_when_the_player_asked(bool mute, bool focused, bool silent)
    {
        var window = new AwayWindow { Focused = focused };
        var b = Downhill.Engine.EngineBackends.Headless();
        // The window must be in the backends before TestGame is built from them.
        b.Renderer = window;
        using var g = new TestGame(backends: b);
        g.Scene("test", _ =>
        {
            var o = new SceneObject("speaker");
            o.AddComponent<SoundListener>();
            o.AddComponent(new SoundSource { clip = Tone.Sine(220, 2f), loop = true, playOnCreated = true });
        }).Load("test");
        var capture = new CaptureOutput();
        Tone.MixerOf(g).AddOutput(capture);
        Downhill.Host.Settings.Change(s => s.MuteUnfocused = mute);
        g.Frames(5);
        int from = capture.Samples.Count / 2;
        g.Frames(10);
        float rms = capture.Rms(from, capture.Samples.Count / 2 - from);
        // Comparing with the flag tests both directions: the muted row must fall below 1e-4 and
        // the other two must not, so a game that never made a sound would fail them.
        Assert.Equal(silent, rms < 1e-4f);
    }
}
