using Downhill.Race;
using Downhill.Tests.Support;

namespace Downhill.Tests.Race;

public class RaceCameraTests
{
    /// <summary>
    /// Folds the heading into -180 to 180, so that 350 degrees reads as -10 and a slight turn to
    /// the left stays near zero.
    /// </summary>
    static float Yaw(Quat q)
    {
        float y = MathUtil.ToEuler(q).Y;
        return y > 180 ? y - 360 : y;
    }

    /// <summary>
    /// The locals are filled by the scene callback, so they are usable only once With has built the
    /// scene. The caller owns the game and must dispose it.
    /// </summary>
    static (TestGame g, SceneObject car, SceneObject cam) Chase()
    {
        SceneObject car = null!, cam = null!;
        var g = TestGame.With(_ =>
        {
            car = new SceneObject("car") { tag = "Player" };
            cam = new SceneObject("chase camera");
            cam.AddComponent<CameraController>().target = car;
        });
        return (g, car, cam);
    }

    [Fact]
    public void Chase_camera_takes_only_the_heading_and_sits_two_up_five_behind()
    {
        var (g, car, cam) = Chase();
        using var _ = g;
        car.position = new Vec3(10, 3, -4);
        car.rotation = MathUtil.Euler(25, 90, -15); // nose down the hill, rolled, heading right
        g.Frame(0.5f);                              // factor 2 x 0.5 = 1: the heading at once

        var level = MathUtil.Euler(0, 90, 0);
        // The absolute value is needed because q and -q are the same rotation; a dot product of 1
        // means no difference.
        Assert.True(MathF.Abs(Quat.Dot(level, cam.rotation)) > 0.99999f, $"camera {MathUtil.ToEuler(cam.rotation)}");
        var expected = car.position + new Vec3(-5, 2, 0); // 5 back along its heading (+x), 2 up
        Assert.True(Vec3.Distance(expected, cam.position) < 1e-3f, $"camera at {cam.position}");
    }

    /// <summary>
    /// The share turned is 2 x dt: at 1/60 s that is 1/30 of 90 degrees, or 3; at 0.25 s it is
    /// half, or 45.
    /// </summary>
    public static TheoryData<float, float, float> TurnFactors => new()
    {
        // frame time, yaw after one frame of a 90 degree turn (lower, upper bound)
        { 0f, 0f, 0f },              // paused: keeps its rotation
        { 1f / 60f, 2.5f, 3.5f },    // about a thirtieth of the difference
        { 0.25f, 40f, 50f },
        { 0.5f, 90f, 90f },          // clamped to 1 from here on
        { 2f, 90f, 90f },
    };

    [Theory, MemberData(nameof(TurnFactors))]
    public void Chase_camera_turns_by_two_dt_of_the_difference_clamped_to_all_of_it(float dt, float low, float high)
    {
        var (g, car, cam) = Chase();
        using var _ = g;
        g.Frame();
        car.rotation = MathUtil.Euler(0, 90, 0);
        // The pause is made with the time scale and an ordinary frame length, so the zero comes
        // from the clock.
        if (dt == 0) Clock.timeScale = 0;
        g.Frame(dt == 0 ? 1f / 60f : dt);
        float yaw = Yaw(cam.rotation);
        Assert.InRange(yaw, low - 1e-3f, high + 1e-3f);
        // The offset turns with the camera's own rotation, not the car's, so it must hold in
        // mid-turn and while paused.
        Assert.True(Vec3.Distance(car.position + Vec3.Transform(CameraController.Offset, cam.rotation), cam.position) < 1e-4f);
    }

    [Theory]
    [InlineData("Scenery", true)]   // a trunk or a rock wall
    [InlineData("Terrain", false)]  // not what the camera keeps out of
    public void Chase_camera_comes_in_before_a_trunk_behind_the_car_and_eases_back_out_once_clear(string layer, bool comesIn)
    {
        var (g, car, cam) = Chase();
        using var _ = g;
        // A trunk 3 m behind the car, where the camera would stand 5 m back.
        var trunk = new SceneObject("trunk") { layer = Layers.NameToLayer(layer), position = new Vec3(0, 1.5f, -3) };
        trunk.AddComponent(new BoxCollider { size = new Vec3(0.6f, 4, 0.6f) });
        g.Frame();
        g.Frame();
        float back = -cam.position.Z;
        if (!comesIn) { Assert.Equal(5f, back, 3); return; }
        Assert.InRange(back, 0.5f, 3f - 0.3f - CameraController.Clearance * 0.5f);

        trunk.SetActive(false);
        g.Frame();
        Assert.InRange(-cam.position.Z, back, 5f - 0.1f); // out at a steady pace, not at once
        g.Seconds(2);
        Assert.True(Vec3.Distance(new Vec3(0, 2, -5), cam.position) < 1e-3f, $"camera at {cam.position}");
    }

    [Fact]
    public void Followers_copy_the_cars_position_in_the_same_frame_and_stop_the_spinner()
    {
        // Started before the scene is built, so that the check after loading shows the scene
        // stopped it.
        Busy.Start();
        SceneObject car = null!, single = null!, duo = null!;
        cameracontrolmultiplayer mp = null!;
        using var g = TestGame.With(_ =>
        {
            car = new SceneObject("car") { tag = "Player" };
            single = new SceneObject("camera rig");
            single.AddComponent<cameracontrol>();
            duo = new SceneObject("camerafollow");
            mp = duo.AddComponent<cameracontrolmultiplayer>();
        });
        Assert.False(Busy.isSpinning);

        var turned = MathUtil.Euler(0, 33, 0);
        // A rotation unlike the car's, to show that the follower leaves its own alone.
        single.rotation = turned;
        duo.position = new Vec3(1, 1, 1);
        car.position = new Vec3(7, 2, 40);
        g.Frame();
        Assert.Equal(car.position, single.position);
        Assert.Equal(turned, single.rotation);
        Assert.Equal(new Vec3(1, 1, 1), duo.position); // no target until its car is spawned

        mp.follow = car;
        car.position = new Vec3(-3, 0, 9);
        g.Frame();
        Assert.Equal(car.position, duo.position);
        Assert.Equal(car.position, single.position);
    }
}
