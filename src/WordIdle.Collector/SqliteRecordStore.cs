using System.Data.Common;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace WordIdle.Collector;

/// <summary>
/// Users and records in one SQLite file (WAL). On Linux a commit does not wait for the disk: <see cref="Sync"/>
/// flushes the log afterwards, on another thread, so the next batch is written meanwhile. Elsewhere every
/// commit is synced before it returns.
/// </summary>
internal sealed partial class SqliteRecordStore : SqlRecordStore
{
    private const int SchemaVersion = 2;

    // Checkpoints copy the log into the database file. Run inside a commit, as SQLite does by default every
    // 1000 pages, each one held the writer up for several milliseconds, a third of its time under load. A
    // thread of its own copies what has been committed every CheckpointEvery; the writer checkpoints only
    // once the log holds WriterCheckpointPages, when little is left to copy, so that the log starts over.
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(50);
    private const int WriterCheckpointPages = 8000;

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly SafeFileHandle? _wal;
    private readonly ManualResetEventSlim _stop = new(false);
    private readonly Thread? _checkpointer;
    private SqliteCommand? _insert;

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
            var version = Convert.ToInt64(Scalar(_writer, null, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new InvalidDataException($"database '{full}' has a newer schema ({version}) than this collector knows ({SchemaVersion})");
            CreateOrMigrate(_writer);
            // A 200 means on disk: either every commit syncs the log, or Sync does before the answer.
            // Not before the first read: only then does the -wal file appear (a new database would fall back to FULL).
            _wal = OperatingSystem.IsLinux() ? OpenLog(full + "-wal") : null;
            Execute(_writer, null, _wal is null ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
            Execute(_writer, null, $"PRAGMA wal_autocheckpoint={WriterCheckpointPages};");
            var checkpointConnection = OpenConnection();
            _checkpointer = new Thread(Checkpoints) { IsBackground = true, Name = "collector checkpoint" };
            _checkpointer.Start(checkpointConnection);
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

    /// <summary>
    /// Version 1 kept records once with an index on (type, user_id, ord, body_sha256): a commit of n devices'
    /// records dirtied n of its pages. Version 2 keys them on <see cref="OnceKey"/>; an older file gets the
    /// column filled and the index swapped in one transaction, so a kill midway leaves version 1 intact.
    /// </summary>
    private static void CreateOrMigrate(SqliteConnection conn)
    {
        using var tx = conn.BeginTransaction();
        Execute(conn, tx, """
            CREATE TABLE IF NOT EXISTS records(
                id          INTEGER PRIMARY KEY AUTOINCREMENT,
                type        TEXT    NOT NULL,
                user_id     TEXT    NOT NULL,
                ord         INTEGER NOT NULL,
                received_ms INTEGER NOT NULL,
                body_sha256 TEXT    NOT NULL,
                body        TEXT    NOT NULL,
                once_key    BLOB);
            CREATE TABLE IF NOT EXISTS users(
                user_id     TEXT    PRIMARY KEY,
                idfv        TEXT    NOT NULL,
                idfa        TEXT    NOT NULL,
                created_ms  INTEGER NOT NULL,
                first_sha256 TEXT   NOT NULL);
            """);
        if (Scalar(conn, tx, "SELECT 1 FROM pragma_table_info('records') WHERE name = 'once_key';") is null)
        {
            Execute(conn, tx, "ALTER TABLE records ADD COLUMN once_key BLOB;");
            FillOnceKeys(conn, tx);
        }
        Execute(conn, tx, """
            CREATE UNIQUE INDEX IF NOT EXISTS records_once_key ON records(once_key);
            DROP INDEX IF EXISTS records_once;
            -- Reads by type (counts, the dashboard) without the old index that led with it.
            CREATE INDEX IF NOT EXISTS records_type ON records(type);
            CREATE UNIQUE INDEX IF NOT EXISTS users_idfv ON users(idfv) WHERE idfv <> '';
            CREATE INDEX IF NOT EXISTS users_idfa ON users(idfa) WHERE idfa <> '';
            -- The exact-retry lookup of a user request, without scanning every user record.
            CREATE INDEX IF NOT EXISTS records_user_retry ON records(body_sha256) WHERE type = 'user';
            PRAGMA user_version = 2;
            """);
        tx.Commit();
    }

    private static void FillOnceKeys(SqliteConnection conn, SqliteTransaction tx)
    {
        using var update = Command(conn, tx, "UPDATE records SET once_key = @k WHERE id = @id;", ("@k", Array.Empty<byte>()), ("@id", 0L));
        long last = 0;
        while (true)
        {
            var rows = new List<(long Id, byte[] Key)>();
            using (var read = Command(conn, tx, "SELECT id, type, user_id, ord, body_sha256, body FROM records WHERE id > @last ORDER BY id LIMIT 1000;", ("@last", last)))
            using (var rd = read.ExecuteReader())
            {
                while (rd.Read())
                {
                    var created = CreatedMs(rd.GetString(5));
                    rows.Add((rd.GetInt64(0), OnceKey.Of(rd.GetString(1), rd.GetString(2), rd.GetInt64(3), created, Convert.FromHexString(rd.GetString(4)))));
                }
            }
            if (rows.Count == 0) return;
            foreach (var (id, key) in rows)
            {
                update.Parameters[0].Value = key;
                update.Parameters[1].Value = id;
                update.ExecuteNonQuery();
            }
            last = rows[^1].Id;
        }
    }

    // Stored bodies passed the record check, so the field is there; 0 keeps an odd one unique all the same.
    private static long CreatedMs(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.TryGetProperty("creation_date", out var v) && v.TryGetInt64(out var ms) ? ms : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    private static SafeFileHandle? OpenLog(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (IOException)
        {
            return null;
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

    protected override void InsertRecords(DbConnection conn, DbTransaction tx, List<Row> rows, bool[] stored)
    {
        // Prepared once: the statement is the same for every row.
        if (_insert is null)
        {
            _insert = (SqliteCommand)Command(conn, tx, """
                INSERT INTO records(type, user_id, ord, received_ms, body_sha256, body, once_key)
                VALUES(@type, @user, @ord, @now, @h, @body, @k) ON CONFLICT DO NOTHING;
                """, ("@type", ""), ("@user", ""), ("@ord", 0L), ("@now", 0L), ("@h", ""), ("@body", ""), ("@k", Array.Empty<byte>()));
            _insert.Prepare();
        }
        var cmd = _insert;
        cmd.Transaction = (SqliteTransaction)tx;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            cmd.Parameters[0].Value = r.Type;
            cmd.Parameters[1].Value = r.UserId;
            cmd.Parameters[2].Value = r.Order;
            cmd.Parameters[3].Value = r.NowMs;
            cmd.Parameters[4].Value = r.Hash;
            cmd.Parameters[5].Value = r.Body;
            cmd.Parameters[6].Value = OnceKey.Of(r.Type, r.UserId, r.Order, r.CreatedMs, r.Write.BodySha256);
            stored[i] = cmd.ExecuteNonQuery() == 1;
        }
    }

    public override void Sync()
    {
        if (_wal is null) return;
        if (fdatasync(_wal.DangerousGetHandle().ToInt32()) != 0)
            throw new IOException($"cannot flush the log of '{Description}' to disk (errno {Marshal.GetLastPInvokeError()})");
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fdatasync(int fd);

    /// <summary>
    /// Passive checkpoints beside the writer: they never wait for it nor hold it up. One that finds another
    /// checkpoint running, or a reader in its way, simply copies less and the next one goes on.
    /// </summary>
    private void Checkpoints(object? connection)
    {
        using var conn = (SqliteConnection)connection!;
        while (!_stop.Wait(CheckpointEvery))
        {
            try
            {
                Execute(conn, null, "PRAGMA wal_checkpoint(PASSIVE);");
            }
            catch (SqliteException)
            {
                // Busy or a passing I/O error: the writer's own checkpoint still bounds the log.
            }
        }
    }

    public override void Dispose()
    {
        _stop.Set();
        _checkpointer?.Join();
        _stop.Dispose();
        base.Dispose();
        _insert?.Dispose();
        _writer?.Dispose();
        _wal?.Dispose();
        // Pooled connections would keep the file (and its WAL) open after the host stops.
        using var conn = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(conn);
    }
}
