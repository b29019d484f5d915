using Microsoft.Data.Sqlite;

namespace WordIdle.Engine;

/// <summary>What keeps the preference store's writes from reaching its file.</summary>
public enum SaveProblem { None, ReadOnly, DiskFull, Unusable }

public sealed partial class PreferenceStore
{
    /// <summary>
    /// None while writes reach the file. Otherwise values are still kept in memory for this run, and the
    /// failure was logged once (not at every write).
    /// </summary>
    public SaveProblem SaveProblem { get; private set; }

    private void NoteWriteFailure(string what, SqliteException e)
    {
        if (SaveProblem != SaveProblem.None) return;
        SaveProblem = Classify(e);
        Log.Error($"Preference store: could not store {what} ({e.Message}); progress is kept in memory for this run, later failures are not logged");
    }

    private SaveProblem Classify(SqliteException e) => e.SqliteErrorCode switch
    {
        8 /* SQLITE_READONLY */ or 3 /* SQLITE_PERM */ or 23 /* SQLITE_AUTH */ => SaveProblem.ReadOnly,
        13 /* SQLITE_FULL */ => SaveProblem.DiskFull,
        // No file can be made there: a read-only folder, unless something else (a folder) is in the way.
        14 /* SQLITE_CANTOPEN */ => Directory.Exists(Path) ? SaveProblem.Unusable : SaveProblem.ReadOnly,
        _ => SaveProblem.Unusable,
    };

    // A file that can be read but not written still holds the player's progress: play on with it in memory.
    // Plain read-only first (it sees a write-ahead log that was left behind); as an immutable file when even
    // that needs a write (the log's index file in a read-only folder).
    private void LoadReadOnlyCopy()
    {
        if (!File.Exists(Path)) return;
        string full = System.IO.Path.GetFullPath(Path);
        foreach (var source in new[] { full, new Uri(full).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                var cs = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
                using var db = new SqliteConnection(cs);
                db.Open();
                LoadCache(db);
                Log.Warning($"Preference store {Path}: read the stored progress; changes this run are not saved");
                return;
            }
            catch (SqliteException) { _cache.Clear(); }
        }
    }

    /// <summary>Makes the open file refuse writes from now on, as a read-only file does (tests).</summary>
    internal void RefuseWrites()
    {
        lock (_gate) Exec("PRAGMA query_only = ON");
    }
}
