/*
 * Runs the shared board SQL on PostgreSQL through one Npgsql data source, which pools the
 * connections that Open hands out. Migrate must run before other calls, since it creates the
 * tables they query. Claims from several server nodes meet in the claim statement, where row locks
 * keep them apart, so no lock is held in this process.
 */
using System.Data.Common;
using Npgsql;

namespace Downhill.Server.Store;

/// <summary>The deployed store: PostgreSQL, whose queue hands each waiting run to one verifier with skipped row locks.</summary>
public sealed class PostgresBoardStore(string connection) : SqlBoardStore
{
    readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connection);

    protected override DbConnection Open() => _source.OpenConnection();
    protected override string Blob => "BYTEA";
    protected override string Real => "DOUBLE PRECISION";
    protected override DbTransaction BeginWrite(DbConnection c) => c.BeginTransaction(System.Data.IsolationLevel.ReadCommitted);

    /// <summary>
    /// The inner SELECT locks the row it picks and passes over rows another claimer has locked, so
    /// two claimers at once get different runs instead of waiting.
    /// </summary>
    protected override string ClaimSql =>
        "UPDATE runs SET status = 'verifying', lease_owner = @w, lease_until = @until, attempts = attempts + 1 WHERE id = " +
        "(SELECT id FROM runs WHERE status = 'queued' OR (status = 'verifying' AND lease_until < @now) ORDER BY submitted, id LIMIT 1 FOR UPDATE SKIP LOCKED) " +
        "RETURNING id, player, course_hash, scene, file, attempts";

    public override void Migrate()
    {
        // Two nodes starting together must not both create the tables.
        using var c = _source.OpenConnection();
        // The advisory lock belongs to this session, so table creation and the unlock must use the
        // same connection.
        using (var cmd = new NpgsqlCommand("SELECT pg_advisory_lock(31031)", c)) cmd.ExecuteNonQuery();
        CreateTables(c);
        using (var cmd = new NpgsqlCommand("SELECT pg_advisory_unlock(31031)", c)) cmd.ExecuteNonQuery();
    }

    protected override bool HasColumn(DbConnection c, string table, string column)
    {
        using var cmd = Command(c, null, "SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @t AND column_name = @c", ("@t", table), ("@c", column));
        return Convert.ToInt64(cmd.ExecuteScalar()) > 0;
    }

    public override void Dispose() => _source.Dispose();
}
