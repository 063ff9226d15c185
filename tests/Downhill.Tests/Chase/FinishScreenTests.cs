using Downhill.Chase;
using Downhill.Content;
using Downhill.Race;
using Downhill.Tests.Support;

namespace Downhill.Tests.Chase;

/// <summary>What a one-player course scene shows at the finish, and when it pauses by itself.</summary>
public class FinishScreenTests
{
    static readonly GameOptions Shared = new();

    static TestGame Course(string scene, AwayWindow? window = null)
    {
        var b = Downhill.Engine.EngineBackends.Headless();
        if (window != null) b.Renderer = window;
        var g = new TestGame(backends: b);
        GameScenes.Register(g.Runtime.SceneList, Shared);
        g.Scene("advertslot", _ => new SceneObject("advertslot").AddComponent<PendingAdvert>());
        g.Load(scene);
        g.Frame();
        return g;
    }

    /// <summary>The car crosses the finish line of a race that has run a little.</summary>
    static void Finish(TestGame g)
    {
        timer.startTime = true;
        g.Frames(5);
        var collider = SceneObject.FindWithTag("Player")!.GetComponent<Collider>()!;
        if (Component.FindObjectOfType<endtimer>() is { } one) one.onZoneEntered(collider);
        else Component.FindObjectOfType<endtimerstage2>()!.onZoneEntered(collider);
        g.Frame();
    }

    static bool Shown(string name) => SceneObject.Find(name)?.GetComponent<ScreenElement>() is { shown: true };

    [Theory]
    [InlineData("ridgeline", false)]
    [InlineData("cedarfall", false)]
    [InlineData("ridgeline", true)]
    public void The_results_take_the_place_of_the_hud_and_the_advert_waits_for_the_menu(string scene, bool adverts)
    {
        using var g = Course(scene);
        Downhill.Host.Settings.Change(s => s.FinishAdvert = adverts);
        g.Frame();
        bool stage1 = SceneObject.Find("penalty") != null;
        Assert.Equal(scene == "ridgeline", stage1);
        Assert.True(Shown("left") && Shown("right"));
        if (stage1) Assert.True(Shown("penalty"));

        Finish(g);
        Assert.True(Component.FindObjectOfType<ResultsPanel>()!.shown);
        // The lines keep their texts for whoever reads them, but the panel says the same on the screen.
        Assert.StartsWith("Time: ", SceneObject.Find("guiTimer")!.GetComponent<ScreenText>()!.text);
        foreach (var hidden in new[] { "guiTimer", "guiTimerBest", "penalty", "left", "right", "brake", "forward", "back", "health", "water" })
            Assert.False(Shown(hidden), $"{hidden} shows beside the results");
        Assert.True(Shown(stage1 ? "menu" : "Menu") && Shown("raceghost") && Shown("replay"));
        // The finish asks for its advert, but no card covers the results.
        Assert.Equal(1, Adverts.requestCount);
        Assert.False(Adverts.isShowing);
        Assert.Equal(adverts, Adverts.isPending);

        // A retry is no place for it either; the menu is.
        g.Runtime.LoadNow(scene);
        g.Frames(2);
        Assert.False(Adverts.isShowing);
        g.Runtime.LoadNow("advertslot");
        g.Frames(2);
        Assert.Equal(adverts, Adverts.isShowing);
        Assert.False(Adverts.isPending);
    }

    [Theory]
    // setting on, what the window does, the race already over: paused?
    [InlineData(true, "focus", false, true)]
    [InlineData(true, "minimise", false, true)]
    [InlineData(false, "focus", false, false)]   // the player turned it off
    [InlineData(true, "focus", true, false)]     // the results stay as they are
    [InlineData(true, "none", false, false)]
    public void A_race_pauses_when_the_window_goes_away(bool setting, string away, bool finished, bool paused)
    {
        var window = new AwayWindow();
        using var g = Course("ridgeline", window);
        Downhill.Host.Settings.Change(s => s.PauseUnfocused = setting);
        g.Frames(3);
        if (finished) Finish(g);
        if (away == "focus") window.Focused = false;
        if (away == "minimise") window.Minimised = true;
        g.Frames(2);
        Assert.Equal(paused ? 0f : 1f, Clock.timeScale);
        Assert.Equal(paused, Shown("pausetitle"));
        if (!paused) return;
        Assert.True(Shown("menu") && Shown("retry"));
        // Back in the window the race stays paused until the player goes on, and then runs.
        window.Focused = true;
        window.Minimised = false;
        g.Frames(2);
        Assert.Equal(0f, Clock.timeScale);
        Component.FindObjectOfType<carcontrol>()!.pause();
        g.Frames(2);
        Assert.Equal(1f, Clock.timeScale);
    }

    [Fact]
    public void A_window_that_never_had_the_focus_does_not_pause_the_race()
    {
        // A virtual display may never give the window the focus: only leaving it pauses.
        var window = new AwayWindow { Focused = false };
        using var g = Course("ridgeline", window);
        g.Frames(10);
        Assert.Equal(1f, Clock.timeScale);
    }

    /// <summary>
    /// The finish's parts each keep a place of their own: "where the time went" and "possible" lie off the
    /// results panel and off its controls, and all of them inside the window, at 16:9 and at 4:3.
    /// </summary>
    [Theory]
    [InlineData("ridgeline", 1280, 720)]
    [InlineData("ridgeline", 1024, 768)]
    [InlineData("meadowrun", 1024, 768)]
    public void The_plot_keeps_clear_of_the_results_panel_and_its_controls(string scene, int width, int height)
    {
        using var g = Course(scene);
        ((NullRenderer)g.Runtime.Backends.Renderer).Size = new Vec2(width, height);
        Finish(g);
        Rect At(string name) => SceneObject.Find(name)!.GetComponent<ScreenElement>()!.screenRect;
        bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        bool stage1 = scene == "ridgeline";
        var plot = new[] { "gapplot backdrop", "gapplot title", "gapplot scale", "results possible" };
        var panel = new[] { "results backdrop", stage1 ? "menu" : "Menu", stage1 ? "retry" : "Retry", "raceghost", "replay" };
        foreach (var p in plot)
            foreach (var q in panel)
                Assert.False(Overlap(At(p), At(q)), $"{p} {At(p)} lies over {q} {At(q)}");
        foreach (var name in plot.Concat(panel))
        {
            var r = At(name);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} leaves the {width}x{height} window");
        }
    }

    /// <summary>
    /// The input overlay, shown in the race when the setting is on, lies over none of the race's lines: the
    /// clock, the gap and sector times, the penalty line, the meters and the stuck prompt, at 16:9 and at 4:3.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_input_overlay_keeps_clear_of_the_times_and_the_meters(int width, int height)
    {
        using var g = Course("ridgeline");
        ((NullRenderer)g.Runtime.Backends.Renderer).Size = new Vec2(width, height);
        var overlay = Component.FindObjectOfType<InputOverlay>()!;
        var mine = overlay.frame.OfType<ScreenElement>().Concat(overlay.labels).ToList();
        Assert.NotEmpty(overlay.labels);
        var lines = new[] { "clock", "clock hundredths", "gap", "gap hundredths", "split", "split time", "split hundredths",
            "split gap", "split gap hundredths", "penalty", "health", "water", "pause", "roadprompt" };
        foreach (var name in lines)
        {
            var r = Runtime.Current.FindAnyByName(name)!.GetComponent<ScreenElement>()!.screenRect;
            foreach (var e in mine)
            {
                var o = e.screenRect;
                Assert.False(o.X < r.XMax && r.X < o.XMax && o.Y < r.YMax && r.Y < o.YMax, $"{e.gameObject.name} {o} lies over {name} {r}");
            }
        }
    }

    /// <summary>Paused after the finish, the pause's veil, word and controls show instead of the results, which come back on going on.</summary>
    [Fact]
    public void A_pause_over_the_results_hides_them_until_the_race_goes_on()
    {
        using var g = Course("ridgeline");
        Finish(g);
        var panel = Component.FindObjectOfType<ResultsPanel>()!;
        Assert.True(panel.shown);
        var car = Component.FindObjectOfType<carcontrol>()!;
        car.pause();
        g.Frames(2);
        Assert.Equal(0f, Clock.timeScale);
        Assert.True(Shown("pausetitle") && Shown("menu") && Shown("retry"));
        Assert.False(panel.shown);
        Assert.False(Shown("raceghost") || Shown("replay") || Shown("gapplot backdrop"), "a results control shows under the pause");
        car.pause();
        g.Frames(2);
        Assert.Equal(1f, Clock.timeScale);
        Assert.False(Shown("pausetitle"));
        Assert.True(panel.shown && Shown("raceghost") && Shown("replay"));
    }
}
