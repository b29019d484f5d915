/*
 * Forwards backend reports to QuarlBase's static methods, with no state and no IsInit check;
 * holding reports until the SDK has started is left to HeldUntilStartSink.
 */
using QuarlSDK;
using QuarlSDK.DataModels;

namespace Sarn.Kett.Analytics
{
    /// <summary>Connects the fan-out to our backend SDK: <c>AnalyticsManager.Backend = new QuarlSink()</c>.</summary>
    public sealed class QuarlSink : IAnalyticsSink
    {
        public void SendProgressionData(LevelEvent eventType, CustomData? customData) =>
            QuarlBase.SendProgressionData(eventType, customData);

        /// <summary>
        /// LogLevelCompleteEvent reports through this overload, passing the level number as
        /// culture-invariant text; level start and fail use the shorter one.
        /// </summary>
        public void SendProgressionData(LevelEvent eventType, string customProgressionLevel, CustomData? customData) =>
            QuarlBase.SendProgressionData(eventType, customProgressionLevel, customData);

        public void SendCustomEvent(string type, CustomData? customData) =>
            QuarlBase.SendCustomEvent(type, customData);
    }
}
