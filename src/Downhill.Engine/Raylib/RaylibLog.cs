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
            var ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Debug,
            };
            if (ours == LogLevel.Debug && Log.ConsoleLevel > LogLevel.Debug && Log.FileLevel > LogLevel.Debug) return;
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            Log.Write(ours, "raylib: " + message);
        }
        catch (Exception) { /* an exception must not cross into native code */ }
    }
}
