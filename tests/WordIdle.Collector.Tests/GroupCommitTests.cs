using Microsoft.Extensions.Logging.Abstractions;

namespace WordIdle.Collector.Tests;

public class GroupCommitTests
{
    /// <summary>
    /// Records each batch it is given; the first batch waits for the gate, "bad" bodies throw. The first Sync
    /// waits for its own gate; a Sync fails while FailSync is set.
    /// </summary>
    private sealed class GatedStore : IRecordStore
    {
        public readonly ManualResetEventSlim Gate = new(false);
        public readonly ManualResetEventSlim SyncGate = new(true);
        /// <summary>Set once the first flush has reached the disk call, which <see cref="SyncGate"/> holds.</summary>
        public readonly ManualResetEventSlim FirstSyncBegun = new(false);
        public readonly List<int> Batches = [];
        public volatile int Committed;
        public volatile bool FailSync;
        private int _syncs;

        public string Description => "gated";

        public void Write(IReadOnlyList<StoreWrite> writes, WriteOutcome[] outcomes)
        {
            bool first;
            lock (Batches)
            {
                first = Batches.Count == 0;
                Batches.Add(writes.Count);
            }
            if (first) Gate.Wait();
            if (writes.Any(w => w.Record.Body == "bad")) throw new InvalidOperationException("bad record");
            for (int i = 0; i < writes.Count; i++) outcomes[i] = new WriteOutcome(writes[i].Record.UserId, false, true);
            Committed += writes.Count;
        }

        public void Sync()
        {
            if (Interlocked.Increment(ref _syncs) == 1)
            {
                FirstSyncBegun.Set();
                SyncGate.Wait();
            }
            if (FailSync) throw new IOException("disk gone");
        }

        public StoreCounts Count() => throw new NotSupportedException();
        public List<StoredRecord> Latest(int count) => throw new NotSupportedException();
        public List<object?[]> Query(string sql, params (string Name, object Value)[] args) => throw new NotSupportedException();
        public string JsonText(string column, string field) => throw new NotSupportedException();
        public void Clear() { }
        public void Dispose() { }
    }

    private static StoreWrite Write(string user, string body = "{}") => new(RecordKind.Event, new ParsedRecord(body, user, 1, 0, "", ""), 0);

    [Fact]
    public async Task Writes_that_arrive_during_a_commit_share_the_next_one_and_a_bad_one_fails_alone()
    {
        var store = new GatedStore();
        using var commit = new GroupCommit(store, NullLogger.Instance);

        var first = commit.Submit(Write("u0"));
        SpinWait.SpinUntil(() => { lock (store.Batches) return store.Batches.Count == 1; }, TimeSpan.FromSeconds(10));
        var waiting = Enumerable.Range(1, 20).Select(i => commit.Submit(Write("u" + i, i == 7 ? "bad" : "{}"))).ToList();
        Assert.False(first.IsCompleted);
        store.Gate.Set();

        Assert.Equal("u0", (await first).UserId);
        var bad = waiting[6];
        await Assert.ThrowsAsync<InvalidOperationException>(() => bad);
        for (int i = 0; i < waiting.Count; i++)
            if (i != 6) Assert.Equal("u" + (i + 1), (await waiting[i]).UserId);

        // One shared attempt for all twenty (failed by the bad one), then each alone.
        Assert.Equal([1, 20, .. Enumerable.Repeat(1, 20)], store.Batches);
    }

    [Fact]
    public async Task A_commit_is_answered_only_after_a_flush_begun_after_it_and_a_failed_flush_answers_no_success()
    {
        var store = new GatedStore();
        store.Gate.Set();
        store.SyncGate.Reset();
        using var commit = new GroupCommit(store, NullLogger.Instance);

        var first = commit.Submit(Write("u1"));
        try
        {
            // u2 only once u1's flush holds: submitted sooner, one flusher could take both and hang on u2 too
            Assert.True(store.FirstSyncBegun.Wait(TimeSpan.FromSeconds(10)), "u1 was never flushed");
            Assert.False(first.IsCompleted);
            // Committed while that flush hangs: another flusher puts it on disk and answers it.
            Assert.Equal("u2", (await commit.Submit(Write("u2")).WaitAsync(TimeSpan.FromSeconds(10))).UserId);
            Assert.False(first.IsCompleted);
        }
        finally
        {
            store.SyncGate.Set(); // a failed check must not leave a flusher hanging for Dispose to join
        }
        Assert.Equal("u1", (await first).UserId);

        store.FailSync = true;
        await Assert.ThrowsAsync<IOException>(() => commit.Submit(Write("u3")));
        store.FailSync = false;
        Assert.Equal("u4", (await commit.Submit(Write("u4"))).UserId);
    }

    [Fact]
    public async Task Disposing_commits_what_is_queued_and_refuses_more()
    {
        var store = new GatedStore();
        var commit = new GroupCommit(store, NullLogger.Instance);
        var queued = Enumerable.Range(0, 5).Select(i => commit.Submit(Write("u" + i))).ToList();
        store.Gate.Set();
        commit.Dispose();

        Assert.All(queued, t => Assert.True(t.IsCompletedSuccessfully));
        await Task.WhenAll(queued);
        Assert.Throws<ObjectDisposedException>(() => { _ = commit.Submit(Write("late")); });
    }
}
