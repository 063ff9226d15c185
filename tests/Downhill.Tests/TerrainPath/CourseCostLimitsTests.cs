using Downhill.Content.Courses;

namespace Downhill.Tests.TerrainPath;

/// <summary>
/// What a course asks of the bake and the scene builder is bounded before anything is built: each limit is
/// accepted at its edge and refused just past it, naming the field.
/// </summary>
public class CourseCostLimitsTests
{
    /// <summary>A 4 km land with a straight road of about 1.6 km; each row adds to it.</summary>
    static CourseFile Land()
    {
        var c = new CourseFile { name = "wide", title = "Wide", terrain = new CourseTerrain { seed = 3, resolution = 2049, size = [4096, 200, 4096] } };
        c.road.nodes = [[1000, 100], [1000, 900]];
        return c;
    }

    static List<CourseStretch> Stretches(int n, float length, string side = "both") =>
        Enumerable.Range(0, n).Select(i => new CourseStretch { at = 10 + i, length = length, side = side }).ToList();

    /// <summary>A road back and forth across the land, <paramref name="legs"/> legs of <paramref name="cells"/> columns.</summary>
    static List<int[]> Zigzag(int legs, int cells, int column = 20) =>
        Enumerable.Range(0, legs + 1).Select(i => new[] { i % 2 == 0 ? column : column + cells, 100 + i }).ToList();

    static List<int[]> Wiggle(int n, int column) => Enumerable.Range(0, n).Select(i => new[] { column + (i % 2 == 0 ? -20 : 20), 40 + i * 9 }).ToList();

    public static TheoryData<string, string> Limits => new()
    {
        { "tunnels:8", "tunnels:9" },
        { "tunnelmetres:2000", "tunnelmetres:2005" },
        { "cuttings:16", "cuttings:17" },
        { "cuttingmetres:3000", "cuttingmetres:3005" },
        { "lakes:8", "lakes:9" },
        { "lakemetres:2000", "lakemetres:2005" },
        { "stretchat:end", "stretchat:past" },
        { "rails:3000", "rails:3001" },
        { "roadlegs:4", "roadlegs:5" },
        { "smallland:5", "smallland:6" },
        { "painted:3", "painted:4" },
        { "bake:56", "bake:60" },
        { "forest:0.51", "forest:0.53" },
    };

    static (CourseFile Course, string Field) With(string change)
    {
        var c = Land();
        var (what, value) = (change.Split(':')[0], change.Split(':')[1]);
        string field;
        switch (what)
        {
            case "tunnels": c.look.tunnels = Stretches(int.Parse(value), 10); field = "look.tunnels"; break;
            case "tunnelmetres": c.look.tunnels = [.. Stretches(2, 1000), .. Stretches(value == "2000" ? 0 : 1, 5)]; field = "look.tunnels"; break;
            case "cuttings": c.look.cuttings = Stretches(int.Parse(value), 10, "left"); field = "look.cuttings"; break;
            // A cutting on both sides counts twice.
            case "cuttingmetres": c.look.cuttings = [.. Stretches(1, 1000, "both"), .. Stretches(1, 1000, "right"), .. Stretches(value == "3000" ? 0 : 1, 5, "left")]; field = "look.cuttings"; break;
            case "lakes": c.look.lakes = Stretches(int.Parse(value), 20, "left"); field = "look.lakes"; break;
            case "lakemetres": c.look.lakes = [.. Stretches(2, 1000, "left"), .. Stretches(value == "2000" ? 0 : 1, 5, "right")]; field = "look.lakes"; break;
            case "stretchat":
            {
                float length = CoursePlaces.NodeLength(c);
                c.look.tunnels = [new CourseStretch { at = value == "end" ? length : length + 1, length = 50 }];
                field = "look.tunnels[0].at";
                break;
            }
            case "rails":
                c.obstacles = [.. Enumerable.Range(0, 10).Select(_ => new CourseObstacle { node = 1, length = 300 })];
                if (value == "3001") c.obstacles.Add(new CourseObstacle { node = 0, length = 1 });
                field = "obstacles";
                break;
            // Legs of 2010 columns, about 4 km each: four fit under 20 km, five do not.
            case "roadlegs": c.road.nodes = Zigzag(int.Parse(value), 2010); field = "road.nodes"; break;
            // On a 1 km land the road may run five times its side: five legs of 500 columns (about 1 km) fit.
            case "smallland":
                c.terrain = new CourseTerrain { seed = 3, resolution = 513, size = [1024, 140, 1024] };
                c.road.nodes = Zigzag(int.Parse(value), 500, 5);
                field = "road.nodes";
                break;
            // The road and paths together: 40 km, in legs of about 4 km.
            case "painted":
                c.road.nodes = Zigzag(4, 2000);
                c.paths = [.. Enumerable.Range(0, int.Parse(value)).Select(_ => new CourseRoad { nodes = Zigzag(2, 1990), isRoad = false, pathTexture = 0 })];
                field = "paths";
                break;
            // Three wide painted paths of about 12 km each beside a short road: their width decides the estimate.
            case "bake":
                c.paths = [.. Enumerable.Range(0, 3).Select(k => new CourseRoad { nodes = Wiggle(147, 300 + 400 * k), pathWidth = int.Parse(value), pathSmooth = 60, isRoad = false, pathTexture = 0 })];
                field = "paths";
                break;
            // A dense forest on a 4 km land would be a hundred thousand trees: no more than a middling one fits.
            case "forest": c.look.forest = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture); field = "look.forest"; break;
            default: throw new ArgumentException(change);
        }
        return (c, field);
    }

    [Theory]
    [MemberData(nameof(Limits))]
    public void Each_limit_is_accepted_at_its_edge_and_refused_past_it_naming_the_field(string at, string past)
    {
        var (edge, _) = With(at);
        Assert.Null(edge.Validate());
        var (over, field) = With(past);
        var problem = over.Validate();
        Assert.NotNull(problem);
        Assert.Equal(field, problem!.Value.field);
    }

    [Fact]
    public void Every_shipped_course_is_well_inside_the_bake_budget()
    {
        foreach (var file in Directory.GetFiles(CourseCatalogue.ShippedDir, "*.json"))
        {
            var (course, error) = CourseBaker.ReadCourse(file);
            Assert.True(course != null, error);
            var (seconds, megabytes) = course!.BakeEstimate();
            Assert.True(seconds < CourseFile.BakeSecondsBudget / 10 && megabytes < CourseFile.BakeMegabytesBudget / 2, $"{file}: {seconds} s, {megabytes} MB");
        }
    }
}
