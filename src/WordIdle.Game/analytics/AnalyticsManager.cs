using QuarlSDK;
using QuarlSDK.DataModels;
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
        // The SDKs connected in this run; a new world starts with none.
        private sealed class Connected
        {
            public IPublisherAnalytics? Publisher;
            public IAnalyticsSink? Backend;
            public ISocialSdk? Social;
        }

        private static readonly WorldSlot<Connected> Sdks = new(static () => new Connected());

        /// <summary>The publisher's analytics SDK.</summary>
        public static IPublisherAnalytics? Publisher { get => Sdks.Value.Publisher; set => Sdks.Value.Publisher = value; }

        /// <summary>Our backend SDK's send operations.</summary>
        public static IAnalyticsSink? Backend { get => Sdks.Value.Backend; set => Sdks.Value.Backend = value; }

        // ---------------- level events ----------------

        public static void LogLevelStartEvent(int level)
        {
            Publisher?.LevelStarted(level, null);
            Backend?.SendProgressionData(LevelEvent.Start, null);
        }

        public static void LogLevelCompleteEvent(int level, IReadOnlyList<(string Name, object? Value)>? eventParameters)
        {
            Publisher?.LevelCompleted(level, null);
            Backend?.SendProgressionData(LevelEvent.Complete,
                level.ToString(System.Globalization.CultureInfo.InvariantCulture), ToCustomData(eventParameters));
        }

        public static void LogLevelFailEvent(int level, int? score)
        {
            Publisher?.LevelFailed(level, score is int s ? ScoreParameters(Publisher, s) : null);
            Backend?.SendProgressionData(LevelEvent.Fail, score is int t ? new CustomData().AddObject("score", t) : null);
        }

        private static Dictionary<string, object> ScoreParameters(IPublisherAnalytics publisher, int score)
        {
            var p = publisher.NewParameters();
            p["score"] = score;
            return p;
        }

        // ---------------- custom events ----------------

        /// <summary>A plain custom event with a level number: publisher only.</summary>
        public static void CustomEvent(string eventKey, int eventLevel) => Publisher?.CustomEvent(eventKey, eventLevel);

        /// <summary>A custom event with parameters: backend only.</summary>
        public static void CustomEvent(string eventKey, IReadOnlyList<(string Name, object? Value)>? eventParameters) =>
            Backend?.SendCustomEvent(eventKey, ToCustomData(eventParameters));

        public static void LogPromptOfferedEvent(string promptID) => CustomEvent("prompt_offered_" + promptID, PlayerPrefKeys.CurrentLevel);
        public static void LogPromptDeclinedEvent(string promptID) => CustomEvent("prompt_decline_" + promptID, PlayerPrefKeys.CurrentLevel);

        /// <summary>The duration is accepted and not sent: only the name and the current level leave the device.</summary>
        public static void LogJourneyEvent(string journeyLevel, string type, double duration) =>
            CustomEvent(journeyLevel + "_journey_" + type, PlayerPrefKeys.CurrentLevel);

        // Accepted and reported nowhere.
        public static void LogStoreClickedEvent() { }
        public static void LogRandomSkinUnlockEvent(string unlockableClusterID, int unlockPrice) { }
        public static void LogMoneyRewardedEvent() { }

        // ---------------- parameters ----------------

        /// <summary>
        /// The parameters as custom data, in list order. An absent list gives empty data (still sent, as
        /// an empty object); an absent value or one of a kind the data cannot hold is logged and skipped.
        /// </summary>
        /// <summary>The same with two whole-number parameters (a purchase), built only when there is a backend to send to.</summary>
        public static void CustomEvent(string eventKey, string name1, int value1, string name2, int value2) =>
            Backend?.SendCustomEvent(eventKey, new CustomData().AddObject(name1, value1).AddObject(name2, value2));

        public static CustomData ToCustomData(IReadOnlyList<(string Name, object? Value)>? eventParameters)
        {
            var data = new CustomData();
            if (eventParameters is null) return data;
            for (int i = 0; i < eventParameters.Count; i++)
            {
                var (name, value) = eventParameters[i];
                switch (value)
                {
                    case int v: data.AddObject(name, v); break;
                    case float v: data.AddObject(name, v); break;
                    case bool v: data.AddObject(name, v); break;
                    case string v: data.AddObject(name, v); break;
                    case double v: data.AddObject(name, v); break;
                    case long v: data.AddObject(name, v); break;
                    case char v: data.AddObject(name, v); break;
                    case Enum v: data.AddObject(name, v.ToString()); break;
                    default: Log.Error("Parameter Type Is Not Supported"); break;
                }
            }
            return data;
        }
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

    /// <summary>Our backend SDK's send operations (the SDK component's static calls), as the fan-out uses them.</summary>
    public interface IAnalyticsSink
    {
        void SendProgressionData(LevelEvent eventType, CustomData? customData);
        void SendProgressionData(LevelEvent eventType, string customProgressionLevel, CustomData? customData);
        void SendCustomEvent(string type, CustomData? customData);
    }
}
