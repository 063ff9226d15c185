using Downhill.Content;
using Downhill.Content.Courses;
using Downhill.Content.Editor;
using Downhill.Tests.Support;

namespace Downhill.Tests.Editor;

/// <summary>The course code, the title and the name typed with the mouse alone on the on-screen keyboard; and the handles it picks.</summary>
public sealed class CourseEditorKeyboardTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("downhill-editor-kb-").FullName;

    public void Dispose()
    {
        EditorSession.Board = null;
        EditorSession.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static CourseFile Road()
    {
        var c = CourseTemplates.New("t", stage: 2, size: 0);
        c.road.nodes = [[30, 200], [80, 180], [130, 150], [170, 110], [200, 60]];
        return c;
    }

    /// <summary>A press and a release at a point, as the mouse makes them.</summary>
    static void Click(TestGame g, Vec2 p)
    {
        var input = g.Runtime.Input;
        input.SetTouches([new Touch(0, p, TouchPhase.Began)]);
        g.Frame();
        input.SetTouches([new Touch(0, p, TouchPhase.Ended)]);
        g.Frame();
        input.ClearTouches();
        g.Frame();
    }

    /// <summary>Clicks the middle of a named screen element (a key of the keyboard, a button of the editor).</summary>
    static void Click(TestGame g, string name)
    {
        var o = g.Runtime.FindAnyByName(name);
        Assert.True(o is { activeInHierarchy: true }, $"'{name}' is not on the screen");
        var r = o!.GetComponent<ScreenImage>()!.screenRect;
        Click(g, new Vec2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    static void Keys(TestGame g, string text)
    {
        foreach (char c in text) Click(g, c == ' ' ? "key space" : "key " + char.ToLowerInvariant(c));
    }

    static void Until(TestGame g, Func<bool> done)
    {
        for (int i = 0; i < 1000 && !done(); i++) { Thread.Sleep(5); g.Frame(); }
        Assert.True(done());
    }

    [Fact]
    public void Get_a_course_on_the_wall_takes_the_code_clicked_on_the_keyboard_and_a_bad_one_comes_back_to_mend()
    {
        var board = Road();
        board.name = "fromboard";
        var file = CourseDraft.Serialise(board);
        var asked = new List<string>();
        var slow = new TaskCompletionSource<(byte[]?, string?)>();
        var (g, _) = CourseEditorSceneTests.Open(Road(), _dir);
        using var __ = g;
        // Only getting is asked of this board: it has no upload.
        EditorSession.Board = new CourseBoard("http://127.0.0.1:1", null!,
            code =>
            {
                lock (asked) asked.Add(code);
                if (code == "slow") return slow.Task;
                return Task.FromResult<(byte[]?, string?)>(code == "k7q2" ? (file, null) : (null, $"no course has the code {code}"));
            });
        var opener = new SceneObject("get a course").AddComponent(new EditorOpener { catalogue = Component.FindObjectOfType<CourseEditorView>()!.catalogue, getByCode = true });
        opener.Open();
        g.Frames(3);
        var v = Component.FindObjectOfType<CourseEditorView>()!;
        var kb = v.keyboard!;
        Assert.True(kb.active);
        // The buttons and the land wait behind the keyboard: a click on either changes nothing.
        Assert.False(g.Runtime.FindAnyByName("editor get")!.activeInHierarchy);
        var course = v.session.Draft.Course;
        var before = (course.stage, course.road.nodes.Count, v.session.Draft.Step);
        Click(g, new Vec2(100, 17));
        Click(g, new Vec2(640, 120));
        Assert.Equal(before, (course.stage, course.road.nodes.Count, v.session.Draft.Step));

        Keys(g, "nope");
        Click(g, "key .");
        Assert.Equal("nope", kb.text);
        Assert.Equal("a code is letters and digits only", kb.message);
        Click(g, "key done");
        Until(g, () => kb.message.StartsWith("not got", StringComparison.Ordinal));
        Assert.True(kb.active);
        lock (asked) Assert.Equal(["nope"], asked);
        Assert.Equal("not got: no course has the code nope", kb.message);
        Assert.Equal("nope", kb.text);

        // Given up while the board is still answering: what it sends then is not kept.
        for (int i = 0; i < 4; i++) Click(g, "key del");
        Keys(g, "slow");
        Click(g, "key done");
        Assert.True(kb.active);
        Assert.StartsWith("getting the course slow", kb.message);
        Click(g, "key cancel");
        Assert.False(v.Typing);
        Assert.Equal("gave up getting the course slow", v.session.Message);

        // The next code goes out at once, while the one given up on has still not answered; its answer is dropped.
        Click(g, "editor get");
        kb = v.keyboard!;
        Keys(g, "k7");
        g.Runtime.Input.Type("q2"); // the physical keyboard types into the same field
        g.Frame();
        Assert.Equal("k7q2", kb.text);
        Click(g, "key done");
        string[] Asked() { lock (asked) return [.. asked]; }
        Until(g, () => Asked().Length == 3);
        slow.SetResult((null, "too late"));
        Until(g, () => Component.FindObjectOfType<CourseEditorView>() is { session.Draft.Course.name: "fromboard" });
        g.Frames(2);
        Assert.Equal(["k7q2", "nope", "slow"], Asked().Order()); // each asked once (the board's calls run on the pool)
        Assert.Equal(file, File.ReadAllBytes(Path.Combine(_dir, "courses", "fromboard.json")));
        var opened = Component.FindObjectOfType<CourseEditorView>()!;
        Assert.False(opened.Typing);
        Assert.StartsWith("got the course k7q2", opened.session.Message);
    }

    [Fact]
    public void Title_and_name_are_typed_with_the_mouse_a_bad_name_says_why_and_cancel_changes_nothing()
    {
        var (g, v) = CourseEditorSceneTests.Open(Road(), _dir);
        using var _ = g;
        var d = v.session.Draft;
        v.session.AuthorTime = 30;
        v.session.AuthorKey = EditorSession.RunKey(d.Course);

        Click(g, "editor title");
        Click(g, "key shift");
        Keys(g, "s");
        Click(g, "key shift");
        Keys(g, "teep 2");
        Click(g, "key done");
        Assert.Equal("Steep 2", d.Course.title);
        Assert.False(v.Typing);
        Assert.True(g.Runtime.FindAnyByName("editor title")!.activeInHierarchy);

        // A name of a course of the game is refused on the keyboard; cancel leaves the name as it was.
        string before = d.Course.name;
        int step = d.Step;
        Click(g, "editor name");
        Keys(g, "lakeside");
        Click(g, "key done");
        Assert.True(v.keyboard!.active);
        Assert.Equal("lakeside is a course of the game: choose another name", v.keyboard.message);
        Click(g, "key cancel");
        Assert.False(v.Typing);
        Assert.Equal((before, step), (d.Course.name, d.Step));

        // Escape on the physical keyboard gives up too, and does not leave the editor.
        Click(g, "editor name");
        g.Tap(Key.Escape);
        g.Frames(2);
        Assert.False(v.Typing);
        Assert.Equal(EditorSession.SceneName, Scenes.activeName);

        Click(g, "editor name");
        Keys(g, "mine-2");
        Click(g, "key done");
        Assert.Equal("mine-2", d.Course.name);
        Assert.True(v.session.HasAuthorRun); // neither the title nor the name voids the author's run
        Assert.True(v.Save());
        Assert.Equal(d.Bytes, File.ReadAllBytes(Path.Combine(_dir, "courses", "mine-2.json")));
        v.Undo();
        Assert.Equal(before, d.Course.name);
    }

    [Fact]
    public void Each_handle_is_drawn_where_a_click_picks_its_node_and_follows_a_drag_within_the_frame()
    {
        var (g, v) = CourseEditorSceneTests.Open(Road(), _dir);
        using var _ = g;
        var cam = Camera.main!;
        var nodes = v.session.Draft.Course.road.nodes;
        var dots = g.Runtime.EditorDraw.Dots;
        Vec2 Screen(Vec3 w) { var p = cam.WorldToScreenPoint(w); return new Vec2(p.X, p.Y); }
        Vec2 DotOf(int i)
        {
            var at = v.World(new Vec2(nodes[i][0], nodes[i][1]));
            var dot = dots.Single(x => Vec2.Distance(new Vec2(x.Center.X, x.Center.Z), new Vec2(at.X, at.Z)) < 0.01f && x.Radius >= CourseEditorView.HandlePixels);
            return Screen(dot.Center);
        }
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            Click(g, DotOf(i) + new Vec2(4, -3));
            Assert.Equal(i, v.session.Picked);
        }
        Assert.Equal(5, nodes.Count);
        Assert.Equal(CourseEditorView.PickedPixels, dots.Single(x => x.Radius == CourseEditorView.PickedPixels).Radius);

        // Dragging node 3: its handle is drawn at the new place in the very frame the node moved.
        var from = DotOf(2);
        var input = g.Runtime.Input;
        input.SetTouches([new Touch(0, from, TouchPhase.Began)]);
        g.Frame();
        input.SetTouches([new Touch(0, from + new Vec2(30, 20), TouchPhase.Moved)]);
        g.Frame();
        Assert.True(Vec2.Distance(DotOf(2), from + new Vec2(30, 20)) < 6f);
        input.SetTouches([new Touch(0, from + new Vec2(30, 20), TouchPhase.Ended)]);
        g.Frame();
        input.ClearTouches();
        g.Frame();
        Assert.Equal(5, nodes.Count);
    }
}
