namespace Downhill.Server.Store;

public enum RunStatus { Queued, Verifying, Verified, Refused }

/// <summary>A run as it waits for, or has had, its verification.</summary>
public sealed record StoredRun(string Id, string Player, string CourseHash, string Scene, RunStatus Status, string? Reason,
    double? Time, long Submitted, int Attempts);

/// <summary>A run handed to a verifier, with its file, while the verifier's lease on it lasts.</summary>
public sealed record ClaimedRun(string Id, string Player, string CourseHash, string Scene, byte[] File, int Attempts);

public sealed record BoardEntry(int Place, string Player, string Name, double Time, string RunId, long At);

public sealed record BoardSummary(string CourseHash, string Scene, int Players, double BestTime, string BestName, long LastAt);

/// <summary>An uploaded course; its author's time is the one the server drove again from the author's run it came with.</summary>
public sealed record StoredCourse(string Hash, string Code, string Name, string Title, long Uploaded, double? AuthorTime = null);

/// <summary>
/// Everything the server keeps: players by their key, spent nonces, the runs and their queue, the boards
/// (each player's best per course content and scene) and the uploaded courses. Both stores run the same SQL
/// through <see cref="SqlBoardStore"/>; only the queue's claim and the schema's types differ.
/// </summary>
public interface IBoardStore : IDisposable
{
    void Migrate();
    /// <summary>Records the player (and their latest display name) on a signed request.</summary>
    void TouchPlayer(string id, byte[] publicKey, string name, long now);
    /// <summary>Spends a nonce once; false when it was already used (a replayed request).</summary>
    bool SpendNonce(string player, string nonce, long expires, long now);
    /// <summary>Queues a run; false when a run with the same content was submitted before (by anyone).</summary>
    bool AddRun(string id, string player, string courseHash, string scene, byte[] file, long now);
    StoredRun? GetRun(string id);
    byte[]? RunFile(string id);
    /// <summary>Takes the oldest waiting run, or one whose verifier's lease has run out.</summary>
    ClaimedRun? Claim(string worker, long now, long leaseUntil);
    /// <summary>Extends a lease the worker still holds.</summary>
    bool Renew(string id, string worker, long leaseUntil);
    /// <summary>Ends a verification; a verified run takes its player's board place when it is their best. False when the lease was lost.</summary>
    bool Complete(string id, string worker, bool verified, double? time, string? reason, long now);
    int Waiting();
    IReadOnlyList<BoardEntry> Top(string courseHash, string scene, int count);
    IReadOnlyList<BoardEntry> Around(string courseHash, string scene, string player, int count);
    BoardEntry? Best(string courseHash, string scene, string player);
    /// <summary>The place a time would take on a board, and how many players it has.</summary>
    (int Place, int Of) PlaceOf(string courseHash, string scene, double time, string player);
    IReadOnlyList<BoardSummary> Boards(int count);
    /// <summary>Keeps an uploaded course with its author's run and time; false when the hash or the code is taken.</summary>
    bool AddCourse(string hash, string code, string name, string title, byte[] file, string uploader, long now, double? authorTime = null, byte[]? authorRun = null);
    StoredCourse? CourseByCode(string code);
    StoredCourse? CourseByHash(string hash);
    byte[]? CourseFile(string hash);
    IReadOnlyList<StoredCourse> Courses(int count);
}
