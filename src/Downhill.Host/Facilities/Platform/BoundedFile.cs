using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Downhill.Host;

/// <summary>What became of reading a file the game did not just write itself.</summary>
public enum ReadOutcome
{
    Ok,
    /// <summary>Nothing there (or a link to nothing).</summary>
    Missing,
    /// <summary>There, but not something to read: a pipe, a device, a folder, or larger than its kind may be.</summary>
    Refused,
    /// <summary>A regular file the system would not let us read (permissions, an I/O error).</summary>
    Unreadable,
}

/// <summary>
/// The one way the game reads a file it did not write this second (preferences, settings, ghosts, the
/// leaderboard, course files, music): only a regular file, or a link to one, is read; a pipe, a device or a
/// folder is refused without waiting on it (the open never blocks and the kind is told from the opened
/// descriptor, so a file swapped for a pipe meanwhile is caught too); the size is checked against the limit
/// of its kind before anything is allocated, and no more than the limit is read whatever the size said (a
/// file that grows while read, a sparse one, a device that never ends).
/// </summary>
public static class BoundedFile
{
    /// <summary>The bytes of <paramref name="path"/>, or null with why it was not read ("does not exist" when missing).</summary>
    public static byte[]? Read(string path, long limit, out string? problem)
    {
        var outcome = Read(path, limit, out var bytes, out string why);
        problem = outcome == ReadOutcome.Ok ? null : outcome == ReadOutcome.Missing ? "does not exist" : why;
        return outcome == ReadOutcome.Ok ? bytes : null;
    }

    /// <summary>
    /// Reads <paramref name="path"/> whole when it is a regular file of at most <paramref name="limit"/> bytes.
    /// <paramref name="why"/> says, in words for a log line, why it was refused or unreadable.
    /// </summary>
    public static ReadOutcome Read(string path, long limit, out byte[]? bytes, out string why)
    {
        bytes = null;
        why = "";
        SafeFileHandle? handle = null;
        try
        {
            var kind = OpenNonBlocking(path, out handle, out long size, out int errno);
            if (kind == FileKind.Missing) return ReadOutcome.Missing;
            if (kind != FileKind.Regular)
            {
                why = kind switch
                {
                    FileKind.Directory => "it is a folder, not a file",
                    FileKind.Pipe => "it is a named pipe, not a regular file",
                    FileKind.Device => "it is a device, not a regular file",
                    FileKind.Socket => "it is a socket, not a regular file",
                    _ when errno is 13 or 1 => "permission denied",
                    _ when errno != 0 => Marshal.GetPInvokeErrorMessage(errno),
                    _ => "it is not a regular file",
                };
                return errno is 13 or 1 ? ReadOutcome.Unreadable : ReadOutcome.Refused;
            }
            if (size > limit) { why = $"it is {Size(size)}, more than the {Size(limit)} a file of its kind may be"; return ReadOutcome.Refused; }
            using var stream = handle != null ? new FileStream(handle, FileAccess.Read, 1) : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            handle = null;  // the stream owns it now
            // Read at most one byte past the limit: a file that grew past it while being read is refused too.
            var buf = new byte[Math.Min(size, limit) + 1];
            int got = 0;
            while (true)
            {
                if (got == buf.Length)
                {
                    if (got > limit) { why = $"it grew past the {Size(limit)} a file of its kind may be while it was read"; return ReadOutcome.Refused; }
                    Array.Resize(ref buf, (int)Math.Min(limit + 1, Math.Max(4096, (long)buf.Length * 2)));
                }
                int n = stream.Read(buf, got, buf.Length - got);
                if (n <= 0) break;
                got += n;
            }
            if (got > limit) { why = $"it grew past the {Size(limit)} a file of its kind may be while it was read"; return ReadOutcome.Refused; }
            if (got != buf.Length) Array.Resize(ref buf, got);
            bytes = buf;
            return ReadOutcome.Ok;
        }
        catch (FileNotFoundException) { return ReadOutcome.Missing; }
        catch (DirectoryNotFoundException) { return ReadOutcome.Missing; }
        catch (UnauthorizedAccessException e) { why = e.Message; return ReadOutcome.Unreadable; }
        catch (IOException e) { why = e.Message; return ReadOutcome.Unreadable; }
        finally { handle?.Dispose(); }
    }

    /// <summary>Text from a file's bytes: UTF-8 with or without a byte-order mark, or UTF-16 with or without one.</summary>
    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(AsUtf8(bytes));

    /// <summary>The same characters as UTF-8 without a mark: editors save with one, or as UTF-16.</summary>
    public static byte[] AsUtf8(byte[] b)
    {
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF) return b[3..];
        Encoding? wide = null;
        int skip = 0;
        if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xFE) { wide = Encoding.Unicode; skip = 2; }
        else if (b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF) { wide = Encoding.BigEndianUnicode; skip = 2; }
        // Without a mark, UTF-16 shows as a zero byte beside every ASCII character of the opening brace.
        else if (b.Length >= 4 && b[1] == 0 && b[3] == 0 && b[0] != 0) wide = Encoding.Unicode;
        else if (b.Length >= 4 && b[0] == 0 && b[2] == 0 && b[1] != 0) wide = Encoding.BigEndianUnicode;
        return wide == null ? b : Encoding.UTF8.GetBytes(wide.GetString(b, skip, (b.Length - skip) & ~1));
    }

    /// <summary>A byte count for a log line: bytes, KB or MB.</summary>
    public static string Size(long bytes) =>
        bytes >= 1L << 20 ? $"{bytes / (double)(1L << 20):0.#} MB" : bytes >= 1L << 10 ? $"{bytes / 1024.0:0.#} KB" : $"{bytes} bytes";

    /// <summary>
    /// Opens the path for reading without blocking (a pipe with no writer would hold an ordinary open forever)
    /// and tells its kind from the open descriptor. Only a regular file keeps its handle.
    /// </summary>
    static FileKind OpenNonBlocking(string path, out SafeFileHandle? handle, out long size, out int errno)
    {
        handle = null;
        size = 0;
        errno = 0;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000;   // RDONLY|NONBLOCK|CLOEXEC
            int fd;
            try { fd = Native.open(path, flags); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ByPath(path, out size); }
            if (fd < 0)
            {
                errno = Marshal.GetLastPInvokeError();
                return errno switch
                {
                    2 or 20 or 40 => FileKind.Missing,      // no such file, a path through a file, a link loop
                    6 => FileKind.Device,                   // ENXIO: a device (or socket) with nothing behind it
                    _ => FileKind.Other,
                };
            }
            var h = new SafeFileHandle(fd, ownsHandle: true);
            FileKind kind;
            if (OperatingSystem.IsLinux()) kind = KindOfDescriptor(fd, out size, path);
            else
            {
                // No statx on macOS: the path is looked at again, and the descriptor is non-blocking either way.
                kind = FileKinds.Of(path, out size);
            }
            if (kind == FileKind.Regular) handle = h; else h.Dispose();
            return kind;
        }
        return ByPath(path, out size);
    }

    static FileKind ByPath(string path, out long size) => FileKinds.Of(path, out size);

    internal static FileKind KindOfDescriptor(int fd, out long size, string? path = null)
    {
        size = 0;
        var buf = new byte[256];
        // statx on the descriptor itself (an empty path): the same record layout on every Linux architecture.
        // A system without it (ENOSYS, an old C library) is asked about the path instead.
        int r;
        try { r = Native.statx(fd, "", 0x1000, 0x1 | 0x200, buf); }
        catch (EntryPointNotFoundException) { return path != null ? FileKinds.Of(path, out size) : FileKind.Other; }
        if (r != 0) return path != null && Marshal.GetLastPInvokeError() == 38 ? FileKinds.Of(path, out size) : FileKind.Other;
        size = (long)BitConverter.ToUInt64(buf, 40);
        return FileKinds.FromMode(BitConverter.ToUInt16(buf, 28));
    }

    static class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buf);
    }
}
