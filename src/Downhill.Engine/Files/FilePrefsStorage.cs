using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Downhill.Engine.Files;

/// <summary>
/// The preferences store in the profile directory, as an indented JSON object of key and number
/// (<c>prefs.json</c>). A save never leaves a half-written file behind: it writes a temporary file, flushes
/// it to disk and renames it over the old one. Saves take a lock file and re-read the file first, so two
/// copies of the game merge instead of wiping each other's keys: keys this process did not change keep the
/// file's values. Reading never waits for the lock. A damaged file is moved aside (kept) and every
/// well-formed entry of it carries on in the store. A save that cannot be made now keeps its changes for the
/// next one.
/// </summary>
public sealed class FilePrefsStorage : IPrefsStorage
{
    public const string FileName = "prefs.json";
    /// <summary>How long a save in play waits for another copy's save: short, so the game never stalls.</summary>
    public static readonly TimeSpan PlayLockWait = TimeSpan.FromMilliseconds(50);
    /// <summary>How long the last save before exit waits for another copy.</summary>
    public static readonly TimeSpan ExitLockWait = TimeSpan.FromSeconds(5);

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

    public IReadOnlyList<KeyValuePair<string, float>> Unsaved
    {
        get
        {
            var d = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var k in _changed) d[k] = _values[k];
            return PrefsRules.Sorted(d);
        }
    }

    void Load()
    {
        // A read is a single file read; the rename in a save makes it whole, so no lock is needed.
        var (status, onDisk, reason) = ReadFile();
        switch (status)
        {
            case ReadStatus.Ok: _values = onDisk!; _baseline = new(onDisk!, StringComparer.Ordinal); break;
            case ReadStatus.Missing: break;
            case ReadStatus.Damaged:
                // What could be read carries on, and goes into the next save as this copy's own changes.
                _values = onDisk!;
                foreach (var k in _values.Keys) _changed.Add(k);
                // Moving aside without the lock could move a good file that another copy just renamed in;
                // when the lock is not free at once, the next save moves it.
                using (var held = AcquireLock(TimeSpan.Zero, out _))
                {
                    if (held == null || !MoveAside(reason, _values.Count))
                        Log.Error($"preferences: {_path} is damaged ({reason}); {Kept(_values.Count)}; it is set aside at the next save");
                    _damageLogged = true;
                }
                break;
            case ReadStatus.Unreadable:
                Log.Error($"preferences: cannot read {_path}: {reason}; starting with an empty store, and nothing is saved over it");
                break;
        }
    }

    static string Kept(int n) => n == 1 ? "1 entry was kept" : $"{n} entries were kept";

    public bool Save() => Save(PlayLockWait);

    public bool SaveBeforeExit() => _changed.Count == 0 || Save(ExitLockWait);

    bool Save(TimeSpan lockWait)
    {
        using var held = AcquireLock(lockWait, out string? lockProblem);
        if (held == null)
        {
            Log.Warn($"preferences: cannot save: {lockProblem}; the changes are kept for the next save");
            return false;
        }
        RemoveStaleTemps();
        var (status, onDisk, reason) = ReadFile();
        if (status == ReadStatus.Unreadable)
        {
            // Writing now would replace stored times that we could not read.
            Log.Error($"preferences: cannot save: cannot read {_path}: {reason}; the changes are kept for the next save");
            return false;
        }
        if (status == ReadStatus.Damaged && !MoveAside(reason, onDisk!.Count)) return false;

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

    internal enum ReadStatus { Ok, Missing, Damaged, Unreadable }

    (ReadStatus, Dictionary<string, float>?, string) ReadFile()
    {
        switch (BoundedFile.Read(_path, MaxBytes, out var bytes, out string why))
        {
            case ReadOutcome.Missing: return (ReadStatus.Missing, null, "");
            case ReadOutcome.Unreadable: return (ReadStatus.Unreadable, null, why);
            case ReadOutcome.Refused when System.IO.Directory.Exists(_path): return (ReadStatus.Unreadable, null, "it is a directory, not a file");
            // A pipe, a device, a folder or a giant holds no times to keep: it is set aside like a damaged file.
            case ReadOutcome.Refused: return (ReadStatus.Damaged, new Dictionary<string, float>(StringComparer.Ordinal), why);
        }
        return Parse(bytes!);
    }

    /// <summary>The largest preferences file read: a best time per scene is a few dozen bytes.</summary>
    public const long MaxBytes = 4L << 20;

    /// <summary>
    /// The entries of a stored file. A damaged one still gives every entry that names a key and holds a finite
    /// number, before the damage and after it; the reason says what was wrong.
    /// </summary>
    internal static (ReadStatus, Dictionary<string, float>?, string) Parse(byte[] bytes)
    {
        // Editors save with a byte-order mark, or as UTF-16: the same entries in other clothes.
        bytes = BoundedFile.AsUtf8(bytes);
        var (status, map, damage) = ParseStrict(bytes);
        if (status != ReadStatus.Damaged) return (status, map, damage);
        // One bad token costs its own entry only: the rest of a hand-edited file is read past it.
        var salvaged = Salvage(Encoding.UTF8.GetString(bytes));
        foreach (var (k, v) in map!) salvaged.TryAdd(k, v);
        return (ReadStatus.Damaged, salvaged, damage);
    }

    /// <summary>
    /// Every <c>"key": number</c> pair of a flat object that is damaged somewhere: an entry whose value is not a
    /// finite number, whose colon is missing or whose key is broken is passed over up to the next comma.
    /// </summary>
    static Dictionary<string, float> Salvage(string t)
    {
        var map = new Dictionary<string, float>(StringComparer.Ordinal);
        int i = t.IndexOf('{');
        if (i < 0) return map;
        i++;
        while (i < t.Length)
        {
            JsonSalvage.SkipBlank(t, ref i);
            if (i >= t.Length || t[i] == '}') break;
            if (t[i] == ',') { i++; continue; }
            int entryStart = i;
            if (t[i] == '"' && JsonSalvage.ReadString(t, ref i) is { Length: > 0 } key)
            {
                JsonSalvage.SkipBlank(t, ref i);
                if (i < t.Length && t[i] == ':')
                {
                    i++;
                    JsonSalvage.SkipBlank(t, ref i);
                    int start = i;
                    while (i < t.Length && (char.IsAsciiDigit(t[i]) || t[i] is '-' or '+' or '.' or 'e' or 'E')) i++;
                    int end = i;
                    JsonSalvage.SkipBlank(t, ref i);
                    bool closed = i < t.Length && t[i] is ',' or '}' or '"';
                    if (closed && end > start && IsJsonNumber(t.AsSpan(start, end - start))
                        && float.TryParse(t.AsSpan(start, end - start), NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
                        && float.IsFinite(v))
                    {
                        map[key] = v;
                        continue;
                    }
                }
            }
            // Not an entry: on to the next comma outside a string (or the end).
            i = Math.Max(i, entryStart + 1);
            while (i < t.Length && t[i] != ',' && t[i] != '}')
            {
                if (t[i] == '"') JsonSalvage.ReadString(t, ref i); else i++;
            }
        }
        return map;
    }

    static bool IsJsonNumber(ReadOnlySpan<char> s)
    {
        int i = 0;
        if (i < s.Length && s[i] == '-') i++;
        int digits = i;
        while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        if (i == digits || (s[digits] == '0' && i - digits > 1)) return false;
        if (i < s.Length && s[i] == '.')
        {
            int f = ++i;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
            if (i == f) return false;
        }
        if (i < s.Length && s[i] is 'e' or 'E')
        {
            i++;
            if (i < s.Length && s[i] is '+' or '-') i++;
            int x = i;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
            if (i == x) return false;
        }
        return i == s.Length;
    }

    static (ReadStatus, Dictionary<string, float>?, string) ParseStrict(byte[] bytes)
    {
        var map = new Dictionary<string, float>(StringComparer.Ordinal);
        string? damage = null;
        int skipped = 0;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read()) damage = "the file is empty";
            else if (reader.TokenType != JsonTokenType.StartObject) damage = "not a JSON object";
            else
            {
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float v) && float.IsFinite(v) && name.Length > 0)
                        map[name] = v;
                    else
                    {
                        damage ??= $"entry '{name}' is not a finite number";
                        skipped++;
                        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                    }
                }
                if (reader.TokenType != JsonTokenType.EndObject) damage ??= "the file ends early";
                else if (reader.Read()) damage ??= "text after the end of the object";
            }
        }
        catch (JsonException e) { damage = damage == null ? e.Message : $"{damage}; {e.Message}"; }
        if (damage == null) return (ReadStatus.Ok, map, "");
        if (skipped > 1) damage += $" ({skipped} entries unusable)";
        return (ReadStatus.Damaged, map, damage);
    }

    bool MoveAside(string reason, int kept)
    {
        try
        {
            string aside = AtomicFile.MoveAside(_path);
            if (!_damageLogged) Log.Error($"preferences: {_path} is damaged ({reason}); the file is kept as {Path.GetFileName(aside)}; {Kept(kept)}");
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
        try
        {
            AtomicFile.Write(_path, Serialize(values), FaultPoint);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is UnauthorizedAccessException ? $"the profile directory {Directory} is not writable ({e.Message})" : e.Message;
            Log.Error($"preferences: cannot save {_path}: {why}; the changes are kept for the next save");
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

    static void TryDelete(string path) => AtomicFile.TryDelete(path);

    /// <summary>The profile's lock (see <see cref="ProfileLock"/>), or null with the reason when it cannot be had in time.</summary>
    FileStream? AcquireLock(TimeSpan wait, out string? problem) => ProfileLock.Acquire(_lockPath, wait, out problem);
}
