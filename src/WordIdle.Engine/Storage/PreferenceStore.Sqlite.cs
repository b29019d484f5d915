using System.Globalization;
using System.Text;
using System.Text.Unicode;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace WordIdle.Engine;

// One table (key, kind, value) in WAL mode with synchronous=NORMAL: every write is committed to the
// log before it returns, so a killed process loses none of it, and no write waits for the disk (only
// a power cut could lose the last commits). The log is copied into the file (and synced) off the
// main thread when it grows and at focus loss, never inside a write. Reads come from an in-memory
// copy loaded at open, because the game reads preferences all the time.
public sealed partial class PreferenceStore
{
    private enum Kind : byte { Int = 0, Float = 1, String = 2 }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;
        /// <summary>A text written as UTF-8 (<see cref="SetStringUtf8"/>): its bytes, read as a string on demand.</summary>
        public readonly Utf8Text? Utf8;
        public Entry(int v) { Kind = Kind.Int; Int = v; Float = 0; Text = null; Utf8 = null; }
        public Entry(float v) { Kind = Kind.Float; Int = 0; Float = v; Text = null; Utf8 = null; }
        public Entry(string v) { Kind = Kind.String; Int = 0; Float = 0; Text = v; Utf8 = null; }
        public Entry(Utf8Text v) { Kind = Kind.String; Int = 0; Float = 0; Text = null; Utf8 = v; }
        public string String => Text ?? Utf8!.String;
    }

    /// <summary>
    /// The bytes of a text entry written again and again as UTF-8 (a picture of the table on every coin): kept per
    /// key and overwritten in place, so a write of the same length or shorter allocates nothing; the string is made
    /// only when someone reads it.
    /// </summary>
    private sealed class Utf8Text
    {
        private byte[] _bytes = new byte[256];
        private int _length;
        private string? _string;

        public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);
        public string String => _string ??= Encoding.UTF8.GetString(Bytes);

        public void Set(ReadOnlySpan<byte> utf8)
        {
            if (utf8.Length > _bytes.Length) _bytes = new byte[Math.Max(utf8.Length, _bytes.Length * 2)];
            utf8.CopyTo(_bytes);
            _length = utf8.Length;
            _string = null;
        }
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private const int ReservedNewKeys = 128;
    private SqliteConnection? _db;
    private SqliteCommand? _delete, _deleteAll;
    private SqliteParameter? _pDelKey;
    // The plain write, as the engine's own statement: the provider's command allocates on every execution, and
    // the game writes on every coin and every word. Texts are bound from one reused UTF-8 buffer.
    private sqlite3_stmt? _write;
    private byte[] _utf8 = new byte[256];
    private bool _disposed;

    /// <summary>True when the file could not be used at all and the store lives in memory for this run.</summary>
    public bool IsMemoryOnly { get; private set; }

    /// <summary>Where an unreadable store file was moved, if that happened at open.</summary>
    public string? SetAsidePath { get; private set; }

    partial void Open()
    {
        try
        {
            OpenFile(Path);
        }
        catch (SqliteException e) when (IsUnreadableFile(e))
        {
            CloseDb();
            try { SetAsidePath = MoveAside(Path); }
            catch (Exception moveFailed) when (moveFailed is IOException or UnauthorizedAccessException)
            {
                OpenInMemory(new SqliteException($"{e.Message}; moving it aside failed: {moveFailed.Message}", e.SqliteErrorCode));
                return;
            }
            Log.Warning($"Preference store {Path} could not be opened ({e.Message}); moved it to {SetAsidePath} and started a fresh store");
            try { OpenFile(Path); }
            catch (SqliteException e2) { OpenInMemory(e2); }
        }
        catch (SqliteException e)
        {
            // Not a damaged file (no permission, no space, a folder in the way): keep the file
            // untouched and run on memory so the game still works this session.
            OpenInMemory(e);
        }
    }

    private static bool IsUnreadableFile(SqliteException e) =>
        e.SqliteErrorCode is 26 /* SQLITE_NOTADB */ or 11 /* SQLITE_CORRUPT */;

    private void OpenFile(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        try { if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // the open below reports it
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // Dispose must really close the file (reopen, move aside)
        }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec("PRAGMA busy_timeout=2000");
        Exec("PRAGMA journal_mode=WAL");
        Exec("PRAGMA synchronous=NORMAL");
        Exec("PRAGMA wal_autocheckpoint=0"); // checkpoints sync the disk: they run beside the game, see Flush
        using (var check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var r = check.ExecuteScalar() as string;
            if (r != "ok") throw new SqliteException("store failed its integrity check: " + r, 11);
        }
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
        CreateQueueSchema();
        LoadCache();
        Prepare();
        PrepareCheckpoints();
    }

    private void OpenInMemory(SqliteException e)
    {
        CloseDb();
        Log.Error($"Preference store {Path} cannot be used ({e.Message}); preferences are kept in memory for this run");
        IsMemoryOnly = true;
        SaveProblem = Classify(e);
        _cache.Clear();
        if (SaveProblem == SaveProblem.ReadOnly) LoadReadOnlyCopy();
        _db = new SqliteConnection("Data Source=:memory:");
        _db.Open();
        Exec("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
        CreateQueueSchema();
        Prepare();
    }

    private void Exec(string sql)
    {
        using var c = _db!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private void LoadCache() => _counterInRow = LoadCache(_db!);

    /// <summary>Reads the preferences into memory; returns the row holding a counter ahead of its preference row.</summary>
    private (long Id, string Key, int Value)? LoadCache(SqliteConnection db)
    {
        _cache.Clear();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            long kind = r.GetInt64(1);
            bool isNull = r.IsDBNull(2);
            switch (kind)
            {
                case (long)Kind.Int: _cache[key] = new Entry(isNull ? 0 : (int)r.GetInt64(2)); break;
                // SQLite stores NaN as NULL.
                case (long)Kind.Float: _cache[key] = new Entry(isNull ? float.NaN : (float)r.GetDouble(2)); break;
                case (long)Kind.String: _cache[key] = new Entry(isNull ? "" : r.GetString(2)); break;
                default: break; // unknown kind from a newer build: leave the row alone
            }
        }
        r.Close();
        // Keys a session writes for the first time (a fresh install's flags and counters) find room: no resize in play.
        _cache.EnsureCapacity(_cache.Count + ReservedNewKeys);
        return LoadCounterFromRows(db);
    }

    private void Prepare()
    {
        _delete = _db!.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        _pDelKey = _delete.Parameters.Add("$k", SqliteType.Text);
        _pDelKey.Value = "";
        _delete.Prepare();

        _deleteAll = _db.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        _deleteAll.Prepare();

        _write = Statement("INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) " +
                           "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        PrepareQueueCommands();
    }

    /// <summary>Renames the file (and its journal files) to a free "corrupt-timestamp" name beside it.</summary>
    private static string MoveAside(string path)
    {
        SqliteConnection.ClearAllPools();
#pragma warning disable RS0030 // a file name a person reads: wall time, whatever a test does with the engine clock
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target) || File.Exists(target + "-wal"); n++)
            target = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, target);
        foreach (var suffix in JournalSuffixes)
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return target;
    }

    private static readonly string[] JournalSuffixes = { "-wal", "-shm", "-journal" };

    // ---------------- reads (memory) ----------------

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _cache.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _cache.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _cache.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _cache.ContainsKey(key);
    }

    // ---------------- writes (through to disk) ----------------

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var e) && e.Kind == Kind.Int && e.Int == value) return;
            var entry = new Entry(value);
            bool lowers = LowersCountedKey(key, entry);
            _cache[key] = entry;
            Write(key, Kind.Int, WriteValue.Of((long)value), lowers);
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var e) && e.Kind == Kind.Float && BitConverter.SingleToInt32Bits(e.Float) == BitConverter.SingleToInt32Bits(value)) return;
            var entry = new Entry(value);
            bool lowers = LowersCountedKey(key, entry);
            _cache[key] = entry;
            Write(key, Kind.Float, WriteValue.Of(value), lowers);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var e) && e.Kind == Kind.String && e.String == value) return;
            var entry = new Entry(value);
            bool lowers = LowersCountedKey(key, entry);
            _cache[key] = entry;
            Write(key, Kind.String, WriteValue.Of(value), lowers);
        }
    }

    /// <summary>
    /// Writes a text given as UTF-8 bytes: the same entry, and the same stored text, as <see cref="SetString"/> would
    /// write for the decoded string, without making that string. For entries rewritten on every change (a JSON
    /// picture): once the entry holds bytes, a write of unchanged bytes does nothing and a changed one allocates nothing.
    /// </summary>
    public void SetStringUtf8(string key, ReadOnlySpan<byte> utf8)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Utf8.IsValid(utf8)) throw new ArgumentException("the text is not valid UTF-8", nameof(utf8));
        lock (_gate)
        {
            Utf8Text text;
            if (_cache.TryGetValue(key, out var e) && e.Kind == Kind.String && e.Utf8 is { } held)
            {
                if (held.Bytes.SequenceEqual(utf8)) return;
                text = held;
            }
            else
            {
                text = new Utf8Text();
                bool lowersCounter = LowersCountedKey(key, new Entry(text));
                _cache[key] = new Entry(text);
                text.Set(utf8);
                Write(key, Kind.String, WriteValue.Of(text), lowersCounter);
                return;
            }
            text.Set(utf8);
            Write(key, Kind.String, WriteValue.Of(text), false);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            bool lowers = LowersCountedKey(key, null);
            if (!_cache.Remove(key)) return;
            ThrowIfDisposed();
            try
            {
                _pDelKey!.Value = key;
                WriteRow(key, lowers, _delete!, static (PreferenceStore _, in SqliteCommand delete) => delete.ExecuteNonQuery());
            }
            catch (SqliteException ex) { NoteWriteFailure($"the deletion of \"{key}\"", ex); }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _cache.Clear();
            ThrowIfDisposed();
            try
            {
                // lowers every counter: those carried by queue rows go too
                WriteRow(null, true, _deleteAll!, static (PreferenceStore _, in SqliteCommand deleteAll) => deleteAll.ExecuteNonQuery());
            }
            catch (SqliteException ex) { NoteWriteFailure("the deletion of all keys", ex); }
        }
    }

    private void Write(string key, Kind kind, in WriteValue value, bool lowers)
    {
        ThrowIfDisposed();
        try
        {
            WriteRow(key, lowers, (key, kind, value),
                static (PreferenceStore store, in (string Key, Kind Kind, WriteValue Value) row) => store.Step(row.Key, row.Kind, row.Value));
            Wrote();
        }
        catch (SqliteException ex)
        {
            // Read-only, disk full or I/O failure: the value stays readable for this run; said once.
            NoteWriteFailure($"\"{key}\"", ex);
        }
    }

    private delegate void RowStatement<T>(PreferenceStore store, in T state);

    /// <summary>
    /// One plain write of <paramref name="key"/> (null: all keys). When it <paramref name="lowers"/> a counter that
    /// rows carry, it runs in the transaction <see cref="BeginLowering"/> opens, which a failure rolls back. A static
    /// statement with its state, so that a write allocates nothing. Throws what the statement throws.
    /// </summary>
    private void WriteRow<T>(string? key, bool lowers, in T state, RowStatement<T> statement)
    {
        if (lowers) BeginLowering(key);
        try
        {
            statement(this, state);
            if (lowers) Run(_commit!);
        }
        catch (Exception) when (lowers)
        {
            Rollback();
            throw;
        }
        PreferenceRowWritten(key);
    }

    private void Step(string key, Kind kind, in WriteValue value)
    {
        var st = _write!;
        raw.sqlite3_reset(st);
        int rc = BindText(st, 1, key);
        if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_int64(st, 2, (long)kind);
        if (rc == raw.SQLITE_OK)
            rc = value.Text is { } text ? BindText(st, 3, text)
                : value.Utf8 is { } utf8 ? BindUtf8(st, 3, utf8.Bytes)
                : value.IsNull ? raw.sqlite3_bind_null(st, 3)
                : kind == Kind.Float ? raw.sqlite3_bind_double(st, 3, value.Real)
                : raw.sqlite3_bind_int64(st, 3, value.Integer);
        if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(st);
        raw.sqlite3_reset(st);
        if (rc != raw.SQLITE_DONE) throw new SqliteException(raw.sqlite3_errmsg(_db!.Handle).utf8_to_string(), rc);
    }

    private int BindText(sqlite3_stmt st, int index, string text)
    {
        // An empty span would bind NULL; the empty text is rare enough to take the converting overload.
        if (text.Length == 0) return raw.sqlite3_bind_text(st, index, text);
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max > _utf8.Length) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        return raw.sqlite3_bind_text(st, index, _utf8.AsSpan(0, n));
    }

    private static int BindUtf8(sqlite3_stmt st, int index, ReadOnlySpan<byte> utf8) =>
        utf8.IsEmpty ? raw.sqlite3_bind_text(st, index, "") : raw.sqlite3_bind_text(st, index, utf8);

    /// <summary>A value to write: an integer, a real (null for NaN) or a text, without boxing.</summary>
    private readonly struct WriteValue
    {
        public readonly long Integer;
        public readonly double Real;
        public readonly string? Text;
        public readonly Utf8Text? Utf8;
        public readonly bool IsNull;
        private WriteValue(long i, double r, string? t, Utf8Text? u, bool isNull) { Integer = i; Real = r; Text = t; Utf8 = u; IsNull = isNull; }
        public static WriteValue Of(long v) => new(v, 0, null, null, false);
        public static WriteValue Of(float v) => float.IsNaN(v) ? new(0, 0, null, null, true) : new(0, v, null, null, false);
        public static WriteValue Of(string v) => new(0, 0, v, null, false);
        public static WriteValue Of(Utf8Text v) => new(0, 0, null, v, false);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private void CloseDb()
    {
        WaitForCheckpoint();
        _write?.Dispose();
        _write = null;
        DisposeQueueCommands();
        _counterInRow = null;
        _delete?.Dispose(); _deleteAll?.Dispose();
        _delete = _deleteAll = null;
        _db?.Dispose();
        _db = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            CloseDb();
        }
    }
}
