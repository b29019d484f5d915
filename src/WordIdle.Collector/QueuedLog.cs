using System.Threading.Channels;

namespace WordIdle.Collector;

/// <summary>
/// Log lines written to the console by one background task, so a request never waits for the
/// terminal or a pipe. Lines keep their order; disposing writes what is queued.
/// </summary>
internal sealed class QueuedLog : IAsyncDisposable
{
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

    public QueuedLog(TextWriter output) => _writer = Task.Run(() => Write(output));

    public void Add(string line) => _lines.Writer.TryWrite(line);

    private async Task Write(TextWriter output)
    {
        var reader = _lines.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var line)) await output.WriteLineAsync(line).ConfigureAwait(false);
            await output.FlushAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }
}
