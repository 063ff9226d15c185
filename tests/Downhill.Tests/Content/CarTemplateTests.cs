/*
 * Builds the wheeled and hover cars in a test game and checks the parts that other code finds by
 * name, tag, layer or order. Most tests build the car in the TestGame.With callback and inspect
 * the object tree straight away, without running a frame. Two go further: one turns a wheel by
 * hand to prove its axes, and one runs the physics with a small driving component to check resting
 * height, acceleration and top speed.
 */
using Downhill.Content.Cars;
using Downhill.Content.Sound;
using Downhill.Tests.Support;

namespace Downhill.Tests.Content;

public class CarTemplateTests
{
    static readonly string[] WheelNames = ["FLWheel", "FRWheel", "RLWheel", "RRWheel"];

    [Fact]
    public void The_car_has_its_wheels_sounds_smoke_collider_and_body()
    {
        // Assigned inside the callback, which runs while the game is being set up; null! only
        // quiets the compiler until then.
        SceneObject car = null!;
        using var g = TestGame.With(_ => car = CarTemplate.Build("car", Color.White));
        Assert.Equal("Player", car.tag);
        foreach (var n in WheelNames)
        {
            var w = car.FindChild(n);
            Assert.NotNull(w);
            Assert.Equal(CarTemplate.WheelRadius, w!.localPosition.Y, 4);
            // Wheels start unrotated, so code that sets localRotation outright loses no built-in
            // turn; any turn the tyre needs sits on the child model.
            Assert.Equal(Quat.Identity, w.localRotation);
        }
        var box = car.GetComponent<BoxCollider>()!;
        // The box rides above the ground; the axle spheres reach down to it.
        Assert.Equal(CarTemplate.BoxBottom, box.center.Y - box.size.Y / 2, 4);
        Assert.Equal(0.3f, box.friction);
        var spheres = car.GetComponents<SphereCollider>();
        Assert.Equal(2, spheres.Count);
        // The bottom of each sphere is at height 0, the car's origin, so the origin rests at
        // ground level.
        Assert.All(spheres, sp => Assert.Equal(0f, sp.center.Y - sp.radius, 4));
        // Order matters here: front axle first, then rear.
        Assert.Equal(new[] { CarTemplate.FrontAxleZ, CarTemplate.RearAxleZ }, spheres.Select(sp => sp.center.Z));
        Assert.Equal(CarTemplate.Mass, car.GetComponent<Body>()!.mass);
        var sources = car.GetComponents<SoundSource>();
        // Engine and squeal loop, the chime plays once; the sources are told apart by their order
        // on the car.
        Assert.Equal(new[] { true, true, false }, sources.Select(s => s.loop));
        Assert.Equal(new[] { "engine", "squeal", "chime" }, sources.Select(s => s.clip?.name));
        var smoke = car.GetComponentInChildren<Emitter>(true)!;
        Assert.False(smoke.emitting);
        // Forward is +z, so a smaller z than the rear axle puts the smoke behind it.
        Assert.True(smoke.gameObject.localPosition.Z < CarTemplate.RearAxleZ);
        Assert.Null(car.GetComponentInChildren<SoundListener>(true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Headlights_are_two_forward_spots_switched_by_the_night_part(bool night)
    {
        SceneObject car = null!;
        using var g = TestGame.With(_ => car = CarTemplate.Build("car", Color.White, new CarParts { headlights = night }));
        var lights = car.GetComponentsInChildren<Light>(true);
        Assert.Equal(2, lights.Count);
        foreach (var l in lights)
        {
            Assert.Equal(LightKind.Spot, l.kind);
            // Both lights exist by day as well; the night part only sets whether they are enabled.
            Assert.Equal(night, l.enabled);
            Assert.True(l.gameObject.localPosition.Z > CarTemplate.FrontAxleZ);
            // A dot product of 0.95 allows about 18 degrees away from straight ahead, enough for a
            // dipped beam.
            Assert.True(Vec3.Dot(l.gameObject.forward, car.forward) > 0.95f);
        }
    }

    [Fact]
    public void A_two_player_car_has_no_chime_and_the_clips_come_from_the_lookup()
    {
        var clips = new[] { SoundBank.Engine, SoundBank.Squeal, SoundBank.Chime }.ToDictionary(n => n, n => new SoundClip(n, new float[100], 1, 8000));
        // FindClip is static and shared by later builds, so the old lookup is put back in the
        // finally block even when an assertion fails.
        var store = CarTemplate.FindClip;
        CarTemplate.FindClip = n => clips.GetValueOrDefault(n);
        try
        {
            SceneObject one = null!, two = null!;
            using var g = TestGame.With(_ =>
            {
                one = CarTemplate.Build("one", Color.White);
                two = CarTemplate.Build("two", Color.White, new CarParts { chime = false });
            });
            Assert.Equal(new[] { SoundBank.Engine, SoundBank.Squeal, SoundBank.Chime }, one.GetComponents<SoundSource>().Select(s => s.clip!.name));
            Assert.Equal(new[] { SoundBank.Engine, SoundBank.Squeal }, two.GetComponents<SoundSource>().Select(s => s.clip!.name));
        }
        finally { CarTemplate.FindClip = store; }
    }

    [Fact]
    public void Wheels_spin_about_their_axle_and_steer_about_up()
    {
        SceneObject car = null!;
        using var g = TestGame.With(_ => car = CarTemplate.Build("car", Color.White));
        var wheel = car.FindChild("FLWheel")!;
        var model = wheel.GetChild(0);
        // The tyre is a cylinder along its model's y: that axis is the axle.
        Assert.True(MathF.Abs(Vec3.Dot(model.up, car.right)) > 0.999f);
        // Spinning about the wheel's own x must leave the axle where it is; if the model were
        // turned wrongly, the tyre would tumble.
        wheel.Rotate(new Vec3(70, 0, 0));
        Assert.True(MathF.Abs(Vec3.Dot(model.up, car.right)) > 0.999f);
        // Replaces the 70 degree spin rather than adding to it. Steering by 30 degrees takes the
        // axle to cos 30 = 0.866 of the car's right, still horizontal.
        wheel.localRotation = MathUtil.Euler(0, 30, 0);
        Assert.Equal(MathF.Cos(30 * MathUtil.Deg2Rad), MathF.Abs(Vec3.Dot(model.up, car.right)), 3);
        Assert.Equal(0f, model.up.Y, 3);
    }

    /// <summary>The stage-1 drive: a constant forward push of 20 in the car's frame, upright, speed held to 20.</summary>
    sealed class Push : Component
    {
        protected internal override void onPhysicsStep()
        {
            var b = gameObject.GetComponent<Body>()!;
            // Freezing x and z keeps the car from tipping under the push, while it can still turn
            // about y.
            b.constraints = Body.FreezeRotationX | Body.FreezeRotationZ;
            b.AddRelativeForce(new Vec3(0, 0, 20));
            // Scales the whole velocity, vertical part included, so direction is kept and only the
            // length is cut.
            if (b.velocity.Length() > 20) b.velocity = Vec3.Normalize(b.velocity) * 20;
        }
    }

    [Fact]
    public void On_the_ground_the_car_rests_on_its_wheels_and_the_push_reaches_top_speed_in_about_a_second()
    {
        SceneObject car = null!;
        using var g = TestGame.With(_ =>
        {
            var ground = new SceneObject("ground");
            // Centred at -0.5 and 1 high, so its top is at height 0. It spans z from -200 to 200,
            // which leaves the car starting at -150 a long run.
            ground.AddComponent(new BoxCollider { center = new Vec3(0, -0.5f, 0), size = new Vec3(400, 1, 400) });
            car = CarTemplate.Build("car", Color.White);
            car.position = new Vec3(0, 0.02f, -150);
        }, 0.02f);
        // Lets the car drop its 2 cm and settle before the push, and shows that it does not creep
        // by itself.
        g.Seconds(1f);
        Assert.InRange(car.position.Y, -0.05f, 0.05f);
        Assert.InRange(car.position.Z, -150.1f, -149.9f);
        car.AddComponent<Push>();
        // NaN marks top speed as not reached yet. If it is still NaN after 100 frames, or 2 s, the
        // range check below fails.
        float reached = float.NaN;
        for (int i = 0; i < 100 && float.IsNaN(reached); i++)
        {
            g.Frame();
            // Counts from 19 rather than 20, since the speed is held near the limit and might not
            // read exactly 20. The frame has already run, hence i + 1.
            if (car.GetComponent<Body>()!.velocity.Z >= 19f) reached = (i + 1) * 0.02f;
        }
        Assert.InRange(reached, 0.8f, 1.6f);
        g.Seconds(0.5f);
        // The step's push is integrated after the cut, so the speed sits a step's push above the limit.
        Assert.InRange(car.GetComponent<Body>()!.velocity.Z, 19.5f, 20.5f);
        Assert.InRange(car.position.Y, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hover_car_floats_on_four_points_with_dust_and_no_wheels_all_on_the_Characters_layer(bool night)
    {
        SceneObject car = null!;
        foreach (var shape in new[] { HoverShape.Dart, HoverShape.Sled, HoverShape.Wedge })
        {
            using var g = TestGame.With(_ => car = HoverCarTemplate.Build("car", Color.White, shape, new CarParts { headlights = night }));
            Assert.Equal("Player", car.tag);
            int characters = Layers.NameToLayer("Characters");
            // Checked first, so that a layer name that is not found cannot pass as a match further
            // down.
            Assert.True(characters >= 0);
            // Covers the whole tree, because a layer set on the root alone would leave the child
            // parts on another one.
            Assert.All(car.SelfAndDescendants(), o => Assert.Equal(characters, o.layer));
            Assert.All(WheelNames, n => Assert.Null(car.FindChild(n)));

            var points = HoverCarTemplate.HoverPoints(car);
            Assert.Equal(4, points.Count);
            // One at each corner, level with the car's origin.
            Assert.Equal(4, points.Select(p => (Math.Sign(p.localPosition.X), Math.Sign(p.localPosition.Z))).Distinct().Count());
            Assert.All(points, p => Assert.Equal(0f, p.localPosition.Y));
            var dust = HoverCarTemplate.DustTrails(car);
            Assert.Equal(4, dust.Count);
            // Trails start switched off and sit below the hull, as the wheeled car's smoke also
            // starts off.
            Assert.All(dust, e => { Assert.NotNull(e); Assert.False(e!.emitting); Assert.True(e.gameObject.localPosition.Y < HoverCarTemplate.HullBottom); });

            var body = car.GetComponent<Body>()!;
            // The centre of mass is one unit below the origin, which is the height of the hover
            // points, so weight hangs under the lift and helps to right the car.
            Assert.Equal(new Vec3(0, -1, 0), body.centerOfMass);
            Assert.Equal(HoverCarTemplate.Mass, body.mass);
            Assert.Equal(new[] { "engine", "squeal", "chime" }, car.GetComponents<SoundSource>().Select(s => s.clip?.name));
            var lights = car.GetComponentsInChildren<Light>(true);
            Assert.Equal(2, lights.Count);
            Assert.All(lights, l => Assert.Equal(night, l.enabled));
        }
    }
}
