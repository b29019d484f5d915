using System.Globalization;
using Microsoft.Data.Sqlite;

namespace WordIdle.Engine;

/// <summary>One stored item of a <see cref="StoredQueue"/>: its id (ascending in the order of adding) and its fields.</summary>
public readonly record struct StoredItem(long Id, int Kind, string Tag, string? Data, long Stamp, string Note);

// Durable queues in the preference file: rows of (queue, kind, tag, data, stamp, note) under ids that only grow.
// They share the preference store's connection, so a queue row and a preference (a counter, say) can be
// written in one transaction: either both are on disk or neither.
public sealed partial class PreferenceStore
{
    private readonly Dictionary<string, StoredQueue> _queues = new(StringComparer.Ordinal);
    private SqliteCommand? _qInsert, _qDelete, _qUpdateData, _qUpdateStamp, _qMove, _qData, _qDropOldest, _begin, _commit, _rollback, _qAddCounted;
    private long _nextItemId;
    private int _writesSinceCheck;
    private Task? _checkpoint;

    /// <summary>Log size from which the background checkpoint starts (the log is reused from its start after one).</summary>
    public const long CheckpointLogBytes = 4L << 20;

    private void CreateQueueSchema()
    {
        // Rows in id order are the queues' order. No second index and no id sequence table: each commit writes as
        // few pages as it can. Ids are only reused after the newest row is gone, when nothing refers to it.
        Exec("CREATE TABLE IF NOT EXISTS queue_items (id INTEGER PRIMARY KEY, queue TEXT NOT NULL, " +
             "kind INTEGER NOT NULL, tag TEXT NOT NULL, data TEXT NOT NULL, stamp INTEGER NOT NULL, note TEXT NOT NULL)");
    }

    private SqliteCommand Command(string sql, params (string Name, SqliteType Type)[] parameters)
    {
        var c = _db!.CreateCommand();
        c.CommandText = sql;
        foreach (var (name, type) in parameters) c.Parameters.Add(name, type).Value = type == SqliteType.Text ? "" : 0L;
        c.Prepare();
        return c;
    }

    private void PrepareQueueCommands()
    {
        if (_qInsert is not null) return;
        _begin = Command("BEGIN IMMEDIATE");
        _commit = Command("COMMIT");
        _rollback = Command("ROLLBACK");
        using (var max = _db!.CreateCommand())
        {
            max.CommandText = "SELECT COALESCE(MAX(id), 0) + 1 FROM queue_items";
            _nextItemId = Convert.ToInt64(max.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        const string insert = "INSERT INTO queue_items (id, queue, kind, tag, data, stamp, note) VALUES ($id, $q, $k, $t, $d, $s, '')";
        (string, SqliteType)[] item = [("$id", SqliteType.Integer), ("$q", SqliteType.Text), ("$k", SqliteType.Integer), ("$t", SqliteType.Text), ("$d", SqliteType.Text), ("$s", SqliteType.Integer)];
        _qInsert = Command(insert, item);
        // The common case in one call: the item and an int preference (the record and its order counter) together.
        _qAddCounted = Command("BEGIN IMMEDIATE; " + insert + "; INSERT INTO prefs (key, kind, value) VALUES ($pk, 0, $pv) " +
                               "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value; COMMIT",
            [.. item, ("$pk", SqliteType.Text), ("$pv", SqliteType.Integer)]);
        _qDelete = Command("DELETE FROM queue_items WHERE id = $id AND queue = $q", ("$id", SqliteType.Integer), ("$q", SqliteType.Text));
        _qUpdateData = Command("UPDATE queue_items SET tag = $t, data = $d WHERE id = $id AND queue = $q",
            ("$t", SqliteType.Text), ("$d", SqliteType.Text), ("$id", SqliteType.Integer), ("$q", SqliteType.Text));
        _qUpdateStamp = Command("UPDATE queue_items SET stamp = $s WHERE id = $id AND queue = $q",
            ("$s", SqliteType.Integer), ("$id", SqliteType.Integer), ("$q", SqliteType.Text));
        _qMove = Command("UPDATE queue_items SET queue = $to, note = $n WHERE id = $id AND queue = $q",
            ("$to", SqliteType.Text), ("$n", SqliteType.Text), ("$id", SqliteType.Integer), ("$q", SqliteType.Text));
        _qData = Command("SELECT data FROM queue_items WHERE id = $id AND queue = $q", ("$id", SqliteType.Integer), ("$q", SqliteType.Text));
        _qDropOldest = Command("DELETE FROM queue_items WHERE id IN (SELECT id FROM queue_items WHERE queue = $q ORDER BY id LIMIT $n) RETURNING id",
            ("$q", SqliteType.Text), ("$n", SqliteType.Integer));
    }

    private void DisposeQueueCommands()
    {
        foreach (var c in new[] { _qInsert, _qDelete, _qUpdateData, _qUpdateStamp, _qMove, _qData, _qDropOldest, _begin, _commit, _rollback, _qAddCounted }) c?.Dispose();
        _qInsert = _qDelete = _qUpdateData = _qUpdateStamp = _qMove = _qData = _qDropOldest = _begin = _commit = _rollback = _qAddCounted = null;
        _queues.Clear();
    }

    /// <summary>The durable queue of that name in this store (created empty on first use).</summary>
    public StoredQueue Queue(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_queues.TryGetValue(name, out var q)) return q;
            PrepareQueueCommands();
            using var count = _db!.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM queue_items WHERE queue = $q";
            count.Parameters.AddWithValue("$q", name);
            q = new StoredQueue(this, name, Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture));
            _queues[name] = q;
            return q;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> as one transaction: everything it writes (queue rows, preferences) is
    /// stored together or, when it throws, not at all (the in-memory preference copy is restored too).
    /// </summary>
    internal T InTransaction<T>(Func<T> work)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            PrepareQueueCommands();
            var before = _undoScratch;
            before.Clear();
            _undo = before;
            _begin!.ExecuteNonQuery();
            try
            {
                var result = work();
                _commit!.ExecuteNonQuery();
                Wrote();
                return result;
            }
            catch
            {
                try { _rollback!.ExecuteNonQuery(); } catch (SqliteException) { }
                foreach (var (key, entry) in before)
                {
                    if (entry is { } e) _cache[key] = e;
                    else _cache.Remove(key);
                }
                throw;
            }
            finally
            {
                _undo = null;
            }
        }
    }

    private Dictionary<string, Entry?>? _undo;
    private readonly Dictionary<string, Entry?> _undoScratch = new(StringComparer.Ordinal);

    /// <summary>Sets an int inside <see cref="InTransaction"/>; failures throw so the transaction rolls back.</summary>
    internal void SetIntInTransaction(string key, int value) => SetInTransaction(key, new Entry(value), (long)value, SqliteType.Integer);

    internal void SetStringInTransaction(string key, string value) => SetInTransaction(key, new Entry(value), value, SqliteType.Text);

    private void SetInTransaction(string key, Entry entry, object value, SqliteType type)
    {
        if (_undo is not null && !_undo.ContainsKey(key))
            _undo[key] = _cache.TryGetValue(key, out var old) ? old : null;
        _cache[key] = entry;
        _pKey!.Value = key;
        _pKind!.Value = (long)entry.Kind;
        _pValue!.Value = value;
        _pValue.SqliteType = type;
        _upsert!.ExecuteNonQuery();
    }

    internal long InsertItem(string queue, int kind, string tag, string data, long stamp)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(data);
        long id = _nextItemId;
        BindItem(_qInsert!, id, queue, kind, tag, data, stamp);
        _qInsert!.ExecuteNonQuery();
        _nextItemId = id + 1;
        return id;
    }

    private static void BindItem(SqliteCommand c, long id, string queue, int kind, string tag, string data, long stamp)
    {
        var p = c.Parameters;
        p[0].Value = id;
        p[1].Value = queue;
        p[2].Value = (long)kind;
        p[3].Value = tag;
        p[4].Value = data;
        p[5].Value = stamp;
    }

    /// <summary>An item and an int preference in one transaction and one call (see <see cref="StoredQueue.Add"/>).</summary>
    internal long AddCounted(string queue, int kind, string tag, string data, long stamp, string key, int value)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            PrepareQueueCommands();
            long id = _nextItemId;
            BindItem(_qAddCounted!, id, queue, kind, tag, data, stamp);
            _qAddCounted!.Parameters[6].Value = key;
            _qAddCounted.Parameters[7].Value = (long)value;
            try
            {
                _qAddCounted.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                try { _rollback!.ExecuteNonQuery(); } catch (SqliteException) { } // no transaction left open
                throw;
            }
            _nextItemId = id + 1;
            _cache[key] = new Entry(value);
            Wrote();
            return id;
        }
    }

    internal int DropOldest(string queue, int n, List<long> dropped)
    {
        _qDropOldest!.Parameters[0].Value = queue;
        _qDropOldest.Parameters[1].Value = (long)n;
        using var r = _qDropOldest.ExecuteReader();
        int count = 0;
        while (r.Read()) { dropped.Add(r.GetInt64(0)); count++; }
        return count;
    }

    /// <summary>One statement outside a transaction; false (with a log line) when the disk refused it.</summary>
    internal bool ExecItem(SqliteCommand? cmd, string what, params object[] values)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            try
            {
                for (int i = 0; i < values.Length; i++) cmd!.Parameters[i].Value = values[i];
                bool changed = cmd!.ExecuteNonQuery() > 0;
                Wrote();
                return changed;
            }
            catch (SqliteException ex)
            {
                Log.Error($"Stored queue: could not {what} ({ex.Message})");
                return false;
            }
        }
    }

    internal SqliteCommand DeleteItemCommand => _qDelete!;
    internal SqliteCommand UpdateDataCommand => _qUpdateData!;
    internal SqliteCommand UpdateStampCommand => _qUpdateStamp!;
    internal SqliteCommand MoveCommand => _qMove!;

    internal string? ReadItemData(string queue, long id)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _qData!.Parameters[0].Value = id;
            _qData.Parameters[1].Value = queue;
            return _qData.ExecuteScalar() as string;
        }
    }

    internal List<StoredItem> ReadItems(string queue, bool withData, int limit)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            using var c = _db!.CreateCommand();
            c.CommandText = "SELECT id, kind, tag, " + (withData ? "data" : "NULL") + ", stamp, note FROM queue_items WHERE queue = $q ORDER BY id LIMIT $n";
            c.Parameters.AddWithValue("$q", queue);
            c.Parameters.AddWithValue("$n", (long)limit);
            var list = new List<StoredItem>();
            using var r = c.ExecuteReader();
            while (r.Read())
                list.Add(new StoredItem(r.GetInt64(0), (int)r.GetInt64(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4), r.GetString(5)));
            return list;
        }
    }

    // ---------------- checkpoints ----------------

    /// <summary>After a commit: now and then, look whether the log has grown enough for a background checkpoint.</summary>
    private void Wrote()
    {
        if (++_writesSinceCheck < 128) return;
        _writesSinceCheck = 0;
        try
        {
            var wal = new FileInfo(Path + "-wal");
            if (wal.Exists && wal.Length >= CheckpointLogBytes) StartCheckpoint();
        }
        catch (IOException) { }
    }

    /// <summary>
    /// Copies the log into the file and syncs both, on a pool thread with its own connection: the main thread
    /// never waits for the disk. Called at focus loss; closing the store does the same on the closing thread.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_disposed || IsMemoryOnly || _db is null) return;
            StartCheckpoint();
        }
    }

    private void StartCheckpoint()
    {
        if (IsMemoryOnly || _checkpoint is { IsCompleted: false }) return;
        string cs = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        _checkpoint = Task.Run(() =>
        {
            try
            {
                using var db = new SqliteConnection(cs);
                db.Open();
                using var c = db.CreateCommand();
                c.CommandText = "PRAGMA busy_timeout=2000; PRAGMA wal_checkpoint(PASSIVE);";
                c.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // The next one (or the close) catches up.
            }
        });
    }

    /// <summary>Waits for a checkpoint under way (a close must not leave a connection of ours open on the file).</summary>
    private void WaitForCheckpoint()
    {
        var t = _checkpoint;
        _checkpoint = null;
#pragma warning disable RS0030 // closing the store: a checkpoint's connection must be gone before the file is left (bounded wait)
        try { t?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
#pragma warning restore RS0030
    }
}

/// <summary>
/// A durable FIFO of items in the preference file. Every change is committed when the call returns (a killed
/// process loses none); <see cref="Add"/> can set an int preference in the same transaction and keeps the queue at
/// most <see cref="Capacity"/> items by dropping the oldest, counting them under <see cref="DropCounterKey"/>.
/// Main thread only.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "A durable FIFO: queue is the word for it, though it derives from no collection")]
public sealed class StoredQueue
{
    private readonly PreferenceStore _store;

    internal StoredQueue(PreferenceStore store, string name, int count)
    {
        _store = store;
        Name = name;
        Count = count;
    }

    public string Name { get; }
    public int Count { get; private set; }
    /// <summary>Most items kept; 0 = no limit.</summary>
    public int Capacity { get; set; }
    /// <summary>Int preference that counts the items dropped for the capacity (none when null).</summary>
    public string? DropCounterKey { get; set; }

    /// <summary>
    /// Stores an item (and <paramref name="alsoSetKey"/> = <paramref name="alsoSetValue"/>) in one transaction.
    /// Returns its id, or 0 when the disk refused it (logged). Ids of items dropped for the capacity go to
    /// <paramref name="dropped"/>; <paramref name="dropsReported"/> is taken off the drop counter in the same step.
    /// </summary>
    public long Add(int kind, string tag, string data, long stamp, string? alsoSetKey = null, int alsoSetValue = 0,
        List<long>? dropped = null, int dropsReported = 0)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            if (alsoSetKey is not null && dropsReported == 0 && (Capacity == 0 || Count < Capacity))
            {
                long added = _store.AddCounted(Name, kind, tag, data, stamp, alsoSetKey, alsoSetValue);
                Count++;
                return added;
            }
            var (id, gone) = _store.InTransaction(() =>
            {
                int drop = 0;
                if (Capacity > 0 && Count >= Capacity) drop = _store.DropOldest(Name, Count - Capacity + 1, dropped ?? new List<long>());
                if (DropCounterKey is { } key && drop - dropsReported != 0)
                    _store.SetIntInTransaction(key, Math.Max(0, _store.GetInt(key) + drop - dropsReported));
                if (alsoSetKey is not null) _store.SetIntInTransaction(alsoSetKey, alsoSetValue);
                return (_store.InsertItem(Name, kind, tag, data, stamp), drop);
            });
            Count += 1 - gone;
            return id;
        }
        catch (SqliteException ex)
        {
            Log.Error($"Stored queue {Name}: could not store an item ({ex.Message})");
            return 0;
        }
    }

    /// <summary>
    /// Stores many items and sets <paramref name="markKey"/> = <paramref name="markValue"/> in one transaction (an
    /// import that must happen once: the mark says it did). Returns the ids, or null when the disk refused (logged).
    /// </summary>
    public List<long>? AddAll(IReadOnlyList<(int Kind, string Tag, string Data, long Stamp)> items, string markKey, string markValue)
    {
        try
        {
            var ids = _store.InTransaction(() =>
            {
                _store.SetStringInTransaction(markKey, markValue);
                var list = new List<long>(items.Count);
                foreach (var (kind, tag, data, stamp) in items) list.Add(_store.InsertItem(Name, kind, tag, data, stamp));
                return list;
            });
            Count += ids.Count;
            if (Capacity > 0 && Count > Capacity) TrimTo(Capacity);
            return ids;
        }
        catch (SqliteException ex)
        {
            Log.Error($"Stored queue {Name}: could not store {items.Count} items ({ex.Message})");
            return null;
        }
    }

    /// <summary>Removes an item; false when it was not in this queue.</summary>
    public bool Remove(long id)
    {
        bool removed = _store.ExecItem(_store.DeleteItemCommand, "remove an item", id, Name);
        if (removed) Count--;
        return removed;
    }

    /// <summary>Replaces an item's tag and data.</summary>
    public bool Update(long id, string tag, string data) =>
        _store.ExecItem(_store.UpdateDataCommand, "update an item", tag ?? "", data ?? "", id, Name);

    public bool SetStamp(long id, long stamp) =>
        _store.ExecItem(_store.UpdateStampCommand, "update an item", stamp, id, Name);

    /// <summary>Moves an item to <paramref name="target"/> with a note (why it moved), keeping the target within its capacity.</summary>
    public bool MoveTo(StoredQueue target, long id, string note)
    {
        bool moved = _store.ExecItem(_store.MoveCommand, "move an item", target.Name, note ?? "", id, Name);
        if (!moved) return false;
        Count--;
        target.Count++;
        if (target.Capacity > 0 && target.Count > target.Capacity) target.TrimTo(target.Capacity);
        return true;
    }

    private void TrimTo(int capacity)
    {
        try
        {
            int gone = _store.InTransaction(() =>
            {
                int n = _store.DropOldest(Name, Count - capacity, new List<long>());
                if (DropCounterKey is { } key && n > 0) _store.SetIntInTransaction(key, _store.GetInt(key) + n);
                return n;
            });
            Count -= gone;
        }
        catch (SqliteException ex)
        {
            Log.Error($"Stored queue {Name}: could not drop old items ({ex.Message})");
        }
    }

    /// <summary>The item's data, or null when it is not (or no longer) in this queue.</summary>
    public string? ReadData(long id) => _store.ReadItemData(Name, id);

    /// <summary>The items, oldest first; without their data unless asked (see <see cref="ReadData"/>).</summary>
    public List<StoredItem> ReadAll(bool withData = false, int limit = int.MaxValue) => _store.ReadItems(Name, withData, limit);
}
