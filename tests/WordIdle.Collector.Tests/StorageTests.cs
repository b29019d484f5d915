/*
 * Tests what the collector keeps: duplicate detection, the stored row, migration from the first
 * schema, the size of the write-ahead log and the refusal of a foreign file. Most tests post
 * through TestCollector, while the log test drives the record store directly. Tests that restart
 * the collector or read its file create the folder themselves, pass it in and delete it in a
 * finally block, because TestCollector removes only folders it made. Direct reads of the database
 * happen after the collector or store is closed.
 */
using Microsoft.Data.Sqlite;

namespace WordIdle.Collector.Tests;

public class StorageTests
{
    [Fact]
    public async Task Retried_record_is_acknowledged_but_stored_once_also_after_restart()
    {
        // The folder belongs to the test, so disposing the first collector leaves the database for
        // the second one to open.
        var dir = TestCollector.NewDir();
        try
        {
            var body = Records.For(Records.Event, "u1", 5);
            await using (var c = await TestCollector.StartAsync(dir: dir))
            {
                // The answer itself tells a retry from a new record: the same body gives false the
                // first time and true the second.
                Assert.False((await c.PostJsonAsync(Records.Event, body)).GetProperty("duplicate").GetBoolean());
                Assert.True((await c.PostJsonAsync(Records.Event, body)).GetProperty("duplicate").GetBoolean());

                // Retries racing each other still store one row.
                var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => c.PostJsonAsync(Records.Event, Records.For(Records.Event, "u1", 6))));
                // Of eight identical posts with order 6, one must win and seven must be told they
                // are duplicates. With the record of order 5 that makes two rows.
                Assert.Single(answers, a => !a.GetProperty("duplicate").GetBoolean());
                Assert.Equal(2, await c.CountAsync("event"));
            }

            await using (var c = await TestCollector.StartAsync(dir: dir))
            {
                // The host has been stopped and started again, so recognising the record here
                // depends on what the database kept.
                Assert.True((await c.PostJsonAsync(Records.Event, body)).GetProperty("duplicate").GetBoolean());
                Assert.Equal(2, await c.CountAsync("event"));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Same_order_in_a_different_record_is_kept()
    {
        await using var c = await TestCollector.StartAsync();
        await c.PostJsonAsync(Records.Event, Records.For(Records.Event, "u1", 1));
        // Another user, another type, and the same user's new record after a cleared order counter.
        await c.PostJsonAsync(Records.Event, Records.For(Records.Event, "u2", 1));
        await c.PostJsonAsync(Records.Session, Records.For(Records.Session, "u1", 1));
        // This has the user, type, order and creation time of the first post, and only the content
        // after the head differs. Those head fields alone therefore must not decide what a
        // duplicate is.
        var reused = await c.PostJsonAsync(Records.Event, Records.CustomEvent("u1", 1, "{\"after\": \"reset\"}"));

        Assert.False(reused.GetProperty("duplicate").GetBoolean());
        // The three events are u1, u2 and the reused order of u1. The session with the same user
        // and order is counted under its own type.
        Assert.Equal(3, await c.CountAsync("event"));
        Assert.Equal(1, await c.CountAsync("session"));
    }

    [Fact]
    public async Task Stored_row_keeps_type_user_order_time_and_exact_body_in_wal_mode()
    {
        var dir = TestCollector.NewDir();
        try
        {
            // The quote and the SQL in the user id would break or change a statement built by
            // joining strings. The row must give the id back unchanged.
            var body = Records.CustomEvent("u'; DROP TABLE records; --", 9, "{\"k\": \"ü\"}");
            // Taken before the post, this is the lower bound for the receive time, which the
            // collector sets from its own clock.
            var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            await using (var c = await TestCollector.StartAsync(dir: dir))
                await c.PostJsonAsync(Records.Event, body);

            // Without pooling the file is closed together with the connection, so it is not still
            // held open when the folder is deleted.
            using var conn = new SqliteConnection($"Data Source={Path.Combine(dir, "collector.db")};Pooling=False");
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The journal mode is selected as a column to check it along with the row. WAL mode is
            // recorded in the database file, so a new connection still reports it after the
            // collector has closed.
            cmd.CommandText = "SELECT type, user_id, ord, received_ms, body, (SELECT journal_mode FROM pragma_journal_mode) FROM records;";
            using var rd = cmd.ExecuteReader();
            Assert.True(rd.Read());
            Assert.Equal("event", rd.GetString(0));
            Assert.Equal("u'; DROP TABLE records; --", rd.GetString(1));
            Assert.Equal(9, rd.GetInt64(2));
            Assert.InRange(rd.GetInt64(3), before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            Assert.Equal(body, rd.GetString(4));
            Assert.Equal("wal", rd.GetString(5));
            Assert.False(rd.Read());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_database_of_the_first_schema_is_migrated_once_and_still_knows_its_retries()
    {
        var dir = TestCollector.NewDir();
        try
        {
            // User and init records carry no user id yet, so the device id and the rest of the
            // body are what a retry can be recognised by.
            var user = Records.For(Records.User, "", 1, idfv: "dev-m");
            var ev = Records.For(Records.Event, "u1", 5);
            var init = Records.For(Records.Init, "", 2, idfv: "dev-m");
            string id;
            await using (var c = await TestCollector.StartAsync(dir: dir))
            {
                // The collector hands out this id. It is kept because a retry after the migration
                // must be answered with the same one.
                id = (await c.PostJsonAsync(Records.User, user)).GetProperty("user_id").GetString()!;
                await c.PostJsonAsync(Records.Event, ev);
                await c.PostJsonAsync(Records.Init, init);
            }
            // The collector is closed here, so its schema can be turned back. The indexes go
            // before the column, because SQLite refuses to drop a column that an index uses. The
            // index records_user_retry is left alone and must still be there at the end.
            var db = Path.Combine(dir, "collector.db");
            // The same rows as the first schema kept them: no key column, the wide unique index.
            Sql(db, """
                DROP INDEX records_once_key; DROP INDEX records_type; ALTER TABLE records DROP COLUMN once_key;
                CREATE UNIQUE INDEX records_once ON records(type, user_id, ord, body_sha256); PRAGMA user_version = 1;
                """);

            // The first start migrates the file and the second opens the migrated one, so a
            // migration that ran again or lost its keys would show in the second pass.
            for (int start = 0; start < 2; start++)
            {
                await using var c = await TestCollector.StartAsync(dir: dir);
                var retry = await c.PostJsonAsync(Records.User, user);
                // A retry is answered as the first post was: same id and still a first open,
                // although the user already exists.
                Assert.Equal((id, true), (retry.GetProperty("user_id").GetString(), retry.GetProperty("is_first_open").GetBoolean()));
                Assert.True((await c.PostJsonAsync(Records.Event, ev)).GetProperty("duplicate").GetBoolean());
                await c.PostJsonAsync(Records.Init, init);
                // A new record with the same order and time but another body is kept.
                var other = await c.PostJsonAsync(Records.Event, Records.CustomEvent("u1", 5, "{\"start\": \"" + start + "\"}"));
                Assert.False(other.GetProperty("duplicate").GetBoolean());
                // One new event is added per start, so the count is 2 in the first pass and 3 in
                // the second. The repeated user and init records add nothing.
                Assert.Equal(2 + start, await c.CountAsync("event"));
                Assert.Equal((1, 1), (await c.CountAsync("user"), await c.CountAsync("init")));
            }
            // Expected are schema version 2, no row without a key, and the three index names in
            // order. The filter on sql leaves out indexes SQLite creates by itself for
            // constraints, which have no statement.
            Assert.Equal("2 0 records_once_key,records_type,records_user_retry",
                Sql(db, "SELECT (SELECT user_version FROM pragma_user_version) || ' ' || (SELECT COUNT(*) FROM records WHERE once_key IS NULL) || ' ' || " +
                        "(SELECT group_concat(name, ',') FROM (SELECT name FROM sqlite_master WHERE type = 'index' AND tbl_name = 'records' AND sql IS NOT NULL ORDER BY name));"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_log_is_copied_into_the_database_and_starts_over_under_steady_writes()
    {
        var dir = TestCollector.NewDir();
        try
        {
            var db = Path.Combine(dir, "collector.db");
            using (var store = RecordStores.Open(db))
            {
                // One slot per record of a batch; the same array is handed to every Write.
                var outcomes = new WriteOutcome[5];
                // Small commits of several devices: tens of thousands of log pages in all.
                for (int b = 0; b < 3000; b++)
                {
                    var writes = Enumerable.Range(0, 5).Select(i =>
                    {
                        // The order grows with b and the user differs with i, so all 15000 bodies
                        // are distinct and none may be dropped as a duplicate.
                        var body = Records.For(Records.Event, "u" + i, b + 1);
                        return new StoreWrite(RecordKind.Event, new ParsedRecord(body, "u" + i, b + 1, 1_766_000_000_000 + b, "", ""), b);
                    }).ToList();
                    store.Write(writes, outcomes);
                    store.Sync();
                    Assert.All(outcomes, o => Assert.True(o.Stored));
                }
                // Never much past the writer's own checkpoint size (8000 pages of 4 KB), and the records are in the file.
                Assert.InRange(new FileInfo(db + "-wal").Length, 1, 9000L * (4096 + 24));
                // Both sizes are taken while the store is open, since closing the last connection
                // would copy the log into the database anyway. The log limit above is 9000 frames
                // of 4120 bytes, about 37 MB: a 4096-byte page plus SQLite's 24-byte frame header.
                Assert.True(new FileInfo(db).Length > 1_000_000);
            }
            Assert.Equal("15000", Sql(db, "SELECT COUNT(*) FROM records;"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Runs the given SQL on a connection of its own and returns the first column of the first row
    /// as text, or null if there is no row. It serves both for schema changes and for queries,
    /// which is why a count is compared with a string such as "15000".
    /// </summary>
    private static string? Sql(string db, string sql)
    {
        using var conn = new SqliteConnection($"Data Source={db};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar()?.ToString();
    }

    [Fact]
    public async Task A_file_that_is_not_a_database_is_refused_and_left_untouched()
    {
        var dir = TestCollector.NewDir();
        try
        {
            var db = Path.Combine(dir, "collector.db");
            var content = new string('z', 8192);
            File.WriteAllText(db, content);
            // The refusal has to come out of StartAsync, before a host exists, and the file must
            // then still hold the same text.
            await Assert.ThrowsAsync<InvalidDataException>(() => TestCollector.StartAsync(dir: dir));
            Assert.Equal(content, File.ReadAllText(db));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
