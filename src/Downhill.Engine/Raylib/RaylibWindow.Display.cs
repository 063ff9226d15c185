using System.Runtime.CompilerServices;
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

        /// <summary>The default screen's size in pixels, or null when it cannot be told (no X, another system).</summary>
        public (int Width, int Height)? ScreenSize
        {
            get
            {
                if (_display == 0 || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
                if (!NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screen) || !NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var width)
                    || !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var height)) return null;
                int n = ((delegate* unmanaged[Cdecl]<nint, int>)screen)(_display);
                int w = ((delegate* unmanaged[Cdecl]<nint, int, int>)width)(_display, n);
                int h = ((delegate* unmanaged[Cdecl]<nint, int, int>)height)(_display, n);
                return w > 0 && h > 0 ? (w, h) : null;
            }
        }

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

    /// <summary>
    /// X errors reach us instead of Xlib's default handler, which prints them and ends the process: a window
    /// destroyed from outside (rather than asked to close) makes every later draw a BadDrawable or BadWindow
    /// error. Such an error counts as the window being closed, so the game quits the usual way: final save,
    /// report and all.
    /// </summary>
    static class XErrors
    {
        static volatile int _lastError;
        static int _installed;

        /// <summary>The X error code that took the window away, or 0.</summary>
        public static int WindowLost => _lastError;

        public static void Install()
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
            if (Interlocked.Exchange(ref _installed, 1) == 1) return;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var set)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, byte*, int>, nint>)set)(&OnError);
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static int OnError(nint display, byte* e)
        {
            // XErrorEvent: int type, Display*, XID resource, unsigned long serial, then the error code byte.
            int code = e[4 * IntPtr.Size];
            if (code is 3 or 9 && _lastError == 0) _lastError = code;      // BadWindow, BadDrawable
            return 0;
        }
    }
}
