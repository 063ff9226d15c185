using System.Diagnostics;
using System.Text.Json;

namespace Downhill.Engine.Files;

/// <summary>
/// The preferences store in the profile directory, as an indented JSON object of key and number
/// (<c>prefs.json</c>). A save never leaves a half-written file behind: it writes a temporary file, flushes
/// it to disk and renames it over the old one. Saves take a lock file and re-read the file first, so two
/// copies of the game merge instead of wiping each other's keys: keys this process did not change keep the
/// file's values. A damaged file is moved aside (kept) and the store starts empty.
/// </summary>
public sealed class FilePrefsStorage : IPrefsStorage
{
    public const string FileName = "prefs.json";
    static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(3);

    readonly string _path;
    readonly string _lockPath;
    Dictionary<string, float> _values = new(StringComparer.Ordinal);
    // The file's values as this copy last read or wrote them: tells a key another copy changed meanwhile.
    Dictionary<string, float> _baseline = new(StringComparer.Ordinal);
    readonly HashSet<string> _changed = new(StringComparer.Ordinal);

    /// <summary>
    /// Settles a key that this copy and another copy both changed since this copy last saw the file:
    /// receives the key, this copy's value and the file's, returns the value to keep. Without it this copy wins.
    /// </summary>
    public Func<string, float, float, float>? resolveConflict;
    bool _damageLogged;

    /// <summary>Called at named points of a save ("half-written", "before-rename"); tests throw from it to simulate a crash.</summary>
    internal Action<string>? FaultPoint;

    public FilePrefsStorage(string directory)
    {
        Directory = Path.GetFullPath(directory);
        _path = Path.Combine(Directory, FileName);
        _lockPath = _path + ".lock";
        try { System.IO.Directory.CreateDirectory(Directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences: cannot create {Directory}: {e.Message}; times will not be kept");
        }
        Load();
    }

    public string Directory { get; }
    public string FilePath => _path;
    public bool HasUnsavedChanges => _changed.Count > 0;

    public bool HasKey(string key) => _values.ContainsKey(key);
    public float GetFloat(string key, float fallback = 0f) => _values.TryGetValue(key, out var v) ? v : fallback;

    public bool SetFloat(string key, float value)
    {
        if (!PrefsRules.Accept(key, value)) return false;
        _values[key] = value;
        _changed.Add(key);
        return true;
    }

    public IReadOnlyList<KeyValuePair<string, float>> Entries => PrefsRules.Sorted(_values);

    void Load()
    {
        using var held = AcquireLock();
        var (status, onDisk, reason) = ReadFile();
        switch (status)
        {
            case ReadStatus.Ok: _values = onDisk!; _baseline = new(onDisk!, StringComparer.Ordinal); break;
            case ReadStatus.Missing: break;
            case ReadStatus.Damaged:
                // Moving aside without the lock could move a good file that another copy just renamed in.
                if (held != null) MoveAside(reason);
                else Log.Error($"preferences: {_path} is damaged ({reason}); starting with an empty store");
                break;
            case ReadStatus.Unreadable:
                Log.Error($"preferences: cannot read {_path}: {reason}; starting with an empty store");
                break;
        }
    }

    public bool Save()
    {
        using var held = AcquireLock();
        if (held == null)
        {
            Log.Warn($"preferences: cannot take {_lockPath} (another copy of the game may hold it); the save is put off");
            return false;
        }
        RemoveStaleTemps();
        var (status, onDisk, reason) = ReadFile();
        if (status == ReadStatus.Unreadable)
        {
            // Writing now would replace stored times that we could not read.
            Log.Error($"preferences: cannot read {_path} before saving: {reason}; the save is put off");
            return false;
        }
        if (status == ReadStatus.Damaged && !MoveAside(reason)) return false;

        var merged = onDisk ?? new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var key in _changed)
        {
            float ours = _values[key];
            bool theyChanged = merged.TryGetValue(key, out float theirs) && (!_baseline.TryGetValue(key, out float seen) || seen != theirs);
            merged[key] = theyChanged && resolveConflict != null ? resolveConflict(key, ours, theirs) : ours;
        }
        if (!WriteAtomically(merged)) return false;
        _values = merged;
        _baseline = new(merged, StringComparer.Ordinal);
        _changed.Clear();
        return true;
    }

    enum ReadStatus { Ok, Missing, Damaged, Unreadable }

    (ReadStatus, Dictionary<string, float>?, string) ReadFile()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path)) return (ReadStatus.Missing, null, "");
            bytes = File.ReadAllBytes(_path);
        }
        catch (FileNotFoundException) { return (ReadStatus.Missing, null, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (ReadStatus.Unreadable, null, e.Message); }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (ReadStatus.Damaged, null, "not a JSON object");
            var map = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float v) || !float.IsFinite(v) || p.Name.Length == 0)
                    return (ReadStatus.Damaged, null, $"entry '{p.Name}' is not a finite number");
                map[p.Name] = v;
            }
            return (ReadStatus.Ok, map, "");
        }
        catch (JsonException e) { return (ReadStatus.Damaged, null, e.Message); }
    }

    bool MoveAside(string reason)
    {
        string aside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        for (int i = 2; File.Exists(aside); i++) aside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}-{i}";
        try
        {
            File.Move(_path, aside);
            if (!_damageLogged) Log.Error($"preferences: {_path} is damaged ({reason}); kept as {Path.GetFileName(aside)}, starting with an empty store");
            _damageLogged = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences: {_path} is damaged ({reason}) and cannot be moved aside: {e.Message}; it is left as it is");
            return false;
        }
    }

    bool WriteAtomically(Dictionary<string, float> values)
    {
        string tmp = $"{_path}.tmp-{Environment.ProcessId}";
        try
        {
            byte[] bytes = Serialize(values);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                int half = bytes.Length / 2;
                fs.Write(bytes, 0, half);
                FaultPoint?.Invoke("half-written");
                fs.Write(bytes, half, bytes.Length - half);
                fs.Flush(flushToDisk: true);
            }
            FaultPoint?.Invoke("before-rename");
            File.Move(tmp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences: cannot save {_path}: {e.Message}; the changes are kept for the next save");
            TryDelete(tmp);
            return false;
        }
    }

    internal static byte[] Serialize(Dictionary<string, float> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in PrefsRules.Sorted(values)) w.WriteNumber(key, value);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Temporary files left by a copy that died mid-save; the lock says nobody is writing one now.</summary>
    void RemoveStaleTemps()
    {
        try
        {
            foreach (var f in System.IO.Directory.EnumerateFiles(Directory, FileName + ".tmp-*")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>An exclusive lock on the lock file (released by the system if this process dies), or null on time-out.</summary>
    FileStream? AcquireLock()
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(_lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (DirectoryNotFoundException) { return null; }
            catch (IOException) when (sw.Elapsed < LockTimeout) { Thread.Sleep(5); }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException e)
            {
                Log.Error($"preferences: cannot open {_lockPath}: {e.Message}");
                return null;
            }
        }
    }
}
