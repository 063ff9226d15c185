/*
 * Compares what the editor draws with what it picks, using screenshots of a real window. The test
 * projects each road node to a pixel, expects the handle's blue there, touches close by, and
 * expects that node to be picked and its pixel to turn white. It is skipped where there is no
 * display.
 */
using Downhill.Content.Courses;
using Downhill.Content.Editor;
using Downhill.Tests.Support;

namespace Downhill.Tests.Editor;

/// <summary>The editor's handles in a real window: drawn where a click picks them.</summary>
public class EditorWindowTests
{
    [SkippableFact]
    public void Each_handle_is_drawn_on_the_pixel_where_a_click_picks_it_and_the_picked_one_turns_white()
    {
        Skip.IfNot(Exe.HasDisplay, "needs a display (run under xvfb-run)");
        using var dir = new TempDir();
        var b = Downhill.Engine.EngineBackends.Headless();
        var window = new Downhill.Engine.Raylib.RaylibWindow(1280, 720);
        b.Renderer = window;
        // One window serves as both renderer and input, so drawing and touches share the same
        // 1280x720 pixels.
        b.Input = window;
        try
        {
            var c = CourseTemplates.New("t", stage: 2, size: 0);
            c.road.nodes = [[30, 200], [80, 180], [130, 150], [170, 110], [200, 60]];
            var (g, v) = EditorRig.Open(c, dir, backends: b);
            // Declared inside the try, so the game is disposed before the finally block disposes
            // its window.
            using var _ = g;
            v.session.Picked = -1;
            g.Frames(3);
            var cam = Camera.main!;
            var nodes = v.session.Draft.Course.road.nodes;
            (int X, int Y) At(int i)
            {
                // The handle is looked for 0.8 above the node's place in the world, not at the
                // node itself.
                var p = cam.WorldToScreenPoint(v.World(new Vec2(nodes[i][0], nodes[i][1])) + new Vec3(0, 0.8f, 0));
                return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
            }
            Png Shot(string name)
            {
                string file = Path.Combine(dir, name);
                Assert.True(window.SaveScreenshot(file));
                return Png.Read(file);
            }
            static bool Blue((byte R, byte G, byte B) p) => p.B > 200 && p.R < 120 && p.G > 100;
            static bool White((byte R, byte G, byte B) p) => p.R > 220 && p.G > 220 && p.B > 220;

            var png = Shot("handles.png");
            for (int i = 1; i < nodes.Count; i++) Assert.True(Blue(png[At(i).X, At(i).Y]), $"node {i + 1}: {png[At(i).X, At(i).Y]} at {At(i)}");
            // Goes from the last node down, so node i - 1 has not been picked yet and must still
            // be blue. Node 0 is left out of all the checks, hence the exception for i == 1.
            for (int i = nodes.Count - 1; i >= 1; i--)
            {
                var (x, y) = At(i);
                // Touches 3 pixels right of and 2 above the centre, so a near miss must still pick
                // the handle.
                Input.QueueTouch(new Touch(7, new Vec2(x + 3, y - 2), TouchPhase.Began));
                g.Frame();
                Input.QueueTouch(new Touch(7, new Vec2(x + 3, y - 2), TouchPhase.Ended));
                g.Frames(2);
                Assert.Equal(i, v.session.Picked);
                png = Shot($"picked{i}.png");
                Assert.True(White(png[x, y]), $"node {i + 1} picked: {png[x, y]}");
                Assert.True(i == 1 || Blue(png[At(i - 1).X, At(i - 1).Y]));
            }
            // None of the touches may have added or removed a node.
            Assert.Equal(5, v.session.Draft.Course.road.nodes.Count);
        }
        finally
        {
            window.Dispose();
        }
    }
}
