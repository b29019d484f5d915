using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace WordIdle.Engine;

/// <summary>One stored item of a <see cref="StoredQueue"/>: its id (ascending in the order of adding) and its fields.</summary>
public readonly record struct StoredItem(long Id, int Kind, string Tag, string? Data, long Stamp, string Note);

// Durable queues in the preference file: rows of (queue, kind, tag, data, stamp, note) under ids that only grow.
// They share the preference store's connection, so a queue row and a preference can be written in one
// transaction: either both are on disk or neither.
//
// A counter stored with an item (the order number of the record it holds) is written into the item's own row
// (counter_key, counter): one autocommit insert touches one page, where the counter's preference row would
// be a second page and a transaction. Its preference row catches up when that row leaves the store (in the
// same transaction as the removal), when the counter moves on to another key, or never if the row stays: at
// open, the newest row that carries a counter sets it when it is ahead of the preference row.
public sealed partial class PreferenceStore
{
    private readonly Dictionary<string, StoredQueue> _queues = new(StringComparer.Ordinal);
    // The engine's own statements (see _write): no command or parameter objects, texts bound from one buffer.
    private sqlite3_stmt? _qInsert, _qDelete, _qUpdateData, _qUpdateStamp, _qMove, _qData, _qDropOldest,
        _qRead, _qReadData, _qClearCounter, _qClearCounters, _begin, _commit, _rollback;
    private long _nextItemId;
    private int _writesSinceCheck;
    /// <summary>The row holding a counter's value that its preference row does not have yet (at most one).</summary>
    private (long Id, string Key, int Value)? _counterInRow;
    /// <summary>Keys whose values rows carry: lowering or deleting one clears them there too.</summary>
    private readonly HashSet<string> _countedKeys = new(StringComparer.Ordinal);

    /// <summary>Log size from which the background checkpoint starts (the log is reused from its start after one).</summary>
    public const long CheckpointLogBytes = 4L << 20;

    private void CreateQueueSchema()
    {
        // Rows in id order are the queues' order. No second index and no id sequence table: each commit writes as
        // few pages as it can. Ids are only reused after the newest row is gone, when nothing refers to it.
        Exec("CREATE TABLE IF NOT EXISTS queue_items (id INTEGER PRIMARY KEY, queue TEXT NOT NULL, " +
             "kind INTEGER NOT NULL, tag TEXT NOT NULL, data TEXT NOT NULL, stamp INTEGER NOT NULL, note TEXT NOT NULL, " +
             "counter_key TEXT, counter INTEGER)");
        // A store of an earlier version: its rows stay as they are and carry no counter.
        var columns = new HashSet<string>(StringComparer.Ordinal);
        using (var info = _db!.CreateCommand())
        {
            info.CommandText = "SELECT name FROM pragma_table_info('queue_items')";
            using var r = info.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        if (!columns.Contains("counter_key")) Exec("ALTER TABLE queue_items ADD COLUMN counter_key TEXT");
        if (!columns.Contains("counter")) Exec("ALTER TABLE queue_items ADD COLUMN counter INTEGER");
    }

    /// <summary>After the preferences are read: the newest row that carries a counter sets it when it is ahead.</summary>
    private (long Id, string Key, int Value)? LoadCounterFromRows(SqliteConnection db)
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT id, counter_key, counter FROM queue_items WHERE counter_key IS NOT NULL ORDER BY id DESC LIMIT 1";
        try
        {
            using var r = c.ExecuteReader();
            if (!r.Read() || r.IsDBNull(2)) return null;
            string key = r.GetString(1);
            int value = (int)r.GetInt64(2);
            _countedKeys.Add(key);
            if (_cache.TryGetValue(key, out var e) && e.Kind == Kind.Int && e.Int >= value) return null;
            _cache[key] = new Entry(value);
            return (r.GetInt64(0), key, value);
        }
        catch (SqliteException)
        {
            return null; // a read-only store of an earlier version: no such column, no counter in rows
        }
    }

    private sqlite3_stmt Statement(string sql)
    {
        int rc = raw.sqlite3_prepare_v3(_db!.Handle, sql, raw.SQLITE_PREPARE_PERSISTENT, out var st);
        if (rc != raw.SQLITE_OK) throw Failure(rc);
        return st;
    }

    private SqliteException Failure(int rc) => new(raw.sqlite3_errmsg(_db!.Handle).utf8_to_string(), rc);

    /// <summary>Runs a bound statement to its end; the rows it changed.</summary>
    private int Run(sqlite3_stmt st)
    {
        if (NextRow(st)) raw.sqlite3_reset(st);
        return raw.sqlite3_changes(_db!.Handle);
    }

    /// <summary>Steps a bound statement: true at a row; at its end (false) or on a failure (thrown) it is reset.</summary>
    private bool NextRow(sqlite3_stmt st)
    {
        int rc = raw.sqlite3_step(st);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc != raw.SQLITE_DONE)
        {
            var failure = Failure(rc);
            raw.sqlite3_reset(st);
            throw failure;
        }
        raw.sqlite3_reset(st);
        return false;
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw Failure(rc);
    }

    private void PrepareQueueCommands()
    {
        if (_qInsert is not null) return;
        _begin = Statement("BEGIN IMMEDIATE");
        _commit = Statement("COMMIT");
        _rollback = Statement("ROLLBACK");
        using (var max = _db!.CreateCommand())
        {
            max.CommandText = "SELECT COALESCE(MAX(id), 0) + 1 FROM queue_items";
            _nextItemId = Convert.ToInt64(max.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        _qInsert = Statement("INSERT INTO queue_items (id, queue, kind, tag, data, stamp, note, counter_key, counter) " +
                             "VALUES (?1, ?2, ?3, ?4, ?5, ?6, '', ?7, ?8)");
        // Item statements: ?1 id, ?2 queue, then their own values.
        _qDelete = Statement("DELETE FROM queue_items WHERE id = ?1 AND queue = ?2");
        _qUpdateData = Statement("UPDATE queue_items SET tag = ?3, data = ?4 WHERE id = ?1 AND queue = ?2");
        _qUpdateStamp = Statement("UPDATE queue_items SET stamp = ?3 WHERE id = ?1 AND queue = ?2");
        _qMove = Statement("UPDATE queue_items SET queue = ?3, note = ?4 WHERE id = ?1 AND queue = ?2");
        _qData = Statement("SELECT data FROM queue_items WHERE id = ?1 AND queue = ?2");
        _qDropOldest = Statement("DELETE FROM queue_items WHERE id IN (SELECT id FROM queue_items WHERE queue = ?1 ORDER BY id LIMIT ?2) RETURNING id");
        _qRead = Statement("SELECT id, kind, tag, NULL, stamp, note FROM queue_items WHERE queue = ?1 ORDER BY id LIMIT ?2");
        _qReadData = Statement("SELECT id, kind, tag, data, stamp, note FROM queue_items WHERE queue = ?1 ORDER BY id LIMIT ?2");
        _qClearCounter = Statement("UPDATE queue_items SET counter_key = NULL, counter = NULL WHERE counter_key = ?1");
        _qClearCounters = Statement("UPDATE queue_items SET counter_key = NULL, counter = NULL WHERE counter_key IS NOT NULL");
    }

    private void DisposeQueueCommands()
    {
        foreach (var st in new[] { _qInsert, _qDelete, _qUpdateData, _qUpdateStamp, _qMove, _qData, _qDropOldest, _qRead, _qReadData, _qClearCounter, _qClearCounters, _begin, _commit, _rollback })
            st?.Dispose();
        _qInsert = _qDelete = _qUpdateData = _qUpdateStamp = _qMove = _qData = _qDropOldest = _qRead = _qReadData = _qClearCounter = _qClearCounters = _begin = _commit = _rollback = null;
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
            var counterBefore = _counterInRow;
            Run(_begin!);
            try
            {
                var result = work();
                Run(_commit!);
                Wrote();
                return result;
            }
            catch
            {
                Rollback();
                foreach (var (key, entry) in before)
                {
                    if (entry is { } e) _cache[key] = e;
                    else _cache.Remove(key);
                }
                _counterInRow = counterBefore;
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
    internal void SetIntInTransaction(string key, int value) => SetInTransaction(key, new Entry(value), WriteValue.Of((long)value));

    internal void SetStringInTransaction(string key, string value) => SetInTransaction(key, new Entry(value), WriteValue.Of(value));

    private void SetInTransaction(string key, Entry entry, in WriteValue value)
    {
        KeepForUndo(key);
        _cache[key] = entry;
        Step(key, entry.Kind, value);
        if (_counterInRow is { } c && c.Key == key) _counterInRow = null; // the preference row has it now
    }

    private void KeepForUndo(string key)
    {
        if (_undo is not null && !_undo.ContainsKey(key))
            _undo[key] = _cache.TryGetValue(key, out var old) ? old : null;
    }

    /// <summary>
    /// Stores an item, with <paramref name="counterKey"/> = <paramref name="counterValue"/> in its row when a key
    /// is given, in one statement (on its own, or inside <see cref="InTransaction"/>). Throws when the disk refuses.
    /// </summary>
    internal long InsertItem(string queue, int kind, string tag, string data, long stamp, string? counterKey, int counterValue)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(data);
        // The counter in rows is one key at a time: the one before reaches its preference row first.
        if (counterKey is not null && _counterInRow is { } held && held.Key != counterKey)
        {
            if (_undo is null) throw new InvalidOperationException("a second counter key needs a transaction");
            SetInTransaction(held.Key, new Entry(held.Value), WriteValue.Of((long)held.Value));
        }
        long id = _nextItemId;
        var st = _qInsert!;
        Check(raw.sqlite3_bind_int64(st, 1, id));
        Check(BindText(st, 2, queue));
        Check(raw.sqlite3_bind_int64(st, 3, kind));
        Check(BindText(st, 4, tag));
        Check(BindText(st, 5, data));
        Check(raw.sqlite3_bind_int64(st, 6, stamp));
        if (counterKey is null)
        {
            Check(raw.sqlite3_bind_null(st, 7));
            Check(raw.sqlite3_bind_null(st, 8));
        }
        else
        {
            Check(BindText(st, 7, counterKey));
            Check(raw.sqlite3_bind_int64(st, 8, counterValue));
        }
        Run(st);
        _nextItemId = id + 1;
        if (counterKey is not null)
        {
            KeepForUndo(counterKey);
            _cache[counterKey] = new Entry(counterValue);
            _counterInRow = (id, counterKey, counterValue);
            _countedKeys.Add(counterKey);
        }
        return id;
    }

    /// <summary>True when storing an item with that counter key needs no transaction.</summary>
    internal bool CounterFitsOneStatement(string counterKey) => _counterInRow is not { } held || held.Key == counterKey;

    /// <summary>An item on its own, one autocommit statement (see <see cref="StoredQueue.Add"/>).</summary>
    internal long AddItem(string queue, int kind, string tag, string data, long stamp, string? counterKey, int counterValue)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            PrepareQueueCommands();
            long id = InsertItem(queue, kind, tag, data, stamp, counterKey, counterValue);
            Wrote();
            return id;
        }
    }

    /// <summary>Inside <see cref="InTransaction"/>: drops the oldest; a counter's value leaving with its row goes to its preference row.</summary>
    internal int DropOldest(string queue, int n, List<long> dropped)
    {
        var st = _qDropOldest!;
        Check(BindText(st, 1, queue));
        Check(raw.sqlite3_bind_int64(st, 2, n));
        int count = 0;
        while (NextRow(st)) { dropped.Add(raw.sqlite3_column_int64(st, 0)); count++; }
        if (_counterInRow is { } held && dropped.Contains(held.Id))
            SetInTransaction(held.Key, new Entry(held.Value), WriteValue.Of((long)held.Value));
        return count;
    }

    /// <summary>Removes an item in one statement, or with its counter's preference row when it holds the only copy.</summary>
    internal bool RemoveItem(string queue, long id)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_counterInRow is { } held && held.Id == id) return RemoveCounterHolder(queue, id, held.Key, held.Value);
            return TryExecItem(_qDelete!, "remove an item", id, queue);
        }
    }

    // Its own method: the closure would otherwise be allocated on every removal.
    private bool RemoveCounterHolder(string queue, long id, string key, int value)
    {
        try
        {
            return InTransaction(() =>
            {
                bool removed = ExecItem(_qDelete!, id, queue);
                SetInTransaction(key, new Entry(value), WriteValue.Of((long)value));
                return removed;
            });
        }
        catch (SqliteException ex)
        {
            Log.Error($"Stored queue: could not remove an item ({ex.Message})");
            return false;
        }
    }

    /// <summary>Binds ?1 id, ?2 queue and the statement's own values (texts ?3, ?4 or a number ?3) and runs it.</summary>
    private bool ExecItem(sqlite3_stmt st, long id, string queue, string? a = null, string? b = null, long? n = null)
    {
        Check(raw.sqlite3_bind_int64(st, 1, id));
        Check(BindText(st, 2, queue));
        if (a is not null) Check(BindText(st, 3, a));
        if (b is not null) Check(BindText(st, 4, b));
        if (n is { } number) Check(raw.sqlite3_bind_int64(st, 3, number));
        return Run(st) > 0;
    }

    /// <summary>One item statement outside a transaction; false (with a log line) when the disk refused it.</summary>
    internal bool TryExecItem(sqlite3_stmt? st, string what, long id, string queue, string? a = null, string? b = null, long? n = null)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            try
            {
                bool changed = ExecItem(st!, id, queue, a, b, n);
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

    internal sqlite3_stmt UpdateDataStatement => _qUpdateData!;
    internal sqlite3_stmt UpdateStampStatement => _qUpdateStamp!;
    internal sqlite3_stmt MoveStatement => _qMove!;

    internal string? ReadItemData(string queue, long id)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            var st = _qData!;
            Check(raw.sqlite3_bind_int64(st, 1, id));
            Check(BindText(st, 2, queue));
            try
            {
                int rc = raw.sqlite3_step(st);
                if (rc == raw.SQLITE_ROW) return ColumnText(st, 0);
                if (rc != raw.SQLITE_DONE) throw Failure(rc);
                return null;
            }
            finally
            {
                raw.sqlite3_reset(st);
            }
        }
    }

    private static string ColumnText(sqlite3_stmt st, int column)
    {
        var bytes = raw.sqlite3_column_blob(st, column);
        return bytes.Length == 0 ? "" : Encoding.UTF8.GetString(bytes);
    }

    internal List<StoredItem> ReadItems(string queue, bool withData, int limit)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            var st = withData ? _qReadData! : _qRead!;
            Check(BindText(st, 1, queue));
            Check(raw.sqlite3_bind_int64(st, 2, limit));
            var list = new List<StoredItem>();
            // Most items of a queue share their tag (the user id): one string for a run of equal tags.
            string lastTag = "";
            byte[] lastTagBytes = [];
            try
            {
                int rc;
                while ((rc = raw.sqlite3_step(st)) == raw.SQLITE_ROW)
                {
                    var tagBytes = raw.sqlite3_column_blob(st, 2);
                    if (!tagBytes.SequenceEqual(lastTagBytes))
                    {
                        lastTagBytes = tagBytes.ToArray();
                        lastTag = tagBytes.Length == 0 ? "" : Encoding.UTF8.GetString(tagBytes);
                    }
                    list.Add(new StoredItem(raw.sqlite3_column_int64(st, 0), raw.sqlite3_column_int(st, 1), lastTag,
                        withData ? ColumnText(st, 3) : null, raw.sqlite3_column_int64(st, 4), ColumnText(st, 5)));
                }
                if (rc != raw.SQLITE_DONE) throw Failure(rc);
            }
            finally
            {
                raw.sqlite3_reset(st);
            }
            return list;
        }
    }

    // ---------------- counters in rows, under plain writes ----------------

    /// <summary>True when a plain write of <paramref name="entry"/> (null: a deletion) takes a counter that rows carry down or away.</summary>
    private bool LowersCountedKey(string key, Entry? entry)
    {
        if (_countedKeys.Count == 0 || !_countedKeys.Contains(key)) return false;
        return !(entry is { Kind: Kind.Int } e && _cache.TryGetValue(key, out var old) && old.Kind == Kind.Int && e.Int >= old.Int);
    }

    /// <summary>
    /// Before a plain write that lowers a counter rows carry (all counters for a null key): opens a transaction and
    /// clears the counter in those rows, so that reopening cannot bring the old value back. The caller writes and commits.
    /// </summary>
    private void BeginLowering(string? key)
    {
        PrepareQueueCommands();
        Run(_begin!);
        try
        {
            if (key is null) Run(_qClearCounters!);
            else
            {
                Check(BindText(_qClearCounter!, 1, key));
                Run(_qClearCounter!);
            }
        }
        catch
        {
            Rollback();
            throw;
        }
    }

    private void Rollback()
    {
        try { Run(_rollback!); } catch (SqliteException) { }
    }

    /// <summary>After a plain write of <paramref name="key"/> (null: all keys): its preference row is the newest copy.</summary>
    private void PreferenceRowWritten(string? key)
    {
        if (_counterInRow is { } held && (key is null || held.Key == key)) _counterInRow = null;
    }

    // ---------------- checkpoints ----------------

    /// <summary>After a commit: now and then, look whether the log has grown enough for a background checkpoint.</summary>
    private void Wrote()
    {
        if (++_writesSinceCheck < 128) return;
        _writesSinceCheck = 0;
        // A checkpoint does not shrink the log (it is written again from its start), so once it has reached the
        // size it is not looked at again: every 128th commit then starts a checkpoint, as the size would say.
        if (!_logReachedCheckpointSize)
        {
            try
            {
                var wal = _wal ??= new FileInfo(Path + "-wal");
                wal.Refresh();
                _logReachedCheckpointSize = wal.Exists && wal.Length >= CheckpointLogBytes;
            }
            catch (IOException) { }
        }
        if (_logReachedCheckpointSize) StartCheckpoint();
    }

    private FileInfo? _wal;
    private bool _logReachedCheckpointSize;

    /// <summary>The log's probe and the checkpoint's connection string and thread are made with the file: no check or checkpoint in play makes anything.</summary>
    private void PrepareCheckpoints()
    {
        _wal ??= new FileInfo(Path + "-wal");
        _checkpoint ??= new Checkpoint(this);
    }

    /// <summary>
    /// Copies the log into the file and syncs both, on the checkpoint's own thread and connection: the main thread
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
        if (IsMemoryOnly || !_checkpointIdle.IsSet) return;
        _checkpointIdle.Reset();
        (_checkpoint ??= new Checkpoint(this)).Start();
    }

    private readonly ManualResetEventSlim _checkpointIdle = new(initialState: true);
    private Checkpoint? _checkpoint;

    /// <summary>
    /// The background checkpoint: one connection and one thread of its own, kept from one checkpoint to the next. Not
    /// a pool thread: the pool lets its idle threads go, and the main thread that queues work when none is left makes
    /// the next one (some 4 KB in a frame of play).
    /// </summary>
    private sealed class Checkpoint : IDisposable
    {
        private readonly PreferenceStore _store;
        private readonly string _connectionString;
        private readonly SemaphoreSlim _due = new(0);
        private volatile bool _ending;
        private SqliteConnection? _db;

        public Checkpoint(PreferenceStore store)
        {
            _store = store;
            _connectionString = new SqliteConnectionStringBuilder { DataSource = store.Path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
            new Thread(Run) { IsBackground = true, Name = "preference checkpoint" }.Start();
        }

        /// <summary>Runs one checkpoint on the thread (the store has marked itself busy).</summary>
        public void Start() => _due.Release();

        /// <summary>Lets the thread go once it is idle; the store does not use this checkpoint again.</summary>
        public void End()
        {
            _ending = true;
            _due.Release();
        }

        private void Run()
        {
            while (true)
            {
                _due.Wait();
                if (_ending) break;
                Execute();
            }
            _due.Dispose();
        }

        private void Execute()
        {
            try
            {
                if (_db is null)
                {
                    _db = new SqliteConnection(_connectionString);
                    _db.Open();
                    raw.sqlite3_busy_timeout(_db.Handle, 2000);
                    // A connection takes the file for a write-ahead log one only once it has read it: until
                    // then a checkpoint call does nothing at all.
                    using var read = _db.CreateCommand();
                    read.CommandText = "SELECT COUNT(*) FROM sqlite_schema";
                    read.ExecuteScalar();
                }
                int rc = raw.sqlite3_wal_checkpoint_v2(_db.Handle, "main", raw.SQLITE_CHECKPOINT_PASSIVE, out _, out _);
                if (rc != raw.SQLITE_OK && rc != raw.SQLITE_BUSY) Dispose(); // opened afresh next time
            }
            catch (SqliteException)
            {
                // The next one (or the close) catches up.
                Dispose();
            }
            finally
            {
                // A store closed while this ran (its wait gave up) has let go of it: the connection goes now.
                if (_store._disposed) Dispose();
                _store._checkpointIdle.Set();
            }
        }

        public void Dispose()
        {
            _db?.Dispose();
            _db = null;
        }
    }

    /// <summary>Waits for a checkpoint under way to end (tests: a flush reaches the file off the calling thread).</summary>
    internal bool WaitForFlush(TimeSpan max)
    {
#pragma warning disable RS0030 // a bounded wait for real disk work, for tests
        return _checkpointIdle.Wait(max);
#pragma warning restore RS0030
    }

    /// <summary>Waits for a checkpoint under way and closes its connection (a close must not leave one of ours open on the file).</summary>
    private void WaitForCheckpoint()
    {
#pragma warning disable RS0030 // closing the store: a checkpoint's connection must be gone before the file is left (bounded wait)
        if (_checkpointIdle.Wait(TimeSpan.FromSeconds(5))) _checkpoint?.Dispose();
#pragma warning restore RS0030
        _checkpoint?.End();
        _checkpoint = null;
    }
}

/// <summary>
/// A durable FIFO of items in the preference file. Every change is committed when the call returns (a killed
/// process loses none); <see cref="Add"/> can set a counter (an int preference) in the same step and keeps the queue at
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
    /// Stores an item; with <paramref name="counterKey"/>, the int preference of that name becomes
    /// <paramref name="counterValue"/> in the same step (a counter that only grows, such as the order number of the
    /// record the item holds: a kill after the call loses neither). Returns its id, or 0 when the disk refused it
    /// (logged). Ids of items dropped for the capacity go to <paramref name="dropped"/>; <paramref name="dropsReported"/>
    /// is taken off the drop counter in the same step.
    /// </summary>
    public long Add(int kind, string tag, string data, long stamp, string? counterKey = null, int counterValue = 0,
        List<long>? dropped = null, int dropsReported = 0)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            // The common case is one autocommit insert: no transaction, one page.
            if (dropsReported == 0 && (Capacity == 0 || Count < Capacity) && (counterKey is null || _store.CounterFitsOneStatement(counterKey)))
            {
                long added = _store.AddItem(Name, kind, tag, data, stamp, counterKey, counterValue);
                Count++;
                return added;
            }
            return AddInTransaction(kind, tag, data, stamp, counterKey, counterValue, dropped, dropsReported);
        }
        catch (SqliteException ex)
        {
            Log.Error($"Stored queue {Name}: could not store an item ({ex.Message})");
            return 0;
        }
    }

    // Its own method: the closure would otherwise be allocated on every add.
    private long AddInTransaction(int kind, string tag, string data, long stamp, string? counterKey, int counterValue,
        List<long>? dropped, int dropsReported)
    {
        var (id, gone) = _store.InTransaction(() =>
        {
            int drop = 0;
            if (Capacity > 0 && Count >= Capacity) drop = _store.DropOldest(Name, Count - Capacity + 1, dropped ?? new List<long>());
            if (DropCounterKey is { } key && drop - dropsReported != 0)
                _store.SetIntInTransaction(key, Math.Max(0, _store.GetInt(key) + drop - dropsReported));
            return (_store.InsertItem(Name, kind, tag, data, stamp, counterKey, counterValue), drop);
        });
        Count += 1 - gone;
        return id;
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
                foreach (var (kind, tag, data, stamp) in items) list.Add(_store.InsertItem(Name, kind, tag, data, stamp, null, 0));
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
        bool removed = _store.RemoveItem(Name, id);
        if (removed) Count--;
        return removed;
    }

    /// <summary>Replaces an item's tag and data.</summary>
    public bool Update(long id, string tag, string data) =>
        _store.TryExecItem(_store.UpdateDataStatement, "update an item", id, Name, tag ?? "", data ?? "");

    public bool SetStamp(long id, long stamp) =>
        _store.TryExecItem(_store.UpdateStampStatement, "update an item", id, Name, n: stamp);

    /// <summary>Moves an item to <paramref name="target"/> with a note (why it moved), keeping the target within its capacity.</summary>
    public bool MoveTo(StoredQueue target, long id, string note)
    {
        bool moved = _store.TryExecItem(_store.MoveStatement, "move an item", id, Name, target.Name, note ?? "");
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
