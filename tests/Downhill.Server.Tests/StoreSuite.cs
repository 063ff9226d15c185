/*
 * Runs one set of behaviour tests against two board stores, covering how runs are queued, leased
 * to workers and completed, how the board ranks players, and how nonces and courses are kept. Each
 * derived class supplies its store through Make and direct access to the same database through
 * Raw. The store is made and migrated at its first use in a test, and disposed before the derived
 * class removes the directory or database under it. Times are plain numbers passed in by the test,
 * so leases lapse without any waiting.
 */
using Downhill.Server.Store;

namespace Downhill.Server.Tests;

/// <summary>The store's behaviour, run against each store (SQLite here, PostgreSQL when the tests are given one).</summary>
public abstract class StoreSuite : IDisposable
{
    protected abstract IBoardStore Make();
    /// <summary>Runs a statement on the store's database behind its back (to make it look like an older store).</summary>
    protected abstract void Raw(string sql);
    readonly Lazy<IBoardStore> _store;
    protected IBoardStore Store => _store.Value;
    /// <summary>
    /// The factory runs at first use, so a skip thrown by Make comes from the test body, and the
    /// tables are in place before the test's first call.
    /// </summary>
    protected StoreSuite() => _store = new(() => { var s = Make(); s.Migrate(); return s; });
    /// <summary>
    /// After a skip in Make no value exists, and reading Value here would throw the skip again.
    /// </summary>
    public virtual void Dispose() { if (_store.IsValueCreated) _store.Value.Dispose(); }

    static readonly byte[] File = [1, 2, 3];
    /// <summary>
    /// Pads to 32 lower-case hex digits: Id(26) is thirty zeros followed by 1a.
    /// </summary>
    static string Id(int i) => $"{i:x32}";
    const string Hash = "0123456789abcdef", Scene = "meadowrun";

    /// <summary>
    /// Takes a run all the way onto the board: added, claimed on a lease of 60, completed as
    /// verified. No other run may be claimable at that time, because the claim has to hand back
    /// this one.
    /// </summary>
    void Verified(string run, string player, double time, long at)
    {
        Assert.True(Store.AddRun(run, player, Hash, Scene, File, at));
        var c = Store.Claim("w", at, at + 60);
        Assert.Equal(run, c!.Id);
        Assert.True(Store.Complete(run, "w", true, time, null, at));
    }

    [SkippableFact]
    public void Concurrent_claims_hand_each_run_to_one_worker()
    {
        for (int i = 0; i < 40; i++) Assert.True(Store.AddRun(Id(i), "p", Hash, Scene, File, 1000 + i));
        Assert.False(Store.AddRun(Id(3), "q", Hash, Scene, File, 2000)); // same content: one run
        var taken = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Eight workers compete until each gets null. All claim at 5000 with leases to 5060, so no
        // lease lapses meanwhile and a run handed out twice would show as a repeated id.
        Parallel.For(0, 8, w =>
        {
            while (Store.Claim($"w{w}", 5000, 5060) is { } c) taken.Add(c.Id);
        });
        Assert.Equal(40, taken.Count);
        Assert.Equal(40, taken.Distinct().Count());
        // A claimed run still counts as waiting; only completing it takes it off.
        Assert.Equal(40, Store.Waiting());
    }

    [SkippableFact]
    public void A_lapsed_lease_gives_the_run_to_another_worker_and_the_first_cannot_complete_it()
    {
        Store.AddRun(Id(1), "p", Hash, Scene, File, 100);
        var first = Store.Claim("a", 100, 160);
        Assert.NotNull(first);
        Assert.Null(Store.Claim("b", 150, 210)); // still leased
        // Renewing moves the end of a's lease from 160 to 200, so b gets nothing at 190 and the
        // run at 201.
        Assert.True(Store.Renew(Id(1), "a", 200));
        Assert.Null(Store.Claim("b", 190, 250));
        var second = Store.Claim("b", 201, 261); // a's lease ran out: a killed server
        Assert.Equal(Id(1), second!.Id);
        // The two claims count as attempts, the renewal does not.
        Assert.Equal(2, second.Attempts);
        Assert.False(Store.Complete(Id(1), "a", true, 10, null, 202));
        Assert.True(Store.Complete(Id(1), "b", false, null, "its re-driven result differs", 203));
        var run = Store.GetRun(Id(1))!;
        Assert.Equal(RunStatus.Refused, run.Status);
        Assert.Equal("its re-driven result differs", run.Reason);
        Assert.Empty(Store.Top(Hash, Scene, 10)); // a refused run never reaches the board
        Assert.Equal(0, Store.Waiting());
    }

    [SkippableFact]
    public void The_board_keeps_each_players_best_and_places_them()
    {
        // 25 players at 100.00, 100.03, ... s (several in one tenth of a second); player 7 later drives
        // slower (kept) then faster (replaces).
        for (int p = 0; p < 25; p++) Verified(Id(p), $"p{p:00}", 100 + p * 0.03, 10 + p);
        Verified(Id(100), "p07", 150, 50);
        // The 150 s run leaves p07 at 100.21. The expected value is computed as in the loop above,
        // so the doubles compare exactly.
        Assert.Equal(100 + 7 * 0.03, Store.Best(Hash, Scene, "p07")!.Time);
        Verified(Id(101), "p07", 99.5, 60);
        var best = Store.Best(Hash, Scene, "p07")!;
        Assert.Equal((1, 99.5, Id(101)), (best.Place, best.Time, best.RunId));

        var top = Store.Top(Hash, Scene, 3);
        Assert.Equal(["p07", "p00", "p01"], top.Select(e => e.Player));
        Assert.Equal([1, 2, 3], top.Select(e => e.Place));

        // With p07 now first, p00 to p06 hold places 2 to 8 and p08 onwards keep theirs, which
        // puts p15 at 16. Ten rows around it are places 12 to 21: four above, five below.
        var around = Store.Around(Hash, Scene, "p15", 10);
        Assert.Equal(10, around.Count);
        Assert.Contains(around, e => e.Player == "p15" && e.Place == 16);
        Assert.Equal(Enumerable.Range(12, 10), around.Select(e => e.Place));
        Assert.Equal(around.OrderBy(e => e.Time).Select(e => e.Player), around.Select(e => e.Player));
        Assert.Equal(10, Store.Around(Hash, Scene, "p24", 10).Count); // the last: nine above it
        Assert.Empty(Store.Around(Hash, Scene, "nobody", 10));

        // The place is one more than the number of strictly faster times: 99.5, 100.00 and 100.03
        // beat 100.05, giving 4. For 100.03 only two are faster, giving 3. The second number is
        // the players already on the board.
        Assert.Equal((4, 25), Store.PlaceOf(Hash, Scene, 100.05, "someone"));
        Assert.Equal((3, 25), Store.PlaceOf(Hash, Scene, 100.03, "someone")); // a tie goes behind the time already there
        // Leaving out p00's own 100.00, only 99.5 and 100.03 are faster.
        Assert.Equal((3, 25), Store.PlaceOf(Hash, Scene, 100.05, "p00")); // not behind their own best
        var board = Assert.Single(Store.Boards(10));
        Assert.Equal((25, 99.5), (board.Players, board.BestTime));
    }

    [SkippableFact]
    public void Nonces_spend_once_and_text_goes_in_as_data()
    {
        Assert.True(Store.SpendNonce("p", "n1", 100, 50));
        Assert.False(Store.SpendNonce("p", "n1", 100, 50));
        // A nonce is spent per player, so q may use the one p has used.
        Assert.True(Store.SpendNonce("q", "n1", 100, 50));

        const string hostile = "x'); DROP TABLE runs; --\"<b>";
        Store.TouchPlayer("p", [9], hostile, 1);
        Verified(Id(5), "p", 42, 1);
        Assert.Equal(hostile, Store.Top(Hash, Scene, 1)[0].Name);
        Assert.True(Store.AddCourse("feedfacefeedface", "abc234", hostile, hostile, [7], "p", 1));
        // The hash identifies a course: a second one with the same hash is turned down, even under
        // another code, and the first keeps its title.
        Assert.False(Store.AddCourse("feedfacefeedface", "zzz999", "n", "t", [7], "p", 2));
        Assert.Equal(hostile, Store.CourseByCode("abc234")!.Title);
        Assert.Equal([7], Store.CourseFile("feedfacefeedface"));
        Assert.Null(Store.CourseByCode("' OR 1=1 --"));
    }

    [SkippableFact]
    public void A_course_keeps_its_authors_time_and_a_store_made_before_that_column_gains_it()
    {
        Assert.True(Store.AddCourse("feedface00000001", "abc234", "mine", "Mine", [7], "p", 1, 28.5, [1, 2]));
        Assert.Equal(28.5, Store.CourseByCode("abc234")!.AuthorTime);
        Assert.Equal(28.5, Assert.Single(Store.Courses(10)).AuthorTime);
        // A store from before author's runs: the columns come with the next start, the courses stay.
        Raw("ALTER TABLE courses DROP COLUMN author_run");
        // Both columns have to go to resemble the older table; Migrate must then add them to a
        // table that already holds a row.
        Raw("ALTER TABLE courses DROP COLUMN author_time");
        Store.Migrate();
        var kept = Store.CourseByHash("feedface00000001")!;
        // The dropped time is lost, so the old course reads null, not zero.
        Assert.Equal(("abc234", (double?)null), (kept.Code, kept.AuthorTime));
        Assert.Equal([7], Store.CourseFile("feedface00000001"));
        Assert.True(Store.AddCourse("feedface00000002", "abc235", "more", "More", [8], "p", 2, 31.25));
        Assert.Equal(31.25, Store.CourseByHash("feedface00000002")!.AuthorTime);
        // Migrating with nothing left to add must not throw, since it runs at each start.
        Store.Migrate();
    }
}

public sealed class SqliteStoreTests : StoreSuite
{
    readonly string _dir = Directory.CreateTempSubdirectory("downhill-store-").FullName;
    protected override IBoardStore Make() => new SqliteBoardStore(Path.Combine(_dir, "board.db"));
    protected override void Raw(string sql)
    {
        // A second connection to the store's file changes the schema without going through the
        // store.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, "board.db")}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
    /// <summary>
    /// The store closes first, because its database file lies in the directory being deleted.
    /// </summary>
    public override void Dispose() { base.Dispose(); Directory.Delete(_dir, true); }
}

/// <summary>Needs <c>DOWNHILL_TEST_POSTGRES</c> (a connection string; <c>.ci/run</c> starts a cluster and sets it). Each test gets a database of its own.</summary>
public sealed class PostgresStoreTests : StoreSuite
{
    readonly string? _db;
    readonly string? _cs = Environment.GetEnvironmentVariable("DOWNHILL_TEST_POSTGRES");

    public PostgresStoreTests()
    {
        if (string.IsNullOrEmpty(_cs)) return;
        // A leading letter and lower-case hex make a name that needs no quoting in the SQL and
        // reads the same in the connection string.
        _db = "t" + Guid.NewGuid().ToString("N")[..12];
        using var c = new Npgsql.NpgsqlConnection(_cs);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {_db}", c);
        cmd.ExecuteNonQuery();
    }

    protected override IBoardStore Make()
    {
        // Without a connection string the constructor created nothing and left the name null, so
        // the test is skipped here.
        Skip.If(_db == null, "no PostgreSQL for the tests: set DOWNHILL_TEST_POSTGRES (.ci/run does)");
        return new PostgresBoardStore(new Npgsql.NpgsqlConnectionStringBuilder(_cs) { Database = _db }.ConnectionString);
    }

    protected override void Raw(string sql)
    {
        using var c = new Npgsql.NpgsqlConnection(new Npgsql.NpgsqlConnectionStringBuilder(_cs) { Database = _db }.ConnectionString);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_db == null) return;
        // Pooled connections would keep sessions open on the database and block the drop; FORCE
        // ends any that remain. The drop runs from the database named in the original connection
        // string, as PostgreSQL cannot drop the one in use.
        Npgsql.NpgsqlConnection.ClearAllPools();
        using var c = new Npgsql.NpgsqlConnection(_cs);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {_db} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }
}
