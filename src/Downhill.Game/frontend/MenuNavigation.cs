namespace Downhill.Frontend;

/// <summary>
/// Keyboard and gamepad play of the 3D menu: the arrows (or d-pad) move a highlight over the buttons that can
/// be seen, Enter (or the confirm button) presses the highlighted one by a touch at its screen position, and
/// Escape (or back) presses the back button. The touch goes through the same path as a finger's.
/// </summary>
public class MenuNavigation : Component
{
    /// <summary>Every button of the menu, in the order the highlight prefers them.</summary>
    public List<SceneObject> buttons = new();
    public SceneObject? back;
    /// <summary>A frame drawn around the highlighted button; shown once a key has been used.</summary>
    public SceneObject? highlight;

    /// <summary>Set while a view of its own (the settings) takes the keys: no highlight, no presses.</summary>
    public bool held;

    public SceneObject? current { get; private set; }
    bool _keyboard;
    readonly List<(SceneObject Button, Vec2 At)> _visible = new();

    /// <summary>Finger ids of the presses made here, apart from the mouse's and the script's.</summary>
    const int FingerId = 900;
    Vec2? _release;
    Vec3? _lastCamera;

    protected override void onFrame()
    {
        var cam = Camera.main;
        if (_release is Vec2 r) { Input.QueueTouch(new Touch(FingerId, r, TouchPhase.Ended)); _release = null; }
        if (cam == null) return;
        if (held) { current = null; highlight?.SetActive(false); return; }
        // While the camera flies nothing is highlighted; at rest the first button in view takes it.
        var camPos = cam.gameObject.position;
        bool moving = _lastCamera is Vec3 last && Vec3.DistanceSquared(last, camPos) > 1e-8f;
        _lastCamera = camPos;
        if (moving) { current = null; Place(cam); return; }
        Collect(cam);
        for (int i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).fingerId != FingerId && Input.GetTouch(i).phase == TouchPhase.Began) _keyboard = false;

        Vec2 dir = Direction();
        bool confirm = Settings.WasPressed("press");
        bool cancel = Settings.WasPressed("back");
        if (dir != Vec2.Zero || confirm) _keyboard = true;

        int at = IndexOf(current);
        if (at < 0) { current = _visible.Count > 0 ? _visible[0].Button : null; at = current != null ? 0 : -1; }
        else if (dir != Vec2.Zero) current = Step(at, dir);
        at = IndexOf(current);

        if (confirm && at >= 0) Press(_visible[at].At);
        if (cancel && back != null && IndexOf(back) is int b && b >= 0) Press(_visible[b].At);
        Place(cam);
    }

    /// <summary>The way the player's menu keys and pad buttons (the settings' controls) ask to move this frame, or zero.</summary>
    public static Vec2 Direction()
    {
        if (Settings.WasPressed("menuLeft")) return new Vec2(-1, 0);
        if (Settings.WasPressed("menuRight")) return new Vec2(1, 0);
        if (Settings.WasPressed("up")) return new Vec2(0, -1);
        if (Settings.WasPressed("down")) return new Vec2(0, 1);
        return Vec2.Zero;
    }

    void Press(Vec2 screen)
    {
        Input.QueueTouch(new Touch(FingerId, screen, TouchPhase.Began));
        _release = screen;
    }

    int IndexOf(SceneObject? o)
    {
        if (o == null) return -1;
        for (int i = 0; i < _visible.Count; i++) if (_visible[i].Button == o) return i;
        return -1;
    }

    /// <summary>The buttons a touch at their centre would press: active, on the screen and not covered.</summary>
    void Collect(Camera cam)
    {
        _visible.Clear();
        foreach (var o in buttons)
        {
            if (o == null || o.isDestroyed || !o.activeInHierarchy) continue;
            if (ScreenPoint(cam, o) is not Vec2 p) continue;
            if (!Physics.Raycast(cam.ScreenPointToRay(p), out var hit, TouchRay.Reach) || hit.collider.gameObject != o) continue;
            _visible.Add((o, p));
        }
    }

    /// <summary>Where a button's collider centre is drawn, or null when that is behind the camera or off the screen.</summary>
    public static Vec2? ScreenPoint(Camera cam, SceneObject o)
    {
        var c = o.GetComponent<BoxCollider>() is { } box ? o.TransformPoint(box.center) : o.position;
        var sp = cam.WorldToScreenPoint(c);
        if (sp.Z <= cam.nearClip || sp.X < 0 || sp.Y < 0 || sp.X >= Screen.width || sp.Y >= Screen.height) return null;
        return new Vec2(sp.X, sp.Y);
    }

    /// <summary>
    /// The nearest button in the asked direction, sideways distance counting double. Buttons within a cone
    /// about the direction come first, so down goes to the row below rather than to an arrow beside; stays
    /// put when there is none at all.
    /// </summary>
    SceneObject? Step(int from, Vec2 dir)
    {
        _points.Clear();
        foreach (var (_, p) in _visible) _points.Add(p);
        return _visible[Step(_points, from, dir)].Button;
    }

    readonly List<Vec2> _points = new();

    /// <summary>
    /// The index of the nearest point in the asked direction from point <paramref name="from"/>, or
    /// <paramref name="from"/> when there is none: the menu's rule, for any set of controls on the screen.
    /// </summary>
    public static int Step(IReadOnlyList<Vec2> points, int from, Vec2 dir)
    {
        var origin = points[from];
        int best = from;
        float bestCost = float.MaxValue;
        bool bestInCone = false;
        for (int i = 0; i < points.Count; i++)
        {
            var d = points[i] - origin;
            float along = d.X * dir.X + d.Y * dir.Y;
            if (along <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            bool inCone = side <= along * 1.5f;
            float cost = along + 2f * side;
            if ((inCone && !bestInCone) || (inCone == bestInCone && cost < bestCost)) { bestCost = cost; best = i; bestInCone = inCone; }
        }
        return best;
    }

    void Place(Camera cam)
    {
        if (highlight == null) return;
        bool show = _keyboard && current != null && current.activeInHierarchy;
        highlight.SetActive(show);
        if (!show) return;
        var o = current!;
        var box = o.GetComponent<BoxCollider>();
        var size = box != null ? box.size * o.lossyScale : Vec3.One;
        var centre = box != null ? o.TransformPoint(box.center) : o.position;
        var toCam = cam.gameObject.position - centre;
        highlight.position = centre + (toCam.LengthSquared() > 0 ? Vec3.Normalize(toCam) * (size.Z * 0.5f + 0.02f) : Vec3.Zero);
        highlight.rotation = o.rotation;
        highlight.localScale = new Vec3(size.X + 0.12f, size.Y + 0.12f, 1f);
    }
}
