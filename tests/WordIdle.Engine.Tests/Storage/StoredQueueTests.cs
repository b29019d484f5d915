namespace WordIdle.Engine.Tests.Storage;

public class StoredQueueTests
{
    [Fact]
    public void An_item_and_its_counter_are_stored_together_when_the_writer_is_killed_at_any_moment()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.db");
        for (int round = 0; round < 3; round++)
        {
            ChildProcess.RunUntilLineThenKill("adding", "queue", path);
            using var s = new PreferenceStore(path);
            var items = s.Queue("q").ReadAll(withData: true);
            int next = s.GetInt("counter");
            // Every number taken is in the queue once, in order, and the counter is just past the last one.
            Assert.Equal(Enumerable.Range(1, next - 1).Select(n => "item " + n), items.Select(i => i.Data));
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
            q.DropCounterKey = "dropped";
            var dead = s.Queue("dead");
            dead.Capacity = 1;
            var dropped = new List<long>();
            var ids = Enumerable.Range(1, 5).Select(i => q.Add(i, "t" + i, "d" + i, i * 10, "n", i, dropped)).ToList();
            Assert.Equal(ids.Take(2), dropped);
            Assert.Equal(2, s.GetInt("dropped"));
            Assert.Equal(5, s.GetInt("n"));

            q.Add(6, "t6", "d6", 60, dropsReported: 2, dropped: dropped); // the report of the drops takes them off
            Assert.Equal(1, s.GetInt("dropped")); // one more was dropped for this item

            Assert.True(q.MoveTo(dead, ids[3], "HTTP 400"));
            Assert.True(q.MoveTo(dead, ids[4], "HTTP 413"));
            Assert.False(q.MoveTo(dead, ids[0], "gone already"));
            Assert.True(q.Update(q.ReadAll()[0].Id, "tag", "new data"));
        }
        using (var s = new PreferenceStore(path))
        {
            Assert.Equal(["new data"], s.Queue("main").ReadAll(withData: true).Select(i => i.Data));
            var dead = Assert.Single(s.Queue("dead").ReadAll(withData: true));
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
        Assert.Throws<ArgumentNullException>(() => q.AddAll([(0, "t", "a", 0), (0, "t", null!, 0)], "mark", "after"));
        Assert.Empty(q.ReadAll());
        Assert.Equal("before", s.GetString("mark"));
        Assert.Equal(2, q.AddAll([(0, "t", "a", 0), (0, "t", "b", 0)], "mark", "after")!.Count);
        Assert.Equal("after", s.GetString("mark"));
    }
}
