/*
 * Maps the JSON routes onto the store, the course library and the verifier pool. Both POST routes
 * pass through Signed first, which bounds the body, checks its signature, spends a permit and a
 * nonce, and yields the player before the handler looks at the content. A run is stored unverified
 * and the pool is woken, so the client gets a status to ask for again by id. A course upload
 * instead has its author's run driven inside the request. The read routes check the shape of ids
 * and scenes before they ask the store.
 */
using System.Security.Cryptography;
using System.Threading.RateLimiting;
using Downhill.Online;
using Downhill.Server.Store;
using Downhill.Server.Verify;

namespace Downhill.Server;

/// <summary>The board server's HTTP interface: signed submissions and uploads, open reads of boards, runs and courses.</summary>
public static class Api
{
    public const int MaxCourseBytes = Content.Courses.CourseFile.MaxFileBytes;
    /// <summary>A course upload: the course file and its author's run.</summary>
    public static int MaxUploadBytes(ServerOptions o) => MaxCourseBytes + o.MaxRunBytes + 64;

    public static void Map(WebApplication app)
    {
        var store = app.Services.GetRequiredService<IBoardStore>();
        var options = app.Services.GetRequiredService<ServerOptions>();
        var courses = app.Services.GetRequiredService<CourseLibrary>();
        var pool = app.Services.GetRequiredService<VerifierPool>();
        var verifier = app.Services.GetRequiredService<ChildVerifier>();
        // Per key, counted only once the signature holds, so nobody spends another player's allowance.
        var perKey = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = options.SubmissionsPerMinutePerKey, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));

        app.MapPost("/api/runs", async (HttpContext http) =>
        {
            var (signed, fail) = await Signed(http, store, options.MaxRunBytes, perKey);
            // Signed fills one half of its pair: with no body there is a ready error response,
            // which is why the null-forgiving return holds.
            if (signed == null) return fail!;
            var claim = RunIntake.Read(signed.Body, out var reason);
            if (claim == null) return Refused(reason);
            if (claim.Autopilot && !options.AcceptAutopilot) return Refused("it was driven by the built-in autopilot, not by a player");
            if (claim.Scene.Contains("multiplayer", StringComparison.Ordinal)) return Refused("it is a two-player race; the boards hold one-player runs");
            // Looked up before storing, so a run on an uploaded course has to come after the
            // course itself. Unknown words the refusal differently for a day's course outside its
            // window.
            if (courses.Find(claim.CourseHash) == null) return Refused(courses.Unknown(claim.CourseHash, claim.Scene));
            // The id is the first 16 bytes of the body's SHA-256 as 32 lowercase hex digits. The
            // same bytes give the same id, so a repeated submission meets its earlier row, and the
            // result fits the check in Id.
            string id = Convert.ToHexString(SHA256.HashData(signed.Body), 0, 16).ToLowerInvariant();
            // False is read as "this id is there already". The same player then gets the run's
            // present status and nothing is queued again, another player is refused, and a new row
            // wakes the pool.
            if (!store.AddRun(id, signed.Player, claim.CourseHash, claim.Scene, signed.Body, Now))
            {
                var had = store.GetRun(id)!;
                if (had.Player != signed.Player) return Refused("this run was submitted before by another player");
            }
            else pool.Wake();
            // Read back from the store, so a resubmitted run shows the verdict it may already
            // have. The code is 202 either way.
            return Results.Json(Status(store, store.GetRun(id)!), statusCode: 202);
        });

        app.MapGet("/api/runs/{id}", (string id) => Id(id) && store.GetRun(id) is { } run ? Results.Json(Status(store, run)) : NotFound("no such run"));
        // A waiting or refused run gets the same 404 as an unknown id, so a file can be fetched
        // here once its run is verified and not before.
        app.MapGet("/api/runs/{id}/file", (string id) =>
            Id(id) && store.GetRun(id) is { Status: RunStatus.Verified } && store.RunFile(id) is { } file
                ? Results.File(file, "application/octet-stream", $"{id}.run") : NotFound("no verified run with that id"));

        // A missing count means 10, and others are pulled into 1 to 100: 0 gives 1 and 500 gives
        // 100.
        app.MapGet("/api/boards/{hash}/{scene}", (string hash, string scene, int? count) =>
            Board(hash, scene) ? Results.Json(new { course = hash, scene, entries = store.Top(hash, scene, Math.Clamp(count ?? 10, 1, 100)).Select(Entry) }) : NotFound("no such board"));
        app.MapGet("/api/boards/{hash}/{scene}/around/{player}", (string hash, string scene, string player) =>
            Board(hash, scene) && Id(player) ? Results.Json(new { course = hash, scene, entries = store.Around(hash, scene, player, 10).Select(Entry) }) : NotFound("no such board"));
        app.MapGet("/api/boards/{hash}/{scene}/player/{player}", (string hash, string scene, string player) =>
            Board(hash, scene) && Id(player) && store.Best(hash, scene, player) is { } e ? Results.Json(WithSize(store, hash, scene, e)) : NotFound("no time of that player on this board"));

        app.MapPost("/api/courses", async (HttpContext http) =>
        {
            var (signed, fail) = await Signed(http, store, MaxUploadBytes(options), perKey);
            if (signed == null) return fail!;
            // Upload waits for a drive slot and for the drive, so this request can stay open for a
            // while. RequestAborted ends that wait when the client goes away.
            var up = await courses.Upload(signed.Body, signed.Player, Now, verifier, http.RequestAborted);
            // Upload picks the status: 422 for an upload it refuses, 503 when the drive came to no
            // final answer and sharing again may work.
            if (up.Course is not { } course) return Results.Json(new { error = up.Problem }, statusCode: up.Status);
            // The author's run is the course's first board time, verified as any other.
            if (up.AuthorRun is { } run && store.AddRun(Convert.ToHexString(SHA256.HashData(run), 0, 16).ToLowerInvariant(), signed.Player, course.Hash, course.Name, run, Now)) pool.Wake();
            return Results.Json(new { hash = course.Hash, code = course.Code, name = course.Name, title = course.Title, shipped = course.Shipped, authorTime = course.AuthorTime });
        });
        // The today field is null when no course can be made for the date, and the uploaded list
        // stops at 200.
        app.MapGet("/api/courses", () => Results.Json(new
        {
            shipped = courses.Shipped.Select(c => new { hash = c.Hash, name = c.Name, title = c.Title }),
            today = courses.Day(courses.Today) is { } d ? new { hash = d.Hash, name = d.Name, title = d.Title } : null,
            uploaded = store.Courses(200).Select(c => new { hash = c.Hash, code = c.Code, name = c.Name, title = c.Title, uploaded = c.Uploaded, authorTime = c.AuthorTime }),
        }));
        app.MapGet("/api/courses/{code}/file", (string code) =>
            code.Length <= 16 && code.All(char.IsAsciiLetterOrDigit) && store.CourseByCode(code) is { } c && store.CourseFile(c.Hash) is { } bytes
                ? Results.File(bytes, "application/json", $"{c.Name}.json") : NotFound("no course with that code"));
    }

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Serves run ids, course hashes and player ids alike. 64 is the length of a full SHA-256 in
    /// hex, and uppercase is turned away, so a hash has one spelling: "ab12" passes, "AB12" and the
    /// empty string do not.
    /// </summary>
    static bool Id(string s) => s.Length is > 0 and <= 64 && s.All(char.IsAsciiHexDigitLower);
    static bool Board(string hash, string scene) => Id(hash) && scene.Length is > 0 and <= 200 && scene.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    static IResult NotFound(string why) => Results.Json(new { error = why }, statusCode: 404);
    /// <summary>
    /// Uses the same status, verdict and reason fields as Status, so a client reads an immediate
    /// refusal the way it reads one the verifier reached later.
    /// </summary>
    static IResult Refused(string reason) => Results.Json(new { status = "refused", verdict = "refused", reason }, statusCode: 422);

    // A player's best with the board's size beside it, for the game's "#12 of 340".
    static object WithSize(IBoardStore store, string hash, string scene, BoardEntry e)
    {
        // The place from PlaceOf is dropped because the entry carries its own; the call is made
        // for the board's size.
        var (_, of) = store.PlaceOf(hash, scene, e.Time, e.Player);
        return new { place = e.Place, player = e.Player, name = e.Name, time = e.Time, run = e.RunId, at = e.At, of };
    }

    static object Entry(BoardEntry e) => new { place = e.Place, player = e.Player, name = e.Name, time = e.Time, run = e.RunId, at = e.At };

    /// <summary>What the game shows: waiting, verified (with its time and place) or refused (with why).</summary>
    public static object Status(IBoardStore store, StoredRun run)
    {
        // Any status other than verified or refused reads as waiting, so a new RunStatus value
        // would show as waiting until it gets a case here.
        string verdict = run.Status switch { RunStatus.Verified => "verified", RunStatus.Refused => "refused", _ => "waiting" };
        int? place = null, of = null;
        // Place and size stay null in the answer unless the run is verified and has a time, since
        // other runs have no standing on a board.
        if (run.Status == RunStatus.Verified && run.Time is double t)
            (place, of) = store.PlaceOf(run.CourseHash, run.Scene, t, run.Player);
        return new { id = run.Id, status = run.Status.ToString().ToLowerInvariant(), verdict, reason = run.Reason, time = run.Time, place, of, course = run.CourseHash, scene = run.Scene, player = run.Player };
    }

    sealed record SignedBody(string Player, byte[] Body);

    /// <summary>Reads a bounded body and checks its signature, nonce and name; the player is the key's, never one the body names.</summary>
    static async Task<(SignedBody?, IResult?)> Signed(HttpContext http, IBoardStore store, int maxBytes, PartitionedRateLimiter<string> perKey)
    {
        // The whole body is read before the signature check because Check takes the bytes; the
        // size limit is what bounds the memory spent on a sender not yet identified.
        var body = await ReadBounded(http.Request, maxBytes);
        if (body == null) return (null, Results.Json(new { error = $"the request is larger than {maxBytes} bytes" }, statusCode: 413));
        var now = DateTimeOffset.UtcNow;
        if (!SignedRequest.Check(http.Request.Method, http.Request.Path.Value ?? "", h => http.Request.Headers[h].FirstOrDefault(), body, now,
                out var key, out var rawName, out var nonce, out var problem))
            return (null, Results.Json(new { error = problem }, statusCode: 401));
        string player = SignedRequest.PlayerId(key);
        // Disposing the lease does not hand the permit back, as a fixed window refills by time. A
        // request refused further down for its name or nonce has therefore still used one.
        using var lease = perKey.AttemptAcquire(player);
        if (!lease.IsAcquired) return (null, Results.Json(new { error = "too many requests from this player; try again in a minute" }, statusCode: 429));
        var name = PlayerName.Normalise(rawName, out var nameProblem);
        if (name == null) return (null, Results.Json(new { error = nameProblem }, statusCode: 400));
        // Spent after the other checks, so a request refused for its rate or name leaves its nonce
        // unspent. The nonce is stored with an expiry two Skew spans from now, and false is taken
        // as a replay.
        if (!store.SpendNonce(player, nonce, now.Add(SignedRequest.Skew * 2).ToUnixTimeSeconds(), now.ToUnixTimeSeconds()))
            return (null, Results.Json(new { error = "the request was sent before (a replay)" }, statusCode: 401));
        // Comes after the nonce, so replaying an old request cannot put an old name back.
        store.TouchPlayer(player, key, name, now.ToUnixTimeSeconds());
        return (new SignedBody(player, body), null);
    }

    static async Task<byte[]?> ReadBounded(HttpRequest request, int max)
    {
        // Turns away a declared oversize without reading it. A chunked request has no
        // ContentLength, the comparison with null is false, and the loop below does the counting.
        if (request.ContentLength > max) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await request.Body.ReadAsync(chunk)) > 0)
        {
            // Tested before the write, so the buffer does not grow past max. With a max of 100000
            // and 98304 bytes held, a read of 1696 still fits and one of 1697 ends in null.
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
