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
    static (TestGame game, Terrain terrain) HillyTerrain(int R = 129, float lodSamples = 65.5f, float detailPixels = 0)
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
        return Land(d, t => { t.lodSamples = lodSamples; t.detailPixels = detailPixels; });
    }

    static (TestGame game, Terrain terrain) Land(TerrainData d, Action<Terrain> tune, Action<SceneObject>? more = null)
    {
        Terrain t = null!;
        var game = TestGame.With(_ =>
        {
            t = new SceneObject("Terrain").AddComponent<Terrain>();
            t.terrainData = d;
            t.splatResolution = 16;
            t.buildCollider = false;
            tune(t);
            more?.Invoke(t.gameObject);
        });
        return (game, t);
    }

    /// <summary>How many drawn chunks cover each grid square: the land is whole when every square has exactly one.</summary>
    static void AssertWhole(Terrain t)
    {
        int squares = t.terrainData!.heightmapResolution - 1;
        var cover = new int[squares, squares];
        foreach (var ch in t.DrawnChunks())
            for (int z = ch.R0; z < ch.R1; z++)
                for (int x = ch.C0; x < ch.C1; x++) cover[z, x]++;
        foreach (int n in cover) Assert.Equal(1, n);
    }

    static int Triangles(Terrain t) => t.DrawnChunks().Sum(c => c.Mesh.triangles.Length / 3);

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
        var eye = new Vec3(-away, 30, 128);
        t.ChooseDetail(eye);
        AssertWhole(t);
        var drawn = t.DrawnChunks().ToList();
        Assert.Equal(finest, drawn.Min(c => c.Level));
        // The near side of the land is never coarser than the far side.
        var near = drawn.MinBy(c => new Bounds(c.Mesh.boundsMin, c.Mesh.boundsMax).DistanceTo(eye));
        Assert.Equal(finest, near.Level);
    }

    /// <summary>Rolling hills of 512 m with a straight road along z = 256 m: its bed sunk 0.3 m under a ribbon 2 cm over the land beside it.</summary>
    static (TestGame game, Terrain terrain, Func<float, float, float> road) RoadLand(int R, bool withRoad = true, bool carved = true)
    {
        var d = new TerrainData(R, new Vec3(512, 100, 512), 16, [new TerrainLayer("grass", new Texture(2, 2))]);
        float sp = d.SampleSpacing.X;
        const float half = 5f, bank = 3f;
        float Natural(float x, float z) => 50 + 12 * MathF.Sin(x / 40f) * MathF.Cos(z / 55f) + 0.05f * x;
        // The carved land: flat across the road, blended back to the hills over a 3 m bank, the bed sunk inside.
        float Carved(float x, float z)
        {
            float across = MathF.Abs(z - 256), flat = Natural(x, 256);
            if (across <= half) return flat - (across < half - 0.5f ? 0.3f : 0);
            float t = MathF.Min(1, (across - half) / bank);
            return flat + (Natural(x, z) - flat) * t;
        }
        var h = new float[R * R];
        for (int r = 0; r < R; r++)
            for (int c = 0; c < R; c++) h[r * R + c] = (carved ? Carved(c * sp, r * sp) : Natural(c * sp, r * sp)) / 100f;
        d.SetRawHeights(h);
        float RoadAt(float x, float z) => Natural(x, 256) + 0.02f;
        var (game, t) = Land(d, _ => { }, withRoad ? o =>
        {
            // The ribbon, 2 m quads across the whole land, as a course lays its road.
            var m = new Mesh { name = "road" };
            var v = new List<Vec3>(); var tri = new List<int>();
            for (float x = 0; x <= 512; x += 2)
            {
                v.Add(new Vec3(x, RoadAt(x, 256), 256 - half)); v.Add(new Vec3(x, RoadAt(x, 256), 256 + half));
                if (v.Count < 4) continue;
                int a = v.Count - 4;
                tri.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
            }
            m.vertices = v.ToArray(); m.triangles = tri.ToArray(); m.MarkChanged();
            o.GetComponent<Terrain>()!.coveredBy = new SceneObject("Road").AddComponent(new MeshRenderer { mesh = m });
        } : null);
        return (game, t, RoadAt);
    }

    /// <summary>The drawn chunk's surface at a sample: from its own mesh's grid, split on the diagonal it is drawn with.</summary>
    static float DrawnAt((int C0, int R0, int C1, int R1, int Level, Mesh Mesh) ch, int c, int r, float sp)
    {
        int step = 1 << ch.Level, nx = (ch.C1 - ch.C0 + step - 1) / step + 1, ny = (ch.R1 - ch.R0 + step - 1) / step + 1;
        int i = Math.Min((c - ch.C0) / step, nx - 2), j = Math.Min((r - ch.R0) / step, ny - 2);
        var v = ch.Mesh.vertices;
        Vec3 a = v[j * nx + i], b = v[j * nx + i + 1], n = v[(j + 1) * nx + i], e = v[(j + 1) * nx + i + 1];
        float tx = (c * sp - a.X) / (b.X - a.X), tz = (r * sp - a.Z) / (n.Z - a.Z);
        return tx >= tz ? a.Y + tx * (b.Y - a.Y) + tz * (e.Y - b.Y) : a.Y + tz * (n.Y - a.Y) + tx * (e.Y - n.Y);
    }

    static Vec3 Over(float along, float up) => new(along, 50 + 12 * MathF.Sin(along / 40f) + 0.05f * along + up, 250);

    [Theory]
    [InlineData(10f, 3f)]     // on the road
    [InlineData(60f, 12f)]    // over the hills beside it
    [InlineData(140f, 40f)]   // high above
    [InlineData(250f, 100f)]  // the whole land in view
    public void A_land_of_sixteen_times_the_samples_draws_what_the_coarser_one_draws_where_its_samples_add_nothing(float along, float up)
    {
        int Drawn(int R, float detailPixels)
        {
            var (game, t, _) = RoadLand(R, withRoad: false, carved: false);
            using var _g = game;
            t.detailPixels = detailPixels;
            t.ChooseDetail(Over(along, up));
            AssertWhole(t);
            return Triangles(t);
        }
        int coarse = Drawn(257, 1), fine = Drawn(1025, 1);
        Assert.True(fine <= 1.1f * coarse, $"1025 samples draw {fine} triangles, 257 draw {coarse}");
        // By distance alone the finer land draws more: the screen error is what spares it.
        Assert.True(Drawn(1025, 0) > 1.3f * coarse, "the fixture does not show the difference");
    }

    [Theory]
    [InlineData(10f, 3f)]
    [InlineData(60f, 12f)]
    [InlineData(140f, 40f)]
    public void The_land_does_not_rise_through_the_road_and_stands_within_two_pixels_of_its_samples_beside_its_edges(float along, float up)
    {
        var (g, land, road) = RoadLand(1025);
        using var _ = g;
        var eye = Over(along, up);
        land.ChooseDetail(eye);
        AssertWhole(land);
        var d = land.terrainData!;
        float sp = d.SampleSpacing.X, perUnit = 720f / (2 * MathF.Tan(MathF.PI / 6));
        int coarser = 0;
        foreach (var ch in land.DrawnChunks())
        {
            if (ch.Level > 0 && ch.R0 * sp <= 262 && ch.R1 * sp >= 250) coarser++;
            for (int r = ch.R0; r <= ch.R1; r++)
            {
                float z = r * sp, across = MathF.Abs(z - 256);
                // The road's edge and the samples next to it (2 of 0.5 m).
                if (across > 6) continue;
                for (int c = ch.C0; c <= ch.C1; c++)
                {
                    float x = c * sp, drawn = DrawnAt(ch, c, r, sp), truth = d.GetHeight(c, r) * d.size.Y;
                    // Two pixels at this distance, in metres.
                    float pixels = 2 * Vec3.Distance(eye, new Vec3(x, truth, z)) / perUnit * 1.01f + 1e-4f;
                    if (across <= 5) Assert.True(drawn - road(x, z) <= pixels, $"the land rises through the road by {drawn - road(x, z)} at ({x}, {z})");
                    else Assert.True(MathF.Abs(drawn - truth) <= pixels, $"the land beside the road is off by {drawn - truth} at ({x}, {z})");
                }
            }
        }
        // And it is not every sample all along: the road's far stretches are drawn coarser.
        Assert.True(coarser > 0, "every chunk along the road is drawn at every sample");
    }

    /// <summary>A chunk's edge along x = <paramref name="x"/> (or z, across): its surface and its skirt's foot, along the edge.</summary>
    static (float Z, float Top, float Foot)[] Edge(Mesh m, float at, bool alongZ) =>
        m.vertices.Where(v => MathF.Abs((alongZ ? v.X : v.Z) - at) < 1e-3f).GroupBy(v => MathF.Round(alongZ ? v.Z : v.X, 3))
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
    [InlineData(129, -10f, 30f, false, 1)]  // the hills by distance: full detail against half
    [InlineData(1025, 10f, 3f, true, 2)]    // a road's land by screen error: leaves beside chunks levels coarser
    [InlineData(1025, 200f, 8f, true, 2)]
    [InlineData(257, 100f, 30f, true, 1)]
    public void Drawn_chunks_of_any_two_levels_leave_no_crack_between_them(int R, float along, float up, bool road, int spread)
    {
        TestGame game; Terrain land;
        if (road) (game, land, _) = RoadLand(R);
        else (game, land) = HillyTerrain(R);
        using var _g = game;
        land.ChooseDetail(road ? Over(along, up) : new Vec3(along, up, 128));
        var sp = land.terrainData!.SampleSpacing.X;
        var drawn = land.DrawnChunks().ToList();
        Assert.True(drawn.Max(c => c.Level) - drawn.Min(c => c.Level) >= spread, "no two levels far enough apart to check");
        int shared = 0;
        foreach (var a in drawn)
            foreach (var b in drawn)
            {
                // b to the east of a (x), or to the north (z), along a common stretch of border.
                bool east = b.C0 == a.C1 && b.R0 < a.R1 && a.R0 < b.R1, north = b.R0 == a.R1 && b.C0 < a.C1 && a.C0 < b.C1;
                if (!east && !north) continue;
                float at = (east ? a.C1 : a.R1) * sp;
                var ea = Edge(a.Mesh, at, east); var eb = Edge(b.Mesh, at, east);
                float from = MathF.Max(ea[0].Z, eb[0].Z), to = MathF.Min(ea[^1].Z, eb[^1].Z);
                shared++;
                // Wherever one surface ends higher than the other, its skirt reaches down past the other's.
                foreach (float z in ea.Concat(eb).Select(e => e.Z).Where(z => z >= from && z <= to))
                {
                    Assert.True(At(ea, z, top: false) <= At(eb, z, top: true) + 1e-3f, $"level {a.Level} at {a.C0},{a.R0} leaves a gap at {z}");
                    Assert.True(At(eb, z, top: false) <= At(ea, z, top: true) + 1e-3f, $"level {b.Level} at {b.C0},{b.R0} leaves a gap at {z}");
                }
            }
        Assert.True(shared > 0);
    }

    [Fact]
    public void Only_chunks_drawn_lately_hold_a_mesh_and_a_mesh_taken_over_or_out_of_date_is_built_again()
    {
        // A drive along the road and back, as a race's camera goes: the most meshes held at once.
        int Drive(Terrain t)
        {
            int most = 0, drawnMost = 0;
            for (int f = 0; f < 1200; f++)
            {
                // 30 m a second at 60 frames a second.
                float x = f < 600 ? 5 + f * 0.5f : 5 + (1200 - f) * 0.5f;
                t.ChooseDetail(new Vec3(x, 55 + 12 * MathF.Sin(x / 40f) + 0.05f * x, 254));
                most = Math.Max(most, t.ChunkCount);
                drawnMost = Math.Max(drawnMost, t.DrawnChunkCount);
            }
            AssertWhole(t);
            // Every drawn mesh is its own chunk's, though meshes went from chunk to chunk: its corners stand on its squares.
            float sp = t.terrainData!.SampleSpacing.X;
            foreach (var ch in t.DrawnChunks())
            {
                Assert.Equal(ch.C0 * sp, ch.Mesh.boundsMin.X, 3);
                Assert.Equal(ch.R1 * sp, ch.Mesh.boundsMax.Z, 3);
            }
            Assert.True(most <= 3 * drawnMost, $"{most} meshes held for at most {drawnMost} drawn at once");
            return most;
        }
        int coarse;
        var (g1, small, _) = RoadLand(257);
        using (g1) coarse = Drive(small);
        var (g2, land, _) = RoadLand(1025);
        using var _g = g2;
        int fine = Drive(land);
        // Sixteen times the samples: the meshes held follow what is drawn at once (more chunks by the carved road
        // near the camera), a few times as many, not sixteen.
        Assert.True(fine <= 4 * coarse, $"1025 samples hold {fine} meshes, 257 hold {coarse}");

        // New heights: the drawn chunks follow them.
        var d = land.terrainData!;
        var h = d.RawHeights.ToArray();
        for (int i = 0; i < h.Length; i++) h[i] += 0.01f;
        d.SetRawHeights(h);
        land.Refresh();
        land.ChooseDetail(new Vec3(5, 60, 254));
        foreach (var ch in land.DrawnChunks())
            Assert.Equal(d.GetHeight(ch.C0, ch.R0) * d.size.Y, ch.Mesh.vertices[0].Y, 3);
    }

    [Theory]
    [InlineData(129)]
    [InlineData(101)]   // chunks cut short at the far edges
    public void Every_chunk_faces_up_its_skirt_faces_outwards_and_chunks_of_one_size_share_their_triangles(int R)
    {
        var (game, t) = HillyTerrain(R);
        using var _ = game;
        var meshes = new List<Mesh>();
        // From beside the land and from far off: chunks of every level.
        foreach (var eye in new[] { new Vec3(-10, 30, 128), new Vec3(-200, 30, 128), new Vec3(-400, 30, 128) })
        {
            t.ChooseDetail(eye);
            foreach (var ch in t.DrawnChunks()) meshes.Add(ch.Mesh);
        }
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
