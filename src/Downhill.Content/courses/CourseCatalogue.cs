namespace Downhill.Content.Courses;

/// <summary>One course of the catalogue: its file, read and checked once, with the bytes its bake is keyed by.</summary>
public sealed class CatalogueCourse
{
    public required string File { get; init; }
    public required CourseFile Course { get; init; }
    /// <summary>The bake cache key of the file's content and the builder's format.</summary>
    public required string Hash { get; init; }

    /// <summary>The scene base name: the course's name.</summary>
    public string Name => Course.name;
    public int Stage => Course.stage;

    /// <summary>Directory name of this course's bake inside a cache.</summary>
    public string BakeDirName => $"{(Name.Length > 0 ? Name : "course")}-{Hash}";
}

/// <summary>
/// The courses the game knows: every course file of a folder, read, validated and hashed once. It owns the
/// bake cache's place and policy (a shipped bake next to the files first, then the working cache) and hands
/// scene builders a ready baked course, loaded once per process.
/// </summary>
public sealed class CourseCatalogue
{
    readonly List<CatalogueCourse> _courses = new();
    readonly Dictionary<string, BakedCourse> _baked = new(StringComparer.Ordinal);

    /// <summary>The folder the course files came from.</summary>
    public string Dir { get; }
    /// <summary>Courses in file-name order; files that failed to read or check are left out (and logged).</summary>
    public IReadOnlyList<CatalogueCourse> Courses => _courses;

    /// <summary>Where the build puts its bakes of the shipped courses.</summary>
    public string ShippedBakeDir => Path.Combine(Dir, "baked");

    /// <summary>The working bake cache: $DOWNHILL_BAKE_CACHE if set, else the profile's cache (set at start-up).</summary>
    public string WorkingCacheDir
    {
        get => Environment.GetEnvironmentVariable("DOWNHILL_BAKE_CACHE") is { Length: > 0 } d ? d
            : _workingCache ?? Path.Combine(Path.GetTempPath(), "downhill-bakes");
        set => _workingCache = value;
    }
    string? _workingCache;

    CourseCatalogue(string dir) => Dir = dir;

    /// <summary>The shipped course files, next to the game.</summary>
    public static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "courses");

    /// <summary>Reads every *.json course file of a folder once; bad files are logged and skipped.</summary>
    public static CourseCatalogue Load(string dir)
    {
        var cat = new CourseCatalogue(dir);
        if (!Directory.Exists(dir)) { Log.Warn($"no course files in {dir}"); return cat; }
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            byte[] bytes;
            try { bytes = System.IO.File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{file}: file: cannot read it ({e.Message})");
                continue;
            }
            var (course, error) = CourseBaker.ParseCourse(file, bytes);
            if (course == null) { Log.Error(error!); continue; }
            if (byName.TryGetValue(course.name, out var first))
            {
                Log.Error($"{file}: name: course '{course.name}' is already defined by {first}; this file is left out");
                continue;
            }
            byName[course.name] = file;
            cat._courses.Add(new CatalogueCourse { File = file, Course = course, Hash = BakedCourse.ContentHash(bytes) });
        }
        return cat;
    }

    public CatalogueCourse? Find(string name) => _courses.FirstOrDefault(c => c.Name == name);

    /// <summary>The cache that holds this course's bake: the shipped one when it has it, else the working one.</summary>
    public string CacheFor(CatalogueCourse c)
    {
        if (Environment.GetEnvironmentVariable("DOWNHILL_BAKE_CACHE") is { Length: > 0 }) return WorkingCacheDir;
        return System.IO.File.Exists(Path.Combine(ShippedBakeDir, c.BakeDirName, "baked.bin")) ? ShippedBakeDir : WorkingCacheDir;
    }

    /// <summary>True when the course is baked and loaded, or its bake is in a cache (a load will not bake).</summary>
    public bool IsReady(CatalogueCourse c)
    {
        lock (_baked) if (_baked.ContainsKey(c.File)) return true;
        return System.IO.File.Exists(Path.Combine(CacheFor(c), c.BakeDirName, "baked.bin"));
    }

    /// <summary>The course's bake, loaded once per process (baked into the cache first when no cache has it); null when it cannot be made.</summary>
    public BakedCourse? Baked(CatalogueCourse c, Action<float, string>? progress = null)
    {
        lock (_baked)
        {
            if (_baked.TryGetValue(c.File, out var b)) return b;
            b = BakedCourse.LoadOrBake(c, CacheFor(c), progress);
            if (b != null) { _baked[c.File] = b; CoursePlaces.WarnIfClimbs(c.File, b); }
            return b;
        }
    }

    /// <summary>Bakes every course into <paramref name="dir"/> (the build's bake of the shipped courses); the number that failed.</summary>
    public int BakeAll(string dir, Action<CatalogueCourse, BakedCourse?>? done = null)
    {
        int failed = 0;
        foreach (var c in _courses)
        {
            var b = BakedCourse.LoadOrBake(c, dir);
            if (b == null) failed++;
            else CoursePlaces.WarnIfClimbs(c.File, b);
            done?.Invoke(c, b);
        }
        return failed;
    }
}
