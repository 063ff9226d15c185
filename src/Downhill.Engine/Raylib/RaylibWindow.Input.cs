using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Downhill.Engine.Raylib;

/// <summary>Mouse, touch points and keys read into the frame's input state.</summary>
public sealed unsafe partial class RaylibWindow
{
    // ---- input ----------------------------------------------------------------------------------------

    static readonly (Key Key, KeyboardKey Rl)[] KeyMap = BuildKeyMap();
    // Key by the window library's key code; declared after the map it is built from.
    static readonly Key[] KeyByCode = BuildKeyByCode();

    static Key[] BuildKeyByCode()
    {
        int max = 0;
        foreach (var (_, rl) in KeyMap) max = Math.Max(max, (int)rl);
        var table = new Key[max + 1];
        foreach (var (k, rl) in KeyMap) table[(int)rl] = k;
        return table;
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Plus, KeyboardKey.Equal), (Key.Minus, KeyboardKey.Minus), (Key.Period, KeyboardKey.Period), (Key.Comma, KeyboardKey.Comma),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Num0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    // What raylib's state showed at the last poll, for reading changes when the callbacks are out of reach.
    bool _mouseWasDown;
    readonly bool[] _keyWasDown = new bool[KeyMap.Length];
    // Touch points beyond the first (ids + 1) that were down at the last poll.
    readonly int[] _pointIds = new int[10], _pointIdsNow = new int[10];
    readonly Vec2[] _pointPos = new Vec2[10], _pointPosNow = new Vec2[10];
    int _points;

    public void Poll(InputState state)
    {
        state.ClearTouches();
        var scale = PixelScale();
        var mouse = RL.GetMousePosition() * scale;
        state.MousePosition = mouse;
        state.MouseWheel = RL.GetMouseWheelMove();
        state.MouseRightHeld = RL.IsMouseButtonDown(MouseButton.Right);
        state.MouseMiddleHeld = RL.IsMouseButtonDown(MouseButton.Middle);
        if (!_eventsHooked) ReadStateChanges(mouse);
        _events.PointerAt(0, mouse);
        ReadTouchPoints(scale);
        PollGamepad();
        state.StickX = _stickX;
        _events.Frame(state);
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
            state.Type(char.ConvertFromUtf32(ch));
    }

    /// <summary>
    /// Without the callbacks: the left button's change since the last poll, and each key from raylib's queue
    /// of presses and its state now, so a key tapped between two frames still counts.
    /// </summary>
    void ReadStateChanges(Vec2 mouse)
    {
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        if (down != _mouseWasDown)
        {
            if (down) _events.PointerDown(0, mouse);
            else _events.PointerUp(0, mouse);
            _mouseWasDown = down;
        }
        // The queue holds presses only; a key that was pressed and is up again was also released.
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            int i = KeyIndex(code);
            if (i < 0) continue;
            if (_keyWasDown[i]) _events.KeyUp(KeyMap[i].Key);
            _events.KeyDown(KeyMap[i].Key);
            _keyWasDown[i] = true;
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            if (!_keyWasDown[i] || RL.IsKeyDown(KeyMap[i].Rl)) continue;
            _events.KeyUp(KeyMap[i].Key);
            _keyWasDown[i] = false;
        }
    }

    static int KeyIndex(int code)
    {
        for (int i = 0; i < KeyMap.Length; i++)
            if ((int)KeyMap[i].Rl == code) return i;
        return -1;
    }

    /// <summary>Real touch points beyond the first (the first one is the mouse on desktops), by their changes.</summary>
    void ReadTouchPoints(Vec2 scale)
    {
        int n = Math.Min(RL.GetTouchPointCount(), _pointIdsNow.Length + 1);
        int now = 0;
        for (int i = 1; i < n; i++, now++)
        {
            int id = RL.GetTouchPointId(i) + 1;
            var pos = RL.GetTouchPosition(i) * scale;
            _pointIdsNow[now] = id;
            _pointPosNow[now] = pos;
            if (Array.IndexOf(_pointIds, id, 0, _points) < 0) _events.PointerDown(id, pos);
            _events.PointerAt(id, pos);
        }
        for (int j = 0; j < _points; j++)
            if (Array.IndexOf(_pointIdsNow, _pointIds[j], 0, now) < 0) _events.PointerUp(_pointIds[j], _pointPos[j]);
        Array.Copy(_pointIdsNow, _pointIds, now);
        Array.Copy(_pointPosNow, _pointPos, now);
        _points = now;
    }
}
