using Downhill.Content.Art;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Downhill.Content.Courses;

/// <summary>The terrain a course is laid on: generated from a seed.</summary>
public sealed class CourseTerrain
{
    public int seed { get; set; } = 1;
    /// <summary>Height-map samples per side, 2^n + 1.</summary>
    public int resolution { get; set; } = 513;
    /// <summary>World size (x, height, z) in metres.</summary>
    public float[] size { get; set; } = [1024f, 140f, 1024f];
    /// <summary>Weight-map samples per side; 0 means resolution - 1.</summary>
    public int alphamapResolution { get; set; }
    /// <summary>Texture layer names, in layer order (grass, rock, dirt, asphalt, gravel, snow).</summary>
    public List<string> layers { get; set; } = ["grass", "rock", "dirt", "asphalt"];
    public float slope { get; set; } = 0.6f;
    public float hills { get; set; } = 0.22f;
    public float hillSize { get; set; } = 420f;

    [JsonIgnore] public Vec3 Size => new(size[0], size[1], size[2]);
    // Made from the three fields above: a file written by the editor holds those, not a second copy.
    [JsonIgnore] public TerrainRelief Relief => new() { slope = slope, hills = hills, hillSize = hillSize };
}

/// <summary>A road or a painted path: its node cells in order and the builder's options.</summary>
public sealed class CourseRoad
{
    /// <summary>Node cells as [column, row] of the height map, from the start.</summary>
    public List<int[]> nodes { get; set; } = new();
    public int pathWidth { get; set; } = 5;
    public int pathSmooth { get; set; } = 5;
    public bool isRoad { get; set; } = true;
    public bool pathFlat { get; set; }
    public bool pathUniform { get; set; }
    public float pathWear { get; set; } = 0.5f;
    public int pathTexture { get; set; } = 3;
}

/// <summary>A placement along the road: metres from its start (negative: from its end).</summary>
public sealed class CoursePlace
{
    public float at { get; set; }
}

/// <summary>Something placed by the road at a node, e.g. a guard rail ("sprinter") on the outside of a bend.</summary>
public sealed class CourseObstacle
{
    public string name { get; set; } = "sprinter";
    public string kind { get; set; } = "guardrail";
    public int node { get; set; }
    /// <summary>"outer", "inner", "left" or "right".</summary>
    public string side { get; set; } = "outer";
    public float length { get; set; } = 30f;
}

/// <summary>One course as a designer writes it.</summary>
public sealed partial class CourseFile
{
    public string name { get; set; } = "";
    public string title { get; set; } = "";
    public int stage { get; set; } = 1;
    /// <summary>Grip type: "summer", "autumn" or "winter" (older files: "normal", "drift", "ice"). It drives the hover car and dresses the land.</summary>
    public string grip { get; set; } = "summer";
    public CourseTerrain terrain { get; set; } = new();
    public CourseRoad road { get; set; } = new();
    public List<CourseRoad> paths { get; set; } = new();
    public CoursePlace start { get; set; } = new() { at = 20 };
    public CoursePlace finish { get; set; } = new() { at = -25 };
    public List<CourseObstacle> obstacles { get; set; } = new();

    // Read through generated code: building the reflection metadata took longer than reading every course.
    public static CourseFile Parse(string json) =>
        JsonSerializer.Deserialize(json, CourseJson.Default.CourseFile) ?? throw new JsonException("the file holds no course");

    public string ToJson() => JsonSerializer.Serialize(this, CourseJson.Default.CourseFile);

    static readonly string[] Grips = ["summer", "autumn", "winter", "normal", "drift", "ice"];
    static readonly string[] Sides = ["outer", "inner", "left", "right"];
    static readonly string[] KnownLayers = ["grass", "rock", "dirt", "asphalt", "gravel", "snow", "leaves", "ice"];

    /// <summary>The largest height map: 2049² samples and six weight maps stay near 100 MB.</summary>
    public const int MaxResolution = 2049;
    public const int MaxNameLength = 40;
    public const int MaxTitleLength = 60;
    /// <summary>A course file is a few kilobytes; one larger than this is refused before it is read.</summary>
    public const int MaxFileBytes = 2 << 20;
    // Ranges a designer never needs to leave; past them a bake runs for minutes or a road for kilometres.
    public const float MinSide = 128, MaxSide = 4096, MinHeight = 10, MaxHeight = 1000;
    public const float MaxRelief = 5, MinHillSize = 10, MaxHillSize = 4096;
    public const int MaxNodes = 200, MaxSmooth = 60, MaxPaths = 8, MaxObstacles = 200, MaxLayers = 8;
    public const float MaxObstacleLength = 300;
    /// <summary>Total metres of guard rail: a rail is a collider every three metres.</summary>
    public const float MaxRailMetres = 3000;
    /// <summary>A road (or painted path) may run at most this many times the land's longer side, and never further than <see cref="MaxRoadMetres"/>.</summary>
    public const float MaxRoadToLand = 5, MaxRoadMetres = 20_000;
    /// <summary>The road and the painted paths together: each metre is built, smoothed and painted into the land.</summary>
    public const float MaxPaintedMetres = 40_000;

    /// <summary>A course name is a scene name, a preferences key and a cache folder name: plain characters only.</summary>
    public static bool IsSafeName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    /// <summary>The first field that is out of range and why, or null when the course can be baked.</summary>
    public (string field, string problem)? Validate()
    {
        var t = terrain;
        if (t == null) return ("terrain", "missing");
        int r = t.resolution;
        if (name != null && name.Length > 0 && !IsSafeName(name)) return ("name", $"'{Shown(name)}' must be 1 to {MaxNameLength} letters, digits, '-' or '_'");
        if (title == null) return ("title", "missing");
        if (title.Length > MaxTitleLength) return ("title", $"{title.Length} characters; at most {MaxTitleLength}");
        if (title.Any(char.IsControl)) return ("title", "holds control characters");
        if (r < 33 || r > MaxResolution || ((r - 1) & (r - 2)) != 0) return ("terrain.resolution", $"{r} is not 2^n + 1 between 33 and {MaxResolution}");
        if (t.size == null || t.size.Length != 3) return ("terrain.size", "must be [x, height, z]");
        for (int i = 0; i < 3; i += 2)
            if (!(t.size[i] >= MinSide && t.size[i] <= MaxSide)) return ("terrain.size", $"{t.size[i]} must be {MinSide:0} to {MaxSide:0} metres across");
        if (!(t.size[1] >= MinHeight && t.size[1] <= MaxHeight)) return ("terrain.size", $"a height of {t.size[1]} must be {MinHeight:0} to {MaxHeight:0} metres");
        int ar = t.alphamapResolution == 0 ? r - 1 : t.alphamapResolution;
        if (ar < 16 || ar > MaxResolution - 1) return ("terrain.alphamapResolution", $"{ar} is outside 16..{MaxResolution - 1}");
        if (t.layers == null || t.layers.Count == 0) return ("terrain.layers", "needs at least one layer");
        if (t.layers.Count > MaxLayers) return ("terrain.layers", $"{t.layers.Count} layers; at most {MaxLayers}");
        for (int i = 0; i < t.layers.Count; i++)
        {
            if (Array.IndexOf(KnownLayers, t.layers[i]) < 0) return ($"terrain.layers[{i}]", $"'{t.layers[i]}' is not one of {string.Join(", ", KnownLayers)}");
            // Each layer is a whole weight map: a repeated one only costs memory.
            if (t.layers.IndexOf(t.layers[i]) < i) return ($"terrain.layers[{i}]", $"'{t.layers[i]}' is listed twice");
        }
        if (!(t.slope >= -MaxRelief && t.slope <= MaxRelief)) return ("terrain.slope", $"{t.slope} is outside -{MaxRelief:0}..{MaxRelief:0}");
        if (!(t.hills >= 0 && t.hills <= MaxRelief)) return ("terrain.hills", $"{t.hills} is outside 0..{MaxRelief:0}");
        if (!(t.hillSize >= MinHillSize && t.hillSize <= MaxHillSize)) return ("terrain.hillSize", $"{t.hillSize} is outside {MinHillSize:0}..{MaxHillSize:0} metres");
        if ((paths?.Count ?? 0) > MaxPaths) return ("paths", $"{paths!.Count} paths; at most {MaxPaths}");
        if ((obstacles?.Count ?? 0) > MaxObstacles) return ("obstacles", $"{obstacles!.Count} obstacles; at most {MaxObstacles}");
        var check = CheckRoad(road, "road", r, t.layers.Count);
        if (check != null) return check;
        for (int i = 0; i < (paths?.Count ?? 0); i++)
        {
            check = CheckRoad(paths![i], $"paths[{i}]", r, t.layers.Count);
            if (check != null) return check;
        }
        if (stage is < 1 or > 2) return ("stage", $"{stage} must be 1 or 2");
        if (Array.IndexOf(Grips, grip) < 0) return ("grip", $"'{grip}' is not one of {string.Join(", ", Grips)}");
        if (start == null || !float.IsFinite(start.at)) return ("start.at", "must be a number");
        if (finish == null || !float.IsFinite(finish.at)) return ("finish.at", "must be a number");
        float roadLength = CoursePlaces.NodeLength(this);
        float mostRoad = MathF.Min(MaxRoadMetres, MaxRoadToLand * MathF.Max(t.size[0], t.size[2]));
        if (roadLength > mostRoad)
            return ("road.nodes", $"the road runs {roadLength:0} m on land {t.size[0]:0} x {t.size[2]:0} m; at most {mostRoad:0} m ({MaxRoadToLand:0} times the land's longer side, and no more than {MaxRoadMetres:0} m)");
        float painted = roadLength;
        for (int i = 0; i < (paths?.Count ?? 0); i++)
        {
            float l = CoursePlaces.NodeLength(this, paths![i]);
            if (l > mostRoad) return ($"paths[{i}].nodes", $"the path runs {l:0} m; at most {mostRoad:0} m");
            painted += l;
        }
        if (painted > MaxPaintedMetres) return ("paths", $"the road and the paths run {painted:0} m in all; at most {MaxPaintedMetres:0} m");
        if (CoursePlaces.Check(this, roadLength) is { } places) return places;
        for (int i = 0; i < (obstacles?.Count ?? 0); i++)
        {
            var o = obstacles![i];
            if (o == null) return ($"obstacles[{i}]", "missing");
            if (string.IsNullOrWhiteSpace(o.name)) return ($"obstacles[{i}].name", "missing");
            if (o.name.Length > MaxNameLength || o.name.Any(char.IsControl)) return ($"obstacles[{i}].name", $"must be at most {MaxNameLength} plain characters");
            if (o.node < 0 || o.node >= road!.nodes.Count) return ($"obstacles[{i}].node", $"{o.node} is not a node of the road (0..{road.nodes.Count - 1})");
            if (Array.IndexOf(Sides, o.side) < 0) return ($"obstacles[{i}].side", $"'{o.side}' is not one of {string.Join(", ", Sides)}");
            if (!(o.length >= 1 && o.length <= MaxObstacleLength)) return ($"obstacles[{i}].length", $"{o.length} must be 1 to {MaxObstacleLength:0} metres");
        }
        float rails = obstacles?.Sum(o => o.length) ?? 0;
        if (rails > MaxRailMetres) return ("obstacles", $"{rails:0} m of guard rail in all; at most {MaxRailMetres:0} m");
        return ValidateLook(roadLength) ?? ValidateMedals() ?? ValidateCost();
    }

    /// <summary>What a bake may cost: an estimate past either is refused before the bake starts.</summary>
    public const float BakeSecondsBudget = 30, BakeMegabytesBudget = 1000;

    /// <summary>
    /// About how long the bake of this course takes on a desktop of today and how much memory it holds at most.
    /// Measured: the land costs with its samples; each road or painted path with its length and width (a
    /// painted path far more than the road), and each one's memory is held until the bake ends.
    /// </summary>
    public (float Seconds, float Megabytes) BakeEstimate()
    {
        float area = terrain.resolution / (float)MaxResolution;
        area *= area;
        float seconds = 1.5f * area, megabytes = 60 + 300 * area;
        foreach (var p in (paths ?? new List<CourseRoad>()).Prepend(road))
        {
            if (p?.nodes == null || p.nodes.Any(n => n is not { Length: 2 })) continue;
            float km = CoursePlaces.NodeLength(this, p) / 1000f;
            if (p.isRoad)
            {
                seconds += km * (0.004f + 0.0005f * p.pathWidth);
                megabytes += km * (0.3f + 0.22f * p.pathWidth);
            }
            else
            {
                seconds += km * (0.15f + 0.011f * p.pathWidth);
                megabytes += km * (8.5f + 0.08f * p.pathWidth);
            }
        }
        return (seconds, megabytes);
    }

    (string, string)? ValidateCost()
    {
        var (seconds, megabytes) = BakeEstimate();
        string field = (paths?.Count ?? 0) > 0 ? "paths" : "road";
        if (seconds > BakeSecondsBudget || megabytes > BakeMegabytesBudget)
            return (field, $"the bake would take about {seconds:0} s and {megabytes:0} MB; at most {BakeSecondsBudget:0} s and {BakeMegabytesBudget:0} MB (fewer nodes, less pathSmooth or a narrower pathWidth)");
        return null;
    }

    /// <summary>A name as an error line shows it: cut short, control characters out.</summary>
    static string Shown(string s) => new string((s.Length > MaxNameLength ? s[..MaxNameLength] + "..." : s).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    static (string, string)? CheckRoad(CourseRoad? road, string at, int r, int layers)
    {
        if (road == null) return (at, "missing");
        if (road.nodes == null || road.nodes.Count < 2) return ($"{at}.nodes", "needs at least two nodes");
        if (road.nodes.Count > MaxNodes) return ($"{at}.nodes", $"{road.nodes.Count} nodes; at most {MaxNodes}");
        for (int i = 0; i < road.nodes.Count; i++)
        {
            var n = road.nodes[i];
            if (n == null || n.Length != 2) return ($"{at}.nodes[{i}]", "must be [column, row]");
            if (n[0] < 0 || n[0] >= r || n[1] < 0 || n[1] >= r) return ($"{at}.nodes[{i}]", $"[{n[0]}, {n[1]}] is outside the {r} x {r} grid");
        }
        if (road.pathWidth < 1) return ($"{at}.pathWidth", $"{road.pathWidth} is below 1");
        if (road.pathWidth > 60) return ($"{at}.pathWidth", $"{road.pathWidth} is above 60");
        if (road.pathSmooth < 0 || road.pathSmooth > MaxSmooth) return ($"{at}.pathSmooth", $"{road.pathSmooth} is outside 0..{MaxSmooth}");
        if (!(road.pathWear >= 0 && road.pathWear <= 1)) return ($"{at}.pathWear", $"{road.pathWear} is outside 0..1");
        if (!road.isRoad && (road.pathTexture < 0 || road.pathTexture >= layers)) return ($"{at}.pathTexture", $"{road.pathTexture} is not a layer (0..{layers - 1})");
        return null;
    }
}

/// <summary>The course file's reader and writer, made at compile time: comments and trailing commas allowed, unknown fields refused.</summary>
[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    WriteIndented = true)]
[JsonSerializable(typeof(CourseFile))]
internal sealed partial class CourseJson : JsonSerializerContext;
