namespace Downhill.Content.Courses;

/// <summary>One course of the catalogue: its file, read and checked once, with the bytes its bake is keyed by.</summary>
public sealed class CatalogueCourse
{
    public required string File { get; init; }
    public required CourseFile Course { get; init; }
    /// <summary>The bake cache key of the file's content and the builder's format.</summary>
    public required string Hash { get; init; }

    /// <summary>A course the player added in the data directory's courses folder, not one shipped with the game.</summary>
    public bool Added { get; init; }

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

    /// <summary>
    /// Reads every *.json course file of the shipped folder, then of the player's folder for added courses, once;
    /// bad files are logged and skipped. On a name two files share, a shipped course wins over an added one (and
    /// in the shipped folder the file the build baked wins over one dropped beside it); otherwise the first file
    /// by name wins. The log names each file left out.
    /// </summary>
    public static CourseCatalogue Load(string dir, string? addedDir = null)
    {
        var cat = new CourseCatalogue(dir) { AddedDir = addedDir };
        var byName = new Dictionary<string, CatalogueCourse>(StringComparer.Ordinal);
        if (!Directory.Exists(dir)) Log.Warn($"no course files in {dir}");
        else
        {
            var read = ReadAll(dir, added: false);
            foreach (var c in read)
            {
                if (byName.TryGetValue(c.Name, out var first))
                {
                    // The build baked the shipped course: a file dropped beside it with its name does not take it over.
                    bool firstShipped = cat.HasShippedBake(first), thisShipped = cat.HasShippedBake(c);
                    var (keep, drop) = thisShipped && !firstShipped ? (c, first) : (first, c);
                    Log.Error($"{drop.File}: name: course '{c.Name}' is already defined by {keep.File}; this file is left out");
                    byName[c.Name] = keep;
                    continue;
                }
                byName[c.Name] = c;
            }
            cat._courses.AddRange(read.Where(c => byName[c.Name] == c));
        }
        if (addedDir != null)
        {
            if (Directory.Exists(addedDir))
            {
                foreach (var c in ReadAll(addedDir, added: true))
                {
                    if (byName.TryGetValue(c.Name, out var first))
                    {
                        string by = first.Added ? $"{first.File}, which comes first" : $"the shipped course {first.File}";
                        Log.Error($"{c.File}: name: course '{c.Name}' is already defined by {by}; this file is left out");
                        continue;
                    }
                    byName[c.Name] = c;
                    cat._courses.Add(c);
                }
            }
        }
        return cat;
    }

    static List<CatalogueCourse> ReadAll(string dir, bool added)
    {
        var list = new List<CatalogueCourse>();
        string[] files;
        try { files = Directory.GetFiles(dir, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read the courses folder {dir}: {e.Message}");
            return list;
        }
        foreach (var file in files.OrderBy(f => f, StringComparer.Ordinal))
        {
            var (bytes, readError) = CourseBaker.ReadBytes(file);
            if (bytes == null) { Log.Error(readError!); continue; }
            var (course, error) = CourseBaker.ParseCourse(file, bytes);
            if (course == null) { Log.Error(error!); continue; }
            list.Add(new CatalogueCourse { File = file, Course = course, Hash = BakedCourse.ContentHash(bytes), Added = added });
        }
        return list;
    }

    /// <summary>The player's folder of added courses (in the data directory), when the game reads one.</summary>
    public string? AddedDir { get; private init; }

    bool HasShippedBake(CatalogueCourse c) => System.IO.File.Exists(Path.Combine(ShippedBakeDir, c.BakeDirName, "baked.bin"));

    public CatalogueCourse? Find(string name) => _courses.FirstOrDefault(c => c.Name == name);

    /// <summary>
    /// Takes in a course file the player saved while the game runs: a new course joins the list, a saved one
    /// replaces its old entry (and its loaded bake). A name a shipped course or another file holds is refused.
    /// <paramref name="baked"/>, when given, is the bake of these bytes already made (the editor's fit).
    /// </summary>
    public (CatalogueCourse? course, string? error) Put(string file, byte[] bytes, BakedCourse? baked = null)
    {
        var (course, error) = CourseBaker.ParseCourse(file, bytes);
        if (course == null) return (null, error);
        var entry = new CatalogueCourse { File = file, Course = course, Hash = BakedCourse.ContentHash(bytes), Added = true };
        int at = _courses.FindIndex(c => c.Name == course.name);
        if (at >= 0 && (!_courses[at].Added || Path.GetFullPath(_courses[at].File) != Path.GetFullPath(file)))
            return (null, $"{file}: name: course '{course.name}' is already defined by {_courses[at].File}");
        lock (_baked)
        {
            _baked.Remove(file);
            // A race finds its catalogue entry (and so its content hash) by the bake's course object.
            if (baked != null) { baked.Course = course; _baked[file] = baked; }
        }
        if (at >= 0) _courses[at] = entry;
        else _courses.Add(entry);
        return (entry, null);
    }

    /// <summary>The cache that holds this course's bake: the shipped one when it has it, else the working one.</summary>
    public string CacheFor(CatalogueCourse c)
    {
        if (Environment.GetEnvironmentVariable("DOWNHILL_BAKE_CACHE") is { Length: > 0 }) return WorkingCacheDir;
        return !c.Added && HasShippedBake(c) ? ShippedBakeDir : WorkingCacheDir;
    }

    /// <summary>True when the course is baked and loaded, or its bake is in a cache (a load will not bake).</summary>
    public bool IsReady(CatalogueCourse c)
    {
        lock (_baked) if (_baked.ContainsKey(c.File)) return true;
        return System.IO.File.Exists(Path.Combine(CacheFor(c), c.BakeDirName, "baked.bin"));
    }

    /// <summary>The course's bake, loaded once per process (baked into the cache first when no cache has it); null when it cannot be made.</summary>
    /// <summary>Cancelled when the game is asked to end: a bake in progress stops at its next step.</summary>
    public CancellationToken Stopping { get; set; }

    public BakedCourse? Baked(CatalogueCourse c, Action<float, string>? progress = null)
    {
        var stopping = Stopping;
        if (stopping.CanBeCanceled)
        {
            var inner = progress;
            progress = (f, what) => { stopping.ThrowIfCancellationRequested(); inner?.Invoke(f, what); };
            stopping.ThrowIfCancellationRequested();
        }
        lock (_baked) if (_baked.TryGetValue(c.File, out var done)) return done;
        // One bake per course at a time; the catalogue itself stays free for the menu while a worker bakes.
        object gate;
        lock (_bakeGates) gate = _bakeGates.TryGetValue(c.File, out var g) ? g : _bakeGates[c.File] = new object();
        lock (gate)
        {
            lock (_baked) if (_baked.TryGetValue(c.File, out var done)) return done;
            var b = BakedCourse.LoadOrBake(c, CacheFor(c), progress);
            if (b != null)
            {
                lock (_baked) _baked[c.File] = b;
                CoursePlaces.WarnIfClimbs(c.File, b);
            }
            return b;
        }
    }
    readonly Dictionary<string, object> _bakeGates = new(StringComparer.Ordinal);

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
