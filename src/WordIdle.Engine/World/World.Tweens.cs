/*
 * Creates the tween manager on first use, so ticking a world whose Tweens was never read does
 * nothing.
 */
namespace WordIdle.Engine;

public sealed partial class World
{
    private TweenManager? _tweens;

    /// <summary>The world's running tweens.</summary>
    public TweenManager Tweens => _tweens ??= new TweenManager(this);

    internal TweenManager? TweensOrNull => _tweens;

    partial void TickTweens() => _tweens?.Tick(Clock.DeltaTime, Clock.UnscaledDeltaTime);
}
