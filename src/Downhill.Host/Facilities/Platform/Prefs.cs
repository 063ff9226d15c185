namespace Downhill.Host;

/// <summary>
/// Where the preferences live: a map from text key to 32-bit float. Changes stay in memory until
/// <see cref="Save"/>; a store that cannot save keeps them for the next try.
/// </summary>
public interface IPrefsStorage
{
    bool HasKey(string key);
    /// <summary>The stored value, or <paramref name="fallback"/> when the key is absent.</summary>
    float GetFloat(string key, float fallback = 0f);
    /// <summary>Sets a value; a value that is not finite is refused (false).</summary>
    bool SetFloat(string key, float value);
    /// <summary>Makes the changes durable; false when that failed (the changes are kept for the next save).</summary>
    bool Save();
    /// <summary>Every key and value, ordered by key (reports and tools).</summary>
    IReadOnlyList<KeyValuePair<string, float>> Entries { get; }
    /// <summary>Changes not yet made durable, ordered by key: what quitting now would lose.</summary>
    IReadOnlyList<KeyValuePair<string, float>> Unsaved => Array.Empty<KeyValuePair<string, float>>();
    /// <summary>True while changes wait for a save that has not succeeded yet.</summary>
    bool HasUnsavedChanges => Unsaved.Count > 0;
    /// <summary>The last save before the process ends; may wait longer for other copies than <see cref="Save"/>.</summary>
    bool SaveBeforeExit() => Save();
}

/// <summary>A store that lives as long as the process (headless runs and tests).</summary>
public sealed class MemoryPrefsStorage : IPrefsStorage
{
    readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public float GetFloat(string key, float fallback = 0f) => _values.TryGetValue(key, out var v) ? v : fallback;

    public bool SetFloat(string key, float value)
    {
        if (!PrefsRules.Accept(key, value)) return false;
        _values[key] = value;
        return true;
    }

    public bool Save() { SaveCount++; return true; }

    public IReadOnlyList<KeyValuePair<string, float>> Entries => PrefsRules.Sorted(_values);
}

/// <summary>Backend-facing: the rules every preferences storage applies to a key and a value.</summary>
public static class PrefsRules
{
    public static bool Accept(string? key, float value)
    {
        if (string.IsNullOrEmpty(key)) { Log.Warn("preferences: refused an empty key"); return false; }
        if (!float.IsFinite(value)) { Log.Warn($"preferences: refused value {value} for '{key}': not a finite number"); return false; }
        return true;
    }

    public static IReadOnlyList<KeyValuePair<string, float>> Sorted(Dictionary<string, float> values)
    {
        var list = new List<KeyValuePair<string, float>>(values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }
}

/// <summary>The preferences store as the components see it: the current runtime's store.</summary>
public static class Prefs
{
    static IPrefsStorage S => Runtime.Current.Backends.Prefs;

    public static bool HasKey(string key) => S.HasKey(key);
    public static float GetFloat(string key, float fallback = 0f) => S.GetFloat(key, fallback);
    public static bool SetFloat(string key, float value) => S.SetFloat(key, value);
    public static bool Save() => S.Save();

    /// <summary>Tries again to save changes an earlier save could not write (pause, scene change).</summary>
    public static void RetryUnsaved()
    {
        if (!Runtime.HasCurrent) return;
        var s = S;
        if (s.HasUnsavedChanges) s.Save();
        ChaseStore.RetryUnsaved();
    }
    public static IReadOnlyList<KeyValuePair<string, float>> Entries => S.Entries;
}
