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
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.{kind}-{stamp}";
        for (int i = 2; File.Exists(aside); i++) aside = $"{path}.{kind}-{stamp}-{i}";
        File.Move(path, aside);
        return aside;
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
