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
}
