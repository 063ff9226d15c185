using System.Runtime.InteropServices;

namespace Downhill.Engine.Raylib;

public sealed partial class RaylibWindow
{
    /// <summary>
    /// Why no window can be opened here, or null when the display answers. Raylib carries on drawing after
    /// its platform fails to start and crashes, so the display is asked first, without it.
    /// </summary>
    internal static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null; // let the window library say why
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return null;
            unsafe
            {
                var openFn = (delegate* unmanaged[Cdecl]<nint, nint>)open;
                var closeFn = (delegate* unmanaged[Cdecl]<nint, int>)close;
                nint name = Marshal.StringToCoTaskMemUTF8(display);
                try
                {
                    nint d = openFn(name);
                    if (d == 0) return $"the display {display} refused the connection";
                    closeFn(d);
                    return null;
                }
                finally { Marshal.FreeCoTaskMem(name); }
            }
        }
        finally { NativeLibrary.Free(x11); }
    }
}
