/*
 * Exercises PreferenceStore, a typed key-value store in an SQLite file, and PlayerPrefs, the
 * static front that uses the store of the current world. Many tests write through one store,
 * dispose it and open another on the same path, because only the second shows what reached the
 * disk. Others start from a file that is damaged, empty or not writable, and check whether the
 * store moves it aside, uses it or carries on in memory. What the store reports is read from
 * SaveProblem, SetAsidePath and the log of a HeadlessHost.
 */
using Microsoft.Data.Sqlite;
using WordIdle.Engine.Testing;

namespace WordIdle.Engine.Tests.Storage;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so this class and
/// StoredQueueTests, which both measure allocations, take turns.
/// </summary>
[Collection(AllocationCollection.Name)]
public class PreferenceStoreTests
{
    [Fact]
    public void Values_of_every_kind_survive_reopening_exactly()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        // Values that a detour through text or a loose comparison could change unseen: -0f equals
        // 0f, and float.Epsilon is the smallest value above zero.
        var floats = new[] { 0.1f, -0f, float.MaxValue, float.Epsilon, float.PositiveInfinity, float.NaN };
        // The quoted text would break a statement built by joining strings. The last one is longer
        // than SQLite's largest page of 65,536 bytes, so it must span several.
        var strings = new[] { "", "plain", "ünïcødé ✓ 字", "quote ' \" ; DROP TABLE prefs; --", new string('x', 100_000) };
        using (var s = new PreferenceStore(path))
        {
            s.SetInt("int.min", int.MinValue);
            s.SetInt("int.max", int.MaxValue);
            for (int i = 0; i < floats.Length; i++) s.SetFloat("f" + i, floats[i]);
            for (int i = 0; i < strings.Length; i++) s.SetString("s" + i, strings[i]);
            s.SetString("", "empty key");
        }
        using (var s = new PreferenceStore(path))
        {
            Assert.Equal(int.MinValue, s.GetInt("int.min"));
            Assert.Equal(int.MaxValue, s.GetInt("int.max"));
            // Bits are compared because == treats -0f and 0f as equal, which would hide a lost
            // sign.
            for (int i = 0; i < floats.Length; i++)
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(s.GetFloat("f" + i)));
            for (int i = 0; i < strings.Length; i++) Assert.Equal(strings[i], s.GetString("s" + i));
            Assert.Equal("empty key", s.GetString(""));
        }
    }

    [Fact]
    public void The_warm_up_runs_on_memory_only_and_leaves_nothing_in_a_store_opened_after_it()
    {
        using var dir = new TempDir();
        PreferenceStore.WarmUp();
        // SQLite reads ":memory:" as a database without a file. Taken for a path instead, it would
        // leave a file of that name in the working folder or beside the program.
        Assert.False(File.Exists(":memory:"));
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, ":memory:")));
        using var s = new PreferenceStore(dir.File("prefs.db"));
        Assert.False(s.IsMemoryOnly);
        Assert.False(s.HasKey("warm-up"));
    }

    [Fact]
    public void Writes_in_steady_play_allocate_nothing()
    {
        using var dir = new TempDir();
        using var s = new PreferenceStore(dir.File("prefs.db"));
        // Different lengths and non-ASCII text, so a buffer reused between writes must cope with
        // both growth and encoding.
        var texts = new[] { "{\"v\":1,\"band\":0}", "ünïcødé ✓", new string('x', 600) };
        void Writes(int from, int count)
        {
            for (int i = from; i < from + count; i++)
            {
                s.SetInt("money", i);
                s.SetFloat("rate", i * 0.5f);
                s.SetString("table", texts[i % texts.Length]);
                // Even and odd passes alternate between two texts, so the bytes differ from the
                // previous ones and the write is not skipped as unchanged.
                s.SetStringUtf8("picture", i % 2 == 0 ? "{\"band\":0}"u8 : "{\"band\":12,\"table\":[]}"u8);
            }
        }
        // Warm: the log has passed the checkpoint size, so background checkpoints run every 128 commits from here on.
        Writes(0, 400);
        // Proves that the warm-up went far enough. With a shorter log the measured part could run
        // without any checkpoint and show less than steady play.
        Assert.True(new FileInfo(dir.File("prefs.db") + "-wal").Length >= PreferenceStore.CheckpointLogBytes);
        // The counter covers this thread only, so allocations of a background checkpoint on
        // another thread are not in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 300 passes of four writes make 1,200, well over nine times the 128 commits between
        // checkpoints.
        Writes(400, 300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        using var again = new PreferenceStore(dir.File("prefs.db"));
        // The last pass has i = 400 + 300 - 1 = 699, so the rate is 349.5 and the text is number
        // 699 % 3 = 0. The second store reads this while the first is still open.
        Assert.Equal((699, 349.5f, texts[699 % 3]), (again.GetInt("money"), again.GetFloat("rate"), again.GetString("table")));
    }

    [Fact]
    public void A_text_written_as_UTF8_is_stored_as_the_same_text_entry_and_unchanged_bytes_are_not_written_again()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        // "short" must stay last: the check for unchanged bytes below writes it once more and
        // expects no effect.
        string[] texts = ["{\"v\":1,\"table\":[]}", "", "ünïcødé ✓ 字", new string('y', 5000), "short"];
        using (var s = new PreferenceStore(path))
        {
            foreach (var t in texts)
            {
                s.SetStringUtf8("bytes", System.Text.Encoding.UTF8.GetBytes(t));
                s.SetString("string", t);
                Assert.Equal(t, s.GetString("bytes"));
                // Kind, SQLite type and value all have to match, so that a reader cannot tell
                // which setter wrote the entry. A blob with the same bytes would differ in typeof.
                Assert.Equal(Row(path, "string"), Row(path, "bytes"));
            }
            // A commit appends to the write-ahead log, so an unchanged length shows that the
            // repeated text caused no write.
            long wal = new FileInfo(path + "-wal").Length;
            s.SetStringUtf8("bytes", "short"u8);
            Assert.Equal(wal, new FileInfo(path + "-wal").Length);

            // The byte 0xff never occurs in valid UTF-8. The call must fail before it changes
            // anything, so "short" is still there afterwards.
            Assert.Throws<ArgumentException>(() => s.SetStringUtf8("bytes", [0x7b, 0xff, 0x7d]));
            Assert.Equal("short", s.GetString("bytes"));
            s.SetInt("bytes", 3); // another kind replaces it, as with SetString
            Assert.Equal(3, s.GetInt("bytes"));
            s.SetStringUtf8("bytes", "again"u8);
        }
        using (var s = new PreferenceStore(path)) Assert.Equal("again", s.GetString("bytes"));

        // Reads the row over a connection of its own, past the store and whatever it holds in
        // memory, so only committed data is seen. Without pooling, disposing the connection really
        // closes the file.
        static (long Kind, string Type, string Value) Row(string path, string key)
        {
            using var probe = new SqliteConnection($"Data Source={path};Pooling=False");
            probe.Open();
            using var c = probe.CreateCommand();
            c.CommandText = "SELECT kind, typeof(value), value FROM prefs WHERE key = $k";
            c.Parameters.AddWithValue("$k", key);
            using var r = c.ExecuteReader();
            Assert.True(r.Read());
            return (r.GetInt64(0), r.GetString(1), r.GetString(2));
        }
    }

    [Fact]
    public void A_key_read_as_another_kind_gives_the_default_and_the_last_write_sets_its_kind()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using (var s = new PreferenceStore(path))
        {
            s.SetInt("n", 5);
            // A read of the wrong kind gives the caller's default and converts nothing. The 5 is
            // still found after reopening, so such reads leave the entry alone.
            Assert.Equal(-1f, s.GetFloat("n", -1f));
            Assert.Equal("d", s.GetString("n", "d"));
            Assert.Equal(7, s.GetInt("absent", 7));

            s.SetInt("k", 1);
            s.SetString("k", "now text");
        }
        using (var s = new PreferenceStore(path))
        {
            Assert.Equal(5, s.GetInt("n"));
            // The default 9 and not the earlier 1 comes back: the text replaced the number instead
            // of being stored beside it.
            Assert.Equal(9, s.GetInt("k", 9));
            Assert.Equal("now text", s.GetString("k"));
            Assert.True(s.HasKey("k"));
        }
    }

    [Fact]
    public void Deletes_are_durable()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using (var s = new PreferenceStore(path))
        {
            s.SetInt("a", 1); s.SetInt("b", 2); s.SetString("c", "3");
            s.DeleteKey("a");
            s.DeleteKey("never there");
            Assert.False(s.HasKey("a"));
        }
        using (var s = new PreferenceStore(path))
        {
            // The first delete is judged here, after reopening. DeleteAll needs a third store for
            // the same proof, as the second could be answering from memory.
            Assert.False(s.HasKey("a"));
            Assert.Equal(2, s.GetInt("b"));
            s.DeleteAll();
            Assert.False(s.HasKey("b"));
        }
        using (var s = new PreferenceStore(path))
        {
            Assert.False(s.HasKey("b"));
            Assert.False(s.HasKey("c"));
            s.SetInt("b", 4); // usable after DeleteAll
        }
        using (var s = new PreferenceStore(path)) Assert.Equal(4, s.GetInt("b"));
    }

    [Fact]
    public void The_file_is_in_write_ahead_log_mode()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using var s = new PreferenceStore(path);
        s.SetInt("x", 1);
        // WAL mode is recorded in the database file, so a separate connection sees it too. A plain
        // SQLite file would answer "delete".
        using var probe = new SqliteConnection($"Data Source={path};Pooling=False");
        probe.Open();
        using var c = probe.CreateCommand();
        c.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", c.ExecuteScalar());
    }

    [Fact]
    public void Every_write_survives_the_writer_being_killed()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        const int n = 300;
        // The child gets the path and the count and is killed at its "written" line, so it has no
        // orderly close in which to save anything late.
        ChildProcess.RunUntilLineThenKill("written", "prefs", path, n.ToString());

        using var s = new PreferenceStore(path);
        // The log left by the killed process must be recovered as normal data and not be taken for
        // damage.
        Assert.Null(s.SetAsidePath);
        for (int i = 0; i < n; i++)
        {
            // The defaults -1 and "missing" differ from every expected value, so a lost entry
            // cannot pass for a stored one.
            Assert.Equal(i, s.GetInt("i" + i, -1));
            Assert.Equal(i + 0.5f, s.GetFloat("f" + i, -1));
            Assert.Equal("text " + i, s.GetString("s" + i, "missing"));
        }
        // This key holds only its last text, which is {"n":299} for 300 rounds.
        Assert.Equal("{\"n\":" + (n - 1) + "}", s.GetString("u"));
    }

    /// <summary>
    /// Each case makes the bytes of a bad file. The argument is a scratch path, needed only by the
    /// case that first builds a real store.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>> UnreadableFiles => new()
    {
        { "text", _ => "this is not a database at all, just words"u8.ToArray() },
        { "random bytes", _ => RandomBytes(8192) },
        { "damaged pages", DamagedDatabase },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_intact_and_a_fresh_store_starts(string kind, Func<string, byte[]> make)
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        // The scratch file has its own name, so building it leaves nothing, such as a log, beside
        // prefs.db.
        byte[] bad = make(dir.File("source.db"));
        File.WriteAllBytes(path, bad);

        using (var s = new PreferenceStore(path))
        {
            Assert.False(s.IsMemoryOnly);
            Assert.NotNull(s.SetAsidePath);
            Assert.StartsWith(path + ".corrupt-", s.SetAsidePath);
            // The user's data must stay recoverable, so the moved file has to match the bad one
            // byte for byte.
            Assert.Equal(bad, File.ReadAllBytes(s.SetAsidePath!));
            Assert.True(host.LogContains("moved it to " + s.SetAsidePath), kind);
            // Starting afresh is reported as a warning, and it is the last thing logged.
            Assert.Equal(LogLevel.Warning, host.Log[^1].Level);
            // DamagedDatabase wrote "k0", so finding it would mean that the new store still reads
            // damaged data.
            Assert.False(s.HasKey("k0"));
            s.SetInt("after", 1);
        }
        using (var s = new PreferenceStore(path))
        {
            // The fresh file opens normally, so the move happens once and not at every start.
            Assert.Null(s.SetAsidePath);
            Assert.Equal(1, s.GetInt("after"));
        }
        // a second bad file later gets its own name; the first one is kept
        File.WriteAllBytes(path, bad);
        using (var s = new PreferenceStore(path)) Assert.NotNull(s.SetAsidePath);
        // Companion files ending in -wal and -shm may be moved along, so they are left out. One
        // file from each of the two moves remains.
        Assert.Equal(2, Directory.GetFiles(dir.Path, "prefs.db.corrupt-*").Count(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")));
    }

    [Fact]
    public void An_empty_file_is_a_valid_empty_store_and_is_not_moved()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        // SQLite takes a file of zero bytes for a new, empty database, so this is not a case of
        // damage.
        File.WriteAllBytes(path, Array.Empty<byte>());
        using var s = new PreferenceStore(path);
        Assert.Null(s.SetAsidePath);
        s.SetInt("a", 1);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_path_that_cannot_hold_a_file_runs_in_memory_and_touches_nothing()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        Directory.CreateDirectory(path); // a folder where the store file should be
        File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");

        using var s = new PreferenceStore(path);
        Assert.True(s.IsMemoryOnly);
        // Unusable means that nothing could be opened at the path, while ReadOnly, in the tests
        // below, goes with stored values that can still be read.
        Assert.Equal(SaveProblem.Unusable, s.SaveProblem);
        Assert.True(host.ErrorCount > 0);
        s.SetInt("a", 3);
        Assert.Equal(3, s.GetInt("a"));
        // The folder is neither emptied nor renamed, as a damaged file would be.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_store_that_refuses_writes_keeps_values_in_memory_and_says_so_once()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        using (var s = new PreferenceStore(dir.File("prefs.db")))
        {
            s.SetInt("kept", 1);
            Assert.Equal(SaveProblem.None, s.SaveProblem);
            // From here on calls still succeed and change what this store returns, but nothing
            // reaches the file.
            s.RefuseWrites();
            for (int i = 0; i < 5; i++) s.SetInt("coins", i);
            s.DeleteKey("kept");
            Assert.Equal(SaveProblem.ReadOnly, s.SaveProblem);
            Assert.Equal(4, s.GetInt("coins"));
            // Five sets and one delete were refused, yet there is a single error: one per write
            // would flood the log during play.
            Assert.Single(host.Log, e => e.Level == LogLevel.Error);
        }
        using var reopened = new PreferenceStore(dir.File("prefs.db"));
        // The file stays as it was before the refusal: "kept" is back although it was deleted in
        // memory, and "coins" was never stored.
        Assert.Equal((1, false), (reopened.GetInt("kept"), reopened.HasKey("coins")));
        Assert.Equal(SaveProblem.None, reopened.SaveProblem);
    }

    [Fact]
    public void A_folder_and_file_that_cannot_be_written_are_read_and_played_on_in_memory()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using (var s = new PreferenceStore(path)) { s.SetInt("level", 8); s.SetString("First", "false"); }
        // Read-only even for the superuser the tests run as: immutable file and folder.
        if (!Chattr("+i", path, dir.Path)) return; // the file system has no such flag: nothing to show here
        // The flag has to come off in the finally block even when a check fails, because TempDir
        // could not delete an immutable file or folder.
        try
        {
            using var s = new PreferenceStore(path);
            Assert.True(s.IsMemoryOnly);
            Assert.Equal(SaveProblem.ReadOnly, s.SaveProblem);
            // The stored values are loaded although the store is memory-only, so the player does
            // not start from nothing.
            Assert.Equal((8, "false"), (s.GetInt("level"), s.GetString("First")));
            s.SetInt("level", 9);
            Assert.Equal(9, s.GetInt("level"));
        }
        finally { Chattr("-i", path, dir.Path); }
        using var again = new PreferenceStore(path);
        // The 9 lived in memory only, so the file still gives 8.
        Assert.Equal(8, again.GetInt("level"));
    }

    /// <summary>
    /// Sets or clears a file attribute with the chattr tool and returns whether it exited with 0. A
    /// missing tool raises Win32Exception and also gives false, which the caller takes as a reason
    /// to end the test early.
    /// </summary>
    private static bool Chattr(string flag, params string[] paths)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(flag);
            // Each path is passed as its own argument, so spaces in it need no quoting.
            foreach (var p in paths) psi.ArgumentList.Add(p);
            using var p2 = System.Diagnostics.Process.Start(psi)!;
            p2.WaitForExit();
            return p2.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void A_log_hook_that_reads_a_preference_while_the_store_opens_opens_no_second_store()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data/prefs.db")); // the store cannot open: it logs an error while opening
        using var host = new HeadlessHost(dataPath: dir.File("data"));
        var seen = new List<string>();
        // The hook itself reads a preference. If it ran while the store was still opening, that
        // read would start opening another one.
        host.World.LogMessageReceived += (m, _, level) => { if (level == LogLevel.Error) seen.Add(m + " / level " + PlayerPrefs.GetInt("level", 7)); };
        // The first use of PlayerPrefs opens the store, which logs the error, which in turn calls
        // the hook.
        PlayerPrefs.SetInt("level", 3);
        // A second store would fail on the same folder and log a second error, so a single entry
        // shows that only one was opened.
        var error = Assert.Single(host.Log, e => e.Level == LogLevel.Error);
        Assert.Equal(new[] { error.Message + " / level 7" }, seen); // told once the store is open, before the write
        Assert.Equal(3, PlayerPrefs.GetInt("level"));
    }

    [Fact]
    public void PlayerPrefs_writes_to_the_worlds_data_folder()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(dataPath: dir.File("data"));
        PlayerPrefs.SetInt("coins", 12);
        PlayerPrefs.SetString("name", "ann");
        PlayerPrefs.SetFloat("vol", 0.5f);
        // With the store closed, the next PlayerPrefs call has to open it again, so the values
        // below come from the file.
        host.World.ClosePrefs();

        Assert.True(File.Exists(dir.File("data/prefs.db")));
        Assert.Equal(12, PlayerPrefs.GetInt("coins"));
        Assert.Equal("ann", PlayerPrefs.GetString("name"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("vol"));
        PlayerPrefs.DeleteKey("coins");
        Assert.False(PlayerPrefs.HasKey("coins"));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("name"));
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(b);
        return b;
    }

    // A real store whose b-tree pages after the header were overwritten.
    private static byte[] DamagedDatabase(string scratch)
    {
        // The store is closed before the file is read, because SQLite copies the log into the main
        // file when the last connection closes. 500 texts of 100 characters fill many pages.
        using (var s = new PreferenceStore(scratch))
            for (int i = 0; i < 500; i++) s.SetString("k" + i, new string('v', 100));
        var bytes = File.ReadAllBytes(scratch);
        var rnd = new Random(1);
        // Starting at 4096 keeps the file header, so the file still looks like a database and the
        // damage shows only in later pages. Every third byte is replaced: 4096, 4099, 4102 and so
        // on.
        for (int i = 4096; i < bytes.Length; i += 3) bytes[i] = (byte)rnd.Next(256);
        return bytes;
    }
}
