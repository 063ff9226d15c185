using Downhill.Content.Art;
using Downhill.Content.Courses;

namespace Downhill.Content.Editor;

/// <summary>What a click on the land does.</summary>
public enum EditorTool { Road, Path, Rail, Tunnel, Cutting, Lake }

/// <summary>
/// The course editor: the land from above with the road and its nodes as handles. Clicks lay and move the
/// road, the buttons and keys change the rest; every change is a step of the draft's history. The land's fit
/// to the road runs on a worker and is put in place when it is ready.
/// </summary>
public sealed class CourseEditorView : Component
{
    public EditorSession session = null!;
    public CourseCatalogue? catalogue;
    public GameOptions options = new();
    public Terrain terrain = null!;
    public MeshRenderer road = null!;
    public ScreenText status = null!, problemLine = null!, help = null!;
    public EditorTool tool = EditorTool.Road;
    public float railLength = 30f, stretchLength = 60f;

    CourseDraft Draft => session.Draft;
    CourseFile C => Draft.Course;

    // The fit on its worker, and what it is made from.
    Task<LandView>? _fitting;
    string? _fittingKey;
    CancellationTokenSource? _cancel;

    // A drag of a node or a marker in progress.
    enum DragKind { None, Node, Start, Finish, Orbit, Pan }
    DragKind _drag;
    int _dragNode = -1;
    bool _dragMoved;
    Vec2 _lastMouse, _lastPointer;
    int _finger = -1;

    /// <summary>The worst frame while a node was dragged, in milliseconds (the benchmark reads it).</summary>
    public double worstDragFrameMs;
    /// <summary>The worst frame of any kind after the first half second (the land's swaps included).</summary>
    public double worstFrameMs;
    int _frames;
    long _frameStart;

    public CourseProblem? Problem { get; private set; }

    protected override void onFirstFrame()
    {
        Runtime.Current.EditorDrawing = true;
        if (session.AskForCode) { session.AskForCode = false; StartCode(); }
        var d = C.terrain;
        if (!session.CameraPlaced)
        {
            session.Target = new Vec3(d.size[0] * 0.5f, d.size[1] * 0.3f, d.size[2] * 0.5f);
            session.Distance = MathF.Max(d.size[0], d.size[2]) * 1.05f;
            session.CameraPlaced = true;
        }
        Changed();
        PlaceCamera();
    }

    protected override void onFrame()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_frameStart != 0 && ++_frames > 30)
        {
            double ms = (now - _frameStart) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            worstFrameMs = Math.Max(worstFrameMs, ms);
            if (_drag == DragKind.Node) worstDragFrameMs = Math.Max(worstDragFrameMs, ms);
        }
        _frameStart = now;
        PollFit();
        PollShare();
        PollGet();
        if (Typing) TypingStep();
        else { Keys(); Mouse(); }
        PlaceCamera();
        Status();
    }

    // ---- keys ----------------------------------------------------------------------------------------------

    bool Ctrl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
    bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    void Keys()
    {
        float dt = Clock.unscaledFrameTime;
        if (Input.GetKey(Key.Left)) session.Yaw -= 60 * dt;
        if (Input.GetKey(Key.Right)) session.Yaw += 60 * dt;
        if (Input.GetKey(Key.Up)) session.Pitch = Math.Min(89, session.Pitch + 40 * dt);
        if (Input.GetKey(Key.Down)) session.Pitch = Math.Max(15, session.Pitch - 40 * dt);
        if (Input.GetKey(Key.Plus)) Zoom(1 - dt);
        if (Input.GetKey(Key.Minus)) Zoom(1 + dt);
        if (!Ctrl)
        {
            var (fwd, right) = Ground();
            float pan = session.Distance * 0.6f * dt;
            if (Input.GetKey(Key.W)) session.Target += fwd * pan;
            if (Input.GetKey(Key.S)) session.Target -= fwd * pan;
            if (Input.GetKey(Key.A)) session.Target -= right * pan;
            if (Input.GetKey(Key.D)) session.Target += right * pan;
        }
        if (Ctrl && Input.GetKeyDown(Key.Z)) { if (Shift) Redo(); else Undo(); }
        if (Ctrl && Input.GetKeyDown(Key.Y)) Redo();
        if (Ctrl && Input.GetKeyDown(Key.S)) Save();
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) DeletePicked();
        if (Input.GetKeyDown(Key.F5)) Drive(fromNode: false);
        if (Input.GetKeyDown(Key.F6)) Drive(fromNode: true);
        if (Input.GetKeyDown(Key.Escape)) Leave();
    }

    void Zoom(float k) => session.Distance = Math.Clamp(session.Distance * k, 20, 6000);

    (Vec3 fwd, Vec3 right) Ground()
    {
        float y = session.Yaw * MathUtil.Deg2Rad;
        var fwd = new Vec3(MathF.Sin(y), 0, MathF.Cos(y));
        return (fwd, new Vec3(fwd.Z, 0, -fwd.X));
    }

    void PlaceCamera()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var rot = MathUtil.Euler(session.Pitch, session.Yaw, 0);
        cam.gameObject.position = session.Target - Vec3.Transform(MathUtil.Forward, rot) * session.Distance;
        cam.gameObject.rotation = rot;
        cam.farClip = Math.Max(5000f, session.Distance * 4);
    }

    // ---- the mouse -----------------------------------------------------------------------------------------

    void Mouse()
    {
        var mouse = Input.mousePosition;
        if (Input.mouseWheel != 0) Zoom(1 - 0.1f * Input.mouseWheel);
        // Right drag orbits; middle drag pans; a left drag with shift held pans too.
        if (Input.mouseRight || Input.mouseMiddle)
        {
            var d = mouse - _lastPointer;
            if (Input.mouseRight) { session.Yaw += d.X * 0.3f; session.Pitch = Math.Clamp(session.Pitch + d.Y * 0.2f, 15, 89); }
            else Pan(d);
        }
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began)
            {
                if (Input.IsOnScreenLayer(t) || _finger >= 0) continue;
                _finger = t.fingerId;
                Press(t.position);
            }
            else if (t.fingerId != _finger) continue;
            else if (t.phase is TouchPhase.Moved or TouchPhase.Stationary) DragTo(t.position);
            else if (t.phase == TouchPhase.Ended) { _finger = -1; Release(t.position); }
        }
        _lastPointer = mouse;
    }

    void Pan(Vec2 pixels)
    {
        var (fwd, right) = Ground();
        float k = session.Distance / Math.Max(1, Screen.height) * 1.2f;
        session.Target += (-right * pixels.X + fwd * pixels.Y) * k;
    }

    /// <summary>A press on the land: a handle starts a drag, the road takes a new node there, the land one at the end.</summary>
    public void Press(Vec2 screen)
    {
        _lastMouse = screen;
        _dragMoved = false;
        if (Shift) { _drag = DragKind.Pan; return; }
        var cam = Camera.main;
        if (cam == null) return;
        if (tool is EditorTool.Road)
        {
            int node = NodeAt(cam, screen);
            if (node >= 0) { session.Picked = _dragNode = node; _drag = DragKind.Node; return; }
            if (C.road.nodes.Count >= 2)
            {
                var (s, f) = CoursePlaces.Forward(C, CoursePlaces.NodeLength(C));
                if (Near(cam, CourseRules.CellAlong(C, s), screen, 16)) { _drag = DragKind.Start; return; }
                if (Near(cam, CourseRules.CellAlong(C, f), screen, 16)) { _drag = DragKind.Finish; return; }
            }
        }
        if (CellUnder(cam, screen) is not { } cell) return;
        switch (tool)
        {
            case EditorTool.Road:
                int seg = SegmentAt(cam, screen);
                if (seg >= 0) InsertNode(seg + 1, cell);
                else AddNode(cell);
                _dragNode = session.Picked;
                _drag = DragKind.Node;
                _dragMoved = true;
                break;
            case EditorTool.Path: AddPathNode(cell); break;
            case EditorTool.Rail: ToggleRail(cell); break;
            default: ToggleStretch(cell); break;
        }
    }

    void DragTo(Vec2 screen)
    {
        if (_drag == DragKind.None) return;
        if (_drag == DragKind.Pan) { Pan(screen - _lastMouse); _lastMouse = screen; return; }
        if (Vec2.Distance(screen, _lastMouse) < 0.5f) return;
        _lastMouse = screen;
        var cam = Camera.main;
        if (cam == null || CellUnder(cam, screen) is not { } cell) return;
        if (_drag == DragKind.Node && (uint)_dragNode < (uint)C.road.nodes.Count)
        {
            C.road.nodes[_dragNode] = [cell.col, cell.row];
            _dragMoved = true;
        }
        else if (_drag is DragKind.Start or DragKind.Finish)
        {
            float length = CoursePlaces.NodeLength(C);
            float at = MathF.Round(AlongRoad(new Vec2(cell.col, cell.row)));
            if (_drag == DragKind.Start) C.start.at = at;
            else C.finish.at = at - MathF.Round(length);
            _dragMoved = true;
        }
        _version++;
        Problem = CourseRules.Check(C);
    }

    void Release(Vec2 screen)
    {
        var kind = _drag;
        _drag = DragKind.None;
        if (!_dragMoved) return;
        if (kind == DragKind.Node) Log.FileOnly($"course editor: node {_dragNode + 1} dragged; the worst frame while dragging so far {worstDragFrameMs:0.0} ms, of any frame {worstFrameMs:0.0} ms");
        string what = kind switch
        {
            DragKind.Node => $"node {_dragNode + 1} moved",
            DragKind.Start => "start moved",
            DragKind.Finish => "finish moved",
            _ => "",
        };
        if (what.Length > 0 && Draft.Commit(what)) Changed(what);
    }

    int NodeAt(Camera cam, Vec2 screen)
    {
        int best = -1;
        float bestD = PickPixels * Screen.scale;
        for (int i = 0; i < C.road.nodes.Count; i++)
        {
            var p = cam.WorldToScreenPoint(World(new Vec2(C.road.nodes[i][0], C.road.nodes[i][1])));
            if (p.Z <= 0) continue;
            float d = Vec2.Distance(new Vec2(p.X, p.Y), screen);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    bool Near(Camera cam, Vec2 cell, Vec2 screen, float px)
    {
        var p = cam.WorldToScreenPoint(World(cell));
        return p.Z > 0 && Vec2.Distance(new Vec2(p.X, p.Y), screen) < px;
    }

    /// <summary>The road's segment under a screen point (from node i to i + 1), or -1.</summary>
    int SegmentAt(Camera cam, Vec2 screen)
    {
        var n = C.road.nodes;
        float halfPx = 10f;
        for (int i = 0; i + 1 < n.Count; i++)
        {
            var a = cam.WorldToScreenPoint(World(new Vec2(n[i][0], n[i][1])));
            var b = cam.WorldToScreenPoint(World(new Vec2(n[i + 1][0], n[i + 1][1])));
            if (a.Z <= 0 || b.Z <= 0) continue;
            if (DistanceToSegment(screen, new Vec2(a.X, a.Y), new Vec2(b.X, b.Y)) < halfPx) return i;
        }
        return -1;
    }

    static float DistanceToSegment(Vec2 p, Vec2 a, Vec2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vec2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vec2.Distance(p, a + ab * t);
    }

    /// <summary>The height-map cell under a screen point: the ray marched over the shown land.</summary>
    public (int col, int row)? CellUnder(Camera cam, Vec2 screen)
    {
        var d = terrain.terrainData;
        if (d == null) return null;
        var ray = cam.ScreenPointToRay(screen);
        float step = MathF.Max(0.5f, d.size.X / d.heightmapResolution);
        float max = session.Distance * 6 + d.size.X * 2;
        float prev = 0;
        for (float t = 0; t < max; t += step)
        {
            var p = ray.origin + ray.direction * t;
            bool inside = p.X >= 0 && p.Z >= 0 && p.X <= d.size.X && p.Z <= d.size.Z;
            if (inside && p.Y <= d.GetInterpolatedHeight(p.X, p.Z))
            {
                // Halve back to the crossing.
                float lo = prev, hi = t;
                for (int k = 0; k < 12; k++)
                {
                    float m = (lo + hi) * 0.5f;
                    var q = ray.origin + ray.direction * m;
                    if (q.Y <= d.GetInterpolatedHeight(q.X, q.Z)) hi = m; else lo = m;
                }
                var hit = ray.origin + ray.direction * hi;
                int R = C.terrain.resolution;
                int col = (int)MathF.Round(hit.X / C.terrain.size[0] * R), row = (int)MathF.Round(hit.Z / C.terrain.size[2] * R);
                return ((uint)col < (uint)R && (uint)row < (uint)R) ? (col, row) : null;
            }
            prev = t;
            if (ray.direction.Y >= 0 && p.Y > d.size.Y + 10) break;
        }
        return null;
    }

    /// <summary>A cell's place in the world, on the shown land.</summary>
    public Vec3 World(Vec2 cell)
    {
        int R = C.terrain.resolution;
        float x = cell.X / R * C.terrain.size[0], z = cell.Y / R * C.terrain.size[2];
        float y = terrain.terrainData?.GetInterpolatedHeight(x, z) ?? 0;
        return new Vec3(x, y, z);
    }

    /// <summary>Metres along the road's nodes to the point nearest a cell.</summary>
    float AlongRoad(Vec2 cell) => AlongRoad(C, cell).metres;

    static (float metres, int segment, float side) AlongRoad(CourseFile c, Vec2 cell)
    {
        var n = c.road.nodes;
        float sx = c.terrain.size[0] / c.terrain.resolution, sz = c.terrain.size[2] / c.terrain.resolution;
        float best = float.MaxValue, at = 0, walked = 0, side = 0;
        int seg = 0;
        for (int i = 0; i + 1 < n.Count; i++)
        {
            var a = new Vec2(n[i][0] * sx, n[i][1] * sz);
            var b = new Vec2(n[i + 1][0] * sx, n[i + 1][1] * sz);
            var p = new Vec2(cell.X * sx, cell.Y * sz);
            var ab = b - a;
            float len = ab.Length();
            float t = len < 1e-6f ? 0 : Math.Clamp(Vec2.Dot(p - a, ab) / (len * len), 0, 1);
            float d = Vec2.Distance(p, a + ab * t);
            if (d < best)
            {
                best = d; at = walked + t * len; seg = i;
                // Looking down the road: > 0 right of it.
                side = ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X) < 0 ? 1 : -1;
            }
            walked += len;
        }
        return (at, seg, side);
    }

    // ---- the actions ---------------------------------------------------------------------------------------

    void AddNode((int col, int row) cell)
    {
        if (C.road.nodes.Count >= CourseFile.MaxNodes) { Say($"a road has at most {CourseFile.MaxNodes} nodes"); return; }
        Act($"node {C.road.nodes.Count + 1} added", c => c.road.nodes.Add([cell.col, cell.row]));
        session.Picked = C.road.nodes.Count - 1;
    }

    void InsertNode(int at, (int col, int row) cell)
    {
        if (C.road.nodes.Count >= CourseFile.MaxNodes) { Say($"a road has at most {CourseFile.MaxNodes} nodes"); return; }
        Act($"node {at + 1} inserted", c =>
        {
            c.road.nodes.Insert(at, [cell.col, cell.row]);
            foreach (var o in c.obstacles) if (o.node >= at) o.node++;
        });
        session.Picked = at;
    }

    public void DeletePicked()
    {
        int i = session.Picked;
        if ((uint)i >= (uint)C.road.nodes.Count) { Say("pick a node first (click on it)"); return; }
        Act($"node {i + 1} removed", c =>
        {
            c.road.nodes.RemoveAt(i);
            c.obstacles.RemoveAll(o => o.node == i);
            foreach (var o in c.obstacles) if (o.node > i) o.node--;
        });
        session.Picked = Math.Min(i, C.road.nodes.Count - 1);
    }

    void AddPathNode((int col, int row) cell)
    {
        if (C.paths.Count == 0)
        {
            if (C.paths.Count >= CourseFile.MaxPaths) return;
            Act("painted path started", c => c.paths.Add(new CourseRoad { isRoad = false, pathWidth = 3, pathSmooth = 3, pathTexture = 2, nodes = [[cell.col, cell.row]] }));
            return;
        }
        Act("path node added", c => c.paths[^1].nodes.Add([cell.col, cell.row]));
    }

    void ToggleRail((int col, int row) cell)
    {
        if (C.road.nodes.Count < 2) { Say("lay the road first"); return; }
        var (metres, seg, side) = AlongRoad(C, new Vec2(cell.col, cell.row));
        float toA = metres - CourseRules.MetresTo(C, seg), toB = CourseRules.MetresTo(C, seg + 1) - metres;
        int node = toA <= toB ? seg : seg + 1;
        string s = side > 0 ? "right" : "left";
        int found = C.obstacles.FindIndex(o => o.node == node && o.side == s);
        if (found >= 0) Act($"rail at node {node + 1} removed", c => c.obstacles.RemoveAt(found));
        else if (C.obstacles.Count < CourseFile.MaxObstacles)
            Act($"rail at node {node + 1}, {s}, {railLength:0} m", c => c.obstacles.Add(new CourseObstacle { node = node, side = s, length = railLength }));
    }

    void ToggleStretch((int col, int row) cell)
    {
        if (C.road.nodes.Count < 2) { Say("lay the road first"); return; }
        var (metres, _, side) = AlongRoad(C, new Vec2(cell.col, cell.row));
        string kind = tool switch { EditorTool.Tunnel => "tunnel", EditorTool.Cutting => "cutting", _ => "lake" };
        List<CourseStretch> List(CourseFile c) => tool switch { EditorTool.Tunnel => c.look.tunnels, EditorTool.Cutting => c.look.cuttings, _ => c.look.lakes };
        float length = CoursePlaces.NodeLength(C);
        int found = List(C).FindIndex(s => { float a = s.at < 0 ? length + s.at : s.at; return metres >= a - 5 && metres <= a + s.length + 5; });
        if (found >= 0) { Act($"{kind} removed", c => List(c).RemoveAt(found)); return; }
        float at = MathF.Round(Math.Max(0, metres - stretchLength / 2));
        string sideName = tool == EditorTool.Tunnel ? "both" : side > 0 ? "right" : "left";
        Act($"{kind} at {at:0} m", c => List(c).Add(new CourseStretch { at = at, length = stretchLength, side = sideName }));
    }

    /// <summary>One step of the history: the change, then the rules and the fit.</summary>
    public void Act(string what, Action<CourseFile> change)
    {
        session.ConfirmOverwrite = null;
        _leaveAsked = false;
        if (Draft.Do(what, change)) Changed(what);
    }

    public void Undo()
    {
        string was = Draft.StepName;
        if (Draft.Undo()) Changed($"undone: {was}");
        else Say("nothing to undo");
    }

    public void Redo()
    {
        if (Draft.Redo()) Changed($"redone: {Draft.StepName}");
        else Say("nothing to redo");
    }

    void Changed(string? what = null)
    {
        _version++;
        if (what != null) session.Message = what;
        if ((uint)session.Picked >= (uint)C.road.nodes.Count) session.Picked = C.road.nodes.Count - 1;
        Problem = CourseRules.Check(C);
        RequestFit();
    }

    void Say(string message) => session.Message = message;

    // ---- the fit on a worker -------------------------------------------------------------------------------

    void RequestFit()
    {
        string key = EditorSession.BakeKey(C);
        if (session.FitViewKey == key && session.FitView != null) { ShowLand(); return; }
        if (_fittingKey == key) return;
        _cancel?.Cancel();
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        var course = Draft.Snapshot();
        _fittingKey = key;
        // The bake makes a runtime of its own: on the worker only, never in place of the editor's.
        _fitting = Task.Run(() =>
        {
            LandView? made = null;
            Runtime.OnWorkerThread(() => made = LandView.Make(course, key, token));
            return made!;
        }, token);
    }

    void PollFit()
    {
        if (_fitting is not { IsCompleted: true } done) return;
        _fitting = null;
        _fittingKey = null;
        if (done.IsFaulted)
        {
            Log.Warn($"course editor: the land could not be fitted to the road: {done.Exception?.GetBaseException().Message}");
            Say("the road could not be laid into the land here; move or remove a node");
            return;
        }
        if (done.IsCanceled) return;
        var view = done.Result;
        session.FitView = view.View;
        session.FitViewKey = view.Key;
        if (view.Fit != null) { session.Fit = view.Fit; session.FitKey = view.Key; }
        ShowLand();
        // Edits made meanwhile want a newer fit.
        if (view.Key != EditorSession.BakeKey(C)) RequestFit();
    }

    /// <summary>True while the land is being fitted on the worker.</summary>
    public bool Fitting => _fitting != null;

    /// <summary>Waits for the fit running now (tests and the benchmark).</summary>
    public void WaitForFit()
    {
        try { _fitting?.Wait(); } catch (AggregateException) { }
        PollFit();
    }

    void ShowLand()
    {
        if (session.FitView == null) return;
        terrain.terrainData = session.FitView;
        bool fitted = session.Fit != null && session.FitKey == session.FitViewKey;
        road.mesh = fitted ? session.Fit!.Road : null;
        road.enabled = fitted;
        // The road lies in the land at full detail; over the lighter land shown it is lifted by half a sample so it
        // does not sink under it.
        road.gameObject.position = new Vec3(0, MathF.Max(0.3f, C.terrain.size[0] / (LandView.Samples - 1) * 0.6f), 0);
    }

    protected override void onDestroyed()
    {
        _cancel?.Cancel();
        // The handles are the editor's: a drive or the menu draws none.
        if (Runtime.HasCurrent) Runtime.Current.EditorDrawing = false;
    }

    // ---- save, drive, leave --------------------------------------------------------------------------------

    /// <summary>The folder the player's courses are saved to.</summary>
    public string? CoursesDir => catalogue?.AddedDir;

    public bool Save()
    {
        if (Problem != null) { Say($"not saved: {Problem.Line}"); return false; }
        if (CoursesDir == null) { Say("no courses folder to save to"); return false; }
        string file = Path.Combine(CoursesDir, C.name + ".json");
        bool own = Draft.File != null && Path.GetFullPath(Draft.File) == Path.GetFullPath(file);
        if (!own && File.Exists(file) && session.ConfirmOverwrite != file)
        {
            session.ConfirmOverwrite = file;
            Say($"{C.name}.json exists: save again to overwrite it");
            return false;
        }
        session.ConfirmOverwrite = null;
        try
        {
            Directory.CreateDirectory(CoursesDir);
            AtomicFile.Write(file, Draft.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"not saved: {e.Message}");
            Log.Error($"course editor: cannot save {file}: {e.Message}");
            return false;
        }
        Draft.Saved(file);
        // The author's run goes beside the course, as a run of the file just written: it is what makes the course
        // shareable. One left from an earlier version of the course is no run of this one.
        string authorFile = Path.Combine(CoursesDir, C.name + AuthorRun.Extension);
        var authorRun = session.HasAuthorRun && session.AuthorRun != null ? AuthorRun.Bind(session.AuthorRun, Draft.Bytes, C.name) : null;
        try
        {
            if (authorRun != null) AtomicFile.Write(authorFile, authorRun);
            else AtomicFile.TryDelete(authorFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"course editor: the author's run of {C.name} is not stored: {e.Message}"); }
        Log.Info($"course editor: saved {file}");
        string where = EditorCourses.Publish(catalogue!, file, Draft.Bytes, options, session.Fit, session.FitKey);
        Say($"saved {C.name}.json{where}");
        return true;
    }

    /// <summary>Drives the course in hand: from the start line, or from the picked node.</summary>
    public bool Drive(bool fromNode)
    {
        if (Problem != null) { Say($"cannot drive: {Problem.Line}"); return false; }
        var course = Draft.Snapshot();
        if (fromNode)
        {
            int under = Camera.main is { } cam ? NodeAt(cam, Input.mousePosition) : -1;
            int node = Math.Max(0, under >= 0 ? under : session.Picked);
            float at = CourseRules.MetresTo(course, node);
            var (_, finish) = CoursePlaces.Forward(course, CoursePlaces.NodeLength(course));
            if (finish - at < CoursePlaces.MinRaceLength) { Say($"cannot drive from node {node + 1}: it is less than {CoursePlaces.MinRaceLength:0} m before the finish"); return false; }
            course.start.at = MathF.Max(12f, at);
        }
        session.Driving = course;
        session.DriveFromStart = !fromNode;
        session.DriveAsked = System.Diagnostics.Stopwatch.GetTimestamp();
        session.Message = fromNode ? $"driving from node {session.Picked + 1}" : "driving from the start";
        global::Downhill.Host.Scenes.Load(EditorSession.DriveScene);
        return true;
    }

    /// <summary>Shares the course by a short code: it needs an author's run and an online board server.</summary>
    public bool Share()
    {
        if (Problem != null) { Say($"cannot share: {Problem.Line}"); return false; }
        if (!session.HasAuthorRun) { Say("share needs an author's run: finish the course from the start line (F5)"); return false; }
        if (EditorSession.Board is not { } board) { Say($"cannot share: {EditorOpener.NoServer}"); return false; }
        if (_sharing != null) return false;
        var bytes = Draft.Bytes;
        // The server drives the author's run again on the very bytes it is sent with.
        if (session.AuthorRun == null || AuthorRun.Bind(session.AuthorRun, bytes, C.name) is not { } run)
        {
            Say("share needs an author's run: finish the course from the start line (F5)");
            return false;
        }
        Say($"sharing with {board.Server}: the server drives the author's run again...");
        _sharing = Task.Run(() => board.Upload(bytes, run));
        return true;
    }

    Task<CourseShared>? _sharing;

    void PollShare()
    {
        if (_sharing is not { IsCompleted: true } done) return;
        _sharing = null;
        var r = done.IsCompletedSuccessfully ? done.Result : new CourseShared(null, null, done.Exception?.GetBaseException().Message);
        Say(r.Code == null ? $"not shared: {r.Error}"
            : $"shared: its code is {r.Code}" + (r.AuthorTime is double t ? $" (author's time {t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s)" : ""));
    }

    bool _leaveAsked;

    /// <summary>Back to the menu; with changes not saved, only at the second time of asking.</summary>
    public void Leave()
    {
        if (Draft.Dirty && !_leaveAsked)
        {
            _leaveAsked = true;
            Say("not saved: leave again for the menu (Ctrl+S saves)");
            return;
        }
        global::Downhill.Host.Scenes.Load("menu");
    }

    // ---- typing: the title, the name, a course code -------------------------------------------------------

    enum Entry { None, Title, Name, Code }
    Entry _typing;
    OnScreenKeyboard? _keyboard;

    /// <summary>The keyboard open for the title, the name or a code (null when none is asked for).</summary>
    public OnScreenKeyboard? keyboard => _keyboard;

    /// <summary>True while the title, the name or a code is being typed: the land and the buttons wait.</summary>
    public bool Typing => _typing != Entry.None;

    /// <summary>The column of buttons, hidden while the keyboard is open.</summary>
    public SceneObject? buttons;

    public void StartTitle() => Ask(Entry.Title, C.title, new OnScreenKeyboard.Entry(
        $"the course's title, up to {CourseFile.MaxTitleLength} characters", CourseFile.MaxTitleLength));

    /// <summary>Asks for the name the course is saved under (the file's name in the courses folder).</summary>
    public void StartName() => Ask(Entry.Name, C.name, new OnScreenKeyboard.Entry(
        "save as: the file's name (letters, digits, - or _)", CourseFile.MaxNameLength,
        ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_', "a name takes letters, digits, '-' and '_' only"));

    /// <summary>Asks for a course code to get from the online board.</summary>
    public void StartCode()
    {
        if (EditorSession.Board == null) { Say($"cannot get a course: {EditorOpener.NoServer}"); return; }
        Ask(Entry.Code, "", new OnScreenKeyboard.Entry("the course's code, as its author was given it", 16,
            char.IsAsciiLetterOrDigit, "a code is letters and digits only"));
    }

    void Ask(Entry what, string prefill, OnScreenKeyboard.Entry entry)
    {
        CloseKeyboard();
        _typing = what;
        _drag = DragKind.None;
        _keyboard = OnScreenKeyboard.Open(prefill, entry);
        ShowControls(false);
    }

    void CloseKeyboard()
    {
        if (_keyboard != null && !_keyboard.isDestroyed) Destroy(_keyboard.gameObject);
        _keyboard = null;
        _typing = Entry.None;
        ShowControls(true);
    }

    // The keyboard stands over the lower half: the buttons and the lines at the bottom wait behind it.
    void ShowControls(bool on)
    {
        buttons?.SetActive(on);
        if (help != null) help.enabled = on;
        if (problemLine != null) problemLine.enabled = on;
    }

    void TypingStep()
    {
        var k = _keyboard;
        if (k == null || k.isDestroyed) { CloseKeyboard(); return; }
        if (!k.done) return;
        if (k.cancelled)
        {
            // Given up while the board answers: what it sends is not kept.
            if (_typing == Entry.Code && _getting != null && !_getDropped) { _getDropped = true; Say($"gave up getting the course {_gettingCode}"); }
            CloseKeyboard();
            return;
        }
        string t = k.text;
        switch (_typing)
        {
            case Entry.Title:
                CloseKeyboard();
                Act("title", c => c.title = t);
                break;
            case Entry.Name:
                if (NameProblem(t) is { } bad) { k.Reopen(bad); return; }
                CloseKeyboard();
                Act($"named {t}", c => c.name = t);
                Say(CoursesDir != null && File.Exists(Path.Combine(CoursesDir, t + ".json")) && !IsOpenedFile(t)
                    ? $"named {t}: {t}.json exists, saving asks again before it overwrites it"
                    : $"named {t}: save (Ctrl+S) writes {t}.json");
                break;
            case Entry.Code:
                // While the board answers, the keyboard stays up to give up on.
                if (_getting != null && !_getDropped) { k.Reopen($"getting the course {_gettingCode}..."); return; }
                if (t.Length == 0) { k.Reopen("type the code, or cancel"); return; }
                // A code the board does not know comes back to the keyboard, to mend.
                if (GetCourse(t)) k.Reopen($"getting the course {t} from {EditorSession.Board!.Server}...");
                else CloseKeyboard();
                break;
        }
    }

    /// <summary>Why a name cannot be the course's, or null when it can.</summary>
    string? NameProblem(string name)
    {
        if (name.Length == 0) return "type a name, or cancel";
        if (!CourseFile.IsSafeName(name)) return $"a name is 1 to {CourseFile.MaxNameLength} letters, digits, '-' or '_'";
        // A course of the game keeps its name: a player's file of that name would be left out of the menu.
        if (catalogue?.Find(name) is { } e && !EditorSession.IsOwn(catalogue, e)) return $"{name} is a course of the game: choose another name";
        return null;
    }

    bool IsOpenedFile(string name) =>
        Draft.File != null && CoursesDir != null && Path.GetFullPath(Draft.File) == Path.GetFullPath(Path.Combine(CoursesDir, name + ".json"));

    Task<(byte[]? File, string? Error)>? _getting;
    string _gettingCode = "";
    bool _getDropped;

    /// <summary>Gets a course by its code into the courses folder and opens it.</summary>
    public bool GetCourse(string code)
    {
        if (EditorSession.Board is not { } board) { Say($"cannot get a course: {EditorOpener.NoServer}"); return false; }
        if (_getting != null && !_getDropped) { Say($"the board has not answered for {_gettingCode} yet"); return false; }
        if (code.Length == 0) return false;
        // A fetch given up on is forgotten: its answer, whenever it comes, is never read.
        _getDropped = false;
        _gettingCode = code;
        Say($"getting the course {code} from {board.Server}...");
        _getting = Task.Run(() => board.Get(code));
        return true;
    }

    void PollGet()
    {
        if (_getting is not { IsCompleted: true } done) return;
        _getting = null;
        if (_getDropped) { _getDropped = false; return; }
        var (bytes, error) = done.IsCompletedSuccessfully ? done.Result : (null, done.Exception?.GetBaseException().Message);
        if (bytes == null) { NotGot(error ?? "the board did not answer"); return; }
        if (CoursesDir == null) { NotGot("no courses folder to save it to"); return; }
        var (course, bad) = CourseBaker.ParseCourse($"course {_gettingCode}", bytes);
        if (course == null) { NotGot(bad ?? "not a course file"); return; }
        // The file keeps its bytes under its own name; a name already taken here gets a free one.
        string file = Path.Combine(CoursesDir, course.name + ".json");
        if (File.Exists(file) && !File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes) || catalogue?.Find(course.name) is { } other && Path.GetFullPath(other.File) != Path.GetFullPath(file))
        {
            course.name = CourseTemplates.FreeName(course.name, n => catalogue?.Find(n) != null || File.Exists(Path.Combine(CoursesDir, n + ".json")));
            bytes = CourseDraft.Serialise(course);
            file = Path.Combine(CoursesDir, course.name + ".json");
        }
        try
        {
            Directory.CreateDirectory(CoursesDir);
            AtomicFile.Write(file, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { NotGot(e.Message); return; }
        CloseKeyboard();
        string where = EditorCourses.Publish(catalogue!, file, bytes, options, null, null);
        var (opened, openError) = EditorSession.OpenFile(file);
        if (opened == null) { Say($"got {course.name}.json, but it does not open: {openError}"); return; }
        opened.Message = $"got the course {_gettingCode}: {course.name}.json{where}";
        global::Downhill.Host.Scenes.Load(EditorSession.SceneName);
    }

    /// <summary>A code that brought no course: its line, and the keyboard again with the code typed, to mend it.</summary>
    void NotGot(string why)
    {
        Say($"not got: {why}");
        if (_typing == Entry.Code && _keyboard is { isDestroyed: false } k) k.Reopen($"not got: {why}");
    }

    // ---- what is shown -------------------------------------------------------------------------------------

    void Status()
    {
        string title = C.title.Length > 0 ? C.title : C.name;
        status.text = $"{title}  [{C.name}]  {(C.stage == 1 ? "stage-1 car" : "hover car")}, {C.grip}, {C.road.nodes.Count} nodes" +
                      $"{(Draft.Dirty ? ", not saved" : "")}{(session.HasAuthorRun ? $", author's run {session.AuthorTime:0.00} s" : ", no author's run")}{(Fitting ? ", fitting the land..." : "")}   tool: {tool.ToString().ToLowerInvariant()}\n{session.Message}";
        problemLine.text = Problem?.Line ?? "";
    }

    // What is drawn over the land, made again only when the course, the land shown or the pick has changed:
    // a frame while nothing changes copies it, a frame of a drag makes it once.
    readonly EditorDraw _shapes = new();
    int _version, _shapesVersion = -1, _shapesPicked = -2;
    TerrainData? _shapesLand;

    /// <summary>The colour a tunnel's walls are drawn in over the land.</summary>
    public static readonly Color TunnelColor = new(0.08f, 0.08f, 0.1f);

    /// <summary>Handles are dots of this many reference pixels (the picked one larger); a press within <see cref="PickPixels"/> takes one.</summary>
    public const float HandlePixels = 4.5f, PickedPixels = 7f, PickPixels = 14f;

    protected override void onEditorDraw(EditorDraw draw)
    {
        if (_shapesVersion != _version || _shapesPicked != session.Picked || !ReferenceEquals(_shapesLand, terrain.terrainData))
        {
            _shapes.Clear();
            Shapes(_shapes);
            _shapesVersion = _version;
            _shapesPicked = session.Picked;
            _shapesLand = terrain.terrainData;
        }
        draw.Lines.AddRange(_shapes.Lines);
        draw.Dots.AddRange(_shapes.Dots);
    }

    void Shapes(EditorDraw draw)
    {
        var lift = new Vec3(0, 0.8f, 0);
        var n = C.road.nodes;
        // The road's strip: the spline through the nodes, edges at the road's width, as it stands this frame.
        var line = Strip(C.road, C);
        float half = C.road.pathWidth * C.terrain.size[0] / C.terrain.resolution * 0.5f;
        draw.color = new Color(1f, 0.85f, 0.2f);
        for (int i = 1; i < line.Count; i++)
        {
            var a = line[i - 1]; var b = line[i];
            var dir = new Vec3(b.X - a.X, 0, b.Z - a.Z);
            if (dir.LengthSquared() < 1e-6f) continue;
            dir = Vec3.Normalize(dir);
            var side = new Vec3(dir.Z, 0, -dir.X) * half;
            draw.DrawLine(a + side + lift, b + side + lift);
            draw.DrawLine(a - side + lift, b - side + lift);
        }
        foreach (var p in C.paths)
        {
            draw.color = new Color(0.9f, 0.55f, 0.25f);
            var pl = Strip(p, C);
            for (int i = 1; i < pl.Count; i++) draw.DrawLine(pl[i - 1] + lift, pl[i] + lift);
        }
        if (n.Count >= 2)
        {
            float length = CoursePlaces.NodeLength(C);
            var (s, f) = CoursePlaces.Forward(C, length);
            foreach (var o in C.obstacles) Rail(draw, o, half, lift);
            // Beside the road's edges and near black: drawn on the grey road they could not be seen.
            Stretches(draw, C.look.tunnels, TunnelColor, half * 2.6f, length, lift);
            Stretches(draw, C.look.cuttings, new Color(0.6f, 0.45f, 0.3f), half * 2.4f, length, lift);
            Stretches(draw, C.look.lakes, new Color(0.2f, 0.5f, 1f), half * 4f, length, lift);
            Marker(draw, s, new Color(0.1f, 0.85f, 0.25f), Color.White, half * 2.2f, lift);
            Marker(draw, f, Color.Black, Color.White, half * 2.2f, lift);
        }
        // The handles over everything else, the picked one last so it is never hidden.
        for (int i = 0; i < n.Count; i++)
        {
            if (i == session.Picked) continue;
            draw.color = i == 0 ? new Color(0.2f, 0.9f, 0.3f) : new Color(0.25f, 0.55f, 1f);
            draw.DrawDot(World(new Vec2(n[i][0], n[i][1])) + lift, HandlePixels);
        }
        if ((uint)session.Picked < (uint)n.Count)
        {
            draw.color = Color.White;
            draw.DrawDot(World(new Vec2(n[session.Picked][0], n[session.Picked][1])) + lift, PickedPixels);
        }
        // A broken rule: a red mark where it breaks.
        if (Problem?.Cell is { } cell)
        {
            draw.color = new Color(1f, 0.1f, 0.1f);
            var c = World(cell) + lift;
            draw.DrawDot(c, 11f);
            float ring = MathF.Max(half * 4, C.terrain.size[0] * 0.015f);
            for (int k = 0; k < 24; k++)
            {
                float a0 = k * MathF.Tau / 24, a1 = (k + 1) * MathF.Tau / 24;
                draw.DrawLine(c + new Vec3(MathF.Cos(a0), 0, MathF.Sin(a0)) * ring, c + new Vec3(MathF.Cos(a1), 0, MathF.Sin(a1)) * ring);
            }
        }
    }

    /// <summary>The start or the finish: a line across the road with dots along it, in two colours by turns.</summary>
    void Marker(EditorDraw draw, float metres, Color color, Color second, float width, Vec3 lift)
    {
        var a = CourseRules.CellAlong(C, metres - 2);
        var b = CourseRules.CellAlong(C, metres + 2);
        var pa = World(a); var pb = World(b);
        var dir = new Vec3(pb.X - pa.X, 0, pb.Z - pa.Z);
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vec3.Normalize(dir);
        var side = new Vec3(dir.Z, 0, -dir.X) * width;
        var m = World(CourseRules.CellAlong(C, metres)) + lift;
        draw.color = color;
        draw.DrawLine(m - side, m + side);
        for (int k = -2; k <= 2; k++)
        {
            draw.color = (k & 1) == 0 ? color : second;
            draw.DrawDot(m + side * (k / 2f), 3.5f);
        }
    }

    void Rail(EditorDraw draw, CourseObstacle o, float half, Vec3 lift)
    {
        if ((uint)o.node >= (uint)C.road.nodes.Count) return;
        float centre = CourseRules.MetresTo(C, o.node);
        float sign = o.side == "left" ? -1 : 1;
        draw.color = new Color(1f, 0.45f, 0.1f);
        Vec3? first = null, last = null;
        for (float s = centre - o.length / 2; s < centre + o.length / 2; s += 3)
        {
            var a = World(CourseRules.CellAlong(C, s)); var b = World(CourseRules.CellAlong(C, s + 3));
            var dir = new Vec3(b.X - a.X, 0, b.Z - a.Z);
            if (dir.LengthSquared() < 1e-6f) continue;
            dir = Vec3.Normalize(dir);
            var off = new Vec3(dir.Z, 0, -dir.X) * (half + 2f) * sign;
            draw.DrawLine(a + off + lift * 2, b + off + lift * 2);
            first ??= a + off + lift * 2;
            last = b + off + lift * 2;
        }
        if (first is { } f) draw.DrawDot(f, 3f);
        if (last is { } l) draw.DrawDot(l, 3f);
    }

    void Stretches(EditorDraw draw, List<CourseStretch> list, Color color, float width, float length, Vec3 lift)
    {
        draw.color = color;
        foreach (var st in list)
        {
            float a0 = st.at < 0 ? length + st.at : st.at;
            for (float s = a0; s < a0 + st.length; s += 4)
            {
                var a = World(CourseRules.CellAlong(C, s)); var b = World(CourseRules.CellAlong(C, Math.Min(a0 + st.length, s + 4)));
                var dir = new Vec3(b.X - a.X, 0, b.Z - a.Z);
                if (dir.LengthSquared() < 1e-6f) continue;
                dir = Vec3.Normalize(dir);
                var off = new Vec3(dir.Z, 0, -dir.X) * width * 0.5f;
                float sl = st.side == "left" ? 1 : 0, sr = st.side == "right" ? 1 : 0;
                if (st.side != "right") draw.DrawLine(a - off + lift * 1.5f, b - off + lift * 1.5f);
                if (st.side != "left") draw.DrawLine(a + off + lift * 1.5f, b + off + lift * 1.5f);
                draw.DrawLine(a - off * (1 - sr) + lift * 1.5f, a + off * (1 - sl) + lift * 1.5f);
                if (s == a0) draw.DrawDot(a + off * (sr - sl) * 0.5f + lift * 1.5f, 3f);
            }
        }
    }

    readonly List<Vec3> _strip = new();

    /// <summary>The spline through a road's nodes (the builder's smoothing steps between nodes), on the shown land.</summary>
    List<Vec3> Strip(CourseRoad r, CourseFile c)
    {
        _strip.Clear();
        var n = r.nodes;
        int steps = Math.Max(1, r.pathSmooth);
        for (int i = 0; i + 1 < n.Count; i++)
        {
            var p0 = Cell(n[Math.Max(0, i - 1)]); var p1 = Cell(n[i]); var p2 = Cell(n[i + 1]); var p3 = Cell(n[Math.Min(n.Count - 1, i + 2)]);
            for (int s = 0; s < steps; s++)
            {
                float t = (float)s / steps, t2 = t * t, t3 = t2 * t;
                var q = 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
                _strip.Add(World(q));
            }
        }
        if (n.Count > 0) _strip.Add(World(Cell(n[^1])));
        return _strip;
    }

    static Vec2 Cell(int[] n) => new(n[0], n[1]);
}
