/*
 * Drives the course editor as a player would, with touches and key presses fed to a headless game,
 * and checks the path object, the course data and the saved file. Input is seen only when a frame
 * runs, so Tap and Press each run frames around what they set. The steps build on one another and
 * their order matters.
 */
using Downhill.App.Tools;
using Downhill.Content.Courses;
using Downhill.Tests.Support;

namespace Downhill.Tests.TerrainPath;

public class EditorSceneTests
{
    [Fact]
    public void Clicks_add_nodes_keys_change_options_and_the_course_is_saved()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-editor-").FullName;
        try
        {
            var file = Path.Combine(dir, "mine.json");
            var seed = new CourseFile { name = "mine", terrain = new CourseTerrain { resolution = 129, size = [256, 40, 256] } };
            // Starts without nodes, so the counts below come from the taps alone.
            seed.road.nodes = [];
            File.WriteAllText(file, seed.ToJson());
            using var g = new TestGame().Scene("editor", s => EditorScene.Build(s, file)).Load("editor");
            g.Frames(2);
            var ed = Component.FindObjectOfType<CourseEditor>()!;
            var input = g.Runtime.Input;

            void Tap(Vec2 p)
            {
                input.SetTouches([new Touch(0, p, TouchPhase.Began)]);
                g.Frame();
                input.ClearTouches();
            }
            // The frame after the release lets the editor see the key up, so that pressing R twice
            // counts as two presses.
            void Press(Key k) { input.KeyDown(k); g.Frame(); input.KeyUp(k); g.Frame(); }

            Tap(new Vec2(640, 360));
            Tap(new Vec2(500, 250));
            Tap(new Vec2(800, 200));
            Assert.Equal(3, ed.path!.nodeObjects.Count);
            Assert.Equal(3, ed.course.road.nodes.Count);
            Assert.NotEmpty(ed.path.pathMesh!.GetComponent<MeshRenderer>()!.mesh!.vertices);
            Assert.NotEmpty(g.Runtime.EditorDraw.Lines);

            int width = ed.path.pathWidth;
            Press(Key.Num2);
            Assert.Equal(width + 1, ed.path.pathWidth);
            Press(Key.R);
            Assert.False(ed.path.isRoad);
            Press(Key.R);
            Press(Key.H);
            Assert.True(ed.path.showHandles);
            Press(Key.S);
            var saved = CourseBaker.ReadCourse(file).course!;
            Assert.Equal(ed.course.road.nodes.Select(n => (n[0], n[1])), saved.road.nodes.Select(n => (n[0], n[1])));
            Assert.Equal(width + 1, saved.road.pathWidth);
            // Finalising comes after the save has been compared, because it changes the path's
            // width.
            Press(Key.F);
            Assert.True(ed.path.isFinalized);
        }
        finally { Directory.Delete(dir, true); }
    }
}
