namespace Downhill.Online;

/// <summary>
/// Runs waiting to go to the board server, one file each in <c>outbox/</c> of the data directory, named by
/// the run's content id. A run leaves the outbox only once the server has given its verdict, so a run driven
/// while the server cannot be reached is sent at a later start.
/// </summary>
public sealed class Outbox(string dataDir)
{
    public string Dir { get; } = Path.Combine(dataDir, "outbox");

    /// <summary>Keeps a run until it is sent; its id.</summary>
    public string Add(byte[] run)
    {
        Directory.CreateDirectory(Dir);
        string id = OnlineClient.RunId(run);
        string file = Path.Combine(Dir, id + ".run");
        if (!File.Exists(file)) AtomicFile.Write(file, run);
        return id;
    }

    public IReadOnlyList<string> Pending() =>
        Directory.Exists(Dir) ? Directory.GetFiles(Dir, "*.run").OrderBy(File.GetLastWriteTimeUtc).ToList() : [];

    public byte[]? Read(string file)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"online: cannot read {file}: {e.Message}"); return null; }
    }

    /// <summary>The server has judged the run: it leaves the outbox (the game's own copy in runs/ stays).</summary>
    public void Done(string id) => AtomicFile.TryDelete(Path.Combine(Dir, id + ".run"));
}
