namespace Downhill.Content.Courses;

/// <summary>A stretch of the road, in metres from its start (negative: from its end).</summary>
public sealed class CourseStretch
{
    public float at { get; set; }
    public float length { get; set; } = 60f;
    /// <summary>"both", "left" or "right" (for rock cuttings; tunnels cover the road).</summary>
    public string side { get; set; } = "both";
}

/// <summary>How the land around the road looks, beyond what the grip type sets.</summary>
public sealed class CourseLook
{
    /// <summary>How much of the land is forest: 0 an open ridge, 1 dense woods.</summary>
    public float forest { get; set; } = 0.5f;
    /// <summary>Water fills the low ground this many metres below the road's lowest point; 0 for none.</summary>
    public float lakeBelowRoad { get; set; }
    public List<CourseStretch> tunnels { get; set; } = new();
    /// <summary>Rock walls cut beside the road.</summary>
    public List<CourseStretch> cuttings { get; set; } = new();
    /// <summary>Lakes in basins beside the road, below it: at a point of the road, on a side, as wide as the length.</summary>
    public List<CourseStretch> lakes { get; set; } = new();
}

public sealed partial class CourseFile
{
    public CourseLook look { get; set; } = new();

    /// <summary>The grip type as the hover car counts it: 0 summer, 1 autumn, 2 winter.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public int GripIndex => grip switch { "autumn" or "drift" => 1, "winter" or "ice" => 2, _ => 0 };

    /// <summary>The grip type's name as the game shows it.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string GripName => GripIndex switch { 1 => "Autumn", 2 => "Winter", _ => "Summer" };

    static readonly string[] StretchSides = ["both", "left", "right"];

    // What a course may ask of the scene builder: each tunnel metre, cutting metre and rail metre is walls and
    // colliders, each lake a basin, so their count and total length are bounded, and a course loads in seconds.
    public const int MaxTunnels = 8, MaxCuttings = 16, MaxLakes = 8;
    /// <summary>Total metres of tunnel, of rock cutting (a cutting on both sides counts twice) and of lake across.</summary>
    public const float MaxTunnelMetres = 2000, MaxCuttingMetres = 3000, MaxLakeMetres = 2000;
    public const float MaxStretchLength = 1000;
    /// <summary>Trees the scene may try to place: each one is meshes and memory, so a dense forest fits a small land only.</summary>
    public const int MaxTreeCandidates = 52_000;

    /// <summary>How many places the scene builder tries for a tree (the forest's density over the land's area).</summary>
    public float TreeCandidates() => terrain.size[0] * terrain.size[2] / (520f - 380f * look.forest);

    (string field, string problem)? ValidateLook(float roadLength)
    {
        if (look == null) return ("look", "missing");
        if (!(look.forest >= 0 && look.forest <= 1)) return ("look.forest", $"{look.forest} is outside 0..1");
        float trees = TreeCandidates();
        if (trees > MaxTreeCandidates)
            return ("look.forest", $"{look.forest} on land {terrain.size[0]:0} x {terrain.size[2]:0} m is about {trees:0} trees to place; at most {MaxTreeCandidates} (a thinner forest, or a smaller land)");
        if (!(look.lakeBelowRoad >= 0 && look.lakeBelowRoad <= 100)) return ("look.lakeBelowRoad", $"{look.lakeBelowRoad} is outside 0..100 metres");
        foreach (var (list, at, most, metres) in new[]
                 {
                     (look.tunnels, "look.tunnels", MaxTunnels, MaxTunnelMetres),
                     (look.cuttings, "look.cuttings", MaxCuttings, MaxCuttingMetres),
                     (look.lakes, "look.lakes", MaxLakes, MaxLakeMetres),
                 })
        {
            if (list == null) return (at, "missing");
            if (list.Count > most) return (at, $"{list.Count} stretches; at most {most}");
            float total = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var s = list[i];
                if (s == null || !float.IsFinite(s.at)) return ($"{at}[{i}].at", "must be a number");
                if (!(s.length >= 5 && s.length <= MaxStretchLength)) return ($"{at}[{i}].length", $"{s.length} must be between 5 and {MaxStretchLength:0} metres");
                if (Array.IndexOf(StretchSides, s.side) < 0) return ($"{at}[{i}].side", $"'{s.side}' is not one of {string.Join(", ", StretchSides)}");
                // A stretch begins on the road (it is cut short at the road's end).
                float from = s.at < 0 ? roadLength + s.at : s.at;
                if (from < 0 || from > roadLength) return ($"{at}[{i}].at", $"{s.at} puts it {from:0.#} m along a road of {roadLength:0.#} m, off the road");
                total += at == "look.cuttings" && s.side == "both" ? 2 * s.length : s.length;
            }
            if (total > metres) return (at, $"{total:0} m in all; at most {metres:0} m");
        }
        return null;
    }
}
