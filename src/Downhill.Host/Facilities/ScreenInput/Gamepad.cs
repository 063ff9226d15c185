namespace Downhill.Host;

/// <summary>What a gamepad reports in one frame: the left stick and d-pad, the triggers and the face buttons.</summary>
public struct GamepadState
{
    public bool connected;
    /// <summary>Left stick, -1 to 1; y grows downward.</summary>
    public float stickX, stickY;
    /// <summary>Triggers, 0 released to 1 fully pressed.</summary>
    public float leftTrigger, rightTrigger;
    public bool dpadLeft, dpadRight, dpadUp, dpadDown;
    /// <summary>The bottom face button (confirm), the right one (back) and the start button.</summary>
    public bool confirm, back, start;
}

/// <summary>Where key presses and releases go: the frame's input state, or a window's queue of events.</summary>
public interface IKeyEvents
{
    void KeyDown(Key k);
    void KeyUp(Key k);
}

/// <summary>
/// Turns a gamepad into the keys the game already understands, so the pad presses the same on-screen
/// controls and menu buttons as the keyboard: stick and d-pad are the arrows, a trigger is the brake
/// (space), confirm is Enter, back and start are Escape. It posts a press when a button starts standing for
/// a key and a release when it stops, nothing in between, so a window queue that counts holds per key can
/// combine the pad with the keyboard.
/// </summary>
public sealed class GamepadKeys
{
    public const float StickPress = 0.5f, StickRelease = 0.35f, TriggerPress = 0.3f;
    readonly HashSet<Key> _held = new();
    readonly List<Key> _scratch = new();

    public bool IsHeld(Key k) => _held.Contains(k);

    public void Apply(in GamepadState pad, IKeyEvents input)
    {
        Set(Key.Left, pad.connected && (pad.dpadLeft || Stick(-pad.stickX, Key.Left)), input);
        Set(Key.Right, pad.connected && (pad.dpadRight || Stick(pad.stickX, Key.Right)), input);
        Set(Key.Up, pad.connected && (pad.dpadUp || Stick(-pad.stickY, Key.Up)), input);
        Set(Key.Down, pad.connected && (pad.dpadDown || Stick(pad.stickY, Key.Down)), input);
        Set(Key.Space, pad.connected && (pad.leftTrigger > TriggerPress || pad.rightTrigger > TriggerPress), input);
        Set(Key.Enter, pad.connected && pad.confirm, input);
        Set(Key.Escape, pad.connected && (pad.back || pad.start), input);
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
