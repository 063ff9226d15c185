using System.Runtime.InteropServices;

namespace Downhill.Engine.Audio;

/// <summary>
/// Without a sound card the ALSA library prints some thirty lines of complaints to stderr while the sound
/// device is looked for. The game says "no sound device" once itself, so ALSA's own messages are dropped.
/// </summary>
static unsafe class AlsaQuiet
{
    static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        // The library stays loaded: ALSA keeps the handler for the life of the process.
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // ALSA's handler is variadic; the extra arguments are never read, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Ignore(nint file, int line, nint function, int err, nint fmt) { }
}
