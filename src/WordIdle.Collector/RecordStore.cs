/*
 * Keeps users and accepted records in one SQLite file, gives a device a stable user id and stores
 * an exact repeat once. The constructor prepares the folder, WAL mode and schema before other
 * calls can run. Reads and writes each open a pooled connection; AcceptUser, Store and Clear also
 * hold the write lock and work in one transaction, while Count and Latest read without the lock.
 * Insert leaves it to the unique index whether a row is new.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace WordIdle.Collector;

/// <summary>
/// UserId is empty for a record that came without one and whose device matched no user.
/// </summary>
internal sealed record StoredRecord(long Id, string Type, string UserId, long Order, long ReceivedMs, string Body);

/// <summary>
/// For a duplicate, IsFirstOpen repeats what the first answer said; it does not describe the retry
/// itself.
/// </summary>
internal sealed record UserResult(string UserId, bool IsFirstOpen, bool Duplicate);

/// <summary>
/// SQLite store of users and accepted records. A record is kept once per (type, user, order, body):
/// the SDK retries an envelope with its exact body, so a retry after a lost answer is recognised,
/// while a different record that reuses an order number (after the player cleared the game's data)
/// is still kept.
/// </summary>
internal sealed class RecordStore : IDisposable
{
    /// <summary>
    /// The schema script sets user_version with a literal 1, so the two numbers have to change
    /// together.
    /// </summary>
    private const int SchemaVersion = 1;

    private readonly string _connectionString;
    // One writer at a time keeps the user lookup-then-create step atomic; readers run beside it under WAL.
    private readonly Lock _write = new();

    public RecordStore(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        // SQLite creates a missing file but not a missing folder.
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
            using var conn = Open();
            // WAL mode is stored in the database file, so connections opened later need not set it
            // again.
            Execute(conn, "PRAGMA journal_mode=WAL;");
            var version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version;"));
            // A new file reports version 0 and passes. The check has to come before the script
            // below, which would stamp a newer file as version 1.
            if (version > SchemaVersion)
                throw new InvalidDataException($"database '{full}' has a newer schema ({version})");
            // IF NOT EXISTS lets this run at each start. The partial indexes leave out empty ids,
            // so many users may lack an idfv although a non-empty one must be unique. The idfa
            // index is not unique, since several users may share that id.
            Execute(conn, """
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
                PRAGMA user_version = 1;
                """);
        }
        catch (SqliteException e)
        {
            // Pools are keyed by connection string, so a new, unopened connection is enough to
            // reach the one used above and release the file.
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
            throw new InvalidDataException($"cannot open database '{full}': {e.Message}", e);
        }
    }

    /// <summary>
    /// Answers a user request: the same device (vendor id, else advertising id) keeps its user id;
    /// an exact retry gets the answer it was first given.
    /// </summary>
    public UserResult AcceptUser(ParsedRecord r, long nowMs)
    {
        var hash = Hash(r.Body);
        lock (_write)
        {
            using var conn = Open();
            // Disposing without a commit rolls back, so the user row and its record are kept
            // together or not at all.
            using var tx = conn.BeginTransaction();

            // Comes before the device lookup because a request with neither idfv nor idfa can be
            // recognised only by its body; without this, its retry would get a second user id. The
            // user id is not part of the search, as the row is stored under the assigned id.
            var retried = (string?)Scalar(conn, tx,
                "SELECT user_id FROM records WHERE type = 'user' AND ord = $ord AND body_sha256 = $h LIMIT 1;",
                ("$ord", r.Order), ("$h", hash));
            if (retried is not null)
            {
                // Yields 1 only for the request that created the user. If A created the user and B
                // came later from the same device, a retry of A answers true and a retry of B
                // false. A missing user row counts as false.
                var first = Scalar(conn, tx, "SELECT first_sha256 = $h FROM users WHERE user_id = $id;", ("$h", hash), ("$id", retried));
                tx.Commit();
                return new UserResult(retried, Convert.ToInt64(first ?? 0L) == 1, Duplicate: true);
            }

            var userId = FindUser(conn, tx, r);
            // Has to be read before userId is assigned below.
            var isNew = userId is null;
            if (userId is null)
            {
                userId = Guid.NewGuid().ToString("N");
                Execute(conn, tx,
                    "INSERT INTO users(user_id, idfv, idfa, created_ms, first_sha256) VALUES($id, $idfv, $idfa, $now, $h);",
                    ("$id", userId), ("$idfv", r.Idfv), ("$idfa", r.Idfa), ("$now", nowMs), ("$h", hash));
            }
            else
            {
                // Learn identifiers the first request lacked (the advertising id arrives later).
                Execute(conn, tx, "UPDATE users SET idfa = $idfa WHERE user_id = $id AND idfa = '' AND $idfa <> '';",
                    ("$idfa", r.Idfa), ("$id", userId));
                // FindUser tries the vendor id first, so a user found with an empty idfv means no
                // row holds this one yet, and the unique index cannot object. An id already stored
                // is never overwritten here.
                Execute(conn, tx, "UPDATE users SET idfv = $idfv WHERE user_id = $id AND idfv = '' AND $idfv <> '';",
                    ("$idfv", r.Idfv), ("$id", userId));
            }

            // The result can be ignored: the lookup above found no user record with this order and
            // hash, so the index has nothing to conflict with.
            Insert(conn, tx, RecordKind.User, userId, r, hash, nowMs);
            tx.Commit();
            return new UserResult(userId, isNew, Duplicate: false);
        }
    }

    /// <summary>Stores a record; false when this exact record is already stored.</summary>
    public bool Store(RecordKind kind, ParsedRecord r, long nowMs)
    {
        var hash = Hash(r.Body);
        lock (_write)
        {
            using var conn = Open();
            using var tx = conn.BeginTransaction();
            // The init record is made before the SDK copies the user id in; attribute it by device.
            var userId = r.UserId.Length > 0 ? r.UserId : FindUser(conn, tx, r) ?? "";
            // An exact repeat leaves the table unchanged and gives false; the commit then has
            // nothing to write.
            var stored = Insert(conn, tx, kind, userId, r, hash, nowMs);
            tx.Commit();
            return stored;
        }
    }

    public (IReadOnlyDictionary<string, long> ByType, long Total, long Users) Count()
    {
        using var conn = Open();
        var byType = new Dictionary<string, long>();
        // Kinds without records still appear, with a count of 0.
        foreach (var k in RecordKind.All) byType[k.Name] = 0;
        long total = 0;
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT type, COUNT(*) FROM records GROUP BY type;";
            using var rd = cmd.ExecuteReader();
            while (rd.Read())
            {
                var n = rd.GetInt64(1);
                byType[rd.GetString(0)] = n;
                total += n;
            }
        }
        var users = Convert.ToInt64(Scalar(conn, "SELECT COUNT(*) FROM users;"));
        return (byType, total, users);
    }

    public List<StoredRecord> Latest(int count)
    {
        using var conn = Open();
        using var cmd = conn.CreateCommand();
        // Ordered by id, which follows insertion, and not by received_ms, which is the caller's
        // clock. SQLite takes a negative limit as no limit.
        cmd.CommandText = "SELECT id, type, user_id, ord, received_ms, body FROM records ORDER BY id DESC LIMIT $n;";
        cmd.Parameters.AddWithValue("$n", count);
        using var rd = cmd.ExecuteReader();
        var list = new List<StoredRecord>();
        while (rd.Read())
            list.Add(new StoredRecord(rd.GetInt64(0), rd.GetString(1), rd.GetString(2), rd.GetInt64(3), rd.GetInt64(4), rd.GetString(5)));
        return list;
    }

    /// <summary>Deletes every record and user (test control).</summary>
    public void Clear()
    {
        lock (_write)
        {
            using var conn = Open();
            // One transaction, so a reader never sees the records gone and the users still there.
            // AUTOINCREMENT keeps its counter, so later ids go on from the old ones.
            using var tx = conn.BeginTransaction();
            Execute(conn, tx, "DELETE FROM records;");
            Execute(conn, tx, "DELETE FROM users;");
            tx.Commit();
        }
    }

    public void Dispose()
    {
        // Pooled connections would keep the file (and its WAL) open after the host stops.
        using var conn = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(conn);
    }

    /// <summary>
    /// The vendor id outranks the advertising id: if they point to different users, the vendor's
    /// user is returned. Empty ids are skipped, or they would match users that lack one.
    /// </summary>
    private static string? FindUser(SqliteConnection conn, SqliteTransaction tx, ParsedRecord r)
    {
        if (r.Idfv.Length > 0
            && Scalar(conn, tx, "SELECT user_id FROM users WHERE idfv = $v;", ("$v", r.Idfv)) is string byVendor)
            return byVendor;
        // Several users can share an advertising id; the oldest wins, so the answer does not shift
        // as newer ones are added.
        if (r.Idfa.Length > 0
            && Scalar(conn, tx, "SELECT user_id FROM users WHERE idfa = $a ORDER BY created_ms LIMIT 1;", ("$a", r.Idfa)) is string byAd)
            return byAd;
        return null;
    }

    /// <summary>
    /// OR IGNORE turns a conflict on the unique index into 0 affected rows, so 1 means the record
    /// is new. The id stored is the userId argument, which may differ from r.UserId.
    /// </summary>
    private static bool Insert(SqliteConnection conn, SqliteTransaction tx, RecordKind kind, string userId, ParsedRecord r, string hash, long nowMs) =>
        Execute(conn, tx, """
            INSERT OR IGNORE INTO records(type, user_id, ord, received_ms, body_sha256, body)
            VALUES($type, $user, $ord, $now, $h, $body);
            """,
            ("$type", kind.Name), ("$user", userId), ("$ord", r.Order), ("$now", nowMs), ("$h", hash), ("$body", r.Body)) == 1;

    /// <summary>
    /// Hashes are compared as text with stored ones, so another letter case or encoding would stop
    /// old records from being recognised.
    /// </summary>
    private static string Hash(string body) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));

    /// <summary>
    /// The caller disposes the connection, which hands it back to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var conn = new SqliteConnection(_connectionString);
        conn.Open();
        return conn;
    }

    private static int Execute(SqliteConnection conn, string sql) => Execute(conn, null, sql);

    private static int Execute(SqliteConnection conn, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(conn, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql) => Scalar(conn, null, sql);

    private static object? Scalar(SqliteConnection conn, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(conn, tx, sql, args);
        var v = cmd.ExecuteScalar();
        // No row and an SQL NULL both come back as null, so callers test for one value.
        return v is DBNull ? null : v;
    }

    private static SqliteCommand Command(SqliteConnection conn, SqliteTransaction? tx, string sql, (string Name, object Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        // Microsoft.Data.Sqlite refuses to run a command without the transaction that is active on
        // its connection.
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }
}
