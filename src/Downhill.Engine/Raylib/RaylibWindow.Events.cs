using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Downhill.Engine.Raylib;

/// <summary>
/// Every mouse button and key event as the window library delivers it, queued for the next frame. Raylib
/// keeps only the state at each poll, so a press and release between two frames would leave no trace. Our
/// callbacks take the place of raylib's and call them first, so raylib's own state stays right.
/// </summary>
public sealed unsafe partial class RaylibWindow
{
    readonly InputEventQueue _events = new();
    /// <summary>True when the window library's callbacks feed <see cref="_events"/>.</summary>
    bool _eventsHooked;

    // The window library calls back on the main thread during raylib's event poll; one window per process.
    static RaylibWindow? s_eventTarget;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_rlMouseButton;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_rlKey;
    // The window library's callback setters, found in the raylib binary.
    static delegate* unmanaged[Cdecl]<nint, nint, nint> s_setMouseButton, s_setKey;

    static Key KeyOf(int code) => (uint)code < (uint)KeyByCode.Length ? KeyByCode[code] : Key.None;

    const int GlfwRelease = 0, GlfwPress = 1;

    void HookEvents()
    {
        var fns = GlfwSymbols.Find("glfwSetMouseButtonCallback", "glfwSetKeyCallback");
        var window = (nint)RL.GetWindowHandle();
        if (fns == null || window == 0)
        {
            Log.Info("window: presses are read once a frame (the window library's callbacks are out of reach), so a tap shorter than a frame may be missed");
            return;
        }
        s_setMouseButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)fns[0];
        s_setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)fns[1];
        SetEventCallbacks(true);
    }

    /// <summary>
    /// Puts our callbacks in (true) or gives raylib its own back (false, then presses are read from raylib's
    /// state once a frame; tests use it to try that path).
    /// </summary>
    internal void SetEventCallbacks(bool on)
    {
        var window = (nint)RL.GetWindowHandle();
        if (on == _eventsHooked || s_setMouseButton == null || window == 0) return;
        if (on)
        {
            s_eventTarget = this;
            s_rlMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)s_setMouseButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
            s_rlKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)s_setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        }
        else
        {
            s_setMouseButton(window, (nint)s_rlMouseButton);
            s_setKey(window, (nint)s_rlKey);
            if (s_eventTarget == this) s_eventTarget = null;
            // Read changes from here on against what is held now.
            _mouseWasDown = RL.IsMouseButtonDown(MouseButton.Left);
            for (int i = 0; i < KeyMap.Length; i++) _keyWasDown[i] = RL.IsKeyDown(KeyMap[i].Rl);
        }
        _eventsHooked = on;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (s_rlMouseButton != null) s_rlMouseButton(window, button, action, mods);
        var w = s_eventTarget;
        if (w == null || button != (int)MouseButton.Left) return;
        try
        {
            // Raylib has seen every cursor move before this press, so this is where it happened.
            var pos = RL.GetMousePosition() * w.PixelScale();
            if (action == GlfwPress) w._events.PointerDown(0, pos);
            else if (action == GlfwRelease) w._events.PointerUp(0, pos);
        }
        catch (Exception) { /* an exception must not cross back into native code */ }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_rlKey != null) s_rlKey(window, key, scancode, action, mods);
        var w = s_eventTarget;
        if (w == null) return;
        try
        {
            // Repeats of a held key are not presses.
            if (action == GlfwPress) w._events.KeyDown(KeyOf(key));
            else if (action == GlfwRelease) w._events.KeyUp(KeyOf(key));
        }
        catch (Exception) { /* an exception must not cross back into native code */ }
    }

    /// <summary>Window coordinates to drawable pixels (they differ on high-density screens).</summary>
    Vec2 PixelScale() => new(RL.GetRenderWidth() / (float)Math.Max(1, RL.GetScreenWidth()), RL.GetRenderHeight() / (float)Math.Max(1, RL.GetScreenHeight()));
}
