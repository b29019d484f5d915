using WordIdle.Engine;

namespace Sarn.Kett.Analytics
{
    /// <summary>
    /// The single entry point for analytics: each static operation decides which SDK hears of it.
    /// The SDKs are reached through <see cref="Publisher"/> (the publisher's analytics SDK) and
    /// <see cref="Backend"/> (our own backend SDK); one that is not connected hears nothing.
    /// </summary>
    public partial class AnalyticsManager : Component
    {
        /// <summary>The publisher's analytics SDK.</summary>
        public static IPublisherAnalytics? Publisher;


        // ---------------- level events ----------------

        public static void LogLevelStartEvent(int level)
        {
            Publisher?.LevelStarted(level, null);
        }

        public static void LogLevelCompleteEvent(int level, IReadOnlyList<(string Name, object? Value)>? eventParameters)
        {
            Publisher?.LevelCompleted(level, null);
        }

        public static void LogLevelFailEvent(int level, int? score)
        {
            Publisher?.LevelFailed(level, score is int s ? ScoreParameters(Publisher, s) : null);
        }

        private static IReadOnlyDictionary<string, object> ScoreParameters(IPublisherAnalytics publisher, int score)
        {
            var p = publisher.NewParameters();
            p["score"] = score;
            return p;
        }

        // ---------------- custom events ----------------

        /// <summary>A plain custom event with a level number: publisher only.</summary>
        public static void CustomEvent(string eventKey, int eventLevel) => Publisher?.CustomEvent(eventKey, eventLevel);

        /// <summary>A custom event with parameters: backend only.</summary>
        public static void CustomEvent(string eventKey, IReadOnlyList<(string Name, object? Value)>? eventParameters) { }

        public static void LogPromptOfferedEvent(string promptID) => CustomEvent("prompt_offered_" + promptID, PlayerPrefKeys.CurrentLevel);
        public static void LogPromptDeclinedEvent(string promptID) => CustomEvent("prompt_decline_" + promptID, PlayerPrefKeys.CurrentLevel);

        /// <summary>The duration is accepted and not sent: only the name and the current level leave the device.</summary>
        public static void LogJourneyEvent(string journeyLevel, string type, double duration) =>
            CustomEvent(journeyLevel + "_journey_" + type, PlayerPrefKeys.CurrentLevel);

        // Accepted and reported nowhere.
        public static void LogStoreClickedEvent() { }
        public static void LogRandomSkinUnlockEvent(string unlockableClusterID, int unlockPrice) { }
        public static void LogMoneyRewardedEvent() { }
    }

    /// <summary>The publisher's analytics SDK as the fan-out uses it.</summary>
    public interface IPublisherAnalytics
    {
        /// <summary>A new, empty parameter set in the SDK's own form.</summary>
        Dictionary<string, object> NewParameters() => new();
        void LevelStarted(int level, IReadOnlyDictionary<string, object>? parameters);
        void LevelCompleted(int level, IReadOnlyDictionary<string, object>? parameters);
        void LevelFailed(int level, IReadOnlyDictionary<string, object>? parameters);
        void CustomEvent(string type, int level);
    }
}
