/*
 * Plays the game and the board server against each other as real processes: a run verified and
 * shown, forged and replayed submissions refused, a verification that outlives a killed server,
 * and a run queued until a server answers. The tests start from GameProcess.MeadowRun, and the
 * Forge helpers make altered copies of it. A submission is answered twice, first by an HTTP status
 * at the door and later by a verdict, which the tests wait for.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;

namespace Downhill.Server.Tests;

/// <summary>The game and the board server in separate processes on the loopback.</summary>
public sealed class EndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's profiles,
    /// outbox or server data.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("downhill-e2e-").FullName;
    string Sub(string name) { var d = Path.Combine(_dir, name); Directory.CreateDirectory(d); return d; }
    /// <summary>
    /// An IOException, such as a file still held by a process that is ending, must not fail a test
    /// that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Takes the verdict from the JSON object that ends the game's output. Without one it returns
    /// the whole output, so the caller's failed comparison shows what went wrong.
    /// </summary>
    static string Submit(string profile, string file, string server, out GameRun run)
    {
        run = GameProcess.Run(ServerProcess.Game, "submit", file, "--server", server, "--profile", profile);
        return run.Last.ValueKind == JsonValueKind.Object ? run.Last.GetProperty("verdict").GetString()! : $"no verdict line:\n{run.Output}";
    }

    [Fact]
    public void A_driven_run_is_verified_and_shown_on_the_board_and_the_page()
    {
        var run = GameProcess.MeadowRun.Value;
        string file = Path.Combine(_dir, "mine.run");
        File.WriteAllBytes(file, run);
        string owner = Sub("owner");
        // The name tests two things at once: the outer spaces must be gone on the board, and the
        // markup must reach the page as text.
        File.WriteAllText(Path.Combine(owner, "settings.json"), """{ "playerName": "  <b>Ana</b> & co " }""");
        using var server = new ServerProcess(Sub("server"));

        Assert.Equal("verified", Submit(owner, file, server.Url, out var sent));
        Assert.Equal(0, sent.Code);
        Assert.Equal(1, sent.Last.GetProperty("place").GetInt32());
        // A run with its verdict leaves the outbox; one that could not be sent stays there.
        Assert.Empty(Directory.GetFiles(Path.Combine(owner, "outbox"), "*.run"));

        string hash = Forge.CourseOf(run);
        var entry = server.Get($"api/boards/{hash}/meadowrun").GetProperty("entries")[0];
        // The API gives the name unescaped, as JSON needs no HTML escaping; escaping is checked on
        // the page below.
        Assert.Equal("<b>Ana</b> & co", entry.GetProperty("name").GetString());
        // JSON numbers are read as double, so the cast back to float allows an exact comparison.
        Assert.Equal(Forge.TimeOf(run), (float)entry.GetProperty("time").GetDouble());

        string page = server.Text($"board/{hash}/meadowrun");
        Assert.Contains("&lt;b&gt;Ana&lt;/b&gt; &amp; co", page);
        Assert.DoesNotContain("<b>Ana", page);
        Assert.Contains(Forge.TimeOf(run).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s", page);
        Assert.Contains("Meadow Run", server.Text(""));
        // What a browser makes of the page: the name as text, no element of the player's.
        if (Browser.Dom($"{server.Url}/board/{hash}/meadowrun") is { } dom)
        {
            // Chromium writes text with its angle brackets escaped, so a bare <b> in the dump
            // would mean the name had become an element.
            Assert.Contains("&lt;b&gt;Ana&lt;/b&gt; &amp; co", dom);
            Assert.DoesNotContain("<b>", dom);
        }

        // Another player takes the run file from the board, and it is the owner's run to the byte.
        var ghost = server.Bytes($"api/runs/{entry.GetProperty("run").GetString()}/file");
        Assert.Equal(run, ghost);
        // Sending it again as someone else does not make it theirs.
        string other = Sub("other");
        File.WriteAllBytes(Path.Combine(other, "ghost.run"), ghost);
        // The bytes are the same but the profile is another player's, so only the sender can be
        // the reason for refusal.
        Assert.Equal("refused", Submit(other, Path.Combine(other, "ghost.run"), server.Url, out var stolen));
        Assert.Equal("this run was submitted before by another player", stolen.Last.GetProperty("reason").GetString());
    }

    [Fact]
    public void Forged_runs_are_refused_with_their_reason()
    {
        var run = GameProcess.MeadowRun.Value;
        using var server = new ServerProcess(Sub("server"));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The hash of another shipped course is one the server knows, so the run passes the door
        // and is refused by its verdict. The made-up hash further down is refused at once with
        // 422.
        string otherCourse = server.Get("api/courses").GetProperty("shipped").EnumerateArray()
            .Select(c => c.GetProperty("hash").GetString()!).First(h => h != Forge.CourseOf(run));
        var cases = new (string What, byte[] File, string Reason)[]
        {
            ("time edited", Forge.Time(run, Forge.TimeOf(run) - 5), "its re-driven result differs from its claim: claimed finished at"),
            ("another course's hash", Forge.Course(run, otherCourse), "the run was driven on another version of meadowrun"),
        };
        // Filled in the order of cases, so ids[i] is the submission of cases[i]; all are sent
        // before the first verdict is awaited.
        var ids = new List<string>();
        foreach (var c in cases)
        {
            var res = server.Post("/api/runs", c.File, key);
            // Accepted says only that the run was taken in, even for a forged one.
            Assert.Equal(HttpStatusCode.Accepted, res.StatusCode);
            ids.Add(ServerProcess.Json(res).GetProperty("id").GetString()!);
        }
        for (int i = 0; i < cases.Length; i++)
        {
            var v = server.Verdict(ids[i]);
            Assert.Equal("refused", v.GetProperty("verdict").GetString());
            // Only the start is compared, as a reason may go on with figures from the run.
            Assert.StartsWith(cases[i].Reason, v.GetProperty("reason").GetString());
        }
        // An empty board must still give an array, not null or a missing value.
        Assert.Equal(JsonValueKind.Array, server.Get($"api/boards/{Forge.CourseOf(run)}/meadowrun").GetProperty("entries").ValueKind);
        Assert.Equal(0, server.Get($"api/boards/{Forge.CourseOf(run)}/meadowrun").GetProperty("entries").GetArrayLength());

        // A signature that is not the key's, a replayed request and an unknown course are turned away at the door.
        var forged = server.Post("/api/runs", run, key, tamper: r =>
        {
            // Removed first, since Add would put a second value beside the true signature. The new
            // one is made with another key, while the request still names the first.
            r.Headers.Remove("Downhill-Signature");
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            r.Headers.Add("Downhill-Signature", Convert.ToBase64String(other.SignData(run, HashAlgorithmName.SHA256)));
        });
        Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
        Assert.Contains("the signature does not match", ServerProcess.Body(forged));
        HttpRequestMessage? first = null;
        // The copy is taken just before sending, because an HttpRequestMessage can be sent only
        // once. The first request goes through, and the copy repeats its signed headers unchanged,
        // which makes it a replay.
        server.Post("/api/runs", run, key, tamper: r => first = Copy(r));
        var replay = server.Http.Send(first!);
        Assert.Equal(HttpStatusCode.Unauthorized, replay.StatusCode);
        Assert.Contains("a replay", ServerProcess.Body(replay));
        var unknown = server.Post("/api/runs", Forge.Course(run, "00000000deadbeef"), key);
        Assert.Equal((HttpStatusCode)422, unknown.StatusCode);
        Assert.Contains("a course this server does not know", ServerProcess.Body(unknown));
    }

    /// <summary>
    /// Headers are added without validation, so their values are carried over as they stand and the
    /// signature still fits the body.
    /// </summary>
    static HttpRequestMessage Copy(HttpRequestMessage r)
    {
        var c = new HttpRequestMessage(r.Method, r.RequestUri) { Content = new ByteArrayContent(r.Content!.ReadAsByteArrayAsync().GetAwaiter().GetResult()) };
        foreach (var h in r.Headers) c.Headers.TryAddWithoutValidation(h.Key, h.Value);
        return c;
    }

    [Fact]
    public void A_server_killed_during_a_verification_verifies_the_run_after_its_restart() => KilledAndRestarted(null);

    [SkippableFact]
    public void A_server_killed_during_a_verification_verifies_the_run_after_its_restart_on_postgres() => ServerProcess.OnPostgres(KilledAndRestarted);

    /// <summary>
    /// A null store leaves the server on its default one; the PostgreSQL test passes its own.
    /// </summary>
    void KilledAndRestarted(string? store)
    {
        var run = GameProcess.MeadowRun.Value;
        // Both servers are given this directory, so the second finds the run that the first left
        // unfinished.
        string data = Sub("server");
        // A verifier that takes its time, so the server can be killed in the middle of it.
        string slow = Path.Combine(_dir, "slow-verifier");
        // The script sleeps for 60 seconds, longer than the 30 the test waits for the status, so
        // verification cannot end before the kill. It then hands the same arguments to the real
        // verifier.
        File.WriteAllText(slow, $"#!/bin/sh\nsleep 60\nexec dotnet '{ServerProcess.Verifier}' \"$@\"\n");
        // A newly written file has no execute permission on Unix, and the server could not start
        // it.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(slow, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string id;
        // A short lease lets the second server take over the run soon after the first has died
        // holding it.
        using (var first = new ServerProcess(data, store, extra: ["--Verifier", slow, "--LeaseSeconds", "3"]))
        {
            var res = first.Post("/api/runs", run, key);
            id = ServerProcess.Json(res).GetProperty("id").GetString()!;
            var until = DateTime.UtcNow.AddSeconds(30);
            // Killing before this status would only show that a waiting run survives, not one in
            // the middle of its verification.
            while (first.Get($"api/runs/{id}").GetProperty("status").GetString() != "verifying")
            {
                Assert.True(DateTime.UtcNow < until, "the run was never taken");
                Thread.Sleep(100);
            }
            first.Kill();
        }
        // Started without the slow verifier, so this time the run can be verified promptly.
        using var second = new ServerProcess(data, store, extra: ["--LeaseSeconds", "3"]);
        var v = second.Verdict(id);
        Assert.Equal("verified", v.GetProperty("verdict").GetString());
        Assert.Equal(1, v.GetProperty("place").GetInt32());
    }

    [Fact]
    public void A_game_with_no_server_queues_the_run_and_sends_it_when_the_server_comes_up()
    {
        var run = GameProcess.MeadowRun.Value;
        string file = Path.Combine(_dir, "mine.run");
        File.WriteAllBytes(file, run);
        string profile = Sub("player");
        // Chosen before any server exists, so the first submission finds nothing listening, and
        // given to the server later so that the same address then answers.
        int port = ServerProcess.FreePort();
        string url = $"http://127.0.0.1:{port}";

        Assert.Equal("queued", Submit(profile, file, url, out var away));
        // Exit code 3 goes with a queued run, where a verified one gives 0.
        Assert.Equal(3, away.Code);
        Assert.Single(Directory.GetFiles(Path.Combine(profile, "outbox"), "*.run"));

        using var server = new ServerProcess(Sub("server"), port: port);
        string report = Path.Combine(_dir, "report.json");
        // Nothing is submitted here: the game only sits in its menu, so what the report counts as
        // sent must have come from the outbox. The seconds leave time for the verdict as well.
        var later = GameProcess.Run(ServerProcess.Game, "--headless", "--scene", "menu", "--realtime", "--seconds", "12", "--server", url,
            "--profile", profile, "--report", report);
        Assert.True(later.Code == 0, later.Output);
        var online = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("online");
        // Compared as one tuple, so a failure shows all three counts: none waiting, one sent, one
        // verified.
        Assert.Equal((0, 1, 1), (online.GetProperty("queued").GetInt32(), online.GetProperty("sent").GetInt32(), online.GetProperty("verified").GetInt32()));
        Assert.Equal(1, online.GetProperty("place").GetInt32());
        Assert.Empty(Directory.GetFiles(Path.Combine(profile, "outbox"), "*.run"));
    }
}
