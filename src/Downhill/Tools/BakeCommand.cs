/*
 * Bakes courses from the command line, either one file into a chosen directory or the whole
 * shipped set. Run checks its arguments, reads the course, bakes it in memory and calls Write
 * last, so bad input or a failed bake ends before that call. It returns 0 on success, 1 when the
 * result cannot be written and 2 for bad usage, input or roads. BakeShipped leaves the loop to the
 * catalogue's BakeAll and reports from its callback, through TerminalProgress when that could be
 * opened.
 */
using System.Diagnostics;
using Downhill.Content.Courses;

namespace Downhill.App.Tools;

/// <summary><c>downhill bake COURSE.json OUTDIR</c>: bakes a course file into a directory.</summary>
public static class BakeCommand
{
    public const string Usage = "usage: downhill bake COURSE.json OUTDIR";

    public static int Run(string[] args)
    {
        // The command word may still lead the arguments; with or without it, exactly two must
        // remain.
        if (args.Length > 0 && args[0] == "bake") args = args[1..];
        if (args.Length != 2) { Console.Error.WriteLine(Usage); return 2; }
        string file = args[0], outDir = args[1];
        var (course, error) = CourseBaker.ReadCourse(file);
        if (course == null) { Console.Error.WriteLine($"downhill bake: {error}"); return 2; }
        if (File.Exists(outDir)) { Console.Error.WriteLine($"downhill bake: {outDir}: OUTDIR: is a file, not a directory"); return 2; }

        var sw = Stopwatch.StartNew();
        bool tty = !Console.IsOutputRedirected;
        int lastShown = -1;
        void Show(float f, string what)
        {
            int pct = (int)(Math.Clamp(f, 0, 1) * 100);
            // A redirected log gets a line when the tens change: 34 after 31 is dropped, 40 is
            // written. Since -1 / 10 truncates to 0, the range 0 to 9 prints nothing there. 100
            // always passes.
            if (!tty && pct / 10 == lastShown / 10 && pct != 100) return;
            if (pct == lastShown && tty) return;
            lastShown = pct;
            int bar = pct * 30 / 100;
            // The bar has 30 cells, so 50% gives 15 of each character. Padding the stage to 14
            // characters lets a short name cover a longer one left by the previous rewrite.
            string line = $"baking {course.name} [{new string('#', bar)}{new string('.', 30 - bar)}] {pct,3}% {what,-14}";
            if (tty) Console.Write("\r" + line); else Console.WriteLine(line);
        }
        BakedCourse baked;
        try { baked = CourseBaker.Bake(course, Show); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The progress line has no newline yet, so end it before the error is printed.
            if (tty) Console.WriteLine();
            Console.Error.WriteLine($"downhill bake: {file}: road: {e.Message}");
            return 2;
        }
        if (tty) Console.WriteLine();
        try { baked.Write(outDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"downhill bake: {outDir}: cannot write: {e.Message}");
            return 1;
        }
        var c = baked.CentreLine;
        Console.WriteLine($"{course.name}: road {baked.RoadLength:F0} m, from {c[0].Y:F1} m down to {c[^1].Y:F1} m ({c[0].Y - c[^1].Y:F1} m drop), " +
                          $"{baked.Road.vertices.Length} road vertices, baked in {sw.Elapsed.TotalSeconds:F1} s into {outDir}");
        return 0;
    }

    /// <summary>`downhill bake-shipped [DIR]`: bakes every shipped course into DIR (default: next to the course files).</summary>
    public static int BakeShipped(string[] args)
    {
        var catalogue = CourseCatalogue.Load(CourseCatalogue.ShippedDir);
        string dir = args.Length > 0 ? args[0] : catalogue.ShippedBakeDir;
        if (catalogue.Courses.Count == 0) { Console.Error.WriteLine($"downhill: no course files in {catalogue.Dir}"); return 2; }
        // Run by the build, whose output `dotnet run` keeps to itself: the player's terminal hears how far it got.
        using var tty = Environment.GetEnvironmentVariable("DOWNHILL_PROGRESS_TTY") == "1" ? TerminalProgress.Open() : null;
        int n = catalogue.Courses.Count, done = 0;
        tty?.Show($"downhill: baking the shipped courses' terrain and roads (kept for later builds): 0/{n}");
        // A null bake prints no "baked" line, yet the counter still advances, so the progress
        // counts courses handled and not courses baked.
        int failed = catalogue.BakeAll(dir, (c, b) =>
        {
            if (b != null) Console.WriteLine($"baked {Path.GetFileName(c.File)}: {b.RoadLength:F0} m of road");
            tty?.Show($"downhill: baking the shipped courses' terrain and roads (kept for later builds): {++done}/{n} ({c.Name})");
        });
        tty?.Done();
        return failed == 0 ? 0 : 2;
    }
}

/// <summary>One line of progress rewritten in place on the controlling terminal, when there is one.</summary>
sealed class TerminalProgress : IDisposable
{
    readonly StreamWriter _w;
    TerminalProgress(StreamWriter w) => _w = w;

    public static TerminalProgress? Open()
    {
        if (OperatingSystem.IsWindows()) return null;
        // /dev/tty reaches the controlling terminal even when standard output is redirected.
        // AutoFlush is needed because a progress line has no newline and would otherwise wait in
        // the buffer. A failed open gives null, which BakeShipped passes over with ?. calls.
        try { return new TerminalProgress(new StreamWriter(new FileStream("/dev/tty", FileMode.Open, FileAccess.Write)) { AutoFlush = true }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Show(string line)
    {
        // The carriage return goes to the line's start and the escape sequence erases to its end,
        // so a shorter text leaves no remains. A write error is dropped, as losing the display
        // must not fail the bake.
        try { _w.Write("\r\u001b[K" + line); } catch (IOException) { }
    }

    public void Done()
    {
        try { _w.Write("\n"); } catch (IOException) { }
    }

    public void Dispose()
    {
        try { _w.Dispose(); } catch (IOException) { }
    }
}
