using System.Text;
using Downhill.Content.Courses;

namespace Downhill.Content.Editor;

/// <summary>
/// The course being edited and its history. Every step is the whole file as bytes, so undo and redo are exact
/// and going back to the first step gives the opened file back as it was read, comments and layout included.
/// </summary>
public sealed class CourseDraft
{
    /// <summary>Steps kept; past this the oldest edits (never the opened file) are forgotten.</summary>
    public const int MaxSteps = 500;

    readonly List<byte[]> _steps = new();
    readonly List<string> _names = new();
    int _at;

    /// <summary>The course as it stands; changed in place while a drag runs, then committed as one step.</summary>
    public CourseFile Course { get; private set; }

    /// <summary>The index of the step saved last (-1: never saved).</summary>
    public int SavedAt { get; private set; } = -1;

    /// <summary>The file this draft was opened from, or where it was saved last; null for a new course.</summary>
    public string? File { get; set; }

    /// <summary>Changes since the draft was saved or opened from a file.</summary>
    public bool Dirty => _at != SavedAt;

    public int Step => _at;
    public bool CanUndo => _at > 0;
    public bool CanRedo => _at < _steps.Count - 1;

    /// <summary>What the last step did, e.g. "node 4 moved".</summary>
    public string StepName => _names[_at];

    CourseDraft(byte[] opened, CourseFile course, string? file)
    {
        _steps.Add(opened);
        _names.Add("opened");
        Course = course;
        File = file;
        if (file != null) SavedAt = 0;
    }

    /// <summary>A draft of a file's bytes; null with the reason when they are not a course file at all.</summary>
    public static (CourseDraft? draft, string? error) Open(byte[] bytes, string? file)
    {
        try { return (new CourseDraft(bytes, Read(bytes), file), null); }
        catch (System.Text.Json.JsonException e) { return (null, $"{file ?? "course"}: not a course file: {e.Message.Split(" Path:")[0]}"); }
    }

    /// <summary>A draft of a course made in memory (a new course or a copy): its first step is its written form.</summary>
    public static CourseDraft New(CourseFile course) => new(Serialise(course), Read(Serialise(course)), null);

    /// <summary>The file as it stands now, byte for byte what a save writes.</summary>
    public byte[] Bytes => _at == 0 ? _steps[0] : _steps[_at];

    /// <summary>The written form of a course: the same course always gives the same bytes.</summary>
    public static byte[] Serialise(CourseFile c) => Encoding.UTF8.GetBytes(c.ToJson() + "\n");

    static CourseFile Read(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return CourseFile.Parse(Encoding.UTF8.GetString(span));
    }

    /// <summary>Changes the course and records the change as one step; false when nothing changed.</summary>
    public bool Do(string what, Action<CourseFile> change)
    {
        change(Course);
        return Commit(what);
    }

    /// <summary>Records the changes made to <see cref="Course"/> in place (a drag) as one step.</summary>
    public bool Commit(string what)
    {
        var now = Serialise(Course);
        // The opened file may be laid out differently: compare what it reads as, not its raw bytes.
        var was = _at == 0 ? Serialise(Read(_steps[0])) : _steps[_at];
        if (now.AsSpan().SequenceEqual(was)) return false;
        if (_at < _steps.Count - 1)
        {
            _steps.RemoveRange(_at + 1, _steps.Count - _at - 1);
            _names.RemoveRange(_at + 1, _names.Count - _at - 1);
            if (SavedAt > _at) SavedAt = -1;
        }
        _steps.Add(now);
        _names.Add(what);
        _at++;
        if (_steps.Count > MaxSteps)
        {
            _steps.RemoveAt(1);
            _names.RemoveAt(1);
            _at--;
            SavedAt = SavedAt switch { 0 => 0, 1 => -1, > 1 => SavedAt - 1, _ => -1 };
        }
        return true;
    }

    /// <summary>Throws away changes made in place since the last step (a drag given up).</summary>
    public void Revert() => Course = Read(Bytes);

    public bool Undo()
    {
        if (!CanUndo) return false;
        _at--;
        Course = Read(Bytes);
        return true;
    }

    public bool Redo()
    {
        if (!CanRedo) return false;
        _at++;
        Course = Read(Bytes);
        return true;
    }

    /// <summary>The draft as it stands was written to <paramref name="file"/>.</summary>
    public void Saved(string file)
    {
        File = file;
        SavedAt = _at;
    }

    /// <summary>A deep copy of the course as it stands (for a bake or a drive that must not see later edits).</summary>
    public CourseFile Snapshot() => Read(Serialise(Course));
}
