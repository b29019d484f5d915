using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace WordIdle.Collector;

/// <summary>
/// One writer thread in front of the store: requests that arrive while a commit is running share
/// the next one, so many concurrent requests cost one flush to disk instead of one each. A request's
/// task completes only after its transaction committed.
/// </summary>
internal sealed class GroupCommit : IDisposable
{
    public const int MaxBatch = 512;

    // Clients answered by the last commit come back within a round trip: waiting for them after a
    // commit lets them share the next one instead of splitting the clients into two alternating halves
    // (each half then waits two commits). The wait ends as soon as they are all back, so one lone
    // client is never held up, and it is bounded for clients that went away.
    private static readonly long GatherTicks = Stopwatch.Frequency / 1000;

    private readonly IRecordStore _store;
    private readonly ILogger _logger;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _writer;

    public GroupCommit(IRecordStore store, ILogger logger)
    {
        _store = store;
        _logger = logger;
        _writer = new Thread(Run) { IsBackground = true, Name = "collector writer" };
        _writer.Start();
    }

    public Task<WriteOutcome> Submit(StoreWrite write)
    {
        var pending = new Pending(write);
        bool accepted = _queue.Writer.TryWrite(pending);
        ObjectDisposedException.ThrowIf(!accepted, this);
        return pending.Done.Task;
    }

    /// <summary>Finishes the writes already queued, then stops the writer.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _writer.Join();
    }

    private void Run()
    {
        var batch = new List<Pending>(MaxBatch);
        var writes = new List<StoreWrite>(MaxBatch);
        var outcomes = new WriteOutcome[MaxBatch];
        var reader = _queue.Reader;
        long lastCommit = 0;
        int answered = 0;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < MaxBatch && reader.TryRead(out var p)) batch.Add(p);
            var expected = Math.Min(MaxBatch, batch.Count + answered);
            var gatherEnd = lastCommit + GatherTicks;
            while (batch.Count < expected && Stopwatch.GetTimestamp() < gatherEnd)
            {
                if (reader.TryRead(out var p)) batch.Add(p);
                else Thread.SpinWait(20);
            }
            try
            {
                foreach (var p in batch) writes.Add(p.Write);
                _store.Write(writes, outcomes);
                for (int i = 0; i < batch.Count; i++) batch[i].Done.SetResult(outcomes[i]);
            }
            catch (Exception e) when (batch.Count > 1)
            {
                // One bad write must not fail the others: apply them one by one.
                _logger.GroupCommitFailed(batch.Count, e.Message);
                foreach (var p in batch) WriteAlone(p);
            }
            catch (Exception e)
            {
                _logger.WriteFailed(e.Message);
                batch[0].Done.SetException(e);
            }
            answered = batch.Count;
            batch.Clear();
            writes.Clear();
            lastCommit = Stopwatch.GetTimestamp();
        }
    }

    private void WriteAlone(Pending p)
    {
        var outcome = new WriteOutcome[1];
        try
        {
            _store.Write([p.Write], outcome);
            p.Done.SetResult(outcome[0]);
        }
        catch (Exception e)
        {
            _logger.WriteFailed(e.Message);
            p.Done.SetException(e);
        }
    }

    private sealed class Pending(StoreWrite write)
    {
        public StoreWrite Write { get; } = write;
        public TaskCompletionSource<WriteOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
