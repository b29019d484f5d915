using WordIdle.Engine;

namespace Sarn.Kett.Utilities
{
    /// <summary>
    /// Base of every manager: <c>T.Instance</c> is the first enabled object of type T on an active object in
    /// the open scenes, cached while it stays so. Nothing is created when none exists.
    /// </summary>
    public abstract class Singleton<T> : Component where T : Component
    {
        private sealed class Cache { public T? Instance; }
        private static readonly WorldSlot<Cache> CacheSlot = new(static () => new Cache());

        /// <summary>The current world's manager of type T (each world caches its own).</summary>
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "T.Instance is how every manager is reached")]
        public static T? Instance
        {
            get
            {
                if (World.CurrentOrNull is not { } world) return null;
                var cache = CacheSlot.Get(world);
                // A cached manager that was disabled since is looked up again, so the answer never
                // depends on what happened to be cached before.
                if (cache.Instance is null || !cache.Instance.IsActiveAndEnabled)
                    cache.Instance = world.FindFirstObjectByType<T>();
                return cache.Instance;
            }
        }
    }
}
