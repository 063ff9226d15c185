namespace Downhill.Host;

/// <summary>
/// Where a player's run files are kept: the best run of each scene and the last few runs. Writes are whole
/// and safe; a file that cannot be used is set aside under a new name, never deleted.
/// </summary>
public interface IRunStorage
{
    /// <summary>Keeps a run among the recent ones (the oldest beyond the kept few go); its file name, or null when it could not be written.</summary>
    string? StoreRecent(string scene, byte[] bytes);
    /// <summary>Makes a run the scene's best; its file name, or null when it could not be written.</summary>
    string? StoreBest(string scene, byte[] bytes);
    /// <summary>The scene's best run, or null when there is none (or it cannot be read: logged).</summary>
    byte[]? ReadBest(string scene);
    /// <summary>Moves a scene's best run out of the way, kept for a look.</summary>
    void SetAsideBest(string scene, string reason);
}

/// <summary>Runs kept as long as the process (headless runs without a profile, tests).</summary>
public sealed class MemoryRunStorage : IRunStorage
{
    public readonly Dictionary<string, byte[]> Best = new(StringComparer.Ordinal);
    public readonly List<(string Scene, byte[] Bytes)> Recent = new();
    public const int Kept = 5;

    public string? StoreRecent(string scene, byte[] bytes)
    {
        Recent.Add((scene, bytes));
        if (Recent.Count > Kept) Recent.RemoveAt(0);
        return $"recent {scene}";
    }

    public string? StoreBest(string scene, byte[] bytes) { Best[scene] = bytes; return $"best {scene}"; }
    public byte[]? ReadBest(string scene) => Best.TryGetValue(scene, out var b) ? b : null;
    public void SetAsideBest(string scene, string reason) => Best.Remove(scene);
}

/// <summary>The run store as the components see it: the current runtime's.</summary>
public static class RunStore
{
    static IRunStorage S => Runtime.Current.Backends.Runs;
    public static string? StoreRecent(string scene, byte[] bytes) => S.StoreRecent(scene, bytes);
    public static string? StoreBest(string scene, byte[] bytes) => S.StoreBest(scene, bytes);
    public static byte[]? ReadBest(string scene) => S.ReadBest(scene);
    public static void SetAsideBest(string scene, string reason) => S.SetAsideBest(scene, reason);
}
