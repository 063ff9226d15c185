using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using HostColor = Downhill.Host.Color;
using HostMesh = Downhill.Host.Mesh;
using HostTexture = Downhill.Host.Texture;
using HostCamera = Downhill.Host.Camera;
using RlMaterial = Raylib_cs.Material;

namespace Downhill.Engine.Raylib;

/// <summary>Mouse, touch points and keys read into the frame's input state.</summary>
public sealed unsafe partial class RaylibWindow
{
    // ---- input ----------------------------------------------------------------------------------------

    static readonly (Key Key, KeyboardKey Rl)[] KeyMap = BuildKeyMap();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Plus, KeyboardKey.Equal), (Key.Minus, KeyboardKey.Minus), (Key.Period, KeyboardKey.Period), (Key.Comma, KeyboardKey.Comma),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Num0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    Vec2 _lastMouse;
    bool _mouseDown;

    public void Poll(InputState state)
    {
        state.ClearTouches();
        var mouse = RL.GetMousePosition();
        // Window coordinates to drawable pixels (they differ on high-density screens).
        var scale = new Vec2(RL.GetRenderWidth() / (float)Math.Max(1, RL.GetScreenWidth()), RL.GetRenderHeight() / (float)Math.Max(1, RL.GetScreenHeight()));
        mouse *= scale;
        state.MousePosition = mouse;
        state.MouseWheel = RL.GetMouseWheelMove();
        if (RL.IsMouseButtonPressed(MouseButton.Left)) { state.AddTouch(new Touch(0, mouse, TouchPhase.Began)); _mouseDown = true; }
        else if (RL.IsMouseButtonReleased(MouseButton.Left)) { state.AddTouch(new Touch(0, mouse, TouchPhase.Ended)); _mouseDown = false; }
        else if (_mouseDown && RL.IsMouseButtonDown(MouseButton.Left))
            state.AddTouch(new Touch(0, mouse, mouse == _lastMouse ? TouchPhase.Stationary : TouchPhase.Moved));
        _lastMouse = mouse;
        // Real touch points beyond the first (the first one is the mouse on desktops).
        PollTouchPoints(state, scale);

        foreach (var (k, rlk) in KeyMap)
        {
            if (RL.IsKeyPressed(rlk)) state.KeyDown(k);
            if (RL.IsKeyReleased(rlk)) state.KeyUp(k);
        }
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
            state.Type(char.ConvertFromUtf32(ch));
        PollGamepad(state);
    }
}
