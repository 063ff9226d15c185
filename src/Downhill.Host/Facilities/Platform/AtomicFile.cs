namespace Downhill.Host;

/// <summary>
/// Replaces a file whole or not at all: the bytes go to a temporary file beside it, flushed to disk, which is
/// then renamed over the old one. A crash at any point leaves either the old file or the new one. Damaged
/// files are kept aside under a new name rather than deleted. Every file the game writes goes this way: the
/// preferences, the settings and the chase files, the caches (bakes, pictures, sounds) and the editor's course
/// files.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; throws the I/O error, leaving no temporary file.</summary>
    /// <param name="faultPoint">Called at "half-written" and "before-rename"; tests throw from it to simulate a crash.</param>
    /// <param name="durable">
    /// Flushes to the disk before the rename, so a power cut keeps the old file or the new one. A cache passes
    /// false: the rename alone keeps readers from half a file, and a cache lost to a power cut is made again.
    /// </param>
    /// <param name="mode">The file's permissions where the system has them (a private key: owner only), set as it is made.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<string>? faultPoint = null, bool durable = true, UnixFileMode? mode = null)
    {
        string tmp = TempOf(path);
        try
        {
            var how = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is UnixFileMode m && !OperatingSystem.IsWindows()) how.UnixCreateMode = m;
            using (var fs = new FileStream(tmp, how))
            {
                int half = bytes.Length / 2;
                fs.Write(bytes[..half]);
                faultPoint?.Invoke("half-written");
                fs.Write(bytes[half..]);
                fs.Flush(flushToDisk: durable);
            }
            faultPoint?.Invoke("before-rename");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// This process's and thread's temporary file for <paramref name="path"/>: processes that share a cache
    /// folder, and threads of one process, never write into each other's.
    /// </summary>
    public static string TempOf(string path) => $"{path}.tmp-{Environment.ProcessId}-{Environment.CurrentManagedThreadId}";

    /// <summary>
    /// Renames <paramref name="path"/> to a free "<c>path.KIND-timestamp</c>" name and returns that name;
    /// throws the IO error when it cannot.
    /// </summary>
    public static string MoveAside(string path, string kind = "damaged")
    {
        for (int i = 1; ; i++)
        {
            string aside = AsideName(path, kind, i);
            if (Taken(aside)) continue;
            try
            {
                // A pipe, a link or a folder in the file's place is moved as it is, never opened.
                if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            // Another copy took the name between the look and the move: the next name.
            catch (IOException) when (Taken(aside) && i < 100) { }
        }
    }

    /// <summary>Writes bytes already read to a free "<c>path.KIND-timestamp</c>" name (the file itself stays); returns it.</summary>
    public static string CopyAside(string path, byte[] bytes, string kind = "damaged")
    {
        for (int i = 1; ; i++)
        {
            string aside = AsideName(path, kind, i);
            if (Taken(aside)) continue;
            try
            {
                using var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
                return aside;
            }
            catch (IOException) when (Taken(aside) && i < 100) { }
        }
    }

    static string AsideName(string path, string kind, int i)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        return i == 1 ? $"{path}.{kind}-{stamp}" : $"{path}.{kind}-{stamp}-{i}";
    }

    /// <summary>Anything at the path: a file, a folder, a pipe, or a link (even one to nothing).</summary>
    static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>
    /// Temporary files beside <paramref name="path"/> that a copy killed mid-write left behind: those named
    /// for a process that is no longer running (a live copy may be writing its own right now).
    /// </summary>
    public static void RemoveStaleTemps(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            string prefix = Path.GetFileName(path) + ".tmp-";
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*"))
            {
                var tail = Path.GetFileName(f)[prefix.Length..];
                if (!int.TryParse(tail, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid == Environment.ProcessId || IsRunning(pid)) continue;
                TryDelete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
