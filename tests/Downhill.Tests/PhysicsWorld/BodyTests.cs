/*
 * Runs small worlds for a fixed number of frames and compares the motion of bodies with values
 * worked out by hand. Tests build their objects in the P.Game callback, keep them in locals, apply
 * steady forces through a Pusher where needed, then advance with g.Frames and read velocity and
 * placement. The expected numbers rest on fifty frames making one second, a step of 0.02 s. The
 * compound test at the end does the same for a body whose colliders sit partly on child objects.
 */
using System.Numerics;

namespace Downhill.Tests.PhysicsWorld;

public class BodyTests
{
    [Theory]
    [InlineData("world", 0f)]
    [InlineData("relative", 90f)]
    public void ContinuousForceGivesImpulseOverTime(string kind, float yaw)
    {
        // The build callback has run by the time P.Game returns, so the object is set before it is
        // used below.
        SceneObject o = null!;
        using var g = P.Game(_ =>
        {
            o = P.Box("crate", Vec3.Zero, Vec3.One, body: true, mass: 2f, gravity: false);
            o.localEulerAngles = new Vec3(0, yaw, 0);
            o.AddComponent<Pusher>().Push = b =>
            {
                if (kind == "world") b.AddForce(new Vec3(10, 0, 0));
                else b.AddRelativeForce(new Vec3(0, 0, 10)); // the yawed body's forward is world +x
            };
        });
        g.Frames(50); // one second of 10 N on 2 kg
        var v = o.Body().velocity;
        Assert.Equal(5f, v.X, 2);
        Assert.Equal(0f, v.Z, 2);
        // Integrating in steps differs slightly from the exact formula, hence the coarser
        // tolerance.
        Assert.Equal(2.5f, o.position.X, 1); // x = a t^2 / 2
    }

    [Fact]
    public void ForceAtAPointOffTheCentreAlsoTurnsTheBody()
    {
        SceneObject o = null!;
        using var g = P.Game(_ =>
        {
            o = P.Box("crate", Vec3.Zero, Vec3.One, body: true, mass: 1f, gravity: false);
            // The point is taken from the current centre of mass at each push, so the lever arm
            // stays one unit along world x even as the body turns.
            o.AddComponent<Pusher>().Push = b => b.AddForceAtPosition(new Vec3(0, 0, 1), b.worldCenterOfMass + new Vec3(1, 0, 0));
        });
        g.Frames(10);
        var b = o.Body();
        // 1 N on 1 kg for ten steps of 0.02 s gives 0.2; the offset adds spin without taking
        // anything from the linear speed.
        Assert.Equal(0.2f, b.velocity.Z, 2);
        // Pushing +z at +x turns forward toward -x: a negative turn about y.
        Assert.True(b.angularVelocity.Y < -0.1f, $"angular velocity {b.angularVelocity}");
    }

    /// <summary>
    /// Each step divides the speed by 1 + drag x step. Drag 2 gives 1.04 per step, so 10 falls to
    /// about 3.75 after 25 steps. Drag 50 halves it each step and the speed stays positive, where a
    /// factor of 1 - drag x step would already be zero.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(50f)]
    public void DragScalesVelocityEachStep(float drag)
    {
        SceneObject o = null!;
        using var g = P.Game(_ =>
        {
            o = P.Box("puck", Vec3.Zero, Vec3.One, body: true, gravity: false);
            o.Body().drag = drag;
            o.Body().velocity = new Vec3(10, 0, 0);
        });
        g.Frames(25);
        float expected = 10f * MathF.Pow(1f / (1f + drag * P.Step), 25);
        Assert.Equal(expected, o.Body().velocity.X, 3);
    }

    [Fact]
    public void FrozenRotationAboutXAndZStillTurnsAboutYAndNeverTips()
    {
        SceneObject o = null!;
        using var g = P.Game(_ =>
        {
            P.Ground();
            o = P.Box("car", new Vec3(0, 0.5f, 0), new Vec3(2, 1, 4), body: true, mass: 100);
            o.Body().constraints = Body.FreezeRotationX | Body.FreezeRotationZ;
            o.AddComponent<Pusher>().Push = b =>
            {
                // The torque acts about all three axes, so the test covers both sides of the
                // constraint: x and z must be held while y still turns.
                b.AddRelativeTorque(new Vec3(500, 300, 500));
                b.AddForceAtPosition(new Vec3(800, 0, 0), b.gameObject.TransformPoint(new Vec3(0, 2, 0))); // would roll it over
            };
        });
        g.Frames(100);
        var b = o.Body();
        Assert.True(Vector3.Dot(o.up, Vec3.UnitY) > 0.9999f, $"tipped: up {o.up}");
        Assert.True(MathF.Abs(b.angularVelocity.Y) > 0.5f, $"angular velocity {b.angularVelocity}");
        Assert.Equal(0f, b.angularVelocity.X, 4);
        Assert.Equal(0f, b.angularVelocity.Z, 4);
    }

    /// <summary>
    /// One second of free fall would cost about 4.9 units of height, far beyond the tolerance.
    /// </summary>
    [Fact]
    public void FrozenPositionAxisHoldsAgainstGravity()
    {
        SceneObject o = null!;
        using var g = P.Game(_ =>
        {
            o = P.Box("hang", new Vec3(0, 5, 0), Vec3.One, body: true);
            o.Body().constraints = Body.FreezePositionY;
        });
        g.Frames(50);
        Assert.Equal(5f, o.position.Y, 3);
    }

    /// <summary>
    /// At 20 degrees the middle, 2 units up the post, lies 2 sin 20 = 0.68 to the side, past the
    /// 0.5 cos 20 = 0.47 that the base reaches. One unit lower it lies only 0.34 to the side, so
    /// the weight pulls the post upright.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void CentreOfMassOneUnitDownKeepsATallBodyUpright(bool lowered, bool staysUp)
    {
        SceneObject o = null!;
        using var g = P.Game(_ =>
        {
            P.Ground();
            // 1 x 4 x 1, leaning 20 degrees: the middle is outside the footprint, one unit down is inside.
            o = P.Box("post", new Vec3(0, 2.1f, 0), new Vec3(1, 4, 1), body: true, mass: 10);
            o.localEulerAngles = new Vec3(0, 0, 20);
            if (lowered) o.Body().centerOfMass = new Vec3(0, -1, 0);
        });
        g.Frames(200);
        bool upright = Vector3.Dot(o.up, Vec3.UnitY) > 0.98f;
        Assert.True(upright == staysUp, $"up {o.up}");
        // The middle rests near 2 when standing and near 0.5 when lying, so the range takes both
        // and rules out sinking or flying off.
        Assert.InRange(o.position.Y, 0.4f, 2.2f); // resting on the ground either way
        Assert.True(o.Body().velocity.Length() < 0.1f, "still moving");
    }

    [Fact]
    public void PlacementFollowsTheBodyAndAPlacementSetOnTheObjectMovesIt()
    {
        SceneObject o = null!;
        using var g = P.Game(_ => o = P.Box("faller", new Vec3(0, 10, 0), Vec3.One, body: true));
        g.Frames(25);
        // Half a second of fall is about 1.23 units; the lower bound allows 0.3 more for stepwise
        // integration.
        Assert.InRange(o.position.Y, 10 - 9.81f * 0.5f * 0.5f - 0.3f, 9.5f);
        o.position = new Vec3(3, 50, 0);
        // Clears the fall speed of about 4.9. Kept, it would drop the body by about 0.1 in the one
        // step that follows, to the edge of the range checked below.
        o.Body().velocity = Vec3.Zero;
        g.Frames(1);
        Assert.Equal(3f, o.position.X, 3);
        Assert.InRange(o.position.Y, 49.9f, 50f);
    }

    [Fact]
    public void GravityOffAndKinematicBodiesStayPut()
    {
        SceneObject floating = null!, kinematic = null!;
        using var g = P.Game(_ =>
        {
            floating = P.Box("floating", new Vec3(0, 5, 0), Vec3.One, body: true, gravity: false);
            // Gravity stays on here and a large upward force is added, so only isKinematic can be
            // what holds it.
            kinematic = P.Box("kinematic", new Vec3(5, 5, 0), Vec3.One, body: true);
            kinematic.Body().isKinematic = true;
            kinematic.AddComponent<Pusher>().Push = b => b.AddForce(new Vec3(0, 1000, 0));
        });
        g.Frames(50);
        Assert.Equal(5f, floating.position.Y, 4);
        Assert.Equal(5f, kinematic.position.Y, 4);
        // A kinematic body ignores forces but must still go where its object is placed, and stay
        // there.
        kinematic.position = new Vec3(5, 7, 0);
        g.Frames(2);
        Assert.Equal(7f, kinematic.position.Y, 4);
    }

    [Fact]
    public void TimeScaleZeroRunsNoStep()
    {
        SceneObject o = null!;
        using var g = P.Game(_ => o = P.Box("faller", new Vec3(0, 10, 0), Vec3.One, body: true));
        Clock.timeScale = 0;
        g.Frames(20);
        // Compared without a tolerance, since even a single step would change the height.
        Assert.Equal(10f, o.position.Y);
        Clock.timeScale = 1;
        g.Frames(5);
        Assert.True(o.position.Y < 10f);
    }

    /// <summary>
    /// The two bad masses are logged once each, while the NaN force is pushed at every step and
    /// logged once in total. The mass stays 3, and the second body's fall shows that the simulation
    /// keeps running.
    /// </summary>
    [Fact]
    public void BadMassAndNonFiniteForcesAreRefusedWithOneLineEachAndTheWorldGoesOn()
    {
        SceneObject o = null!, other = null!;
        using var log = new LogCapture();
        using var g = P.Game(_ =>
        {
            o = P.Box("bad", Vec3.Zero, Vec3.One, body: true, mass: 3, gravity: false);
            other = P.Box("other", new Vec3(10, 10, 0), Vec3.One, body: true);
            o.AddComponent<Pusher>().Push = b => b.AddForce(new Vec3(float.NaN, 0, 0));
        });
        o.Body().mass = 0;
        o.Body().mass = -2;
        g.Frames(10);
        Assert.Equal(3f, o.Body().mass);
        Assert.Equal(2, log.Errors("refused mass"));
        Assert.Equal(1, log.Errors("refused a force"));
        // Gravity is off for this body, so any speed could only have come from the refused force.
        Assert.Equal(Vec3.Zero, o.Body().velocity);
        Assert.True(other.position.Y < 10f, "the other body stopped");
    }
}

public class CompoundBodyTests
{
    /// <summary>
    /// The body is added last, after the box on the car and the spheres on its children. The wheels
    /// reach down to the car's origin but the box only to 0.4 above it, so without the wheels the
    /// car would sink to about -0.4 and fail the height check.
    /// </summary>
    [Fact]
    public void Child_colliders_made_before_the_body_join_it()
    {
        SceneObject car = null!;
        using var g = P.Game(_ =>
        {
            P.Ground();
            car = new SceneObject("car") { localPosition = new Vec3(0, 0.05f, 0) };
            car.AddComponent(new BoxCollider { center = new Vec3(0, 0.8f, 0), size = new Vec3(1.8f, 0.8f, 4f) });
            foreach (float z in new[] { -1.3f, 1.3f })
            {
                var wheel = new SceneObject("wheel", car) { localPosition = new Vec3(0, 0.35f, z) };
                wheel.AddComponent(new SphereCollider { radius = 0.35f });
            }
            car.AddComponent(new Body { mass = 1f, centerOfMass = new Vec3(0, 0.35f, 0) });
            // Placed and weighed after it is built, as the course builder does.
            car.position = new Vec3(20, 0.05f, 20);
            car.GetComponent<Body>()!.mass = 2.5f;
        });
        // Lets the car drop the last 0.05 onto its wheels before it is pushed.
        g.Frames(25);
        var body = car.Body();
        // The force is added again before each frame because it acts for one step only. 20 N on
        // 2.5 kg is 8 units per second squared, up to 4 units in one second without friction, so
        // passing z 21 from 20 leaves a wide margin.
        for (int i = 0; i < 50; i++) { body.AddForce(new Vec3(0, 0, 20)); g.Frame(); }
        Assert.True(car.position.Z > 21f, $"the car should move off; it is at {car.position}");
        Assert.InRange(car.position.Y, -0.1f, 0.2f);
    }
}
