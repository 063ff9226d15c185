/*
 * Checks the cargo and water meters of both stages: what fills them, which picture each value
 * shows, and how a full meter stops the race. Contacts are fed in by calling the contact handlers,
 * then frames are stepped so that the meters count and redraw. Stage 1 counts the seconds the car
 * touches the sprinter; in stage 2 the guard rails report the player's car, and cargo counts force
 * instead of time. The meter values, slide speeds and go flags are static, and the race must be
 * released before a drive can be seen to stop.
 */
using Downhill.Race;
using Downhill.Tests.Support;
using Downhill.Vehicle;

namespace Downhill.Tests.Race;

public class PenaltyMeterTests
{
    /// <summary>
    /// Serves as both frame length and physics step in most tests, so n frames of contact add n ×
    /// 0.02 s.
    /// </summary>
    const float Step = 0.02f;

    /// <summary>A stage-1 HUD with the meters on a car; one 0.02 s frame is one physics step.</summary>
    sealed class Stage1 : IDisposable
    {
        public readonly TestGame G;
        public penaltytimer Cargo = null!;
        public penaltytimerwater Water = null!;
        public SceneObject Menu = null!, Retry = null!;
        public ScreenImage Spill = null!;
        public ScreenText Line = null!;
        /// <summary>
        /// The index is the picture number used in the threshold table: 0 for an empty meter, 6 for
        /// a full one.
        /// </summary>
        public readonly Texture[] Tofu = Textures(7);
        // water_4 .. water_1, water, water1 .. water4, then the spilled cup
        public readonly Texture[] Cups = Textures(10);
        public readonly SceneObject Sprinter;

        public Stage1()
        {
            G = TestGame.With(_ =>
            {
                // The meters are handed no reference to the menu, retry or spill objects, so the
                // object names are part of the set-up and must stay as they are.
                Menu = new SceneObject("menu"); Menu.AddComponent<ScreenImage>();
                Retry = new SceneObject("retry"); Retry.AddComponent<ScreenImage>();
                Spill = new SceneObject("waterspill").AddComponent<ScreenImage>();
                Line = new SceneObject("penalty").AddComponent<ScreenText>();
                Line.gameObject.AddComponent<printpenaltytime>();
                var car = new SceneObject("car") { tag = "Player" };
                Cargo = car.AddComponent<penaltytimer>();
                Cargo.tofuhealth = new SceneObject("tofuhealth").AddComponent<ScreenImage>();
                (Cargo.tofu, Cargo.tofu1, Cargo.tofu2, Cargo.tofu3, Cargo.tofu4, Cargo.tofu5, Cargo.tofu6) =
                    (Tofu[0], Tofu[1], Tofu[2], Tofu[3], Tofu[4], Tofu[5], Tofu[6]);
                Water = car.AddComponent<penaltytimerwater>();
                Water.waterhealth = new SceneObject("waterhealth").AddComponent<ScreenImage>();
                (Water.water_4, Water.water_3, Water.water_2, Water.water_1, Water.water) = (Cups[0], Cups[1], Cups[2], Cups[3], Cups[4]);
                (Water.water1, Water.water2, Water.water3, Water.water4, Water.waterspilled) = (Cups[5], Cups[6], Cups[7], Cups[8], Cups[9]);
            }, Step);
            Sprinter = new SceneObject("sprinter");
            // The car controller hides the controls at its first frame.
            Menu.SetActive(false); Retry.SetActive(false);
            // Starts the drive without a countdown. The tests need carcontrol.go to be true first,
            // or a stop would prove nothing.
            RaceSession.current!.Release();
        }

        /// <summary>
        /// No impulse is set, because the stage 1 meters count how long a touch lasts and not how
        /// hard it is.
        /// </summary>
        public Contact Touch(SceneObject other) => new() { other = other };
        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// Each texture is a separate object, so Assert.Same can tell which picture is on show.
    /// </summary>
    static Texture[] Textures(int n) => Enumerable.Range(0, n).Select(i => new Texture(1, 1, $"t{i}")).ToArray();

    [Fact]
    public void Cargo_counts_seconds_of_sprinter_contact_over_touches_and_ends_the_race_when_full()
    {
        using var s = new Stage1();
        s.G.Frame();
        Assert.Same(s.Tofu[0], s.Cargo.tofuhealth!.texture);

        // This object differs from the sprinter only in its name. Its contact is never ended
        // either, yet it adds nothing in the rest of the test.
        s.Cargo.onContactBegin(s.Touch(new SceneObject("rail")));
        s.G.Frame();
        Assert.Equal(0f, penaltytimer.penaltyTimer);

        s.Cargo.onContactBegin(s.Touch(s.Sprinter));
        s.G.Frame();
        // Compared to five decimal places, since the value is a sum of float steps.
        Assert.Equal(0.02f, penaltytimer.penaltyTimer, 5);
        Assert.Same(s.Tofu[1], s.Cargo.tofuhealth.texture);
        Assert.Equal("Penalty: 0.02", s.Line.text);

        // Two more steps in this touch, then a break, then one more touch of two steps: 0.1 s in all.
        s.G.Frames(2);
        // Three steps of contact make 0.06 s, which lies between 0.05 and 0.07 and so shows
        // picture 3. The five frames after the touch ends add nothing.
        s.Cargo.onContactEnd(s.Touch(s.Sprinter));
        s.G.Frames(5);
        Assert.Equal(0.06f, penaltytimer.penaltyTimer, 5);
        Assert.Same(s.Tofu[3], s.Cargo.tofuhealth.texture);
        Assert.True(carcontrol.go);
        Assert.False(s.Menu.activeSelf);

        // The total carries over from the first touch: one step brings it to 0.08, still driving,
        // and the second to 0.1, where the meter is full.
        s.Cargo.onContactBegin(s.Touch(s.Sprinter));
        s.G.Frames(1);
        Assert.True(carcontrol.go);
        s.G.Frames(1);
        Assert.Same(s.Tofu[6], s.Cargo.tofuhealth.texture);
        Assert.False(carcontrol.go);
        Assert.True(s.Menu.activeSelf && s.Retry.activeSelf);
        Assert.Equal("Penalty: 0.10", s.Line.text);

        // The end step repeats: a pause toggled off and on hides the controls only until the next step.
        s.Menu.SetActive(false); // a pause toggled twice hid it: the stopped drive shows it again
        s.G.Frame();
        Assert.True(s.Menu.activeSelf);
        Assert.False(carcontrol.go);
    }

    /// <summary>
    /// Each limit belongs to the picture it starts: 0.0299 still shows 1 and 0.03 shows 2. Picture
    /// 0 needs a value of exactly zero, so anything between zero and the first limit, such as 0.005
    /// or 400, leaves the image as it was.
    /// </summary>
    public static TheoryData<bool, float, int> CargoThresholds => new()
    {
        // stage 2?, meter value, picture (-1: unchanged)
        { false, 0f, 0 }, { false, 0.005f, -1 }, { false, 0.01f, 1 }, { false, 0.0299f, 1 }, { false, 0.03f, 2 },
        { false, 0.05f, 3 }, { false, 0.07f, 4 }, { false, 0.08f, 5 }, { false, 0.1f, 6 }, { false, 3f, 6 },
        { true, 0f, 0 }, { true, 400f, -1 }, { true, 500f, 1 }, { true, 5000f, 2 }, { true, 10000f, 3 },
        { true, 15000f, 4 }, { true, 20000f, 5 }, { true, 24999f, 5 }, { true, 25000f, 6 },
    };

    [Theory, MemberData(nameof(CargoThresholds))]
    public void Cargo_picture_follows_the_thresholds(bool stage2, float value, int picture)
    {
        var tofu = Textures(7);
        // A marker that belongs to no meter. If it is still on the image after the frame, the
        // meter left the picture alone.
        var before = new Texture(1, 1, "before");
        ScreenImage image = null!;
        using var g = TestGame.With(_ =>
        {
            image = new SceneObject("health").AddComponent<ScreenImage>();
            if (stage2)
            {
                // The stage 2 meter is not given the image; it has to find the health object by
                // itself.
                var m = new SceneObject("guard").AddComponent<penaltytimerstage2>();
                (m.tofu, m.tofu1, m.tofu2, m.tofu3, m.tofu4, m.tofu5, m.tofu6) = (tofu[0], tofu[1], tofu[2], tofu[3], tofu[4], tofu[5], tofu[6]);
            }
            else
            {
                var m = new SceneObject("car").AddComponent<penaltytimer>();
                m.tofuhealth = image;
                (m.tofu, m.tofu1, m.tofu2, m.tofu3, m.tofu4, m.tofu5, m.tofu6) = (tofu[0], tofu[1], tofu[2], tofu[3], tofu[4], tofu[5], tofu[6]);
            }
        }, Step);
        g.Frame(0); // set-up without a physics step
        image.texture = before;
        RaceSession.current!.Release();
        // Fills the meter through the session, so exact values can be tried without staging
        // contacts. The same call serves both stages, whose scales differ widely: full is 0.1 in
        // stage 1 and 25000 in stage 2.
        RaceSession.current!.AddCargo(value);
        g.Frame();
        Assert.Same(picture < 0 ? before : tofu[picture], image.texture);
        // Only the last picture goes with a stop. At 24999 the hover car still drives; at 25000 it
        // does not.
        Assert.Equal(picture != 6, stage2 ? Stage2CarControl.go : carcontrol.go);
    }

    [Fact]
    public void Stage2_cargo_adds_only_the_horizontal_force_of_the_players_car_and_shares_one_meter()
    {
        var tofu = Textures(7);
        SceneObject menu = null!, retry = null!;
        GuardRail a = null!, b = null!;
        penaltytimerstage2 meter = null!;
        ScreenImage health = null!;
        using var g = TestGame.With(_ =>
        {
            menu = new SceneObject("Menu"); retry = new SceneObject("Retry");
            health = new SceneObject("health").AddComponent<ScreenImage>();
            meter = new SceneObject("meters").AddComponent<penaltytimerstage2>();
            (meter.tofu, meter.tofu1, meter.tofu2, meter.tofu3, meter.tofu4, meter.tofu5, meter.tofu6) = (tofu[0], tofu[1], tofu[2], tofu[3], tofu[4], tofu[5], tofu[6]);
            a = new SceneObject("wall a").AddComponent<GuardRail>();
            b = new SceneObject("wall b").AddComponent<GuardRail>();
        }, Step);
        var car = new SceneObject("car") { tag = "Player" };
        g.Frame();
        var session = RaceSession.current!;
        session.Release();
        // The test never hid these two; the scene's own components did so in the first frame.
        Assert.False(menu.activeSelf || retry.activeSelf);
        Assert.Same(health, meter.tofuhealth);
        Assert.Same(tofu[0], health.texture);

        // A contact carries an impulse, while the meter counts force, so the wanted force is
        // multiplied by the step. For the first knock, (-150, 900, 250) becomes (-3, 18, 5); the
        // horizontal 3 + 5 = 8 divided by 0.02 gives 400 again.
        Contact Hit(Vec3 force) => new() { other = car, impulse = force * Step };
        // Knocks that end before the frame spill no water.
        a.onContactBegin(Hit(new Vec3(-150, 900, 250))); // |x| + |z| = 400; the vertical part does not count
        a.onContactEnd(Hit(default));
        g.Frame();
        Assert.Equal(400f, penaltytimerstage2.penaltyTimer, 1);
        Assert.Same(tofu[0], health.texture);

        a.onContactBegin(Hit(new Vec3(0, -5000, 0)));    // straight from above
        // The rock lacks the Player tag, so even this huge impulse is ignored.
        a.onContactBegin(new Contact { other = new SceneObject("rock"), impulse = new Vec3(1e6f, 0, 0) });
        b.onContactBegin(Hit(new Vec3(0, 0, -200)));     // another rail adds to the same meter
        a.onContactEnd(Hit(default)); b.onContactEnd(Hit(default));
        g.Frame();
        // 400 from the first rail plus 200 from the second. That passes 500, the limit for picture
        // 1.
        Assert.Equal(600f, penaltytimerstage2.penaltyTimer, 1);
        Assert.Same(tofu[1], health.texture);

        Assert.True(Stage2CarControl.go);
        // Brings the total to 30600, past 25000. This contact stays open through the frame, and
        // the recorded cause must still be the crushed cargo.
        b.onContactBegin(Hit(new Vec3(30000, 0, 0)));
        g.Frame();
        Assert.Same(tofu[6], health.texture);
        Assert.False(carcontrol.go || Stage2CarControl.go);
        Assert.Equal((RacePhase.Stopped, StopCause.Crushed), (session.phase, session.cause));
        Assert.True(menu.activeSelf && retry.activeSelf);
    }

    /// <summary>
    /// Each band includes its lower limit and excludes its upper one, which is why the two signs
    /// differ at a limit: in stage 1, -2 still shows the level cup while 2 already shows water1.
    /// The outermost band also includes its top, 18 or 30. Beyond the bands, and for NaN, the cup
    /// stays as it was.
    /// </summary>
    public static TheoryData<bool, float, int> WaterBands => new()
    {
        // stage 2?, sideways speed, cup (0..3 water_4..water_1, 4 water, 5..8 water1..water4, -1 unchanged)
        { false, 0f, 4 }, { false, -2f, 4 }, { false, 2f, 5 }, { false, -7f, 3 }, { false, 7f, 6 }, { false, -13f, 2 },
        { false, 13f, 7 }, { false, -16f, 1 }, { false, 16f, 8 }, { false, 17f, 8 }, { false, -18f, 0 }, { false, 18f, 8 },
        { false, 20f, -1 }, { false, -18.01f, -1 }, { false, float.NaN, -1 },
        { true, 0f, 4 }, { true, -5f, 4 }, { true, 5f, 5 }, { true, -10f, 3 }, { true, 10f, 6 }, { true, -20f, 2 },
        { true, 20f, 7 }, { true, -25f, 1 }, { true, 25f, 8 }, { true, -30f, 0 }, { true, 30f, 8 }, { true, 31f, -1 },
    };

    [Theory, MemberData(nameof(WaterBands))]
    public void Water_cup_follows_the_sideways_speed_bands(bool stage2, float side, int cup)
    {
        var cups = Textures(9);
        var before = new Texture(1, 1, "before");
        ScreenImage image = null!;
        using var g = TestGame.With(_ =>
        {
            // The two stages use differently cased names for the controls, so both pairs are made
            // and one set-up serves either case.
            new SceneObject("menu"); new SceneObject("retry"); new SceneObject("Menu"); new SceneObject("Retry");
            new SceneObject("waterspill").AddComponent<ScreenImage>();
            image = new SceneObject("water").AddComponent<ScreenImage>();
            if (stage2)
            {
                var m = new SceneObject("guard").AddComponent<penaltytimerwaterstage2>();
                (m.water_4, m.water_3, m.water_2, m.water_1, m.water) = (cups[0], cups[1], cups[2], cups[3], cups[4]);
                (m.water1, m.water2, m.water3, m.water4) = (cups[5], cups[6], cups[7], cups[8]);
            }
            else
            {
                var m = new SceneObject("car").AddComponent<penaltytimerwater>();
                m.waterhealth = image;
                (m.water_4, m.water_3, m.water_2, m.water_1, m.water) = (cups[0], cups[1], cups[2], cups[3], cups[4]);
                (m.water1, m.water2, m.water3, m.water4) = (cups[5], cups[6], cups[7], cups[8]);
            }
        });
        g.Frame();
        // Set after the first frame, so that a cup drawn during set-up cannot be mistaken for the
        // result.
        image.texture = before;
        // Each stage reads the slide speed from its own car's static field.
        if (stage2) Stage2CarControl.sidespeed = side; else tyresmoke.sidespeed = side;
        g.Frame();
        Assert.Same(cup < 0 ? before : cups[cup], image.texture);
    }

    [Fact]
    public void Water_spills_after_a_hundredth_of_a_second_of_contact_but_not_from_a_touch_between_frames()
    {
        using var s = new Stage1();
        s.G.Frame();
        Assert.False(s.Spill.enabled);

        // Begin and end both fall before the next frame, so no time passes during the touch and
        // the meter stays at zero.
        s.Water.onContactBegin(s.Touch(s.Sprinter));
        s.Water.onContactEnd(s.Touch(s.Sprinter));
        s.G.Frames(3);
        Assert.Equal(0f, penaltytimerwater.penaltyTimer);

        // Sliding far beyond the bands shows the spilled cup once spilled; at rest the level cup comes back.
        tyresmoke.sidespeed = 40;
        s.Water.onContactBegin(s.Touch(s.Sprinter));
        // 0.004 s is below the limit of 0.01 s, and the 0.006 s frame after it reaches the limit
        // exactly. Both are shorter than a physics step, and the meter must count them all the
        // same.
        s.G.Frame(0.004f);
        Assert.True(carcontrol.go);
        s.G.Frame(0.006f);
        Assert.Equal(0.01f, penaltytimerwater.penaltyTimer, 5);
        Assert.False(carcontrol.go);
        Assert.True(s.Menu.activeSelf && s.Retry.activeSelf && s.Spill.enabled);
        Assert.Same(s.Cups[9], s.Water.waterhealth!.texture);

        // The cup picture follows the slide again after the spill, but the spill image stays on: a
        // spill is not undone.
        s.Water.onContactEnd(s.Touch(s.Sprinter));
        tyresmoke.sidespeed = 0;
        s.G.Frame();
        Assert.Same(s.Cups[4], s.Water.waterhealth.texture);
        Assert.True(s.Spill.enabled);
    }

    [Fact]
    public void Stage2_water_spills_from_the_players_car_and_stops_the_hover_car()
    {
        SceneObject menu = null!, retry = null!, spill = null!;
        GuardRail rail = null!;
        using var g = TestGame.With(_ =>
        {
            menu = new SceneObject("Menu"); retry = new SceneObject("Retry"); spill = new SceneObject("waterspill");
            new SceneObject("water").AddComponent<ScreenImage>();
            new SceneObject("meters").AddComponent<penaltytimerwaterstage2>();
            rail = new SceneObject("cone").AddComponent<GuardRail>();
        });
        g.Frame();
        // In stage 2 the whole spill object is switched off, whereas stage 1 only disables its
        // image.
        Assert.False(menu.activeSelf || retry.activeSelf || spill.activeSelf);
        var car = new SceneObject("car") { tag = "Player" };
        RaceSession.current!.Release();
        // Stage 2 goes by the Player tag of whatever hits the rail, so the sprinter that counts in
        // stage 1 does nothing here.
        rail.onContactBegin(new Contact { other = new SceneObject("sprinter") });
        g.Frame();
        Assert.True(Stage2CarControl.go);
        // The contact has no impulse: water spills from the touch lasting, not from its force.
        rail.onContactBegin(new Contact { other = car });
        g.Frame();
        Assert.False(Stage2CarControl.go);
        Assert.Equal(StopCause.Spilled, RaceSession.current!.cause);
        Assert.True(menu.activeSelf && retry.activeSelf && spill.activeSelf);
    }

    [Fact]
    public void Pause_freezes_both_meters_but_the_cup_still_follows_the_slide()
    {
        using var s = new Stage1();
        s.G.Frame();
        // This touch is never ended, so it is still open during the pause and would go on counting
        // if time ran.
        s.Cargo.onContactBegin(s.Touch(s.Sprinter));
        s.G.Frame();
        float cargo = penaltytimer.penaltyTimer;
        Clock.timeScale = 0;
        s.Water.onContactBegin(s.Touch(s.Sprinter));
        // 17 lies in the outermost stage 1 band, 16 to 18, which shows water4, or Cups[8].
        tyresmoke.sidespeed = 17;
        // 30 frames would be 0.6 s of contact, enough to fill both meters if either ignored the
        // time scale.
        s.G.Frames(30);
        Assert.Equal(cargo, penaltytimer.penaltyTimer);
        Assert.Equal(0f, penaltytimerwater.penaltyTimer);
        Assert.Same(s.Cups[8], s.Water.waterhealth!.texture);
        Assert.True(carcontrol.go);

        Clock.timeScale = 1;
        s.G.Frame();
        // Both touches outlast the pause and count again from the first frame after it. Cargo only
        // reaches about 0.04 of its 0.1, so the stop checked next comes from the water.
        Assert.True(penaltytimer.penaltyTimer > cargo);
        Assert.False(carcontrol.go); // 0.02 s of water contact spills it
    }
}
