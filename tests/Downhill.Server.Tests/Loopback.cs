using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using Downhill.Online;

namespace Downhill.Server.Tests;

/// <summary>
/// The board server and the game as separate processes on the loopback: the server's build beside the tests,
/// the game's <c>downhill.dll</c> that the server's project builds. <c>DOWNHILL_TEST_VERIFIER</c> names another
/// game build to record and re-drive runs with.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    public static string Dir => AppContext.BaseDirectory;
    public static string Game => Path.Combine(Dir, "downhill.dll");
    public static string Verifier => Environment.GetEnvironmentVariable("DOWNHILL_TEST_VERIFIER") is { Length: > 0 } v ? v : Game;

    readonly Process _p;
    public string Url { get; }
    public HttpClient Http { get; }
    readonly System.Text.StringBuilder _log = new();
    public string Log { get { lock (_log) return _log.ToString(); } }

    public ServerProcess(string dataDir, string? store = null, int? port = null, params string[] extra)
    {
        int p = port ?? FreePort();
        Url = $"http://127.0.0.1:{p}";
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(Dir, "Downhill.Server.dll"), "--urls", Url, "--data", dataDir, "--verifier", Verifier, "--AcceptAutopilot", "true", "--Workers", "2" })
            psi.ArgumentList.Add(a);
        if (store != null) { psi.ArgumentList.Add("--store"); psi.ArgumentList.Add(store); }
        foreach (var a in extra) psi.ArgumentList.Add(a);
        _p = Process.Start(psi)!;
        _p.OutputDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
        _p.ErrorDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
        Http = new HttpClient { BaseAddress = new Uri(Url + "/"), Timeout = TimeSpan.FromSeconds(30) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            if (_p.HasExited) throw new InvalidOperationException($"the server ended at start-up:\n{Log}");
            try { if (Http.GetAsync("api/courses").Result.IsSuccessStatusCode) break; }
            catch (AggregateException) { }
            if (DateTime.UtcNow > until) throw new TimeoutException($"the server did not answer:\n{Log}");
            Thread.Sleep(100);
        }
    }

    /// <summary>A PostgreSQL database of its own for one test, dropped after it; skipped without one.</summary>
    public static void OnPostgres(Action<string> test)
    {
        string? cs = Environment.GetEnvironmentVariable("DOWNHILL_TEST_POSTGRES");
        Skip.If(string.IsNullOrEmpty(cs), "no PostgreSQL for the tests: set DOWNHILL_TEST_POSTGRES (.ci/run does)");
        string db = "s" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new Npgsql.NpgsqlConnection(cs))
        {
            c.Open();
            using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {db}", c);
            cmd.ExecuteNonQuery();
        }
        try { test("postgres:" + new Npgsql.NpgsqlConnectionStringBuilder(cs) { Database = db }.ConnectionString); }
        finally
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            using var c = new Npgsql.NpgsqlConnection(cs);
            c.Open();
            using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {db} WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>As a crash would: no shutdown, the verifier under it killed too.</summary>
    public void Kill()
    {
        if (!_p.HasExited) _p.Kill(entireProcessTree: true);
        _p.WaitForExit(10000);
    }

    public JsonElement Get(string path)
    {
        var res = Http.GetAsync(path.TrimStart('/')).Result;
        return JsonDocument.Parse(res.Content.ReadAsStringAsync().Result).RootElement;
    }

    public string Text(string path) => Http.GetStringAsync(path.TrimStart('/')).GetAwaiter().GetResult();
    public byte[] Bytes(string path) => Http.GetByteArrayAsync(path.TrimStart('/')).GetAwaiter().GetResult();
    public static string Body(HttpResponseMessage res) => res.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    public static JsonElement Json(HttpResponseMessage res) => JsonDocument.Parse(Body(res)).RootElement;

    /// <summary>Waits for a run's verdict (verified or refused).</summary>
    public JsonElement Verdict(string id, int seconds = 90)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var s = Get($"api/runs/{id}");
            if (s.GetProperty("verdict").GetString() != "waiting") return s;
            if (DateTime.UtcNow > until) throw new TimeoutException($"no verdict on {id}:\n{Log}");
            Thread.Sleep(200);
        }
    }

    /// <summary>Sends a signed request as a game would, from the test itself.</summary>
    public HttpResponseMessage Post(string path, byte[] body, ECDsa key, string name = "", Action<HttpRequestMessage>? tamper = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = new ByteArrayContent(body) };
        foreach (var (k, v) in SignedRequest.Sign(key, "POST", path, name, body, DateTimeOffset.UtcNow)) req.Headers.TryAddWithoutValidation(k, v);
        tamper?.Invoke(req);
        return Http.Send(req);
    }

    public void Dispose()
    {
        Kill();
        Http.Dispose();
        _p.Dispose();
    }
}

/// <summary>A game process's outcome: exit code, output, and its last line as JSON when it is one.</summary>
public sealed record GameRun(int Code, string Output, JsonElement Last);

public static class GameProcess
{
    public static GameRun Run(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(240_000)) { p.Kill(true); throw new TimeoutException($"downhill {string.Join(' ', args)} ran on"); }
        string all = output + err.Result;
        string? last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        JsonElement json = default;
        if (last != null && last.StartsWith('{')) json = JsonDocument.Parse(last).RootElement;
        return new GameRun(p.ExitCode, all, json);
    }

    /// <summary>A headless autopilot run of a course, recorded by the game: its run file's bytes.</summary>
    public static byte[] Drive(string profile, string scene)
    {
        var r = Run(ServerProcess.Verifier, "--headless", "--scene", scene, "--autopilot", "--seconds", "400", "--profile", profile);
        Assert.True(r.Code == 0, r.Output);
        string best = Path.Combine(profile, "runs", scene + ".best.run");
        Assert.True(File.Exists(best), $"no run file {best}:\n{r.Output}");
        return File.ReadAllBytes(best);
    }

    public static readonly Lazy<byte[]> MeadowRun = new(() => Drive(Directory.CreateTempSubdirectory("downhill-drive-").FullName, "meadowrun"));
}
