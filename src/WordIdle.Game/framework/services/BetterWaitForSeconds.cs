using WordIdle.Engine;

namespace Sarn.Kett.Utilities
{
    /// <summary>Reusable waits: each returns to its pool the first frame its time has come.</summary>
    public static class BetterWaitForSeconds
    {
        public const int POOL_INITIAL_SIZE = 5;

        public sealed class WaitForSeconds : CustomYieldInstruction
        {
            public float waitUntil;
            public override bool KeepWaiting
            {
                get
                {
                    if (WordIdle.Engine.Time.TimeSinceStart < waitUntil) return true;
                    Pool(this);
                    return false;
                }
            }
        }

        public sealed class WaitForSecondsRealtime : CustomYieldInstruction
        {
            public float waitUntil;
            public override bool KeepWaiting
            {
                get
                {
                    if (WordIdle.Engine.Time.RealtimeSinceStartup < waitUntil) return true;
                    Pool(this);
                    return false;
                }
            }
        }

        // Each world pools its own waits: a wait is only ever handed out again in the world that used it.
        private sealed class Pools
        {
            public readonly Stack<WaitForSeconds> Game = Fill<WaitForSeconds>();
            public readonly Stack<WaitForSecondsRealtime> Realtime = Fill<WaitForSecondsRealtime>();
        }

        private static readonly WorldSlot<Pools> PoolSlot = new(static () => new Pools());
        private static Stack<WaitForSeconds> waitForSecondsPool => PoolSlot.Value.Game;
        private static Stack<WaitForSecondsRealtime> waitForSecondsRealtimePool => PoolSlot.Value.Realtime;

        private static Stack<TW> Fill<TW>() where TW : new()
        {
            var s = new Stack<TW>(POOL_INITIAL_SIZE);
            for (int i = 0; i < POOL_INITIAL_SIZE; i++) s.Push(new TW());
            return s;
        }

        /// <summary>Tops both pools of this world up to <paramref name="count"/> free waits: a scene makes what its play waits on at once.</summary>
        public static void Reserve(int count)
        {
            var game = waitForSecondsPool;
            game.EnsureCapacity(count);
            while (game.Count < count) game.Push(new WaitForSeconds());
            var real = waitForSecondsRealtimePool;
            real.EnsureCapacity(count);
            while (real.Count < count) real.Push(new WaitForSecondsRealtime());
        }

        public static int FreeGameWaits => waitForSecondsPool.Count;
        public static int FreeRealtimeWaits => waitForSecondsRealtimePool.Count;

        public static WaitForSeconds Wait(float seconds)
        {
            var w = waitForSecondsPool.Count > 0 ? waitForSecondsPool.Pop() : new WaitForSeconds();
            w.waitUntil = WordIdle.Engine.Time.TimeSinceStart + seconds;
            return w;
        }

        public static WaitForSecondsRealtime WaitRealtime(float seconds)
        {
            var w = waitForSecondsRealtimePool.Count > 0 ? waitForSecondsRealtimePool.Pop() : new WaitForSecondsRealtime();
            w.waitUntil = WordIdle.Engine.Time.RealtimeSinceStartup + seconds;
            return w;
        }

        public static void Pool(WaitForSeconds instance) => waitForSecondsPool.Push(instance);
        public static void Pool(WaitForSecondsRealtime instance) => waitForSecondsRealtimePool.Push(instance);
    }

    /// <summary>Delayed calls and log shortcuts.</summary>
    public static class Helper
    {
        public static System.Collections.IEnumerator InvokeAction(Action action, float delay)
        {
            yield return new WordIdle.Engine.WaitForSeconds(delay);
            action();
        }

        // The context is typed as a scene object so that two plain values ("text", 5) take the several-values
        // form and both are logged.
        public static void Log(object message, EngineObject? context = null) => WordIdle.Engine.Log.Info(message?.ToString() ?? "", context);
        public static void Log(params object?[] values) => WordIdle.Engine.Log.Info(Join(values));
        public static void LogWarning(object message, EngineObject? context = null) => WordIdle.Engine.Log.Warning(message?.ToString() ?? "", context);
        public static void LogWarning(params object?[] values) => WordIdle.Engine.Log.Warning(Join(values));
        public static void LogError(object message, EngineObject? context = null) => WordIdle.Engine.Log.Error(message?.ToString() ?? "", context);
        public static void LogError(params object?[] values) => WordIdle.Engine.Log.Error(Join(values));
        /// <summary>Pauses the player in the editor; nothing on the desktop.</summary>
        public static void Pause() { }

        private static string Join(object?[] values)
        {
            var parts = new string[values.Length];
            for (int i = 0; i < values.Length; i++)
                parts[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", values[i]);
            return string.Join(" ", parts);
        }
    }

    /// <summary>Keeps its object alive across scene loads.</summary>
    public sealed class DontDestroyOnLoad : Component
    {
        protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);
    }
}

/// <summary>Removes its own object at creation.</summary>
public sealed class SelfDestroy : Component
{
    protected override void Awake() => Destroy(GameObject);
}
