using Downhill.Content;
using Downhill.Race;
using Downhill.Tests.Support;
using Downhill.Vehicle;

namespace Downhill.Tests.Content;

/// <summary>The trees of a course stand solid: a car driven at a trunk stops there and its cargo takes the knock.</summary>
public class TreeTrunkTests
{
    static readonly GameOptions Shared = new();

    public static TheoryData<string> Courses => new() { "lakeside", "cedarfall" }; // stage 1, and the hover car in a dense forest

    [Theory, MemberData(nameof(Courses))]
    public void A_car_driven_at_a_trunk_stops_at_it_and_the_cargo_meter_counts_the_knock(string scene)
    {
        using var g = new TestGame(dt: 0.02f);
        GameScenes.Register(g.Runtime.SceneList, Shared);
        g.Load(scene);
        var car = SceneObject.Find("car")!;
        var body = car.GetComponent<Body>()!;
        bool hover = car.GetComponent<Stage2CarControl>() != null;
        for (int i = 0; i < 2000 && !(hover ? Stage2CarControl.go : carcontrol.go); i++) g.Frame();

        // A trunk on level ground with room before it: the car starts 6 m short of it, heading straight at it.
        var terrain = SceneObject.Find("Terrain")!.GetComponent<Terrain>()!;
        var d = terrain.terrainData!;
        var o = terrain.gameObject.position;
        float Ground(float x, float z) => o.Y + d.GetInterpolatedHeight(x - o.X, z - o.Z);
        // The trunks are boxes as wide as they are deep, on objects named as the guard rails are.
        var trunks = Runtime.Current.Objects.Where(s => s.name == "sprinter")
            .SelectMany(s => s.GetComponents<BoxCollider>().Where(b => b.size.X == b.size.Z).Select(b => s.position + b.center)).ToList();
        Assert.NotEmpty(trunks);
        var trunk = trunks.First(t =>
            MathF.Abs(Ground(t.X - 6, t.Z) - Ground(t.X, t.Z)) < 0.5f
            && !trunks.Any(u => u != t && MathF.Abs(u.Z - t.Z) < 2f && u.X < t.X + 1 && u.X > t.X - 8));
        float lift = car.GetComponent<BackOnRoad>()!.lift;
        car.position = new Vec3(trunk.X - 6, Ground(trunk.X - 6, trunk.Z) + lift, trunk.Z);
        car.rotation = MathUtil.LookRotation(MathUtil.Right);
        body.velocity = new Vec3(9, 0, 0);
        body.angularVelocity = Vec3.Zero;
        g.Seconds(1.5f);

        Assert.True(car.position.X < trunk.X - 0.5f, $"the car went through the trunk: {car.position.X - trunk.X:F2} m past it");
        float cargo = hover ? penaltytimerstage2.penaltyTimer : penaltytimer.penaltyTimer;
        Assert.True(cargo > 0, "the knock was not counted");
    }
}
