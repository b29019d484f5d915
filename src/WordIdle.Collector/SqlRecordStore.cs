using System.Data.Common;
using System.Globalization;

namespace WordIdle.Collector;

/// <summary>
/// The request handling both databases share, in SQL both run. A record is kept once per
/// (type, user, order, body): the SDK retries an envelope with its exact body, so a retry after a
/// lost answer is recognised, while a different record that reuses an order number (after the
/// player cleared the game's data) is still kept. The unique index decides, never a lookup.
/// </summary>
internal abstract class SqlRecordStore : IRecordStore
{
    private const int MaxAttempts = 8;

    public abstract string Description { get; }

    public abstract string JsonText(string column, string field);

    /// <summary>The writer's connection, kept open by the one thread that writes.</summary>
    protected abstract DbConnection Writer { get; }

    /// <summary>A fresh connection for readers and for <see cref="Clear"/>.</summary>
    protected abstract DbConnection OpenConnection();

    /// <summary>Makes concurrent transactions (other processes too) take turns per device; a no-op with one writer.</summary>
    protected virtual void LockDevices(DbConnection conn, DbTransaction tx, List<string> sortedKeys) { }

    /// <summary>A conflict with another process's transaction, worth trying again.</summary>
    protected virtual bool IsTransient(Exception e) => false;

    /// <summary>Inserts the rows (sorted, so concurrent writers take index locks in one order); stored[i] tells whether row i is new.</summary>
    protected abstract void InsertRecords(DbConnection conn, DbTransaction tx, List<Row> rows, bool[] stored);

    protected readonly record struct Row(string Type, string UserId, long Order, long CreatedMs, StoreWrite Write, int Index)
    {
        public string Hash => Write.Hash;
        public long NowMs => Write.NowMs;
        public string Body => Write.Record.Body;
    }

    /// <inheritdoc/>
    public virtual void Sync() { }

    public void Write(IReadOnlyList<StoreWrite> writes, WriteOutcome[] outcomes)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                WriteOnce(writes, outcomes);
                return;
            }
            catch (Exception e) when (attempt < MaxAttempts && IsTransient(e))
            {
                Thread.Sleep(Random.Shared.Next(1, 5 * attempt));
            }
        }
    }

    private void WriteOnce(IReadOnlyList<StoreWrite> writes, WriteOutcome[] outcomes)
    {
        var conn = Writer;
        using var tx = conn.BeginTransaction();

        var keys = new List<string>();
        foreach (var w in writes)
            if (w.Kind == RecordKind.User) keys.AddRange(DeviceKeys(w));
        if (keys.Count > 0)
        {
            keys.Sort(StringComparer.Ordinal);
            LockDevices(conn, tx, keys);
        }

        var rows = new List<Row>(writes.Count);
        for (int i = 0; i < writes.Count; i++)
        {
            var w = writes[i];
            if (w.Kind == RecordKind.User)
            {
                outcomes[i] = AcceptUser(conn, tx, w);
                continue;
            }
            // The init record is made before the SDK copies the user id in; attribute it by device.
            var r = w.Record;
            var userId = r.UserId.Length > 0 ? r.UserId : FindUser(conn, tx, r) ?? "";
            outcomes[i] = new WriteOutcome(userId, false, false);
            rows.Add(new Row(w.Kind.Name, userId, r.Order, r.CreatedMs, w, i));
        }

        if (rows.Count > 0)
        {
            rows.Sort(static (a, b) =>
            {
                var c = string.CompareOrdinal(a.Type, b.Type);
                if (c == 0) c = string.CompareOrdinal(a.UserId, b.UserId);
                if (c == 0) c = a.Order.CompareTo(b.Order);
                if (c == 0) c = string.CompareOrdinal(a.Hash, b.Hash);
                return c;
            });
            var stored = new bool[rows.Count];
            InsertRecords(conn, tx, rows, stored);
            for (int j = 0; j < rows.Count; j++)
                outcomes[rows[j].Index] = outcomes[rows[j].Index] with { Stored = stored[j] };
        }
        tx.Commit();
    }

    private static IEnumerable<string> DeviceKeys(StoreWrite w)
    {
        var r = w.Record;
        if (r.Idfv.Length > 0) yield return "v:" + r.Idfv;
        if (r.Idfa.Length > 0) yield return "a:" + r.Idfa;
        // No device id: only an exact retry can meet it again.
        if (r.Idfv.Length == 0 && r.Idfa.Length == 0) yield return "b:" + w.Hash;
    }

    /// <summary>
    /// A user request: the same device (vendor id, else advertising id) keeps its user id;
    /// an exact retry gets the answer it was first given.
    /// </summary>
    private WriteOutcome AcceptUser(DbConnection conn, DbTransaction tx, StoreWrite w)
    {
        var r = w.Record;
        var retried = (string?)Scalar(conn, tx,
            "SELECT user_id FROM records WHERE type = 'user' AND ord = @ord AND body_sha256 = @h LIMIT 1;",
            ("@ord", r.Order), ("@h", w.Hash));
        if (retried is not null) return new WriteOutcome(retried, FirstHash(conn, tx, retried) == w.Hash, false);

        var userId = FindUser(conn, tx, r);
        var isNew = userId is null;
        if (userId is null)
        {
            userId = Guid.NewGuid().ToString("N");
            Execute(conn, tx,
                "INSERT INTO users(user_id, idfv, idfa, created_ms, first_sha256) VALUES(@id, @idfv, @idfa, @now, @h);",
                ("@id", userId), ("@idfv", r.Idfv), ("@idfa", r.Idfa), ("@now", w.NowMs), ("@h", w.Hash));
        }
        else
        {
            // Learn identifiers the first request lacked (the advertising id arrives later).
            Execute(conn, tx, "UPDATE users SET idfa = @idfa WHERE user_id = @id AND idfa = '' AND @idfa <> '';",
                ("@idfa", r.Idfa), ("@id", userId));
            Execute(conn, tx, "UPDATE users SET idfv = @idfv WHERE user_id = @id AND idfv = '' AND @idfv <> '';",
                ("@idfv", r.Idfv), ("@id", userId));
        }

        var inserted = new bool[1];
        InsertRecords(conn, tx, [new Row(RecordKind.User.Name, userId, r.Order, r.CreatedMs, w, 0)], inserted);
        var stored = inserted[0];
        // Not stored: the same request was kept under this id already, so it answers as that one did.
        return stored ? new WriteOutcome(userId, isNew, true) : new WriteOutcome(userId, FirstHash(conn, tx, userId) == w.Hash, false);
    }

    private static string? FirstHash(DbConnection conn, DbTransaction tx, string userId) =>
        (string?)Scalar(conn, tx, "SELECT first_sha256 FROM users WHERE user_id = @id;", ("@id", userId));

    private static string? FindUser(DbConnection conn, DbTransaction tx, ParsedRecord r)
    {
        if (r.Idfv.Length > 0
            && Scalar(conn, tx, "SELECT user_id FROM users WHERE idfv = @v;", ("@v", r.Idfv)) is string byVendor)
            return byVendor;
        if (r.Idfa.Length > 0
            && Scalar(conn, tx, "SELECT user_id FROM users WHERE idfa = @a ORDER BY created_ms, user_id LIMIT 1;", ("@a", r.Idfa)) is string byAd)
            return byAd;
        return null;
    }

    public StoreCounts Count()
    {
        var byType = new Dictionary<string, long>();
        foreach (var k in RecordKind.All) byType[k.Name] = 0;
        long total = 0;
        foreach (var row in Query("SELECT type, COUNT(*) FROM records GROUP BY type;"))
        {
            var n = Convert.ToInt64(row[1], CultureInfo.InvariantCulture);
            byType[(string)row[0]!] = n;
            total += n;
        }
        var users = Convert.ToInt64(Query("SELECT COUNT(*) FROM users;")[0][0], CultureInfo.InvariantCulture);
        return new StoreCounts(byType, total, users);
    }

    public List<StoredRecord> Latest(int count) =>
        Query("SELECT id, type, user_id, ord, received_ms, body FROM records ORDER BY id DESC LIMIT @n;", ("@n", (long)count))
            .Select(r => new StoredRecord(Convert.ToInt64(r[0], CultureInfo.InvariantCulture), (string)r[1]!, (string)r[2]!, Convert.ToInt64(r[3], CultureInfo.InvariantCulture), Convert.ToInt64(r[4], CultureInfo.InvariantCulture), (string)r[5]!))
            .ToList();

    public List<object?[]> Query(string sql, params (string Name, object Value)[] args)
    {
        using var conn = OpenConnection();
        using var cmd = Command(conn, null, sql, args);
        using var rd = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (rd.Read())
        {
            var row = new object?[rd.FieldCount];
            for (int i = 0; i < row.Length; i++) row[i] = rd.IsDBNull(i) ? null : Normalise(rd.GetValue(i));
            rows.Add(row);
        }
        return rows;
    }

    // The databases differ in integer widths and in sums (numeric in PostgreSQL).
    private static object Normalise(object v) => v switch
    {
        int or short or byte => Convert.ToInt64(v, CultureInfo.InvariantCulture),
        decimal or float => Convert.ToDouble(v, CultureInfo.InvariantCulture),
        _ => v,
    };

    public void Clear()
    {
        using var conn = OpenConnection();
        using var tx = conn.BeginTransaction();
        Execute(conn, tx, "DELETE FROM records;");
        Execute(conn, tx, "DELETE FROM users;");
        tx.Commit();
    }

    public virtual void Dispose() { }

    /// <summary>Field names are spliced into SQL, so only plain identifiers pass.</summary>
    protected static string CheckField(string field) =>
        field.Length > 0 && field.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
            ? field
            : throw new ArgumentException($"not a plain field name: {field}", nameof(field));

    protected static int Execute(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(conn, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    protected static object? Scalar(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(conn, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    protected static DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
