using WordIdle.Engine;

namespace WordIdle.Game.Platform
{
    /// <summary>Runs its action once when its object is destroyed (the world ending destroys the kept objects too).</summary>
    public sealed class ShutdownHook : Component
    {
        public Action? onShutdown;

        protected override void OnDestroy()
        {
            var action = onShutdown;
            onShutdown = null;
            try { action?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
