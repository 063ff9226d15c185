namespace Downhill.Race;

/// <summary>
/// Water-cup bands by sideways speed: band i runs from edge i to edge i+1, both ends included; where two bands
/// share an edge the later one wins. Band 4 is the level cup; lower bands lean left, higher ones right.
/// </summary>
internal static class WaterBands
{
    public static readonly float[] Stage1Edges = { -18f, -16f, -13f, -7f, -2f, 2f, 7f, 13f, 16f, 18f };
    public static readonly float[] Stage2Edges = { -30f, -25f, -20f, -10f, -5f, 5f, 10f, 20f, 25f, 30f };

    /// <summary>Band index 0..8, or -1 beyond the outer bands (the picture stays as it was).</summary>
    public static int Band(float v, float[] edges)
    {
        for (int i = edges.Length - 2; i >= 0; i--)
            if (v >= edges[i] && v <= edges[i + 1]) return i;
        return -1;
    }
}
