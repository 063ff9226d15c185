/*
 * Tests the course editor from its data up to a full race. CourseEditorTests works on drafts,
 * rules, files and medal times without starting a game. The other classes open the editor scene in
 * a TestGame through CourseEditorSceneTests.Open, with a temporary folder that the test deletes at
 * the end. Scene changes and answers from the board arrive on later frames, so these tests step
 * frames before they look. After a scene change the view has to be found again, while
 * EditorSession carries the draft, camera and author's run across.
 */
using Downhill.Content;
using Downhill.Content.Courses;
using Downhill.Content.Editor;
using Downhill.Tests.Runs;
using Downhill.Tests.Support;

namespace Downhill.Tests.Editor;

public class CourseEditorTests
{
    /// <summary>
    /// Builds a new course on each call, so a test may change its copy freely. The edits and faults
    /// below count on its five nodes, indices 0 to 4.
    /// </summary>
    static CourseFile Small()
    {
        var c = CourseTemplates.New("small", stage: 2, size: 0);
        c.road.nodes = [[30, 200], [80, 180], [130, 150], [170, 110], [200, 60]];
        return c;
    }

    /// <summary>
    /// The order matters, since all ten are applied to one draft: insert puts a node at index 2,
    /// which pushes [130, 150] to index 3, where delete then removes it. A name without a case in
    /// Apply would add no step and break the count.
    /// </summary>
    static readonly string[] Actions = ["add", "insert", "move", "delete", "width", "season", "size", "rail", "title", "medals"];

    static void Apply(CourseDraft d, string action)
    {
        switch (action)
        {
            case "add": d.Do(action, c => c.road.nodes.Add([220, 30])); break;
            case "insert": d.Do(action, c => c.road.nodes.Insert(2, [100, 170])); break;
            // The move changes the node in place and then commits, the way a drag does, where the
            // other cases hand their edit to Do. Both ways must leave exactly one step.
            case "move": d.Course.road.nodes[1] = [90, 185]; d.Commit(action); break;
            case "delete": d.Do(action, c => c.road.nodes.RemoveAt(3)); break;
            case "width": d.Do(action, c => c.road.pathWidth = 8); break;
            case "season": d.Do(action, c => CourseTemplates.SetSeason(c, "winter")); break;
            case "size": d.Do(action, c => CourseTemplates.SetSize(c, 1)); break;
            case "rail": d.Do(action, c => c.obstacles.Add(new CourseObstacle { node = 2, side = "left" })); break;
            case "title": d.Do(action, c => c.title = "A new title"); break;
            case "medals": d.Do(action, c => c.medals = new CourseMedals { forward = AuthorRun.Medals(40) }); break;
        }
    }

    [Fact]
    public void Every_action_undoes_to_the_opened_bytes_and_redoes_to_the_same_file()
    {
        // An opened file laid out by hand, with a comment: undoing gives these very bytes back.
        var opened = System.Text.Encoding.UTF8.GetBytes("// mine\n" + Small().ToJson().Replace("  ", "\t") + "\n");
        var (d, error) = CourseDraft.Open(opened, "mine.json");
        Assert.Null(error);
        var after = new List<byte[]>();
        foreach (var a in Actions)
        {
            Apply(d!, a);
            // after[i] holds the bytes once action i is done, so the first redo from the opened
            // file must give after[0].
            after.Add(d!.Bytes);
        }
        Assert.Equal(Actions.Length, d!.Step);
        // Undo returns false once no step is left, which ends the loop at the opened file.
        while (d.Undo()) { }
        Assert.Equal(opened, d.Bytes);
        for (int i = 0; i < after.Count; i++)
        {
            Assert.True(d.Redo());
            Assert.Equal(after[i], d.Bytes);
        }
        // A step that changes nothing is no step.
        Assert.False(d.Do("nothing", c => c.road.pathWidth = c.road.pathWidth));
    }

    [Fact]
    public void A_new_edit_after_undo_drops_the_redo_steps_and_long_histories_keep_the_opened_file()
    {
        var d = CourseDraft.New(Small());
        var first = d.Bytes;
        // The value alternates between 7 and 3 because an edit that changes nothing is not
        // recorded; a constant would leave the history almost empty.
        for (int i = 0; i < CourseDraft.MaxSteps + 50; i++) d.Do("w", c => c.road.pathSmooth = i % 2 == 0 ? 7 : 3);
        // One undo leaves a step to redo, so the next edit has something to drop.
        d.Undo();
        d.Do("width", c => c.road.pathWidth = 9);
        Assert.False(d.CanRedo);
        int undone = 0;
        while (d.Undo()) undone++;
        // More edits were made than MaxSteps, so the history may have been trimmed. At least 100
        // steps must still undo, and the last of them must land on the opened bytes, not on the
        // oldest edit kept.
        Assert.True(undone >= 100);
        Assert.Equal(first, d.Bytes);
    }

    /// <summary>
    /// Each case breaks one rule of a valid course and names the field that must be blamed, with
    /// the index where the field is a list.
    /// </summary>
    [Theory]
    [InlineData("nodes", "road.nodes")]
    [InlineData("outside", "road.nodes[2]")]
    [InlineData("close", "finish.at")]
    [InlineData("rail", "obstacles[0].node")]
    public void A_broken_rule_names_its_field_and_place(string fault, string field)
    {
        var c = Small();
        switch (fault)
        {
            case "nodes": c.road.nodes = [[10, 10]]; break;
            case "outside": c.road.nodes[2] = [400, 150]; break;
            case "close": c.finish.at = 60; break;
            // Node 9 does not exist on a road whose nodes run from 0 to 4.
            case "rail": c.obstacles.Add(new CourseObstacle { node = 9 }); break;
        }
        // Check returns null for a sound course, otherwise a problem with its field, a line of
        // text that starts with that field, and a cell on the map.
        var p = CourseRules.Check(c);
        Assert.NotNull(p);
        Assert.Equal(field, p!.Field);
        Assert.StartsWith(field, p.Line);
        Assert.NotNull(p.Cell);
        // For a node off the land the cell is that node's own position, so the editor can point at
        // the culprit.
        if (fault == "outside") Assert.Equal(new Vec2(400, 150), p.Cell);
        // The untouched course passes, which shows that the problem came from the fault put in.
        Assert.Null(CourseRules.Check(Small()));
    }

    [Fact]
    public void A_written_course_holds_its_terrain_fields_once_and_reads_back_the_same()
    {
        var c = CourseTemplates.New("t", stage: 2, size: 0);
        c.terrain.hills = 0.4f;
        var json = c.ToJson();
        // The relief is made from slope, hills and hill size; it is not a field of the file.
        Assert.DoesNotContain("Relief", json, StringComparison.OrdinalIgnoreCase);
        var back = CourseFile.Parse(json);
        // Relief is worked out from the three terrain fields after reading, so hills set to 0.4
        // must come out of it as 0.4.
        Assert.Equal((c.terrain.slope, 0.4f, c.terrain.hillSize), (back.terrain.Relief.slope, back.terrain.Relief.hills, back.terrain.Relief.hillSize));
        Assert.Equal(json, back.ToJson());
    }

    [Fact]
    public void Medals_are_the_authors_time_times_the_factors_rounded_up_to_a_tenth()
    {
        var m = AuthorRun.Medals(20f);
        // The factors are 1.05, 1.15 and 1.3. Times that already fall on a tenth stay put: 20 s
        // gives 21.0, not 21.1.
        Assert.Equal((21.0f, 23.0f, 26.0f), (m.gold, m.silver, m.bronze));
        m = AuthorRun.Medals(41.23f);
        // 41.23 × 1.15 = 47.41, which becomes 47.5 where rounding to the nearest tenth would give
        // 47.4.
        Assert.Equal((43.3f, 47.5f, 53.6f), (m.gold, m.silver, m.bronze));
    }
}

public class CourseEditorSceneTests
{
    /// <summary>
    /// Starts a game with the course open in the editor. The folder receives what the editor saves,
    /// and the caller must dispose of the game. The other test classes open their editors through
    /// here too.
    /// </summary>
    internal static (TestGame game, CourseEditorView view) Open(CourseFile course, string dir, bool autopilot = false) => EditorRig.Open(course, dir, autopilot);

    /// <summary>
    /// Plays a click, or a drag when an end point is given. Every touch phase gets a frame of its
    /// own because the game reads input once a frame, and the last frame without touches lets the
    /// next tap begin afresh.
    /// </summary>
    static void Tap(TestGame g, Vec2 p, Vec2? to = null)
    {
        var input = g.Runtime.Input;
        input.SetTouches([new Touch(0, p, TouchPhase.Began)]);
        g.Frame();
        if (to is { } end)
        {
            input.SetTouches([new Touch(0, end, TouchPhase.Moved)]);
            g.Frame();
            input.SetTouches([new Touch(0, end, TouchPhase.Ended)]);
        }
        else input.SetTouches([new Touch(0, p, TouchPhase.Ended)]);
        g.Frame();
        input.ClearTouches();
        g.Frame();
    }

    [Fact]
    public void A_tunnel_is_drawn_in_a_dark_colour_beside_the_road_not_on_it()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-editor-").FullName;
        try
        {
            var c = CourseTemplates.New("t", stage: 2, size: 0);
            c.road.nodes = [[30, 200], [80, 180], [130, 150], [170, 110], [200, 60]];
            var (g, v) = Open(c, dir);
            using var _ = g;
            v.Act("tunnel", x => x.look.tunnels.Add(new CourseStretch { at = 40, length = 60, side = "both" }));
            g.Frame();
            var walls = g.Runtime.EditorDraw.Lines.Where(l => l.Color == CourseEditorView.TunnelColor).ToList();
            Assert.NotEmpty(walls);
            // Half the road's width in metres: the walls stand outside it.
            float half = c.road.pathWidth * c.terrain.size[0] / c.terrain.resolution * 0.5f;
            // Samples the middle of the road at 200 places along it and turns them into world
            // positions, so distances can be taken in metres.
            var centre = Enumerable.Range(0, 200).Select(i => v.World(CourseRules.CellAlong(c, i))).ToList();
            // Distance over the ground to the nearest sampled point; height is left out so that
            // slopes do not count.
            float Off(Vec3 p) => centre.Min(q => MathF.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z)));
            // Both ends of a wall line must lie further out than half the road, or the line would
            // cross the driving surface.
            Assert.Contains(walls, l => Off(l.A) > half && Off(l.B) > half);
            var k = CourseEditorView.TunnelColor;
            // The three channels could add up to 3, so a sum below 0.5 is a dark colour whatever
            // its hue.
            Assert.True(k.R + k.G + k.B < 0.5f);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Clicks_lay_insert_and_drag_nodes_each_one_undoable_step()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-editor-").FullName;
        try
        {
            var c = CourseTemplates.New("t", size: 0);
            var (g, v) = Open(c, dir);
            using var _ = g;
            var d = v.session.Draft;
            int start = d.Step;
            Tap(g, new Vec2(500, 300));
            Tap(g, new Vec2(600, 340));
            Tap(g, new Vec2(700, 400));
            Assert.Equal(3, d.Course.road.nodes.Count);
            // Takes a copy, because the drag may write into the node's own array and the old
            // position is needed for comparison.
            var moved = d.Course.road.nodes[2].ToArray();
            var cam = Camera.main!;
            // The node is projected back to the screen so that the press lands on its handle;
            // elsewhere on the land it could lay another node.
            var at = cam.WorldToScreenPoint(v.World(new Vec2(moved[0], moved[1])));
            Tap(g, new Vec2(at.X, at.Y), new Vec2(at.X + 40, at.Y + 30));
            Assert.Equal(3, d.Course.road.nodes.Count);
            Assert.NotEqual(moved, d.Course.road.nodes[2]);
            // Three nodes laid and one drag make four steps; the frames within the drag add none
            // of their own.
            Assert.Equal(start + 4, d.Step);
            // The dragged node is still the picked one, so it is the one deleted.
            v.DeletePicked();
            Assert.Equal(2, d.Course.road.nodes.Count);
            // The first undo brings the deleted node back at its dragged place, the second takes
            // back the drag.
            v.Undo(); v.Undo();
            Assert.Equal(moved, d.Course.road.nodes[2]);
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// Covers what leads out of the editor: saving, sharing, leaving and driving, with the way back
/// into it.
/// </summary>
public class CourseEditorDriveTests
{
    static CourseFile Road()
    {
        var c = CourseTemplates.New("t", stage: 2, size: 0);
        c.road.nodes = [[30, 200], [80, 180], [130, 150], [170, 110], [200, 60]];
        return c;
    }

    [Fact]
    public void A_broken_rule_refuses_save_and_drive_with_its_line()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-editor-").FullName;
        try
        {
            var c = Road();
            var (g, v) = CourseEditorSceneTests.Open(c, dir);
            using var _ = g;
            // Act runs the rules again after the edit, so Problem is already set when save and
            // drive are asked for.
            v.Act("finish", x => x.finish.at = 40);
            Assert.Equal("finish.at", v.Problem!.Field);
            Assert.False(v.Save());
            Assert.Contains(v.Problem.Line, v.session.Message);
            Assert.False(v.Drive(fromNode: false));
            Assert.Contains(v.Problem.Line, v.session.Message);
            // A scene change would only show some frames later, so the test waits before it
            // concludes that none was asked for.
            g.Frames(2);
            Assert.Equal(EditorSession.SceneName, Scenes.activeName);
            // A refused save must not even create the courses folder.
            Assert.False(Directory.Exists(Path.Combine(dir, "courses")));
        }
        finally { Directory.Delete(dir, true); }
    }


    [Fact]
    public void Share_needs_an_authors_run_and_a_server_and_shows_the_code_it_gets()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-editor-").FullName;
        try
        {
            var (g, v) = CourseEditorSceneTests.Open(Road(), dir);
            using var _ = g;
            // The author's run is asked for before the server: with neither present, the message
            // speaks of the run.
            Assert.False(v.Share());
            Assert.StartsWith("share needs an author's run", v.session.Message);
            v.session.AuthorTime = 30;
            // The key ties the time to the course as it now stands; HasAuthorRun goes false when
            // the road changes.
            v.session.AuthorKey = EditorSession.RunKey(v.session.Draft.Course);
            // A tape of a single 0.02 s frame is enough to encode a valid run. Its header names
            // the drive scene on purpose, as the shared copy must carry the course's own name
            // instead.
            var tape = new RunTapeWriter();
            tape.Begin(new InputState());
            tape.Capture(0.02f, new InputState(), new Vec2(1280, 720));
            tape.EndFrame([]);
            v.session.AuthorRun = Downhill.Runs.RunFile.Encode(new Downhill.Runs.RunHeader { Scene = EditorSession.DriveScene }, tape.Bytes, 1,
                new Downhill.Runs.RunResult(30, Downhill.Runs.RunState.Finished, 1, 1));
            Assert.False(v.Share());
            Assert.Contains(EditorOpener.NoServer, v.session.Message);
            byte[]? sent = null, sentRun = null;
            // The upload function keeps the bytes it is given and the fetch function returns the
            // same bytes for k7q2, so the course goes out and comes back within the test.
            EditorSession.Board = new CourseBoard("http://127.0.0.1:1", (course, run) => { sent = course; sentRun = run; return Task.FromResult(new CourseShared("K7Q2", 30.01, null)); },
                code => Task.FromResult<(byte[]?, string?)>(code == "k7q2" ? (sent, null) : (null, $"no course has the code {code}")));
            Assert.True(v.Share());
            // Share returns before the answer is in, and the message changes on a later frame. The
            // loop gives up after 100 tries of 5 ms, and the assertion below then fails.
            for (int i = 0; i < 100 && !v.session.Message.StartsWith("shared", StringComparison.Ordinal); i++) { Thread.Sleep(5); g.Frame(); }
            Assert.Equal("shared: its code is K7Q2 (author's time 30.01 s)", v.session.Message);
            Assert.Equal(v.session.Draft.Bytes, sent);
            // The author's run goes with it as a run of exactly those bytes, under the course's own scene.
            Downhill.Runs.RunFile.Decode(sentRun!, out var header, out var unread);
            Assert.Equal((BakedCourse.ContentHash(sent!), v.session.Draft.Course.name), (header!.Header.CourseHash, header.Header.Scene));

            // Getting it back by its code saves it into the courses folder, on the menu, and opens it there.
            Assert.True(v.GetCourse("nope"));
            for (int i = 0; i < 100 && !v.session.Message.StartsWith("not got", StringComparison.Ordinal); i++) { Thread.Sleep(5); g.Frame(); }
            Assert.Equal("not got: no course has the code nope", v.session.Message);
            string name = v.session.Draft.Course.name;
            Assert.True(v.GetCourse("k7q2"));
            // The fetched course opens in the editor scene again, so the scene's name alone may
            // not show the change. A new current session does.
            for (int i = 0; i < 100 && Scenes.activeName == EditorSession.SceneName && EditorSession.Current == v.session; i++) { Thread.Sleep(5); g.Frame(); }
            g.Frames(2);
            var got = EditorSession.Current!;
            Assert.StartsWith("got the course k7q2", got.Message);
            Assert.Equal(Path.Combine(dir, "courses", name + ".json"), got.Draft.File);
            Assert.Equal(sent, File.ReadAllBytes(got.Draft.File!));
            Assert.NotNull(g.Runtime.SceneList.Find(name));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The first Leave only warns and stays in the editor; the second, with the draft still
    /// unsaved, goes to the menu.
    /// </summary>
    [Fact]
    public void Leaving_with_changes_not_saved_asks_once_first()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-editor-").FullName;
        try
        {
            var (g, v) = CourseEditorSceneTests.Open(Road(), dir);
            using var _ = g;
            v.Leave();
            g.Frames(2);
            Assert.Equal(EditorSession.SceneName, Scenes.activeName);
            Assert.StartsWith("not saved", v.session.Message);
            v.Leave();
            g.Frames(2);
            Assert.Equal("menu", Scenes.activeName);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Drive_now_and_back_keeps_camera_and_history_and_a_saved_course_races_from_the_scene_list()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-editor-").FullName;
        try
        {
            var (g, v) = CourseEditorSceneTests.Open(Road(), dir);
            using var _ = g;
            v.Act("width", x => x.road.pathWidth = 6);
            // Camera values no default is likely to match, so finding them after the drive shows
            // they were carried over.
            v.session.Yaw = 33; v.session.Distance = 444;
            var bytes = v.session.Draft.Bytes;
            int step = v.session.Draft.Step;
            Assert.True(v.Drive(fromNode: false));
            g.Frames(3);
            Assert.Equal(EditorSession.DriveScene, Scenes.activeName);
            Assert.NotNull(Component.FindObjectOfType<Downhill.Race.RaceSession>());
            Assert.NotNull(Component.FindObjectOfType<Downhill.Vehicle.HoverCarControl>());
            // The key is held for one frame and then released, so that it is not still down when
            // the editor comes back.
            g.Runtime.Input.KeyDown(Key.Escape);
            g.Frame();
            g.Runtime.Input.KeyUp(Key.Escape);
            g.Frames(3);
            Assert.Equal(EditorSession.SceneName, Scenes.activeName);
            // The drive replaced the editor scene, so the old view is gone and the new one must be
            // looked up.
            var back = Component.FindObjectOfType<CourseEditorView>()!;
            Assert.Equal((33f, 444f), (back.session.Yaw, back.session.Distance));
            Assert.Equal(step, back.session.Draft.Step);
            Assert.Equal(bytes, back.session.Draft.Bytes);
            Assert.True(back.session.Draft.CanUndo);

            // The fit of the land in hand is ready, so the save hands it to the menu's race as its bake.
            back.WaitForFit();
            Assert.True(back.Save());
            var file = Path.Combine(dir, "courses", back.session.Draft.Course.name + ".json");
            Assert.Equal(bytes, File.ReadAllBytes(file));
            string name = back.session.Draft.Course.name;
            // Saving also lists the course's variants, here the one driven in reverse at night.
            Assert.NotNull(g.Runtime.SceneList.Find(name + "reversenight"));
            g.Runtime.LoadNow(name);
            g.Frames(3);
            Assert.Equal(name, Scenes.activeName);
            Assert.NotNull(Component.FindObjectOfType<Downhill.Race.RaceSession>());
            // Its run names the saved file's content, so the next start takes it as a run of this course.
            Assert.Equal(BakedCourse.ContentHash(bytes), Component.FindObjectOfType<Downhill.Runs.RunRecorder>()!.courseHash);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void In_a_drive_the_pause_menu_control_leads_back_to_the_editor_not_to_the_menu()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-editor-").FullName;
        try
        {
            var (g, v) = CourseEditorSceneTests.Open(Road(), dir);
            using var _ = g;
            v.Act("width", x => x.road.pathWidth = 6);
            int step = v.session.Draft.Step;
            Assert.True(v.Drive(fromNode: false));
            g.Frames(3);
            Assert.Equal(EditorSession.DriveScene, Scenes.activeName);
            var buttons = Component.FindObjectOfType<Downhill.Race.pausebuttonsstage2>()!;
            var menu = buttons.menubutton!.GetComponent<ScreenImage>()!;
            // The label is read before the game is paused, when the button may still be hidden,
            // hence includeInactive.
            Assert.Equal("EDITOR", buttons.menubutton!.GetComponentInChildren<ScreenText>(includeInactive: true)!.text);
            // The pause has to open first, with a frame to take effect, before its menu button is
            // pressed.
            buttons.pausebutton!.GetComponent<ScreenImage>()!.Press();
            g.Frame();
            menu.Press();
            g.Frames(3);
            Assert.Equal(EditorSession.SceneName, Scenes.activeName);
            var back = Component.FindObjectOfType<CourseEditorView>()!;
            Assert.Equal(step, back.session.Draft.Step);
            Assert.True(back.session.Draft.CanUndo);
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// Lets the autopilot drive drafts to the finish and follows what becomes of the run, the medals
/// and the ground on the way.
/// </summary>
public class AuthorRunTests
{
    [Fact]
    public void Finishing_from_the_start_is_the_authors_run_it_sets_the_medals_and_is_stored_with_the_course()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-editor-").FullName;
        try
        {
            var c = CourseTemplates.New("t", stage: 2, size: 0);
            c.road.nodes = [[40, 40], [90, 70], [140, 110], [170, 160], [200, 210]];
            var (g, v) = CourseEditorSceneTests.Open(c, dir, autopilot: true);
            using var _ = g;
            // Runs are stored under the test's folder, so the check for a .best.run file further
            // down looks where one would have been written.
            g.Runtime.Backends.Runs = new Downhill.Engine.Files.FileRunStorage(dir);
            Assert.False(v.session.HasAuthorRun);
            // A first try left with Escape mid-race, as a player does before the real run: the pause it leaves
            // must not hold the next drive's first frame, or the author's run would not drive again to the bit.
            Assert.True(v.Drive(fromNode: false));
            g.Frames(400);
            g.Runtime.Input.KeyDown(Key.Escape);
            g.Frame();
            g.Runtime.Input.KeyUp(Key.Escape);
            g.Frames(3);
            Assert.Equal(EditorSession.SceneName, Scenes.activeName);
            v = Component.FindObjectOfType<CourseEditorView>()!;
            Assert.True(v.Drive(fromNode: false));
            g.Frames(2);
            Assert.Equal(EditorSession.DriveScene, Scenes.activeName);
            // The limit of 9000 frames makes a car that never finishes fail the test instead of
            // hanging it.
            int frames = 0;
            while (Scenes.activeName != EditorSession.SceneName && frames++ < 60 * 150) g.Frame();
            Assert.Equal(EditorSession.SceneName, Scenes.activeName);
            var s = EditorSession.Current!;
            Assert.True(s.HasAuthorRun, s.Message);
            // A draft's drive is practice: the drafts share one scene name, so it keeps no best, ghost or board line.
            Assert.False(Prefs.HasKey(EditorSession.DriveScene));
            Assert.Null(ChaseStore.ReadGhost(EditorSession.DriveScene));
            Assert.Empty(Downhill.Chase.ChaseRecords.Parse(ChaseStore.ReadTimes(), out var dropped).Of(EditorSession.DriveScene));
            Assert.Empty(RunFixtures.Runs(dir, EditorSession.DriveScene + ".best.run"));
            // The finish itself wrote the medals into the draft as a step named "author's run", so
            // they can be undone like any edit.
            var m = s.Draft.Course.medals!.forward!;
            Assert.Equal(AuthorRun.Medals(s.AuthorTime!.Value).gold, m.gold);
            Assert.Equal("author's run", s.Draft.StepName);
            g.Frames(2);
            var back = Component.FindObjectOfType<CourseEditorView>()!;
            back.Act("title", x => x.title = "A title after the run");
            Assert.True(s.HasAuthorRun, "a new title keeps the author's run");
            Assert.True(back.Save());
            // The run is stored beside the course under the same name, and only the extension
            // differs.
            string name = s.Draft.Course.name, course = Path.Combine(dir, "courses", name + ".json"), run = Path.Combine(dir, "courses", name + AuthorRun.Extension);
            var saved = File.ReadAllBytes(course);
            // The stored run is a run of the file as saved, under the course's own scene: verify re-drives it there.
            var header = RunFixtures.Read(run).Header;
            Assert.Equal((BakedCourse.ContentHash(saved), name), (header.CourseHash, header.Scene));
            Assert.Equal(s.AuthorTime, RunFixtures.Read(run).Result.Time);
            // Opened again, the saved course still has its author's run.
            Assert.True(EditorSession.OpenFile(course).session!.HasAuthorRun);

            var verified = RunFixtures.Verify(run, dir);
            Assert.True(verified.Code == 0, verified.Out + verified.Err);
            Assert.Equal("finished", verified.Json.GetProperty("state").GetString());
            // A course changed by hand refuses it: it is a run of another version.
            File.WriteAllBytes(course, System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(saved).Replace("A title after the run", "Changed")));
            var refused = RunFixtures.Verify(run, dir);
            Assert.True(refused.Code == 2, refused.Out + refused.Err);
            Assert.Contains($"was driven on another version of {name}", refused.Err);
            Assert.False(EditorSession.OpenFile(course).session!.HasAuthorRun);
            // Puts the saved bytes back, so that course and run agree again before the road is
            // changed.
            File.WriteAllBytes(course, saved);

            // Any change to the road voids it, and a save takes the old run away.
            back.Act("width", x => x.road.pathWidth = 7);
            Assert.False(s.HasAuthorRun);
            Assert.True(back.Save());
            Assert.False(File.Exists(run));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_draft_on_the_largest_land_is_driven_to_the_finish_on_ground_made_only_near_the_car()
    {
        var dir = Directory.CreateTempSubdirectory("downhill-editor-").FullName;
        try
        {
            // 2048 m at 1025 samples, larger than any shipped land: no band round the road, only the ground near the car.
            var c = CourseTemplates.New("t", stage: 2, size: 2);
            c.road.nodes = [[40, 40], [90, 70], [140, 110], [170, 160], [200, 210]];
            var (g, v) = CourseEditorSceneTests.Open(c, dir, autopilot: true);
            using var _ = g;
            Assert.True(v.Drive(fromNode: false), v.session.Message);
            g.Frames(2);
            Assert.Equal(EditorSession.DriveScene, Scenes.activeName);
            // Single also checks that just one terrain in the scene makes its collider in pieces.
            var land = Component.FindObjectsOfType<Terrain>().Single(t => t.streamCollider);
            var car = g.Runtime.FindAnyByName("car")!;
            Assert.True(land.ColliderNearBodiesOnly);
            int frames = 0, most = 0;
            while (!EditorSession.Current!.HasAuthorRun && frames++ < 60 * 150)
            {
                g.Frame();
                // The terrain and the car belong to the drive scene, so they must not be read once
                // the game has left it.
                if (Scenes.activeName != EditorSession.DriveScene) break;
                most = Math.Max(most, land.ResidentTileCount);
                // SampleHeight is measured from the terrain's base, so the base's own height is
                // added to compare with the car in the world.
                float ground = land.SampleHeight(car.position) + land.GetPosition().Y;
                // Checked on every frame: a tile made too late would let the car sink, and half a
                // metre is the allowance before that counts.
                Assert.True(car.position.Y > ground - 0.5f, $"frame {frames}: the car at {car.position.Y}, the ground at {ground}");
            }
            Assert.True(EditorSession.Current!.HasAuthorRun, EditorSession.Current.Message);
            Assert.InRange(most, 1, 150);
            // More tiles built than were ever held at once proves that some were let go: with 90
            // built and 60 held at most, at least 30 were dropped on the way.
            Assert.True(land.ColliderTileCount > most, $"{land.ColliderTileCount} tiles built, {most} held at most");
        }
        finally { Directory.Delete(dir, true); }
    }
}
