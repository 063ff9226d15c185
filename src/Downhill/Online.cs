using System.Runtime.CompilerServices;
using System.Text.Json;
using Downhill.Online;

namespace Downhill.App;

/// <summary>The game's link to a board server: the outbox's sender behind <see cref="IOnlineBoard"/>, and the report's <c>online</c> section.</summary>
public sealed class OnlineLink : IOnlineBoard, IDisposable
{
    readonly OnlineSender _sender;
    readonly Profile _profile;
    OnlineLink(OnlineSender sender, Profile profile) { _sender = sender; _profile = profile; }

    /// <summary>A scene's course content hash (the catalogue's), or null for a scene that is no one-player course.</summary>
    public Func<string, string?> CourseHashOf { get; set; } = _ => null;

    /// <summary>
    /// The course hashes of a catalogue's one-player scenes, for <see cref="CourseHashOf"/>: a board is named by
    /// the course's content and the scene, so today's course (in the catalogue like the others) has a board of
    /// its own each day.
    /// </summary>
    public static Func<string, string?> HashesOf(Downhill.Content.Courses.CourseCatalogue catalogue) =>
        scene => Downhill.Content.Scenes.CourseScenes.Find(catalogue, scene) is { Multiplayer: false } cv ? catalogue.Find(cv.Course)?.Hash : null;

    public string Server => _sender.Server;
    public OnlineSender Sender => _sender;

    /// <summary>The link for this run: the <c>--server</c> address, else the settings' one; null (offline) when neither is set.</summary>
    public static OnlineLink? Open(Profile profile, GameSettings settings, string? serverFlag)
    {
        string? server = serverFlag ?? settings.Server;
        if (server == null) return null;
        var key = PlayerKey.LoadOrCreate(profile.DataDir);
        var sender = new OnlineSender(new OnlineClient(server, key, settings.PlayerName), new Outbox(profile.DataDir));
        return new OnlineLink(sender, profile);
    }

    public string Submit(byte[] runFile) => _sender.Submit(runFile);

    public OnlineRunState? StateOf(string id) => _sender.Of(id) is { } v ? new OnlineRunState(v.Verdict, v.Reason, v.Place, v.Of) : null;

    public Task<string?> FetchRival(string scene, bool above) => Task.Run(() =>
        CourseHashOf(scene) is { } hash ? RivalFile(hash, scene, above ? "above" : "record") : null);

    // Written by the fetching task, read by the frame: a record struct in a box, swapped whole.
    volatile StrongBox<OnlineDownload>? _download;
    public OnlineDownload? Download => _download?.Value;

    readonly Dictionary<string, (OnlineStanding? Value, bool Fetching, long At)> _standing = new();
    const long StandingFreshMs = 60_000;

    public OnlineStanding? Standing(string scene, bool refresh = false)
    {
        lock (_standing)
        {
            _standing.TryGetValue(scene, out var s);
            bool due = !s.Fetching && (refresh || s.At == 0 || Environment.TickCount64 - s.At > StandingFreshMs);
            if (due && CourseHashOf(scene) is { } hash)
            {
                _standing[scene] = (s.Value, true, s.At);
                Task.Run(() =>
                {
                    OnlineStanding? got = null;
                    try { got = FetchStanding(hash, scene); }
                    catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ObjectDisposedException) { Log.Warn($"online: the {scene} board's answer is not one: {e.Message}"); }
                    lock (_standing) _standing[scene] = (got ?? s.Value, false, Environment.TickCount64);
                });
            }
            return s.Value;
        }
    }

    /// <summary>This player's place and the rivals there are to race on one board; null when the server cannot be reached.</summary>
    OnlineStanding? FetchStanding(string courseHash, string scene)
    {
        var client = _sender.Client;
        using var top = client.Board(courseHash, scene, false).GetAwaiter().GetResult();
        if (top == null || !top.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array) return null;
        var first = entries.EnumerateArray().FirstOrDefault();
        bool record = first.ValueKind == JsonValueKind.Object && first.GetProperty("player").GetString() != client.Player;
        using var best = record || first.ValueKind == JsonValueKind.Object ? client.Best(courseHash, scene).GetAwaiter().GetResult() : null;
        int? place = null, of = null;
        if (best != null && best.RootElement.TryGetProperty("place", out var p) && p.TryGetInt32(out int pv))
        {
            place = pv;
            if (best.RootElement.TryGetProperty("of", out var o) && o.TryGetInt32(out int ov)) of = ov;
        }
        // "Above" races the record while this player has no time there, as RivalFile does.
        return new OnlineStanding(place, of, record, record && place is not 1);
    }

    /// <summary>The rival's ghost kept as a file in the cache (see <see cref="Rival"/>), or null.</summary>
    public string? RivalFile(string courseHash, string scene, string which)
    {
        if (Rival(courseHash, scene, which, _profile) is not { } ghost) return null;
        string file = Path.Combine(_profile.CacheDir, "rival", scene + ".ghost");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.Write(file, ghost, durable: false);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"online: cannot keep the downloaded ghost ({e.Message}); you race your own");
            return null;
        }
    }

    public Dictionary<string, object?> ToReport() => new()
    {
        ["server"] = Server, ["queued"] = _sender.Queued, ["sent"] = _sender.Sent, ["verified"] = _sender.Verified,
        ["refused"] = _sender.Refused, ["place"] = _sender.LastVerified?.Place, ["of"] = _sender.LastVerified?.Of,
    };

    /// <summary>
    /// The ghost of another player's run to race: the record, or the time just above this player's own
    /// ("above"; the record while they have none). Fetched before the race starts, each request with its
    /// timeout, and made into a ghost by a child re-drive; null (with a log line) when there is none to have.
    /// </summary>
    public byte[]? Rival(string courseHash, string scene, string which, Profile profile)
    {
        var client = _sender.Client;
        string? Pick(bool around)
        {
            using var board = client.Board(courseHash, scene, around).GetAwaiter().GetResult();
            if (board == null || !board.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array) return null;
            var list = entries.EnumerateArray().ToList();
            if (!around) return list.Count > 0 && list[0].GetProperty("player").GetString() != client.Player ? list[0].GetProperty("run").GetString() : null;
            int mine = list.FindIndex(e => e.GetProperty("player").GetString() == client.Player);
            return mine > 0 ? list[mine - 1].GetProperty("run").GetString() : null;
        }
        string? id = which == "above" ? Pick(true) ?? Pick(false) : Pick(false);
        if (id == null) { Log.Warn($"online: no {(which == "above" ? "time above yours" : "record but yours")} on the {scene} board of {Server}; you race your own ghost"); return null; }
        byte[]? run;
        _download = new StrongBox<OnlineDownload>(new OnlineDownload(0, null));
        try
        {
            run = client.DownloadRun(id, default, (got, total) => _download = new StrongBox<OnlineDownload>(new OnlineDownload(got, total))).GetAwaiter().GetResult();
            if (run == null) return null;
            _download = new StrongBox<OnlineDownload>(new OnlineDownload(run.Length, run.Length, Making: true));
            string file = Path.Combine(Path.GetTempPath(), $"downhill-rival-{Environment.ProcessId}-{id}.run");
            try
            {
                File.WriteAllBytes(file, run);
                var ghost = RunGhost.MakeInChild(file, profile.DataDir, TimeSpan.FromSeconds(120));
                if (ghost != null) Log.Info($"online: racing the ghost of run {id} from {Server}");
                return ghost;
            }
            finally { AtomicFile.TryDelete(file); }
        }
        finally { _download = null; }
    }

    public void Dispose() => _sender.Dispose();
}

/// <summary>
/// <c>downhill submit FILE [--server URL] [--profile DIR] [--wait S]</c>: sends one run file and waits for the
/// verdict. Exit 0 verified, 1 refused, 3 the server could not be reached or gave no verdict in time (the run
/// waits in the outbox), 2 a mistake on the command line. The last line is one JSON object.
/// </summary>
public static class SubmitCommand
{
    const string Use = "downhill submit FILE [--server URL] [--profile DIR] [--wait SECONDS]";

    public static int Run(string[] args)
    {
        string? file = null, server = null, profileDir = null;
        double wait = 120;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--server" && i + 1 < args.Length)
            {
                server = GameSettings.ServerAddress(args[++i]);
                if (server == null) return Usage("--server needs an http or https address without a user or password");
            }
            else if (a == "--profile" && i + 1 < args.Length) profileDir = args[++i];
            else if (a == "--wait" && i + 1 < args.Length && double.TryParse(args[++i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out wait) && wait is >= 0 and <= 3600) { }
            else if (file == null && !a.StartsWith('-')) file = a;
            else return Usage($"unexpected argument '{a}'");
        }
        if (file == null) return Usage("submit needs a run file");
        var profile = Profile.Resolve(profileDir);
        var settings = new SettingsState();
        settings.Load(new Downhill.Engine.Files.FileSettingsStorage(profile.DataDir));
        server ??= settings.InForce.Server;
        if (server == null) return Usage("no board server: give --server URL or set \"server\" in settings.json");
        byte[] run;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return Usage($"{file}: no such file");
            if (info.Length > OnlineClient.MaxAnswerBytes) return Usage($"{file}: larger than {OnlineClient.MaxAnswerBytes >> 20} MB, not a run file");
            run = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Usage($"{file}: {e.Message}"); }

        var outbox = new Outbox(profile.DataDir);
        string id = outbox.Add(run);
        using var client = new OnlineClient(server, PlayerKey.LoadOrCreate(profile.DataDir), settings.InForce.PlayerName);
        var v = client.SendAndWait(run, TimeSpan.FromSeconds(wait)).GetAwaiter().GetResult();
        int code;
        switch (v.Verdict)
        {
            case "verified":
                outbox.Done(id);
                Console.Out.WriteLine($"verified at {v.Time:0.00} s: #{v.Place} of {v.Of}");
                code = 0;
                break;
            case "refused":
                outbox.Done(id);
                Console.Out.WriteLine($"refused: {v.Reason}");
                code = 1;
                break;
            case "unreachable":
                Console.Out.WriteLine($"queued: {v.Reason}; it is sent at the next start with the server set");
                code = 3;
                break;
            default:
                Console.Out.WriteLine($"queued: the server has not verified it yet (run {id}); it is asked again at the next start");
                code = 3;
                break;
        }
        Console.Out.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["verdict"] = v.Verdict == "verified" || v.Verdict == "refused" ? v.Verdict : "queued",
            ["reason"] = v.Reason, ["place"] = v.Place, ["of"] = v.Of, ["time"] = v.Time, ["id"] = id,
        }));
        return code;
    }

    static int Usage(string problem)
    {
        Console.Error.WriteLine($"downhill: submit: {problem} ({Use})");
        return 2;
    }
}
