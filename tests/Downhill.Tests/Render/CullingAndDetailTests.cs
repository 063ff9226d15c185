using Downhill.Content.Art;
using Downhill.Tests.Support;

namespace Downhill.Tests.Render;

public class CullingAndDetailTests
{
    // One camera at the origin looking along +z, 60 degrees high, 16:9, near 0.3, far 100.
    static readonly Frustum View = new(Vec3.Zero, Quat.Identity, 60f, 16f / 9f, 0.3f, 100f);

    [Theory]
    [InlineData(0, 0, 10, 1, true)]       // straight ahead
    [InlineData(0, 0, -10, 1, false)]     // behind
    [InlineData(0, 0, 150, 1, false)]     // beyond the far plane
    [InlineData(0, 0, 100.5f, 1, true)]   // straddles the far plane
    [InlineData(40, 0, 10, 1, false)]     // far out to the right
    [InlineData(-40, 0, 10, 1, false)]    // far out to the left
    [InlineData(0, 30, 10, 1, false)]     // above the view
    [InlineData(11, 0, 10, 1.5f, true)]   // over the right edge (10.3 wide here), but partly in view
    [InlineData(0, 0, 0, 5, true)]        // around the camera itself
    [InlineData(0, -3, 0.1f, 0.05f, false)] // in front of the near plane, below the view
    public void Culling_KeepsWhatTheCameraSees(float x, float y, float z, float half, bool seen)
    {
        var c = new Vec3(x, y, z);
        Assert.Equal(seen, View.Intersects(new Bounds(c - new Vec3(half), c + new Vec3(half))));
    }

    [Fact]
    public void Culling_FollowsAMovingRenderer_AndATurnedCamera()
    {
        using var game = TestGame.With(_ => { });
        var o = new SceneObject("box");
        var mr = o.AddComponent(new MeshRenderer { mesh = Primitives.Cube() });
        o.position = new Vec3(0, 0, 10);
        Assert.True(View.Intersects(mr.worldBounds));
        o.position = new Vec3(0, 0, -10);
        Assert.False(View.Intersects(mr.worldBounds));
        // Turned round, the same camera sees it again.
        var back = new Frustum(Vec3.Zero, MathUtil.Euler(0, 180, 0), 60f, 16f / 9f, 0.3f, 100f);
        Assert.True(back.Intersects(mr.worldBounds));
    }

    static (TestGame game, Terrain terrain) HillyTerrain()
    {
        const int R = 129;
        var d = new TerrainData(R, new Vec3(256, 60, 256), 16, [new TerrainLayer("grass", new Texture(2, 2))]);
        var h = new float[R * R];
        for (int r = 0; r < R; r++)
            for (int c = 0; c < R; c++) h[r * R + c] = 0.5f + 0.3f * MathF.Sin(c * 0.37f) * MathF.Cos(r * 0.23f) + 0.1f * MathF.Sin(c * r * 0.01f);
        d.SetRawHeights(h);
        Terrain t = null!;
        var game = TestGame.With(_ =>
        {
            t = new SceneObject("Terrain").AddComponent<Terrain>();
            t.terrainData = d;
            t.splatResolution = 16;
            t.buildCollider = false;
        });
        return (game, t);
    }

    static MeshRenderer Chunk(Terrain t, int x, int z) =>
        t.gameObject.children.Single(c => c.name == $"Terrain chunk {x},{z}").GetComponent<MeshRenderer>()!;

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(129f, 0)]
    [InlineData(131f, 1)]
    [InlineData(300f, 2)]
    [InlineData(900f, 3)]
    public void TerrainDetail_FallsWithDistance(float distance, int level)
    {
        var (game, t) = HillyTerrain();
        using var _ = game;
        var chunk = Chunk(t, 0, 0);
        var chosen = chunk.MeshAt(distance);
        Assert.Same(level == 0 ? chunk.mesh : chunk.lods![level - 1], chosen);
        // Each level draws fewer triangles than the one before.
        var all = new[] { chunk.mesh! }.Concat(chunk.lods!).Select(m => m.triangles.Length).ToArray();
        Assert.True(all.Zip(all.Skip(1)).All(p => p.First > p.Second), string.Join(", ", all));
    }

    [Fact]
    public void TerrainChunks_OfAnyTwoLevels_ShareTheirEdgeHeights()
    {
        var (game, t) = HillyTerrain();
        using var _ = game;
        MeshRenderer a = Chunk(t, 0, 0), b = Chunk(t, 1, 0);
        float edgeX = a.mesh!.boundsMax.X;
        var levels = (MeshRenderer r) => new[] { r.mesh! }.Concat(r.lods!).ToArray();
        static HashSet<(float, float)> Edge(Mesh m, float x) =>
            m.vertices.Where(v => MathF.Abs(v.X - x) < 1e-4f).Select(v => (v.Z, v.Y)).ToHashSet();
        foreach (var ma in levels(a))
            foreach (var mb in levels(b))
            {
                var ea = Edge(ma, edgeX);
                var eb = Edge(mb, edgeX);
                Assert.Equal(t.chunkSquares + 1, ea.Count);   // every sample of the edge, at every level
                Assert.True(ea.SetEquals(eb), $"{ma.name} against {mb.name}");
            }
    }
}
