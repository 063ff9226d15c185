/*
 * Runs the particle emitter inside a headless test game and checks its count, sizes, colours and
 * positions after a known number of frames. One test switches emission off and on again, the other
 * moves the emitter between two frames.
 */
using Downhill.Tests.Support;

namespace Downhill.Tests.Audio;

public class EmitterTests
{
    [Fact]
    public void Switched_off_it_stops_spawning_and_its_particles_die_out()
    {
        Emitter? e = null;
        using var g = TestGame.With(scene => e = Emitter.TyreSmoke(new SceneObject("smoke").AddComponent<Emitter>()));
        // One second of frames, less than the 1.4 s lifetime, so about 40 particles should be
        // alive.
        g.Frames(60);
        int live = e!.particleCount;
        Assert.InRange(live, 30, 60);                       // 40 per second, 1.4 s lifetime
        foreach (var p in e.particles)
        {
            Assert.InRange(p.size, e.startSize, e.endSize);
            Assert.InRange(p.color.A, 0f, e.startColor.A);
        }
        e.emitting = false;
        int last = live;
        for (int i = 0; i < 120; i++)                        // longer than the longest lifetime (1.4 x 1.2)
        {
            g.Frame();
            // Checking on each frame shows the count falling steadily, not merely ending at zero.
            Assert.True(e.particleCount <= last);
            last = e.particleCount;
        }
        Assert.Equal(0, e.particleCount);
        e.emitting = true;
        g.Frames(10);
        Assert.True(e.particleCount > 0);
    }

    [Fact]
    public void Particles_are_left_behind_along_the_emitters_path()
    {
        Emitter? e = null;
        using var g = TestGame.With(scene => e = new SceneObject("dust").AddComponent<Emitter>());
        // 600 per second is 10 particles in a 1/60 s frame. With speed, gravity and radius at
        // zero, the emitter's own movement is what can spread them.
        e!.rate = 600; e.speed = 0; e.gravity = Vec3.Zero; e.spawnRadius = 0;
        g.Frame();
        e.gameObject.position = new Vec3(0, 0, 10);         // one frame's move of 10 units
        g.Frame();
        var zs = e.particles.ToArray().Select(p => p.position.Z).ToArray();
        Assert.True(zs.Min() < 2 && zs.Max() > 8, "spawns spread along the move, not bunched at its end");
    }
}
