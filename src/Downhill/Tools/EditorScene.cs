/*
 * Edits a course's road over its generated terrain. EditorScene.Build reads or creates the course,
 * sets up camera, light, terrain and status text, and hands them to a CourseEditor, which lays the
 * stored nodes on its first frame and reads input on later ones. The road is held twice:
 * course.road is what Save writes, and the live path is what is drawn and finalised, so an edit
 * has to change both. Finalising touches the live path alone; the saved file keeps the nodes and
 * options, not the baked result.
 */
using Downhill.TerrainPath;

using Downhill.Content.Art;
using Downhill.Content.Courses;

namespace Downhill.App.Tools;

/// <summary>
/// The course editor: the course's generated terrain seen from above with an orbiting camera. A click on the
/// terrain adds a road node at that cell; keys change the options, finalise and save the course file.
/// </summary>
public sealed class CourseEditor : Component
{
    public string? coursePath;
    public CourseFile course = new();
    public PathScript? pathScript;
    public Terrain? terrain;
    public ScreenText? status;

    /// <summary>
    /// Null until onFirstFrame has found a terrain, which is why the other methods check it.
    /// StartPath replaces the object when the nodes are cleared, so a reference to it must not be
    /// kept elsewhere.
    /// </summary>
    public AttachedPathScript? path;
    public float yaw = 20f, pitch = 60f, distance = 900f;
    public Vec3 target;
    public string lastMessage = "";

    internal const string Help =
        "click: add node   R: road/path   1/2: width -/+   3/4: smoothing -/+   H: handles   F: finalise\n" +
        "S: save   Backspace: remove last node   N: clear nodes   arrows: orbit   +/- or wheel: zoom";

    /// <summary>
    /// Cells per side of the terrain grid. Cell [col, row] sits at col * R + row in
    /// path.terrainCells, so with R = 513 cell [2, 5] is number 1031; both parts must stay within 0
    /// to R - 1.
    /// </summary>
    int R => terrain!.terrainData!.heightmapResolution;

    protected internal override void onFirstFrame()
    {
        // Returning here leaves path null, and onFrame then does nothing.
        if (terrain?.terrainData == null || pathScript == null) { Log.Error("course editor: no terrain to edit"); return; }
        var d = terrain.terrainData;
        target = terrain.GetPosition() + new Vec3(d.size.X * 0.5f, d.size.Y * 0.4f, d.size.Z * 0.5f);
        // A terrain of 1000 by 600 is first seen from 900 away; this replaces the field's starting
        // value.
        distance = MathF.Max(d.size.X, d.size.Z) * 0.9f;
        Runtime.Current.EditorDrawing = true;
        // Must come before the loop, which indexes the cells that StartPath fills.
        StartPath();
        // These nodes are already in the course, so they go to the live path only; AddNodeAt would
        // append to the list being walked.
        foreach (var n in course.road.nodes) path!.CreatePathNode(path.terrainCells[n[0] * R + n[1]]);
        PlaceCamera();
    }

    void StartPath()
    {
        if (path != null && !path.gameObject.isDestroyed) path.gameObject.Destroy();
        path = pathScript!.NewPath();
        // Set up from course.road, where the option keys also write, so the chosen options carry
        // over when the nodes are cleared.
        CourseBaker.Configure(path, course.road);
        path.FillTerrainCells();
    }

    protected internal override void onFrame()
    {
        if (path == null || terrain?.terrainData == null) return;
        // Unscaled time keeps the camera moving at the same speed whatever the game's time scale.
        float dt = Clock.unscaledFrameTime;
        if (Input.GetKey(Key.Left)) yaw -= 60 * dt;
        if (Input.GetKey(Key.Right)) yaw += 60 * dt;
        if (Input.GetKey(Key.Up)) pitch = Math.Min(89, pitch + 40 * dt);
        if (Input.GetKey(Key.Down)) pitch = Math.Max(10, pitch - 40 * dt);
        if (Input.GetKey(Key.Plus)) distance = Math.Max(30, distance * (1 - dt));
        if (Input.GetKey(Key.Minus)) distance = Math.Min(4000, distance * (1 + dt));
        // Zoom is proportional: one wheel step takes 900 to 810. The clamp also catches a large
        // step whose factor turns negative.
        if (Input.mouseWheel != 0) distance = Math.Clamp(distance * (1 - 0.1f * Input.mouseWheel), 30, 4000);
        // Placed before clicks are handled, so a pick ray starts from the view this frame's keys
        // have set.
        PlaceCamera();

        // Once the path is finalised, clicks and editing keys are ignored; the camera, the handles
        // and saving still work.
        if (!path.isFinalized)
        {
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                // Only the start of a touch counts, or a held press would add a node on each
                // frame.
                if (t.phase == TouchPhase.Began) Click(t.position);
            }
            if (Input.GetKeyDown(Key.R)) { path.isRoad = !path.isRoad; course.road.isRoad = path.isRoad; Rebuild($"now a {(path.isRoad ? "road" : "painted path")}"); }
            if (Input.GetKeyDown(Key.Num1)) SetWidth(path.pathWidth - 1);
            if (Input.GetKeyDown(Key.Num2)) SetWidth(path.pathWidth + 1);
            if (Input.GetKeyDown(Key.Num3)) SetSmooth(path.pathSmooth - 1);
            if (Input.GetKeyDown(Key.Num4)) SetSmooth(path.pathSmooth + 1);
            if (Input.GetKeyDown(Key.Backspace) && course.road.nodes.Count > 0) RemoveLastNode();
            if (Input.GetKeyDown(Key.N)) { course.road.nodes.Clear(); StartPath(); lastMessage = "nodes cleared"; }
            if (Input.GetKeyDown(Key.F)) Finalise();
        }
        if (Input.GetKeyDown(Key.H)) path.showHandles = !path.showHandles;
        if (Input.GetKeyDown(Key.S)) Save();
        UpdateStatus();
    }

    void PlaceCamera()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var rot = MathUtil.Euler(pitch, yaw, 0);
        // Stepping back from the target along the view direction keeps the target in the middle of
        // the screen at any yaw, pitch and distance.
        cam.gameObject.position = target - Vec3.Transform(MathUtil.Forward, rot) * distance;
        cam.gameObject.rotation = rot;
        // The far plane only grows: at distance 900 a plane of 5000 stays, at 4000 it becomes
        // 12000.
        cam.farClip = Math.Max(cam.farClip, distance * 3);
    }

    /// <summary>Adds a node at the terrain cell under a screen point.</summary>
    public bool Click(Vec2 screen)
    {
        var cam = Camera.main;
        if (cam == null || path == null || terrain?.terrainData == null) return false;
        var ray = cam.ScreenPointToRay(screen);
        // The first thing hit must belong to this terrain; another object in front of it swallows
        // the click.
        if (!Physics.Raycast(ray, out var hit, 100000f) || hit.gameObject.GetComponentInParent<Terrain>() != terrain) return false;
        return AddNodeAt(hit.point);
    }

    public bool AddNodeAt(Vec3 world)
    {
        var d = terrain!.terrainData!;
        var T = terrain.GetPosition();
        // Rounds to the nearest cell: on a terrain 1000 wide with R = 513, a point 250 from the
        // corner gives 128.25, so column 128.
        int col = (int)MathF.Round((world.X - T.X) / d.size.X * R), row = (int)MathF.Round((world.Z - T.Z) / d.size.Z * R);
        // As unsigned numbers negative cells become huge, so one comparison refuses both sides. A
        // point outside changes nothing.
        if ((uint)col >= (uint)R || (uint)row >= (uint)R) return false;
        course.road.nodes.Add([col, row]);
        path!.CreatePathNode(path.terrainCells[col * R + row]);
        lastMessage = $"node {course.road.nodes.Count} at cell [{col}, {row}]";
        return true;
    }

    /// <summary>
    /// Relies on both lists having the same order, since the end of each is dropped. The caller
    /// checks that a node is left; RemoveAt would throw on an empty list.
    /// </summary>
    void RemoveLastNode()
    {
        course.road.nodes.RemoveAt(course.road.nodes.Count - 1);
        path!.nodeObjects.RemoveAt(path.nodeObjects.Count - 1);
        Rebuild($"{course.road.nodes.Count} nodes");
    }

    void SetWidth(int w)
    {
        if (w < 1) return;
        path!.pathWidth = course.road.pathWidth = w;
        // Each node carries its own width, so those already laid need the new value before the
        // rebuild.
        foreach (var n in path.nodeObjects) n.width = w;
        Rebuild($"width {w}");
    }

    void SetSmooth(int s)
    {
        if (s < 0 || s > 100) return;
        path!.pathSmooth = course.road.pathSmooth = s;
        Rebuild($"smoothing {s}");
    }

    void Rebuild(string message)
    {
        // A road is built flat whatever pathFlat says; the flag decides for a painted path only.
        path!.CreatePath(path.pathSmooth, path.pathFlat || path.isRoad, false);
        lastMessage = message;
    }

    public bool Finalise()
    {
        if (path == null || path.nodeObjects.Count < 2) { lastMessage = "finalising needs two nodes or more"; return false; }
        bool ok = path.FinalizePath();
        lastMessage = ok ? "finalised; S saves the course, the game bakes it on load" : "not finalised: see the log";
        return ok;
    }

    /// <summary>Writes the course file (the recipe: terrain, nodes and options; the game bakes it).</summary>
    public bool Save()
    {
        if (string.IsNullOrEmpty(coursePath)) { lastMessage = "no course file to save to (start with --course FILE)"; return false; }
        // Validate gives null when nothing is wrong. A course that fails is not written, so the
        // file on disk stays as it was.
        if (course.Validate() is { } bad) { lastMessage = $"not saved: {bad.field}: {bad.problem}"; Log.Warn($"{coursePath}: {lastMessage}"); return false; }
        // File and permission errors become a status message, and the edits stay in memory; other
        // exceptions pass through.
        try
        {
            AtomicFile.Write(coursePath, System.Text.Encoding.UTF8.GetBytes(course.ToJson() + "\n"));
            lastMessage = $"saved {coursePath}";
            Log.Info(lastMessage);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lastMessage = $"cannot save {coursePath}: {e.Message}";
            Log.Error(lastMessage);
            return false;
        }
    }

    void UpdateStatus()
    {
        if (status == null || path == null) return;
        status.text = $"{course.name}: {(path.isRoad ? "road" : "path")}, width {path.pathWidth}, smoothing {path.pathSmooth}, " +
                      $"{path.nodeObjects.Count} nodes{(path.isFinalized ? ", finalised" : "")}   {lastMessage}\n{Help}";
    }

    protected internal override void onEditorDraw(EditorDraw draw)
    {
        if (path == null) return;
        var keep = draw.color;
        // The strip as it grows (its mesh is only rendered once a road is finalised).
        var v = path.pathMesh?.GetComponent<MeshRenderer>()?.mesh?.vertices;
        if (v != null && v.Length >= 4 && !path.isFinalized)
        {
            draw.color = path.isRoad ? Color.Yellow : new Color(0.9f, 0.5f, 0.2f);
            var lift = new Vec3(0, 0.3f, 0);
            // Vertices come in pairs, one for each side of the strip. Stepping by four draws every
            // second stretch, so the edges look dashed: with eight vertices, 0-2 and 1-3 are
            // drawn, then 4-6 and 5-7, each with its cross bar.
            for (int k = 2; k + 1 < v.Length; k += 4)
            {
                draw.DrawLine(v[k - 2] + lift, v[k] + lift);
                draw.DrawLine(v[k - 1] + lift, v[k + 1] + lift);
                draw.DrawLine(v[k] + lift, v[k + 1] + lift);
            }
        }
        draw.color = Color.Red;
        // Node positions are relative to the terrain, so its position is added to reach world
        // space.
        foreach (var n in path.nodeObjects) draw.DrawSphere(n.position + terrain!.GetPosition(), 2f);
        draw.color = keep;
    }
}

/// <summary>Builds the editor scene for a course file (a new course when the file does not exist yet).</summary>
public static class EditorScene
{
    public static void Build(Scene s, string? coursePath)
    {
        var course = new CourseFile { name = "newcourse" };
        course.road.nodes.Clear();
        // A missing file names the new course: hills/ridge.json gives "ridge". With no path the
        // name stays "newcourse", and Save refuses.
        if (coursePath != null && File.Exists(coursePath))
        {
            var (c, error) = CourseBaker.ReadCourse(coursePath);
            if (c != null) course = c;
            else Log.Error($"{error}; editing a new course instead");
        }
        else if (coursePath != null) course.name = Path.GetFileNameWithoutExtension(coursePath);

        RenderSettings.Reset();
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.farClip = 5000f;
        var sun = new SceneObject("Sun");
        sun.rotation = MathUtil.Euler(50, 30, 0);
        sun.AddComponent<Light>().intensity = 1.1f;

        var terrainObj = new SceneObject("Terrain") { layer = Layers.NameToLayer("Terrain") };
        var terrain = terrainObj.AddComponent<Terrain>();
        terrain.terrainData = CourseBaker.MakeTerrainData(course);
        var ps = terrainObj.AddComponent<PathScript>();
        ps.roadMaterial = TerrainTextures.Road;

        var ui = new SceneObject("EditorStatus");
        var text = ui.AddComponent<ScreenText>();
        text.rect = new Rect(16, 8, 1248, 90);
        text.anchorX = 0;
        text.fontSize = 20;

        var editorObj = new SceneObject("CourseEditor");
        var ed = editorObj.AddComponent<CourseEditor>();
        // These fields must be filled before onFirstFrame runs, as it lays the course's nodes from
        // them.
        ed.coursePath = coursePath;
        ed.course = course;
        ed.terrain = terrain;
        ed.pathScript = ps;
        ed.status = text;
    }
}
