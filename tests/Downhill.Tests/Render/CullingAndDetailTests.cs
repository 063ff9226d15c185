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

    /// <summary>A hilly 256 m land; 129 samples a side unless told (its chunks: 32 squares, then 64, then the whole).</summary>
    static (TestGame game, Terrain terrain) HillyTerrain(int R = 129, Vec3[]? road = null, float lodSamples = 65.5f)
    {
        var d = new TerrainData(R, new Vec3(256, 60, 256), 16, [new TerrainLayer("grass", new Texture(2, 2))]);
        var h = new float[R * R];
        float k = 128f / (R - 1);
        for (int r = 0; r < R; r++)
            for (int c = 0; c < R; c++)
            {
                float x = c * k, z = r * k;
                h[r * R + c] = 0.5f + 0.3f * MathF.Sin(x * 0.37f) * MathF.Cos(z * 0.23f) + 0.1f * MathF.Sin(x * z * 0.01f);
            }
        d.SetRawHeights(h);
        Terrain t = null!;
        var game = TestGame.With(_ =>
        {
            t = new SceneObject("Terrain").AddComponent<Terrain>();
            t.terrainData = d;
            t.splatResolution = 16;
            t.buildCollider = false;

            t.lodSamples = lodSamples;
        });
        return (game, t);
    }

    static MeshRenderer Chunk(Terrain t, string name) =>
        t.gameObject.children.Single(c => c.name == $"Terrain chunk {name}").GetComponent<MeshRenderer>()!;

    static IEnumerable<MeshRenderer> Drawn(Terrain t) =>
        t.gameObject.children.Select(c => c.GetComponent<MeshRenderer>()).Where(r => r is { visible: true })!;

    /// <summary>How many drawn chunks cover each grid square: the land is whole when every square has exactly one.</summary>
    static int[,] Cover(Terrain t)
    {
        var d = t.terrainData!;
        int squares = d.heightmapResolution - 1;
        var cover = new int[squares, squares];
        float sp = d.SampleSpacing.X;
        foreach (var r in Drawn(t))
        {
            var m = r.mesh!;
            int c0 = (int)MathF.Round(m.boundsMin.X / sp), c1 = (int)MathF.Round(m.boundsMax.X / sp);
            int r0 = (int)MathF.Round(m.boundsMin.Z / sp), r1 = (int)MathF.Round(m.boundsMax.Z / sp);
            for (int z = r0; z < r1; z++)
                for (int x = c0; x < c1; x++) cover[z, x]++;
        }
        return cover;
    }

    static void AssertWhole(Terrain t)
    {
        var cover = Cover(t);
        foreach (int n in cover) Assert.Equal(1, n);
    }

    [Theory]
    [InlineData(129, 10f, 0)]     // beside the land: its nearest chunks at every sample
    [InlineData(129, 200f, 1)]    // 130 m and more away: half the detail at best
    [InlineData(129, 400f, 2)]    // 260 m and more: the whole land as one coarse chunk
    // Four times the samples on the same ground: detail counts in samples, so it halves at a quarter of the metres.
    [InlineData(513, 10f, 0)]
    [InlineData(513, 50f, 1)]
    [InlineData(513, 100f, 2)]
    [InlineData(513, 400f, 4)]
    public void TerrainDetail_FallsWithDistance_AndCoversTheLandOnce(int resolution, float away, int finest)
    {
        var (game, t) = HillyTerrain(resolution);
        using var _ = game;
        t.ChooseDetail(new Vec3(-away, 30, 128));
        AssertWhole(t);
        var drawn = Drawn(t).ToList();
        int Level(MeshRenderer r) => r.gameObject.name.Contains("lod") ? r.gameObject.name[^1] - '0' : 0;
        Assert.Equal(finest, drawn.Min(Level));
        // The near side of the land is never coarser than the far side.
        var near = drawn.MinBy(r => r.worldBounds.DistanceTo(new Vec3(-away, 30, 128)))!;
        Assert.Equal(finest, Level(near));
    }

    /// <summary>A chunk's edge along x = <paramref name="x"/>: its surface and its skirt's foot, by z.</summary>
    static (float Z, float Top, float Foot)[] Edge(Mesh m, float x) =>
        m.vertices.Where(v => MathF.Abs(v.X - x) < 1e-3f).GroupBy(v => MathF.Round(v.Z, 3))
            .Select(g => (g.Key, g.Max(v => v.Y), g.Min(v => v.Y))).OrderBy(e => e.Key).ToArray();

    static float At((float Z, float Top, float Foot)[] e, float z, bool top)
    {
        int i = Array.FindLastIndex(e, p => p.Z <= z + 1e-3f);
        if (i == e.Length - 1) return top ? e[i].Top : e[i].Foot;
        var (a, b) = (e[i], e[i + 1]);
        float f = (z - a.Z) / (b.Z - a.Z);
        return top ? a.Top + (b.Top - a.Top) * f : a.Foot + (b.Foot - a.Foot) * f;
    }

    [Theory]
    [InlineData("1,0", "1,0 lod1", 64)]       // full detail against half, along x = 64 squares
    [InlineData("1,1", "1,0 lod1", 64)]
    [InlineData("0,0 lod1", "1,0 lod1", 64)]  // two of the same level
    [InlineData("0,0", "1,0", 32)]
    public void TerrainChunks_OfAnyTwoLevels_LeaveNoCrack(string left, string right, int atSquare)
    {
        var (game, t) = HillyTerrain();
        using var _ = game;
        var a = Chunk(t, left).mesh!;
        var b = Chunk(t, right).mesh!;
        float x = atSquare * t.terrainData!.SampleSpacing.X;
        var ea = Edge(a, x);
        var eb = Edge(b, x);
        Assert.NotEmpty(ea);
        Assert.NotEmpty(eb);
        float from = MathF.Max(ea[0].Z, eb[0].Z), to = MathF.Min(ea[^1].Z, eb[^1].Z);
        Assert.True(to > from, "the chunks share no edge");
        // Wherever one surface ends higher than the other, its skirt reaches down past the other's.
        foreach (float z in ea.Concat(eb).Select(e => e.Z).Where(z => z >= from && z <= to))
        {
            Assert.True(At(ea, z, top: false) <= At(eb, z, top: true) + 1e-3f, $"{left} leaves a gap at z {z}");
            Assert.True(At(eb, z, top: false) <= At(ea, z, top: true) + 1e-3f, $"{right} leaves a gap at z {z}");
        }
    }

    [Fact]
    public void TerrainDetail_FarFromTheRoad_IsNeverBuiltFine_YetTheLandStaysWhole()
    {
        // The road runs along the land's south edge; the north half is 125 m from it, and half detail does from 63 m.
        var road = Enumerable.Range(0, 26).Select(i => new Vec3(i * 10f, 0, 2f)).ToArray();
        var (game, t) = HillyTerrain(129, road, lodSamples: 32f);
        using var _ = game;
        var names = t.gameObject.children.Select(c => c.name).ToHashSet();
        Assert.Contains("Terrain chunk 0,0", names);
        Assert.DoesNotContain("Terrain chunk 0,3", names);
        // A camera that strays there anyway sees the coarser chunks, and no hole.
        t.ChooseDetail(new Vec3(20, 40, 240));
        AssertWhole(t);
    }

    [Theory]
    [InlineData(129)]
    [InlineData(101)]   // chunks cut short at the far edges
    public void Every_chunk_faces_up_its_skirt_faces_outwards_and_chunks_of_one_size_share_their_triangles(int R)
    {
        var (game, t) = HillyTerrain(R);
        using var _ = game;
        var meshes = t.gameObject.children.Select(c => c.GetComponent<MeshRenderer>()!.mesh!).ToList();
        foreach (var m in meshes)
        {
            var v = m.vertices;
            var min = m.boundsMin; var max = m.boundsMax;
            var centre = (min + max) * 0.5f;
            int ring = 0;
            for (int i = 0; i + 2 < m.triangles.Length; i += 3)
            {
                Vec3 a = v[m.triangles[i]], b = v[m.triangles[i + 1]], c = v[m.triangles[i + 2]];
                var n = Vec3.Cross(b - a, c - a);
                bool skirt = MathF.Abs(n.Y) < 1e-6f * n.Length();
                if (!skirt) { Assert.True(n.Y > 0, $"{m.name}: triangle {i / 3} faces down"); continue; }
                ring++;
                var outward = (a + b + c) / 3f - centre;
                Assert.True(n.X * outward.X + n.Z * outward.Z > 0, $"{m.name}: skirt triangle {i / 3} faces inwards");
            }
            Assert.True(ring > 0, $"{m.name} has no skirt");
        }
        // Chunks of one size (the same triangles) hold them once.
        var kinds = meshes.Select(m => m.triangles).Distinct().ToList();
        for (int i = 0; i < kinds.Count; i++)
            for (int j = i + 1; j < kinds.Count; j++) Assert.False(kinds[i].AsSpan().SequenceEqual(kinds[j]), "two copies of one chunk's triangles");
    }
}

