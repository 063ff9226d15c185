using Downhill.Content.Art;
using Downhill.Content.Courses;

namespace Downhill.Content.Editor;

/// <summary>
/// The land as the editor shows it: the course's land (fitted to the road when it has one), sampled down to a
/// light height map so a new fit is put in place within a frame. Made on a worker.
/// </summary>
public sealed class LandView
{
    /// <summary>Samples per side of the shown land.</summary>
    public const int Samples = 257;

    public required string Key;
    public required TerrainData View;
    /// <summary>The fit of the land to the road (null while the road has fewer than two nodes).</summary>
    public BakedCourse? Fit;

    /// <summary>Fits the land to the road (the path builder's finalise) or, without a road, only makes the land; then samples it down.</summary>
    public static LandView Make(CourseFile course, string key, CancellationToken cancel = default)
    {
        BakedCourse? fit = null;
        TerrainData full;
        if (CanFit(course))
        {
            fit = CourseBaker.Bake(course, (_, _) => cancel.ThrowIfCancellationRequested());
            full = fit.CreateTerrainData();
        }
        else full = CourseBaker.MakeTerrainData(course);
        return new LandView { Key = key, View = Sample(full, course.terrain.seed), Fit = fit };
    }

    /// <summary>The road can be laid even though some other rule (start, finish, a rail) is broken.</summary>
    public static bool CanFit(CourseFile c) =>
        c.road.nodes.Count >= 2 && (CourseRules.Check(c) is not { } p || !(p.Field.StartsWith("road", StringComparison.Ordinal) || p.Field.StartsWith("terrain", StringComparison.Ordinal) || p.Field.StartsWith("paths", StringComparison.Ordinal) || p.Field is "name" or "stage" or "grip"));

    static TerrainData Sample(TerrainData d, int seed)
    {
        int R = d.heightmapResolution, S = Math.Min(Samples, R);
        var layers = d.layers.Select(l => new TerrainLayer(l.name, TerrainTextures.Make(l.name, seed), l.tileSize)).ToList();
        int A = d.alphamapResolution, SA = Math.Min(S - 1, A), L = layers.Count;
        var v = new TerrainData(S, d.size, SA, layers);
        var h = new float[S * S];
        float k = (R - 1f) / (S - 1f);
        for (int r = 0; r < S; r++)
            for (int c = 0; c < S; c++)
                h[r * S + c] = d.GetHeight((int)MathF.Round(c * k), (int)MathF.Round(r * k));
        v.SetRawHeights(h);
        var src = d.RawAlphamaps;
        var a = new byte[SA * SA * L];
        float ka = (float)A / SA;
        for (int r = 0; r < SA; r++)
            for (int c = 0; c < SA; c++)
            {
                int sr = Math.Min(A - 1, (int)(r * ka)), sc = Math.Min(A - 1, (int)(c * ka));
                for (int l = 0; l < L; l++) a[(r * SA + c) * L + l] = src[(sr * A + sc) * L + l];
            }
        v.SetRawAlphamaps(a);
        return v;
    }
}
