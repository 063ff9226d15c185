/*
 * Opens the course editor on a given course for a test: it registers the scenes, starts a new
 * editing session, copies the course into its draft, loads the editor scene and waits for the
 * first fit. The caller gets the running game and the view, and has to dispose the game.
 */
using Downhill.Content;
using Downhill.Content.Courses;
using Downhill.Content.Editor;
using Downhill.Tests.Support;

namespace Downhill.Tests.Editor;

/// <summary>The editor open on a course, its first fit in place (headless, or on the backends given: a window).</summary>
internal static class EditorRig
{
    internal static (TestGame game, CourseEditorView view) Open(CourseFile course, string dir, bool autopilot = false, Backends? backends = null)
    {
        var options = new GameOptions { Autopilot = autopilot, Catalogue = CourseCatalogue.Load(CourseCatalogue.ShippedDir, Path.Combine(dir, "courses")) };
        // The session is static, so one left by an earlier test is closed first.
        EditorSession.Close();
        var g = new TestGame(backends: backends);
        Downhill.Content.Scenes.CourseScenes.Register(g.Runtime.SceneList, options);
        g.Runtime.SceneList.Add("menu", _ => new SceneObject("Main Camera").AddComponent<Camera>());
        EditorScenes.Register(g.Runtime.SceneList, options);
        var s = EditorSession.OpenNew(options.Catalogue);
        // Only these four members reach the draft; the given course's name, title and paths do
        // not.
        s.Draft.Do("set up", c => { c.terrain = course.terrain; c.road = course.road; c.stage = course.stage; c.grip = course.grip; });
        g.Load(EditorSession.SceneName);
        g.Frames(2);
        var v = Component.FindObjectOfType<CourseEditorView>()!;
        v.WaitForFit();
        return (g, v);
    }
}
