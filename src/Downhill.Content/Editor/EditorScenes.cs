using Downhill.Content.Art;
using Downhill.Content.Courses;
using Downhill.Content.Scenes;
using Downhill.Frontend;
using Downhill.Race;

namespace Downhill.Content.Editor;

/// <summary>A course saved by the editor joins the running game: its card on the menu, its eight scenes.</summary>
public static class EditorCourses
{
    /// <summary>Puts a saved file into the catalogue and its scenes into the list; the words the editor adds after "saved".</summary>
    public static string Publish(CourseCatalogue catalogue, string file, byte[] bytes, GameOptions options, BakedCourse? fit, string? fitKey)
    {
        var (course, _) = CourseBaker.ParseCourse(file, bytes);
        BakedCourse? bake = null;
        // The editor's fit of the same land and road is the bake: the first race needs none.
        if (course != null && fit != null && fitKey == EditorSession.BakeKey(course))
            bake = new BakedCourse
            {
                Course = course, Resolution = fit.Resolution, AlphamapResolution = fit.AlphamapResolution, Size = fit.Size,
                Layers = fit.Layers, Heights = fit.Heights, Alphamaps = fit.Alphamaps, Road = fit.Road, CentreLine = fit.CentreLine,
            };
        var (entry, error) = catalogue.Put(file, bytes, bake);
        if (entry == null)
        {
            Log.Warn($"course editor: {error}");
            return "; it joins the menu at the next start";
        }
        if (!Runtime.HasCurrent) return "";
        var list = Runtime.Current.SceneList;
        if (list.Find(entry.Name) == null && !CourseScenes.Register(list, options, entry)) return "; it joins the menu at the next start";
        return "; it stands on the menu's pages";
    }
}

/// <summary>The editor's scenes: the editor itself, and the drive of the course in hand.</summary>
public static class EditorScenes
{
    static EditorScenes() => AppState.OnReset(() => { OpenAtStart = null; _drive = null; });

    /// <summary>Adds the editor and its drive to the scene list.</summary>
    public static void Register(SceneList list, GameOptions options)
    {
        list.Add(EditorSession.SceneName, s => Build(s, options));
        list.Add(EditorSession.DriveScene, s => BuildDrive(s, options), () => PrepareDrive());
    }

    /// <summary>A file the editor opens at its first load (the command line's --course).</summary>
    public static string? OpenAtStart;

    static readonly Color Panel = new(0.1f, 0.13f, 0.2f, 0.85f), Active = new(0.25f, 0.45f, 0.8f, 0.95f);

    public static void Build(Scene s, GameOptions options)
    {
        var catalogue = options.Catalogue;
        if (OpenAtStart is { } file)
        {
            OpenAtStart = null;
            var (_, error) = EditorSession.OpenFile(file);
            if (error != null) Log.Error($"{error}; editing a new course instead");
        }
        var session = EditorSession.Current ?? EditorSession.OpenNew(catalogue);
        var course = session.Draft.Course;

        RenderSettings.Reset();
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.AddComponent(new Camera { farClip = 6000f, fieldOfView = 55f });
        var sun = new SceneObject("Sun") { rotation = MathUtil.Euler(50, 30, 0) };
        sun.AddComponent<Light>().intensity = 1.1f;

        var terrainObj = new SceneObject("Terrain") { layer = Layers.NameToLayer("Terrain") };
        var terrain = terrainObj.AddComponent(new Terrain { buildCollider = false, splatResolution = 512 });
        // Until the worker's first fit is in, the land as generated (the one made last, when coming back).
        terrain.terrainData = session.FitView ?? LandView.Make(NoRoad(course), "").View;
        var roadObj = new SceneObject("Road") { layer = Layers.NameToLayer("Road"), position = new Vec3(0, 0.3f, 0) };
        var road = roadObj.AddComponent(new MeshRenderer { material = new Material(Color.White, Textures.RoadMarked), enabled = false });

        var ui = new SceneObject("editor ui");
        var status = ui.AddComponent(new ScreenText { rect = new Rect(236, 6, 1040, 84), anchorX = 0, fontSize = 20, wrap = true });
        var problem = new SceneObject("editor problem").AddComponent(new ScreenText { rect = new Rect(236, 654, 1040, 28), anchorX = 0, fontSize = 20, color = new Color(1f, 0.3f, 0.25f) });
        var help = new SceneObject("editor help").AddComponent(new ScreenText
        {
            // Two lines: the whole list of keys is wider than the space right of the buttons.
            rect = new Rect(236, 680, 1040, 40), anchorX = 0, fontSize = 15, color = new Color(0.85f, 0.9f, 1f), wrap = true,
            text = "click: add a node, on the road: insert, drag: move   Delete: remove   right drag: orbit   middle or shift drag: pan   wheel: zoom   Ctrl+Z / Ctrl+Y: undo / redo   F5: drive   F6: drive from the node   Ctrl+S: save",
        });

        var view = new SceneObject("CourseEditor").AddComponent(new CourseEditorView
        {
            session = session, catalogue = catalogue, options = options, terrain = terrain, road = road,
            status = status, problemLine = problem, help = help,
        });
        Buttons(view);
    }

    static CourseFile NoRoad(CourseFile c)
    {
        var copy = CourseFile.Parse(c.ToJson());
        copy.road.nodes = [];
        return copy;
    }

    /// <summary>The button column on the left: each a label that says what it does, pressed by a click.</summary>
    static void Buttons(CourseEditorView v)
    {
        CourseFile C() => v.session.Draft.Course;
        var rows = new List<(string name, Func<string> label, Action press, Func<bool>? on)>
        {
            ("car", () => C().stage == 1 ? "car: stage 1" : "car: hover car", () => v.Act("car", c => c.stage = c.stage == 1 ? 2 : 1), null),
            ("season", () => $"season: {C().grip}", () => v.Act("season", c => CourseTemplates.SetSeason(c, CourseTemplates.Seasons[(Array.IndexOf(CourseTemplates.Seasons, c.grip) + 1) % 3])), null),
            ("land", () => $"land: {CourseTemplates.Lands[CourseTemplates.LandOf(C())].Name}", () => v.Act("land", c => CourseTemplates.SetLand(c, CourseTemplates.LandOf(c) + 1)), null),
            ("seed", () => $"seed: {C().terrain.seed}  (next)", () => v.Act("seed", c => c.terrain.seed++), null),
            ("size", () => $"size: {C().terrain.size[0]:0} m", () => v.Act("size", c => CourseTemplates.SetSize(c, (CourseTemplates.SizeOf(c) + 1) % CourseTemplates.Sizes.Length)), null),
            ("hills", () => $"hills: {C().terrain.hills:0.00}  (+)", () => v.Act("hills", c => c.terrain.hills = c.terrain.hills >= 1.5f ? 0f : MathF.Round(c.terrain.hills + 0.1f, 2)), null),
            ("width", () => $"road width: {C().road.pathWidth}  (+)", () => v.Act("width", c => c.road.pathWidth = c.road.pathWidth >= 12 ? 3 : c.road.pathWidth + 1), null),
            ("smooth", () => $"smoothing: {C().road.pathSmooth}  (+)", () => v.Act("smoothing", c => c.road.pathSmooth = c.road.pathSmooth >= 12 ? 0 : c.road.pathSmooth + 1), null),
            ("wear", () => $"wear: {C().road.pathWear:0.0}  (+)", () => v.Act("wear", c => c.road.pathWear = c.road.pathWear >= 0.95f ? 0 : MathF.Round(c.road.pathWear + 0.1f, 1)), null),
            ("forest", () => $"forest: {C().look.forest:0.0}  (+)", () => v.Act("forest", c => c.look.forest = c.look.forest >= 0.95f ? 0 : MathF.Round(c.look.forest + 0.1f, 1)), null),
            ("lakebelow", () => $"lake below: {C().look.lakeBelowRoad:0} m", () => v.Act("lake below", c => c.look.lakeBelowRoad = c.look.lakeBelowRoad >= 40 ? 0 : c.look.lakeBelowRoad + 10), null),
            ("toolroad", () => "tool: road nodes", () => v.tool = EditorTool.Road, () => v.tool == EditorTool.Road),
            ("toolpath", () => "tool: painted path", () => v.tool = EditorTool.Path, () => v.tool == EditorTool.Path),
            ("toolrail", () => $"tool: rail ({v.railLength:0} m)", () => { if (v.tool == EditorTool.Rail) v.railLength = v.railLength >= 90 ? 15 : v.railLength + 15; v.tool = EditorTool.Rail; }, () => v.tool == EditorTool.Rail),
            ("tooltunnel", () => $"tool: tunnel ({v.stretchLength:0} m)", () => { if (v.tool == EditorTool.Tunnel) v.stretchLength = v.stretchLength >= 200 ? 40 : v.stretchLength + 20; v.tool = EditorTool.Tunnel; }, () => v.tool == EditorTool.Tunnel),
            ("toolcutting", () => "tool: cutting", () => v.tool = EditorTool.Cutting, () => v.tool == EditorTool.Cutting),
            ("toollake", () => "tool: lake", () => v.tool = EditorTool.Lake, () => v.tool == EditorTool.Lake),
            ("title", () => "title...", v.StartTitle, null),
            ("name", () => $"save as: {C().name}...", v.StartName, null),
            ("undo", () => "undo", v.Undo, null),
            ("redo", () => "redo", v.Redo, null),
            ("delete", () => "delete node", v.DeletePicked, null),
            ("drive", () => "drive (F5)", () => v.Drive(fromNode: false), null),
            ("drivenode", () => "drive from node (F6)", () => v.Drive(fromNode: true), null),
            ("save", () => "save (Ctrl+S)", () => v.Save(), null),
            ("share", () => "share by code", () => v.Share(), null),
            ("get", () => "get by code...", v.StartCode, null),
            ("menu", () => "menu", v.Leave, null),
        };
        var white = new Texture(1, 1, "editor panel");
        white.Fill((_, _) => Color.White);
        // One parent, so the column hides at once while the keyboard is open.
        var column = new SceneObject("editor buttons");
        v.buttons = column;
        float y = 6;
        foreach (var (name, label, press, on) in rows)
        {
            var o = new SceneObject("editor " + name, column);
            var img = o.AddComponent(new ScreenImage { texture = white, rect = new Rect(6, y, 220, 23), anchorX = 0, color = Panel });
            img.Bind(press);
            var text = o.AddComponent(new ScreenText { rect = new Rect(12, y + 1, 212, 22), anchorX = 0, fontSize = 17, order = 1 });
            o.AddComponent(new EditorButtonLabel { label = label, on = on, image = img, text = text });
            y += 25;
        }
    }

    sealed class EditorButtonLabel : Component
    {
        public Func<string> label = () => "";
        public Func<bool>? on;
        public ScreenImage image = null!;
        public ScreenText text = null!;

        protected override void onFrame()
        {
            text.text = label();
            image.color = on?.Invoke() == true ? Active : Panel;
        }
    }

    // ---- driving the course in hand ------------------------------------------------------------------------

    static BakedCourse? _drive;

    /// <summary>Before the drive's scene is built: the bake of the course in hand (the editor's last fit when it matches).</summary>
    static void PrepareDrive()
    {
        _drive = null;
        var s = EditorSession.Current;
        if (s?.Driving is not { } course) return;
        HudArt.WarmRace();
        string key = EditorSession.BakeKey(course);
        var fit = s.Fit != null && s.FitKey == key ? s.Fit : null;
        if (fit == null)
        {
            try
            {
                fit = CourseBaker.Bake(course);
                s.Fit = fit;
                s.FitKey = key;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Log.Error($"course editor: the course cannot be laid for a drive: {e.Message}");
                return;
            }
        }
        // The fit's land and road, with the course as it stands (start, finish, rails and looks are the scene's).
        fit.Course = course;
        _drive = fit;
    }

    static void BuildDrive(Scene s, GameOptions options)
    {
        var session = EditorSession.Current;
        var course = session?.Driving;
        if (_drive == null || course == null || !CourseScenes.BuildOf("the course in the editor", _drive, new CourseVariant(course.name), options))
        {
            new SceneObject("back to the editor").AddComponent(new EditorReturn { after = 0.5f });
            return;
        }
        // A drive of a draft is practice: the drafts share one scene name, so nothing of it is kept as a record.
        if (Component.FindObjectOfType<RaceSession>() is { } race) race.keepsRecords = false;
        // Only this drive's run can be the author's run.
        Downhill.Runs.RunRecorder.LastRun = null;
        new SceneObject("back to the editor").AddComponent(new EditorReturn());
    }
}

/// <summary>
/// In a drive of the course in hand: Escape, the pause's menu control, a finish or a spill goes back to the editor. A finish from the
/// start line is the author's run: it sets the course's medals.
/// </summary>
public sealed class EditorReturn : Component
{
    /// <summary>Seconds after the end of the drive before the editor comes back (0: not ended yet).</summary>
    public float after;
    float _left = -1;
    bool _counted, _gone;

    protected override void onFirstFrame()
    {
        var s = EditorSession.Current;
        if (s != null && s.DriveAsked != 0)
        {
            s.LastDriveSeconds = (System.Diagnostics.Stopwatch.GetTimestamp() - s.DriveAsked) / (double)System.Diagnostics.Stopwatch.Frequency;
            s.DriveAsked = 0;
        }
        if (after > 0) { _left = after; return; }
        if (FindObjectOfType<RaceSession>() is { } race) race.Ended += Ended;
        // The pause's menu control is the way back for a player with the mouse alone: in a drive it leads to
        // the editor, as Escape does, not to the menu, which would leave the course in hand behind.
        var menus = FindObjectsOfType<Downhill.Race.pausebuttonsstage2>().Select(b => b.menubutton)
            .Concat(FindObjectsOfType<Downhill.Race.carcontrol>().Select(c => c.menubutton));
        foreach (var o in menus)
            if (o?.GetComponent<ScreenImage>() is { } menu)
            {
                menu.Pressed = Back;
                // Smaller than MENU, so the longer word stays within the button beside its icon.
                if (o.GetComponentInChildren<ScreenText>(includeInactive: true) is { } caption) { caption.text = "EDITOR"; caption.fontSize = 36; }
            }
    }

    void Ended(RaceEnd e)
    {
        var s = EditorSession.Current;
        if (s == null || _counted) return;
        _counted = true;
        if (e.state == RacePhase.Finished)
        {
            if (s.DriveFromStart && s.Driving != null)
            {
                float t = e.time;
                var m = AuthorRun.Medals(t);
                s.AuthorTime = t;
                s.AuthorRun = null;
                s.Message = $"author's run: {t:0.00} s; medals gold {m.gold:0.0}, silver {m.silver:0.0}, bronze {m.bronze:0.0}";
                s.Draft.Do("author's run", c => c.medals = new CourseMedals { forward = m });
                s.AuthorKey = EditorSession.RunKey(s.Draft.Course);
            }
            else s.Message = $"finished in {e.time:0.00} s (from a node: not an author's run)";
            _left = 2.5f;
        }
        else
        {
            s.Message = $"the drive ended: {(e.cause == StopCause.Spilled ? "the water spilled" : "the tofu is crushed")}";
            _left = 2f;
        }
    }

    protected override void onFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) { Back(); return; }
        if (_left < 0) return;
        _left -= Clock.unscaledFrameTime;
        if (_left <= 0) Back();
    }

    void Back()
    {
        // Escape and the menu control it is bound to may both ask in one frame.
        if (_gone) return;
        _gone = true;
        _left = -1;
        // The race records its run at the finish: the author's run keeps it for the save and the share.
        if (EditorSession.Current is { AuthorRun: null, AuthorTime: not null } a && _counted && a.DriveFromStart)
            a.AuthorRun = Downhill.Runs.RunRecorder.LastRun;
        if (EditorSession.Current is { } s && s.Message.StartsWith("driving", StringComparison.Ordinal)) s.Message = "back from the drive";
        global::Downhill.Host.Scenes.Load(EditorSession.SceneName);
    }
}
