using WordIdle.Engine;

namespace SarnKett.Monetization
{
    /// <summary>The stored ad switches (int 0/1 in the preference store) and the mediation key of the build.</summary>
    public static class RWConfig
    {
        public const string ADS_ENABLE_KEY = "IsAdsEnable";
        public const string DEBUG_ADS_ENABLE_KEY = "IsDebugAdsEnable";

        /// <summary>The ad-mediation application key; supplied with the build, not used by the handlers here.</summary>
        public static string AppKey { get; set; } = "5c7e19a0d";

        /// <summary>Ads are wanted (on unless stored off).</summary>
        public static bool IsAdsEnable
        {
            get => PlayerPrefs.GetInt(ADS_ENABLE_KEY, 1) != 0;
            set => PlayerPrefs.SetInt(ADS_ENABLE_KEY, value ? 1 : 0);
        }

        /// <summary>Debug mode: rewarded videos succeed without an ad, interstitials are skipped.</summary>
        public static bool IsDebugAdsEnable
        {
            get => PlayerPrefs.GetInt(DEBUG_ADS_ENABLE_KEY, 0) != 0;
            set => PlayerPrefs.SetInt(DEBUG_ADS_ENABLE_KEY, value ? 1 : 0);
        }
    }

    /// <summary>Whether a rewarded video can be watched.</summary>
    public enum RWStatus
    {
        Unavailable = 0,
        Available = 1,
        Watching = 2,
    }

    /// <summary>One ad impression as an ad network reports it.</summary>
    [Serializable]
    public sealed class AdImpressionData
    {
        public string adNetwork = "";
        public string instanceName = "";
        public string adUnit = "";
        public double? revenue;
        public string precision = "";
    }
}
