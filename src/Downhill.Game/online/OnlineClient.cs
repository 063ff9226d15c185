using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;

namespace Downhill.Online;

/// <summary>What a board server said of a run: waiting, verified (time, place of how many) or refused (why); unreachable when it said nothing.</summary>
public sealed record ServerVerdict(string Verdict, string? Reason = null, double? Time = null, int? Place = null, int? Of = null, string? Id = null)
{
    public bool Final => Verdict is "verified" or "refused";
    public static ServerVerdict Unreachable(string why) => new("unreachable", why);
}

/// <summary>
/// Talks to one board server: signs what it sends with the player's key, and gives every request a timeout.
/// It never throws for the network: an unreachable or busy server is an <c>unreachable</c> verdict.
/// </summary>
public sealed class OnlineClient : IDisposable
{
    public const int MaxAnswerBytes = 16 << 20;
    readonly HttpClient _http;
    readonly ECDsa _key;
    readonly string _name;
    public string Server { get; }
    public string Player { get; }

    public OnlineClient(string server, ECDsa key, string name, TimeSpan? timeout = null)
    {
        Server = server.TrimEnd('/');
        _key = key;
        _name = name;
        Player = SignedRequest.PlayerId(key.ExportSubjectPublicKeyInfo());
        _http = new HttpClient { BaseAddress = new Uri(Server + "/"), Timeout = timeout ?? TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = MaxAnswerBytes };
    }

    public static string RunId(ReadOnlySpan<byte> run) => Convert.ToHexString(SHA256.HashData(run), 0, 16).ToLowerInvariant();

    /// <summary>Sends one run file; the answer is the server's first word on it (usually "waiting").</summary>
    public Task<ServerVerdict> Send(byte[] run, CancellationToken stop = default) => Signed("/api/runs", run, stop);

    /// <summary>The longest the game waits for an upload: the server drives the author's run again before it answers.</summary>
    public static readonly TimeSpan UploadWait = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Uploads a course file with its author's run; the server's content hash and short code for it and the
    /// author's time it drove again, or why not.
    /// </summary>
    public async Task<(string? Hash, string? Code, double? AuthorTime, string? Error)> UploadCourse(byte[] course, byte[] authorRun, CancellationToken stop = default)
    {
        using var within = CancellationTokenSource.CreateLinkedTokenSource(stop);
        within.CancelAfter(UploadWait);
        try
        {
            using var req = Request("/api/courses", CourseUpload.Pack(course, authorRun));
            using var res = await _http.SendAsync(req, within.Token);
            using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync(within.Token));
            var r = doc.RootElement;
            if (res.IsSuccessStatusCode) return (Str(r, "hash"), Str(r, "code"), Num(r, "authorTime"), null);
            return (null, null, null, Str(r, "error") ?? $"the server answered {(int)res.StatusCode}");
        }
        catch (Exception e) when (Unreachable(e, stop) || e is JsonException)
        {
            return (null, null, null, e is JsonException ? $"the server at {Server} gave no answer one can read" : $"the server at {Server} cannot be reached ({Short(e)})");
        }
    }

    HttpRequestMessage Request(string path, byte[] body)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = new ByteArrayContent(body) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        foreach (var (k, v) in SignedRequest.Sign(_key, "POST", path, _name, body, DateTimeOffset.UtcNow)) req.Headers.TryAddWithoutValidation(k, v);
        return req;
    }

    async Task<ServerVerdict> Signed(string path, byte[] body, CancellationToken stop)
    {
        try
        {
            using var req = Request(path, body);
            using var res = await _http.SendAsync(req, stop);
            return await Read(res, stop);
        }
        catch (Exception e) when (Unreachable(e, stop)) { return ServerVerdict.Unreachable($"the server at {Server} cannot be reached ({Short(e)})"); }
    }

    /// <summary>Asks where a sent run stands.</summary>
    public async Task<ServerVerdict> Status(string id, CancellationToken stop = default)
    {
        try
        {
            using var res = await _http.GetAsync($"api/runs/{Uri.EscapeDataString(id)}", stop);
            return await Read(res, stop);
        }
        catch (Exception e) when (Unreachable(e, stop)) { return ServerVerdict.Unreachable($"the server at {Server} cannot be reached ({Short(e)})"); }
    }

    /// <summary>Sends a run and asks after it until the server has a verdict or <paramref name="wait"/> runs out.</summary>
    public async Task<ServerVerdict> SendAndWait(byte[] run, TimeSpan wait, CancellationToken stop = default)
    {
        var v = await Send(run, stop);
        var until = DateTime.UtcNow + wait;
        var pause = TimeSpan.FromMilliseconds(250);
        while (v.Verdict == "waiting" && DateTime.UtcNow < until)
        {
            await Task.Delay(pause, stop);
            pause = TimeSpan.FromMilliseconds(Math.Min(2000, pause.TotalMilliseconds * 1.5));
            var s = await Status(v.Id ?? RunId(run), stop);
            if (s.Verdict != "unreachable") v = s;
        }
        return v;
    }

    /// <summary>An uploaded course's file by its short code, or why not.</summary>
    public async Task<(byte[]? File, string? Error)> DownloadCourse(string code, CancellationToken stop = default)
    {
        if (code.Length is 0 or > 16 || !code.All(char.IsAsciiLetterOrDigit)) return (null, $"'{code}' is not a course code (letters and digits)");
        try
        {
            using var res = await _http.GetAsync($"api/courses/{Uri.EscapeDataString(code)}/file", stop);
            if (res.IsSuccessStatusCode)
            {
                // A course file is a few kilobytes; one far past any the server keeps is not taken.
                if (res.Content.Headers.ContentLength > MaxAnswerBytes) return (null, $"the course {code} is larger than {MaxAnswerBytes} bytes");
                var file = await res.Content.ReadAsByteArrayAsync(stop);
                return file.Length > MaxAnswerBytes ? (null, $"the course {code} is larger than {MaxAnswerBytes} bytes") : (file, null);
            }
            return (null, res.StatusCode == HttpStatusCode.NotFound ? $"no course has the code {code}" : $"the server answered {(int)res.StatusCode}");
        }
        catch (Exception e) when (Unreachable(e, stop)) { return (null, $"the server at {Server} cannot be reached ({Short(e)})"); }
    }

    /// <summary>A verified run's file (a ghost to race), or null. <paramref name="progress"/> hears the bytes so far and the length the server gave.</summary>
    public async Task<byte[]?> DownloadRun(string id, CancellationToken stop = default, Action<long, long?>? progress = null)
    {
        // Read as it comes (for the progress), the whole download within the client's timeout, not only its headers.
        using var within = CancellationTokenSource.CreateLinkedTokenSource(stop);
        within.CancelAfter(_http.Timeout);
        var token = within.Token;
        try
        {
            using var res = await _http.GetAsync($"api/runs/{Uri.EscapeDataString(id)}/file", HttpCompletionOption.ResponseHeadersRead, token);
            if (!res.IsSuccessStatusCode) return null;
            long? total = res.Content.Headers.ContentLength;
            await using var body = await res.Content.ReadAsStreamAsync(token);
            var got = new MemoryStream(total is > 0 and < 1 << 24 ? (int)total : 0);
            var buffer = new byte[16384];
            progress?.Invoke(0, total);
            for (int n; (n = await body.ReadAsync(buffer, token)) > 0;)
            {
                got.Write(buffer, 0, n);
                // A run file is small; one far past any the server keeps is not read on.
                if (got.Length > MaxAnswerBytes) { Log.Warn($"online: run {id} is larger than {MaxAnswerBytes} bytes; not taken"); return null; }
                progress?.Invoke(got.Length, total);
            }
            return got.ToArray();
        }
        catch (Exception e) when (Unreachable(e, stop)) { Log.Warn($"online: cannot download run {id}: {Short(e)}"); return null; }
    }

    /// <summary>This player's best on a board with its place and the board's size, as JSON; null when they have none there or the server cannot be reached.</summary>
    public Task<JsonDocument?> Best(string courseHash, string scene, CancellationToken stop = default) =>
        Get($"api/boards/{Uri.EscapeDataString(courseHash)}/{Uri.EscapeDataString(scene)}/player/{Player}", stop);

    /// <summary>The entries of a board (top, or the ten around this player) as JSON, or null when the server cannot be reached.</summary>
    public Task<JsonDocument?> Board(string courseHash, string scene, bool aroundMe, CancellationToken stop = default) =>
        Get($"api/boards/{Uri.EscapeDataString(courseHash)}/{Uri.EscapeDataString(scene)}" + (aroundMe ? $"/around/{Player}" : ""), stop);

    async Task<JsonDocument?> Get(string path, CancellationToken stop)
    {
        try
        {
            using var res = await _http.GetAsync(path, stop);
            if (!res.IsSuccessStatusCode) return null;
            return JsonDocument.Parse(await res.Content.ReadAsStringAsync(stop));
        }
        catch (Exception e) when (Unreachable(e, stop) || e is JsonException) { Log.Warn($"online: cannot read the board: {Short(e)}"); return null; }
    }

    static async Task<ServerVerdict> Read(HttpResponseMessage res, CancellationToken stop)
    {
        // A busy or failing server has not said anything about the run: it waits and goes again later.
        if ((int)res.StatusCode >= 500 || res.StatusCode == HttpStatusCode.TooManyRequests)
            return ServerVerdict.Unreachable($"the server is busy ({(int)res.StatusCode})");
        JsonElement r;
        try { r = JsonDocument.Parse(await res.Content.ReadAsStringAsync(stop)).RootElement; }
        catch (JsonException) { return ServerVerdict.Unreachable($"the server answered {(int)res.StatusCode} with no verdict"); }
        if (res.StatusCode == HttpStatusCode.NotFound) return ServerVerdict.Unreachable(Str(r, "error") ?? "the server does not have the run");
        if (!res.IsSuccessStatusCode) return new ServerVerdict("refused", Str(r, "reason") ?? Str(r, "error") ?? $"the server answered {(int)res.StatusCode}");
        return new ServerVerdict(Str(r, "verdict") ?? "waiting", Str(r, "reason"), Num(r, "time"), (int?)Num(r, "place"), (int?)Num(r, "of"), Str(r, "id"));
    }

    static string? Str(JsonElement r, string name) => r.ValueKind == JsonValueKind.Object && r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    static double? Num(JsonElement r, string name) => r.ValueKind == JsonValueKind.Object && r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    static bool Unreachable(Exception e, CancellationToken stop) =>
        e is HttpRequestException or IOException || (e is TaskCanceledException && !stop.IsCancellationRequested);
    static string Short(Exception e) => e is TaskCanceledException ? "no answer in time" : e.Message;

    public void Dispose() => _http.Dispose();
}
