using Downhill.Content.Courses;

namespace Downhill.Content.Editor;

/// <summary>A kind of land a new course starts from.</summary>
public sealed record LandPreset(string Name, float Slope, float Hills, float HillSize, float Height);

/// <summary>What a new course is made of: the car, the season and the land, and the names of copies.</summary>
public static class CourseTemplates
{
    public static readonly LandPreset[] Lands =
    [
        new("rolling hills", 0.6f, 0.22f, 420f, 140f),
        new("open meadow", 0.35f, 0.1f, 600f, 80f),
        new("steep ridge", 1.2f, 0.45f, 300f, 220f),
        new("mountain", 1.6f, 0.9f, 260f, 360f),
    ];

    public static readonly string[] Seasons = ["summer", "autumn", "winter"];

    /// <summary>Land sizes in metres and their height-map samples per side.</summary>
    public static readonly (float Metres, int Samples)[] Sizes = [(512f, 257), (1024f, 513), (2048f, 1025)];

    /// <summary>The ground layers of a season, the road's asphalt last.</summary>
    public static List<string> Layers(string season) => season switch
    {
        "autumn" => ["leaves", "rock", "dirt", "asphalt"],
        "winter" => ["snow", "rock", "ice", "asphalt"],
        _ => ["grass", "rock", "dirt", "asphalt"],
    };

    /// <summary>A new course with no road yet.</summary>
    public static CourseFile New(string name, int stage = 2, string season = "summer", int land = 0, int seed = 1, int size = 1)
    {
        var l = Lands[Math.Clamp(land, 0, Lands.Length - 1)];
        var (metres, samples) = Sizes[Math.Clamp(size, 0, Sizes.Length - 1)];
        var c = new CourseFile
        {
            name = name,
            title = name,
            stage = stage,
            grip = season,
            terrain = new CourseTerrain
            {
                seed = seed, resolution = samples, size = [metres, l.Height, metres], alphamapResolution = samples - 1,
                layers = Layers(season), slope = l.Slope, hills = l.Hills, hillSize = l.HillSize,
            },
        };
        c.road.nodes = [];
        c.road.pathWidth = 5;
        c.look.forest = season == "winter" ? 0.3f : 0.5f;
        return c;
    }

    /// <summary>Which preset a course's land is closest to (for the editor's land buttons).</summary>
    public static int LandOf(CourseFile c)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < Lands.Length; i++)
        {
            float d = MathF.Abs(Lands[i].Slope - c.terrain.slope) + MathF.Abs(Lands[i].Hills - c.terrain.hills);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Applies a land preset to a course, keeping its seed, size and road.</summary>
    public static void SetLand(CourseFile c, int land)
    {
        var l = Lands[(land % Lands.Length + Lands.Length) % Lands.Length];
        c.terrain.slope = l.Slope;
        c.terrain.hills = l.Hills;
        c.terrain.hillSize = l.HillSize;
        c.terrain.size[1] = l.Height;
    }

    /// <summary>Changes the land's size; the road's nodes keep their places relative to the land.</summary>
    public static void SetSize(CourseFile c, int size)
    {
        var (metres, samples) = Sizes[Math.Clamp(size, 0, Sizes.Length - 1)];
        int old = c.terrain.resolution;
        float k = (samples - 1f) / (old - 1f);
        foreach (var road in c.paths.Prepend(c.road))
            foreach (var n in road.nodes)
            {
                n[0] = Math.Clamp((int)MathF.Round(n[0] * k), 0, samples - 1);
                n[1] = Math.Clamp((int)MathF.Round(n[1] * k), 0, samples - 1);
            }
        c.terrain.resolution = samples;
        c.terrain.alphamapResolution = samples - 1;
        c.terrain.size[0] = c.terrain.size[2] = metres;
    }

    public static int SizeOf(CourseFile c)
    {
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i].Samples == c.terrain.resolution) return i;
        return 1;
    }

    /// <summary>Sets the season: the grip and the ground's layers.</summary>
    public static void SetSeason(CourseFile c, string season)
    {
        c.grip = season;
        c.terrain.layers = Layers(season);
        c.road.pathTexture = Math.Min(c.road.pathTexture, c.terrain.layers.Count - 1);
    }

    /// <summary>A name no course of <paramref name="taken"/> has: the base, then base2, base3...</summary>
    public static string FreeName(string baseName, Func<string, bool> taken)
    {
        baseName = new string(baseName.Where(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_').ToArray());
        if (baseName.Length == 0) baseName = "mycourse";
        if (baseName.Length > CourseFile.MaxNameLength - 3) baseName = baseName[..(CourseFile.MaxNameLength - 3)];
        if (!taken(baseName)) return baseName;
        for (int i = 2; ; i++)
            if (!taken(baseName + i)) return baseName + i;
    }
}
