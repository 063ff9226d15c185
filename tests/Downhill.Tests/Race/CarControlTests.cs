/*
 * Checks how the single-player and multiplayer car controllers turn steering, braking, pause,
 * retry and menu operations into heading, drag, push and speed. Each test opens a scene, sets
 * fields or calls operations directly, advances frames, and reads the result from the body, the
 * force probe or the statics. The go flags are static and gate steering and push, so tests set
 * them once the scene is open. With Step as the frame time one frame is one physics step, which
 * makes the expected values simple products.
 */
using Downhill.Race;
using Downhill.Tests.Support;

namespace Downhill.Tests.Race;

public class CarControlTests
{
    const float Step = 0.02f;   // one physics step per frame

    static float Heading(SceneObject o) => MathUtil.ToEuler(o.rotation).Y;

    [Fact]
    public void Before_go_steering_is_ignored_but_braking_and_neutral_work_and_there_is_no_push()
    {
        var (g, r) = RaceScene.Open(Step, withCountdown: false);
        using var _ = g;
        r.Body.drag = 3;                               // configured drag is overwritten every step
        r.Control.Stage1TurnLeft();
        r.Control.Stage1TurnRight();
        Assert.Equal(0f, r.Control.turndirection);
        g.Frame();
        Assert.Equal(0f, r.Body.drag);
        Assert.Equal(80, r.Body.constraints);

        // Braking is accepted without go. One frame then writes a drag of 50 * 0.02 = 1, while the
        // push stays zero because go is still false.
        r.Control.Stage1BrakesOn();
        g.Frame();
        Assert.Equal(1f, r.Control.brakeson);
        Assert.Equal(50 * Step, r.Body.drag, 5);
        Assert.Equal(Vec3.Zero, r.Push.last);
        Assert.Equal(0f, Heading(r.Car), 4);

        // Set directly, since steering calls are ignored before go; neutral must still be able to
        // clear it.
        r.Control.turndirection = 1;                   // a turn held from before the flag dropped
        r.Control.NeutralSteering();
        r.Control.Stage1BrakesOff();
        Assert.Equal(0f, r.Control.turndirection);
        Assert.Equal(0f, r.Control.brakeson);
    }

    [Fact]
    public void After_go_the_car_turns_at_the_held_rate_and_is_pushed_forward_and_keeps_turning_when_go_drops()
    {
        var (g, r) = RaceScene.Open(Step, withCountdown: false, floating: true);
        using var _ = g;
        carcontrol.go = true;
        r.Control.Stage1TurnRight();
        // Ten steps at 150 degrees per second turn the car 150 * 0.02 * 10 = 30 degrees. Ten more
        // after go drops bring it to 60, because a turn already held does not need go.
        g.Frames(10);
        Assert.Equal(150 * Step * 10, Heading(r.Car), 2);
        // The push is along the car's own forward axis, so it follows the turn, and the car moves with it.
        var f = r.Push.last;
        Assert.True(f.Z > 0 && f.X > 0, $"force {f}");
        // Compared without tolerance against the rotation the car has after the frame, so the push
        // must be computed from the heading already turned in that step.
        Assert.Equal(Vec3.Transform(new Vec3(0, 0, carcontrol.Thrust), r.Car.rotation), f);
        Assert.True(r.Body.velocity.Z > 0 && r.Body.velocity.X > 0, $"velocity {r.Body.velocity}");

        carcontrol.go = false;
        g.Frames(10);
        Assert.Equal(150 * Step * 20, Heading(r.Car), 2);
        Assert.Equal(Vec3.Zero, r.Push.last);          // no push once go drops
        // Neutral stops the turn at 60 degrees, and it has to work although go is false.
        r.Control.NeutralSteering();
        g.Frames(5);
        Assert.Equal(150 * Step * 20, Heading(r.Car), 2);
    }

    /// <summary>
    /// Rows are start velocity, topspeed and expected velocity. A velocity longer than topspeed is
    /// scaled by topspeed / length: (0, 15, 20) has length 25, so 20 / 25 = 0.8 gives (0, 12, 16).
    /// (3, 0, 4) has length 5, under 10, and stays as it is.
    /// </summary>
    public static TheoryData<Vec3, float, Vec3> Speeds => new()
    {
        { new Vec3(0, 0, 20), 20f, new Vec3(0, 0, 20) },          // exactly at the limit: kept
        { new Vec3(0, 0, 25), 20f, new Vec3(0, 0, 20) },
        { new Vec3(0, 15, 20), 20f, new Vec3(0, 12, 16) },        // vertical part included, direction kept
        { new Vec3(-30, 0, 40), 10f, new Vec3(-6, 0, 8) },
        { new Vec3(3, 0, 4), 10f, new Vec3(3, 0, 4) },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Speed_is_cut_to_topspeed_in_the_same_direction(Vec3 velocity, float topspeed, Vec3 expected)
    {
        // go is left false, so no push adds to the velocity set below before it is compared.
        var (g, r) = RaceScene.Open(Step, withCountdown: false, floating: true);
        using var _ = g;
        r.Control.topspeed = topspeed;
        r.Body.velocity = velocity;
        g.Frame();
        Assert.Equal(expected.X, r.Body.velocity.X, 4);
        Assert.Equal(expected.Y, r.Body.velocity.Y, 4);
        Assert.Equal(expected.Z, r.Body.velocity.Z, 4);
    }

    [Theory]
    [InlineData("retry", "course")]
    [InlineData("menu", "menu")]
    public void Retry_and_menu_from_the_paused_state_lead_into_a_running_scene_with_sound(string operation, string scene)
    {
        var (g, r) = RaceScene.Open(withCountdown: true);
        using var _ = g;
        // Six frames of 0.25 s bring the countdown from 5 to 3.5, so the 4.75 checked after a
        // retry can only come from a fresh count: 5 minus one frame.
        g.Frames(6);
        r.Control.pause();
        g.Frame();
        if (operation == "retry") r.Control.retry(); else r.Control.menu();
        // This frame gives the requested load its turn before the active scene is read.
        g.Frame();
        Assert.Equal(scene, Scenes.activeName);
        if (scene == "course")
        {
            // The course starts over and counts at once.
            Assert.Equal(1f, Clock.timeScale);
            Assert.Equal(1f, Platform.listenerVolume);
            g.Frame();
            Assert.False(r.Menu.activeSelf);
            Assert.Equal(4.75f, r.Countdown.countingdown);
        }
    }

    [Fact]
    public void Pause_after_the_finish_keeps_the_controls_shown_and_a_second_pause_hides_them()
    {
        var (g, r) = RaceScene.Open(withCountdown: false);
        using var _ = g;
        g.Frame();
        r.Finish.onZoneEntered(r.CarCollider);
        Assert.True(r.Menu.activeSelf);
        // The toggle goes by the time scale, not by whether the buttons are visible. They are
        // already shown by the finish, so the first call leaves them on, and the second one,
        // finding the time stopped, hides them.
        r.Control.pause();
        Assert.True(r.Menu.activeSelf && r.Retry.activeSelf);
        Assert.Equal(0f, Platform.listenerVolume);
        r.Control.pause();
        Assert.False(r.Menu.activeSelf || r.Retry.activeSelf);
        // A time scale that is neither 0 nor 1 is left alone.
        Clock.timeScale = 0.5f;
        r.Control.pause();
        Assert.Equal(0.5f, Clock.timeScale);
        Assert.False(r.Menu.activeSelf);
    }

    [Fact]
    public void Multiplayer_copy_this_device_does_not_own_takes_no_input_and_no_push_but_is_limited_and_upright()
    {
        using var g = new TestGame(Step);
        carcontrolmultiplayer mine = null!, theirs = null!;
        ForceProbe minePush = null!, theirPush = null!;
        // Owner id 0 makes a car this device's own; the car with owner id 1 is the copy.
        g.Scene("mp", _ =>
        {
            (mine, minePush) = Car("mine", 0);
            (theirs, theirPush) = Car("theirs", 1);
        }).Load("mp");
        carcontrolmultiplayer.go = true;
        foreach (var c in new[] { mine, theirs })
        {
            c.Stage1TurnRightmultiplayer();
            c.Stage1BrakesOnmultiplayer();
            // 30 is over the limit of 20, so a cut is visible on the copy as well.
            c.GetComponent<Body>()!.velocity = new Vec3(0, 0, 30);
        }
        g.Frame();

        Assert.Equal((1f, 1f), (mine.turndirection, mine.brakeson));
        Assert.Equal((0f, 0f), (theirs.turndirection, theirs.brakeson));
        Assert.NotNull(mine.GetComponent<SoundListener>());
        Assert.Null(theirs.GetComponent<SoundListener>());
        var mb = mine.GetComponent<Body>()!;
        var tb = theirs.GetComponent<Body>()!;
        Assert.True(minePush.last.Z > 0);
        Assert.Equal(Vec3.Zero, theirPush.last);
        // Limit, drag and constraints still apply to the copy. Its drag is 0 because its brake
        // call was dropped, against 50 * 0.02 = 1 on the owned car.
        Assert.Equal(20f, tb.velocity.Length(), 4);
        Assert.Equal((0f, 80), (tb.drag, tb.constraints));
        Assert.Equal(50 * Step, mb.drag, 5);

        theirs.turndirection = 1;                       // set by hand: the operations cannot
        theirs.NeutralSteeringmultiplayer();
        theirs.Stage1TurnLeftmultiplayer();
        Assert.Equal(1f, theirs.turndirection);
        // Without go a steering call is dropped for the owner too, so the earlier right turn (1)
        // stays held until neutral clears it.
        carcontrolmultiplayer.go = false;
        mine.Stage1TurnLeftmultiplayer();
        Assert.Equal(1f, mine.turndirection);
        mine.NeutralSteeringmultiplayer();
        Assert.Equal(0f, mine.turndirection);

        // Weightless and apart, so only the controllers act on the velocities.
        static (carcontrolmultiplayer, ForceProbe) Car(string name, int owner)
        {
            var o = new SceneObject(name) { tag = "Player" };
            o.position = new Vec3(owner * 10, 0, 0);
            o.AddComponent<Body>().useGravity = false;
            o.AddComponent<NetView>().ownerId = owner;
            o.AddComponent<SoundListener>();
            return (o.AddComponent<carcontrolmultiplayer>(), o.AddComponent<ForceProbe>());
        }
    }
}
