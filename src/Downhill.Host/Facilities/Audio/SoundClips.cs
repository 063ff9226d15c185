namespace Downhill.Host;

/// <summary>
/// The app's store of sound clips, by name ("Sunrise", "engine") and by path ("music/sunrise",
/// "sounds/engine"). Clips are registered as makers and made on first use; an unknown name is answered with
/// null or false, never an exception.
/// </summary>
public static class SoundClips
{
    sealed class Entry
    {
        public required string Path;
        public required string Name;
        public required Func<SoundClip> Make;
        public SoundClip? Clip;
        public bool Failed;
    }

    static readonly List<Entry> Entries = new();
    static readonly Dictionary<string, Entry> ByKey = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Registers a clip made on first use. <paramref name="path"/> is "folder/name"; the clip's name is its display name.</summary>
    public static void Register(string path, string name, Func<SoundClip> make)
    {
        path = Normalise(path);
        var e = new Entry { Path = path, Name = name, Make = make };
        lock (Entries)
        {
            if (ByKey.TryGetValue(path, out var old))
            {
                // A path registered again replaces its clip under every key it had.
                Entries.Remove(old);
                foreach (var k in ByKey.Where(kv => kv.Value == old).Select(kv => kv.Key).ToList()) ByKey.Remove(k);
            }
            Entries.Add(e);
            ByKey[path] = e;
            ByKey.TryAdd(name, e);
            // The last part of the path works as a name too ("engine" for "sounds/engine").
            ByKey.TryAdd(path[(path.LastIndexOf('/') + 1)..], e);
        }
    }

    /// <summary>Registers a clip that is already in memory.</summary>
    public static void Register(string path, SoundClip clip) => Register(path, clip.name, () => clip);

    /// <summary>The clip of that name or path, made now if it was not yet; false when the store holds none.</summary>
    public static bool TryGet(string? nameOrPath, out SoundClip clip)
    {
        clip = null!;
        if (string.IsNullOrWhiteSpace(nameOrPath)) return false;
        Entry? e;
        lock (Entries) ByKey.TryGetValue(Normalise(nameOrPath), out e);
        if (e == null) return false;
        var c = Load(e);
        if (c == null) return false;
        clip = c;
        return true;
    }

    /// <summary>The clip of that name or path, or null.</summary>
    public static SoundClip? Find(string? nameOrPath) => TryGet(nameOrPath, out var c) ? c : null;

    /// <summary>Whether the store holds a clip of that name or path (without making it).</summary>
    public static bool Contains(string? nameOrPath)
    {
        if (string.IsNullOrWhiteSpace(nameOrPath)) return false;
        lock (Entries) return ByKey.ContainsKey(Normalise(nameOrPath));
    }

    /// <summary>The paths under a folder ("music"), or every path for the empty folder, in registration order.</summary>
    public static List<string> Paths(string? folder = "")
    {
        string prefix = string.IsNullOrEmpty(folder) ? "" : Normalise(folder).TrimEnd('/') + "/";
        var list = new List<string>();
        lock (Entries)
            foreach (var e in Entries)
                if (e.Path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) list.Add(e.Path);
        return list;
    }

    /// <summary>Every clip under a folder (the empty folder means all), made where needed.</summary>
    public static List<SoundClip> LoadAll(string? folder = "")
    {
        var paths = Paths(folder);
        // Clips not made yet are made side by side (composing a track takes a second or so); the list keeps
        // registration order whatever finishes first.
        var made = new SoundClip?[paths.Count];
        Parallel.For(0, paths.Count, i => made[i] = Find(paths[i]));
        var list = new List<SoundClip>();
        foreach (var c in made) if (c != null) list.Add(c);
        return list;
    }

    /// <summary>Forgets every registration (tests).</summary>
    public static void Clear()
    {
        lock (Entries) { Entries.Clear(); ByKey.Clear(); }
    }

    static SoundClip? Load(Entry e)
    {
        // One maker run per entry, even when several threads ask at once.
        lock (e)
        {
            if (e.Clip != null) return e.Clip;
            if (e.Failed) return null;
            try
            {
                e.Clip = e.Make();
                return e.Clip;
            }
            catch (InvalidDataException ex)
            {
                // A maker that refuses its data (a player's damaged music file) says which and why.
                e.Failed = true;
                Log.Warn(ex.Message);
                return null;
            }
            catch (Exception ex)
            {
                // A broken maker must not take the caller down; the clip counts as missing from now on.
                e.Failed = true;
                Log.Error($"sound clip '{e.Path}' could not be made: {ex.GetType().Name}: {ex.Message}");
                return null;
            }
        }
    }

    static string Normalise(string s) => s.Trim().Replace('\\', '/').Trim('/');
}
