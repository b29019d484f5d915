namespace WordIdle.Collector;

/// <summary>Fault injection for tests of the SDK: failed and slow answers, and the consent question.</summary>
internal sealed class TestControls(bool askConsent)
{
    public const int MaxSlowMs = 120_000;

    private readonly bool _startAskConsent = askConsent;
    private int _failRemaining;
    private int _failStatus = 500;
    private int _slowMs;
    private volatile bool _askConsent = askConsent;

    public bool AskConsent { get => _askConsent; set => _askConsent = value; }

    public int SlowMs { get => Volatile.Read(ref _slowMs); set => Volatile.Write(ref _slowMs, value); }

    public int FailRemaining => Math.Max(0, Volatile.Read(ref _failRemaining));

    public int FailStatus => Volatile.Read(ref _failStatus);

    public void FailNext(int count, int status)
    {
        Volatile.Write(ref _failStatus, status);
        Volatile.Write(ref _failRemaining, count);
    }

    /// <summary>Takes one injected failure, if any are left.</summary>
    public bool TryTakeFailure(out int status)
    {
        status = Volatile.Read(ref _failStatus);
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
