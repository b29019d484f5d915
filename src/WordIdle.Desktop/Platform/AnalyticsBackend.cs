using QuarlSDK;
using WordIdle.Collector;

namespace WordIdle.Desktop.Platform;

public enum BackendMode { Given, Configured, None, Embedded }

/// <summary>
/// Where the SDK sends its records: the URL given with --backend-url; none with --no-backend; a URL set in the
/// SDK's settings file or environment; otherwise the embedded collector, started in the background on a free
/// loopback port with its database in the data folder, and stopped when the game ends.
/// </summary>
public sealed class AnalyticsBackend : IDisposable
{
    public const string DatabaseFile = "collector.db";
    public const string LogFile = "collector.log";
    /// <summary>Makes the embedded collector ask for the consent dialog (to see the dialog at home).</summary>
    public const string EnvAskConsent = "WORDIDLE_COLLECTOR_ASK_CONSENT";
    /// <summary>Longest wait at exit for the collector to finish the answers in flight.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(6);

    private readonly Task<CollectorHost>? _starting;
    private readonly Task? _startAfter;
    private readonly SyncLog? _log;
    private int _disposed;

    public BackendMode Mode { get; }

    /// <summary>The SDK's base URL once known; "" = no backend. Faults with the reason when the embedded collector cannot start.</summary>
    public Task<string> ApiUrl { get; }

    /// <summary>The embedded collector once it listens (null in the other modes or when it could not start).</summary>
    public CollectorHost? Collector => _starting is { IsCompletedSuccessfully: true } t ? t.Result : null;

    private AnalyticsBackend(BackendMode mode, string url)
    {
        Mode = mode;
        ApiUrl = Task.FromResult(url);
    }

    private AnalyticsBackend(CollectorOptions options, SyncLog? log, Task? startAfter)
    {
        Mode = BackendMode.Embedded;
        _log = log;
        _startAfter = startAfter;
        // Kestrel's start-up must not hold the first frame: it runs on the pool, and after that frame when the host
        // names it (the start competes with it for the processor). A backend disposed before then never starts.
        _starting = startAfter is null
            ? Task.Run(() => CollectorHost.StartAsync(options))
            : startAfter.ContinueWith(_ => Volatile.Read(ref _disposed) != 0
                    ? Task.FromException<CollectorHost>(new ObjectDisposedException(nameof(AnalyticsBackend)))
                    : CollectorHost.StartAsync(options),
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        ApiUrl = _starting.ContinueWith(t => t.GetAwaiter().GetResult().ApiUrl, CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <param name="settings">the SDK's settings: their id and secret sign the records, so the embedded collector uses them too</param>
    /// <param name="startAfter">the embedded collector starts once this completes (the window's first frame); none: at once</param>
    public static AnalyticsBackend Resolve(HostOptions options, string dataDir, QuarlSettingsSO settings, Func<string, string?>? env = null, Task? startAfter = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (options.BackendUrl is { } given) return new AnalyticsBackend(BackendMode.Given, given);
        if (options.NoBackend) return new AnalyticsBackend(BackendMode.None, "");
        if (settings.BackendUrl != QuarlSettingsSO.DEFAULT_BACKEND_URL) return new AnalyticsBackend(BackendMode.Configured, settings.BackendUrl);

        SyncLog? log = null;
        try
        {
            var logs = Path.Combine(dataDir, "logs");
            Directory.CreateDirectory(logs);
            log = new SyncLog(Path.Combine(logs, LogFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The collector runs without its log.
        }
        var collector = CollectorOptions.Development with
        {
            AppId = settings.AppID,
            AppSecret = settings.AppSecret,
            DatabasePath = Path.Combine(dataDir, DatabaseFile),
            AskConsent = env(EnvAskConsent) is "1" or "true",
            LogSink = log is null ? null : log.WriteLine,
        };
        return new AnalyticsBackend(collector, log, startAfter);
    }

    /// <summary>Stops the embedded collector (after its answers in flight, at most <see cref="StopTimeout"/>).</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // A start still waiting for its signal sees the disposal and never begins: nothing to release.
        if (_starting is not null && _startAfter is not { IsCompleted: false })
        {
            try
            {
                // A start still under way is waited for, so that its port and database are released.
                if (_starting.Wait(StopTimeout))
                    _starting.Result.StopAsync().Wait(StopTimeout);
            }
            catch (AggregateException)
            {
                // It never started, or stopping failed: nothing is left to release.
            }
        }
        _log?.Dispose();
    }

    /// <summary>A log file several threads write whole lines to.</summary>
    private sealed class SyncLog(string path) : IDisposable
    {
        private readonly StreamWriter _writer = new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        private bool _closed;

        public void WriteLine(string line)
        {
            lock (_writer)
            {
                if (_closed) return;
                try { _writer.WriteLine(line); }
                catch (IOException) { _closed = true; }
            }
        }

        public void Dispose()
        {
            lock (_writer)
            {
                _closed = true;
                _writer.Dispose();
            }
        }
    }
}
