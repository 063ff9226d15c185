namespace Downhill.Engine.Files;

/// <summary>
/// The chase files in the profile's data directory: <c>ghosts/SCENE.ghost</c> and <c>times.json</c>, written
/// like the preferences (a temporary file, flushed, renamed over the old one). A write that fails is kept in
/// memory and tried again at the next pause, scene change and before exit; the log names what is lost then.
/// Scene names become file names only when they are plain names (letters, digits, '-' and '_').
/// </summary>
public sealed class FileChaseStorage : IChaseStorage
{
    public const string TimesFile = "times.json";
    public const string GhostDir = "ghosts";
    public const string GhostExtension = ".ghost";

    readonly string _times;
    readonly string _ghosts;
    // Path to bytes of the writes that wait for a retry, in the order they were made.
    readonly Dictionary<string, byte[]> _pending = new(StringComparer.Ordinal);
    readonly List<string> _pendingOrder = new();

    /// <summary>Called at named points of a write; tests throw from it to simulate a failing disk.</summary>
    internal Action<string>? FaultPoint;

    public FileChaseStorage(string dataDirectory)
    {
        Directory = Path.GetFullPath(dataDirectory);
        _times = Path.Combine(Directory, TimesFile);
        _ghosts = Path.Combine(Directory, GhostDir);
    }

    public string Directory { get; }
    public string GhostPath(string scene) => Path.Combine(_ghosts, scene + GhostExtension);
    public string TimesPath => _times;

    /// <summary>A scene name that is safe as a file name: no separators, no dots, nothing that climbs out.</summary>
    public static bool IsPlainName(string scene) =>
        scene.Length is > 0 and <= 80 && scene.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_');

    public byte[]? ReadGhost(string scene)
    {
        if (!Checked(scene)) return null;
        var path = GhostPath(scene);
        return _pending.TryGetValue(path, out var waiting) ? waiting : Read(path, "ghost");
    }

    public bool WriteGhost(string scene, byte[] bytes)
    {
        if (!Checked(scene)) return false;
        try { System.IO.Directory.CreateDirectory(_ghosts); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"chase files: cannot create {_ghosts}: {e.Message}; the ghost of {scene} is kept for the next try");
            Keep(GhostPath(scene), bytes);
            return false;
        }
        return Write(GhostPath(scene), bytes);
    }

    public void SetAsideGhost(string scene, string reason)
    {
        if (!Checked(scene)) return;
        var path = GhostPath(scene);
        Forget(path);
        SetAside(path, reason, "rejected");
    }

    public byte[]? ReadTimes() => _pending.TryGetValue(_times, out var waiting) ? waiting : Read(_times, "leaderboard");

    public bool WriteTimes(byte[] bytes)
    {
        try { System.IO.Directory.CreateDirectory(Directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Write(_times, bytes);
    }

    public void SetAsideTimes(string reason) => SetAside(_times, reason, "damaged");

    public IReadOnlyList<string> Unsaved => _pendingOrder.Select(Path.GetFileName).ToList()!;

    public bool RetryUnsaved()
    {
        foreach (var path in _pendingOrder.ToArray())
        {
            if (path != _times) try { System.IO.Directory.CreateDirectory(_ghosts); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Write(path, _pending[path]);
        }
        return _pendingOrder.Count == 0;
    }

    static bool Checked(string scene)
    {
        if (IsPlainName(scene)) return true;
        Log.Warn($"chase files: the scene name '{scene}' is not a plain name; it gets no ghost file");
        return false;
    }

    static byte[]? Read(string path, string what)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"chase files: cannot read the {what} {path}: {e.Message}; it is left as it is");
            return null;
        }
    }

    bool Write(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(path, bytes, FaultPoint);
            Forget(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"chase files: cannot write {path}: {e.Message}; it is kept for the next try");
            Keep(path, bytes);
            return false;
        }
    }

    void Keep(string path, byte[] bytes)
    {
        if (!_pending.ContainsKey(path)) _pendingOrder.Add(path);
        _pending[path] = bytes;
    }

    void Forget(string path)
    {
        if (_pending.Remove(path)) _pendingOrder.Remove(path);
    }

    static void SetAside(string path, string reason, string kind)
    {
        if (!File.Exists(path)) return;
        try
        {
            string aside = AtomicFile.MoveAside(path, kind);
            Log.Warn($"chase files: {path} {reason}; it is kept as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"chase files: {path} {reason}, and cannot be moved aside: {e.Message}");
        }
    }
}
