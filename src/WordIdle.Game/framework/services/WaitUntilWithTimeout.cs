using WordIdle.Engine;

/// <summary>
/// Waits until the predicate holds or <see cref="timeoutTime"/> seconds of game time have passed. Once the
/// limit is passed the predicate is no longer asked.
/// </summary>
public sealed class WaitUntilWithTimeout : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    private readonly float timeoutTime;
    private float elapsedTime;

    // The engine also asks once in the frame the routine yields; that frame's time was spent before the wait began.
    private int _lastFrame = -1;

    public WaitUntilWithTimeout(Func<bool> predicate, float timeoutTime)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        this.predicate = predicate;
        this.timeoutTime = timeoutTime;
    }

    public float ElapsedTime => elapsedTime;

    public override bool KeepWaiting
    {
        get
        {
            int frame = Time.FrameCount;
            if (_lastFrame >= 0 && frame != _lastFrame) elapsedTime += Time.DeltaTime;
            _lastFrame = frame;
            if (elapsedTime <= timeoutTime) return !predicate();
            return false;
        }
    }
}
