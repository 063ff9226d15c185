namespace Downhill.Host;

public enum LogLevel { Info, Warning, Error }

/// <summary>The diagnostic log: to the console (stderr) and, once a profile is set, to a log file.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;

    /// <summary>Lowest level printed on the console; the file gets everything.</summary>
    public static LogLevel ConsoleLevel = LogLevel.Info;
    public static bool ConsoleEnabled = true;

    /// <summary>Every line logged, for tests and tools that watch the log.</summary>
    public static event Action<LogLevel, string>? Written;

    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An info line for the log file only: detail that would be noise on the console.</summary>
    public static void FileOnly(string message) => Write(LogLevel.Info, message, console: false);

    public static void Write(LogLevel level, string message) => Write(level, message, console: true);

    static void Write(LogLevel level, string message, bool console)
    {
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        lock (Gate)
        {
            if (console && ConsoleEnabled && level >= ConsoleLevel) Console.Error.WriteLine($"downhill: {tag}: {message}");
            if (_file != null)
            {
                try { _file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {tag} {message}"); }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Opens (appends to) the log file; a file that cannot be opened leaves console logging only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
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
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }
}
