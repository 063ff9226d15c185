namespace Downhill.Host;

/// <summary>Where a run sent to the board server stands: "waiting", "verified" (place of how many) or "refused" (why).</summary>
public readonly record struct OnlineRunState(string Verdict, string? Reason, int? Place, int? Of);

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
}
