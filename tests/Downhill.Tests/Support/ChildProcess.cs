using Downhill.Engine.Files;
using System.Diagnostics;

namespace Downhill.Tests.Support;

/// <summary>
/// The test assembly's entry point, for tests that need another process: <c>dotnet exec Downhill.Tests.dll
/// ROLE ARGS</c>. Each role is a small loop that a test starts, watches and kills.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        switch (args)
        {
            case ["prefs-writer", var dir]: return PrefsWriter(dir);
            case ["log-writer", var file, var copy, var count]: return LogWriter(file, copy, int.Parse(count));
            case ["log-flood", var file, var rotate]: return LogFlood(file, long.Parse(rotate));
            default:
                Console.Error.WriteLine("usage: Downhill.Tests.dll prefs-writer DIR | log-writer FILE COPY COUNT");
                return 2;
        }
    }

    /// <summary>Saves round after round of 200 keys, all holding the round's number, and prints each finished round.</summary>
    static int PrefsWriter(string dir)
    {
        var store = new FilePrefsStorage(dir);
        for (int round = 1; ; round++)
        {
            for (int k = 0; k < 200; k++) store.SetFloat($"course{k:D3}", round);
            store.SetFloat("round", round);
            if (!store.Save()) return 1;
            Console.Out.WriteLine(round);
            Console.Out.Flush();
        }
    }

    /// <summary>Appends numbered lines to a log file shared with other copies, as fast as it can.</summary>
    static int LogWriter(string file, string copy, int count)
    {
        Log.ConsoleEnabled = false;
        Log.OpenFile(file);
        for (int i = 0; i < count; i++) Log.Info($"copy {copy} line {i} {new string('x', 40 + i % 200)} end");
        Log.CloseFile();
        return 0;
    }

    /// <summary>The same line ten thousand times, another line, then a few megabytes of distinct lines into a log that rotates at <paramref name="rotate"/> bytes.</summary>
    static int LogFlood(string file, long rotate)
    {
        Log.ConsoleEnabled = false;
        Log.RotateBytes = rotate;
        Log.OpenFile(file);
        for (int i = 0; i < 10_000; i++) Log.Warn("the same hook failed again");
        Log.Info("something else");
        for (int i = 0; i < 40_000; i++) Log.Info($"line {i} {new string('x', 60)}");
        Log.CloseFile();
        return 0;
    }

    /// <summary>Starts this assembly with a role; output and errors are redirected.</summary>
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start a child process");
    }
}
