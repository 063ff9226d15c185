namespace Downhill.Host;

public enum SpriteShape { Rectangle, Circle }

/// <summary>
/// A coloured shape or picture on the screen layer that follows its object's local scale: the rectangle is
/// the size at scale 1, scaled about <see cref="pivot"/> and turned by <see cref="angle"/> about it.
/// </summary>
public sealed class ScreenSprite : ScreenElement
{
    public Texture? texture;
    public SpriteShape shape;
    /// <summary>The point of the rectangle that stays put under scaling and turning (0,0 top-left, 1,1 bottom-right).</summary>
    public Vec2 pivot = new(0.5f, 0.5f);
    /// <summary>Degrees, clockwise on the screen.</summary>
    public float angle;

    /// <summary>The scaled rectangle in reference units before turning (its pivot point stays where it was).</summary>
    public Rect scaledRect
    {
        get
        {
            var sc = ObjectOrNull?.localScale ?? Vec3.One;
            float w = rect.Width * sc.X, h = rect.Height * sc.Y;
            float px = rect.X + rect.Width * pivot.X, py = rect.Y + rect.Height * pivot.Y;
            return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
        }
    }
}

/// <summary>
/// A horizontal slider between <see cref="minValue"/> and <see cref="maxValue"/>. A touch that begins on it
/// drags the knob; each move sets <see cref="value"/> and calls <see cref="ValueChanged"/>, the release calls
/// <see cref="Committed"/> with the released value. While dragged it shows the dragged value, even if code
/// sets another one (a progress bar keeps moving under the finger that is about to seek).
/// </summary>
public sealed class ScreenSlider : ScreenElement
{
    float _min, _max = 1, _value;

    public float minValue { get => _min; set { _min = value; _value = Clamp(_value); } }
    public float maxValue { get => _max; set { _max = value; _value = Clamp(_value); } }
    /// <summary>Held within the range; NaN is ignored.</summary>
    public float value { get => _value; set { if (!float.IsNaN(value)) _value = Clamp(value); } }

    public Color fillColor = new(1f, 0.7f, 0.2f);
    public Color knobColor = Color.White;
    public Action<float>? ValueChanged;
    public Action<float>? Committed;

    public bool isDragging { get; internal set; }
    internal float DragValue;

    /// <summary>What the slider shows: the dragged value while dragged, else <see cref="value"/>.</summary>
    public float shownValue => isDragging ? DragValue : _value;

    /// <summary>Where the shown value sits along the track, 0..1.</summary>
    public float fraction => _max > _min ? Math.Clamp((shownValue - _min) / (_max - _min), 0, 1) : 0;

    float Clamp(float v) => _max >= _min ? Math.Clamp(v, _min, _max) : _min;

    /// <summary>The value under a screen point's x (pixels), as a drag gives it.</summary>
    public float ValueAt(Vec2 screenPoint)
    {
        var r = screenRect;
        float f = r.Width > 0 ? Math.Clamp((screenPoint.X - r.X) / r.Width, 0, 1) : 0;
        return _min + f * (_max - _min);
    }

    /// <summary>Drags the knob to a screen point, as the pointer does (drivers and tests use it too).</summary>
    public void DragTo(Vec2 screenPoint)
    {
        isDragging = true;
        DragValue = ValueAt(screenPoint);
        value = DragValue;
        if (ValueChanged != null) Runtime.Current.Guard(this, "ValueChanged", static c => { var s = (ScreenSlider)c; s.ValueChanged!(s.DragValue); });
    }

    public void EndDrag()
    {
        if (!isDragging) return;
        isDragging = false;
        if (Committed != null) Runtime.Current.Guard(this, "Committed", static c => { var s = (ScreenSlider)c; s.Committed!(s.DragValue); });
    }

    internal override void Deactivated() => isDragging = false;
}

/// <summary>
/// A group whose alpha fades every screen element on its object and below it. At alpha 0 its elements
/// take no touches.
/// </summary>
public sealed class ScreenGroup : Component
{
    float _alpha = 1;
    /// <summary>0 (invisible) to 1.</summary>
    public float alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? _alpha : Math.Clamp(value, 0, 1); }

    protected internal override void onLateFrame()
    {
        float a = _alpha;
        for (var o = gameObject.parent; o != null; o = o.parent)
            if (o.GetComponent<ScreenGroup>() is { } g && g.isActiveAndEnabled) a *= g._alpha;
        Apply(gameObject, a);
    }

    static void Apply(SceneObject o, float a)
    {
        foreach (var c in o.ComponentList) if (c is ScreenElement e) e.GroupAlpha = a;
        foreach (var child in o.ChildList) Apply(child, a);
    }
}

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// A window onto taller or wider content: the mouse drags the content (and the wheel scrolls it), elements
/// under <see cref="content"/> move with it and are cut at the viewport's edges. Unrestricted movement lets
/// content go anywhere; elastic pulls content that lies beyond the bounds back inside; clamped never lets it
/// out. The components of the view's object get onDragBegin and onDragEnd.
/// </summary>
public sealed class ScrollView : Component
{
    /// <summary>The visible window, in reference units.</summary>
    public Rect viewport = new(0, 0, 400, 300);
    public float anchorX = 0.5f;
    /// <summary>The object whose screen elements scroll; laid out in reference units as if the offset were 0.</summary>
    public SceneObject? content;
    /// <summary>Size of the content; bounds keep it covering the viewport (or pinned to its top-left when smaller).</summary>
    public Vec2 contentSize = new(400, 300);
    /// <summary>How far the content is moved, in reference units.</summary>
    public Vec2 offset;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    /// <summary>Seconds the spring takes, roughly, to bring content back inside.</summary>
    public float elasticity = 0.1f;
    public bool horizontal = true, vertical = true;
    /// <summary>Reference units the content moves per wheel notch.</summary>
    public float wheelStep = 60;

    public bool isDragging { get; internal set; }
    Vec2 _velocity;

    public Rect screenViewport => Screen.ToPixels(viewport, anchorX);

    /// <summary>The offsets the content may take without leaving its bounds.</summary>
    public (Vec2 Min, Vec2 Max) Bounds
    {
        get
        {
            var min = new Vec2(MathF.Min(0, viewport.Width - contentSize.X), MathF.Min(0, viewport.Height - contentSize.Y));
            return (min, Vec2.Zero);
        }
    }

    /// <summary>Moves the content by a drag or wheel delta in reference units, as the movement type allows.</summary>
    public void MoveBy(Vec2 delta)
    {
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        var next = offset + delta;
        if (movementType == ScrollMovement.Clamped) next = Vec2.Clamp(next, Bounds.Min, Bounds.Max);
        else if (movementType == ScrollMovement.Elastic && isDragging)
        {
            // Beyond the bounds a drag moves the content only half as far, so the edge feels the pull.
            var (min, max) = Bounds;
            var over = next - Vec2.Clamp(next, min, max);
            next -= over * 0.5f;
        }
        offset = next;
    }

    /// <summary>The drag began (input and tests): the view's components hear onDragBegin.</summary>
    public void BeginDrag()
    {
        if (isDragging) return;
        isDragging = true;
        _velocity = Vec2.Zero;
        foreach (var c in gameObject.ComponentList.ToArray())
            if (c.isActiveAndEnabled) Runtime.Current.Guard(c, "onDragBegin", static x => x.onDragBegin());
    }

    public void EndDrag()
    {
        if (!isDragging) return;
        isDragging = false;
        foreach (var c in gameObject.ComponentList.ToArray())
            if (c.isActiveAndEnabled) Runtime.Current.Guard(c, "onDragEnd", static x => x.onDragEnd());
    }

    protected internal override void onLateFrame()
    {
        if (!isDragging)
        {
            var (min, max) = Bounds;
            if (movementType == ScrollMovement.Clamped) offset = Vec2.Clamp(offset, min, max);
            else if (movementType == ScrollMovement.Elastic)
            {
                var target = Vec2.Clamp(offset, min, max);
                if (target != offset)
                {
                    // A critically damped spring toward the nearest offset inside the bounds.
                    float dt = Clock.unscaledFrameTime;
                    offset = SmoothDamp(offset, target, ref _velocity, MathF.Max(0.01f, elasticity), dt);
                    if (Vec2.DistanceSquared(offset, target) < 0.01f) { offset = target; _velocity = Vec2.Zero; }
                }
                else _velocity = Vec2.Zero;
            }
        }
        if (content != null) Place(content, offset, Screen.ToPixels(viewport, anchorX));
    }

    static Vec2 SmoothDamp(Vec2 current, Vec2 target, ref Vec2 velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    static void Place(SceneObject o, Vec2 offset, Rect clip)
    {
        foreach (var c in o.ComponentList)
            if (c is ScreenElement e) { e.ScrollOffset = offset; e.Clip = clip; }
        foreach (var child in o.ChildList) Place(child, offset, clip);
    }
}

/// <summary>Pointer input of sliders and scroll views, after the on-screen controls have taken their touches.</summary>
internal sealed class WidgetInput
{
    /// <summary>Pixels a touch must travel before it drags a scroll view.</summary>
    const float DragThreshold = 6f;

    readonly Dictionary<int, ScreenSlider> _sliderOf = new();
    readonly Dictionary<int, (ScrollView View, Vec2 Start, Vec2 Last)> _viewOf = new();
    // Fingers whose touch began on the screen layer; an ended one is forgotten at the next frame.
    readonly HashSet<int> _onScreen = new();
    readonly List<int> _ended = new();

    public bool IsOnScreenLayer(int fingerId) => _onScreen.Contains(fingerId);

    public void Dispatch(Runtime rt, InputState input)
    {
        var live = rt.Live;
        foreach (var f in _ended) _onScreen.Remove(f);
        _ended.Clear();
        foreach (var t in input.Touches)
        {
            if (t.phase == TouchPhase.Ended) _ended.Add(t.fingerId);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    if (OnControl(live, t.position) || TopSlider(live, t.position) != null || TopView(live, t.position) != null)
                        _onScreen.Add(t.fingerId);
                    if (OnControl(live, t.position)) break;
                    if (TopSlider(live, t.position) is { } slider) { _sliderOf[t.fingerId] = slider; slider.DragTo(t.position); break; }
                    if (TopView(live, t.position) is { } view) _viewOf[t.fingerId] = (view, t.position, t.position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_sliderOf.TryGetValue(t.fingerId, out var s))
                    {
                        if (s.isActiveAndEnabled) s.DragTo(t.position);
                        else _sliderOf.Remove(t.fingerId);
                    }
                    else if (_viewOf.TryGetValue(t.fingerId, out var d))
                    {
                        if (!d.View.isActiveAndEnabled) { _viewOf.Remove(t.fingerId); break; }
                        if (!d.View.isDragging && Vec2.Distance(t.position, d.Start) >= DragThreshold) d.View.BeginDrag();
                        if (d.View.isDragging) d.View.MoveBy((t.position - d.Last) / Screen.scale);
                        _viewOf[t.fingerId] = (d.View, d.Start, t.position);
                    }
                    break;
                case TouchPhase.Ended:
                    if (_sliderOf.Remove(t.fingerId, out var released)) released.EndDrag();
                    else if (_viewOf.Remove(t.fingerId, out var ended))
                    {
                        if (ended.View.isDragging) ended.View.MoveBy((t.position - ended.Last) / Screen.scale);
                        ended.View.EndDrag();
                    }
                    break;
            }
        }
        if (input.MouseWheel != 0 && TopView(live, input.MousePosition) is { } wheeled && !wheeled.isDragging)
        {
            // The wheel scrolls within the bounds; only a drag may pull content past them.
            var before = wheeled.movementType;
            wheeled.movementType = ScrollMovement.Clamped;
            wheeled.MoveBy(new Vec2(0, input.MouseWheel * wheeled.wheelStep));
            wheeled.movementType = before;
        }
    }

    static bool OnControl(LiveComponents live, Vec2 p)
    {
        var controls = live.Controls;
        for (int i = 0; i < controls.Count; i++)
            if (controls[i].IsControl && controls[i].HitTest(p)) return true;
        return false;
    }

    static ScreenSlider? TopSlider(LiveComponents live, Vec2 p)
    {
        ScreenSlider? best = null;
        var sliders = live.Sliders;
        for (int i = 0; i < sliders.Count; i++)
        {
            var s = sliders[i];
            if (s.HitTest(p) && (best == null || s.order >= best.order)) best = s;
        }
        return best;
    }

    static ScrollView? TopView(LiveComponents live, Vec2 p)
    {
        var views = live.ScrollViews;
        for (int i = views.Count - 1; i >= 0; i--)
            if (views[i].screenViewport.Contains(p) && !FadedOut(views[i].gameObject)) return views[i];
        return null;
    }

    /// <summary>A view inside a group faded to nothing takes no drags, like the elements it shows.</summary>
    static bool FadedOut(SceneObject o)
    {
        for (var a = o; a != null; a = a.parent)
            if (a.GetComponent<ScreenGroup>() is { } g && g.isActiveAndEnabled && g.alpha <= 0.01f) return true;
        return false;
    }
}
