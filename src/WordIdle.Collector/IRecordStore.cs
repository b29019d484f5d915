using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace WordIdle.Collector;

internal sealed record StoredRecord(long Id, string Type, string UserId, long Order, long ReceivedMs, string Body);

/// <summary>One accepted request on its way to the store.</summary>
internal sealed class StoreWrite
{
    public StoreWrite(RecordKind kind, ParsedRecord record, long nowMs)
    {
        Kind = kind;
        Record = record;
        NowMs = nowMs;
        BodySha256 = SHA256.HashData(Encoding.UTF8.GetBytes(record.Body));
        Hash = Convert.ToHexStringLower(BodySha256);
    }

    public RecordKind Kind { get; }
    public ParsedRecord Record { get; }
    public long NowMs { get; }
    public byte[] BodySha256 { get; }
    public string Hash { get; }
}

/// <summary>
/// The key that keeps a record once: the record's own creation time (8 bytes, ordered), then the SHA-256 of
/// its type, user, order and body hash. Records arrive roughly in creation order, so the rows of one commit
/// land side by side in the unique index and dirty one or two of its pages instead of one per device.
/// </summary>
internal static class OnceKey
{
    public const int Length = 8 + 32;

    public static byte[] Of(string type, string userId, long order, long createdMs, ReadOnlySpan<byte> bodySha256)
    {
        var typeBytes = Encoding.UTF8.GetBytes(type);
        var userBytes = Encoding.UTF8.GetBytes(userId);
        var input = new byte[4 + typeBytes.Length + 4 + userBytes.Length + 8 + bodySha256.Length];
        var span = input.AsSpan();
        // Lengths first, so no two (type, user) pairs give the same bytes.
        BinaryPrimitives.WriteInt32BigEndian(span, typeBytes.Length);
        typeBytes.CopyTo(span[4..]);
        span = span[(4 + typeBytes.Length)..];
        BinaryPrimitives.WriteInt32BigEndian(span, userBytes.Length);
        userBytes.CopyTo(span[4..]);
        span = span[(4 + userBytes.Length)..];
        BinaryPrimitives.WriteInt64BigEndian(span, order);
        bodySha256.CopyTo(span[8..]);

        var key = new byte[Length];
        // Sign bit flipped: byte order then follows the signed value.
        BinaryPrimitives.WriteUInt64BigEndian(key, (ulong)createdMs ^ 0x8000_0000_0000_0000UL);
        SHA256.HashData(input, key.AsSpan(8));
        return key;
    }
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
    /// Applies <paramref name="writes"/> in one transaction, committed when this returns (on disk after the
    /// next <see cref="Sync"/>); <paramref name="outcomes"/>[i] answers <paramref name="writes"/>[i].
    /// Called by one thread at a time.
    /// </summary>
    void Write(IReadOnlyList<StoreWrite> writes, WriteOutcome[] outcomes);

    /// <summary>
    /// Puts every transaction <see cref="Write"/> committed before this call on disk. Called by several
    /// threads at once, and while another thread is in <see cref="Write"/>.
    /// </summary>
    void Sync();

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
