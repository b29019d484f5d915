using WordIdle.Engine;

namespace Sarn.Kett.Utilities
{
    /// <summary>Base of every manager: <c>T.Instance</c> is the first live object of type T, cached until destroyed. Nothing is created when none exists.</summary>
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
                    if (_instance is null || !IsAlive(_instance) || _instance.World != World.CurrentOrNull)
                        _instance = World.CurrentOrNull?.FindFirstObjectByType<T>();
                    return _instance;
                }
            }
        }
    }
}
