using System.Globalization;

namespace Downhill.Engine.Files;

/// <summary>
/// The player's runs in <c>runs/</c> of the data directory: <c>SCENE.best.run</c>, the best finish of each
/// scene, and <c>recent-STAMP-SCENE.run</c>, the last few runs (older recent ones make way). Written through
/// <see cref="AtomicFile"/>; a best run that cannot be used is moved aside with a time stamp, never deleted.
/// </summary>
public sealed class FileRunStorage : IRunStorage
{
    public const string Folder = "runs";
    public const string Extension = ".run";
    public const int KeptRecent = 5;
    public const int MaxRunBytes = 16 << 20;

    public FileRunStorage(string dataDirectory) => Directory = Path.Combine(Path.GetFullPath(dataDirectory), Folder);

    public string Directory { get; }
    public string BestPath(string scene) => Path.Combine(Directory, scene + ".best" + Extension);

    public string? StoreRecent(string scene, byte[] bytes)
    {
        if (!FileChaseStorage.IsPlainName(scene)) return null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string path = Path.Combine(Directory, $"recent-{stamp}-{scene}{Extension}");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(Directory, $"recent-{stamp}-{i}-{scene}{Extension}");
        if (!Write(path, bytes)) return null;
        Prune();
        return path;
    }

    public string? StoreBest(string scene, byte[] bytes)
    {
        if (!FileChaseStorage.IsPlainName(scene)) return null;
        string path = BestPath(scene);
        return Write(path, bytes) ? path : null;
    }

    public byte[]? ReadBest(string scene)
    {
        if (!FileChaseStorage.IsPlainName(scene)) return null;
        string path = BestPath(scene);
        if (!File.Exists(path)) return null;
        var bytes = BoundedFile.Read(path, MaxRunBytes, out var problem);
        if (bytes == null)
        {
            Log.Warn($"runs: {path} {problem}; it is set aside");
            SetAside(path, problem ?? "cannot be read");
        }
        return bytes;
    }

    public void SetAsideBest(string scene, string reason)
    {
        if (FileChaseStorage.IsPlainName(scene)) SetAside(BestPath(scene), reason);
    }

    /// <summary>Moves a run file out of the way under a stamped name (never over another file); true when it moved.</summary>
    public static bool SetAside(string path, string reason)
    {
        if (!File.Exists(path)) return false;
        try
        {
            string aside = AtomicFile.MoveAside(path, "refused");
            Log.Info($"runs: {Path.GetFileName(path)} {reason}; kept as {Path.GetFileName(aside)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"runs: {path} {reason}, and cannot be moved aside: {e.Message}");
            return false;
        }
    }

    bool Write(string path, byte[] bytes)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"runs: cannot write {path}: {e.Message}; the run is not kept");
            return false;
        }
    }

    /// <summary>The oldest recent runs beyond the kept few make way; best runs and set-aside files stay.</summary>
    void Prune()
    {
        try
        {
            var recent = System.IO.Directory.GetFiles(Directory, "recent-*" + Extension).OrderBy(Path.GetFileName, StringComparer.Ordinal).ToList();
            for (int i = 0; i < recent.Count - KeptRecent; i++) AtomicFile.TryDelete(recent[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"runs: cannot tidy {Directory}: {e.Message}"); }
    }
}
