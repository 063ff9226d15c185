using Downhill.Content.Courses;

namespace Downhill.Content.Editor;

/// <summary>
/// What the editor keeps while the player drives the course in hand and comes back: the draft with its
/// history, the camera, the picked node and the land fitted last. Owned by the editor: one per process.
/// </summary>
public sealed class EditorSession
{
    static EditorSession() => AppState.OnReset(() => { Current = null; Board = null; });

    /// <summary>The online board the editor shares courses to, when a server is set.</summary>
    public static CourseBoard? Board;

    /// <summary>The course open in the editor, or null before the first one is opened.</summary>
    public static EditorSession? Current { get; private set; }

    /// <summary>The scene the editor is, and the scene a drive of the course in hand is.</summary>
    public const string SceneName = "editor", DriveScene = "editordrive";

    public required CourseDraft Draft { get; init; }
    public float Yaw = 20f, Pitch = 62f, Distance;
    public Vec3 Target;
    public bool CameraPlaced;
    public int Picked = -1;
    public string Message = "";

    /// <summary>The last fit of the land to the road, and what it was made from.</summary>
    public BakedCourse? Fit;
    public string? FitKey;
    /// <summary>The land as the editor shows it, made from <see cref="Fit"/> (kept so a return finds its meshes).</summary>
    public TerrainData? FitView;
    public string? FitViewKey;

    /// <summary>The course a drive runs, and whether it starts at the start line (an author's run counts only then).</summary>
    public CourseFile? Driving;
    public bool DriveFromStart;
    /// <summary>When the drive was asked for (wall clock, for the drive-now figure).</summary>
    public long DriveAsked;
    public double LastDriveSeconds;

    /// <summary>The author's time of the course in hand, when it has been finished from the start since its last change of road.</summary>
    public float? AuthorTime;
    public string? AuthorKey;
    /// <summary>The run file of the author's run, as the race stored it.</summary>
    public byte[]? AuthorRun;

    /// <summary>Whether the course as it stands has an author's run (a change to anything but the title or the name voids it).</summary>
    public bool HasAuthorRun => AuthorTime != null && AuthorKey == RunKey(Draft.Course);

    /// <summary>The editor opens asking for a course code ("get a course" on the wall).</summary>
    public bool AskForCode;

    /// <summary>A save that would overwrite this file, waiting for a second press.</summary>
    public string? ConfirmOverwrite;

    /// <summary>Opens a new course in the editor (the scene still has to be loaded).</summary>
    public static EditorSession OpenNew(CourseCatalogue? catalogue, int stage = 2, string season = "summer", int land = 0, int seed = 1, int size = 1)
    {
        string name = CourseTemplates.FreeName("mycourse", n => Taken(catalogue, n));
        return Current = new EditorSession { Draft = CourseDraft.New(CourseTemplates.New(name, stage, season, land, seed, size)) };
    }

    /// <summary>
    /// Opens a course of the catalogue: a player's own file as it is; a shipped course as a copy under a new
    /// name, so saving never writes over a course that comes with the game.
    /// </summary>
    public static (EditorSession? session, string? error) OpenCourse(CourseCatalogue? catalogue, CatalogueCourse entry)
    {
        if (IsOwn(catalogue, entry)) return OpenFile(entry.File);
        var (bytes, error) = CourseBaker.ReadBytes(entry.File);
        if (bytes == null) return (null, error);
        var (draft, bad) = CourseDraft.Open(bytes, null);
        if (draft == null) return (null, bad);
        var copy = draft.Snapshot();
        copy.name = CourseTemplates.FreeName(entry.Name + "copy", n => Taken(catalogue, n));
        copy.title = ((copy.title.Length > 0 ? copy.title : entry.Name) + " (copy)") is var t && t.Length > CourseFile.MaxTitleLength ? t[..CourseFile.MaxTitleLength] : t;
        copy.medals = null;
        var s = new EditorSession { Draft = CourseDraft.New(copy) };
        s.Message = $"a copy of {entry.Name}: saved as {copy.name}";
        return (Current = s, null);
    }

    /// <summary>A player's own file (in the courses folder) opens as it is; a shipped course or today's (made by the game) as a copy.</summary>
    public static bool IsOwn(CourseCatalogue? catalogue, CatalogueCourse entry) =>
        entry.Added && catalogue?.AddedDir is { } dir && Path.GetFullPath(Path.GetDirectoryName(entry.File)!) == Path.GetFullPath(dir);

    /// <summary>Opens a course file as it stands (a new course of that name when the file does not exist yet).</summary>
    public static (EditorSession? session, string? error) OpenFile(string file)
    {
        if (!System.IO.File.Exists(file))
        {
            var n = Path.GetFileNameWithoutExtension(file);
            var c = CourseTemplates.New(CourseFile.IsSafeName(n) ? n : "mycourse");
            var fresh = new EditorSession { Draft = CourseDraft.New(c) };
            fresh.Draft.File = file;
            return (Current = fresh, null);
        }
        var (bytes, error) = CourseBaker.ReadBytes(file);
        if (bytes == null) return (null, error);
        var (draft, bad) = CourseDraft.Open(bytes, file);
        if (draft == null) return (null, bad);
        if (string.IsNullOrEmpty(draft.Course.name))
        {
            // A file without a name is named by its file; the first step still gives its bytes back.
            draft.Course.name = Path.GetFileNameWithoutExtension(file);
        }
        var session = new EditorSession { Draft = draft };
        session.TakeAuthorRun(Path.Combine(Path.GetDirectoryName(file)!, draft.Course.name + Editor.AuthorRun.Extension), bytes);
        return (Current = session, null);
    }

    /// <summary>The author's run stored beside a course, when it is a finished run of exactly these bytes: a saved course stays shareable.</summary>
    void TakeAuthorRun(string runFile, byte[] courseBytes)
    {
        if (!System.IO.File.Exists(runFile)) return;
        var run = BoundedFile.Read(runFile, Runs.RunFile.MaxBytes, out var problem);
        if (run == null) { Log.Warn($"course editor: the author's run {runFile} {problem}"); return; }
        if (Editor.AuthorRun.TimeFor(run, courseBytes, Draft.Course.name) is not float t)
        {
            Log.Info($"course editor: {runFile} is no finished run of the course as it stands; it needs a new author's run");
            return;
        }
        AuthorTime = t;
        AuthorRun = run;
        AuthorKey = RunKey(Draft.Course);
    }

    /// <summary>Forgets the open course (tests; the menu keeps it for the next visit).</summary>
    public static void Close() => Current = null;

    static bool Taken(CourseCatalogue? catalogue, string name) =>
        catalogue?.Find(name) != null || (catalogue?.AddedDir is { } dir && System.IO.File.Exists(Path.Combine(dir, name + ".json")));

    /// <summary>What a fit of the land depends on: the land, the road, the painted paths and the lakes (their basins are carved).</summary>
    public static string BakeKey(CourseFile c)
    {
        var k = new CourseFile { terrain = c.terrain, road = c.road, paths = c.paths };
        k.look.lakes = c.look.lakes;
        k.start = new CoursePlace();
        k.finish = new CoursePlace();
        return k.ToJson();
    }

    /// <summary>What an author's run depends on: everything but the title, the name it is saved under and the medals.</summary>
    public static string RunKey(CourseFile c)
    {
        var copy = CourseFile.Parse(c.ToJson());
        copy.title = "";
        copy.name = "";
        copy.medals = null;
        return copy.ToJson();
    }
}
