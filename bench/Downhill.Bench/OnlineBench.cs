using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Downhill.Online;
using Downhill.Server;
using Downhill.Server.Store;
using Downhill.Server.Verify;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Downhill.Bench;

/// <summary>
/// The board server's costs: re-drives a second (against the headless race of the same run), board queries
/// over a million stored bests, submissions a second accepted while the verifiers are busy.
/// </summary>
public static class OnlineBench
{
    /// <summary>The game that records and re-drives runs (DOWNHILL_BENCH_GAME names another build).</summary>
    static string Game => Environment.GetEnvironmentVariable("DOWNHILL_BENCH_GAME") is { Length: > 0 } g ? g : Path.Combine(AppContext.BaseDirectory, "downhill.dll");

    static string Temp(string what) => Directory.CreateTempSubdirectory($"downhill-bench-{what}-").FullName;

    /// <summary>Drives the course headless with the autopilot in a game process: its run file and the wall time it took.</summary>
    static (byte[] Run, double Seconds) Drive(string scene)
    {
        string profile = Temp("drive");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Game, "--headless", "--scene", scene, "--autopilot", "--seconds", "400", "--profile", profile }) psi.ArgumentList.Add(a);
        // A first drive bakes the course into the profile; the timed ones find it baked, like a re-drive does.
        using (var warm = Process.Start(psi)!) { warm.StandardError.ReadToEnd(); warm.WaitForExit(); }
        _race = psi;
        return (File.ReadAllBytes(Path.Combine(profile, "runs", scene + ".best.run")), RaceOnce());
    }

    static ProcessStartInfo? _race;

    /// <summary>One more headless race of the same course, timed from start to exit.</summary>
    static double RaceOnce()
    {
        var sw = Stopwatch.StartNew();
        using (var p = Process.Start(_race!)!) { p.StandardError.ReadToEnd(); p.WaitForExit(); }
        return sw.Elapsed.TotalSeconds;
    }

    static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }

    static float TimeOf(byte[] run) => BinaryPrimitives.ReadSingleLittleEndian(run.AsSpan(run.Length - 17));

    static byte[] Variant(byte[] run, int i)
    {
        // Another claimed time and a mended checksum: distinct content, which the re-drive refuses.
        var b = (byte[])run.Clone();
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(b.Length - 17), 50f + i * 0.01f);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Downhill.Chase.Crc32.Of(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    public static int Verify(int workers)
    {
        if (workers <= 0) workers = Math.Max(1, Environment.ProcessorCount / 2);
        var (run, raceSeconds) = Drive("meadowrun");
        string data = Temp("verify");
        var options = new ServerOptions { Data = data, Verifier = Game };
        using var store = new SqliteBoardStore(Path.Combine(data, "board.db"));
        store.Migrate();
        var courses = new CourseLibrary(store, options);
        var verifier = new ChildVerifier(options, NullLogger<ChildVerifier>.Instance);
        string file = Path.Combine(data, "bench.run");
        File.WriteAllBytes(file, run);
        var course = courses.Find(Forge(run)) ?? throw new InvalidOperationException("the run's course is not shipped");
        string profile = courses.ProfileFor(course);
        verifier.Run(file, profile, default).GetAwaiter().GetResult(); // the verifier's own first bake

        // Races and re-drives taken in turn, so a busy moment of the machine falls on both; medians.
        const int one = 7;
        var walls = new List<double>();
        var races = new List<double> { raceSeconds };
        var results = new List<VerifyResult>();
        for (int i = 0; i < one; i++)
        {
            races.Add(RaceOnce());
            var sw = Stopwatch.StartNew();
            var r = verifier.Run(file, profile, default).GetAwaiter().GetResult();
            walls.Add(sw.Elapsed.TotalSeconds);
            results.Add(r);
            if (!r.Verified) throw new InvalidOperationException($"the bench run was refused: {r.Reason}");
        }
        double wall = Median(walls), cpu = results.Average(r => r.CpuSeconds);
        raceSeconds = Median(races);
        long peak = results.Max(r => r.PeakBytes);

        int many = workers * 3;
        var all = Stopwatch.StartNew();
        Parallel.For(0, many, new ParallelOptions { MaxDegreeOfParallelism = workers }, _ => verifier.Run(file, profile, default).GetAwaiter().GetResult());
        double parallelRate = many / all.Elapsed.TotalSeconds;

        Console.WriteLine($"  the run: meadowrun, {TimeOf(run):0.00} s of race; headless race process {raceSeconds:0.000} s, re-drive process {wall:0.000} s");
        return new Report("verify")
            .Add("raceSeconds", Math.Round((double)TimeOf(run), 2))
            .Add("headlessRaceWallSeconds", Math.Round(raceSeconds, 3))
            .Add("verifyWallSeconds", Math.Round(wall, 3))
            .Add("ratioToHeadlessRace", Math.Round(raceSeconds / wall, 3))
            .Add("cpuSecondsPerRun", Math.Round(cpu, 3))
            .Add("runsPerSecondPerCore", Math.Round(1 / cpu, 3))
            .Add("workers", workers)
            .Add("runsPerSecondAllWorkers", Math.Round(parallelRate, 3))
            .Add("cpuHoursPerMillionRuns", Math.Round(cpu * 1e6 / 3600, 1))
            .Add("peakMegabytesPerWorker", Math.Round(peak / 1048576.0, 1))
            .Print();
    }

    static string Forge(byte[] run) => RunIntake.Read(run, out var why)?.CourseHash ?? throw new InvalidOperationException($"the bench run {why}");

    public static int BoardQuery(string kind, int rows)
    {
        const int boards = 8;
        int players = rows / 5; // each player has a best on five of the eight boards
        string? pgDb = null;
        string? pgCs = Environment.GetEnvironmentVariable("DOWNHILL_TEST_POSTGRES");
        IBoardStore store;
        if (kind == "postgres")
        {
            if (string.IsNullOrEmpty(pgCs)) { Console.Error.WriteLine("board-query postgres needs DOWNHILL_TEST_POSTGRES (a connection string)"); return 2; }
            pgDb = "bench" + Guid.NewGuid().ToString("N")[..10];
            using (var c = new Npgsql.NpgsqlConnection(pgCs)) { c.Open(); new Npgsql.NpgsqlCommand($"CREATE DATABASE {pgDb}", c).ExecuteNonQuery(); }
            store = new PostgresBoardStore(new Npgsql.NpgsqlConnectionStringBuilder(pgCs) { Database = pgDb }.ConnectionString);
        }
        else store = new SqliteBoardStore(Path.Combine(Temp("board"), "board.db"));
        store.Migrate();
        var rng = new Random(31);
        string Hash(int b) => $"{b:x16}";
        string Player(int p) => $"{p:x32}";
        var fill = Stopwatch.StartNew();
        if (pgDb != null) FillPostgres(new Npgsql.NpgsqlConnectionStringBuilder(pgCs) { Database = pgDb }.ConnectionString, rows, players, boards, Hash, Player);
        else FillSqlite(store, rows, players, boards, Hash, Player);
        Console.WriteLine($"  filled {rows} board entries of {players} players in {fill.Elapsed.TotalSeconds:0.0} s");

        var report = new Report($"board-query-{kind}").Add("entries", rows).Add("players", players).Add("boards", boards);
        void Time(string name, Action<int> q)
        {
            for (int i = 0; i < 200; i++) q(i);
            var ms = new List<double>(2000);
            for (int i = 0; i < 2000; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                q(i);
                ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            ms.Sort();
            report.Add(name + "P50Ms", Math.Round(ms[ms.Count / 2], 3)).Add(name + "P99Ms", Math.Round(ms[(int)(ms.Count * 0.99)], 3));
        }
        // Player p has bests on boards p % 8 .. p % 8 + 4 (mod 8).
        (string H, string P) Somebody() { int p = rng.Next(players); return (Hash((p + rng.Next(5)) % boards), Player(p)); }
        Time("top", _ => store.Top(Hash(rng.Next(boards)), "bench", 10));
        Time("around", _ => { var (h, p) = Somebody(); if (store.Around(h, "bench", p, 10).Count != 10) throw new InvalidOperationException("short board"); });
        Time("best", _ => { var (h, p) = Somebody(); store.Best(h, "bench", p); });
        Time("placeOf", _ => store.PlaceOf(Hash(rng.Next(boards)), "bench", 60 + rng.NextDouble() * 60, "x"));
        int code = report.Print();
        store.Dispose();
        if (pgDb != null)
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            using var c = new Npgsql.NpgsqlConnection(pgCs);
            c.Open();
            new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {pgDb} WITH (FORCE)", c).ExecuteNonQuery();
        }
        return code;
    }

    static void FillSqlite(IBoardStore store, int rows, int players, int boards, Func<int, string> hash, Func<int, string> player)
    {
        string file = ((SqliteBoardStore)store).File;
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file}");
        c.Open();
        using var tx = c.BeginTransaction();
        var pl = c.CreateCommand();
        pl.CommandText = "INSERT INTO players (id, public_key, name, created, seen) VALUES ($id, x'00', $n, 0, 0)";
        var pid = pl.Parameters.Add("$id", Microsoft.Data.Sqlite.SqliteType.Text);
        var pn = pl.Parameters.Add("$n", Microsoft.Data.Sqlite.SqliteType.Text);
        for (int p = 0; p < players; p++) { pid.Value = player(p); pn.Value = $"player {p}"; pl.ExecuteNonQuery(); }
        var be = c.CreateCommand();
        be.CommandText = "INSERT INTO best (course_hash, scene, player, run_id, time, at) VALUES ($h, 'bench', $p, $r, $t, $a)";
        var bh = be.Parameters.Add("$h", Microsoft.Data.Sqlite.SqliteType.Text);
        var bp = be.Parameters.Add("$p", Microsoft.Data.Sqlite.SqliteType.Text);
        var br = be.Parameters.Add("$r", Microsoft.Data.Sqlite.SqliteType.Text);
        var bt = be.Parameters.Add("$t", Microsoft.Data.Sqlite.SqliteType.Real);
        var ba = be.Parameters.Add("$a", Microsoft.Data.Sqlite.SqliteType.Integer);
        var rng = new Random(7);
        for (int i = 0; i < rows; i++)
        {
            int p = i / 5;
            bh.Value = hash((p + i % 5) % boards); bp.Value = player(p); br.Value = $"{i:x32}"; bt.Value = 60 + rng.NextDouble() * 60; ba.Value = i;
            be.ExecuteNonQuery();
        }
        var rk = c.CreateCommand();
        rk.CommandText = "INSERT INTO ranks SELECT course_hash, scene, CAST(time * 10 AS INTEGER), COUNT(*) FROM best GROUP BY course_hash, scene, CAST(time * 10 AS INTEGER)";
        rk.ExecuteNonQuery();
        var bo = c.CreateCommand();
        bo.CommandText = "INSERT INTO boards SELECT course_hash, scene, COUNT(*), MIN(time), MIN(player), MAX(at) FROM best GROUP BY course_hash, scene";
        bo.ExecuteNonQuery();
        tx.Commit();
        var an = c.CreateCommand();
        an.CommandText = "ANALYZE";
        an.ExecuteNonQuery();
    }

    static void FillPostgres(string cs, int rows, int players, int boards, Func<int, string> hash, Func<int, string> player)
    {
        using var c = new Npgsql.NpgsqlConnection(cs);
        c.Open();
        using (var w = c.BeginBinaryImport("COPY players (id, public_key, name, created, seen) FROM STDIN (FORMAT BINARY)"))
        {
            for (int p = 0; p < players; p++) { w.StartRow(); w.Write(player(p)); w.Write(new byte[] { 0 }); w.Write($"player {p}"); w.Write(0L); w.Write(0L); }
            w.Complete();
        }
        var rng = new Random(7);
        using (var w = c.BeginBinaryImport("COPY best (course_hash, scene, player, run_id, time, at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < rows; i++)
            {
                int p = i / 5;
                w.StartRow(); w.Write(hash((p + i % 5) % boards)); w.Write("bench"); w.Write(player(p)); w.Write($"{i:x32}"); w.Write(60 + rng.NextDouble() * 60); w.Write((long)i);
            }
            w.Complete();
        }
        new Npgsql.NpgsqlCommand("INSERT INTO boards SELECT course_hash, scene, COUNT(*), MIN(time), MIN(player), MAX(at) FROM best GROUP BY course_hash, scene", c).ExecuteNonQuery();
        new Npgsql.NpgsqlCommand("INSERT INTO ranks SELECT course_hash, scene, FLOOR(time * 10)::bigint, COUNT(*) FROM best GROUP BY 1, 2, 3", c).ExecuteNonQuery();
        // What autovacuum does on a live server: index-only scans then skip the heap.
        new Npgsql.NpgsqlCommand("VACUUM ANALYZE", c).ExecuteNonQuery();
    }

    public static int SubmitRate()
    {
        var (run, _) = Drive("meadowrun");
        string data = Temp("submit");
        int workers = Math.Max(1, Environment.ProcessorCount / 2);
        var app = BoardServer.Build(["--urls", "http://127.0.0.1:0", "--data", data, "--verifier", Game, "--AcceptAutopilot", "true",
            "--Workers", workers.ToString(CultureInfo.InvariantCulture), "--SubmissionsPerMinutePerKey", "1000000", "--RequestsPerMinutePerAddress", "100000000",
            "--Logging:LogLevel:Default", "Warning"]);
        app.StartAsync().GetAwaiter().GetResult();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        using var http = new HttpClient { BaseAddress = new Uri(url + "/") };
        const int clients = 16;
        var keys = Enumerable.Range(0, clients).Select(_ => ECDsa.Create(ECCurve.NamedCurves.nistP256)).ToArray();
        int next = 0, accepted = 0, other = 0;
        // The verifiers get a queue to chew on first, so they are busy while the submissions come.
        for (int i = 0; i < workers * 4; i++) Post(http, keys[0], Variant(run, Interlocked.Increment(ref next)));
        Thread.Sleep(1000);
        var busyAt = Stopwatch.StartNew();
        var until = DateTime.UtcNow.AddSeconds(10);
        Parallel.For(0, clients, new ParallelOptions { MaxDegreeOfParallelism = clients }, k =>
        {
            while (DateTime.UtcNow < until)
            {
                var status = Post(http, keys[k], Variant(run, Interlocked.Increment(ref next)));
                if (status == 202) Interlocked.Increment(ref accepted); else Interlocked.Increment(ref other);
            }
        });
        double seconds = busyAt.Elapsed.TotalSeconds;
        int waiting = app.Services.GetRequiredService<IBoardStore>().Waiting();
        app.StopAsync().GetAwaiter().GetResult();
        return new Report("submit-rate")
            .Add("clients", clients).Add("workers", workers)
            .Add("acceptedPerSecond", Math.Round(accepted / seconds, 1))
            .Add("notAccepted", other)
            .Add("waitingAfter", waiting)
            .Print();
    }

    static int Post(HttpClient http, ECDsa key, byte[] body)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "api/runs") { Content = new ByteArrayContent(body) };
        foreach (var (k, v) in SignedRequest.Sign(key, "POST", "/api/runs", "bench", body, DateTimeOffset.UtcNow)) req.Headers.TryAddWithoutValidation(k, v);
        using var res = http.Send(req);
        return (int)res.StatusCode;
    }
}
