using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Downhill.Server.Store;

/// <summary>
/// The embedded store: one SQLite file in write-ahead mode, so several server processes on one machine share
/// it. A claim is a write transaction (one writer at a time), which stands in for PostgreSQL's skipped locks.
/// </summary>
public sealed class SqliteBoardStore(string file) : SqlBoardStore
{
    public string File => file;
    readonly string _cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();

    protected override DbConnection Open()
    {
        var c = new SqliteConnection(_cs);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = OFF";
        cmd.ExecuteNonQuery();
        return c;
    }

    protected override string Blob => "BLOB";
    protected override string Real => "REAL";
    // BEGIN IMMEDIATE: the write lock is taken at the start, so two claimers never pick the same row.
    protected override DbTransaction BeginWrite(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: false);

    protected override string ClaimSql =>
        "UPDATE runs SET status = 'verifying', lease_owner = @w, lease_until = @until, attempts = attempts + 1 WHERE id = " +
        "(SELECT id FROM runs WHERE status = 'queued' OR (status = 'verifying' AND lease_until < @now) ORDER BY submitted, id LIMIT 1) " +
        "RETURNING id, player, course_hash, scene, file, attempts";

    public override void Migrate()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(new SqliteConnectionStringBuilder(_cs).DataSource));
        if (dir != null) Directory.CreateDirectory(dir);
        using (var c = Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode = WAL";
            cmd.ExecuteNonQuery();
        }
        base.Migrate();
    }

    protected override bool HasColumn(DbConnection c, string table, string column)
    {
        using var cmd = Command(c, null, "SELECT COUNT(*) FROM pragma_table_info(@t) WHERE name = @c", ("@t", table), ("@c", column));
        return Convert.ToInt64(cmd.ExecuteScalar()) > 0;
    }

    public override void Dispose() => SqliteConnection.ClearAllPools();
}
