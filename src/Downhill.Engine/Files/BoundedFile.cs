namespace Downhill.Engine.Files;

/// <summary>
/// Reads a file the game did not just write: only a regular file, its size checked before reading, and never
/// more than the limit read, so a device, a pipe or a huge file cannot stall or swamp the game.
/// </summary>
public static class BoundedFile
{
    /// <summary>The bytes of <paramref name="path"/>, or null with the reason it was not read.</summary>
    public static byte[]? Read(string path, int maxBytes, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = Directory.Exists(path) ? "is a folder, not a file" : "does not exist"; return null; }
            if ((info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) != 0) { problem = "is not a regular file"; return null; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            // Pipes and character devices cannot seek; a regular file can.
            if (!fs.CanSeek) { problem = "is not a regular file"; return null; }
            long length = fs.Length;
            if (length > maxBytes) { problem = $"is {length} bytes, more than the {maxBytes} a file of its kind may be"; return null; }
            var buffer = new byte[(int)length + 1];
            int got = 0, n;
            while (got < buffer.Length && (n = fs.Read(buffer, got, buffer.Length - got)) > 0) got += n;
            if (got > length) { problem = "grew while it was read"; return null; }
            return got == buffer.Length ? buffer : buffer.AsSpan(0, got).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot be read: {e.Message}";
            return null;
        }
    }
}
