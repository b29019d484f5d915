using System.Security.Cryptography;
using System.Text;

namespace WordIdle.Collector;

internal sealed record StoredRecord(long Id, string Type, string UserId, long Order, long ReceivedMs, string Body);

/// <summary>One accepted request on its way to the store.</summary>
internal sealed class StoreWrite(RecordKind kind, ParsedRecord record, long nowMs)
{
    public RecordKind Kind { get; } = kind;
    public ParsedRecord Record { get; } = record;
    public long NowMs { get; } = nowMs;
    public string Hash { get; } = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(record.Body)));
}

/// <summary>
/// What a write did. <see cref="Stored"/> is false for a retry of a record already kept.
/// For user requests <see cref="UserId"/> is the device's id and <see cref="IsFirstOpen"/> tells
/// whether this request (or the request it retries) created it.
/// </summary>
internal readonly record struct WriteOutcome(string UserId, bool IsFirstOpen, bool Stored);

internal sealed record StoreCounts(IReadOnlyDictionary<string, long> ByType, long Total, long Users);

/// <summary>
/// Where users and records live (SQLite file or PostgreSQL database). A record is kept once per
/// (type, user, order, body hash), enforced by a unique index; the same device keeps its user id.
/// </summary>
internal interface IRecordStore : IDisposable
{
    /// <summary>Where the data lives, for the log; never holds a password.</summary>
    string Description { get; }

    /// <summary>
    /// Applies <paramref name="writes"/> in one transaction, durable when this returns;
    /// <paramref name="outcomes"/>[i] answers <paramref name="writes"/>[i]. Called by one thread at a time.
    /// </summary>
    void Write(IReadOnlyList<StoreWrite> writes, WriteOutcome[] outcomes);

    StoreCounts Count();

    List<StoredRecord> Latest(int count);

    /// <summary>
    /// A read-only query for the pages, in SQL both stores run: parameters as @name, times as
    /// integer milliseconds (received_ms), JSON fields of the body through <see cref="JsonText"/>.
    /// Each row is its column values (long, double, bool, string or null).
    /// </summary>
    List<object?[]> Query(string sql, params (string Name, object Value)[] args);

    /// <summary>SQL for the text of top-level field <paramref name="field"/> of the JSON in <paramref name="column"/>.</summary>
    string JsonText(string column, string field);

    /// <summary>Deletes every record and user (test control).</summary>
    void Clear();
}

internal static class RecordStores
{
    /// <summary>A PostgreSQL URL or connection string, else a SQLite file path.</summary>
    public static IRecordStore Open(string db) =>
        PostgresRecordStore.IsPostgres(db) ? new PostgresRecordStore(db) : new SqliteRecordStore(db);
}
