using QuarlSDK;

namespace WordIdle.Game.Platform
{
    /// <summary>
    /// The ad-mediation SDK on the desktop, where no ads are shown: consent settings are recorded, and a paid
    /// impression happens only when QA or a test reports one.
    /// </summary>
    public sealed class DesktopAdMediation : IQuarlAdMediation
    {
        public string MediationShortId => "desktop";
        public string SdkVersion => "1.0.0";

        /// <summary>Every call received, in order, as "Name(value)".</summary>
        public readonly List<string> Calls = new();

        public bool? DoNotSell { get; private set; }
        public bool? IsAgeRestrictedUser { get; private set; }
        public bool? HasUserConsent { get; private set; }

        public event Action<QuarlAdKind, string, QuarlAdInfo>? RevenuePaid;

        public void SetDoNotSell(bool value) { DoNotSell = value; Calls.Add("SetDoNotSell(" + value + ")"); }
        public void SetIsAgeRestrictedUser(bool value) { IsAgeRestrictedUser = value; Calls.Add("SetIsAgeRestrictedUser(" + value + ")"); }
        public void SetHasUserConsent(bool value) { HasUserConsent = value; Calls.Add("SetHasUserConsent(" + value + ")"); }

        /// <summary>Reports a paid impression the way the mobile SDK does.</summary>
        public void ReportRevenuePaid(QuarlAdKind kind, string adUnitId, QuarlAdInfo info) => RevenuePaid?.Invoke(kind, adUnitId, info);
    }
}
