using System.Globalization;
using Downhill.Content.Courses;

namespace Downhill.Content.Editor;

/// <summary>
/// Today's course: a course made from the date alone, the same file on every machine on a given day. Its own
/// random numbers (not the runtime's), a fixed land size and a road that meanders down the land from one edge
/// to the other, so every day's course passes the course rules.
/// </summary>
public static class DailyCourse
{
    /// <summary>The scene name of a day's course.</summary>
    public static string NameOf(DateOnly day) => "today" + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>The day a course name stands for ("today20270102"), or null when it is no day's name.</summary>
    public static DateOnly? DayOf(string name) =>
        name.Length == 13 && name.StartsWith("today", StringComparison.Ordinal)
        && DateOnly.TryParseExact(name.AsSpan(5), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

    public static CourseFile For(DateOnly day)
    {
        // A small generator of our own: the same numbers whatever the runtime's Random does in a later version.
        ulong state = (ulong)(day.Year * 10000 + day.Month * 100 + day.Day) * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        float Next()
        {
            state ^= state >> 12; state ^= state << 25; state ^= state >> 27;
            return ((state * 0x2545F4914F6CDD1DUL) >> 40) / (float)(1 << 24);
        }
        string season = day.Month is 12 or 1 or 2 ? "winter" : day.Month is >= 9 and <= 11 ? "autumn" : "summer";
        int stage = day.DayNumber % 2 == 0 ? 1 : 2;
        int land = (int)(Next() * 3);
        var c = CourseTemplates.New(NameOf(day), stage, season, land, seed: 1 + (int)(Next() * 100000), size: 1);
        c.title = "today " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        int R = c.terrain.resolution;
        // Down the land (it falls toward row 0), row by row, swinging across: bends a driver can take at speed.
        int rows = 14;
        float col = R * (0.35f + 0.3f * Next()), swing = R * (0.06f + 0.05f * Next()), phase = Next() * MathF.Tau;
        // One pace of bends for the whole road: a new pace at every node would zigzag.
        float pace = 0.75f + 0.25f * Next();
        for (int i = 0; i < rows; i++)
        {
            float row = R * 0.92f - i * (R * 0.84f / (rows - 1));
            float x = col + swing * MathF.Sin(phase + i * pace);
            c.road.nodes.Add([Math.Clamp((int)x, 8, R - 9), Math.Clamp((int)row, 8, R - 9)]);
        }
        c.road.pathWidth = 6;
        c.road.pathSmooth = 6;
        c.look.forest = MathF.Round(0.2f + 0.6f * Next(), 2);
        // A tunnel or a cutting; no rails, which a day's course could put where a bend throws the car.
        if (Next() < 0.5f) c.look.tunnels.Add(new CourseStretch { at = 300, length = 60 });
        else c.look.cuttings.Add(new CourseStretch { at = 250, length = 80, side = "both" });
        return c;
    }

    /// <summary>A day's course file, byte for byte.</summary>
    public static byte[] Bytes(DateOnly day) => CourseDraft.Serialise(For(day));

    /// <summary>The day the game counts as today: the date in UTC, so every machine has the same course at once.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>
    /// Writes a day's course into <paramref name="dir"/> and puts it into the catalogue (the menu's "today" card);
    /// the files of other days are taken away unless <paramref name="keepOthers"/>. Null when it cannot be written.
    /// </summary>
    public static CatalogueCourse? Install(CourseCatalogue catalogue, string dir, DateOnly day, bool keepOthers = false)
    {
        try
        {
            Directory.CreateDirectory(dir);
            if (!keepOthers)
                foreach (var old in Directory.GetFiles(dir, "today*.json"))
                    if (Path.GetFileNameWithoutExtension(old) != NameOf(day)) File.Delete(old);
            string file = Path.Combine(dir, NameOf(day) + ".json");
            var bytes = Bytes(day);
            if (!File.Exists(file) || !File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) AtomicFile.Write(file, bytes);
            var (entry, error) = catalogue.Put(file, bytes);
            if (entry == null) Log.Warn($"today's course: {error}");
            return entry;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"today's course: cannot write it into {dir}: {e.Message}");
            return null;
        }
    }
}
