using Downhill.Chase;
using Downhill.Content;
using Downhill.Frontend;
using Downhill.Race;
using Downhill.Tests.Support;

namespace Downhill.Tests.Content;

/// <summary>A car off the road or in a lake is told how to get back, and the "road" action puts it there.</summary>
public class BackOnRoadTests
{
    static readonly GameOptions Shared = new();

    /// <summary>Where a test puts the car once the clock runs: into a lake, or on the slope beside the road.</summary>
    public enum Trouble { Lake, Slope }

    public static TheoryData<string, Trouble> Cases => new()
    {
        { "lakeside", Trouble.Lake },   // the stage-1 car, which pushes on all the while
        { "meadowrun", Trouble.Slope }, // the hover car, left without throttle on the hillside
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_stuck_car_is_told_and_put_back_where_it_left_the_road_facing_down_it_at_rest_while_the_clock_runs_on(string scene, Trouble trouble)
    {
        using var g = new TestGame(dt: 0.02f);
        GameScenes.Register(g.Runtime.SceneList, Shared);
        g.Load(scene);
        var car = SceneObject.Find("car")!;
        var rescue = car.GetComponent<BackOnRoad>()!;
        var prompt = Runtime.Current.FindAnyByName("roadprompt")!;
        var body = car.GetComponent<Body>()!;
        bool hover = rescue.hover;
        // Through the countdown and over the start line.
        if (hover) Hold(g, Key.Up);
        for (int i = 0; i < 2000 && !timer.startTime; i++) g.Frame();
        Assert.True(timer.startTime, "the car never crossed the start line");
        if (hover) g.Runtime.Input.KeyUp(Key.Up);
        g.Seconds(1);
        Assert.False(prompt.activeSelf);

        float left = rescue.lastOnRoad;
        var road = new RoadProgress(rescue.route);
        var (at, down) = road.PointAt(left);
        var side = Vec3.Normalize(new Vec3(down.Z, 0, -down.X));
        var terrain = SceneObject.Find("Terrain")!.GetComponent<Terrain>()!;
        if (trouble == Trouble.Lake)
        {
            var lake = rescue.water.OrderBy(w => w.Radius).First();
            car.position = new Vec3(lake.Centre.X, lake.Level - 0.5f, lake.Centre.Z);
        }
        else
        {
            var p = at + side * 30f;
            var d = terrain.terrainData!;
            var o = terrain.gameObject.position;
            car.position = new Vec3(p.X, o.Y + d.GetInterpolatedHeight(p.X - o.X, p.Z - o.Z) + rescue.lift, p.Z);
        }
        car.rotation = MathUtil.LookRotation(side);
        body.velocity = Vec3.Zero;
        g.Frame();

        if (trouble == Trouble.Lake) Assert.True(prompt.activeSelf, "no prompt in the lake");
        else
        {
            // Off the road and going nowhere: told after three seconds, not before.
            g.Seconds(BackOnRoad.StuckAfter - 0.5f);
            Assert.False(prompt.activeSelf, "the prompt came before three seconds were up");
            g.Seconds(1f);
            Assert.True(prompt.activeSelf, "no prompt for a car stuck on the slope");
        }
        Assert.Contains("B", prompt.GetComponentInChildren<ScreenText>()!.text);
        float during = timer.totalTime;

        Tap(g, Key.B);
        g.Frame();
        Assert.Equal(1, rescue.resets);
        var flat = new Vec3(car.position.X - at.X, 0, car.position.Z - at.Z);
        Assert.True(flat.Length() < 0.3f, $"put back {flat.Length():F2} m from where it left the road");
        Assert.True(rescue.fromRoad < 0.3f, $"{rescue.fromRoad:F2} m off the centre line");
        Assert.True(Vec3.Dot(Vec3.Normalize(new Vec3(car.forward.X, 0, car.forward.Z)), Vec3.Normalize(new Vec3(down.X, 0, down.Z))) > 0.99f, "not facing down the road");
        Assert.True(body.velocity.Length() < 1f, $"moving at {body.velocity.Length():F2} m/s after the put-back");
        Assert.False(prompt.activeSelf);
        // The clock ran on through it all, and still runs.
        Assert.True(timer.startTime);
        Assert.True(timer.totalTime > during);
        float after = timer.totalTime;
        g.Frame();
        Assert.True(timer.totalTime > after);
    }

    [Fact]
    public void The_road_action_does_nothing_before_the_start_or_while_paused_and_follows_its_binding()
    {
        using var g = new TestGame(dt: 0.02f);
        GameScenes.Register(g.Runtime.SceneList, Shared);
        g.Load("ridgeline");
        var car = SceneObject.Find("car")!;
        var rescue = car.GetComponent<BackOnRoad>()!;
        g.Frame();
        Tap(g, Key.B);                      // in the countdown
        g.Frame();
        Assert.Equal(0, rescue.resets);
        for (int i = 0; i < 2000 && !carcontrol.go; i++) g.Frame();
        Tap(g, Key.Escape);                 // paused
        Tap(g, Key.B);
        Tap(g, Key.Escape);
        g.Frames(3);
        Assert.Equal(0, rescue.resets);
        Tap(g, Key.B);                      // racing: the car is put back even on the road
        g.Frame();
        Assert.Equal(1, rescue.resets);

        Downhill.Host.Settings.Change(s => s.Bindings.Rebind("road", Key.K));
        Tap(g, Key.B);
        g.Frame();
        Assert.Equal(1, rescue.resets);
        Tap(g, Key.K);
        g.Frame();
        Assert.Equal(2, rescue.resets);
    }

    static void Hold(TestGame g, Key key) => g.Runtime.Input.KeyDown(key);

    static void Tap(TestGame g, Key key)
    {
        g.Runtime.Input.KeyDown(key);
        g.Frame();
        g.Runtime.Input.KeyUp(key);
    }
}
