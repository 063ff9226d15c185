using Downhill.Engine.Physics;
using Downhill.Tests.Support;

namespace Downhill.Tests.PhysicsWorld;

public class ReloadAndTileTests
{
    // A flat square, wound like the terrain (front faces up).
    static readonly Mesh Slab = new()
    {
        vertices = [new(-20, 0, -20), new(20, 0, -20), new(-20, 0, 20), new(20, 0, 20)],
        triangles = [0, 2, 3, 0, 3, 1],
    };

    static void Floor(Vec3 at)
    {
        var o = new SceneObject("floor") { localPosition = at };
        o.AddComponent(new MeshCollider { mesh = Slab });
    }

    static Jitter2.Dynamics.RigidBody? FloorBody(TestGame g)
    {
        var world = (JitterWorld)g.Runtime.Backends.Physics;
        foreach (var rb in world.World.RigidBodies)
            if (rb.MotionType == Jitter2.Dynamics.MotionType.Static && rb.Shapes.Count > 1) return rb;
        return null;
    }

    [Fact]
    public void A_reload_takes_up_the_same_static_mesh_and_another_scene_drops_it()
    {
        using var g = new TestGame(0.02f);
        g.Scene("here", _ => Floor(Vec3.Zero)).Scene("moved", _ => Floor(new Vec3(0, -10, 0))).Scene("empty", _ => { });
        g.Load("here").Frame();
        var first = FloorBody(g);
        Assert.NotNull(first);
        Assert.True(Physics.Raycast(new Vec3(3, 5, -7), -Vec3.UnitY, out var hit));
        Assert.Equal(5f, hit.distance, 3);

        // The same course again: the very same shapes, and they still stop a ray.
        g.Load("here").Frame();
        Assert.Same(first, FloorBody(g));
        Assert.True(Physics.Raycast(new Vec3(3, 5, -7), -Vec3.UnitY, out hit));
        Assert.Equal(5f, hit.distance, 3);

        // The same mesh elsewhere is built anew where it now stands.
        g.Load("moved").Frame();
        Assert.NotSame(first, FloorBody(g));
        Assert.True(Physics.Raycast(new Vec3(3, 5, -7), -Vec3.UnitY, out hit));
        Assert.Equal(15f, hit.distance, 3);

        // A scene without it keeps nothing of it: rays and bodies pass.
        g.Load("empty");
        var ball = P.Box("ball", new Vec3(0, 2, 0), Vec3.One, body: true);
        g.Frames(60);
        Assert.False(Physics.Raycast(new Vec3(3, 5, -7), -Vec3.UnitY, out _));
        Assert.Null(FloorBody(g));
        Assert.True(ball.position.Y < -2, $"the ball stopped at {ball.position.Y}");
    }

    static TerrainData Flat(float height = 0.5f)
    {
        const int R = 129;
        var d = new TerrainData(R, new Vec3(256, 20, 256), 16, [new TerrainLayer("grass", new Texture(2, 2))]);
        var h = new float[R * R];
        Array.Fill(h, height);
        d.SetRawHeights(h);
        return d;
    }

    /// <summary>A flat terrain (height 10) whose collision is streamed along the given road points.</summary>
    static Terrain StreamedGround(Vec3[] road)
    {
        var t = new SceneObject("Terrain").AddComponent<Terrain>();
        t.terrainData = Flat();
        t.splatResolution = 16;
        t.streamCollider = true;
        t.colliderAround = road;
        return t;
    }

    [Fact]
    public void A_streamed_terrain_is_solid_along_its_road_at_once_and_wherever_a_body_goes()
    {
        Terrain t = null!;
        using var g = TestGame.With(_ => t = StreamedGround([new Vec3(20, 10, 20), new Vec3(60, 10, 20)]), 0.02f);
        int atLoad = t.ColliderTileCount;
        Assert.InRange(atLoad, 1, 40);
        Assert.True(Physics.Raycast(new Vec3(40, 30, 20), -Vec3.UnitY, out var hit));
        Assert.Equal(20f, hit.distance, 3);

        // Far from the road, a falling box still lands on the ground (height 10).
        var box = P.Box("box", new Vec3(200, 14, 200), Vec3.One, body: true);
        g.Frames(150);
        Assert.Equal(10.5f, box.position.Y, 1);
        Assert.True(t.ColliderTileCount > atLoad);
        Assert.True(t.ColliderTileCount < 80, $"{t.ColliderTileCount} tiles for a road and one box");
    }

    [Fact]
    public void Road_tiles_far_from_the_start_come_ready_made_after_the_load_and_ground_never_pairs_with_ground()
    {
        Terrain t = null!;
        using var g = TestGame.With(_ =>
        {
            t = StreamedGround(Enumerable.Range(0, 24).Select(i => new Vec3(10 + i * 10, 10, 20)).ToArray());
            t.colliderStart = new Vec3(10, 10, 20);
            t.colliderStartReach = 40;
            t.tilesPerStep = 2;
            // A road of its own over the ground, as a course has.
            Floor(new Vec3(40, 10.05f, 20));
        }, 0.02f);
        var world = (JitterWorld)g.Runtime.Backends.Physics;
        int atLoad = t.ColliderTileCount;
        Assert.True(world.PreparedStaticCount > 10, $"{world.PreparedStaticCount} tiles made ahead");
        Assert.False(Physics.Raycast(new Vec3(240, 30, 20), -Vec3.UnitY, out _), "the far end was solid at the load");

        g.Frames(60);
        Assert.True(Physics.Raycast(new Vec3(240, 30, 20), -Vec3.UnitY, out var hit));
        Assert.Equal(20f, hit.distance, 3);
        Assert.Equal(0, world.PreparedStaticCount);
        Assert.True(t.ColliderTileCount > atLoad + 10);
        Assert.Equal(0, world.World.DynamicTree.HashSetInfo.Count);

        // A moving body still meets both: it comes to rest on the road.
        var box = P.Box("box", new Vec3(40, 12, 20), Vec3.One, body: true);
        g.Frames(100);
        Assert.InRange(box.position.Y, 10.5f, 10.6f);
        Assert.True(world.World.DynamicTree.HashSetInfo.Count > 0);
    }

    /// <summary>Pushes its body round a circle at a steady speed, as a car going round a course would.</summary>
    sealed class Lapper : Component
    {
        public Vec3 centre;
        public float radius = 30, speed = 12;
        protected internal override void onPhysicsStep()
        {
            var b = gameObject.GetComponent<Body>()!;
            var r = gameObject.position - centre;
            var tangent = Vec3.Normalize(new Vec3(-r.Z, 0, r.X));
            var pull = -new Vec3(r.X, 0, r.Z) / MathF.Max(1, new Vec3(r.X, 0, r.Z).Length()) * (new Vec3(r.X, 0, r.Z).Length() - radius);
            b.velocity = tangent * speed + pull + new Vec3(0, b.velocity.Y, 0);
        }
    }

    /// <summary>A flat land half a metre between samples (four times as fine as a shipped course's), 128 m a side, at height 10.</summary>
    static TerrainData FineFlat()
    {
        const int R = 257;
        var d = new TerrainData(R, new Vec3(128, 20, 128), 16, [new TerrainLayer("grass", new Texture(2, 2))]);
        var h = new float[R * R];
        Array.Fill(h, 0.5f);
        d.SetRawHeights(h);
        return d;
    }

    /// <summary>A fine land with a road named, and a ball lapping a circle of 40 m round the middle.</summary>
    static (Terrain Land, SceneObject Ball) FineLap(TerrainData d)
    {
        var t = new SceneObject("Terrain").AddComponent<Terrain>();
        t.terrainData = d;
        t.splatResolution = 16;
        t.streamCollider = true;
        // A road named as a course names it: a fine land makes no band round it.
        t.colliderAround = [new Vec3(5, 10, 5), new Vec3(120, 10, 120)];
        var ball = new SceneObject("car") { localPosition = new Vec3(64, 10.6f, 24) };
        ball.AddComponent(new SphereCollider { radius = 0.5f });
        ball.AddComponent<Body>();
        ball.AddComponent(new Lapper { centre = new Vec3(64, 10, 64), radius = 40, speed = 12 });
        return (t, ball);
    }

    [Fact]
    public void A_fine_land_is_solid_only_near_what_moves_and_drops_the_ground_left_behind()
    {
        Terrain t = null!;
        SceneObject box = null!;
        using var g = TestGame.With(_ => (t, box) = FineLap(FineFlat()), 0.02f);
        Assert.True(t.ColliderNearBodiesOnly);
        Assert.Equal(0, t.ColliderTileCount);

        // Two laps of the circle: the ball rolls on the ground all the way round (over the tiles' seams it may hop
        // a little; it never falls through), and the physics holds only the tiles near it, never the whole circle's.
        int most = 0;
        for (int f = 0; f < 2200; f++)
        {
            g.Frame();
            most = Math.Max(most, t.ResidentTileCount);
            Assert.True(box.position.Y is > 10.3f and < 11.5f, $"frame {f}: the ball at {box.position.Y}, {t.ResidentTileCount} tiles held");
        }
        int tilesRound = (int)(2 * MathF.PI * 40 / 4) * 5;
        Assert.True(most < tilesRound, $"{most} tiles held at once; the circle alone crosses about {tilesRound}");
        Assert.True(t.ColliderTileCount > 2 * most, $"{t.ColliderTileCount} tiles built, {most} at most at once: nothing was dropped");

        // Across the circle from the ball the ground is gone again; beside it, it is there.
        var across = 2 * new Vec3(64, 0, 64) - box.position with { Y = 0 };
        Assert.False(Physics.Raycast(across + new Vec3(0, 30, 0), -Vec3.UnitY, out _), "the ground behind the ball is still solid");
        Assert.True(Physics.Raycast(box.position with { Y = 30 } + new Vec3(2, 0, 0), -Vec3.UnitY, out var hit));
        Assert.Equal(20f, hit.distance, 2);
    }

    [Fact]
    public void A_retry_on_a_fine_land_rolls_the_same_as_the_first_load_and_as_coming_back_from_elsewhere()
    {
        // One land for every load, as a course's bake is: a retry finds the tile meshes and the physics' kept shapes.
        var land = FineFlat();
        Terrain t = null!;
        SceneObject ball = null!;
        using var g = new TestGame(0.02f);
        g.Scene("fine", _ => (t, ball) = FineLap(land)).Scene("elsewhere", _ => Floor(Vec3.Zero));
        var runs = new List<string>();
        // The first load; a retry straight after a lap and a half; the land again after another scene.
        for (int load = 0; load < 3; load++)
        {
            if (load == 2) { g.Load("elsewhere"); g.Frames(7); }
            g.Load("fine");
            Assert.Equal(0, t.ColliderTileCount);
            var trace = new System.Text.StringBuilder();
            for (int f = 1; f <= 700; f++)
            {
                g.Frame();
                if (f % 50 == 0) trace.Append($"{f}: {ball.position.X:R} {ball.position.Y:R} {ball.position.Z:R} {t.ResidentTileCount}\n");
            }
            runs.Add(trace.ToString());
        }
        Assert.Equal(runs[0], runs[1]);
        Assert.Equal(runs[0], runs[2]);
    }
}
