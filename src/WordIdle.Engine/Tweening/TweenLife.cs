namespace WordIdle.Engine;

/// <summary>
/// One life of a tween, for code that waits on it without a wait object: a recyclable tween handed out again
/// is a new life, so this one stays over.
/// </summary>
public readonly struct TweenLife
{
    private readonly Tween? _tween;
    private readonly int _generation;

    public TweenLife(Tween tween)
    {
        _tween = tween;
        _generation = tween.Generation;
    }

    /// <summary>Completed or killed, as <see cref="Tween.WaitForCompletion"/> sees it.</summary>
    public bool IsOver => _tween is null || _tween.Generation != _generation || !_tween.IsActive || _tween.IsComplete;
}
