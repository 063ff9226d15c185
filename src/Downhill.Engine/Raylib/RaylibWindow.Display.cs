using System.Runtime.InteropServices;

namespace Downhill.Engine.Raylib;

public sealed unsafe partial class RaylibWindow
{
    /// <summary>
    /// A connection to the X display held while the window opens. Raylib carries on drawing after its platform
    /// fails to start and crashes, so the display is asked first; the connection stays open until the window
    /// has its own, because an X server with no client left resets and refuses the next one for a moment.
    /// </summary>
    readonly struct DisplayCheck
    {
        readonly nint _display;
        readonly delegate* unmanaged[Cdecl]<nint, int> _close;

        DisplayCheck(nint display, delegate* unmanaged[Cdecl]<nint, int> close) { _display = display; _close = close; }

        /// <summary>Why no window can be opened here, or null when the display answers.</summary>
        public static string? Open(out DisplayCheck check)
        {
            check = default;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
            // X11 stays loaded: the window library uses it next.
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null; // let the window library say why
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return null;
            nint name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                nint d = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name);
                if (d == 0) return $"the display {display} refused the connection";
                check = new DisplayCheck(d, (delegate* unmanaged[Cdecl]<nint, int>)close);
                return null;
            }
            finally { Marshal.FreeCoTaskMem(name); }
        }

        public void Close()
        {
            if (_display != 0) _close(_display);
        }
    }
}
