/*
 * Drops the same crate in two identical games, one of which calls JitterWorld.WarmUp after frame
 * 20, and requires both to end alike after 80 frames.
 */
using Downhill.Engine.Physics;

namespace Downhill.Tests.PhysicsWorld;

public class WarmUpTests
{
    static (Vec3 pos, Vec3 vel) Tumble(bool warmMidway)
    {
        SceneObject crate = null!;
        using var g = P.Game(_ =>
        {
            P.Ground();
            crate = P.Box("crate", new Vec3(0, 2, 0), new Vec3(1, 0.5f, 2), body: true, mass: 3f);
            crate.localEulerAngles = new Vec3(20, 10, 5);
        });
        g.Frames(20);
        if (warmMidway)
        {
            JitterWorld.WarmUp();
            Assert.Same(g.Runtime, Runtime.Current);
        }
        g.Frames(60);
        return (crate.position, crate.Body().velocity);
    }

    [Fact]
    public void WarmingUpInAPrivateWorldLeavesTheGamesWorldAndRuntimeAsTheyWere()
    {
        var plain = Tumble(false);
        var warmed = Tumble(true);
        // The comparison has no tolerance, so any drift the warm-up caused in the tumbling crate
        // would fail here.
        Assert.Equal(plain.pos, warmed.pos);
        Assert.Equal(plain.vel, warmed.vel);
    }
}
