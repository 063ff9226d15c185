using System.Diagnostics;

namespace Downhill.Tests.Support;

/// <summary>Runs the built game executable, under Xvfb when a window is needed and there is no display.</summary>
public static class Exe
{
    public record Result(int Code, string Stdout, string Stderr);

    /// <summary>The downhill executable built next to the tests.</summary>
    public static string Path
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            var dll = System.IO.Path.Combine(dir, "downhill.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("downhill.dll is not next to the tests", dll);
            return dll;
        }
    }

    /// <summary>Bakes are shared between runs of the suite (and its groups), so each course is baked once.</summary>
    public static readonly string BakeCache = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "downhill-test-bakes");
    public static readonly Dictionary<string, string> BakeEnv = new() { ["DOWNHILL_BAKE_CACHE"] = BakeCache };

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    public static bool HasXvfb => File.Exists("/usr/bin/xvfb-run");
    public static bool CanOpenWindow => HasDisplay || HasXvfb;

    public static Result Run(bool window, params string[] args) => Run(window, null, args);

    public static Result Run(bool window, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        // The window group clicks at screen positions of the shared display: another group's window there would
        // take its clicks (tests/TestGroups.props).
        if (window && HasDisplay && typeof(Exe).Assembly.GetName().Name != "Downhill.Tests.Window")
            throw new InvalidOperationException("a test that opens a window on the shared display belongs in a *Window*Tests.cs file");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && !HasDisplay)
        {
            psi.FileName = "/usr/bin/xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(Path);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // An empty value takes the variable away.
        if (env != null) foreach (var (k, v) in env) { if (v.Length == 0) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("downhill did not finish in 3 minutes"); }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A fresh temporary directory the caller removes; <see cref="Support.TempDir"/> removes itself.</summary>
    public static string TempDir() => new Support.TempDir().Path;
}
