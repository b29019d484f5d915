using WordIdle.Engine;

namespace Sarn.Kett.Analytics
{
    /// <summary>Single entry point for analytics. Sinks are attached by the boot code; until then events are only logged at debug level.</summary>
    public partial class AnalyticsManager : Component
    {
        /// <summary>Receives every report (level and custom events) — the fan-out's sinks subscribe here.</summary>
        public static IAnalyticsSink? Sink;

        public static void LogLevelStartEvent(int level) => Sink?.LevelStarted(level);
        public static void LogLevelCompleteEvent(int level, IReadOnlyList<(string Name, object? Value)>? eventParameters) => Sink?.LevelCompleted(level, eventParameters);
        public static void LogLevelFailEvent(int level, int? score) => Sink?.LevelFailed(level, score);
        public static void CustomEvent(string eventKey, int eventLevel) => Sink?.PublisherCustomEvent(eventKey, eventLevel);
        public static void CustomEvent(string eventKey, IReadOnlyList<(string Name, object? Value)>? eventParameters) => Sink?.BackendCustomEvent(eventKey, eventParameters);
    }

    /// <summary>Where analytics reports go (publisher SDK and backend SDK fan-out).</summary>
    public interface IAnalyticsSink
    {
        void LevelStarted(int level);
        void LevelCompleted(int level, IReadOnlyList<(string Name, object? Value)>? parameters);
        void LevelFailed(int level, int? score);
        void PublisherCustomEvent(string key, int level);
        void BackendCustomEvent(string key, IReadOnlyList<(string Name, object? Value)>? parameters);
    }
}
