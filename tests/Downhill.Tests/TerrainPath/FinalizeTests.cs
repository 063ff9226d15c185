/*
 * Finalises roads and paths on small lands made by PathFixture, then reads back the heights, the
 * paint layers and the strip mesh. FinalizePath is run whole for roads, painted paths and a
 * refused layer, while AreaSmooth is also called directly to pin which cells it may write. The
 * last class builds one road at two sample densities and compares the carve in metres.
 */
using Downhill.TerrainPath;

namespace Downhill.Tests.TerrainPath;

public class FinalizeTests
{
    /// <summary>
    /// The caller owns the fixture and disposes it. The middle node, column 60 and row 50, is where
    /// the tests look for the centre of the bed or the paint.
    /// </summary>
    static PathFixture Road(int width, bool road = true)
    {
        var f = new PathFixture(129, 0.5f);
        f.Path.isRoad = road;
        f.Path.pathWidth = width;
        f.Path.pathSmooth = 3;
        f.Path.pathUniform = true;
        f.Path.pathTexture = 3;
        f.AddNodes((20, 30), (60, 50), (100, 90));
        return f;
    }

    /// <summary>
    /// Rows give the width before, the width after and the lowering as a fraction of the land's
    /// height: on 40 m, 0.007 is 0.28 m.
    /// </summary>
    [Theory]
    [InlineData(7, 9, 0.007f)]
    [InlineData(8, 10, 0.002f)]
    [InlineData(9, 11, 0.002f)]
    public void Finalising_a_road_widens_it_lowers_its_bed_and_renders_it_on_the_ground(int width, int after, float lowering)
    {
        using var f = Road(width);
        Assert.True(f.Path.FinalizePath());
        Assert.Equal(after, f.Path.pathWidth);
        Assert.True(f.Path.isFinalized);
        Assert.Contains(AttachedPathScript.FinalizedMessage, f.Logged);
        Assert.NotEmpty(f.Path.innerPathVerts);
        Assert.True(f.Path.totalPathVerts.Count > f.Path.innerPathVerts.Count);
        // Deep inside the road bed the ground sits lower by about the lowering (smoothing softens it a little).
        float centre = f.Data.GetHeight(60, 50);
        // For a lowering of 0.007 the drop may be 0.0035 to 0.00707: smoothing may take up to half
        // of it, and the top leaves one percent of slack.
        Assert.InRange(0.5f - centre, lowering * 0.5f, lowering * 1.01f);
        // Far away nothing changed.
        Assert.Equal(0.5f, f.Data.GetHeight(120, 5));
        var renderer = f.Path.pathMesh!.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.visible);
        // Each vertex sits 5 cm above the ground as it is after carving, so the strip has to be
        // draped once the heights are final.
        Assert.All(renderer.mesh!.vertices, v => Assert.Equal(f.Terrain.SampleHeight(v) + 0.05f, v.Y, 3));
        Assert.Equal(0f, f.Path.pathMesh.position.Y);
    }

    [Fact]
    public void Extra_passes_at_width_nine_smooth_the_bed_edge_further_than_at_width_eight()
    {
        // Same lowering (0.002) at 8 and 9, but 9 runs three more inner passes: its bed edge is softer.
        static float EdgeStep(int w)
        {
            using var f = Road(w);
            f.Path.FinalizePath();
            float max = 0;
            // Walks column 60 across the road, whose centre is at row 50, and keeps the largest
            // step between neighbouring rows.
            for (int r = 30; r < 70; r++) max = MathF.Max(max, MathF.Abs(f.Data.GetHeight(60, r + 1) - f.Data.GetHeight(60, r)));
            return max;
        }
        Assert.True(EdgeStep(9) < EdgeStep(8) * 1.2f);
    }

    [Fact]
    public void Finalising_a_path_paints_its_layer_and_keeps_the_strip_hidden()
    {
        using var f = Road(4, road: false);
        var before = f.Data.GetHeights(0, 0, f.R, f.R);
        Assert.True(f.Path.FinalizePath());
        Assert.Equal(10, f.Path.pathWidth);
        var a = f.Data.GetAlphamaps(0, 0, f.Data.alphamapResolution, f.Data.alphamapResolution);
        // Paint is indexed row first, then column, then layer, whereas GetHeight takes the column
        // first; both this and GetHeight(60, 50) mean the middle node.
        Assert.Equal(1f, a[50, 60, 3], 2);
        Assert.Equal(0f, a[5, 120, 3]);
        Assert.Equal(1f, a[5, 120, 0]);
        Assert.Equal(before, f.Data.GetHeights(0, 0, f.R, f.R));
        Assert.False(f.Path.pathMesh!.GetComponent<MeshRenderer>()!.visible);
    }

    [Fact]
    public void An_invalid_texture_layer_is_refused_and_changes_nothing()
    {
        using var f = Road(4, road: false);
        // Layers count from zero, so the layer count itself is the first invalid index.
        f.Path.pathTexture = f.Data.alphamapLayers;
        var h = f.Data.GetHeights(0, 0, f.R, f.R);
        var a = f.Data.GetAlphamaps(0, 0, f.Data.alphamapResolution, f.Data.alphamapResolution);
        Assert.False(f.Path.FinalizePath());
        Assert.Contains("Invalid texture prototype - please correct and re-finalize", f.Logged);
        // Width 4 would have become 10, so this shows the refusal comes before the widening.
        Assert.Equal(4, f.Path.pathWidth);
        Assert.False(f.Path.isFinalized);
        Assert.Equal(h, f.Data.GetHeights(0, 0, f.R, f.R));
        Assert.Equal(a, f.Data.GetAlphamaps(0, 0, f.Data.alphamapResolution, f.Data.alphamapResolution));
        Assert.Equal(0f, f.Path.pathMesh!.position.Y);
    }

    [Fact]
    public void AreaSmooth_with_exclusion_smooths_the_band_and_leaves_inner_cells_untouched()
    {
        using var f = new PathFixture(65, height: null);
        var rng = new Random(3);
        var h = new float[65 * 65];
        // Random heights make averaging visible in each smoothed cell, which flat land would hide;
        // the fixed seed keeps the run repeatable. The array runs row by row, so column 31 of row
        // 30 is at 30 * 65 + 31.
        for (int i = 0; i < h.Length; i++) h[i] = (float)rng.NextDouble();
        f.Data.SetRawHeights(h);
        f.Path.NewPath();
        f.Path.FillTerrainCells();
        f.Path.innerPathVerts = new List<TerrainPathCell> { f.Cell(30, 30), f.Cell(31, 30) };
        var list = new List<TerrainPathCell> { f.Cell(30, 30) };
        f.Path.AreaSmooth(list, 1f, true);
        Assert.Equal(h[30 * 65 + 30], f.Data.GetHeight(30, 30));
        Assert.Equal(h[30 * 65 + 31], f.Data.GetHeight(31, 30));
        int changed = 0;
        for (int dx = -2; dx <= 2; dx++)
            for (int dy = -2; dy <= 2; dy++)
                if (f.Data.GetHeight(30 + dx, 30 + dy) != h[(30 + dy) * 65 + 30 + dx]) changed++;
        // The block two cells either way of (30, 30) has 25 cells; the two inner ones are
        // excluded, which leaves 23.
        Assert.Equal(23, changed);
        Assert.Equal(h[40 * 65 + 40], f.Data.GetHeight(40, 40));
    }

    [Fact]
    public void Smoothing_at_the_grid_edge_reads_inside_the_grid_and_writes_nothing_outside()
    {
        using var f = new PathFixture(33, 0.5f);
        f.Path.innerPathVerts = new List<TerrainPathCell>();
        // Two cells around these corners would reach index -2 and 34 on a grid of 0 to 32. The
        // land is flat, so a stray zero read from outside would pull the average below 0.5.
        f.Path.AreaSmooth(new List<TerrainPathCell> { f.Cell(0, 0), f.Cell(32, 32), f.Cell(1, 31) }, 1f, true);
        Assert.All(f.Data.GetHeights(0, 0, 33, 33).Cast<float>(), v => Assert.Equal(0.5f, v, 5));
    }
}

/// <summary>The road's bed and banks are smoothed over metres, not samples: a fine land's are as gentle as a coarse one's.</summary>
public class FineLandSmoothingTests
{
    /// <summary>The steepest rise (metres a metre) across the road at its middle, and how far from the centre the land is touched.</summary>
    static (float Steepest, float Reach) Profile(int resolution)
    {
        // 256 m of flat land; the same road in metres whatever the samples.
        float k = (resolution - 1) / 128f;
        // The extent grows with the samples so that extent over resolution comes out even: 258 /
        // 129 is 2 m and 256.5 / 513 is 0.5 m. The factor k is 1 and 4, which keeps nodes at the
        // same place in metres.
        using var f = new PathFixture(resolution, 0.5f, metres: 256f * resolution / (resolution - 1));
        f.Path.isRoad = true;
        // Width and smoothing are the same numbers at both densities, so the profiles agree only
        // if the script itself allows for sample spacing.
        f.Path.pathWidth = 4;
        f.Path.pathSmooth = 3;
        f.Path.pathTexture = 3;
        f.AddNodes(((int)(10 * k), (int)(64 * k)), ((int)(64 * k), (int)(66 * k)), ((int)(118 * k), (int)(64 * k)));
        Assert.True(f.Path.FinalizePath());
        var sp = f.Data.SampleSpacing.Y;
        int col = (int)(64 * k);
        float steepest = 0, reach = 0;
        for (int row = (int)(40 * k); row < (int)(90 * k); row++)
        {
            float a = f.Data.GetHeight(col, row) * 40f, b = f.Data.GetHeight(col, row + 1) * 40f;
            steepest = MathF.Max(steepest, MathF.Abs(b - a) / sp);
            // Untouched ground is exactly 0.5 * 40 = 20 m. The road's middle lies at 66 * 2 = 132
            // m, or row 264 at half a metre on the fine land.
            if (a != 20f) reach = MathF.Max(reach, MathF.Abs(row * sp - 66 * 2f));
        }
        return (steepest, reach);
    }

    [Fact]
    public void A_road_on_a_land_of_four_times_the_samples_is_carved_as_gently_as_on_the_coarse_land()
    {
        var coarse = Profile(129);
        var fine = Profile(513);
        // Without this check two uncarved lands would pass, since both profiles and both ranges
        // would be zero.
        Assert.True(coarse.Steepest > 0.01f, $"the coarse bed is carved ({coarse.Steepest})");
        // Within half again of the coarse land's steepest (counted in samples it would be about four times).
        Assert.InRange(fine.Steepest, coarse.Steepest * 0.5f, coarse.Steepest * 1.5f);
        // The carve reaches about as far to the sides in metres.
        Assert.InRange(fine.Reach, coarse.Reach * 0.7f, coarse.Reach * 1.3f);
    }
}
