/*
 * Runs small scenes through the physics step and checks which contact and trigger callbacks reach
 * the objects, and what happens to contacts when a body is rebuilt or removed. Each test builds
 * its scene inside P.Game, where one frame is one 0.02 s step, then advances a fixed number of
 * frames and inspects the result. Frame counts are therefore timings: 60 frames are 1.2 s, which
 * has to cover the planned fall or drive. Where events matter, a Recorder added during the build
 * collects them, and exact counts catch both missing and repeated callbacks.
 */
namespace Downhill.Tests.PhysicsWorld;

public class ContactTests
{
    [Fact]
    public void ContactBeginAndEndReachBothObjects()
    {
        SceneObject crate = null!, ground = null!;
        using var g = P.Game(_ =>
        {
            ground = P.Ground();
            ground.tag = "Road";
            // The underside starts at y 0.5 and the ground's top is at 0, so the contact begins
            // only after a short fall.
            crate = P.Box("crate", new Vec3(0, 1, 0), Vec3.One, body: true);
            crate.tag = "Player";
            ground.AddComponent<Recorder>();
            crate.AddComponent<Recorder>();
        });
        var rc = crate.GetComponent<Recorder>()!; var rg = ground.GetComponent<Recorder>()!;
        g.Frames(60);
        Assert.Single(rc.Begins);
        Assert.Single(rg.Begins);
        Assert.Equal("ground", rc.Begins[0].other.name);
        Assert.Equal("Player", rg.Begins[0].other.tag);
        Assert.Empty(rc.Ends);

        // The upward velocity replaces what the crate had at rest, so it can't fall back and begin
        // a second contact within the three frames.
        crate.position = new Vec3(0, 5, 0);
        crate.Body().velocity = new Vec3(0, 5, 0);
        g.Frames(3);
        Assert.Single(rc.Ends);
        Assert.Single(rg.Ends);
        Assert.Equal("crate", rg.Ends[0].other.name);
    }

    [Fact]
    public void ContactOfAChildColliderNamesTheBodyObject()
    {
        SceneObject car = null!, wall = null!;
        using var g = P.Game(_ =>
        {
            wall = P.Box("sprinter", new Vec3(5, 0, 0), new Vec3(1, 4, 4));
            wall.AddComponent<Recorder>();
            car = new SceneObject("car") { tag = "Player" };
            // The body sits on the parent and the only collider on its child, so the contact has
            // two candidates to name: other gives the body's object, otherCollider the shape that
            // touched.
            var b = car.AddComponent<Body>(); b.useGravity = false; b.mass = 100;
            var shell = new SceneObject("shell", car) { localPosition = new Vec3(0, 0, 0) };
            shell.AddComponent<BoxCollider>().size = new Vec3(2, 1, 2);
            car.AddComponent<Recorder>();
            // The shell's front is at x 1 and the wall's face at 4.5; 3.5 m at 5 m/s takes about
            // 35 of the 60 frames.
            b.velocity = new Vec3(5, 0, 0);
        });
        g.Frames(60);
        var rw = wall.GetComponent<Recorder>()!;
        Assert.Single(rw.Begins);
        Assert.Equal("car", rw.Begins[0].other.name);
        Assert.Equal("shell", rw.Begins[0].otherCollider.gameObject.name);
        Assert.Single(car.GetComponent<Recorder>()!.Begins);
    }

    [Fact]
    public void ImpulseOfACarSizedBoxHittingAWallAgreesWithItsMomentumChange()
    {
        SceneObject car = null!, wall = null!;
        const float mass = 1200f;
        using var g = P.Game(_ =>
        {
            wall = P.Box("wall", new Vec3(10, 1, 0), new Vec3(1, 4, 20));
            wall.AddComponent<Recorder>();
            // With a half length of 2.1 m the nose has 7.4 m to go to the wall's face at x 9.5,
            // about 25 frames at 15 m/s. Without gravity or a floor, the wall is all the car can
            // hit.
            car = P.Box("car", new Vec3(0, 1, 0), new Vec3(4.2f, 1.3f, 1.8f), body: true, mass: mass, gravity: false);
            car.AddComponent<Recorder>();
            car.Body().velocity = new Vec3(15, 0, 0);
        });
        g.Frames(60);
        var rc = car.GetComponent<Recorder>()!;
        Assert.Single(rc.Begins);
        // The velocity is read at the end of the run, not at the impact, so the 10% margin below
        // also has to absorb whatever changed it in between.
        var momentum = mass * (car.Body().velocity - new Vec3(15, 0, 0));
        var impulse = rc.Begins[0].impulse;
        Assert.True(MathF.Abs(impulse.X - momentum.X) <= 0.1f * MathF.Abs(momentum.X), $"impulse {impulse}, momentum change {momentum}");
        // A dead stop would give -1200 * 15 = -18000; at least half of that is demanded, so two
        // values near zero can't pass by agreeing with each other.
        Assert.True(impulse.X < -0.5f * mass * 15, $"impulse {impulse}");
        // Each side is told the impulse from its own point of view, so the wall's has the opposite
        // sign.
        Assert.Equal(-impulse.X, wall.GetComponent<Recorder>()!.Begins[0].impulse.X, 1);
    }

    [Fact]
    public void TriggerIsEnteredOncePerEntry()
    {
        SceneObject zone = null!, car = null!;
        using var g = P.Game(_ =>
        {
            // The zone spans x -1 to 1, so the sphere of radius 0.5 overlaps it while its centre
            // is between -1.5 and 1.5.
            zone = P.Box("start", Vec3.Zero, new Vec3(2, 2, 2));
            zone.GetComponent<BoxCollider>()!.isTrigger = true;
            zone.AddComponent<Recorder>();
            car = new SceneObject("car") { tag = "Player", localPosition = new Vec3(-5, 0, 0) };
            car.AddComponent<SphereCollider>().radius = 0.5f;
            var b = car.AddComponent<Body>(); b.useGravity = false;
            b.velocity = new Vec3(5, 0, 0);
        });
        var rz = zone.GetComponent<Recorder>()!;
        g.Frames(120); // through the zone (about 15 steps inside) and out
        Assert.Single(rz.Zones);
        Assert.Equal("car", rz.Zones[0].gameObject.name);
        // Undisturbed, 2.4 s at 5 m/s would carry the car from x -5 to 7; the limit of 4.9 leaves
        // room for some slowing.
        Assert.True(car.position.X > 4.9f, $"a trigger must not stop the car: x {car.position.X}");

        // The car is now outside, so driving back through the zone counts as a new entry.
        car.Body().velocity = new Vec3(-5, 0, 0);
        g.Frames(120);
        Assert.Equal(2, rz.Zones.Count);
    }

    [Fact]
    public void ABodyThatComesToRestInsideATriggerIsNotEnteredAgain()
    {
        SceneObject zone = null!;
        using var g = P.Game(_ =>
        {
            P.Ground();
            zone = P.Box("zone", new Vec3(0, 1, 0), new Vec3(4, 2, 4));
            zone.GetComponent<BoxCollider>()!.isTrigger = true;
            zone.AddComponent<Recorder>();
            // The crate starts inside the zone, which reaches from y 0 to 2, and settles with its
            // centre near 0.5, still inside. The overlap at the start is the one entry expected.
            P.Box("crate", new Vec3(0, 1.5f, 0), Vec3.One, body: true);
        });
        g.Frames(300); // long enough for the crate to fall asleep and be woken by nothing
        Assert.Single(zone.GetComponent<Recorder>()!.Zones);
    }

    [Fact]
    public void DestroyingATouchingObjectEndsItsContact()
    {
        SceneObject crate = null!, ground = null!;
        using var g = P.Game(_ =>
        {
            ground = P.Ground();
            ground.AddComponent<Recorder>();
            // Placed with its underside exactly on the ground, so it touches without a fall. Only
            // the ground records, as the crate is gone when the end is reported.
            crate = P.Box("sprinter", new Vec3(0, 0.5f, 0), Vec3.One, body: true);
        });
        g.Frames(20);
        var rg = ground.GetComponent<Recorder>()!;
        Assert.Single(rg.Begins);
        crate.Destroy();
        g.Frames(2);
        Assert.Single(rg.Ends);
    }
}

public class RebuildTests
{
    [Fact]
    public void RebuildingABodyThatRestsOnTheGroundKeepsItsContactWithoutNewEvents()
    {
        SceneObject crate = null!, ground = null!;
        using var g = P.Game(_ =>
        {
            ground = P.Ground();
            ground.AddComponent<Recorder>();
            crate = P.Box("crate", new Vec3(0, 0.5f, 0), new Vec3(2, 1, 2), body: true);
        });
        g.Frames(20);
        var rg = ground.GetComponent<Recorder>()!;
        Assert.Single(rg.Begins);
        crate.Body().centerOfMass = new Vec3(0, -0.4f, 0);
        // The bumper's underside hangs 0.25 m above the ground, so it can't cause a contact of its
        // own; a new event would come from the rebuild.
        var extra = new SceneObject("bumper", crate) { localPosition = new Vec3(0, 0, 1.2f) };
        extra.AddComponent<BoxCollider>().size = new Vec3(2, 0.5f, 0.4f);
        g.Frames(20);
        Assert.Single(rg.Begins);
        Assert.Empty(rg.Ends);
        // The difference of world positions equals the local offset only while the crate stands
        // unrotated.
        Assert.Equal(new Vec3(0, -0.4f, 0), crate.Body().worldCenterOfMass - crate.position, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void RemovingTheBodyLeavesItsCollidersAsStaticOnes()
    {
        SceneObject crate = null!;
        using var g = P.Game(_ => crate = P.Box("crate", new Vec3(0, 10, 0), Vec3.One, body: true));
        g.Frames(10);
        crate.RemoveComponent(crate.Body());
        // This frame passes before y is read, so that the comparison starts after the removal and
        // can ask for exact equality.
        g.Frames(1);
        float y = crate.position.Y;
        g.Frames(10);
        Assert.Equal(y, crate.position.Y);
        Assert.True(global::Downhill.Host.Physics.Raycast(new Vec3(0, 20, 0), -Vec3.UnitY, out var h));
        Assert.Equal("crate", h.gameObject.name);
        Assert.Null(h.body);
    }

    sealed class Vec3Comparer(float eps) : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= eps;
        /// <summary>
        /// Values within eps count as equal but may differ in their bits, so only a constant hash
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vec3 v) => 0;
    }
}
