namespace WordIdle.Collector;

/// <summary>Fault injection for tests of the SDK: failed and slow answers, and the consent question.</summary>
internal sealed class TestControls(bool askConsent)
{
    public const int MaxSlowMs = 120_000;

    /// <summary>
    /// Every control request must carry this header with the value "1". A web page cannot add it
    /// without a preflight the collector never grants, so a page open in a local browser cannot
    /// reach the controls.
    /// </summary>
    public const string HeaderName = "x-wordidle-control";

    private readonly bool _startAskConsent = askConsent;
    private int _failRemaining;
    private int _failStatus = 500;
    private volatile string _failPath = "";
    private int _slowMs;
    private volatile bool _askConsent = askConsent;

    public bool AskConsent { get => _askConsent; set => _askConsent = value; }

    public int SlowMs { get => Volatile.Read(ref _slowMs); set => Volatile.Write(ref _slowMs, value); }

    public int FailRemaining => Math.Max(0, Volatile.Read(ref _failRemaining));

    public int FailStatus => Volatile.Read(ref _failStatus);

    /// <summary>Only requests whose path starts with this fail ("" = every record request).</summary>
    public string FailPath => _failPath;

    public void FailNext(int count, int status, string path = "")
    {
        Volatile.Write(ref _failStatus, status);
        _failPath = path;
        Volatile.Write(ref _failRemaining, count);
    }

    /// <summary>Takes one injected failure for a request to <paramref name="path"/>, if any are left.</summary>
    public bool TryTakeFailure(string path, out int status)
    {
        status = Volatile.Read(ref _failStatus);
        if (!path.StartsWith(_failPath, StringComparison.Ordinal)) return false;
        while (true)
        {
            var left = Volatile.Read(ref _failRemaining);
            if (left <= 0) return false;
            if (Interlocked.CompareExchange(ref _failRemaining, left - 1, left) == left) return true;
        }
    }

    public void Reset()
    {
        FailNext(0, 500);
        SlowMs = 0;
        AskConsent = _startAskConsent;
    }
}
