namespace Downhill.Host;

/// <summary>Where a run sent to the board server stands: "waiting", "verified" (place of how many) or "refused" (why).</summary>
public readonly record struct OnlineRunState(string Verdict, string? Reason, int? Place, int? Of);

/// <summary>
/// This player on a scene's board, as last fetched: their place of how many (null without a time there), and
/// whether there is a record by someone else, and a time above theirs, to race.
/// </summary>
public readonly record struct OnlineStanding(int? Place, int? Of, bool HasRecord, bool HasAbove);

/// <summary>How far a rival ghost's run file has come down: bytes so far, and of how many when the server said; <paramref name="Making"/> once it is in and being made into a ghost.</summary>
public readonly record struct OnlineDownload(long Got, long? Total, bool Making = false);

/// <summary>
/// The board server as the game's screens see it (the executable wires it when a server is set): finished runs
/// go in, verdicts come back later; nothing here waits on the network.
/// </summary>
public interface IOnlineBoard
{
    string Server { get; }
    /// <summary>Queues a finished run for the server; its id.</summary>
    string Submit(byte[] runFile);
    /// <summary>Where a run of this session stands, or null when it was not sent from here.</summary>
    OnlineRunState? StateOf(string id);
    /// <summary>
    /// Fetches, on a background task, another player's ghost for a scene: the board's record, or the time just
    /// above this player's (<paramref name="above"/>); the ghost file's path, or null when there is none to have.
    /// </summary>
    Task<string?> FetchRival(string scene, bool above);
    /// <summary>The rival run file being fetched, while one is; null otherwise.</summary>
    OnlineDownload? Download { get; }
    /// <summary>
    /// This player's standing on a scene's board as last fetched, or null before the first answer (or offline
    /// from the server). Never waits: it starts a fetch in the background when there is none yet, the last one is
    /// a minute old, or <paramref name="refresh"/> asks for a new one (a run was just verified).
    /// </summary>
    OnlineStanding? Standing(string scene, bool refresh = false);
}
