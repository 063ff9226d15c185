using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Downhill.Engine.Raylib;

/// <summary>The player's display settings: window mode and size, vsync, smoothing; the monitor's modes; focus.</summary>
public sealed unsafe partial class RaylibWindow : IDisplay
{
    bool _createdWithMsaa;
    bool _msaaOn;
    bool _vsyncOn;
    List<(int, int)>? _modes;
    static delegate* unmanaged[Cdecl]<uint, void> s_glEnable, s_glDisable;
    const uint GlMultisample = 0x809D;

    /// <summary>Smoothed edges unless a software renderer would pay for them in full.</summary>
    public static bool MultisampleByDefault => Multisample;

    public bool Focused => _open && RL.IsWindowFocused();

    public bool Minimised => _open && RL.IsWindowMinimized();

    public (int Width, int Height, int X, int Y)? WindowRect
    {
        get
        {
            if (!_open || RL.IsWindowFullscreen() || RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) return null;
            var p = RL.GetWindowPosition();
            return (RL.GetScreenWidth(), RL.GetScreenHeight(), (int)p.X, (int)p.Y);
        }
    }

    public bool MsaaNeedsRestart(bool on) => on && !_createdWithMsaa;

    public IReadOnlyList<(int Width, int Height)> Modes => _modes ??= ReadModes();

    /// <summary>The monitor's video modes as sizes, smallest first; its current size when the list is out of reach.</summary>
    List<(int, int)> ReadModes()
    {
        var sizes = new SortedSet<(int, int)>();
        var fns = GlfwSymbols.Find("glfwGetPrimaryMonitor", "glfwGetVideoModes");
        if (fns != null)
        {
            var monitor = ((delegate* unmanaged[Cdecl]<nint>)fns[0])();
            if (monitor != 0)
            {
                int count = 0;
                // GLFWvidmode: width, height, red, green, blue bits, refresh rate.
                int* modes = ((delegate* unmanaged[Cdecl]<nint, int*, int*>)fns[1])(monitor, &count);
                for (int i = 0; modes != null && i < count; i++)
                {
                    int w = modes[i * 6], h = modes[i * 6 + 1];
                    if (w >= GameSettings.MinWidth && h >= GameSettings.MinHeight) sizes.Add((w, h));
                }
            }
        }
        if (sizes.Count == 0 && _open)
        {
            int m = RL.GetCurrentMonitor();
            int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
            if (mw >= GameSettings.MinWidth && mh >= GameSettings.MinHeight) sizes.Add((mw, mh));
        }
        if (sizes.Count == 0) sizes.Add((1280, 720));
        return sizes.ToList();
    }

    /// <summary>Options for the window before it opens: smoothing can only be chosen then.</summary>
    static ConfigFlags OpenFlags(bool msaa, bool vsync)
    {
        var f = ConfigFlags.ResizableWindow;
        if (msaa) f |= ConfigFlags.Msaa4xHint;
        if (vsync) f |= ConfigFlags.VSyncHint;
        return f;
    }

    void AfterOpen(bool msaa, bool vsync, int width, int height, int? x, int? y)
    {
        _appliedMode = (WindowMode.Windowed, width, height);
        _createdWithMsaa = _msaaOn = msaa;
        _vsyncOn = vsync;
        if (x is int px && y is int py && OnSomeMonitor(px, py)) RL.SetWindowPosition(px, py);
        var gl = GlfwSymbols.Find("glfwGetProcAddress");
        if (gl != null)
        {
            var get = (delegate* unmanaged[Cdecl]<byte*, nint>)gl[0];
            fixed (byte* en = "glEnable\0"u8, dis = "glDisable\0"u8)
            {
                s_glEnable = (delegate* unmanaged[Cdecl]<uint, void>)get(en);
                s_glDisable = (delegate* unmanaged[Cdecl]<uint, void>)get(dis);
            }
        }
    }

    /// <summary>A saved position is used only when the window's corner lands on a monitor (one may be gone).</summary>
    static bool OnSomeMonitor(int x, int y)
    {
        for (int m = 0; m < RL.GetMonitorCount(); m++)
        {
            var p = RL.GetMonitorPosition(m);
            if (x >= p.X - 64 && y >= p.Y - 64 && x < p.X + RL.GetMonitorWidth(m) - 64 && y < p.Y + RL.GetMonitorHeight(m) - 64) return true;
        }
        return false;
    }

    public void ApplyDisplay(GameSettings s)
    {
        if (!_open) return;
        if (s.Vsync != _vsyncOn)
        {
            if (s.Vsync) RL.SetWindowState(ConfigFlags.VSyncHint); else RL.ClearWindowState(ConfigFlags.VSyncHint);
            _vsyncOn = s.Vsync;
        }
        if (s.Msaa != _msaaOn && _createdWithMsaa && s_glEnable != null && s_glDisable != null)
        {
            Rlgl.DrawRenderBatchActive();
            if (s.Msaa) s_glEnable(GlMultisample); else s_glDisable(GlMultisample);
            _msaaOn = s.Msaa;
        }
        // Only a changed choice moves the window: a size the player dragged stays until then.
        if (_appliedMode == (s.Fullscreen, s.Width, s.Height)) return;
        _appliedMode = (s.Fullscreen, s.Width, s.Height);
        ApplyMode(s.Fullscreen, s.Width, s.Height);
    }

    (WindowMode, int, int)? _appliedMode;

    void ApplyMode(WindowMode mode, int width, int height)
    {
        bool full = RL.IsWindowFullscreen();
        bool borderless = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // Leave the mode we are in when another is wanted.
        if (full && mode != WindowMode.Fullscreen) { RL.ToggleFullscreen(); full = false; }
        if (borderless && mode != WindowMode.Borderless) { RL.ToggleBorderlessWindowed(); borderless = false; }
        // No window larger than its monitor, whatever the settings say.
        int monitor = RL.GetCurrentMonitor();
        if (RL.GetMonitorWidth(monitor) is int mw and > 0) width = Math.Min(width, mw);
        if (RL.GetMonitorHeight(monitor) is int mh and > 0) height = Math.Min(height, mh);
        switch (mode)
        {
            case WindowMode.Windowed:
            {
                if (RL.GetScreenWidth() != width || RL.GetScreenHeight() != height) RL.SetWindowSize(width, height);
                break;
            }
            case WindowMode.Fullscreen:
                // The monitor takes the chosen size as its mode.
                if (RL.GetScreenWidth() != width || RL.GetScreenHeight() != height) RL.SetWindowSize(width, height);
                if (!full) RL.ToggleFullscreen();
                break;
            case WindowMode.Borderless:
                if (!borderless) RL.ToggleBorderlessWindowed();
                break;
        }
        // What the window library reports now, not what was asked.
        var now = RL.IsWindowFullscreen() ? WindowMode.Fullscreen : RL.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless : WindowMode.Windowed;
        Log.Info($"display: {GameSettings.Name(now)}, {RL.GetScreenWidth()} x {RL.GetScreenHeight()}");
    }
}
