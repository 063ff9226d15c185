namespace Downhill.Host;

/// <summary>What a gamepad reports in one frame: the left stick and d-pad, the triggers, shoulders and buttons.</summary>
public struct GamepadState
{
    public bool connected;
    /// <summary>Left stick, -1 to 1; y grows downward.</summary>
    public float stickX, stickY;
    /// <summary>Triggers, 0 released to 1 fully pressed.</summary>
    public float leftTrigger, rightTrigger;
    public bool dpadLeft, dpadRight, dpadUp, dpadDown;
    /// <summary>The bottom face button (confirm, "A"), the right one (back, "B") and the start button.</summary>
    public bool confirm, back, start;
    /// <summary>The left and top face buttons ("X", "Y"), the shoulders and the select button.</summary>
    public bool faceLeft, faceTop, leftShoulder, rightShoulder, select;
}

/// <summary>Where key presses and releases go: the frame's input state, or a window's queue of events.</summary>
public interface IKeyEvents
{
    void KeyDown(Key k);
    void KeyUp(Key k);
}

/// <summary>
/// Turns a gamepad into inputs the game reads like keys: each button, d-pad direction, stick direction and
/// trigger is one input ("Pad.A", "Pad.DpadLeft", "Pad.StickLeft", "Pad.LT"), which the player's bindings
/// give to actions, so the pad presses the same on-screen controls and menu buttons as the keyboard. It posts
/// a press when an input goes down and a release when it lets go, nothing in between.
/// </summary>
public sealed class GamepadKeys
{
    public const float StickPress = 0.5f, StickRelease = 0.35f, TriggerPress = 0.3f;
    readonly HashSet<Key> _held = new();
    readonly List<Key> _scratch = new();

    public bool IsHeld(Key k) => _held.Contains(k);

    public void Apply(in GamepadState pad, IKeyEvents input)
    {
        bool on = pad.connected;
        Set(Key.PadDpadLeft, on && pad.dpadLeft, input);
        Set(Key.PadDpadRight, on && pad.dpadRight, input);
        Set(Key.PadDpadUp, on && pad.dpadUp, input);
        Set(Key.PadDpadDown, on && pad.dpadDown, input);
        Set(Key.PadStickLeft, on && Stick(-pad.stickX, Key.PadStickLeft), input);
        Set(Key.PadStickRight, on && Stick(pad.stickX, Key.PadStickRight), input);
        Set(Key.PadStickUp, on && Stick(-pad.stickY, Key.PadStickUp), input);
        Set(Key.PadStickDown, on && Stick(pad.stickY, Key.PadStickDown), input);
        Set(Key.PadLT, on && pad.leftTrigger > TriggerPress, input);
        Set(Key.PadRT, on && pad.rightTrigger > TriggerPress, input);
        Set(Key.PadA, on && pad.confirm, input);
        Set(Key.PadB, on && pad.back, input);
        Set(Key.PadX, on && pad.faceLeft, input);
        Set(Key.PadY, on && pad.faceTop, input);
        Set(Key.PadLB, on && pad.leftShoulder, input);
        Set(Key.PadRB, on && pad.rightShoulder, input);
        Set(Key.PadStart, on && pad.start, input);
        Set(Key.PadSelect, on && pad.select, input);
    }

    /// <summary>A stick direction presses past one threshold and lets go under a lower one, so it does not flutter.</summary>
    bool Stick(float amount, Key k) => _held.Contains(k) ? amount > StickRelease : amount > StickPress;

    void Set(Key k, bool down, IKeyEvents input)
    {
        if (down && _held.Add(k)) input.KeyDown(k);
        else if (!down && _held.Remove(k)) input.KeyUp(k);
    }

    /// <summary>Lets go of everything (the pad was unplugged).</summary>
    public void ReleaseAll(IKeyEvents input)
    {
        _scratch.Clear();
        _scratch.AddRange(_held);
        foreach (var k in _scratch) { _held.Remove(k); input.KeyUp(k); }
    }
}
