using Downhill.Tests.Support;
using Downhill.Vehicle;
using Grip = Downhill.Vehicle.Stage2CarControl.GripType;

namespace Downhill.Tests.Vehicle;

/// <summary>
/// A hover car over flat ground, set up by one short frame; the tests then call its input and physics steps
/// themselves and read the forces it left on the body before the world applies them.
/// </summary>
sealed class HoverRig : IDisposable
{
    public readonly TestGame G;
    public SceneObject Car = null!;
    public Body Body = null!;
    public Stage2CarControl Control = null!;
    public Stage2CarControlMultiplayer Twin = null!;
    public NetView View = null!;
    public readonly List<Emitter> Trails = new();

    /// <param name="groundDepth">How far below the hover points the ground's top lies (null: no ground).</param>
    public HoverRig(float? groundDepth = 1f, bool twin = false, Vec3[]? points = null, Action<SceneObject>? extra = null, Grip grip = Grip.Summer)
    {
        points ??= [Vec3.Zero];
        G = TestGame.With(_ =>
        {
            if (groundDepth is float d)
            {
                var ground = new SceneObject("ground") { localPosition = new Vec3(0, -d - 5, 0) };
                ground.AddComponent(new BoxCollider { size = new Vec3(200, 10, 200) });
            }
            Car = new SceneObject("car") { tag = "Player", layer = 13 };
            Body = Car.AddComponent(new Body { useGravity = false, mass = 100, drag = 0.3f });
            View = Car.AddComponent<NetView>();
            var hover = new List<SceneObject>();
            var trails = new List<Emitter?>();
            for (int i = 0; i < points.Length; i++)
            {
                var p = new SceneObject("hover" + i, Car) { layer = 13, localPosition = points[i] };
                hover.Add(p);
                var e = p.AddComponent<Emitter>();
                e.emitting = false;
                Trails.Add(e);
                trails.Add(e);
            }
            if (twin) Twin = Car.AddComponent(new Stage2CarControlMultiplayer { m_hoverPoints = hover, dustTrails = trails, defaultGripType = (Stage2CarControlMultiplayer.GripType)grip });
            else Control = Car.AddComponent(new Stage2CarControl { m_hoverPoints = hover, dustTrails = trails, defaultGripType = grip });
            extra?.Invoke(Car);
        }, 0.001f);
        G.Frame(); // first frame only: too short for a physics step
    }

    /// <summary>Sets the velocity in the car's own frame, clears the pending forces and runs one physics step of the controller.</summary>
    public void Step(float side = 0, float forward = 0)
    {
        Body.velocity = new Vec3(side, 0, forward);
        Body.ClearForces();
        if (Twin != null) Twin.onPhysicsStep(); else Control.onPhysicsStep();
    }

    public void Dispose() => G.Dispose();
}

public class HoverCarTests
{
    [Fact]
    public void The_first_frame_lowers_the_centre_of_mass_and_applies_the_default_grip_and_leaves_go_to_the_race_session()
    {
        // A car that first shows while its race runs (the session set go) keeps driving.
        using var r = new HoverRig(grip: Grip.Winter, extra: _ => Stage2CarControl.go = true);
        Assert.True(Stage2CarControl.go);
        Stage2CarControl.go = false;
        Assert.Equal(new Vec3(0, -1, 0), r.Body.centerOfMass);
        Assert.Equal(Grip.Winter, r.Control.gripType);
        Assert.Equal(1.0f, r.Body.drag);
        Assert.Equal(1.0f, r.Control.m_defaultDrag);
    }

    [Theory]
    [InlineData(true, 0.1f, 0f, 0f, 0f)]        // the dead zone's edge counts as inside it
    [InlineData(true, -0.1f, 0f, 0f, 0f)]
    [InlineData(true, 0.11f, 0f, 275f, 0f)]     // 0.11 x 2500
    [InlineData(true, -0.5f, 0f, -500f, 0f)]    // backward: 0.5 x 1000, negative
    [InlineData(true, 0f, 0.01f, 0f, 0.01f)]    // steering has no dead zone
    [InlineData(false, 1f, 1f, 0f, 0f)]         // before the start nothing counts
    public void Inputs_become_thrust_and_turn_only_outside_the_dead_zone_and_while_go(bool go, float accel, float steer, float thrust, float turn)
    {
        using var r = new HoverRig();
        Stage2CarControl.go = go;
        r.Control.Accelerate(accel);
        r.Control.Steer(steer);
        r.Control.onFrame();
        Assert.Equal(thrust, r.Control.m_currThrust, 3);
        Assert.Equal(turn, r.Control.m_currTurn);
    }

    [Theory]
    [InlineData(0.9f, 0, 0f)]
    [InlineData(5.7f, 5, 210f)]     // 1 x 42 x 5
    [InlineData(35f, 35, 840f)]     // clamped to 20
    [InlineData(-3.5f, -3, -126f)]  // moving backward mirrors the steering
    public void The_turn_torque_grows_with_truncated_forward_speed_up_to_twenty(float forward, int carspeed, float torque)
    {
        using var r = new HoverRig();
        Stage2CarControl.go = true;
        r.Control.Steer(1);
        r.Control.onFrame();
        r.Step(forward: forward);
        Assert.Equal(carspeed, r.Control.carspeed);
        Assert.Equal(Math.Clamp(carspeed, -20, 20), r.Control.turningmultiplier);
        Assert.Equal(torque, r.Body.PendingTorque.Y, 2);
    }

    public static TheoryData<float?, float, float> HoverCases => new()
    {
        { 0.5f, 0f, 375f },     // a quarter of the way down: three quarters of the force
        { 1f, 0f, 250f },       // half the hover height: half the force
        { 1.999f, 0f, 0.25f },  // at the ray's far end almost nothing
        { null, 0f, -1000f },   // no ground, the point level with the car's origin: pushed along its own down
        { null, -0.5f, 1000f }, // no ground, the point below the origin: pushed along its own up
    };

    [Theory]
    [MemberData(nameof(HoverCases))]
    public void Each_hover_point_pushes_up_by_its_ground_distance_or_levels_without_ground(float? depth, float pointY, float force)
    {
        using var r = new HoverRig(depth, points: [new Vec3(0, pointY, 0)]);
        r.Step();
        Assert.Equal(force, r.Body.PendingForce.Y, 1);
    }

    [Fact]
    public void Without_ground_each_physics_step_of_a_frame_divides_the_thrust_again_and_drag_is_zero()
    {
        using var r = new HoverRig(groundDepth: null);
        Stage2CarControl.go = true;
        r.Control.Accelerate(1);
        r.Control.onFrame();
        Assert.Equal(2500f, r.Control.m_currThrust);
        foreach (float expected in new[] { 500f, 100f, 20f })
        {
            r.Step();
            Assert.Equal(expected, r.Control.m_currThrust, 3);
            Assert.Equal(expected, r.Body.PendingForce.Z, 2);
            // Thrusting forward sets the slide drag after the airborne 0, as on the ground.
            Assert.Equal(0.9f, r.Body.drag);
        }
        Stage2CarControl.go = false;
        r.Control.onFrame();
        r.Step();
        Assert.Equal(0f, r.Body.drag);
    }

    [Theory]
    [InlineData(6f, true)]
    [InlineData(-6f, true)]
    [InlineData(5f, false)]
    [InlineData(-5f, false)]
    [InlineData(5.01f, true)]
    public void Grounded_hover_points_throw_dust_while_the_last_step_slid_beyond_five(float slide, bool dust)
    {
        // The second point has no trail: it is skipped.
        using var r = new HoverRig(points: [new Vec3(-1, 0, 1), new Vec3(1, 0, 1)]);
        r.Control.dustTrails[1] = null;
        Stage2CarControl.sidespeed = slide;
        r.Step(side: 0);
        Assert.Equal(dust, r.Trails[0].emitting);
        Assert.False(r.Trails[1].emitting);
        Assert.Equal(0f, Stage2CarControl.sidespeed); // this step's own slide is published for the next
        r.Step();
        Assert.False(r.Trails[0].emitting);
    }

    [Theory]
    [InlineData(true, ~(1 << 13), 250f)]   // the car's own box on "Characters" is not ground
    [InlineData(false, ~(1 << 31), 375f)]  // without the layer only layer 31 is skipped, so the box is hit half a metre down
    public void Ground_rays_skip_the_Characters_layer(bool named, int mask, float force)
    {
        using var r = new HoverRig(1f, extra: car =>
        {
            // The game starts with the layer named; a scene of another game may not have it.
            if (!named) Layers.SetName(13, "");
            var hull = new SceneObject("hull", car) { layer = 13, localPosition = new Vec3(0, -0.75f, 0) };
            hull.AddComponent(new BoxCollider { size = new Vec3(1, 0.5f, 1) });
        });
        Assert.Equal(mask, r.Control.m_layerMask);
        r.Step();
        Assert.Equal(force, r.Body.PendingForce.Y, 1);
    }

    [Theory]
    [InlineData(Grip.Summer, 2.5f, 0.9f, 2500f, 2.0f, 1000f, 42f)]
    [InlineData(Grip.Autumn, 2.0f, 0.8f, 2100f, 1.8f, 850f, 40f)]
    [InlineData(Grip.Winter, 1.0f, 0.5f, 1300f, 1.0f, 500f, 35f)]
    public void Each_grip_sets_its_drags_thrusts_and_turn_strength(Grip grip, float coast, float slide, float forward, float brakes, float backward, float turn)
    {
        using var r = new HoverRig();
        r.Control.gripType = grip;
        Assert.Equal(turn, r.Control.m_turnStrength);
        Stage2CarControl.go = true;
        foreach (var (input, drag, force) in new[] { (0f, coast, 0f), (1f, slide, forward), (-1f, brakes, -backward) })
        {
            r.Control.Accelerate(input);
            r.Control.onFrame();
            r.Step();
            Assert.Equal(drag, r.Body.drag);
            Assert.Equal(force, r.Body.PendingForce.Z, 2);
        }
    }

    [Fact]
    public void An_unknown_grip_keeps_the_thrusts_and_turn_and_only_reads_the_drag_back()
    {
        using var r = new HoverRig(grip: (Grip)7);
        Assert.Equal((Grip)7, r.Control.gripType);
        Assert.Equal(100f, r.Control.m_forwardAcl);
        Assert.Equal(25f, r.Control.m_backwardAcl);
        Assert.Equal(0f, r.Control.m_turnStrength);
        Assert.Equal(0.3f, r.Control.m_defaultDrag);

        r.Control.gripType = Grip.Autumn;
        r.Body.drag = 0.6f;
        r.Control.gripType = (Grip)(-1);
        Assert.Equal(2100f, r.Control.m_forwardAcl);
        Assert.Equal(0.6f, r.Control.m_defaultDrag);
    }

    [Fact]
    public void The_twin_holds_still_before_go_and_drives_only_a_car_this_device_owns()
    {
        using var r = new HoverRig(twin: true);
        Stage2CarControlMultiplayer.go = false;
        r.Step();
        Assert.Equal(Stage2CarControlMultiplayer.HoldDrag, r.Body.drag);

        Stage2CarControlMultiplayer.go = true;
        r.Twin.Accelerate(1);
        r.Twin.Steer(1);
        r.Twin.onFrame();
        r.Step(forward: 10);
        Assert.Equal(2500f, r.Body.PendingForce.Z, 2);
        Assert.Equal(420f, r.Body.PendingTorque.Y, 2);

        // The other player's copy: hover and level, but no thrust and no torque; and the twin raises no dust.
        r.View.ownerId = 1;
        Stage2CarControlMultiplayer.sidespeed = 8;
        r.Twin.onFrame();
        r.Step(side: 8, forward: 10);
        Assert.Equal(0f, r.Body.PendingForce.Z);
        Assert.Equal(0f, r.Body.PendingTorque.Y);
        Assert.Equal(250f, r.Body.PendingForce.Y, 1);
        Assert.Equal(2.5f, r.Body.drag);
        Assert.False(r.Trails[0].emitting);
        Assert.Equal(8f, Stage2CarControlMultiplayer.sidespeed);
    }
}
