namespace Downhill.Engine.Files;

/// <summary>
/// Replaces a file whole or not at all: the bytes go to a temporary file beside it, flushed to disk, which is
/// then renamed over the old one. A crash at any point leaves either the old file or the new one.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; throws the I/O error, leaving no temporary file.</summary>
    /// <param name="faultPoint">Called at "half-written" and "before-rename"; tests throw from it to simulate a crash.</param>
    public static void Write(string path, byte[] bytes, Action<string>? faultPoint = null)
    {
        string tmp = $"{path}.tmp-{Environment.ProcessId}";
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
            try { File.Delete(tmp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
