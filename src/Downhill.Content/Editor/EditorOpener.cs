using Downhill.Content.Courses;
using Downhill.Frontend;

namespace Downhill.Content.Editor;

/// <summary>The online board's course upload, as the editor sees it (the game's executable wires it when a server is set).</summary>
public sealed class CourseBoard(string server, Func<byte[], byte[], Task<CourseShared>> upload, Func<string, Task<(byte[]? File, string? Error)>> get)
{
    public string Server => server;
    /// <summary>Uploads a course file with its author's run; the server's short code for it and the author's time it drove, or why not.</summary>
    public Task<CourseShared> Upload(byte[] course, byte[] authorRun) => upload(course, authorRun);
    /// <summary>An uploaded course's file by its short code, or why not.</summary>
    public Task<(byte[]? File, string? Error)> Get(string code) => get(code);
}

/// <summary>What sharing a course gave: its short code and the author's time the server drove again, or why not.</summary>
public sealed record CourseShared(string? Code, double? AuthorTime, string? Error);

/// <summary>A menu button that opens the course editor: on a new course ("make"), or on a card's course ("edit").</summary>
public sealed class EditorOpener : Component
{
    public CourseCatalogue? catalogue;
    /// <summary>The course to edit; null makes a new one.</summary>
    public string? course;

    protected override void onFrame()
    {
        for (int n = TouchRay.Presses(gameObject); n > 0; n--)
        {
            TouchRay.Click(this);
            Open();
        }
    }

    /// <summary>What share and get say in a build with no online board server set.</summary>
    public const string NoServer = "no online board server is set";

    /// <summary>"get a course" rather than the editor: takes a course by its code from the online board.</summary>
    public bool getByCode;

    public void Open()
    {
        if (getByCode)
        {
            if (EditorSession.Board == null) { Notice.Show(NoServer, 4f); return; }
            // The editor takes the code: what it gets is saved into the courses folder and opened there.
            EditorSession.OpenNew(catalogue).AskForCode = true;
            global::Downhill.Host.Scenes.Load(EditorSession.SceneName);
            return;
        }
        if (course != null && catalogue?.Find(course) is { } entry)
        {
            var (_, error) = EditorSession.OpenCourse(catalogue, entry);
            if (error != null) { Log.Error($"course editor: {error}"); return; }
        }
        else EditorSession.OpenNew(catalogue);
        global::Downhill.Host.Scenes.Load(EditorSession.SceneName);
    }
}
