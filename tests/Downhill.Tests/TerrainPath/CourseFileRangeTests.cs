/*
 * Feeds course files with one thing wrong, or with values at their limits, to
 * CourseBaker.ReadCourse and CourseFile.Validate, then checks how CourseCatalogue.Load settles two
 * files with the same name. The range rows pair the field an error must name with a "what:value"
 * change, which With applies to a fresh course from Good. That course goes to disk as JSON and
 * comes back through the reader, so the error carries a real path. Other tests write raw bytes or
 * a pipe to reach the checks made before parsing.
 */
using Downhill.Content.Courses;
using Downhill.Tests.Support;

namespace Downhill.Tests.TerrainPath;

/// <summary>Course files come from players too: each field has a range, and a file past one is refused by one line naming the file and the field.</summary>
public class CourseFileRangeTests
{
    /// <summary>A small course that bakes; each row changes one field of it.</summary>
    static CourseFile Good()
    {
        // Built anew on each call, so a test may change its copy without affecting another. It has
        // to stay valid in itself, or a row could be refused for a field it did not touch.
        var c = new CourseFile { name = "small", title = "Small Hill", terrain = new CourseTerrain { seed = 5, resolution = 129, size = [256, 40, 256] } };
        c.road.nodes = [[20, 110], [60, 90], [40, 60], [90, 30]];
        return c;
    }

    /// <summary>
    /// Lays distinct nodes in rows of a hundred columns: node 250 is [60, 12]. Rows stay inside a
    /// 129-sample land up to 11,900 nodes.
    /// </summary>
    static List<int[]> Nodes(int n) => Enumerable.Range(0, n).Select(i => new[] { 10 + i % 100, 10 + i / 100 }).ToList();

    public static TheoryData<string, string> Ranges => new()
    {
        { "terrain.size", "size:99999" },
        { "terrain.size", "size:64" },
        { "terrain.size", "height:1e38" },
        { "terrain.slope", "slope:1e38" },
        { "terrain.hills", "hills:1e38" },
        { "terrain.hills", "hills:-1" },
        { "terrain.hillSize", "hillSize:0.5" },
        { "road.nodes", "nodes:40000" },
        { "road.pathSmooth", "smooth:61" },
        { "paths", "paths:9" },
        { "obstacles", "obstacles:201" },
        { "obstacles[0].length", "obstaclelength:301" },
        { "title", "title:61" },
        { "title", "title:bell" },
        { "terrain.layers", "layers:9" },
    };

    static CourseFile With(string change)
    {
        var c = Good();
        // "size:64" splits into "size" and "64". A key that matches no case returns the good
        // course unchanged, and the theory then fails because the course is read.
        var (what, value) = (change.Split(':')[0], change.Split(':')[1]);
        switch (what)
        {
            case "size": c.terrain.size = [float.Parse(value), 40, 256]; break;
            case "height": c.terrain.size = [256, float.Parse(value), 256]; break;
            case "slope": c.terrain.slope = float.Parse(value); break;
            case "hills": c.terrain.hills = float.Parse(value); break;
            // The value has a decimal point, so it is parsed the same way whatever the machine's
            // culture; the other numbers are written without one.
            case "hillSize": c.terrain.hillSize = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture); break;
            case "nodes": c.road.nodes = Nodes(int.Parse(value)); break;
            case "smooth": c.road.pathSmooth = int.Parse(value); break;
            case "paths": c.paths = Enumerable.Range(0, int.Parse(value)).Select(_ => new CourseRoad { nodes = [[1, 1], [20, 5]], isRoad = false }).ToList(); break;
            case "obstacles": c.obstacles = Enumerable.Range(0, int.Parse(value)).Select(_ => new CourseObstacle { node = 1 }).ToList(); break;
            // A single rail of 301 m breaks the limit on one obstacle but not the 3000 m total, so
            // the error must point at obstacles[0].length and not at the whole list.
            case "obstaclelength": c.obstacles = [new CourseObstacle { node = 1, length = float.Parse(value) }]; break;
            // The bell title is only five characters long, so it is the control character that
            // gets it refused, not the length.
            case "title": c.title = value == "bell" ? "Ring\u0007" : new string('x', int.Parse(value)); break;
            case "layers": c.terrain.layers = Enumerable.Range(0, int.Parse(value)).Select(i => $"grass{i}").ToList(); break;
        }
        return c;
    }

    [Theory]
    [MemberData(nameof(Ranges))]
    public void A_field_past_its_range_is_refused_naming_the_file_and_the_field(string field, string change)
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir, "course.json");
        File.WriteAllText(file, With(change).ToJson());
        var (course, error) = CourseBaker.ReadCourse(file);
        Assert.Null(course);
        Assert.StartsWith($"{file}: {field}:", error);
        // The message must stay on one line even when the refused value is itself odd text, as
        // with the bell title.
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void The_edges_of_every_range_are_accepted()
    {
        var c = Good();
        // One course carries both ends of the side range, so the largest and smallest sides are
        // checked together.
        c.terrain.size = [CourseFile.MaxSide, CourseFile.MaxHeight, CourseFile.MinSide];
        c.terrain.slope = -CourseFile.MaxRelief;
        c.terrain.hills = CourseFile.MaxRelief;
        c.road.nodes = Nodes(CourseFile.MaxNodes);
        c.road.pathSmooth = CourseFile.MaxSmooth;
        c.title = new string('x', CourseFile.MaxTitleLength);
        // The most rails, one of the longest, and the rest sharing what the total allows.
        float rest = (CourseFile.MaxRailMetres - CourseFile.MaxObstacleLength) / (CourseFile.MaxObstacles - 1);
        // With a 3000 m total, a 300 m longest rail and 200 obstacles, the other 199 would get
        // about 13.6 m each, so count, longest and total sit at their limits at once.
        c.obstacles = Enumerable.Range(0, CourseFile.MaxObstacles).Select(i => new CourseObstacle { node = 1, length = i == 0 ? CourseFile.MaxObstacleLength : rest }).ToList();
        c.start.at = 1; c.finish.at = -1;
        Assert.Null(c.Validate());
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "large", "more than a course file may be" },
        { "not-utf8", "not UTF-8 text" },
        { "fifo", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_too_large_not_text_or_not_a_file_is_refused_before_it_is_parsed(string kind, string says)
    {
        // Opening a pipe that has no writer blocks, so the reader must recognise it before opening
        // it or this row hangs. Elsewhere than on Linux the row returns early and counts as
        // passed.
        if (kind == "fifo" && !OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        string file = Path.Combine(dir, kind + ".json");
        switch (kind)
        {
            // The JSON around the title adds 15 bytes to the limit, so the file is only just too
            // large.
            case "large": File.WriteAllText(file, "{ \"title\": \"" + new string('x', CourseFile.MaxFileBytes) + "\" }"); break;
            // The bytes 0xFF and 0xFE cannot occur in UTF-8, while the JSON around them is well
            // formed, so only the encoding can be blamed.
            case "not-utf8": File.WriteAllBytes(file, [.. "{ \"name\": \"x\", \"title\": \""u8.ToArray(), 0xFF, 0xFE, .. "\" }"u8.ToArray()]); break;
            case "fifo": System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit(); break;
        }
        var (course, error) = CourseBaker.ReadCourse(file);
        Assert.Null(course);
        Assert.StartsWith($"{file}: file:", error);
        Assert.Contains(says, error);
    }

    [Fact]
    public void A_file_an_editor_saved_with_a_byte_order_mark_is_read()
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir, "small.json");
        // File.WriteAllText adds no mark by default; this encoding puts the three mark bytes ahead
        // of the opening brace.
        File.WriteAllText(file, Good().ToJson(), new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var (course, error) = CourseBaker.ReadCourse(file);
        Assert.True(course != null, error);
    }

    [Fact]
    public void Shipped_courses_win_over_added_ones_and_the_first_added_file_wins_among_them_and_the_log_names_who_is_left_out()
    {
        using var root = new TempDir();
        string shipped = Path.Combine(root, "shipped"), added = Path.Combine(root, "added");
        Directory.CreateDirectory(shipped);
        Directory.CreateDirectory(added);
        var c = Good();
        c.name = "ridgeline";
        File.WriteAllText(Path.Combine(shipped, "ridgeline.json"), c.ToJson());
        c.title = "Impostor";
        // This name sorts ahead of ridgeline.json, so taking the first file in order would let the
        // copy win.
        File.WriteAllText(Path.Combine(shipped, "aaa-dup.json"), c.ToJson());        // dropped beside the shipped files
        File.WriteAllText(Path.Combine(added, "aaa.json"), c.ToJson());             // added with a shipped name
        c.name = "mine"; c.title = "Mine";
        File.WriteAllText(Path.Combine(added, "b-mine.json"), c.ToJson());
        c.title = "Mine again";
        File.WriteAllText(Path.Combine(added, "c-mine.json"), c.ToJson());
        // The build's bake of the shipped file marks it as the shipped course.
        string bakeDir = Path.Combine(shipped, "baked", "ridgeline-" + BakedCourse.ContentHash(File.ReadAllBytes(Path.Combine(shipped, "ridgeline.json"))));
        Directory.CreateDirectory(bakeDir);
        // An empty file is enough here. The folder name holds the hash of the exact bytes of
        // ridgeline.json, so editing that file after this point would break the match.
        File.WriteAllText(Path.Combine(bakeDir, "baked.bin"), "");

        var errors = new List<string>();
        Action<LogLevel, string> watch = (l, m) => { if (l >= LogLevel.Warning) errors.Add(m); };
        // The event is static, so the handler is attached before Load, which logs the clashes, and
        // removed in the finally block even when an assertion fails.
        Log.Written += watch;
        try
        {
            var cat = CourseCatalogue.Load(shipped, added);
            Assert.Equal(["ridgeline", "mine"], cat.Courses.Select(x => x.Name));
            Assert.EndsWith("ridgeline.json", cat.Find("ridgeline")!.File);
            Assert.False(cat.Find("ridgeline")!.Added);
            Assert.EndsWith("b-mine.json", cat.Find("mine")!.File);
            Assert.True(cat.Find("mine")!.Added);
            Assert.Equal(cat.WorkingCacheDir, cat.CacheFor(cat.Find("mine")!));
            Assert.Contains(errors, m => m.StartsWith(Path.Combine(shipped, "aaa-dup.json") + ": name:") && m.Contains("left out"));
            Assert.Contains(errors, m => m.StartsWith(Path.Combine(added, "aaa.json") + ": name:") && m.Contains("shipped course"));
            // The line starts with the path of the file left out and also names the one that kept
            // the name.
            Assert.Contains(errors, m => m.StartsWith(Path.Combine(added, "c-mine.json") + ": name:") && m.Contains("b-mine.json"));
        }
        finally { Log.Written -= watch; }
    }
}
