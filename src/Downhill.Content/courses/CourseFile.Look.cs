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

    (string field, string problem)? ValidateLook()
    {
        if (look == null) return ("look", "missing");
        if (!(look.forest >= 0 && look.forest <= 1)) return ("look.forest", $"{look.forest} is outside 0..1");
        if (!(look.lakeBelowRoad >= 0 && look.lakeBelowRoad <= 100)) return ("look.lakeBelowRoad", $"{look.lakeBelowRoad} is outside 0..100 metres");
        foreach (var (list, at) in new[] { (look.tunnels, "look.tunnels"), (look.cuttings, "look.cuttings"), (look.lakes, "look.lakes") })
        {
            if (list == null) return (at, "missing");
            for (int i = 0; i < list.Count; i++)
            {
                var s = list[i];
                if (s == null || !float.IsFinite(s.at)) return ($"{at}[{i}].at", "must be a number");
                if (!(s.length >= 5 && s.length <= 1000)) return ($"{at}[{i}].length", $"{s.length} must be between 5 and 1000 metres");
                if (Array.IndexOf(StretchSides, s.side) < 0) return ($"{at}[{i}].side", $"'{s.side}' is not one of {string.Join(", ", StretchSides)}");
            }
        }
        return null;
    }
}
