namespace Downhill.Tests.TerrainPath;

/// <summary>A land's weights are held in a byte each: what is painted reads back within half a 255th.</summary>
public class TerrainWeightTests
{
    public static TheoryData<float, float> Painted => new()
    {
        { 0f, 0f }, { 1f, 1f }, { 0.3f, 0.3f }, { 0.5f, 0.5f }, { 0.999f, 1f },
        // Out of range clamps; not a number reads nothing.
        { 1.7f, 1f }, { -0.2f, 0f }, { float.NaN, 0f }, { float.PositiveInfinity, 0f },
    };

    [Theory]
    [MemberData(nameof(Painted))]
    public void A_painted_weight_reads_back_within_half_a_255th_and_blends_as_painted(float painted, float expected)
    {
        var d = new TerrainData(9, new Vec3(16, 10, 16), 8, [new TerrainLayer("a", new Texture(2, 2)), new TerrainLayer("b", new Texture(2, 2))]);
        var map = new float[8, 8, 2];
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++) { map[r, c, 0] = painted; map[r, c, 1] = 0.25f; }
        d.SetAlphamaps(0, 0, map);
        var back = d.GetAlphamaps(0, 0, 8, 8);
        Assert.InRange(back[3, 4, 0], expected - 0.5f / 255, expected + 0.5f / 255);
        Assert.InRange(back[3, 4, 1], 0.25f - 0.5f / 255, 0.25f + 0.5f / 255);
        // The blended picture reads the same weights between the samples.
        Span<float> w = stackalloc float[2];
        d.Weights(3.5f, 2.25f, w);
        Assert.Equal(back[3, 4, 0], w[0], 5);
        Assert.Equal(back[3, 4, 1], w[1], 5);
        // Read back and written again, nothing moves.
        d.SetAlphamaps(0, 0, back);
        Assert.Equal(back, d.GetAlphamaps(0, 0, 8, 8));
    }
}
