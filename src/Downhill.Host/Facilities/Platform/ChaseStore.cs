namespace Downhill.Host;

/// <summary>
/// Where the chase files live beside the preferences: one ghost per scene and the local leaderboard. Writes
/// are whole-file and safe; a write that fails is kept and tried again (at a pause, a scene change, and a last
/// time before exit), so a finish never loses its ghost to a busy disk.
/// </summary>
public interface IChaseStorage
{
    /// <summary>The stored ghost of a scene, or null when there is none (or it cannot be read: logged).</summary>
    byte[]? ReadGhost(string scene);
    /// <summary>Writes a scene's ghost; false when it could not be written now (kept and retried).</summary>
    bool WriteGhost(string scene, byte[] bytes);
    /// <summary>Moves a scene's ghost out of the way, kept for a look, so it is not read again.</summary>
    void SetAsideGhost(string scene, string reason);
    /// <summary>The leaderboard file, or null when there is none.</summary>
    byte[]? ReadTimes();
    bool WriteTimes(byte[] bytes);
    /// <summary>Moves a damaged leaderboard file aside (kept) before it is written anew.</summary>
    void SetAsideTimes(string reason);
    /// <summary>
    /// Reads the leaderboard file, merges into it and writes the result, all under the profile's lock, so two
    /// copies of the game finishing at once keep both runs. <paramref name="merge"/> receives the stored bytes
    /// (null when there are none) and gives the bytes to write (null: nothing to write) and, when the stored
    /// file was damaged, why (it is then kept aside first). False when it could not be done now: the merge is
    /// kept and tried again with the other waiting writes.
    /// </summary>
    bool UpdateTimes(Func<byte[]?, (byte[]? Bytes, string? Damage)> merge)
    {
        var (bytes, damage) = merge(ReadTimes());
        if (damage != null) SetAsideTimes(damage);
        return bytes == null || WriteTimes(bytes);
    }
    /// <summary>Names of the writes that wait for a retry: what quitting now would lose.</summary>
    IReadOnlyList<string> Unsaved { get; }
    /// <summary>Tries the waiting writes again; true when none is left.</summary>
    bool RetryUnsaved();
    /// <summary>The last try before the process ends; may wait longer for other copies than <see cref="RetryUnsaved"/>.</summary>
    bool RetryBeforeExit() => RetryUnsaved();
}

/// <summary>A chase store that lives as long as the process (headless runs without a profile, tests).</summary>
public sealed class MemoryChaseStorage : IChaseStorage
{
    readonly Dictionary<string, byte[]> _ghosts = new(StringComparer.Ordinal);
    byte[]? _times;
    /// <summary>Ghosts set aside, with the reason (tests look at them).</summary>
    public readonly List<(string Scene, string Reason)> SetAside = new();

    public byte[]? ReadGhost(string scene) => _ghosts.TryGetValue(scene, out var b) ? b : null;
    public bool WriteGhost(string scene, byte[] bytes) { _ghosts[scene] = bytes; return true; }

    public void SetAsideGhost(string scene, string reason)
    {
        _ghosts.Remove(scene);
        SetAside.Add((scene, reason));
        Log.Warn($"chase files: the ghost of {scene} {reason}; it is set aside");
    }

    public byte[]? ReadTimes() => _times;
    public bool WriteTimes(byte[] bytes) { _times = bytes; return true; }
    public void SetAsideTimes(string reason)
    {
        _times = null;
        Log.Warn($"chase files: the leaderboard {reason}; it is set aside");
    }
    public IReadOnlyList<string> Unsaved => Array.Empty<string>();
    public bool RetryUnsaved() => true;
}

/// <summary>The chase store as the components see it: the current runtime's.</summary>
public static class ChaseStore
{
    static IChaseStorage S => Runtime.Current.Backends.Chase;

    public static byte[]? ReadGhost(string scene) => S.ReadGhost(scene);
    public static bool WriteGhost(string scene, byte[] bytes) => S.WriteGhost(scene, bytes);
    public static void SetAsideGhost(string scene, string reason) => S.SetAsideGhost(scene, reason);
    public static byte[]? ReadTimes() => S.ReadTimes();
    public static bool WriteTimes(byte[] bytes) => S.WriteTimes(bytes);
    public static void SetAsideTimes(string reason) => S.SetAsideTimes(reason);
    public static bool UpdateTimes(Func<byte[]?, (byte[]? Bytes, string? Damage)> merge) => S.UpdateTimes(merge);

    /// <summary>Tries again what an earlier write could not store (pause, scene change).</summary>
    public static void RetryUnsaved()
    {
        if (!Runtime.HasCurrent) return;
        var s = S;
        if (s.Unsaved.Count > 0) s.RetryUnsaved();
    }
}
