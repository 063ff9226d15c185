namespace Downhill.Engine.Files;

/// <summary>
/// Replaces a file whole or not at all: the bytes go to a temporary file beside it, flushed to disk, which is
/// then renamed over the old one. A crash at any point leaves either the old file or the new one. Damaged
/// files are kept aside under a new name rather than deleted. The preferences, the settings and the chase
/// files are all written this way.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; throws the I/O error, leaving no temporary file.</summary>
    /// <param name="faultPoint">Called at "half-written" and "before-rename"; tests throw from it to simulate a crash.</param>
    public static void Write(string path, byte[] bytes, Action<string>? faultPoint = null)
    {
        string tmp = TempOf(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                int half = bytes.Length / 2;
                fs.Write(bytes, 0, half);
                faultPoint?.Invoke("half-written");
                fs.Write(bytes, half, bytes.Length - half);
                fs.Flush(flushToDisk: true);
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

    /// <summary>This process's temporary file for <paramref name="path"/>.</summary>
    public static string TempOf(string path) => $"{path}.tmp-{Environment.ProcessId}";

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
