using System.Globalization;
using System.Security.Cryptography;
using Downhill.Content.Courses;
using Downhill.Content.Editor;
using Downhill.Frontend;
using Downhill.Online;
using Downhill.Server.Store;
using Downhill.Server.Verify;

namespace Downhill.Server;

/// <summary>
/// A course as the server knows it: by the hash of its content, shipped with the game, uploaded by a player
/// (with the author's time its upload was driven in) or a day's course (<see cref="Day"/>).
/// </summary>
public sealed record KnownCourse(string Hash, string Name, string Title, bool Shipped, string? Code, DateOnly? Day = null, double? AuthorTime = null);

/// <summary>What an upload came to: the course, or the reason it was refused and the HTTP status that says so.</summary>
public sealed record UploadResult(KnownCourse? Course, string? Problem, int Status = 200)
{
    /// <summary>The author's run of a course taken just now: it goes on the course's board like any run.</summary>
    public byte[]? AuthorRun { get; init; }
}

/// <summary>
/// The courses runs may be driven on: the game's shipped ones, those players uploaded, and today's course
/// (made from the date by the game's own generator, so it needs no upload). An upload is held to the game's
/// own course-file rules and size limit, comes with its author's run, which the server drives again before it
/// keeps the course, and is kept by its content hash, so an edited course is another course with a board of
/// its own.
/// </summary>
public sealed class CourseLibrary
{
    readonly IBoardStore _store;
    readonly ServerOptions _options;
    readonly Dictionary<string, KnownCourse> _shipped = new(StringComparer.Ordinal);
    readonly Dictionary<DateOnly, (string Hash, byte[] File)> _days = new();
    readonly SemaphoreSlim _drives;
    const string CodeLetters = "abcdefghjkmnpqrstuvwxyz23456789";

    /// <summary>The days on either side of today (UTC) whose course takes runs: a player's evening is another place's morning.</summary>
    public const int DaysAround = 1;

    /// <summary>The server's clock (a test moves it).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public CourseLibrary(IBoardStore store, ServerOptions options)
    {
        _store = store;
        _options = options;
        _drives = new SemaphoreSlim(Math.Max(1, options.Workers));
        foreach (var c in CourseCatalogue.Load(CourseCatalogue.ShippedDir).Courses)
            _shipped[c.Hash] = new KnownCourse(c.Hash, c.Name, string.IsNullOrEmpty(c.Course.title) ? c.Name : c.Course.title, true, null);
    }

    public IReadOnlyCollection<KnownCourse> Shipped => _shipped.Values;

    /// <summary>The course runs on this content may be driven on; a day's course only from the day before to the day after today.</summary>
    public KnownCourse? Find(string hash, int daysAround = DaysAround)
    {
        if (_shipped.TryGetValue(hash, out var s)) return s;
        var today = Today;
        for (int d = -daysAround; d <= daysAround; d++)
            if (Day(today.AddDays(d)) is { } day && day.Hash == hash) return day;
        var up = _store.CourseByHash(hash);
        return up == null ? null : new KnownCourse(up.Hash, up.Name, up.Title, false, up.Code, AuthorTime: up.AuthorTime);
    }

    /// <summary>A board's course for its title: any course <see cref="Find"/> knows, or a day's course of any day by its scene.</summary>
    public KnownCourse? Describe(string hash, string scene)
    {
        if (Find(hash) is { } known) return known;
        return CourseVariant.Parse(scene, n => DailyCourse.DayOf(n) != null) is { } v && DailyCourse.DayOf(v.Course) is DateOnly d && Day(d) is { } day && day.Hash == hash ? day : null;
    }

    public DateOnly Today => DateOnly.FromDateTime(UtcNow());

    /// <summary>A day's course as the game makes it, the same bytes on every machine.</summary>
    public KnownCourse? Day(DateOnly day)
    {
        (string Hash, byte[] File) made;
        lock (_days)
        {
            if (!_days.TryGetValue(day, out made))
            {
                try { var bytes = DailyCourse.Bytes(day); made = (BakedCourse.ContentHash(bytes), bytes); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return null; }
                // A few days in memory: the window moves one day at a time.
                if (_days.Count > 16) _days.Clear();
                _days[day] = made;
            }
        }
        return new KnownCourse(made.Hash, DailyCourse.NameOf(day), "today " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), false, null, day);
    }

    /// <summary>
    /// Why a run names a course this server does not take: a day's course outside the days it takes is said
    /// so; anything else wants uploading first.
    /// </summary>
    public string Unknown(string hash, string scene)
    {
        if (CourseVariant.Parse(scene, n => DailyCourse.DayOf(n) != null) is { } v && DailyCourse.DayOf(v.Course) is DateOnly day)
        {
            var today = Today;
            string d = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            if (Math.Abs(day.DayNumber - today.DayNumber) > DaysAround)
                return $"it was driven on the course of {d}; this server takes a day's course from the day before to the day after (today is {today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}, UTC)";
            return $"it was driven on another version of the course of {d} (content {hash}); this server's is {Day(day)?.Hash}";
        }
        return $"it was driven on a course this server does not know (content {hash}); upload the course first";
    }

    /// <summary>
    /// Checks and keeps an uploaded course: its file and its author's run (<see cref="CourseUpload"/>). The run
    /// must be a finished run of exactly this file's forward scene, and it is driven again here before the
    /// course gets a code. A course the server has already is answered with its code at once.
    /// </summary>
    public async Task<UploadResult> Upload(byte[] body, string uploader, long now, ChildVerifier verifier, CancellationToken stop)
    {
        byte[] bytes, run;
        bool packed = CourseUpload.Is(body);
        if (packed)
        {
            if (!CourseUpload.TryUnpack(body, out bytes, out run, out var bad)) return new(null, $"the upload: {bad}", 422);
        }
        else (bytes, run) = (body, []);
        var (course, error) = CourseBaker.ParseCourse("the course file", bytes);
        if (course == null) return new(null, error ?? "the course file is not valid", 422);
        string hash = BakedCourse.ContentHash(bytes);
        if (Find(hash) is { } known) return new(known, null);
        if (_shipped.Values.Any(s => s.Name == course.name)) return new(null, $"the course file: name: '{course.name}' is a shipped course's name", 422);
        if (DailyCourse.DayOf(course.name) != null) return new(null, $"the course file: name: '{course.name}' is a day's course's name", 422);
        if (!packed) return new(null, "the course comes without its author's run: finish it in the editor from the start line, save, then share it", 422);

        var claim = RunIntake.Read(run, out var reason);
        if (claim == null) return new(null, $"the author's run: {reason}", 422);
        if (claim.CourseHash != hash)
            return new(null, $"the author's run was driven on another version of the course (content {claim.CourseHash}, the file is {hash}): drive it again from the start line", 422);
        if (claim.Scene != course.name) return new(null, $"the author's run is a run of {claim.Scene}, not of {course.name} from its start line", 422);
        if (claim.Autopilot && !_options.AcceptAutopilot) return new(null, "the author's run was driven by the built-in autopilot, not by a player", 422);
        if (VerifierPool.Inspect(run, _options) is { } unlikely) return new(null, $"the author's run: {unlikely}", 422);

        string title = string.IsNullOrEmpty(course.title) ? course.name : course.title;
        // The course in a folder of its own for the drive; kept for its runs' drives once the course is taken.
        string profile = Path.Combine(_options.Data, "verify", hash);
        Directory.CreateDirectory(Path.Combine(profile, "courses"));
        AtomicFile.Write(Path.Combine(profile, "courses", course.name + ".json"), bytes);
        string file = Path.Combine(Path.GetTempPath(), $"downhill-author-{hash}-{Guid.NewGuid():N}.run");
        VerifyResult result;
        await _drives.WaitAsync(stop);
        try
        {
            await File.WriteAllBytesAsync(file, run, stop);
            result = await verifier.Run(file, profile, stop);
        }
        finally
        {
            _drives.Release();
            File.Delete(file);
        }
        if (!result.Final || !result.Verified || result.Time is not double time)
        {
            try { Directory.Delete(profile, true); } catch (IOException) { }
            return result.Final
                ? new(null, $"the author's run is refused: {result.Reason}", 422)
                : new(null, $"the server could not drive the author's run again just now ({result.Reason}); share it again later", 503);
        }

        // A short code to type or share; a clash with another course's code takes the next one.
        var h = SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(hash));
        for (int attempt = 0; attempt < 8; attempt++)
        {
            string code = new(Enumerable.Range(0, 6).Select(i => CodeLetters[h[(attempt * 6 + i) % h.Length] % CodeLetters.Length]).ToArray());
            if (_store.AddCourse(hash, code, course.name, title, bytes, uploader, now, time, run))
                return new(new KnownCourse(hash, course.name, title, false, code, AuthorTime: time), null) { AuthorRun = run };
            if (_store.CourseByHash(hash) is { } raced) return new(new KnownCourse(raced.Hash, raced.Name, raced.Title, false, raced.Code, AuthorTime: raced.AuthorTime), null);
        }
        return new(null, "no short code is free for this course", 422);
    }

    /// <summary>
    /// The profile folder a re-drive of a run on this course uses: one per uploaded or day's course (holding
    /// just its file, so its name never meets another's), one for the shipped courses; their bakes stay cached.
    /// </summary>
    public string ProfileFor(KnownCourse course)
    {
        string dir = Path.Combine(_options.Data, "verify", course.Shipped ? "shipped" : course.Hash);
        Directory.CreateDirectory(dir);
        if (!course.Shipped)
        {
            string courses = Path.Combine(dir, "courses");
            Directory.CreateDirectory(courses);
            string file = Path.Combine(courses, course.Name + ".json");
            var bytes = course.Day is DateOnly d ? DailyCourse.Bytes(d) : _store.CourseFile(course.Hash);
            if (!File.Exists(file) && bytes != null) AtomicFile.Write(file, bytes);
        }
        return dir;
    }
}
