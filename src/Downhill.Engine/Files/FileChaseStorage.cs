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

    /// <summary>The largest ghost read: ten minutes of samples, packed, are well under a megabyte.</summary>
    public const long MaxGhostBytes = 4L << 20;
    /// <summary>The largest leaderboard read: ten runs of a few thousand scenes are a few megabytes.</summary>
    public const long MaxTimesBytes = 32L << 20;

    readonly string _times;
    readonly string _ghosts;
    readonly string _lock;
    // A leaderboard merge that could not be made yet (the lock was busy, the disk full): tried again with the rest.
    Func<byte[]?, (byte[]? Bytes, string? Damage)>? _pendingMerge;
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
        _lock = ProfileLock.PathIn(Directory);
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
        if (_pending.TryGetValue(path, out var waiting)) return waiting;
        var bytes = Read(path, "ghost", MaxGhostBytes, out bool refused, out string why);
        if (refused) SetAside(path, $"is not read: {why}", "rejected", $"the ghost of {scene}");
        return bytes;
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
        SetAside(path, reason, "rejected", $"the ghost of {scene}");
    }

    public byte[]? ReadTimes()
    {
        if (_pending.TryGetValue(_times, out var waiting)) return waiting;
        var bytes = Read(_times, "leaderboard", MaxTimesBytes, out bool refused, out string why);
        if (refused) SetAside(_times, $"is not read: {why}", "damaged", "the leaderboard");
        return bytes;
    }

    /// <summary>How long a leaderboard merge in play waits for another copy's: as short as a best time's save.</summary>
    public TimeSpan LockWait = FilePrefsStorage.PlayLockWait;

    public bool UpdateTimes(Func<byte[]?, (byte[]? Bytes, string? Damage)> merge) => UpdateTimes(merge, LockWait);

    bool UpdateTimes(Func<byte[]?, (byte[]? Bytes, string? Damage)> merge, TimeSpan wait)
    {
        // Merges that wait go first, so the runs they carry are never dropped by a later one.
        if (_pendingMerge is { } earlier && !ReferenceEquals(earlier, merge))
        {
            var later = merge;
            merge = b => { var (first, damage) = earlier(b); var (second, d2) = later(first ?? b); return (second ?? first, damage ?? d2); };
        }
        try { System.IO.Directory.CreateDirectory(Directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        using var held = ProfileLock.Acquire(_lock, wait, out string? problem);
        if (held == null)
        {
            Log.Warn($"chase files: the leaderboard is not written now: {problem}; the run is kept for the next try");
            _pendingMerge = merge;
            return false;
        }
        AtomicFile.RemoveStaleTemps(_times);
        var stored = Read(_times, "leaderboard", MaxTimesBytes, out bool refused, out string why);
        if (refused) SetAside(_times, $"is not read: {why}", "damaged", "the leaderboard");
        else if (stored == null && File.Exists(_times))
        {
            // There but unreadable: writing now would replace runs we could not read.
            Log.Error($"chase files: the leaderboard {_times} cannot be read; the run is kept for the next try");
            _pendingMerge = merge;
            return false;
        }
        var (bytes, damage) = merge(stored);
        if (damage != null) SetAside(_times, damage, "damaged", "the leaderboard");
        if (bytes != null)
        {
            try { AtomicFile.Write(_times, bytes, FaultPoint); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"chase files: cannot write {_times}: {e.Message}; the run is kept for the next try");
                _pendingMerge = merge;
                return false;
            }
        }
        _pendingMerge = null;
        return true;
    }

    public bool WriteTimes(byte[] bytes)
    {
        try { System.IO.Directory.CreateDirectory(Directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Write(_times, bytes);
    }

    public void SetAsideTimes(string reason) => SetAside(_times, reason, "damaged", "the leaderboard");

    public IReadOnlyList<string> Unsaved
    {
        get
        {
            var names = _pendingOrder.Select(Path.GetFileName).ToList()!;
            if (_pendingMerge != null && !names.Contains(TimesFile)) names.Add(TimesFile);
            return names!;
        }
    }

    public bool RetryUnsaved() => Retry(LockWait);

    public bool RetryBeforeExit() => Retry(FilePrefsStorage.ExitLockWait);

    bool Retry(TimeSpan wait)
    {
        foreach (var path in _pendingOrder.ToArray())
        {
            if (path != _times) try { System.IO.Directory.CreateDirectory(_ghosts); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Write(path, _pending[path]);
        }
        if (_pendingMerge is { } merge) UpdateTimes(merge, wait);
        return _pendingOrder.Count == 0 && _pendingMerge == null;
    }

    static bool Checked(string scene)
    {
        if (IsPlainName(scene)) return true;
        Log.Warn($"chase files: the scene name '{scene}' is not a plain name; it gets no ghost file");
        return false;
    }

    static byte[]? Read(string path, string what, long limit, out bool refused, out string why)
    {
        refused = false;
        switch (BoundedFile.Read(path, limit, out var bytes, out why))
        {
            case ReadOutcome.Ok: return bytes;
            case ReadOutcome.Refused: refused = true; return null;
            case ReadOutcome.Unreadable:
                Log.Error($"chase files: cannot read the {what} {path}: {why}; it is left as it is");
                return null;
            default: return null;
        }
    }

    bool Write(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.RemoveStaleTemps(path);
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

    /// <summary>Moves a file that cannot be used out of the way, kept under a name of its own; one log line says what and why.</summary>
    static void SetAside(string path, string reason, string kind, string what)
    {
        if (!File.Exists(path) && !System.IO.Directory.Exists(path) && new FileInfo(path).LinkTarget == null) return;
        try
        {
            string aside = AtomicFile.MoveAside(path, kind);
            Log.Warn($"chase files: {what} ({path}) {reason}; it is set aside as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"chase files: {what} ({path}) {reason}, and cannot be set aside: {e.Message}");
        }
    }
}
