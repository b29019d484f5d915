using WordIdle.Engine;

namespace Sarn.Kett.Utilities
{
    /// <summary>
    /// Base of every manager: <c>T.Instance</c> is the first enabled object of type T on an active object in
    /// the open scenes, cached while it stays so. Nothing is created when none exists.
    /// </summary>
    public abstract class Singleton<T> : Component where T : Component
    {
        private static T? _instance;
        private static readonly object _lock = new();

        public static T? Instance
        {
            get
            {
                lock (_lock)
                {
                    // A cached manager that was disabled since is looked up again, so the answer never
                    // depends on what happened to be cached before.
                    if (_instance is null || !_instance.IsActiveAndEnabled || _instance.World != World.CurrentOrNull)
                        _instance = World.CurrentOrNull?.FindFirstObjectByType<T>();
                    return _instance;
                }
            }
        }
    }
}
