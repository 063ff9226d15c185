using System.Runtime.InteropServices;
using System.Text;

namespace Downhill.Host;

public enum LogLevel { Debug = -1, Info, Warning, Error }

/// <summary>The diagnostic log: to the console (stderr) and, once a profile is set, to a log file.</summary>
public static class Log
{
    static readonly object Gate = new();
    static AppendOnlyFile? _file;

    /// <summary>Lowest level printed on the console; the file gets everything from Info up (Debug too when <see cref="FileLevel"/> says so).</summary>
    public static LogLevel ConsoleLevel = LogLevel.Info;
    public static LogLevel FileLevel = LogLevel.Info;
    public static bool ConsoleEnabled = true;

    /// <summary>Every line logged, for tests and tools that watch the log.</summary>
    public static event Action<LogLevel, string>? Written;

    public static string? FilePath { get; private set; }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An info line for the log file only: detail that would be noise on the console.</summary>
    public static void FileOnly(string message) => Write(LogLevel.Info, message, console: false);

    public static void Write(LogLevel level, string message) => Write(level, message, console: true);

    /// <summary>A line for the log file only (the caller has said it on the console its own way).</summary>
    public static void ToFile(LogLevel level, string message) => Write(level, message, console: false);

    static void Write(LogLevel level, string message, bool console)
    {
        string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        // Names from outside (file names, peers' text) may hold newlines or terminal escapes: one message is
        // one line, and nothing in it can forge another line or drive the terminal.
        message = Clean(message);
        lock (Gate)
        {
            // The same line again and again (a hook failing every frame, a flood of one warning) is counted,
            // and said once with its count when another line comes or the log closes.
            // Only while a log file is open (a run of the game): a run's count is said by the time it closes.
            if (_file != null && level == _lastLevel && console == _lastConsole && string.Equals(message, _last, StringComparison.Ordinal))
                _repeats++;
            else
            {
                FlushRepeats();
                Emit(level, tag, message, console);
                _last = message;
                _lastLevel = level;
                _lastConsole = console;
            }
        }
        Written?.Invoke(level, message);
    }

    static string? _last;
    static LogLevel _lastLevel;
    static bool _lastConsole;
    static int _repeats;

    static void Emit(LogLevel level, string tag, string message, bool console)
    {
        if (console && ConsoleEnabled && level >= ConsoleLevel) Console.Error.WriteLine($"downhill: {tag}: {message}");
        if (_file != null && level >= FileLevel)
            _file.AppendLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {tag} {message}");
    }

    /// <summary>Says how often the last line came again since it was written (under the gate).</summary>
    static void FlushRepeats()
    {
        if (_repeats == 0 || _last == null) { _repeats = 0; return; }
        string tag = _lastLevel switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        int n = _repeats;
        _repeats = 0;
        Emit(_lastLevel, tag, $"the line above came {n} more time{(n == 1 ? "" : "s")}", _lastConsole);
    }

    /// <summary>Writes out a pending count of repeated lines (at exit, before the log is read).</summary>
    public static void Flush()
    {
        lock (Gate) { FlushRepeats(); _last = null; }
    }

    /// <summary>A log file past this size is moved to <c>NAME.1</c> (replacing the one before) and begun anew.</summary>
    public static long RotateBytes = 8L << 20;

    /// <summary>Whether a line of this level would go anywhere: lets a caller skip the formatting of debug detail.</summary>
    public static bool Wants(LogLevel level) =>
        (ConsoleEnabled && level >= ConsoleLevel) || (_file != null && level >= FileLevel) || Written != null;

    /// <summary>The text with control characters written as escapes (\n, \x1b), so that it stays on one line.</summary>
    public static string Clean(string text)
    {
        int i = 0;
        while (i < text.Length && !IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!IsControl(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append(c <= 0xff ? $"\\x{(int)c:x2}" : $"\\u{(int)c:x4}"); break;
            }
        }
        return sb.ToString();
    }

    // C0, DEL and C1 controls, and the bidirectional overrides that can make a name read backwards.
    static bool IsControl(char c) => c < 0x20 || (c >= 0x7f && c <= 0x9f) || (c >= '\u202a' && c <= '\u202e') || (c >= '\u2066' && c <= '\u2069');

    /// <summary>Opens (appends to) the log file; a file that cannot be opened leaves console logging only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new AppendOnlyFile(path, RotateBytes);
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                FilePath = null;
                if (ConsoleEnabled) Console.Error.WriteLine($"downhill: warning: cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            FlushRepeats();
            _last = null;
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }
}

/// <summary>
/// A file written in whole lines at its end, one write call per line on a descriptor opened for appending:
/// several copies of the game logging into one file interleave their lines but never overwrite one another
/// (a positioned stream would write each copy's lines at its own idea of the end). Only a regular file is
/// opened as the log (the open never waits on a pipe), and one past its size limit is rotated.
/// </summary>
sealed class AppendOnlyFile : IDisposable
{
    readonly string _path;
    readonly long _rotateBytes;
    int _fd = -1;
    FileStream? _stream;        // where there is no POSIX append (Windows)
    long _sinceCheck;

    public AppendOnlyFile(string path, long rotateBytes)
    {
        _path = path;
        _rotateBytes = rotateBytes;
        Open();
        if (SizeNow() > _rotateBytes) Rotate();
    }

    void Open()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // WRONLY|CREAT|APPEND|NONBLOCK|CLOEXEC: a named pipe in the log's place must not hold the start.
            int flags = OperatingSystem.IsLinux() ? 0x1 | 0x40 | 0x400 | 0x800 | 0x80000 : 0x1 | 0x200 | 0x8 | 0x4 | 0x1000000;
            _fd = Native.open(_path, flags, 0b110_100_100);
            if (_fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw errno is 13 or 1 ? new UnauthorizedAccessException($"access to {_path} is denied")
                    : errno == 6 ? new IOException($"{_path} is a named pipe or a device, not a regular file")
                    : new IOException($"{_path}: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
            var kind = OperatingSystem.IsLinux() ? BoundedFile.KindOfDescriptor(_fd, out _, _path) : FileKinds.Of(_path, out _);
            if (kind != FileKind.Regular)
            {
                Native.close(_fd);
                _fd = -1;
                throw new IOException($"{_path} is {(kind == FileKind.Pipe ? "a named pipe" : kind == FileKind.Device ? "a device" : "not a regular file")}, not a log file");
            }
        }
        else _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    long SizeNow()
    {
        if (_stream != null) return _stream.Length;
        if (OperatingSystem.IsLinux()) { BoundedFile.KindOfDescriptor(_fd, out long size, _path); return size; }
        return FileKinds.Of(_path, out long s) == FileKind.Regular ? s : 0;
    }

    /// <summary>Moves the full log to NAME.1 and opens a new one; a copy that cannot do so goes on appending.</summary>
    void Rotate()
    {
        try
        {
            File.Move(_path, _path + ".1", overwrite: true);
            Dispose();
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Appends one line; a full disk or a vanished file loses the line, not the game.</summary>
    public unsafe void AppendLine(string line)
    {
        if (_fd < 0 && _stream == null) return;
        int max = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        byte[]? rented = max > 1024 ? System.Buffers.ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> buf = rented != null ? rented : stackalloc byte[1024];
        try
        {
            int n = Encoding.UTF8.GetBytes(line, buf);
            buf[n++] = (byte)'\n';
            if (_stream != null)
            {
                try { _stream.Write(buf[..n]); _stream.Flush(); } catch (IOException) { }
            }
            else
            {
                fixed (byte* p = buf)
                {
                    // A regular file takes an appended write whole; a short write (disk full) is not retried.
                    for (int tries = 0; tries < 3; tries++)
                    {
                        nint w = Native.write(_fd, p, n);
                        if (w >= 0 || Marshal.GetLastPInvokeError() != 4) break;   // retry only when interrupted
                    }
                }
            }
            // Other copies append too: the size is looked at every 256 KB this copy writes.
            _sinceCheck += n;
            if (_sinceCheck >= 256 << 10)
            {
                _sinceCheck = 0;
                if (SizeNow() > _rotateBytes) Rotate();
            }
        }
        finally { if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    public void Dispose()
    {
        if (_fd >= 0) Native.close(_fd);
        _fd = -1;
        _stream?.Dispose();
        _stream = null;
    }

    static unsafe class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
        [DllImport("libc", SetLastError = true)] public static extern nint write(int fd, byte* buf, nint count);
        [DllImport("libc")] public static extern int close(int fd);
    }
}
