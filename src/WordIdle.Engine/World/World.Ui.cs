using System.Numerics;

namespace WordIdle.Engine;

public sealed partial class World
{
    private EventSystem? _eventSystem;
    private readonly ComponentSet<Canvas> _canvases = new();
    private readonly ComponentSet<Animator> _animators = new();
    private readonly ComponentSet<ParticleSystem> _particleSystems = new();
    private Vector2 _layoutScreenSize;
    /// <summary>Bumped when a canvas appears, goes or changes mode, so cached UI rectangles are recomputed.</summary>
    internal int LayoutEpoch;

    /// <summary>The UI hit test and pointer dispatch of this world.</summary>
    public EventSystem EventSystem => _eventSystem ??= new EventSystem(this);

    /// <summary>Every awoken canvas of this world, in the order they woke (holes where one went).</summary>
    internal ComponentSet<Canvas> Canvases => _canvases;
    internal void AddCanvas(Canvas c) => _canvases.Add(c);
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void AddAnimator(Animator a) => _animators.Add(a);
    internal void RemoveAnimator(Animator a) => _animators.Remove(a);
    internal void AddParticleSystem(ParticleSystem p) => _particleSystems.Add(p);
    internal void RemoveParticleSystem(ParticleSystem p) => _particleSystems.Remove(p);

    partial void OnPointerEvent(in PointerEvent e) => EventSystem.Process(e);

    partial void TickAnimation()
    {
        // A new screen size moves every stretched element: bump the canvases' versions so hosts redraw.
        if (ScreenSize != _layoutScreenSize)
        {
            _layoutScreenSize = ScreenSize;
            _canvases.Compact();
            for (int i = 0; i < _canvases.Count; i++) _canvases[i]?.Transform.Touch();
        }

        float scaled = Clock.DeltaTime, unscaled = Clock.UnscaledDeltaTime;

        _animators.Compact();
        int n = _animators.Count; // animators enabled by a callback start next frame
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            // members join with their enable hook and leave with their disable hook: they are active and enabled
            if (a is null || !a.EnabledCalled || a.Destroyed) continue;
            a.Tick(a.UseUnscaledTime ? unscaled : scaled);
        }

        _particleSystems.Compact();
        n = _particleSystems.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _particleSystems[i];
            if (p is null || !p.EnabledCalled || p.Destroyed) continue;
            p.Simulate(p.UseUnscaledTime ? unscaled : scaled);
        }
    }
}
