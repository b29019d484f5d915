using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace WordIdle.Collector;

/// <summary>Users and records in one SQLite file (WAL; every commit synced before it answers).</summary>
internal sealed class SqliteRecordStore : SqlRecordStore
{
    private const int SchemaVersion = 1;

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;

    public SqliteRecordStore(string path)
    {
        var full = Path.GetFullPath(path);
        Description = full;
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        try
        {
            _writer = (SqliteConnection)OpenConnection();
            Execute(_writer, null, "PRAGMA journal_mode=WAL;");
            // A 200 means on disk: the commit waits for the WAL to be synced.
            Execute(_writer, null, "PRAGMA synchronous=FULL;");
            var version = Convert.ToInt64(Scalar(_writer, null, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new InvalidDataException($"database '{full}' has a newer schema ({version}) than this collector knows ({SchemaVersion})");
            Execute(_writer, null, """
                CREATE TABLE IF NOT EXISTS records(
                    id          INTEGER PRIMARY KEY AUTOINCREMENT,
                    type        TEXT    NOT NULL,
                    user_id     TEXT    NOT NULL,
                    ord         INTEGER NOT NULL,
                    received_ms INTEGER NOT NULL,
                    body_sha256 TEXT    NOT NULL,
                    body        TEXT    NOT NULL);
                CREATE UNIQUE INDEX IF NOT EXISTS records_once ON records(type, user_id, ord, body_sha256);
                CREATE TABLE IF NOT EXISTS users(
                    user_id     TEXT    PRIMARY KEY,
                    idfv        TEXT    NOT NULL,
                    idfa        TEXT    NOT NULL,
                    created_ms  INTEGER NOT NULL,
                    first_sha256 TEXT   NOT NULL);
                CREATE UNIQUE INDEX IF NOT EXISTS users_idfv ON users(idfv) WHERE idfv <> '';
                CREATE INDEX IF NOT EXISTS users_idfa ON users(idfa) WHERE idfa <> '';
                -- The exact-retry lookup of a user request, without scanning every user record.
                CREATE INDEX IF NOT EXISTS records_user_retry ON records(body_sha256) WHERE type = 'user';
                PRAGMA user_version = 1;
                """);
        }
        catch (SqliteException e)
        {
            Dispose();
            throw new InvalidDataException($"cannot open database '{full}': {e.Message}", e);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public override string Description { get; }

    public override string JsonText(string column, string field) => $"json_extract({column}, '$.{CheckField(field)}')";

    protected override DbConnection Writer => _writer;

    protected override DbConnection OpenConnection()
    {
        var conn = new SqliteConnection(_connectionString);
        conn.Open();
        return conn;
    }

    public override void Dispose()
    {
        base.Dispose();
        _writer?.Dispose();
        // Pooled connections would keep the file (and its WAL) open after the host stops.
        using var conn = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(conn);
    }
}
