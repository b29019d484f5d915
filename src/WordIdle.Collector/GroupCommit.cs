using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace WordIdle.Collector;

/// <summary>
/// One writer thread in front of the store: requests that arrive while a commit is running share the
/// next one. Flusher threads put committed batches on disk (<see cref="IRecordStore.Sync"/>) while the
/// writer goes on with the next: one flush covers every batch committed before it started, and a batch
/// committed while a flush is under way takes the next idle flusher instead of waiting for that flush to
/// end. A request's task completes only after a flush that began after its commit has returned.
/// </summary>
internal sealed class GroupCommit : IDisposable
{
    public const int MaxBatch = 512;

    // A flush mostly waits for the device, which takes several at once; a third covers a slow disk.
    private const int Flushers = 3;

    private readonly IRecordStore _store;
    private readonly ILogger _logger;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _writer;
    private readonly Thread[] _flushers = new Thread[Flushers];

    // Committed, waiting for the flush; guarded by _flushLock.
    private readonly object _flushLock = new();
    private List<Pending> _committed = new(MaxBatch);
    private bool _writerDone;

    public GroupCommit(IRecordStore store, ILogger logger)
    {
        _store = store;
        _logger = logger;
        _writer = new Thread(Write) { IsBackground = true, Name = "collector writer" };
        for (int i = 0; i < Flushers; i++)
        {
            _flushers[i] = new Thread(Flush) { IsBackground = true, Name = "collector flusher" };
            _flushers[i].Start();
        }
        _writer.Start();
    }

    public Task<WriteOutcome> Submit(StoreWrite write)
    {
        var pending = new Pending(write);
        bool accepted = _queue.Writer.TryWrite(pending);
        ObjectDisposedException.ThrowIf(!accepted, this);
        return pending.Done.Task;
    }

    /// <summary>Finishes the writes already queued, then stops the threads.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _writer.Join();
        foreach (var f in _flushers) f.Join();
    }

    private void Write()
    {
        var batch = new List<Pending>(MaxBatch);
        var writes = new List<StoreWrite>(MaxBatch);
        var outcomes = new WriteOutcome[MaxBatch];
        var reader = _queue.Reader;
        try
        {
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (batch.Count < MaxBatch && reader.TryRead(out var p)) batch.Add(p);
                bool written = false;
                try
                {
                    foreach (var p in batch) writes.Add(p.Write);
                    _store.Write(writes, outcomes);
                    written = true;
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
                if (written)
                {
                    for (int i = 0; i < batch.Count; i++) batch[i].Outcome = outcomes[i];
                    Committed(batch);
                }
                batch.Clear();
                writes.Clear();
            }
        }
        finally
        {
            lock (_flushLock)
            {
                _writerDone = true;
                Monitor.PulseAll(_flushLock);
            }
        }
    }

    private void WriteAlone(Pending p)
    {
        var outcome = new WriteOutcome[1];
        try
        {
            _store.Write([p.Write], outcome);
        }
        catch (Exception e)
        {
            _logger.WriteFailed(e.Message);
            p.Done.SetException(e);
            return;
        }
        p.Outcome = outcome[0];
        Committed([p]);
    }

    private void Committed(List<Pending> batch)
    {
        lock (_flushLock)
        {
            _committed.AddRange(batch);
            Monitor.Pulse(_flushLock);
        }
    }

    private void Flush()
    {
        var flushing = new List<Pending>(MaxBatch);
        while (true)
        {
            lock (_flushLock)
            {
                while (_committed.Count == 0 && !_writerDone) Monitor.Wait(_flushLock);
                if (_committed.Count == 0) return;
                (flushing, _committed) = (_committed, flushing);
            }
            try
            {
                _store.Sync();
                foreach (var p in flushing) p.Done.SetResult(p.Outcome);
            }
            catch (Exception e)
            {
                // Committed but maybe not on disk: no 200. A retry finds the row and flushes again.
                _logger.FlushFailed(flushing.Count, e.Message);
                foreach (var p in flushing) p.Done.SetException(e);
            }
            flushing.Clear();
        }
    }

    private sealed class Pending(StoreWrite write)
    {
        public StoreWrite Write { get; } = write;
        public WriteOutcome Outcome { get; set; }
        public TaskCompletionSource<WriteOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
