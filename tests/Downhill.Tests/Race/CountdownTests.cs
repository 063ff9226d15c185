/*
 * Checks the countdown components by advancing frames and reading the counter text, the go flags
 * and the time left. The stage-1 count starts at 5, falls by the scaled frame time, and at 0 sets
 * carcontrol.go, hides the counter and goes inactive. The stage-2 one releases Stage2CarControl.go
 * instead and warms up shaders once at set-up. The multiplayer one moves only when Startrace is
 * called.
 */
using Downhill.Race;
using Downhill.Tests.Support;
using Downhill.Vehicle;

namespace Downhill.Tests.Race;

public class CountdownTests
{
    // Frames of 0.25 s keep v exact, so each boundary lands on a frame and belongs to the later row.
    [Theory]
    [InlineData(3, "ready", false)]
    [InlineData(4, "three", false)]
    [InlineData(8, "two", false)]
    [InlineData(10, "two", false)]
    [InlineData(12, "one", false)]
    [InlineData(16, "go!!", false)]
    [InlineData(19, "go!!", false)]
    [InlineData(20, "go!!", true)]
    public void Timeline_shows_each_word_for_a_second_then_releases_the_car(int frames, string text, bool released)
    {
        var (g, r) = RaceScene.Open();
        using var _ = g;
        // The time left is 5 - 0.25 * frames: 3 frames leave 4.25 ("ready"), 4 leave 4 ("three"),
        // 16 leave 1 ("go!!") and 20 leave 0, which releases the car.
        g.Frames(frames);
        Assert.Equal(text, r.Counter.text);
        Assert.Equal(released, carcontrol.go);
        // Released: the counter is hidden and the countdown gone, so it never runs again.
        Assert.Equal(!released, r.Counter.enabled);
        Assert.Equal(!released, r.Countdown.isActiveAndEnabled);
    }

    [Theory]
    [InlineData(4.1f, 0.3f, "three", false)]
    [InlineData(2.5f, 0f, "two", false)]
    // One long frame from 1.2 skips the "go!!" frame: the flag is set and the text hidden at once.
    [InlineData(1.2f, 1.7f, "go!!", true)]
    public void A_single_frame_writes_the_last_reached_word(float v, float frameTime, string text, bool released)
    {
        var (g, r) = RaceScene.Open();
        using var _ = g;
        // From a chosen value, one frame must land on the right word: 4.1 - 0.3 = 3.8 is "three",
        // and 1.2 - 1.7 = -0.5 is past zero, so "go!!" and the release fall together. A frame of 0
        // s still writes the word for 2.5.
        r.Countdown.countingdown = v;
        g.Frame(frameTime);
        Assert.Equal(text, r.Counter.text);
        Assert.Equal(released, carcontrol.go);
        Assert.Equal(!released, r.Counter.enabled);
    }

    [Fact]
    public void Pause_freezes_the_countdown_and_the_clock_and_a_second_pause_resumes_them()
    {
        var (g, r) = RaceScene.Open();
        using var _ = g;
        // The clock starts from the zone and not from go, so it can run alongside the countdown
        // here.
        r.Start.onZoneEntered(r.CarCollider);
        g.Frames(4);                                   // 1 s: "three"
        Assert.Equal(1f, timer.totalTime);

        r.Control.pause();
        Assert.Equal(0f, Clock.timeScale);
        Assert.True(r.Menu.activeSelf && r.Retry.activeSelf);
        Assert.Equal(0f, Platform.listenerVolume);
        // 40 frames would be 10 s of running time, twice the whole countdown; with the time scale
        // at 0 nothing may move.
        g.Frames(40);
        Assert.Equal(4f, r.Countdown.countingdown);
        Assert.Equal("three", r.Counter.text);
        Assert.Equal(1f, timer.totalTime);
        Assert.False(carcontrol.go);

        r.Control.pause();
        Assert.Equal(1f, Clock.timeScale);
        Assert.False(r.Menu.activeSelf || r.Retry.activeSelf);
        Assert.Equal(1f, Platform.listenerVolume);
        // 16 frames are the 4 s that were left, so the car is released on the last one and the
        // clock reads 1 + 4 = 5.
        g.Frames(16);
        Assert.True(carcontrol.go);
        Assert.Equal(5f, timer.totalTime);
    }

    [Fact]
    public void Stage2_countdown_warms_up_shaders_and_releases_only_the_hover_car()
    {
        var renderer = new CountingRenderer();
        var backends = Backends.Headless();
        backends.Renderer = renderer;
        using var g = new TestGame(0.25f, backends);
        ScreenText counter = null!;
        g.Scene("stage2", _ =>
        {
            counter = new SceneObject("counter").AddComponent<ScreenText>();
            new SceneObject("countdown").AddComponent<countdownstage2>();
        });
        // Set so that set-up can be seen clearing it. It must also stay false at the end, since
        // this countdown does not release the stage-1 car.
        carcontrol.go = true;
        Clock.timeScale = 0;                          // a pause carried over from the last scene
        g.Load("stage2");
        int atLoad = renderer.WarmUps;                // a load after another scene uploads what it made
        g.Frame();                                    // set-up is at the first frame
        Assert.Equal(atLoad + 1, renderer.WarmUps);
        Assert.False(carcontrol.go);
        Assert.Equal(1f, Clock.timeScale);
        // 21 frames are 5.25 s. The warm-up count must not grow over them, so the warm-up belongs
        // to set-up and not to the work of each frame.
        g.Frames(21);
        Assert.True(Stage2CarControl.go);
        Assert.False(carcontrol.go);
        Assert.False(counter.enabled);
        Assert.Equal(atLoad + 1, renderer.WarmUps);
    }

    [Fact]
    public void Multiplayer_countdown_runs_only_on_Startrace_and_shows_the_counter_from_the_first_call()
    {
        using var g = new TestGame(0.25f);
        ScreenText counter = null!;
        countdownmultiplayer cd = null!;
        g.Scene("mp", _ =>
        {
            counter = new SceneObject("counter").AddComponent<ScreenText>();
            counter.text = "ready";
            cd = new SceneObject("countdown").AddComponent<countdownmultiplayer>();
        }).Load("mp");
        Assert.False(counter.enabled);
        // Frames alone leave the value at 5. Time comes off inside Startrace, so the caller has to
        // repeat the call every frame.
        g.Frames(30);
        Assert.Equal(5f, cd.countdown);

        cd.Startrace();
        Assert.True(counter.enabled);
        Assert.Equal("ready", counter.text);          // one frame's time only: v = 4.75
        Assert.Equal(4.75f, cd.countdown);
        // With the first call this makes 20 calls of 0.25 s, which take 5 down to 0.
        for (int i = 0; i < 19; i++) { g.Frame(); cd.Startrace(); }
        Assert.True(carcontrol.go);
        Assert.False(counter.enabled);
        Assert.False(cd.isActiveAndEnabled);
    }

    /// <summary>
    /// Counts WarmUp calls and draws nothing; CloseRequested stays false, so it never asks the game
    /// to end.
    /// </summary>
    sealed class CountingRenderer : IRenderer
    {
        public int WarmUps;
        public Vec2 Size => new(1280, 720);
        public bool CloseRequested => false;
        public void Render(RenderView view) { }
        public bool SaveScreenshot(string path) => false;
        public void WarmUp(LiveComponents live) => WarmUps++;
    }
}
