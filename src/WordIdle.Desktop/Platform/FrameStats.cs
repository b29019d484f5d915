namespace WordIdle.Desktop.Platform;

/// <summary>
/// Per-second frame timing summary (work time: events, step, draw, upload, present), with the 95th percentile
/// of the work, the bytes the main thread allocated per frame and the collections that ran in that second.
/// </summary>
internal sealed class FrameStats
{
    private double _windowStart = -1, _sum, _max, _dtSum, _step, _draw;
    private int _count;
    private double[] _work = new double[256];
    private long _bytes0 = -1;
    private int _gc0, _gc2;

    public string? Add(double workMs, double stepMs, double drawMs, double deltaMs, double nowSeconds)
    {
        if (_windowStart < 0) { _windowStart = nowSeconds; Mark(); }
        _sum += workMs; _dtSum += deltaMs; _step += stepMs; _draw += drawMs;
        if (_count == _work.Length) Array.Resize(ref _work, _work.Length * 2);
        _work[_count++] = workMs;
        if (workMs > _max) _max = workMs;
        if (nowSeconds - _windowStart < 1.0) return null;
        Array.Sort(_work, 0, _count);
        double p95 = _work[Math.Min(_count - 1, (int)Math.Ceiling(_count * 0.95) - 1)];
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytes0;
        int gc0 = GC.CollectionCount(0) - _gc0, gc2 = GC.CollectionCount(2) - _gc2;
        var line = $"frames {_count}/s: work avg {_sum / _count:F2} ms p95 {p95:F2} (events+step {_step / _count:F2}, draw {_draw / _count:F2}, " +
                   $"upload+present {(_sum - _step - _draw) / _count:F2}), max {_max:F2} ms; frame interval avg {_dtSum / _count:F2} ms; " +
                   $"alloc {bytes / (double)_count:F0} B/frame; gc0 {gc0} gc2 {gc2}";
        _windowStart = nowSeconds; _sum = _max = _dtSum = _step = _draw = 0; _count = 0;
        return line;
    }

    /// <summary>Called once the line is written, so writing it is not counted against the next second's frames.</summary>
    public void Mark()
    {
        _bytes0 = GC.GetAllocatedBytesForCurrentThread();
        _gc0 = GC.CollectionCount(0);
        _gc2 = GC.CollectionCount(2);
    }
}
