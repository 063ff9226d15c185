namespace Downhill.Host;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One touch of this frame; the mouse's left button is touch 0.</summary>
public readonly record struct Touch(int fingerId, Vec2 position, TouchPhase phase);

/// <summary>Keys the game reads; backends map their own codes onto these.</summary>
public enum Key
{
    None, Left, Right, Up, Down, Space, Escape, Enter, Backspace, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, Plus, Minus, Period, Comma,
    LeftAlt, RightAlt, Delete,
    // Gamepad buttons and stick directions, pressed and released like keys (named "Pad.A", "Pad.DpadLeft").
    PadDpadLeft, PadDpadRight, PadDpadUp, PadDpadDown, PadStickLeft, PadStickRight, PadStickUp, PadStickDown,
    PadA, PadB, PadX, PadY, PadLB, PadRB, PadLT, PadRT, PadStart, PadSelect,
}

/// <summary>What the input source reports for one frame.</summary>
public sealed partial class InputState : IKeyEvents
{
    internal readonly List<Touch> Touches = new();
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _pressed = new();
    readonly HashSet<Key> _released = new();
    public string TypedText { get; private set; } = "";
    public Vec2 MousePosition { get; internal set; }
    /// <summary>The pad's left stick across, -1 to 1, as the pad reports it (0 without a pad).</summary>
    public float StickX { get; internal set; }
    /// <summary>
    /// The stick's steering after the player's dead zone, sensitivity and curve, in 64ths: what the cars steer
    /// by and what a run file keeps.
    /// </summary>
    public float StickSteer { get; internal set; }
    public float MouseWheel { get; internal set; }
    /// <summary>The right and middle mouse buttons, held now (the left one is touch 0).</summary>
    public bool MouseRightHeld { get; internal set; }
    public bool MouseMiddleHeld { get; internal set; }

    public IReadOnlyList<Touch> touches => Touches;

    // The input backend, the scripted driver and tests write the state; components only read it.

    internal void SetTouches(IEnumerable<Touch> touches)
    {
        Touches.Clear();
        Touches.AddRange(touches);
    }

    internal void AddTouch(Touch t) => Touches.Add(t);

    readonly List<Touch> _queued = new();

    /// <summary>A touch for the next frame, after the input source's own (keyboard and gamepad presses of 3D buttons).</summary>
    public void QueueTouch(Touch t) => _queued.Add(t);

    internal void AddQueuedTouches()
    {
        if (_queued.Count == 0) return;
        Touches.AddRange(_queued);
        _queued.Clear();
    }
    internal void ClearTouches() => Touches.Clear();

    public void KeyDown(Key k)
    {
        if (_held.Add(k)) _pressed.Add(k);
    }

    public void KeyUp(Key k)
    {
        if (_held.Remove(k)) _released.Add(k);
    }

    internal void Type(string text) => TypedText += text;

    /// <summary>Takes a press out of this frame (a key that the window used for itself).</summary>
    internal void Consume(Key k) => _pressed.Remove(k);

    /// <summary>The first key or pad input pressed in this frame, in key order (rebinding listens for it).</summary>
    public Key FirstPressed()
    {
        Key best = Key.None;
        foreach (var k in _pressed) if (best == Key.None || k < best) best = k;
        return best;
    }

    public bool IsHeld(Key k) => _held.Contains(k);
    public bool WasPressed(Key k) => _pressed.Contains(k);
    public bool WasReleased(Key k) => _released.Contains(k);

    internal void EndFrame()
    {
        // Touches are reported afresh each frame by the input source.
        Touches.Clear();
        _pressed.Clear();
        _released.Clear();
        TypedText = "";
        MouseWheel = 0;
    }

    readonly Dictionary<int, ScreenImage> _touchOnControl = new();
    readonly List<ScreenImage> _controls = new();
    readonly WidgetInput _widgets = new();

    /// <summary>
    /// Whether the finger's touch began on the screen layer (a control, a slider or a scroll view), so a
    /// press relay into the 3D scene leaves it alone; true until the frame after it ends.
    /// </summary>
    public bool IsOnScreenLayer(int fingerId) => _widgets.IsOnScreenLayer(fingerId);

    /// <summary>Presses and releases on-screen controls from the touches and their bound keys.</summary>
    internal void DispatchControls(Runtime rt)
    {
        _widgets.Dispatch(rt, this);
        // A copy: a press may show or hide controls, which changes the live list.
        var live = rt.Live.Controls;
        _controls.Clear();
        for (int i = 0; i < live.Count; i++) _controls.Add(live[i]);
        if (_controls.Count == 0) { _touchOnControl.Clear(); return; }
        foreach (var t in Touches)
        {
            if (t.phase == TouchPhase.Began)
            {
                // The top-most control under the touch takes it (drawn last means on top).
                for (int i = _controls.Count - 1; i >= 0; i--)
                {
                    var c = _controls[i];
                    if (!c.IsControl || !c.HitTest(t.position)) continue;
                    _touchOnControl[t.fingerId] = c;
                    c.Press();
                    break;
                }
            }
            else if (t.phase == TouchPhase.Ended && _touchOnControl.Remove(t.fingerId, out var held))
            {
                held.Release();
            }
        }
        // Most frames no key changes at all: nothing to press or release.
        if (_pressed.Count == 0 && _released.Count == 0) return;
        var bindings = rt.Settings.InForce.Bindings;
        foreach (var c in _controls)
        {
            // The player's table when the control stands for an action, else its own keys.
            var keys = c.action != null && InputBindings.IndexOf(c.action) is int a and >= 0 ? bindings.Of(a) : c.keys;
            // One control, several inputs (a key and a pad button): pressed when the first goes down, released
            // when the last lets go.
            bool pressed = false, released = false, heldBefore = false, heldNow = false;
            for (int i = 0; i < keys.Count; i++)
            {
                var k = keys[i];
                bool p = WasPressed(k), r = WasReleased(k), h = IsHeld(k);
                pressed |= p;
                released |= r;
                heldNow |= h;
                heldBefore |= !p && (h || r);
            }
            if (pressed && !heldBefore) c.Press();
            if (released && !heldNow) c.Release();
        }
    }
}

/// <summary>Touches and keys as the components see them.</summary>
public static class Input
{
    static InputState S => Runtime.Current.Input;

    public static int touchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static IReadOnlyList<Touch> touches => S.Touches;
    public static bool GetKey(Key k) => S.IsHeld(k);
    public static bool GetKeyDown(Key k) => S.WasPressed(k);
    public static bool GetKeyUp(Key k) => S.WasReleased(k);
    public static string typedText => S.TypedText;
    public static Vec2 mousePosition => S.MousePosition;
    public static float mouseWheel => S.MouseWheel;
    public static bool mouseRight => S.MouseRightHeld;
    public static bool mouseMiddle => S.MouseMiddleHeld;
    /// <summary>Proportional steering from the pad's stick, -1 (left) to 1, shaped by the controls settings.</summary>
    public static float stickSteer => S.StickSteer;
    /// <summary>The touch began on a screen control, slider or scroll view, not on the 3D scene behind them.</summary>
    public static bool IsOnScreenLayer(Touch t) => S.IsOnScreenLayer(t.fingerId);
    /// <summary>A touch that arrives with the next frame's input, as if a finger made it.</summary>
    public static void QueueTouch(Touch t) => S.QueueTouch(t);
}
