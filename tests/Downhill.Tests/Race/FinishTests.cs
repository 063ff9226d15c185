/*
 * Checks the finish of a race: when a time becomes the stored best, what the result lines and the
 * stopped clock read, who can trip the start and finish zones, and how an advert card goes away.
 * Several tests open a race scene and call the zones' entry handlers directly, which fixes the
 * clock to the frame; one drives the car through both zones under physics. The clock, the go flags
 * and the advert state are static, so each test opens its own game and disposes of it at the end.
 */
using Downhill.Race;

namespace Downhill.Tests.Race;

public class FinishTests
{
    /// <summary>
    /// Marks a case with no stored best. Only this exact value skips the seeding, so the -3 and 0
    /// rows really are written to the store before the race.
    /// </summary>
    const float None = -1;
    /// <summary>A frame the physics steps through in full; a coarser one stores no best time.</summary>
    const float FullStep = 0.125f;

    [Theory]
    [InlineData(None, 7.5f, 7.5f, "Best: --")]            // first finish: stored; there was no best to show
    [InlineData(None, 965.5f, 965.5f, "Best: --")]        // a first finish of any length is stored
    [InlineData(600f, 550f, 550f, "Best: 600.00")]       // a slow stored best is beaten like any other
    [InlineData(600f, 700f, 600f, "Best: 600.00")]
    [InlineData(7.5f, 7.5f, 7.5f, "Best: 7.50")]        // equal to the best: not stored again
    [InlineData(10f, 7.5f, 7.5f, "Best: 10.00")]        // new best: the line still shows the previous one
    [InlineData(5f, 7.5f, 5f, "Best: 5.00")]
    [InlineData(-3f, 7.5f, 7.5f, "Best: --")]           // a damaged store's best that no race could beat counts as none
    [InlineData(0f, 965.5f, 965.5f, "Best: --")]
    public void A_time_is_stored_when_first_or_strictly_below_the_stored_best(float stored, float raceTime, float expected, string bestLine)
    {
        var (g, r) = RaceScene.Open(FullStep, seed: p => { if (stored != None) p.SetFloat("course", stored); });
        using var _ = g;
        var prefs = (MemoryPrefsStorage)g.Runtime.Backends.Prefs;
        g.Frame();
        // Puts the wanted time on the clock without stepping frames, so a 965.5 s race costs
        // nothing to test.
        RaceSession.current!.RunClockFor(raceTime);
        r.Finish.onZoneEntered(r.CarCollider);

        Assert.Equal(expected != None, prefs.HasKey("course"));
        if (expected != None) Assert.Equal(expected, prefs.GetFloat("course"));
        // Seeding does not count as a save: 600 against a 700 s race expects 0 saves, while 600
        // against 550 expects exactly 1.
        Assert.Equal(expected != stored ? 1 : 0, prefs.SaveCount);
        Assert.Equal("Time: " + raceTime.ToString("f2", System.Globalization.CultureInfo.InvariantCulture), r.Score.text);
        Assert.Equal(bestLine, r.Best.text);
    }

    /// <summary>
    /// Rounding to hundredths has to come before the split into minutes: 59.999 becomes 60.00 and
    /// then 1:00.00, where splitting first would give 0:60.00. Minutes do not roll over into hours,
    /// so 3600 reads 60:00.00.
    /// </summary>
    [Theory]
    [InlineData(134.318f, "2:14.32", "134.32")]  // both round to the same hundredth
    [InlineData(134.312f, "2:14.31", "134.31")]
    [InlineData(7.5f, "0:07.50", "7.50")]
    [InlineData(59.999f, "1:00.00", "60.00")]
    [InlineData(3600f, "60:00.00", "3600.00")]
    public void The_result_line_and_the_stopped_clock_read_the_same_value(float seconds, string clock, string line)
    {
        Assert.Equal(clock, RaceTimes.Clock(seconds));
        Assert.Equal(line, RaceTimes.Seconds(seconds));
        using var g = new Downhill.Tests.Support.TestGame();
        g.Scene("clock", _ =>
        {
            var whole = new SceneObject("clock").AddComponent<ScreenText>();
            var hundredths = new SceneObject("hundredths").AddComponent<ScreenText>();
            whole.gameObject.AddComponent(new RaceClockDisplay { whole = whole, hundredths = hundredths });
        }).Load("clock");
        timer.totalTime = seconds;
        g.Frame();
        var c = Component.FindObjectOfType<RaceClockDisplay>()!;
        // The display splits the time over two texts; joined, they must give the same string as
        // RaceTimes.Clock.
        Assert.Equal(clock, c.whole!.text + c.hundredths!.text);
    }

    /// <summary>
    /// NaN is tested beside a negative because it fails every comparison, so a plain "less than
    /// zero" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void The_clock_shows_zero_for_a_time_that_is_not_one(float seconds) => Assert.Equal("0:00.00", RaceTimes.Clock(seconds));

    [Fact]
    public void A_race_from_start_to_finish_stops_everything_once_and_the_next_load_shows_the_new_best()
    {
        var (g, r) = RaceScene.Open(FullStep);
        using var _ = g;
        Assert.False(r.Score.enabled || r.Best.enabled);
        // 40 frames of 0.125 s are 5 s.
        g.Frames(40);                                  // countdown over
        Assert.True(carcontrol.go);
        r.Start.onZoneEntered(r.CarCollider);
        // 20 frames before the repeated start and 40 after it make 60 × 0.125 = 7.5 s. A reset
        // would leave 5 s. The step is a power of two, so the sum is exact and can be compared
        // without a tolerance.
        g.Frames(20);
        r.Start.onZoneEntered(r.CarCollider);          // the start again does not reset the clock
        g.Frames(40);
        r.Finish.onZoneEntered(r.CarCollider);
        // Two more seconds pass after the finish; a clock still running would read 9.5.
        g.Frames(16);

        Assert.Equal(7.5f, timer.totalTime);
        Assert.False(timer.startTime);
        Assert.False(carcontrol.go || carcontrolmultiplayer.go);
        Assert.True(r.Menu.activeSelf && r.Retry.activeSelf);
        Assert.True(r.Score.enabled && r.Best.enabled);
        Assert.Equal("Time: 7.50", r.Score.text);
        // The advert is asked for, but no card covers the results.
        Assert.Equal(1, Adverts.requestCount);
        Assert.False(Adverts.isShowing);
        // The finish reacts once per load: the component is gone.
        Assert.Null(r.Finish.gameObject.GetComponent<endtimer>());

        r.Control.retry();
        // The first frame after the retry shows the reloaded scene with its clock at zero and its
        // results hidden. The best time is checked one frame later.
        g.Frame();
        Assert.Equal(0f, timer.totalTime);
        Assert.False(r.Score.enabled);
        g.Frame();
        Assert.Equal(7.5f, endtimer.bestTime);
    }

    [Fact]
    public void Driving_the_car_through_the_start_and_finish_zones_runs_the_clock_between_them()
    {
        var (g, r) = RaceScene.Open(0.02f, withCountdown: false);
        using var _ = g;
        var prefs = (MemoryPrefsStorage)g.Runtime.Backends.Prefs;
        g.Frames(10);                                  // settled on the road, nothing crossed yet
        Assert.False(timer.startTime);
        Assert.False(r.Menu.activeSelf);

        // Both waiting loops below are bounded by game time, so a car that never reaches a zone
        // fails an assertion instead of hanging the run.
        RaceSession.current!.Release();
        while (!timer.startTime && g.Runtime.GameTime < 20) g.Frame();
        Assert.True(timer.startTime);
        double started = g.Runtime.GameTime;
        // Half the car's length is added because its front reaches the zone before its middle
        // does.
        float nose = r.Car.position.Z + RaceScene.CarSize.Z / 2;
        Assert.InRange(nose, RaceScene.StartZ - 1, RaceScene.StartZ + 1.5f);

        while (carcontrol.go && g.Runtime.GameTime < 60) g.Frame();
        Assert.False(carcontrol.go);
        Assert.False(timer.startTime);
        Assert.InRange(r.Car.position.Z + RaceScene.CarSize.Z / 2, RaceScene.FinishZ - 1, RaceScene.FinishZ + 1.5f);
        // The last argument is a number of decimal places, not a tolerance. Game time is read here
        // only at whole frames, so the two are compared to a tenth of a second.
        Assert.Equal(g.Runtime.GameTime - started, timer.totalTime, 1);
        Assert.True(r.Menu.activeSelf && r.Retry.activeSelf);
        Assert.Equal(timer.totalTime, prefs.GetFloat("course"));
        Assert.Null(r.Finish.gameObject.GetComponent<endtimer>());

        // Rolling on past the finish changes nothing.
        float time = timer.totalTime;
        g.Frames(50);
        Assert.Equal(time, timer.totalTime);
        Assert.Equal(1, prefs.SaveCount);
    }

    [Fact]
    public void Only_the_player_tag_starts_and_finishes()
    {
        var (g, r) = RaceScene.Open(withCountdown: false);
        using var _ = g;
        var other = new SceneObject("rock").AddComponent<BoxCollider>();
        g.Frame();
        r.Start.onZoneEntered(other);
        r.Finish.onZoneEntered(other);
        Assert.False(timer.startTime);
        Assert.False(r.Menu.activeSelf);
        // The finish must still be armed: it removes its component only once it has reacted, and
        // the player has yet to arrive.
        Assert.NotNull(r.Finish.gameObject.GetComponent<endtimer>());
    }

    [Fact]
    public void Advert_card_ignores_a_second_request_and_goes_on_a_tap_or_after_its_time()
    {
        var (g, r) = RaceScene.Open(withCountdown: false);
        using var _ = g;
        g.Frame();
        Assert.True(Adverts.PutUp());
        // With a card already up, the request returns false and leaves that card in place.
        Assert.False(Adverts.PutUp());
        var card = Adverts.Current!;

        g.Runtime.Input.AddTouch(new Touch(0, new Vec2(20, 20), TouchPhase.Began));
        g.Frame();
        // The tap is cleared so that it cannot also dismiss the card put up next.
        g.Runtime.Input.ClearTouches();
        Assert.False(Adverts.isShowing);
        Assert.True(card.gameObject.isDestroyed);

        Assert.True(Adverts.PutUp());
        r.Control.pause();                              // real time, so a pause does not hold it up
        // Stops two frames short of the card's time, where it must still be up; the two frames
        // after that use up the rest.
        g.Frames((int)(Adverts.ShowSeconds / g.Dt) - 2);
        Assert.True(Adverts.isShowing);
        g.Frames(2);
        Assert.False(Adverts.isShowing);
    }
}
