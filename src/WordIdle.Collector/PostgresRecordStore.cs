using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Npgsql;

namespace WordIdle.Collector;

/// <summary>
/// Users and records in a PostgreSQL database that several collector processes may share. Device
/// lookups take an advisory lock per device, so two collectors meeting one new device create one user.
/// </summary>
internal sealed partial class PostgresRecordStore : SqlRecordStore
{
    private const int SchemaVersion = 1;
    // Any constant: serialises schema creation between collectors starting together.
    private const long SchemaLock = 0x5744_4944_4C45_0001;

    private readonly string _connectionString;
    private NpgsqlConnection? _writer;

    public PostgresRecordStore(string db)
    {
        var builder = Parse(db);
        builder.Pooling = true;
        _connectionString = builder.ConnectionString;
        Description = $"postgresql://{builder.Username}@{builder.Host}:{builder.Port}/{builder.Database}";

        try
        {
            using var conn = (NpgsqlConnection)OpenConnection();
            using var tx = conn.BeginTransaction();
            Execute(conn, tx, "SELECT pg_advisory_xact_lock(@k);", ("@k", SchemaLock));
            Execute(conn, tx, "CREATE TABLE IF NOT EXISTS collector_schema(version integer NOT NULL);");
            var version = Scalar(conn, tx, "SELECT MAX(version) FROM collector_schema;");
            if (version is not null && Convert.ToInt64(version, CultureInfo.InvariantCulture) > SchemaVersion)
                throw new InvalidDataException($"database '{Description}' has a newer schema ({version}) than this collector knows ({SchemaVersion})");
            if (version is null)
            {
                Execute(conn, tx, """
                    CREATE TABLE records(
                        id          bigserial PRIMARY KEY,
                        type        text   NOT NULL,
                        user_id     text   NOT NULL,
                        ord         bigint NOT NULL,
                        received_ms bigint NOT NULL,
                        body_sha256 text   NOT NULL,
                        body        text   NOT NULL);
                    CREATE UNIQUE INDEX records_once ON records(type, user_id, ord, body_sha256);
                    CREATE TABLE users(
                        user_id      text   PRIMARY KEY,
                        idfv         text   NOT NULL,
                        idfa         text   NOT NULL,
                        created_ms   bigint NOT NULL,
                        first_sha256 text   NOT NULL);
                    CREATE UNIQUE INDEX users_idfv ON users(idfv) WHERE idfv <> '';
                    CREATE INDEX users_idfa ON users(idfa) WHERE idfa <> '';
                    """);
                Execute(conn, tx, "INSERT INTO collector_schema(version) VALUES(@v);", ("@v", SchemaVersion));
            }
            // The exact-retry lookup of a user request, without scanning every user record.
            Execute(conn, tx, "CREATE INDEX IF NOT EXISTS records_user_retry ON records(body_sha256) WHERE type = 'user';");
            tx.Commit();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            Dispose();
            throw new InvalidDataException($"cannot open database '{Description}': {e.Message}", e);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public override string Description { get; }

    /// <summary>A postgresql:// (or postgres://) URL, or a connection string naming a host.</summary>
    public static bool IsPostgres(string db) =>
        db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || ConnectionStringHost().IsMatch(db);

    [GeneratedRegex(@"(^|;)\s*(host|server)\s*=", RegexOptions.IgnoreCase)]
    private static partial Regex ConnectionStringHost();

    /// <summary>postgresql://user[:password]@host[:port]/dbname[?key=value&amp;...] or an Npgsql connection string.</summary>
    internal static NpgsqlConnectionStringBuilder Parse(string db)
    {
        if (!IsPostgres(db)) throw new ArgumentException("not a PostgreSQL address");
        if (ConnectionStringHost().IsMatch(db) && !db.Contains("://", StringComparison.Ordinal))
        {
            try
            {
                return new NpgsqlConnectionStringBuilder(db);
            }
            catch (ArgumentException e)
            {
                throw new ArgumentException("bad PostgreSQL connection string: " + e.Message);
            }
        }

        if (!Uri.TryCreate(db, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new ArgumentException("bad PostgreSQL URL (postgresql://user@host:port/dbname)");
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host.Trim('[', ']') };
        if (uri.Port > 0) b.Port = uri.Port;
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0) b.Database = database;
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':');
            b.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0) b.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            try
            {
                b[key] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            }
            catch (ArgumentException)
            {
                throw new ArgumentException($"unknown PostgreSQL URL parameter '{key}'");
            }
        }
        return b;
    }

    public override string JsonText(string column, string field) => $"({column}::json ->> '{CheckField(field)}')";

    protected override DbConnection Writer
    {
        get
        {
            // A dropped connection (server restart) is opened anew on the next batch.
            if (_writer is { State: ConnectionState.Open }) return _writer;
            _writer?.Dispose();
            _writer = (NpgsqlConnection)OpenConnection();
            return _writer;
        }
    }

    protected override DbConnection OpenConnection()
    {
        var conn = new NpgsqlConnection(_connectionString);
        conn.Open();
        return conn;
    }

    protected override bool IsTransient(Exception e) => e switch
    {
        // Deadlock, serialisation failure, and a unique row another collector committed first.
        PostgresException p => p.SqlState is "40P01" or "40001" or "23505",
        NpgsqlException n => n.IsTransient,
        _ => false,
    };

    protected override void LockDevices(DbConnection conn, DbTransaction tx, List<string> sortedKeys)
    {
        foreach (var key in sortedKeys)
            Execute(conn, tx, "SELECT pg_advisory_xact_lock(@k);", ("@k", LockKey(key)));
    }

    private static long LockKey(string key) => BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes(key)), 0);

    /// <summary>One statement for the whole batch; RETURNING tells which rows were new.</summary>
    protected override void InsertRecords(DbConnection conn, DbTransaction tx, List<Row> rows, bool[] stored)
    {
        var n = rows.Count;
        var types = new string[n];
        var users = new string[n];
        var orders = new long[n];
        var times = new long[n];
        var hashes = new string[n];
        var bodies = new string[n];
        for (int i = 0; i < n; i++)
            (types[i], users[i], orders[i], times[i], hashes[i], bodies[i]) = (rows[i].Type, rows[i].UserId, rows[i].Order, rows[i].NowMs, rows[i].Hash, rows[i].Body);

        using var cmd = Command(conn, tx, """
            INSERT INTO records(type, user_id, ord, received_ms, body_sha256, body)
            SELECT * FROM unnest(@t::text[], @u::text[], @o::bigint[], @n::bigint[], @h::text[], @b::text[])
            ON CONFLICT DO NOTHING
            RETURNING type, user_id, ord, body_sha256;
            """, ("@t", types), ("@u", users), ("@o", orders), ("@n", times), ("@h", hashes), ("@b", bodies));
        var inserted = new HashSet<(string, string, long, string)>();
        using (var rd = cmd.ExecuteReader())
        {
            while (rd.Read()) inserted.Add((rd.GetString(0), rd.GetString(1), rd.GetInt64(2), rd.GetString(3)));
        }
        // A record twice in one batch is inserted once: the first copy takes the row.
        for (int i = 0; i < n; i++)
            stored[i] = inserted.Remove((types[i], users[i], orders[i], hashes[i]));
    }

    public override void Dispose()
    {
        base.Dispose();
        _writer?.Dispose();
        _writer = null;
        if (_connectionString is not null) NpgsqlConnection.ClearPool(new NpgsqlConnection(_connectionString));
    }
}
