/*
 * Tests the item queues that live in a PreferenceStore file beside the preferences. An item can be
 * added together with a counter, and the main rule is that this counter reopens as last set, even
 * when the rows that carried it are delivered, dropped, moved or deleted. Further tests cover a
 * writer killed at work, capacity limits, failed batches, a file with an earlier table layout,
 * allocations, and flushing the log into the main file. As elsewhere, reopening the path shows
 * what was really stored.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace WordIdle.Engine.Tests.Storage;

[Collection(AllocationCollection.Name)]
public class StoredQueueTests
{
    [Fact]
    public void An_item_and_its_counter_are_stored_together_when_the_writer_is_killed_at_any_moment()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        for (int round = 0; round < 3; round++)
        {
            // The path is shared by the rounds, so each child continues with the queue and counter
            // the last kill left behind.
            ChildProcess.RunUntilLineThenKill("adding", "queue", path);
            using var s = new PreferenceStore(path);
            var items = s.Queue("q").ReadAll(withData: true);
            int next = s.GetInt("counter");
            // Every number taken is in the queue once, in order, unless it was delivered (every fifth, at once; a
            // kill may come first), and the counter is just past the last one, delivered or not.
            var stored = items.Select(i => int.Parse(i.Data!["item ".Length..], CultureInfo.InvariantCulture)).ToList();
            // Sorting and removing repeats changes nothing only if the numbers already rise
            // without a duplicate.
            Assert.Equal(stored.Order().Distinct(), stored);
            // With a counter of 8 the numbers 1 to 7 were taken, so 1, 2, 3, 4, 6 and 7 must all
            // be present. Number 5 may be there or not.
            Assert.Equal(Enumerable.Range(1, next - 1).Where(n => n % 5 != 0), stored.Where(n => n % 5 != 0));
            Assert.All(stored, n => Assert.InRange(n, 1, next - 1));
            // A delivered number has no row left to show that it was taken, so the counter alone
            // must prevent its reuse.
            Assert.True(next > s.GetInt("delivered"), $"counter {next} went back behind delivered number {s.GetInt("delivered")}");
        }
    }

    [Fact]
    public void The_oldest_go_beyond_the_capacity_counted_and_moves_keep_the_target_within_its_own()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using (var s = new PreferenceStore(path))
        {
            var q = s.Queue("main");
            q.Capacity = 3;
            // Names the preference in which the queue counts the items it drops for lack of room.
            q.DropCounterKey = "dropped";
            var dead = s.Queue("dead");
            dead.Capacity = 1;
            var dropped = new List<long>();
            // Only three fit, so adding items 4 and 5 pushes out 1 and 2. Their ids go into the
            // list and the count becomes 2.
            var ids = Enumerable.Range(1, 5).Select(i => q.Add(i, "t" + i, "d" + i, i * 10, "n", i, dropped)).ToList();
            Assert.Equal(ids.Take(2), dropped);
            Assert.Equal(2, s.GetInt("dropped"));
            Assert.Equal(5, s.GetInt("n"));

            q.Add(6, "t6", "d6", 60, dropsReported: 2, dropped: dropped); // the report of the drops takes them off
            // The sixth item pushes out the third: 2 - 2 reported + 1 new = 1. Items 4, 5 and 6
            // are left.
            Assert.Equal(1, s.GetInt("dropped")); // one more was dropped for this item

            Assert.True(q.MoveTo(dead, ids[3], "HTTP 400"));
            // The target holds one item, so the arrival of item 5 pushes out item 4.
            Assert.True(q.MoveTo(dead, ids[4], "HTTP 413"));
            // Item 1 was dropped earlier. Moving an absent id gives false and does not throw.
            Assert.False(q.MoveTo(dead, ids[0], "gone already"));
            // Both moves are done, so the first item left is item 6.
            Assert.True(q.Update(q.ReadAll()[0].Id, "tag", "new data"));
        }
        using (var s = new PreferenceStore(path))
        {
            Assert.Equal(["new data"], s.Queue("main").ReadAll(withData: true).Select(i => i.Data));
            var dead = Assert.Single(s.Queue("dead").ReadAll(withData: true));
            // A move keeps data, stamp (5 * 10 = 50) and kind, and adds the note.
            Assert.Equal(("d5", "HTTP 413", 50L, 5), (dead.Data, dead.Note, dead.Stamp, dead.Kind));
            Assert.Equal(1, s.Queue("main").Count);
        }
    }

    [Fact]
    public void A_batch_that_fails_part_way_stores_nothing_and_leaves_the_preferences_as_they_were()
    {
        using var dir = new TempDir();
        using var s = new PreferenceStore(dir.File("prefs.db"));
        var q = s.Queue("main");
        s.SetString("mark", "before");
        // The null is in the second item, so the first is already a valid part of the batch when
        // it fails. Neither that item nor the new mark may remain.
        Assert.Throws<ArgumentNullException>(() => q.AddAll([(0, "t", "a", 0), (0, "t", null!, 0)], "mark", "after"));
        Assert.Empty(q.ReadAll());
        Assert.Equal("before", s.GetString("mark"));
        // The same store takes a good batch right afterwards, so the failure left no transaction
        // open.
        Assert.Equal(2, q.AddAll([(0, "t", "a", 0), (0, "t", "b", 0)], "mark", "after")!.Count);
        Assert.Equal("after", s.GetString("mark"));
    }

    /// <summary>What happens to a counter carried by two stored rows (a: 2, b: 3) before the store is reopened.</summary>
    public static TheoryData<string, Action<PreferenceStore, StoredQueue, long, long>, int> CounterCases => new()
    {
        { "kept in the rows", (s, q, a, b) => { }, 3 },
        { "the oldest delivered", (s, q, a, b) => q.Remove(a), 3 },
        { "the newest delivered", (s, q, a, b) => q.Remove(b), 3 },
        { "both delivered", (s, q, a, b) => { q.Remove(b); q.Remove(a); }, 3 },
        { "both dropped for the capacity", (s, q, a, b) => { q.Capacity = 1; q.Add(0, "", "c", 0); }, 3 },
        { "moved to another queue", (s, q, a, b) => q.MoveTo(s.Queue("dead"), b, "why"), 3 },
        { "a second counter taken", (s, q, a, b) => { q.Add(0, "", "c", 0, "other", 7); q.Remove(b); }, 3 },
        { "raised by a plain write", (s, q, a, b) => s.SetInt("order", 10), 10 },
        { "lowered by a plain write", (s, q, a, b) => s.SetInt("order", 1), 1 },
        { "made a text", (s, q, a, b) => s.SetString("order", "x"), -1 },
        { "deleted", (s, q, a, b) => s.DeleteKey("order"), -1 },
        { "all deleted", (s, q, a, b) => s.DeleteAll(), -1 },
    };

    [Theory]
    [MemberData(nameof(CounterCases))]
    public void A_counter_stored_in_its_items_rows_reopens_as_last_set_whatever_leaves_the_store(
        string what, Action<PreferenceStore, StoredQueue, long, long> then, int expected)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using (var s = new PreferenceStore(path))
        {
            // Leaves an older value in the plain preference. If a departing row took its counter
            // along, this 1, or the 2 of the first row, would come back in place of 3.
            s.SetInt("order", 1);
            var q = s.Queue("main");
            long a = q.Add(0, "", "a", 0, "order", 2);
            long b = q.Add(0, "", "b", 0, "order", 3);
            then(s, q, a, b);
            // In the table -1 stands for a key that is gone or no longer a number, since this
            // default is then returned. The same value is expected now, after reopening, and once
            // all rows are removed.
            Assert.Equal(expected, s.GetInt("order", -1));
        }
        using (var s = new PreferenceStore(path))
        {
            Assert.True(expected == s.GetInt("order", -1), what);
            // Whatever rows are left, their going changes nothing any more.
            foreach (var name in new[] { "main", "dead" })
                foreach (var item in s.Queue(name).ReadAll()) s.Queue(name).Remove(item.Id);
        }
        using (var s = new PreferenceStore(path))
            Assert.True(expected == s.GetInt("order", -1), what + ", rows gone");
        // The 7 was carried by the third item's row, which the loop above has removed, so it must
        // have been saved elsewhere first.
        if (what == "a second counter taken")
            using (var s = new PreferenceStore(path)) Assert.Equal(7, s.GetInt("other"));
    }

    [Fact]
    public void A_store_of_the_earlier_layout_keeps_its_items_and_counter_and_takes_new_ones()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        // Builds the file with plain SQL, without the store. Its queue_items table has no column
        // for a counter, so "order" exists only as a preference.
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var c = db.CreateCommand();
            c.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value); " +
                            "CREATE TABLE queue_items (id INTEGER PRIMARY KEY, queue TEXT NOT NULL, kind INTEGER NOT NULL, tag TEXT NOT NULL, " +
                            "data TEXT NOT NULL, stamp INTEGER NOT NULL, note TEXT NOT NULL); " +
                            "INSERT INTO prefs VALUES ('order', 0, 3); " +
                            "INSERT INTO queue_items VALUES (1, 'main', 5, 'u1', 'one', 10, ''), (2, 'main', 5, 'u1', 'two', 20, '')";
            c.ExecuteNonQuery();
        }
        using (var s = new PreferenceStore(path))
        {
            var q = s.Queue("main");
            Assert.Equal([(1L, "one", "u1", 10L), (2L, "two", "u1", 20L)], q.ReadAll(withData: true).Select(i => (i.Id, i.Data!, i.Tag, i.Stamp)));
            Assert.Equal(3, s.GetInt("order"));
            Assert.Equal("two", q.ReadData(2));
            // The new id follows the highest one present, and the item brings a new counter value
            // into the old file.
            Assert.Equal(3, q.Add(5, "u1", "three", 30, "order", 4));
            Assert.True(q.Remove(1));
        }
        using (var s = new PreferenceStore(path))
        {
            Assert.Equal(["two", "three"], s.Queue("main").ReadAll(withData: true).Select(i => i.Data));
            // The counter now comes from the new item, not from the 3 that the old preference row
            // held.
            Assert.Equal(4, s.GetInt("order"));
        }
    }

    [Fact]
    public void Storing_and_delivering_items_allocates_next_to_nothing()
    {
        using var dir = new TempDir();
        using var s = new PreferenceStore(dir.File("prefs.db"));
        var q = s.Queue("main");
        string body = "{\"head\":{\"user_id\":\"u\",\"lang\":\"EN\"},\"body\":\"" + new string('x', 900) + "\"}";
        int n = 0;
        void Round(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // Each pass adds two items, restamps the older and removes it, so the newest
                // counter value stays in a row that is still queued.
                long older = q.Add(5, "user", body, 0, "order", ++n);
                long newest = q.Add(5, "user", body, 0, "order", ++n);
                q.SetStamp(older, 5);
                q.Remove(older);
                if (i % 4 == 0) q.Remove(newest); // the counter's only copy goes to its preference row
            }
        }
        // A first run lets statements and buffers be set up before counting starts.
        Round(40);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round(200);
        // 400 items stored, 450 removed or updated: the log's size is looked at every 128 writes (about a
        // kilobyte when a checkpoint starts), and a delivery that takes the counter's only copy is a transaction.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 32 * 1024);
    }

    [Fact]
    public void A_flush_copies_the_log_into_the_file_itself_off_the_calling_thread()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        using var s = new PreferenceStore(path);
        var q = s.Queue("main");
        for (int i = 0; i < 50; i++) q.Add(0, "", "item " + i, 0, "order", i + 2);
        s.SetString("last", "written");
        // Counts what a copy of the main file holds: its items, plus one if the preference "last"
        // is there. Copying without the log leaves out whatever has not been checkpointed.
        int ItemsInTheFileAlone()
        {
            // The file without its log: what a checkpoint has copied into it.
            string copy = dir.File("copy-" + Guid.NewGuid().ToString("N") + ".db");
            File.Copy(path, copy);
            using var c = new PreferenceStore(copy);
            return c.Queue("main").Count + (c.GetString("last") == "written" ? 1 : 0);
        }
        // No flush was asked for, so there is nothing to wait for, and all 51 entries are still
        // only in the log.
        Assert.True(s.WaitForFlush(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, ItemsInTheFileAlone());
        s.Flush();
        // The copying runs off the calling thread, so the file may be looked at only after this
        // wait. Ten seconds is a ceiling, not a delay.
        Assert.True(s.WaitForFlush(TimeSpan.FromSeconds(10)));
        Assert.Equal(51, ItemsInTheFileAlone());
        for (int i = 50; i < 60; i++) q.Add(0, "", "item " + i, 0, "order", i + 2); // the kept connection checkpoints again
        s.Flush();
        Assert.True(s.WaitForFlush(TimeSpan.FromSeconds(10)));
        // 60 items and the preference make 61, so a second flush works as well as the first.
        Assert.Equal(61, ItemsInTheFileAlone());
    }
}
