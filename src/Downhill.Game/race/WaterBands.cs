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

/// <summary>
/// The water meter's picture, for both stages: the nine cups chosen by the car's sideways speed in the stage's
/// bands, and the spill notice once the session says the cup is spilled.
/// </summary>
public abstract class WaterMeterBase : RaceMeter
{
    public float waterlevel;
    public ScreenImage? waterhealth;
    public Texture? water;
    public Texture? water_1, water_2, water_3, water_4;
    public Texture? water1, water2, water3, water4;

    /// <summary>The sideways speed this stage's cup follows.</summary>
    protected abstract float sidespeed { get; }
    /// <summary>Shows the spill: the notice, and in stage 1 the spilled picture.</summary>
    protected abstract void ShowSpill();

    /// <summary>The spill step, then the level step, so a band picture replaces the spilled one where it applies.</summary>
    protected void ShowLevel()
    {
        if (session?.spilled == true) ShowSpill();
        waterlevel = sidespeed;
        int band = session?.rules.WaterBand(waterlevel) ?? -1;
        if (band >= 0 && waterhealth != null) waterhealth.texture = Picture(band);
    }

    internal Texture? Picture(int band) => band switch
    {
        0 => water_4, 1 => water_3, 2 => water_2, 3 => water_1, 4 => water,
        5 => water1, 6 => water2, 7 => water3, _ => water4,
    };
}
