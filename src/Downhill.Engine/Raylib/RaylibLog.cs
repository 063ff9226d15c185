using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Downhill.Engine.Raylib;

/// <summary>
/// Raylib's trace log goes into ours, at our levels: its chatter (INFO lines about every wave and texture it
/// loads) is debug detail, its warnings and errors are ours. Nothing of it reaches stdout.
/// </summary>
public static unsafe class RaylibLog
{
    static int _installed;
    [ThreadStatic] static int _quiet;

    /// <summary>
    /// While the returned scope lasts, raylib's lines on this thread are debug detail: the caller reports the
    /// outcome itself (a music file that will not decode gets our one line, not raylib's as well).
    /// </summary>
    public static QuietScope Quietly() { _quiet++; return new QuietScope(); }

    public readonly struct QuietScope : IDisposable
    {
        public void Dispose() => _quiet--;
    }

    /// <summary>Routes raylib's log through ours; once per process, before the first raylib call that logs.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        RL.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var ours = _quiet > 0 ? LogLevel.Debug : (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Debug,
            };
            if (!Log.Wants(ours)) return;
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            Log.Write(ours, "raylib: " + message);
        }
        catch (Exception) { /* an exception must not cross into native code */ }
    }
}
