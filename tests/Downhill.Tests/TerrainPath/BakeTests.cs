/*
 * Exercises the course bake from course file to cached land: that a bake repeats exactly, that the
 * cache is reused, refused or rebuilt when it should be, and that bad course files are turned away
 * before any output. Most tests write a small course as JSON into a temporary directory, go
 * through the catalogue to BakedCourse.LoadOrBake or through BakeCommand.Run, and compare the
 * resulting arrays value by value. Log.Written and Console.Error belong to the whole process, so a
 * test that hooks or swaps one must put it back even when an assertion fails. Warnings and errors
 * collected through that hook are how the tests tell a rebuilt cache from one that was simply
 * read.
 */
using Downhill.App.Tools;
using Downhill.Content.Courses;
using Downhill.Tests.Support;

namespace Downhill.Tests.TerrainPath;

public class BakeTests
{
    /// <summary>
    /// Builds a new object on each call, so a test may change its copy freely. 129 samples over 256
    /// m put the samples 2 m apart (256 / 128). The road nodes are in samples, not metres, which is
    /// why a test that changes the resolution has to scale them too.
    /// </summary>
    static CourseFile Small()
    {
        var c = new CourseFile { name = "small", terrain = new CourseTerrain { seed = 5, resolution = 129, size = [256, 40, 256] } };
        c.road.pathWidth = 4;
        c.road.nodes = [[20, 110], [60, 90], [40, 60], [90, 30]];
        return c;
    }

    /// <summary>
    /// Returns a plain path that the caller must delete. It shares its name with the support class:
    /// TempDir() calls this method, while new TempDir() makes the self-removing directory.
    /// </summary>
    static string TempDir() => Directory.CreateTempSubdirectory("downhill-bake-").FullName;

    [Fact]
    public void The_advice_after_finalising_goes_to_the_log_only_during_a_bake()
    {
        var logged = new List<string>();
        // Collects messages of every level, since the test asks only where the advice went. The
        // delegate is held in a variable so that the same one can be unsubscribed.
        Action<LogLevel, string> watch = (_, m) => logged.Add(m);
        var oldErr = Console.Error;
        var err = new StringWriter();
        Log.Written += watch;
        Console.SetError(err);
        // The bake is all that runs while the console is swapped. Both hooks are undone before the
        // assertions, so a failing assertion reports to the real error stream.
        try { CourseBaker.Bake(Small()); }
        finally { Console.SetError(oldErr); Log.Written -= watch; }
        Assert.Contains(Downhill.TerrainPath.AttachedPathScript.FinalizedMessage, logged);
        Assert.DoesNotContain("advised", err.ToString());
    }

    /// <summary>
    /// Compares the files written by the command with a second bake made in memory. The arrays must
    /// match exactly, with no tolerance, so the test also fails if the bake stops being repeatable.
    /// </summary>
    [Fact]
    public void A_bake_loads_back_to_the_same_heights_weights_and_road()
    {
        var dir = TempDir();
        try
        {
            var course = Small();
            File.WriteAllText(Path.Combine(dir, "small.json"), course.ToJson());
            Assert.Equal(0, BakeCommand.Run([Path.Combine(dir, "small.json"), Path.Combine(dir, "out")]));
            var baked = BakedCourse.Load(Path.Combine(dir, "out"), course);
            // Reads the course back from its file instead of using the object in hand, so both
            // bakes start from the same parsed JSON.
            var again = CourseBaker.Bake(CourseBaker.ReadCourse(Path.Combine(dir, "small.json")).course!);
            Assert.Equal(again.Heights, baked.Heights);
            Assert.Equal(again.Alphamaps, baked.Alphamaps);
            Assert.Equal(again.Road.vertices, baked.Road.vertices);
            Assert.Equal(again.Road.triangles, baked.Road.triangles);
            Assert.Equal(again.CentreLine, baked.CentreLine);
            Assert.Equal(129, baked.CreateTerrainData().heightmapResolution);

            // The cache bakes once per content and then loads.
            var cache = Path.Combine(dir, "cache");
            // Single() throws unless the catalogue finds exactly one course, even though the
            // command's output folder lies under the same directory.
            var entry = CourseCatalogue.Load(dir).Courses.Single();
            var first = BakedCourse.LoadOrBake(entry, cache)!;
            var entries = Directory.GetDirectories(cache);
            Assert.Single(entries);
            // The write time is the witness: had the second LoadOrBake baked again, it would have
            // rewritten baked.bin and moved the stamp. Equal heights alone could not show that, as
            // a repeated bake gives the same ones.
            var stamp = File.GetLastWriteTimeUtc(Path.Combine(entries[0], "baked.bin"));
            var second = BakedCourse.LoadOrBake(entry, cache)!;
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(entries[0], "baked.bin")));
            Assert.Equal(first.Heights, second.Heights);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_bake_carves_the_lakes_and_a_cache_in_an_older_format_is_baked_again()
    {
        var dir = TempDir();
        var warned = new List<string>();
        Action<LogLevel, string> watch = (l, m) => { if (l == LogLevel.Warning) warned.Add(m); };
        Log.Written += watch;
        try
        {
            var course = Small();
            course.look.lakes.Add(new CourseStretch { at = 60, length = 24, side = "left" });
            File.WriteAllText(Path.Combine(dir, "small.json"), course.ToJson());
            var entry = CourseCatalogue.Load(dir).Courses.Single();
            var cache = Path.Combine(dir, "cache");
            var baked = BakedCourse.LoadOrBake(entry, cache)!;

            // The water stands in a hollow below its level, and only there does the land differ from a bake without it.
            var lake = Assert.Single(baked.Lakes);
            // A second Small() has no lake, since the one above was added to another object.
            // Everything else is equal, so any difference in height comes from the lake.
            var plain = CourseBaker.Bake(Small());
            int R = baked.Resolution;
            // Turns the lake's centre from metres into a column and a row by dividing by Size / R
            // and cutting off the fraction. With 256 m and 129 samples that step is about 1.98 m,
            // so x = 100 falls in column 50. Heights are stored row by row as fractions of Size.Y,
            // hence the index cz * R + cx and the multiplication before comparing with the water
            // level.
            int cx = (int)(lake.Centre.X / (baked.Size.X / R)), cz = (int)(lake.Centre.Z / (baked.Size.Z / R));
            Assert.True(baked.Heights[cz * R + cx] * baked.Size.Y < lake.Level);
            for (int i = 0; i < baked.Heights.Length; i++)
            {
                if (baked.Heights[i] == plain.Heights[i]) continue;
                // Goes back from index to metres. i / R is a whole-number division and must come
                // first to give the row: with R = 129, i = 300 is column 42, row 2, so x is about
                // 83.3 m and z about 4.0 m on a 256 m land.
                float x = i % R * baked.Size.X / R, z = i / R * baked.Size.Z / R;
                Assert.True(MathF.Sqrt((x - lake.Centre.X) * (x - lake.Centre.X) + (z - lake.Centre.Z) * (z - lake.Centre.Z)) < lake.Radius * LakeBasins.BankFactor);
                // Carving may only lower the land; a raised bank would fail here.
                Assert.True(baked.Heights[i] < plain.Heights[i]);
            }

            // A cache written by an older game (it carried the course file inside) is baked again, with a log line.
            var cached = Directory.GetDirectories(cache).Single();
            // Only the summary is replaced. baked.bin stays as it was and still holds good data,
            // so it is the summary that has to cause the new bake.
            File.WriteAllText(Path.Combine(cached, "baked.json"), $$"""{ "format": 1, "layers": [], "courseJson": {{System.Text.Json.JsonSerializer.Serialize(course.ToJson())}} }""");
            var again = BakedCourse.LoadOrBake(entry, cache)!;
            Assert.Contains(warned, m => m.Contains(cached) && m.Contains("baking again"));
            Assert.Equal(baked.Heights, again.Heights);
            // Loads straight from the same cache folder, which shows that the new bake was written
            // back there and not just returned.
            Assert.Equal(baked.Heights, BakedCourse.Load(cached, entry.Course).Heights);
        }
        finally { Log.Written -= watch; Directory.Delete(dir, true); }
    }

    /// <summary>A temporary directory and the warnings logged while it lives.</summary>
    sealed class Watched : IDisposable
    {
        public readonly string Dir = TempDir();
        public readonly List<string> Warned = new();
        readonly Action<LogLevel, string> _watch;

        public Watched()
        {
            // Kept in a field because unsubscribing needs the same delegate; a second lambda with
            // the same body would not match it.
            _watch = (l, m) => { if (l == LogLevel.Warning) Warned.Add(m); };
            Log.Written += _watch;
        }

        /// <summary>
        /// Unsubscribes first, so the handler is gone even if deleting the directory throws.
        /// </summary>
        public void Dispose() { Log.Written -= _watch; Directory.Delete(Dir, true); }
    }

    [Theory]
    [InlineData(129, false)]
    [InlineData(513, true)]
    public void A_cache_from_before_roads_were_smoothed_over_metres_is_baked_again_only_on_a_fine_land(int resolution, bool bakedAgain)
    {
        using var w = new Watched();
        var dir = w.Dir;
        var warned = w.Warned;
        var course = Small();
        // The same 256 m at 2 m or at 0.5 m a sample.
        int k = (resolution - 1) / 128;
        course.terrain.resolution = resolution;
        // Nodes are counted in samples, so they grow with the resolution to keep the road in the
        // same place: k is 1 for 129 and 512 / 128 = 4 for 513, where node [20, 110] becomes [80,
        // 440].
        course.road.nodes = course.road.nodes.Select(n => new[] { n[0] * k, n[1] * k }).ToList();
        File.WriteAllText(Path.Combine(dir, "small.json"), course.ToJson());
        var entry = CourseCatalogue.Load(dir).Courses.Single();
        var cache = Path.Combine(dir, "cache");
        var baked = BakedCourse.LoadOrBake(entry, cache)!;
        var cached = Directory.GetDirectories(cache).Single();
        var json = Path.Combine(cached, "baked.json");
        // This game's own cache is read back as it is.
        BakedCourse.LoadOrBake(entry, cache);
        Assert.Empty(warned);
        // An older game's summary has no word on the smoothing.
        var summary = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(json))!.AsObject();
        // Remove returns false when the key is absent, so this also proves that a current summary
        // does record the smoothing. Without that, the rest of the test would prove nothing.
        Assert.True(summary.Remove("smoothing"));
        File.WriteAllText(json, summary.ToJsonString());
        var again = BakedCourse.LoadOrBake(entry, cache)!;
        Assert.Equal(bakedAgain, warned.Any(m => m.Contains(cached) && m.Contains("smoothed over metres") && m.Contains("baking again")));
        // On the 2 m land the old cache must be accepted in silence; on the 0.5 m land it must
        // give one warning and no more.
        Assert.Equal(bakedAgain ? 1 : 0, warned.Count);
        // Holds in both cases, whether the arrays were read from the old cache or baked anew.
        Assert.Equal(baked.Heights, again.Heights);
        Assert.Equal(baked.Alphamaps, again.Alphamaps);
    }

    /// <summary>Ways a cached baked.bin can be damaged: how to change its bytes, and what the log line names.</summary>
    public static TheoryData<string, string> DamagedCaches => new()
    {
        { "cut", "ends early" },            // cut short inside the road's vertex count
        { "grown", "past the end" },        // bytes after the centre line
        { "count", "more than the file holds" },  // a road vertex count larger than the rest of the file
        { "index", "out of range" },        // a road index past the vertices
    };

    /// <summary>
    /// Each case bakes a good cache, spoils baked.bin at a computed byte offset and loads again.
    /// The offsets repeat the file's layout by hand, so a change of that layout has to be followed
    /// here.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedCaches))]
    public void A_damaged_cached_bake_is_baked_again_with_one_line_and_the_land_is_held_once(string damage, string named)
    {
        var dir = TempDir();
        var warned = new List<string>();
        Action<LogLevel, string> watch = (l, m) => { if (l == LogLevel.Warning) warned.Add(m); };
        Log.Written += watch;
        try
        {
            File.WriteAllText(Path.Combine(dir, "small.json"), Small().ToJson());
            var entry = CourseCatalogue.Load(dir).Courses.Single();
            var cache = Path.Combine(dir, "cache");
            var baked = BakedCourse.LoadOrBake(entry, cache)!;
            var bin = Path.Combine(Directory.GetDirectories(cache).Single(), "baked.bin");
            var bytes = File.ReadAllBytes(bin).ToList();
            // The road's vertex count follows the magic, version, three sizes, the land's size and both float arrays.
            int roadAt = 4 * 8 + 4 + baked.Heights.Length * 4 + 4 + baked.Alphamaps.Length * 4;
            int nv = baked.Road.vertices.Length;
            switch (damage)
            {
                // Leaves two of the count's four bytes.
                case "cut": bytes.RemoveRange(roadAt + 2, bytes.Count - (roadAt + 2)); break;
                case "grown": bytes.AddRange(new byte[7]); break;
                // Claims fifty times the real number of vertices while the data behind the count
                // stays the same.
                case "count": bytes.RemoveRange(roadAt, 4); bytes.InsertRange(roadAt, BitConverter.GetBytes(nv * 50)); break;
                // The first road index comes after the vertex count (4 bytes), the vertex data (20
                // bytes each) and the index count (4 bytes). Valid indices run from 0 to nv - 1,
                // so nv is the smallest one out of range.
                case "index":
                    int tri = roadAt + 4 + nv * 20 + 4;
                    bytes.RemoveRange(tri, 4); bytes.InsertRange(tri, BitConverter.GetBytes(nv)); break;
            }
            File.WriteAllBytes(bin, bytes.ToArray());
            // Drops whatever the first bake warned about, so that the single line expected below
            // can only come from the damaged file.
            warned.Clear();
            var again = BakedCourse.LoadOrBake(entry, cache)!;
            var line = Assert.Single(warned);
            Assert.Contains("baking again", line);
            Assert.Contains(named, line);
            Assert.Equal(baked.Heights, again.Heights);

            // The terrain data is the bake's own arrays, not a copy of them.
            var loaded = BakedCourse.LoadOrBake(entry, cache)!;
            var land = loaded.SharedTerrainData;
            // Compares the addresses of the first elements. Comparing values would pass for a copy
            // as well, and so would not notice the land being held twice.
            Assert.True(System.Runtime.CompilerServices.Unsafe.AreSame(
                ref System.Runtime.InteropServices.MemoryMarshal.GetReference(land.RawHeights), ref loaded.Heights[0]));
            Assert.True(System.Runtime.CompilerServices.Unsafe.AreSame(
                ref System.Runtime.InteropServices.MemoryMarshal.GetReference(land.RawAlphamaps), ref loaded.Alphamaps[0]));
            Assert.Equal(baked.Heights, land.RawHeights.ToArray());
        }
        finally { Log.Written -= watch; Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row gives the file's name without its extension, its text (null means the file is not
    /// written at all) and the field the message must name, with list positions counted from 0. In
    /// the Place rows the road [1,1] to [20,5] is about 19.4 cells, or 155 m at 8 m a cell, so a
    /// start at 400 lies beyond its end, and a finish at 60 comes before a start at 120.
    /// </summary>
    public static TheoryData<string, string?, string> BadCourses => new()
    {
        { "missing", null, "file" },
        { "malformed", "{ \"terrain\": { \"seed\": 1, ", "terrain" },
        { "wrongtype", "{ \"road\": { \"pathWidth\": \"wide\" } }", "road.pathWidth" },
        { "outside", "{ \"terrain\": { \"resolution\": 129 }, \"road\": { \"nodes\": [[1,1],[129,5]] } }", "road.nodes[1]" },
        { "narrow", "{ \"terrain\": { \"resolution\": 129 }, \"road\": { \"nodes\": [[1,1],[20,5]], \"pathWidth\": 0 } }", "road.pathWidth" },
        { "resolution", "{ \"terrain\": { \"resolution\": 500 }, \"road\": { \"nodes\": [[1,1],[20,5]] } }", "terrain.resolution" },
        { "unknown", "{ \"road\": { \"nodes\": [[1,1],[20,5]], \"widht\": 3 } }", "road.widht" },
        // Raceable: a road with length, start and finish on it, in order and apart; and sane sizes.
        { "nolength", Place("[[20,20],[20,20]]", 20, -25), "road.nodes" },
        { "startoff", Place("[[1,1],[20,5]]", 400, -25), "start.at" },
        { "finishoff", Place("[[1,1],[20,5]]", 20, -400), "finish.at" },
        { "order", Place("[[1,1],[20,5]]", 120, 60), "finish.at" },
        { "tooclose", Place("[[1,1],[20,5]]", 20, 40), "finish.at" },
        { "huge", "{ \"terrain\": { \"resolution\": 4097 }, \"road\": { \"nodes\": [[1,1],[200,5]] } }", "terrain.resolution" },
        { "layers", "{ \"terrain\": { \"resolution\": 129, \"layers\": [\"grass\", \"rock\", \"grass\"] }, \"road\": { \"nodes\": [[1,1],[20,5]] } }", "terrain.layers[2]" },
        { "badname", "{ \"name\": \"../../x\", \"terrain\": { \"resolution\": 129 }, \"road\": { \"nodes\": [[1,1],[20,5]] } }", "name" },
        { "grip", "{ \"terrain\": { \"resolution\": 129 }, \"road\": { \"nodes\": [[1,1],[20,5]] }, \"grip\": \"spring\" }", "grip" },
        { "stage", "{ \"terrain\": { \"resolution\": 129 }, \"road\": { \"nodes\": [[1,1],[20,5]] }, \"stage\": 3 }", "stage" },
        { "layer", "{ \"terrain\": { \"layers\": [\"grass\", \"lava\"] }, \"road\": { \"nodes\": [[1,1],[20,5]] } }", "terrain.layers[1]" },
        { "tunnel", "{ \"terrain\": { \"resolution\": 129 }, \"road\": { \"nodes\": [[1,1],[20,5]] }, \"look\": { \"tunnels\": [{ \"at\": 10, \"length\": 0 }] } }", "look.tunnels[0].length" },
    };

    /// <summary>A 129-sample terrain (8 m a cell) with these road nodes and places.</summary>
    static string Place(string nodes, float start, float finish) =>
        $"{{ \"terrain\": {{ \"resolution\": 129 }}, \"road\": {{ \"nodes\": {nodes} }}, \"start\": {{ \"at\": {start} }}, \"finish\": {{ \"at\": {finish} }} }}";

    [Fact]
    public void A_road_that_climbs_overall_is_warned_about_and_its_reverse_is_not()
    {
        var warned = new List<string>();
        // Keeps only the climbing warnings, because two bakes run while this is subscribed and may
        // warn about other things.
        Action<LogLevel, string> watch = (l, m) => { if (l == LogLevel.Warning && m.Contains("climbs")) warned.Add(m); };
        Log.Written += watch;
        try
        {
            var forward = CourseBaker.Bake(Small());
            // Which way the small road falls depends on the generated land, so the test finds out
            // from the centre line's ends: null means the forward road is the one that climbs.
            // Just one of the two directions may then be warned about.
            var down = forward.CentreLine[0].Y > forward.CentreLine[^1].Y ? forward : null;
            var c = Small();
            c.road.nodes.Reverse();
            var backward = CourseBaker.Bake(c);
            CoursePlaces.WarnIfClimbs("forward.json", forward);
            CoursePlaces.WarnIfClimbs("backward.json", backward);
            var line = Assert.Single(warned);
            Assert.Contains(down == null ? "forward.json: road: climbs" : "backward.json: road: climbs", line);
        }
        finally { Log.Written -= watch; }
    }

    [Fact]
    public void Two_files_with_one_course_name_keep_the_first_and_log_both_files_once()
    {
        using var dir = new TempDir();
        var errors = new List<string>();
        Action<LogLevel, string> watch = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        var c = Small();
        File.WriteAllText(Path.Combine(dir, "a.json"), c.ToJson());
        File.WriteAllText(Path.Combine(dir, "b.json"), c.ToJson());
        c.name = "menu";                                 // a course whose scene name is taken
        File.WriteAllText(Path.Combine(dir, "c.json"), c.ToJson());
        Log.Written += watch;
        try
        {
            var catalogue = CourseCatalogue.Load(dir);
            // b.json is dropped because a.json already holds the name. The course called "menu"
            // stays, since the catalogue checks only course names; its clash appears when the
            // scenes are registered.
            Assert.Equal(new[] { "small", "menu" }, catalogue.Courses.Select(x => x.Name));
            var dup = Assert.Single(errors);
            Assert.Contains(Path.Combine(dir, "a.json"), dup);
            Assert.Contains(Path.Combine(dir, "b.json"), dup);

            var list = new SceneList();
            Downhill.Content.GameScenes.Register(list, new Downhill.Content.GameOptions { Catalogue = catalogue });
            // The clash over "menu" must not cost the other course its scenes.
            Assert.NotNull(list.Find("smallreversenight"));
            Assert.Contains(errors, m => m.Contains("c.json: name: the scene 'menu' already exists"));
        }
        finally { Log.Written -= watch; }
    }

    [Theory]
    [MemberData(nameof(BadCourses))]
    public void A_bad_course_file_is_refused_naming_the_file_and_the_field_and_nothing_is_written(string name, string? text, string field)
    {
        var dir = TempDir();
        var err = new StringWriter();
        var keep = Console.Error;
        try
        {
            string file = Path.Combine(dir, name + ".json"), outDir = Path.Combine(dir, "out");
            // A null text leaves the path without a file, which is the "missing" case.
            if (text != null) File.WriteAllText(file, text);
            Console.SetError(err);
            Assert.Equal(2, BakeCommand.Run([file, outDir]));
            var lines = err.ToString().Trim().Split('\n');
            Assert.Single(lines);
            Assert.Contains(file, lines[0]);
            // The colons on both sides make the match exact: "road.nodes" is not satisfied by a
            // message about "road.nodes[1]", nor "name" by a file path that contains the word.
            Assert.True(lines[0].Contains($": {field}:"), lines[0]);
            Assert.False(Directory.Exists(outDir));
        }
        finally
        {
            // Restores the console before deleting, so a failed delete cannot leave later tests
            // writing to this buffer.
            Console.SetError(keep);
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("ridgeline")]
    [InlineData("cedarfall")]
    [InlineData("lakeside")]
    public void Shipped_courses_are_long_downhill_roads(string name)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "courses", name + ".json");
        var (course, error) = CourseBaker.ReadCourse(file);
        Assert.True(course != null, error);
        var baked = CourseBaker.Bake(course!);
        Assert.True(baked.RoadLength >= 600, $"{name}: {baked.RoadLength} m");
        var c = baked.CentreLine;
        Assert.True(c[0].Y - c[^1].Y > 30, $"{name}: from {c[0].Y} to {c[^1].Y}");
        // Downhill all the way, give or take a short rise.
        float climb = 0;
        // Measures each point against the start, not against the point before it: heights 50, 48,
        // 53 give 3, while 50, 40, 44 give 0 because the rise stays below the start.
        for (int i = 1; i < c.Length; i++) climb = MathF.Max(climb, c[i].Y - c[0].Y);
        Assert.True(climb < 5, $"{name}: climbs {climb} m above the start");
    }
}
