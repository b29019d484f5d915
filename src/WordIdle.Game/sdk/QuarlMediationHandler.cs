using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace QuarlSDK
{
    /// <summary>The ad kinds whose paid revenue is reported.</summary>
    public enum QuarlAdKind { Interstitial, Rewarded, Banner }

    /// <summary>What the ad-mediation SDK reports with a paid impression.</summary>
    public sealed class QuarlAdInfo
    {
        public string AdUnitIdentifier = "";
        public string NetworkName = "";
        public string AdFormat = "";
        public string RevenuePrecision = "";
        public string DspName = "";
        public double Revenue;
        public string WaterfallName = "";
        public long WaterfallLatencyMillis;
        public string WaterfallTestName = "";
    }

    /// <summary>The part of the ad-mediation SDK the analytics SDK uses: revenue events and consent setters.</summary>
    public interface IQuarlAdMediation
    {
        /// <summary>Short fixed identifier of the mediation SDK, sent as "mediation".</summary>
        string MediationShortId { get; }
        string SdkVersion { get; }
        /// <summary>A paid impression: ad kind, ad unit id, ad info.</summary>
        event Action<QuarlAdKind, string, QuarlAdInfo>? RevenuePaid;
        void SetDoNotSell(bool value);
        void SetIsAgeRestrictedUser(bool value);
        void SetHasUserConsent(bool value);
    }

    /// <summary>The part of the social SDK the consent signals use.</summary>
    public interface IQuarlSocialSdk
    {
        bool IsInitialized { get; }
        void SetAdvertiserTrackingEnabled(bool enabled);
        void SetAdvertiserIDCollectionEnabled(bool enabled);
    }

    /// <summary>Turns paid ad impressions into "ad_impression" revenue records and passes consent on to the ad SDKs.</summary>
    public static class QuarlMediationHandler
    {
        private static QuarlState S => QuarlState.Current;

        /// <summary>The ad-mediation SDK of this run; none on a platform without ads.</summary>
        public static IQuarlAdMediation? Mediation { get => S.Mediation; set => S.Mediation = value; }

        /// <summary>The social SDK of this run; none when it is not present.</summary>
        public static IQuarlSocialSdk? Social { get => S.Social; set => S.Social = value; }

        public static void Init()
        {
            var s = S;
            if (s.MediationListening || s.Mediation is null) return;
            s.Mediation.RevenuePaid += OnRevenuePaid;
            s.MediationListening = true;
        }

        private static void OnRevenuePaid(QuarlAdKind kind, string adUnitId, QuarlAdInfo info)
        {
            try
            {
                var m = S.Mediation;
                var revData = new CustomData()
                    .AddObject("mediation", m?.MediationShortId ?? "")
                    .AddObject("sdk_version", m?.SdkVersion ?? "")
                    .AddObject("unit", info.AdUnitIdentifier)
                    .AddObject("unit_id", adUnitId)
                    .AddObject("network", info.NetworkName)
                    .AddObject("format", info.AdFormat)
                    .AddObject("precision", info.RevenuePrecision)
                    .AddObject("name", info.DspName)
                    .AddObject("revenue", info.Revenue);
                var customData = new CustomData()
                    .AddObject("waterfall_name", info.WaterfallName)
                    .AddObject("waterfall_latency_millis", info.WaterfallLatencyMillis)
                    .AddObject("waterfall_test_name", info.WaterfallTestName);
                QuarlBase.AdImpressionEvent(revData, customData);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        public static void SendComplianceAcceptedCallbacks()
        {
            var social = S.Social;
            if (social is not null && social.IsInitialized)
            {
                social.SetAdvertiserTrackingEnabled(true);
                social.SetAdvertiserIDCollectionEnabled(true);
            }
            var m = S.Mediation;
            if (m is null) return;
            m.SetDoNotSell(true);
            m.SetIsAgeRestrictedUser(false);
            m.SetHasUserConsent(true);
        }
    }
}
