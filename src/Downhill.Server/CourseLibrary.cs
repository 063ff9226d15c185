using System.Security.Cryptography;
using Downhill.Content.Courses;
using Downhill.Server.Store;

namespace Downhill.Server;

/// <summary>A course as the server knows it: by the hash of its content, shipped with the game or uploaded by a player.</summary>
public sealed record KnownCourse(string Hash, string Name, string Title, bool Shipped, string? Code);

/// <summary>
/// The courses runs may be driven on: the game's shipped ones and those players uploaded. An upload is held to
/// the game's own course-file rules and size limit and kept by its content hash, so an edited course is
/// another course with a board of its own.
/// </summary>
public sealed class CourseLibrary
{
    readonly IBoardStore _store;
    readonly ServerOptions _options;
    readonly Dictionary<string, KnownCourse> _shipped = new(StringComparer.Ordinal);
    const string CodeLetters = "abcdefghjkmnpqrstuvwxyz23456789";

    public CourseLibrary(IBoardStore store, ServerOptions options)
    {
        _store = store;
        _options = options;
        foreach (var c in CourseCatalogue.Load(CourseCatalogue.ShippedDir).Courses)
            _shipped[c.Hash] = new KnownCourse(c.Hash, c.Name, string.IsNullOrEmpty(c.Course.title) ? c.Name : c.Course.title, true, null);
    }

    public IReadOnlyCollection<KnownCourse> Shipped => _shipped.Values;

    public KnownCourse? Find(string hash)
    {
        if (_shipped.TryGetValue(hash, out var s)) return s;
        var up = _store.CourseByHash(hash);
        return up == null ? null : new KnownCourse(up.Hash, up.Name, up.Title, false, up.Code);
    }

    /// <summary>Checks and keeps an uploaded course file; the course it is, or null with the reason.</summary>
    public KnownCourse? Upload(byte[] bytes, string uploader, long now, out string problem)
    {
        problem = "";
        var (course, error) = CourseBaker.ParseCourse("the course file", bytes);
        if (course == null) { problem = error ?? "the course file is not valid"; return null; }
        string hash = BakedCourse.ContentHash(bytes);
        if (Find(hash) is { } known) return known;
        if (_shipped.Values.Any(s => s.Name == course.name)) { problem = $"the course file: name: '{course.name}' is a shipped course's name"; return null; }
        string title = string.IsNullOrEmpty(course.title) ? course.name : course.title;
        // A short code to type or share; a clash with another course's code takes the next one.
        var h = SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(hash));
        for (int attempt = 0; attempt < 8; attempt++)
        {
            string code = new(Enumerable.Range(0, 6).Select(i => CodeLetters[h[(attempt * 6 + i) % h.Length] % CodeLetters.Length]).ToArray());
            if (_store.AddCourse(hash, code, course.name, title, bytes, uploader, now)) return new KnownCourse(hash, course.name, title, false, code);
            if (_store.CourseByHash(hash) is { } raced) return new KnownCourse(raced.Hash, raced.Name, raced.Title, false, raced.Code);
        }
        problem = "no short code is free for this course";
        return null;
    }

    /// <summary>
    /// The profile folder a re-drive of a run on this course uses: one per uploaded course (holding just its
    /// file, so its name never meets another upload's), one for the shipped courses; their bakes stay cached.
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
            if (!File.Exists(file) && _store.CourseFile(course.Hash) is { } bytes) AtomicFile.Write(file, bytes);
        }
        return dir;
    }
}
