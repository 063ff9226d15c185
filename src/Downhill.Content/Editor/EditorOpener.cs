using Downhill.Content.Courses;
using Downhill.Frontend;

namespace Downhill.Content.Editor;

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

    public void Open()
    {
        if (course != null && catalogue?.Find(course) is { } entry)
        {
            var (_, error) = EditorSession.OpenCourse(catalogue, entry);
            if (error != null) { Log.Error($"course editor: {error}"); return; }
        }
        else EditorSession.OpenNew(catalogue);
        global::Downhill.Host.Scenes.Load(EditorSession.SceneName);
    }
}
