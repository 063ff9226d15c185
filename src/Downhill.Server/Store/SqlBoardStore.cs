/*
 * Keeps runs, boards, players and courses in SQL tables, with a connection opened per call and
 * disposed on return. A run enters by AddRun as queued, Claim leases it to a worker, Renew extends
 * the lease, and Complete settles it and, in the same transaction, updates the three derived
 * tables: best, ranks and boards. The reading methods depend on those three agreeing: Ahead turns
 * ranks and best into a place, which Best, Around and PlaceOf share. Migrate has to come first.
 */
using System.Data;
using System.Data.Common;

namespace Downhill.Server.Store;

/// <summary>
/// The store's SQL, shared by SQLite and PostgreSQL: every value goes in as a parameter. A subclass opens
/// connections, names its column types and claims from the queue in its own way.
/// </summary>
public abstract class SqlBoardStore : IBoardStore
{
    /// <summary>
    /// Returns an open connection that the caller owns and must dispose.
    /// </summary>
    protected abstract DbConnection Open();
    /// <summary>
    /// Blob and Real are spliced into the CREATE and ALTER statements as text, because a column
    /// type cannot be passed as a parameter.
    /// </summary>
    protected abstract string Blob { get; }
    protected abstract string Real { get; }
    /// <summary>
    /// Starts the transaction for Claim and Complete, the two operations here that must change the
    /// queue without another worker taking the same run.
    /// </summary>
    protected abstract DbTransaction BeginWrite(DbConnection c);
    /// <summary>The statement that takes one waiting run (or one whose lease ran out) and returns its columns.</summary>
    protected abstract string ClaimSql { get; }

    public virtual void Migrate()
    {
        using var c = Open();
        CreateTables(c);
    }

    /// <summary>
    /// Can be run again on an existing store: tables and indexes are made only if missing, and a
    /// column is added only after HasColumn finds it absent. A fresh store also gets its two author
    /// columns from the ALTER step, so that step must follow the CREATE statements. The added
    /// columns allow NULL, which is what rows already present hold.
    /// </summary>
    protected void CreateTables(DbConnection c)
    {
        foreach (var sql in new[]
        {
            "CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, public_key " + Blob + " NOT NULL, name TEXT NOT NULL, created BIGINT NOT NULL, seen BIGINT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS nonces (player TEXT NOT NULL, nonce TEXT NOT NULL, expires BIGINT NOT NULL, PRIMARY KEY (player, nonce))",
            "CREATE INDEX IF NOT EXISTS nonces_expires ON nonces (expires)",
            "CREATE TABLE IF NOT EXISTS runs (id TEXT PRIMARY KEY, player TEXT NOT NULL, course_hash TEXT NOT NULL, scene TEXT NOT NULL, status TEXT NOT NULL, reason TEXT, time " + Real + ", submitted BIGINT NOT NULL, verified_at BIGINT, lease_owner TEXT, lease_until BIGINT, attempts INTEGER NOT NULL DEFAULT 0, file " + Blob + " NOT NULL)",
            "CREATE INDEX IF NOT EXISTS runs_queue ON runs (status, submitted)",
            "CREATE TABLE IF NOT EXISTS best (course_hash TEXT NOT NULL, scene TEXT NOT NULL, player TEXT NOT NULL, run_id TEXT NOT NULL, time " + Real + " NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (course_hash, scene, player))",
            "CREATE INDEX IF NOT EXISTS best_board ON best (course_hash, scene, time, at)",
            // How many players' bests fall in each tenth of a second: a place is a sum over these plus a count inside one.
            "CREATE TABLE IF NOT EXISTS ranks (course_hash TEXT NOT NULL, scene TEXT NOT NULL, bucket BIGINT NOT NULL, players INTEGER NOT NULL, PRIMARY KEY (course_hash, scene, bucket))",
            "CREATE TABLE IF NOT EXISTS boards (course_hash TEXT NOT NULL, scene TEXT NOT NULL, players INTEGER NOT NULL, best_time " + Real + " NOT NULL, best_player TEXT NOT NULL, last_at BIGINT NOT NULL, PRIMARY KEY (course_hash, scene))",
            "CREATE TABLE IF NOT EXISTS courses (hash TEXT PRIMARY KEY, code TEXT NOT NULL UNIQUE, name TEXT NOT NULL, title TEXT NOT NULL, uploader TEXT NOT NULL, uploaded BIGINT NOT NULL, file " + Blob + " NOT NULL)",
        })
            Exec(c, null, sql);
        // Columns added since the first tables: a store made before them gains them, its rows kept.
        foreach (var (table, column, type) in new[] { ("courses", "author_time", Real), ("courses", "author_run", Blob) })
            if (!HasColumn(c, table, column)) Exec(c, null, $"ALTER TABLE {table} ADD COLUMN {column} {type}");
    }

    /// <summary>Whether a table has a column (the schema's own names only, never outside text).</summary>
    protected abstract bool HasColumn(DbConnection c, string table, string column);

    /// <summary>
    /// Returns the number of rows changed. Callers compare it with 1 to learn whether an insert met
    /// a conflict or a guarded update found its row.
    /// </summary>
    protected static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] ps)
    {
        using var cmd = Command(c, tx, sql, ps);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Builds a command that the caller disposes. Work inside a transaction must pass its tx, so
    /// that the statement belongs to it.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL, so optional values such as a reason or an
            // author's time are turned into it here.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Reads all rows into a list before returning, so the reader is closed by the time the caller
    /// runs its next statement on the same connection. The row function runs once per row in result
    /// order, which the place counters in Top and Around rely on.
    /// </summary>
    static List<T> Query<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> row, params (string, object?)[] ps)
    {
        using var cmd = Command(c, tx, sql, ps);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(row(r));
        return list;
    }

    /// <summary>
    /// A first request inserts the player; later ones change only the name and the seen time. The
    /// key and creation time stay as first stored.
    /// </summary>
    public void TouchPlayer(string id, byte[] publicKey, string name, long now)
    {
        using var c = Open();
        Exec(c, null, "INSERT INTO players (id, public_key, name, created, seen) VALUES (@id, @key, @name, @now, @now) ON CONFLICT (id) DO UPDATE SET name = excluded.name, seen = excluded.seen",
            ("@id", id), ("@key", publicKey), ("@name", name), ("@now", now));
    }

    public bool SpendNonce(string player, string nonce, long expires, long now)
    {
        using var c = Open();
        // Old nonces go now and then; their request times are outside the accepted window anyway.
        if (Random.Shared.Next(200) == 0) Exec(c, null, "DELETE FROM nonces WHERE expires < @now", ("@now", now));
        // The primary key on player and nonce decides: a fresh pair inserts one row and gives
        // true, a repeated one inserts none and gives false. Doing this in one statement leaves no
        // gap between check and insert for two equal requests to slip through.
        return Exec(c, null, "INSERT INTO nonces (player, nonce, expires) VALUES (@p, @n, @e) ON CONFLICT DO NOTHING", ("@p", player), ("@n", nonce), ("@e", expires)) == 1;
    }

    public bool AddRun(string id, string player, string courseHash, string scene, byte[] file, long now)
    {
        using var c = Open();
        // The id is the primary key, so a second run with the same id changes nothing and returns
        // false, whoever sent it.
        return Exec(c, null, "INSERT INTO runs (id, player, course_hash, scene, status, submitted, file) VALUES (@id, @p, @h, @s, 'queued', @now, @f) ON CONFLICT DO NOTHING",
            ("@id", id), ("@p", player), ("@h", courseHash), ("@s", scene), ("@now", now), ("@f", file)) == 1;
    }

    public StoredRun? GetRun(string id)
    {
        using var c = Open();
        // The row function reads columns by position, so the SELECT list and the ordinals must
        // change together. Attempts goes through Convert because the providers may return an
        // INTEGER column as different .NET types.
        return Query(c, null, "SELECT id, player, course_hash, scene, status, reason, time, submitted, attempts FROM runs WHERE id = @id",
            r => new StoredRun(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), ParseStatus(r.GetString(4)),
                r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetDouble(6), r.GetInt64(7), Convert.ToInt32(r.GetValue(8))),
            ("@id", id)).FirstOrDefault();
    }

    /// <summary>
    /// Must match the status words written by AddRun, ClaimSql and Complete. Any word other than
    /// the first three reads as Refused, so a new status needs its own case here.
    /// </summary>
    static RunStatus ParseStatus(string s) => s switch
    {
        "queued" => RunStatus.Queued, "verifying" => RunStatus.Verifying, "verified" => RunStatus.Verified, _ => RunStatus.Refused,
    };

    public byte[]? RunFile(string id)
    {
        using var c = Open();
        return Query(c, null, "SELECT file FROM runs WHERE id = @id", r => (byte[])r.GetValue(0), ("@id", id)).FirstOrDefault();
    }

    /// <summary>
    /// ClaimSql must return id, player, course_hash, scene, file and attempts in that order. The
    /// attempts value already includes this claim, so a run's first claim reports 1. With nothing
    /// to take, the result is null and the transaction commits without a change.
    /// </summary>
    public ClaimedRun? Claim(string worker, long now, long leaseUntil)
    {
        using var c = Open();
        using var tx = BeginWrite(c);
        var run = Query(c, tx, ClaimSql,
            r => new ClaimedRun(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), (byte[])r.GetValue(4), Convert.ToInt32(r.GetValue(5))),
            ("@w", worker), ("@now", now), ("@until", leaseUntil)).FirstOrDefault();
        tx.Commit();
        return run;
    }

    public bool Renew(string id, string worker, long leaseUntil)
    {
        using var c = Open();
        // The test is on the owner and status, not on the lease's end. A worker that is late can
        // still renew until another claim has replaced it as owner; after that no row matches and
        // the result is false.
        return Exec(c, null, "UPDATE runs SET lease_until = @until WHERE id = @id AND lease_owner = @w AND status = 'verifying'",
            ("@until", leaseUntil), ("@id", id), ("@w", worker)) == 1;
    }

    /// <summary>
    /// Settles the run and updates its board as one unit, so a failure midway leaves neither a
    /// verified run missing from the board nor rank counts that disagree with the bests. A refused
    /// run, or one without a time, changes its runs row alone.
    /// </summary>
    public bool Complete(string id, string worker, bool verified, double? time, string? reason, long now)
    {
        using var c = Open();
        using var tx = BeginWrite(c);
        int n = Exec(c, tx, "UPDATE runs SET status = @st, reason = @r, time = @t, verified_at = @now, lease_owner = NULL, lease_until = NULL WHERE id = @id AND lease_owner = @w AND status = 'verifying'",
            ("@st", verified ? "verified" : "refused"), ("@r", reason), ("@t", time), ("@now", now), ("@id", id), ("@w", worker));
        // No row matches when another worker has since claimed the run or it is already settled.
        // Stopping here keeps a late result from overwriting the newer one or being counted twice.
        if (n != 1) { tx.Rollback(); return false; }
        if (verified && time is double t)
        {
            var run = Query(c, tx, "SELECT player, course_hash, scene FROM runs WHERE id = @id", r => (r.GetString(0), r.GetString(1), r.GetString(2)), ("@id", id)).Single();
            var (player, hash, scene) = run;
            var old = Query(c, tx, "SELECT time FROM best WHERE course_hash = @h AND scene = @s AND player = @p", r => r.GetDouble(0),
                ("@h", hash), ("@s", scene), ("@p", player));
            var key = new[] { ("@h", (object?)hash), ("@s", scene), ("@p", player), ("@id", id), ("@t", t), ("@now", now) };
            // Adds to the count of the tenth that holds the time, creating its row if needed; a
            // negative number takes players away.
            void Count(double time, int by) => Exec(c, tx, "INSERT INTO ranks (course_hash, scene, bucket, players) VALUES (@h, @s, @b, @n) " +
                "ON CONFLICT (course_hash, scene, bucket) DO UPDATE SET players = ranks.players + excluded.players", ("@h", hash), ("@s", scene), ("@b", Bucket(time)), ("@n", by));
            // Ranks counts one best per player, so an improvement moves the player from the old
            // tenth to the new one. Going from 83.27 to 82.95 takes one from bucket 832 and adds
            // one to 829. An equal or slower time changes nothing, so the earlier run keeps its
            // place.
            if (old.Count == 0 || t < old[0])
            {
                if (old.Count > 0) Count(old[0], -1);
                Count(t, 1);
            }
            if (old.Count == 0)
            {
                Exec(c, tx, "INSERT INTO best (course_hash, scene, player, run_id, time, at) VALUES (@h, @s, @p, @id, @t, @now)", key);
                // A player's first best here either creates the board with one player or adds one
                // to it. Both CASE expressions see the row as it was before the update, so setting
                // best_player first does not disturb the comparison for best_time. On a tie the
                // present leader stays.
                Exec(c, tx, "INSERT INTO boards (course_hash, scene, players, best_time, best_player, last_at) VALUES (@h, @s, 1, @t, @p, @now) " +
                    "ON CONFLICT (course_hash, scene) DO UPDATE SET players = boards.players + 1, last_at = excluded.last_at, " +
                    "best_player = CASE WHEN excluded.best_time < boards.best_time THEN excluded.best_player ELSE boards.best_player END, " +
                    "best_time = CASE WHEN excluded.best_time < boards.best_time THEN excluded.best_time ELSE boards.best_time END", key);
            }
            else if (t < old[0])
            {
                // The player is already counted on this board, so the player total is left alone
                // and only the best and, if beaten, the board's leader change.
                Exec(c, tx, "UPDATE best SET run_id = @id, time = @t, at = @now WHERE course_hash = @h AND scene = @s AND player = @p", key);
                Exec(c, tx, "UPDATE boards SET last_at = @now, best_player = CASE WHEN @t < best_time THEN @p ELSE best_player END, " +
                    "best_time = CASE WHEN @t < best_time THEN @t ELSE best_time END WHERE course_hash = @h AND scene = @s", key);
            }
        }
        tx.Commit();
        return true;
    }

    public int Waiting()
    {
        using var c = Open();
        // Counts runs being verified along with queued ones, so a run stays in the number until
        // Complete settles it.
        using var cmd = Command(c, null, "SELECT COUNT(*) FROM runs WHERE status IN ('queued', 'verifying')");
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    /// <summary>
    /// Begins after SELECT and runs through the FROM clause, so callers add their WHERE with the
    /// alias b. The left join keeps a best whose player has no row, with an empty name.
    /// </summary>
    const string EntryColumns = "b.player, COALESCE(p.name, ''), b.time, b.run_id, b.at FROM best b LEFT JOIN players p ON p.id = b.player";

    static BoardEntry Entry(DbDataReader r, int place) =>
        new(place, r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetString(3), r.GetInt64(4));

    public IReadOnlyList<BoardEntry> Top(string courseHash, string scene, int count)
    {
        using var c = Open();
        int place = 0;
        // Equal times are ordered by when they were set, the same order Ahead counts by, so a
        // place shown here agrees with the one from Best.
        return Query(c, null, $"SELECT {EntryColumns} WHERE b.course_hash = @h AND b.scene = @s ORDER BY b.time, b.at LIMIT @n",
            r => Entry(r, ++place), ("@h", courseHash), ("@s", scene), ("@n", count));
    }

    public BoardEntry? Best(string courseHash, string scene, string player)
    {
        using var c = Open();
        return Mine(c, courseHash, scene, player);
    }

    BoardEntry? Mine(DbConnection c, string courseHash, string scene, string player)
    {
        // The place is unknown until the time and date have been read, so the entry is built with
        // 0 and then copied with its real place.
        var mine = Query(c, null, $"SELECT {EntryColumns} WHERE b.course_hash = @h AND b.scene = @s AND b.player = @p",
            r => Entry(r, 0), ("@h", courseHash), ("@s", scene), ("@p", player)).FirstOrDefault();
        if (mine == null) return null;
        return mine with { Place = Ahead(c, courseHash, scene, mine.Time, mine.At) + 1 };
    }

    /// <summary>A tenth of a second of race time: the ranks table's step.</summary>
    internal static long Bucket(double time) => (long)Math.Floor(time * 10);

    /// <summary>
    /// How many bests come before (time, at): the counts of the tenths below its own, plus a count within its
    /// tenth, so a place costs a few hundred rows at most however long the board is.
    /// </summary>
    static int Ahead(DbConnection c, string courseHash, string scene, double time, long at)
    {
        // For 83.27 the bucket is 832: ranks gives the sum of the buckets below it, and best gives
        // the rows from 83.199 up to this entry. A row at 83.1995 is in that range but belongs to
        // bucket 831, which the sum already holds, so the final filter drops it.
        long b = Bucket(time);
        using var below = Command(c, null, "SELECT COALESCE(SUM(players), 0) FROM ranks WHERE course_hash = @h AND scene = @s AND bucket < @b",
            ("@h", courseHash), ("@s", scene), ("@b", b));
        // The tenth's rows by the time index; its lower edge a hair wide, the exact bucket decided here.
        var inside = new List<double>();
        using (var cmd = Command(c, null, "SELECT time FROM best WHERE course_hash = @h AND scene = @s AND time >= @lo AND (time, at) < (@t, @a)",
            ("@h", courseHash), ("@s", scene), ("@lo", b / 10.0 - 0.001), ("@t", time), ("@a", at)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) inside.Add(r.GetDouble(0));
        // The sum runs after the reader's block has ended, since a connection may not allow a
        // second command while a reader is open. A bucket with no rows below it sums to 0.
        return Convert.ToInt32(below.ExecuteScalar()) + inside.Count(x => Bucket(x) == b);
    }

    public IReadOnlyList<BoardEntry> Around(string courseHash, string scene, string player, int count)
    {
        using var c = Open();
        var mine = Mine(c, courseHash, scene, player);
        if (mine == null) return [];
        // Half above and half below, filled from the other side at either end of the board.
        int others = count - 1;
        var (h, s, t, a) = (("@h", (object?)courseHash), ("@s", (object?)scene), ("@t", (object?)mine.Time), ("@a", (object?)mine.At));
        int k = 0;
        // Each side fetches up to the full number of others, because either may have to fill the
        // whole window. This side is read from the nearest entry outward, so places count down
        // from the player's own.
        var up = Query(c, null, $"SELECT {EntryColumns} WHERE b.course_hash = @h AND b.scene = @s AND (b.time, b.at) < (@t, @a) ORDER BY b.time DESC, b.at DESC LIMIT @n",
            r => Entry(r, mine.Place - ++k), h, s, t, a, ("@n", others));
        k = 0;
        var down = Query(c, null, $"SELECT {EntryColumns} WHERE b.course_hash = @h AND b.scene = @s AND (b.time, b.at) > (@t, @a) ORDER BY b.time, b.at LIMIT @n",
            r => Entry(r, mine.Place + ++k), h, s, t, a, ("@n", others));
        // With count 5 there are 4 others. In mid-board, 2 go on each side; with one entry above,
        // min(4, 4 - 1) gives 3 below; with none below, all 4 come from above. When the number of
        // others is odd, the extra one goes below if there are enough entries there.
        int below = Math.Min(down.Count, others - Math.Min(up.Count, others / 2));
        up = up.Take(others - below).ToList();
        down = down.Take(below).ToList();
        // Up is still nearest first, which let Take keep the closest entries; it is reversed to
        // put the list in board order.
        up.Reverse();
        up.Add(mine);
        up.AddRange(down);
        return up;
    }

    public (int Place, int Of) PlaceOf(string courseHash, string scene, double time, string player)
    {
        using var c = Open();
        // Bests strictly faster than the time (a zero "at" puts equal times behind it), less the player's own.
        int ahead = Ahead(c, courseHash, scene, time, long.MinValue);
        var mine = Query(c, null, "SELECT time FROM best WHERE course_hash = @h AND scene = @s AND player = @p", r => r.GetDouble(0),
            ("@h", courseHash), ("@s", scene), ("@p", player));
        // The player's own best was counted by Ahead only if it is faster than this time, and a
        // player does not stand ahead of themselves.
        if (mine.Count > 0 && mine[0] < time) ahead--;
        using var total = Command(c, null, "SELECT COALESCE(MAX(players), 0) FROM boards WHERE course_hash = @h AND scene = @s", ("@h", courseHash), ("@s", scene));
        // Of is the present player count and does not add this player if they have no best yet, so
        // an empty board gives (1, 0).
        return (ahead + 1, Convert.ToInt32(total.ExecuteScalar()));
    }

    public IReadOnlyList<BoardSummary> Boards(int count)
    {
        using var c = Open();
        // Boards come by their latest new or improved best, since a slower run does not move
        // last_at.
        return Query(c, null, "SELECT b.course_hash, b.scene, b.players, b.best_time, COALESCE(p.name, ''), b.last_at FROM boards b LEFT JOIN players p ON p.id = b.best_player ORDER BY b.last_at DESC LIMIT @n",
            r => new BoardSummary(r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2)), r.GetDouble(3), r.GetString(4), r.GetInt64(5)), ("@n", count));
    }

    public bool AddCourse(string hash, string code, string name, string title, byte[] file, string uploader, long now, double? authorTime = null, byte[]? authorRun = null)
    {
        using var c = Open();
        // The conflict clause names no column, so a clash on either the hash or the unique code
        // inserts nothing and returns false.
        return Exec(c, null, "INSERT INTO courses (hash, code, name, title, uploader, uploaded, file, author_time, author_run) VALUES (@h, @c, @n, @t, @u, @now, @f, @at, @ar) ON CONFLICT DO NOTHING",
            ("@h", hash), ("@c", code), ("@n", name), ("@t", title), ("@u", uploader), ("@now", now), ("@f", file), ("@at", authorTime), ("@ar", authorRun)) == 1;
    }

    /// <summary>
    /// The order must match the ordinals in CourseRow. The file and the author's run are left out,
    /// so listing courses does not load their bytes.
    /// </summary>
    const string CourseColumns = "hash, code, name, title, uploaded, author_time";
    static StoredCourse CourseRow(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.IsDBNull(5) ? null : r.GetDouble(5));

    public StoredCourse? CourseByCode(string code)
    {
        using var c = Open();
        return Query(c, null, "SELECT " + CourseColumns + " FROM courses WHERE code = @c", CourseRow, ("@c", code)).FirstOrDefault();
    }

    public StoredCourse? CourseByHash(string hash)
    {
        using var c = Open();
        return Query(c, null, "SELECT " + CourseColumns + " FROM courses WHERE hash = @h", CourseRow, ("@h", hash)).FirstOrDefault();
    }

    public byte[]? CourseFile(string hash)
    {
        using var c = Open();
        return Query(c, null, "SELECT file FROM courses WHERE hash = @h", r => (byte[])r.GetValue(0), ("@h", hash)).FirstOrDefault();
    }

    public IReadOnlyList<StoredCourse> Courses(int count)
    {
        using var c = Open();
        return Query(c, null, "SELECT " + CourseColumns + " FROM courses ORDER BY uploaded DESC LIMIT @n", CourseRow, ("@n", count));
    }

    /// <summary>
    /// Connections are disposed by the call that opened them, so there is nothing to release here;
    /// a subclass that holds a pool overrides this.
    /// </summary>
    public virtual void Dispose() { }
}
