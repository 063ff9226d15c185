namespace Downhill.Engine.Files;

/// <summary>
/// Whole-file writes that never leave a half-written file behind, and damaged files kept aside: shared by the
/// preferences and the chase files, so both are written the same safe way.
/// </summary>
internal static class AtomicFile
{
    /// <summary>
    /// Writes a temporary file beside <paramref name="path"/>, flushes it to disk and renames it over the old
    /// one. Throws the IO error on failure, after removing the temporary file.
    /// </summary>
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
